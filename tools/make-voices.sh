#!/usr/bin/env bash
# Writes the spoken lines into content/audio/voice/ as 16-bit mono 22050 Hz WAV files.
# Needs espeak-ng and sox (Debian: apt-get install espeak-ng sox). Run it again after changing a line.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/audio/voice

need=()
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v sox >/dev/null 2>&1 || need+=(sox)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "make-voices.sh: please install ${need[*]}" >&2
    exit 1
  fi
fi

mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# name | espeak voice | words per minute | pitch (0-99) | text
lines=(
  "watch_the_road|en-us+m3|165|38|Watch the road!"
  "careful_with_that_tanker|en-us+m7|175|55|Hey! Careful with that tanker!"
  "easy_driver|en-gb+m2|150|42|Easy, driver!"
  "that_will_cost_you|en-us+f3|160|60|That will cost you!"
  "copy_that|en-us+m1|160|40|Copy that."
  "on_my_way|en-us+m3|160|40|On my way."
  "good_job|en-gb+f2|165|55|Good job, driver!"
  "lets_roll|en-us+m7|170|45|Let's roll!"
)

for entry in "${lines[@]}"; do
  IFS='|' read -r name voice speed pitch text <<<"$entry"
  espeak-ng -v "$voice" -s "$speed" -p "$pitch" -a 170 -w "$tmp/$name.wav" "$text"
  # Trim the silence around the words, take the rumble out, level to -1 dB.
  sox "$tmp/$name.wav" -r 22050 -c 1 -b 16 "$out/$name.wav" \
    silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse \
    gain -4 highpass 120 pad 0.03 0.08 gain -n -1
  echo "$out/$name.wav: $text"
done
