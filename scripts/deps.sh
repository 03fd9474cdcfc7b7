#!/usr/bin/env bash
# Installs the system packages the app and its tests use, when they are missing.
# Sourced by ./run, ./test and .ci/run.

ORBISVALE_APT_PACKAGES=(xvfb xauth xdotool imagemagick sox espeak-ng libespeak-ng1 flite libflite1 pocketsphinx pocketsphinx-en-us libode8 libgl1 libegl1 libglx-mesa0 libgl1-mesa-dri wordnet-base postgresql fontconfig fonts-noto-cjk fonts-symbola)

orbisvale_missing_packages() {
  local missing=()
  for p in "${ORBISVALE_APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]}"
}

# npm tools, each from its own lock file: the Khronos glTF validator that the content tests run.
orbisvale_install_npm_tools() {
  local here dir
  here=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  dir="$here/tools/gltf-validator"
  [ -d "$dir/node_modules/gltf-validator" ] && return 0
  if ! command -v npm >/dev/null 2>&1; then
    echo "note: npm not found; the glTF validator test will be skipped (install nodejs and npm)" >&2
    return 0
  fi
  (cd "$dir" && npm ci --no-audit --no-fund --loglevel=error >/dev/null 2>&1) || echo "warning: npm ci failed in $dir" >&2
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
      echo "warning: missing packages ($missing); install them with: sudo apt-get install $missing" >&2
      return 0
    fi
  fi
  echo "installing: $missing"
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  # shellcheck disable=SC2086
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq $missing >/dev/null 2>&1 || {
    echo "warning: could not install some of: $missing" >&2
  }
}
