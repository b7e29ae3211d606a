#!/usr/bin/env bash
# Regenerates the game's voice lines and effects into content/sounds/.
# Needs Debian's espeak-ng, sox, vorbis-tools and python3: apt-get install -y espeak-ng sox vorbis-tools python3
# The voice lines are the texts of content/sounds/voice/captions.json, which the game shows as
# their captions: change a line there and run this again.
# The game only plays the files; run this again after changing a line below.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/sounds
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out/voice" "$out/fx"

# oggenc wants plain 16-bit PCM; sox's synth writes floats.
encode() {
  sox -q "$1" -b 16 -e signed-integer "$tmp/enc.wav"
  oggenc -Q -q "${3:-3}" -o "$2" "$tmp/enc.wav"
}

# The voice lines: file name and spoken line, from the same table the game's captions come from.
mapfile -t voices < <(python3 -c '
import json
for name, line in json.load(open("content/sounds/voice/captions.json", encoding="utf-8")).items():
    print(f"{name}|{line}")
')

for entry in "${voices[@]}"; do
  name=${entry%%|*}
  line=${entry#*|}
  # A calm instructor: a little slower than the default, mid pitch.
  espeak-ng -v en-gb+m3 -s 150 -p 45 -w "$tmp/$name.wav" "$line"
  sox -q "$tmp/$name.wav" -r 22050 -c 1 "$tmp/$name-n.wav" norm -3 pad 0.05 0.1
  encode "$tmp/$name-n.wav" "$out/voice/$name.ogg"
done

# A short soft click for buttons.
sox -q -n -r 22050 -c 1 "$tmp/click.wav" synth 0.04 sine 1800 fade q 0.002 0.04 0.035 vol 0.6
encode "$tmp/click.wav" "$out/fx/click.ogg"

# A rising three-note chime for a finished level.
sox -q -n -r 22050 -c 1 "$tmp/n1.wav" synth 0.18 pluck C5 fade q 0.005 0.18 0.08
sox -q -n -r 22050 -c 1 "$tmp/n2.wav" synth 0.18 pluck E5 fade q 0.005 0.18 0.08
sox -q -n -r 22050 -c 1 "$tmp/n3.wav" synth 0.6 pluck G5 fade q 0.005 0.6 0.4
sox -q "$tmp/n1.wav" "$tmp/n2.wav" "$tmp/n3.wav" "$tmp/chime.wav" norm -2
encode "$tmp/chime.wav" "$out/fx/celebrate.ogg"

# A gentle eight-bar loop for the background music: a bass line under soft chords.
bars=(C3 A2 F2 G2 C3 A2 F2 G2)
chords=("C4 E4 G4" "A3 C4 E4" "F3 A3 C4" "G3 B3 D4" "C4 E4 G4" "A3 C4 E4" "F3 A3 C4" "G3 B3 D4")
parts=()
for i in "${!bars[@]}"; do
  read -r a b c <<<"${chords[$i]}"
  sox -q -n -r 22050 -c 1 "$tmp/bar$i.wav" synth 2 pluck "${bars[$i]}" pluck "$a" pluck "$b" pluck "$c" \
    remix - fade q 0.01 2 0.3 vol 0.5
  parts+=("$tmp/bar$i.wav")
done
sox -q "${parts[@]}" "$tmp/music.wav" norm -6 reverb 30
encode "$tmp/music.wav" "$out/fx/music-loop.ogg" 2

# The menu's music: a brighter, easy loop of four chords for the showroom, a bass under soft
# plucked chords with a light tick on every beat.
chords=("F3 A3 C4 F4" "D3 F3 A3 D4" "A#2 D3 F3 A#3" "C3 E3 G3 C4" "F3 A3 C4 F4" "D3 F3 A3 D4" "A#2 D3 F3 A#3" "C3 E3 G3 C4")
basses=(F2 D2 A#1 C2 F2 D2 A#1 C2)
parts=()
for i in "${!chords[@]}"; do
  read -r a b c d <<<"${chords[$i]}"
  sox -q -n -r 22050 -c 1 "$tmp/chord$i.wav" synth 2 pluck "$a" pluck "$b" pluck "$c" pluck "$d" \
    remix - fade q 0.01 2 0.4 vol 0.45
  sox -q -n -r 22050 -c 1 "$tmp/bass$i.wav" synth 2 sine "${basses[$i]}" fade q 0.05 2 0.3 vol 0.5
  sox -q -n -r 22050 -c 1 "$tmp/tick.wav" synth 0.03 pinknoise highpass 5000 fade q 0.002 0.03 0.025 vol 0.25 pad 0 0.47
  sox -q "$tmp/tick.wav" "$tmp/tick.wav" "$tmp/tick.wav" "$tmp/tick.wav" "$tmp/ticks$i.wav"
  sox -q -m "$tmp/chord$i.wav" "$tmp/bass$i.wav" "$tmp/ticks$i.wav" "$tmp/menubar$i.wav"
  parts+=("$tmp/menubar$i.wav")
done
sox -q "${parts[@]}" "$tmp/menu.wav" norm -6 reverb 25
encode "$tmp/menu.wav" "$out/fx/menu-music.ogg" 2

# The garage's switch: a soft swoosh as the turntable brings the next car round.
sox -q -n -r 22050 -c 1 "$tmp/switch.wav" synth 0.28 pinknoise highpass 500 lowpass 3500 fade h 0.1 0.28 0.16 vol 0.7 norm -4
encode "$tmp/switch.wav" "$out/fx/switch.ogg"

echo "sounds written to $out"
