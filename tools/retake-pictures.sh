#!/usr/bin/env bash
# Retakes the README's pictures of the levels and the showroom in the window under a virtual display:
#   tools/retake-pictures.sh            (all of them, into docs/)
# The levels are driven by --autopilot, so each picture is the same moment of the same drive.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Kerbside.Desktop -v q -nologo >/dev/null
exe=src/Kerbside.Desktop/bin/Release/net10.0/kerbside
shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT

# A player who has accepted the notice and holds coins and the first lessons, as the README's text says.
profile() {
  local dir="$shots/profile-$1"
  mkdir -p "$dir"
  cat >"$dir/profile.json" <<'JSON'
{ "version": 1, "keys": {
  "Accept": { "int": 1 }, "FixedMoney": { "int": 1 }, "TotalCash": { "int": 1200 },
  "Level0": { "int": 1 }, "Level1": { "int": 1 } } }
JSON
  echo "$dir"
}

# The player after four lessons, with their bests beside the profile: the level list's picture.
bests() {
  local dir
  dir=$(profile "$1")
  cat >"$dir/profile.json" <<'JSON'
{ "version": 1, "keys": {
  "Accept": { "int": 1 }, "FixedMoney": { "int": 1 }, "TotalCash": { "int": 2700 },
  "Level0": { "int": 1 }, "Level1": { "int": 1 }, "Level2": { "int": 1 }, "Level3": { "int": 1 } } }
JSON
  cat >"$dir/stats.json" <<'JSON'
{ "version": 1, "levels": { "DrivingSchool/0": { "completed": 3, "bestSeconds": 24.6, "fewestFaults": 0 },
  "DrivingSchool/1": { "completed": 1, "bestSeconds": 27.3, "fewestFaults": 1 },
  "DrivingSchool/2": { "completed": 2, "bestSeconds": 41.8, "fewestFaults": 0 },
  "DrivingSchool/3": { "completed": 1, "bestSeconds": 83.4, "fewestFaults": 2 } } }
JSON
  echo "$dir"
}

# Four at a time: each is a window of its own on a display of its own.
running=0
shot() { # file, then the game's options
  take "$@" &
  running=$((running + 1))
  if [ "$running" -ge 4 ]; then wait -n; running=$((running - 1)); fi
}

take() {
  local file=$1; shift
  xvfb-run -a -s "-screen 0 1280x720x24" \
    "$exe" --config-dir "$shots/config-$file" --screenshot "docs/$file" "$@" >"$shots/$file.log" 2>&1 || { cat "$shots/$file.log"; exit 1; }
  echo "docs/$file"
}

# A picture after clicks: "SECONDS X,Y" pairs (the wait before each click, from the one before), then --, then the game's options.
clicking() {
  local file=$1; shift
  local clicks=()
  while [ "$1" != "--" ]; do clicks+=("$1"); shift; done
  shift
  local script="\"$exe\" --config-dir \"$shots/config-$file\" --screenshot \"docs/$file\" $* &"
  local i
  for ((i = 0; i < ${#clicks[@]}; i += 2)); do
    script+=" sleep ${clicks[i]}; xdotool mousemove ${clicks[i+1]/,/ } click 1;"
  done
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$script wait" >"$shots/$file.log" 2>&1 || { cat "$shots/$file.log"; exit 1; }
  echo "docs/$file"
}

shot screenshot-menu.png --after 7.5 --profile-dir "$(profile m1)"
shot screenshot-garage.png --scene Vehicalselection --after 5 --profile-dir "$(profile m2)"
shot school-zebra-crossing.png --scene DrivingSchool --level 2 --autopilot --after 21 --profile-dir "$(profile s1)"
shot school-caption.png       --scene DrivingSchool --level 2 --autopilot --after 10 --profile-dir "$(profile s4)"
shot screenshot-complete.png  --scene DrivingSchool --level 0 --autopilot --after 28 --profile-dir "$(profile s5)"
shot school-speed-limit.png    --scene DrivingSchool --level 3 --autopilot --after 5 --profile-dir "$(profile s2)"
shot school-pulling-over.png   --scene DrivingSchool --level 7 --autopilot --after 34 --profile-dir "$(profile s3)"
shot pickdrop-zebra-crossing.png --scene PickDrop --level 0 --autopilot --after 12.5 --profile-dir "$(profile p1)"
shot pickdrop-pick-up.png        --scene PickDrop --level 0 --autopilot --after 22 --profile-dir "$(profile p2)"
shot pickdrop-drop-off.png       --scene PickDrop --level 2 --vehicle 2 --autopilot --after 59.5 --profile-dir "$(profile p3)"
shot pickdrop-boarding.png       --scene PickDrop --level 0 --vehicle 5 --autopilot --after 26 --profile-dir "$(profile p4)"
shot pickdrop-seated.png         --scene PickDrop --level 0 --vehicle 5 --autopilot --after 28.5 --profile-dir "$(profile p5)"
shot parking-reverse.png --scene Parking --level 3 --autopilot --after 28.5 --profile-dir "$(profile k1)"
shot parking-ferry.png   --scene Parking --level 2 --autopilot --after 15.5 --profile-dir "$(profile k2)"
shot parking-kerb.png    --scene Parking --level 4 --autopilot --after 41 --profile-dir "$(profile k3)"
shot camera-pulled-in.png --scene Parking --level 4 --autopilot --after 15.5 --profile-dir "$(profile k4)"
# Drive it, then Choose a lesson; lesson 1's Next on its completion panel.
clicking screenshot-levels.png 2.5 640,538 1 230,444 -- --scene Vehicalselection --after 5 --profile-dir "$(bests l1)" &
running=$((running + 1))
clicking loading-panel.png 29.5 395,576 -- --scene DrivingSchool --level 0 --autopilot --after 31 --profile-dir "$(profile l2)" &
running=$((running + 1))
# Lesson 1 driven by the keys (xdotool, in the window's own display): start the engine, swerve right
# for some seconds and back left for some, on for some more, then brake and stand there.
driven() { # file, after, right, left, on
  local file=$1
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    "$0" --scene DrivingSchool --level 0 --profile-dir "$1" --config-dir "$2" --screenshot "$3" --after "$4" >"$2.log" 2>&1 &
    game=$!
    sleep 2.5; xdotool mousemove 640 628 click 1; sleep 0.3
    xdotool keydown w; sleep 1; xdotool keydown d; sleep "$5"; xdotool keyup d
    xdotool keydown a; sleep "$6"; xdotool keyup a; sleep "$7"; xdotool keyup w
    xdotool keydown s; sleep 3; xdotool keyup s
    wait $game' "$exe" "$(profile "$file")" "$shots/config-$file" "docs/$file" "$2" "$3" "$4" "$5" || exit 1
  echo "docs/$file"
}

# A picture that failed fails the run; a bare wait would say every one was taken.
while [ "$running" -gt 0 ]; do wait -n; running=$((running - 1)); done
# Warned as the car's middle crosses onto the pavement; then the pavement's walker comes up and waits.
driven school-pavement-warning.png 6.2 0.45 0 1.2
driven school-pedestrian-waits.png 50 0.5 0.5 1
