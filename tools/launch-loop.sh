#!/usr/bin/env bash
# Starts the window again and again and counts how each start ended, to show how often the
# window fails to come up. Each start takes a screenshot at once and exits; each has its own
# profile folder and working folder. A start that does not exit 0 keeps its output (and its
# core dump with -c) in the log folder.
#
#   tools/launch-loop.sh [-n STARTS] [-j AT_ONCE] [-l BUSY] [-s] [-c] [-o LOGDIR] [-x EXE] [-- KERBSIDE-ARGS]
#
#   -n STARTS   how many starts in all (default 200)
#   -j AT_ONCE  how many run at the same time (default 8)
#   -l BUSY     busy loops to keep running meanwhile, to load the machine (default 0)
#   -s          one long-lived virtual display for every start, instead of xvfb-run per start
#   -c          keep a core dump of any start that dies of a signal
#   -o LOGDIR   where the tally and the failed starts' output go (default: a new folder in /tmp)
#   -x EXE      the kerbside executable (default: the Debug build, built first when missing)
#
# Example, 240 starts eight at a time on a machine kept busy by six loops:
#   tools/launch-loop.sh -n 240 -j 8 -l 6
# With KERBSIDE_WINDOW_REPORT=none set, each start runs the window without its watcher.
# The exit code is 0 when every start exited 0, 1 otherwise.
set -uo pipefail
repo=$(realpath "$(dirname "$0")/..")

starts=200 at_once=8 busy=0 shared=0 cores=0 logdir="" exe=""
while getopts "n:j:l:sco:x:h" opt; do
  case $opt in
    n) starts=$OPTARG ;;
    j) at_once=$OPTARG ;;
    l) busy=$OPTARG ;;
    s) shared=1 ;;
    c) cores=1 ;;
    o) logdir=$OPTARG ;;
    x) exe=$OPTARG ;;
    *) sed -n '7,20p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
  esac
done
shift $((OPTIND - 1))
extra=("$@")

if [ -z "$exe" ]; then
  exe=$repo/src/Kerbside.Desktop/bin/Debug/net10.0/kerbside
  [ -x "$exe" ] || dotnet build -v q "$repo/src/Kerbside.Desktop" >/dev/null || exit 2
fi
exe=$(realpath "$exe")
[ -n "$logdir" ] || logdir=$(mktemp -d /tmp/kerbside-launch-loop.XXXXXX)
mkdir -p "$logdir"
logdir=$(realpath "$logdir")
work=$(mktemp -d /tmp/kerbside-launch-work.XXXXXX)
: >"$logdir/results"

pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

for ((b = 0; b < busy; b++)); do
  (while :; do :; done) &
  pids+=($!)
done

if ((shared)); then
  # A display number of our own, away from the ones xvfb-run -a hands out from 99 up.
  for ((num = 300; num < 400; num++)); do [ -e "/tmp/.X$num-lock" ] || break; done
  Xvfb ":$num" -screen 0 1280x720x24 -nolisten tcp >"$logdir/xvfb.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$num" ] && break; sleep 0.1; done
  display=":$num"
fi

# One start in slot $2: its own folders; under xvfb-run -a from a server number kept for the
# slot, so starts at the same time do not race each other for a display.
one() {
  local i=$1 slot=$2 dir="$work/start-$1" code
  mkdir -p "$dir"
  local args=(--screenshot "$dir/shot.png" --after 0 --profile-dir "$dir/profile" "${extra[@]}")
  (
    cd "$dir" || exit 2
    ((cores)) && ulimit -c unlimited
    if ((shared)); then
      DISPLAY=$display exec timeout 120 "$exe" "${args[@]}"
    else
      exec timeout 120 xvfb-run -a -n $((400 + slot * 20)) -s "-screen 0 1280x720x24 -nolisten tcp" "$exe" "${args[@]}"
    fi
  ) >"$dir/out" 2>"$dir/err"
  code=$?
  if [ "$code" -eq 0 ] && [ ! -s "$dir/shot.png" ]; then code=exit0-no-picture; fi
  echo "$i $code" >>"$logdir/results"
  if [ "$code" != 0 ]; then
    {
      echo "start $i: exit $code"
      echo "--- stdout"; cat "$dir/out"
      echo "--- stderr"; cat "$dir/err"
    } >"$logdir/start-$i.log"
    for core in "$dir"/core*; do [ -e "$core" ] && mv "$core" "$logdir/start-$i.$(basename "$core")"; done
  fi
  rm -rf "$dir"
}

declare -A slot_of=()
free_slots=()
for ((s = 0; s < at_once; s++)); do free_slots+=("$s"); done
began=$(date +%s)
for ((i = 1; i <= starts; i++)); do
  while ((${#free_slots[@]} == 0)); do
    wait -n -p done_pid
    free_slots+=("${slot_of[$done_pid]}")
    unset "slot_of[$done_pid]"
  done
  slot=${free_slots[0]}
  free_slots=("${free_slots[@]:1}")
  one "$i" "$slot" 2>/dev/null &
  slot_of[$!]=$slot
done
for p in "${!slot_of[@]}"; do wait "$p"; done

took=$(($(date +%s) - began))
load=$(cut -d' ' -f1-3 /proc/loadavg)
failed=$(awk '$2 != "0"' "$logdir/results" | wc -l)
signals=$(awk '$2 ~ /^[0-9]+$/ && $2 > 128 && $2 != 124' "$logdir/results" | wc -l)
{
  echo "launch loop: $starts starts, $at_once at a time, $busy busy loops, $([ "$shared" = 1 ] && echo "one display" || echo "xvfb-run per start"), ${took}s, load average $load"
  echo "exit codes:"
  awk '{ n[$2]++ } END { for (c in n) printf "  %s: %d\n", c, n[c] }' "$logdir/results" | sort
  echo "failed starts: $failed / $starts (died of a signal: $signals)"
  echo "log: $logdir"
} | tee "$logdir/summary"
[ "$failed" -eq 0 ]
