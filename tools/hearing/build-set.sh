#!/usr/bin/env bash
# Speaks a file of sentences with flite's four voices and espeak-ng, each clean and under pink noise
# about 22 dB below the voice, into OUT/: one 16 kHz mono WAV per sentence and way, and OUT/set.tsv
# (file, voice, noise, sentence) for the scorer (bench `hearing`).
# Usage: tools/hearing/build-set.sh SENTENCES.txt OUT
set -euo pipefail
sentences=${1:?sentences file}; out=${2:?output folder}
for tool in flite espeak-ng sox; do command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install flite espeak-ng sox)" >&2; exit 1; }; done
mkdir -p "$out"
index="$out/set.tsv"; : > "$index"
n=0
while IFS= read -r line || [[ -n $line ]]; do
  [[ -z ${line// } || $line == \#* ]] && continue
  n=$((n + 1)); id=$(printf 's%03d' "$n")
  for voice in slt rms awb kal16 espeak; do
    clean="$out/$id-$voice-clean.wav"
    if [[ $voice == espeak ]]; then
      espeak-ng -v en-us -w "$out/tmp.wav" -- "$line"
      sox "$out/tmp.wav" -r 16000 -c 1 -b 16 "$clean"
    else
      flite -voice "$voice" -t "$line" -o "$out/tmp.wav"
      sox "$out/tmp.wav" -r 16000 -c 1 -b 16 "$clean"
    fi
    # Pink noise 22 dB under the voice's RMS over the whole file (sox's pink noise at vol 1 has an RMS of about 0.2).
    rms=$(sox "$clean" -n stat 2>&1 | awk '/RMS +amplitude/ {print $3}')
    level=$(awk -v r="$rms" 'BEGIN { printf "%.6f", r * 10 ^ (-22 / 20) * 5 }')
    len=$(soxi -D "$clean")
    sox -n -r 16000 -c 1 -b 16 "$out/noise.wav" synth "$len" pinknoise vol "$level"
    sox -m -v 1 "$clean" -v 1 "$out/noise.wav" -b 16 "$out/$id-$voice-noise.wav"
    printf '%s\t%s\t%s\t%s\n' "$id-$voice-clean.wav" "$voice" clean "$line" >> "$index"
    printf '%s\t%s\t%s\t%s\n' "$id-$voice-noise.wav" "$voice" noise "$line" >> "$index"
  done
done < "$sentences"
rm -f "$out/tmp.wav" "$out/noise.wav"
echo "$(wc -l < "$index") recordings of $n sentences in $out"
