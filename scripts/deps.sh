#!/usr/bin/env bash
# Installs the system packages the app and its tests use, when they are missing.
# Sourced by ./run, ./test and .ci/run.

ORBISVALE_APT_PACKAGES=(xvfb xauth xdotool imagemagick sox espeak-ng libespeak-ng1 flite libflite1 pocketsphinx pocketsphinx-en-us libode8 libgl1 libegl1 libglx-mesa0 libgl1-mesa-dri wordnet-base postgresql fontconfig fonts-noto-cjk fonts-symbola)
# The scripts the app draws besides Latin, CJK and symbols (Devanagari, Arabic, Hebrew, Thai...).
ORBISVALE_APT_PACKAGES+=(fonts-noto-core)

# Without these the app cannot open its window or its rooms at all: a failed install stops ./run and ./test.
# The others cost a feature (a voice, hearing, a test tool) and are only named.
ORBISVALE_APT_REQUIRED=(libgl1 libegl1 libglx-mesa0 libgl1-mesa-dri libode8 fontconfig)

orbisvale_missing_packages() {
  local missing=()
  for p in "${ORBISVALE_APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]}"
}

orbisvale_is_required() {
  local p=$1 r
  for r in "${ORBISVALE_APT_REQUIRED[@]}"; do [ "$r" = "$p" ] && return 0; done
  return 1
}

# npm tools, each from its own lock file: the Khronos glTF validator that the content tests run.
orbisvale_install_npm_tools() {
  local here dir out
  here=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  dir="$here/tools/gltf-validator"
  [ -d "$dir/node_modules/gltf-validator" ] && return 0
  if ! command -v npm >/dev/null 2>&1; then
    echo "note: npm not found; the glTF validator test will be skipped (install nodejs and npm)" >&2
    return 0
  fi
  if ! out=$(cd "$dir" && npm ci --no-audit --no-fund --loglevel=error 2>&1); then
    echo "warning: npm ci failed in $dir; the glTF validator test will be skipped:" >&2
    echo "$out" | tail -n 5 | sed 's/^/  /' >&2
  fi
}

# The lines of apt's output that say why (E: and W: lines, else the last few).
orbisvale_apt_reason() {
  local reason
  reason=$(grep -E '^(E|W|Err):' <<<"$1" | head -n 4 || true)
  [ -z "$reason" ] && reason=$(tail -n 3 <<<"$1")
  sed 's/^/    /' <<<"$reason"
}

orbisvale_install_deps() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET SDK 10 (dotnet) is not on PATH; install it first" >&2
    return 1
  fi
  orbisvale_install_npm_tools
  command -v dpkg-query >/dev/null 2>&1 || return 0
  local missing
  missing=$(orbisvale_missing_packages)
  [ -z "$missing" ] && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo -n"; else
      local needed=() p
      for p in $missing; do orbisvale_is_required "$p" && needed+=("$p"); done
      if [ ${#needed[@]} -gt 0 ]; then
        echo "error: the app cannot run without ${needed[*]}; install the missing packages with: sudo apt-get install $missing" >&2
        return 1
      fi
      echo "warning: missing packages ($missing); install them with: sudo apt-get install $missing" >&2
      return 0
    fi
  fi
  echo "installing: $missing"
  local out
  if ! out=$($sudo apt-get update -qq 2>&1); then
    echo "warning: apt-get update failed; trying the install with the package lists there are:" >&2
    orbisvale_apt_reason "$out" >&2
  fi
  # shellcheck disable=SC2086
  if out=$(DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq $missing 2>&1); then
    return 0
  fi
  # One failure fails the whole install: find out which packages, one at a time, and why.
  local failed=() fatal=() p
  for p in $missing; do
    # shellcheck disable=SC2086
    if ! out=$(DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$p" 2>&1); then
      failed+=("$p")
      echo "warning: could not install $p:" >&2
      orbisvale_apt_reason "$out" >&2
      orbisvale_is_required "$p" && fatal+=("$p")
    fi
  done
  if [ ${#fatal[@]} -gt 0 ]; then
    echo "error: the app cannot run without ${fatal[*]} (see above); install it and try again: sudo apt-get install ${fatal[*]}" >&2
    return 1
  fi
  [ ${#failed[@]} -gt 0 ] && echo "warning: going on without ${failed[*]}: the features that use them are off, and their tests are skipped" >&2
  return 0
}
