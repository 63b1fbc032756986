#!/usr/bin/env bash
# Whole-process figures of the game against the bare Raylib floor, measured in one run, with their ratios.
#
#   bench/run.sh [FLOOR_PROJECT]     (default: ../shared/bench/floor beside the repository)
#
# Needs hyperfine, /usr/bin/time and a display (it starts its own Xvfb when DISPLAY is unset).
# Prints: start to first frame (wall time of one frame and exit), peak memory, CPU over 10 s idle,
# and the bytes allocated per frame after warm-up over a tour of the screens.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
floor_src=${1:-$repo/../shared/bench/floor}
work=$(mktemp -d)
trap 'rm -rf "$work"; [[ -n ${xvfb:-} ]] && kill "$xvfb" 2>/dev/null || true' EXIT

if [[ -z ${DISPLAY:-} ]]; then
  for n in $(seq 150 190); do [[ -e /tmp/.X11-unix/X$n ]] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [[ -e /tmp/.X11-unix/X$n ]] && break; sleep 0.1; done
fi

echo "building (Release) ..." >&2
dotnet build -c Release --artifacts-path "$work/floor-build" "$floor_src" >/dev/null
dotnet build -c Release --artifacts-path "$work/game-build" "$repo/src/Unbroken.Desktop" >/dev/null
floor="dotnet $work/floor-build/bin/Floor/release/Floor.dll"
game="$work/game-build/bin/Unbroken.Desktop/release/unbroken"
data="$work/data"; mkdir -p "$data"

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b == 0) print "n/a"; else printf "%.2f", a / b }'; }
mean() { awk -F, 'NR > 1 { print $2 }' "$1"; }

echo
echo "== start to first frame and exit (hyperfine, 10 runs after 2 warm-ups)"
hyperfine -N -w 2 -r 10 --export-csv "$work/start.csv" \
  "$floor 1" "$game --frames 1 --data-dir $data" >"$work/start.txt" 2>&1 || cat "$work/start.txt"
f=$(mean "$work/start.csv" | sed -n 1p); g=$(mean "$work/start.csv" | sed -n 2p)
printf "floor %.3f s   game %.3f s   ratio %s   (goal <= 1.30)\n" "$f" "$g" "$(ratio "$g" "$f")"

echo
echo "== 10 s on an idle screen at 60 frames a second: CPU and peak memory (/usr/bin/time -v)"
/usr/bin/time -v $floor 600 --fps 60 >/dev/null 2>"$work/floor.time"
/usr/bin/time -v "$game" --frames 600 --data-dir "$data" >/dev/null 2>"$work/game.time"
cpu() { awk -F': ' '/User time/ { u = $2 } /System time/ { s = $2 } END { printf "%.2f", u + s }' "$1"; }
rss() { awk -F': ' '/Maximum resident/ { printf "%.1f", $2 / 1024 }' "$1"; }
fc=$(cpu "$work/floor.time"); gc=$(cpu "$work/game.time")
fm=$(rss "$work/floor.time"); gm=$(rss "$work/game.time")
printf "CPU    floor %s s   game %s s   ratio %s   (goal <= 1.00)\n" "$fc" "$gc" "$(ratio "$gc" "$fc")"
printf "memory floor %s MB  game %s MB  extra %s MB   (goal <= 60)\n" "$fm" "$gm" "$(awk -v a="$gm" -v b="$fm" 'BEGIN { printf "%.1f", a - b }')"

echo
echo "== allocation per frame after warm-up, across the screens (the game's own session line)"
first=$(head -n 1 "$repo/src/Unbroken.Game/content/datas/datas.txt" | python3 -c 'import json,sys; print(" ".join(str(n) for n in json.load(sys.stdin)[2]))')
cat >"$work/tour.txt" <<SCRIPT
wait 2.5
click btnStart
wait 2.5
drag 450 480 120 480 12
wait 1
drag 90 480 420 480 12
wait 1
click level1
wait 2.5
drag-nodes $first
wait 3
SCRIPT
"$game" --data-dir "$work/tour" --script "$work/tour.txt" 2>&1 | grep -E "session:|first frame" | sed 's/^/  game: /'
$floor 600 | sed 's/^/  floor: /'
