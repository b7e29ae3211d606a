#!/usr/bin/env bash
# Regenerates the car's and the town's sounds and each mode's music into content/sounds/fx/.
# Needs python3, sox and vorbis-tools: apt-get install -y python3 sox vorbis-tools
# The game and CI only play the committed files; run this again after changing a sound here or
# in tools/sounds/synth.py. Everything is mono 22 kHz, to keep the files small.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/sounds/fx
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"

# sox's noise and plucks are random unless it runs repeatable.
sox() { command sox -R "$@"; }

# oggenc wants plain 16-bit PCM; sox's synth writes floats. A serial number from the file's name
# (oggenc picks a random one) keeps a run that changed nothing from changing the files.
encode() {
  sox -q "$1" -b 16 -e signed-integer "$tmp/enc.wav"
  oggenc -Q -q "${3:-3}" -s "$(basename "$2" | cksum | cut -d' ' -f1)" -o "$2" "$tmp/enc.wav"
}

# The engine and its starter, tyres, indicator, knocks and the two ambiences.
python3 tools/sounds/synth.py "$tmp"
for name in engine-loop engine-load engine-start tyre-squeal indicator-tick thud; do
  encode "$tmp/$name.wav" "$out/$name.ogg"
done
for name in ambient-town ambient-carpark; do
  encode "$tmp/$name.wav" "$out/$name.ogg" 1
done

# One eight-bar loop of two-second bars: plucked chords over a bass, with an optional tick on
# every beat. Arguments: output, tick (yes/no), then eight "bass|chord notes" bars.
piece() {
  local target=$1 ticks=$2
  shift 2
  local parts=() i=0
  for bar in "$@"; do
    local bass=${bar%%|*} chord=${bar#*|} plucks=()
    for note in $chord; do plucks+=(pluck "$note"); done
    sox -q -n -r 22050 -c 1 "$tmp/c$i.wav" synth 2 "${plucks[@]}" remix - fade q 0.01 2 0.4 vol 0.45
    sox -q -n -r 22050 -c 1 "$tmp/b$i.wav" synth 2 sine "$bass" fade q 0.05 2 0.3 vol 0.5
    if [[ $ticks == yes ]]; then
      sox -q -n -r 22050 -c 1 "$tmp/t.wav" synth 0.03 pinknoise highpass 5000 fade q 0.002 0.03 0.025 vol 0.2 pad 0 0.22
      sox -q "$tmp/t.wav" "$tmp/t.wav" "$tmp/t.wav" "$tmp/t.wav" "$tmp/t.wav" "$tmp/t.wav" "$tmp/t.wav" "$tmp/t.wav" "$tmp/ts.wav"
      sox -q -m "$tmp/c$i.wav" "$tmp/b$i.wav" "$tmp/ts.wav" "$tmp/bar$i.wav"
    else
      sox -q -m "$tmp/c$i.wav" "$tmp/b$i.wav" "$tmp/bar$i.wav"
    fi
    parts+=("$tmp/bar$i.wav")
    i=$((i + 1))
  done
  sox -q "${parts[@]}" "$tmp/piece.wav" norm -6 reverb 30
  encode "$tmp/piece.wav" "$target" 2
}

# The driving school: calm and steady, for learning the rules.
piece "$out/music-school.ogg" no \
  "C2|C4 E4 G4" "G1|B3 D4 G4" "A1|A3 C4 E4" "F1|A3 C4 F4" \
  "C2|C4 E4 G4" "G1|B3 D4 G4" "F1|A3 C4 F4" "G1|B3 D4 F4"
# Pick and drop: brighter and busier, with a tick on every half beat, for a run round town.
piece "$out/music-pickdrop.ogg" yes \
  "D2|D4 F#4 A4" "B1|B3 D4 F#4" "G1|G3 B3 D4 G4" "A1|A3 C#4 E4" \
  "D2|D4 F#4 A4" "B1|B3 D4 F#4" "G1|G3 B3 D4" "A1|A3 C#4 E4 G4"
# Parking: slow, soft seventh chords, for careful manoeuvres.
piece "$out/music-parking.ogg" no \
  "A1|G3 C4 E4" "D2|F3 A3 C4" "G1|F3 B3 D4" "C2|E3 G3 B3" \
  "F1|E3 A3 C4" "D2|F3 A3 C4" "E2|D4 G#3 B3" "A1|G3 C4 E4"

echo "sounds written to $out"
