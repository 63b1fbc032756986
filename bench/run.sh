#!/usr/bin/env bash
# Whole-process figures of the game against the bare Raylib floor, measured in one run, with their ratios.
#
#   bench/run.sh [FLOOR_PROJECT]     (default: ../shared/bench/floor beside the repository)
#
# Needs hyperfine, /usr/bin/time and a display (it starts its own Xvfb when DISPLAY is unset).
# Prints: start to first frame (wall time of one frame and exit), peak memory, CPU over 10 s idle, and for
# each screen the bytes allocated and the CPU work (update + draw submission) per frame, against the floor's
# frame build. The game measured is the Linux package as it ships (NativeAOT).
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

echo "building the floor (Release) and the game's Linux package (NativeAOT) ..." >&2
dotnet build -c Release --artifacts-path "$work/floor-build" "$floor_src" >/dev/null
dotnet publish "$repo/src/Unbroken.Desktop" -c Release -p:PublishProfile=linux-x64 -p:PublishDir="$work/package/" >/dev/null
floor="dotnet $work/floor-build/bin/Floor/release/Floor.dll"
game="$work/package/unbroken"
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
echo "== each screen in the window: bytes allocated and CPU work per frame (update + draw submission), after a warm-up"
# The largest shipped level (most links, then points), unlocked in a data folder of its own.
levels="$repo/src/Unbroken.Game/content/datas/datas.txt"
largest=$(python3 - "$levels" <<'PY'
import json, sys
rows = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
print(max(range(len(rows)), key=lambda i: (len(rows[i][1]), len(rows[i][0]))) + 1)
PY
)
tour="$work/tourdata"; mkdir -p "$tour"
python3 - "$tour/progress.db" "$((largest - 1))" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID")
db.execute("INSERT INTO preferences VALUES ('levelPassed', 0, ?, NULL)", (int(sys.argv[2]),))
db.commit()
PY
to_board="wait 3
click btnStart
wait 2.5
click level$largest
wait 2.5"
# Where the board's points are on the screen, from a headless run's scene dump.
cp -r "$tour" "$work/probe"
printf '%s\ndump %s\n' "$to_board" "$work/board.json" >"$work/probe.txt"
"$game" --headless --data-dir "$work/probe" --script "$work/probe.txt" >/dev/null 2>&1
# A held stroke that never makes a move: round the first point of the answer, onto a point it has no link to,
# across empty board; 600 frames of warm-up, then 600 measured.
python3 - "$levels" "$work/board.json" "$largest" >"$work/drag.txt" <<'PY'
import json, math, sys
record = json.loads(open(sys.argv[1]).read().split('\n')[int(sys.argv[3]) - 1])
screen = {o['name']: o['screen'] for o in json.load(open(sys.argv[2]))['objects'] if o['name'].startswith('node_')}
first = record[2][0]
joined = {b if a == first else a for a, b in record[1] if first in (a, b)}
apart = next(n for n, _, _ in record[0] if n != first and n not in joined)
(fx, fy), (ax, ay) = screen[f'node_{first}'], screen[f'node_{apart}']
print(f'down {fx:.1f} {fy:.1f}\nframes 2')
for i in range(1200):
    if i == 600: print('measure a drag on the largest board')
    phase = i % 120
    if phase < 90:
        a = 2 * math.pi * phase / 90
        print(f'move {fx + 9 * math.cos(a):.1f} {fy + 9 * math.sin(a):.1f}')
    elif phase < 100:
        print(f'move {ax:.1f} {ay:.1f}')
    else:
        t = (phase - 100) / 20
        print(f'move {(fx + ax) / 2 + 40 * math.sin(t * math.pi):.1f} {(fy + ay) / 2:.1f}')
print(f'end-measure\nup {fx:.1f} {fy:.1f}')
PY
{
  cat <<'SCRIPT'
wait 5
measure main menu, idle
wait 3
end-measure
click btnStart
wait 2.5
measure level pages, idle
wait 3
end-measure
drag 450 480 120 480 12
wait 1
drag 90 480 420 480 12
wait 1
drag 450 480 120 480 12
measure level pages, sliding
wait 0.9
end-measure
measure level pages, a swipe and its slide
drag 90 480 420 480 12
wait 0.9
end-measure
key back
SCRIPT
  echo "$to_board"
  cat "$work/drag.txt"
  cat <<'SCRIPT'
wait 1
click btnTip
wait 1.5
click btnNo
wait 1.5
click btnTip
measure a panel sliding in
wait 1
end-measure
click btnNo
measure a panel sliding out
wait 1
end-measure
SCRIPT
} >"$work/tour.txt"
# Three rounds, the floor and the game in turn; the medians are printed (single runs drift with the machine's load).
for round in 1 2 3; do
  $floor 600 | awk '/frame_build_ms/ { print $2 }' >>"$work/floor-build.txt"
  rm -rf "$work/round"; cp -r "$tour" "$work/round"
  "$game" --data-dir "$work/round" --script "$work/tour.txt" >"$work/tour.log" 2>&1 || { cat "$work/tour.log"; exit 1; }
  grep -E "^measure " "$work/tour.log" >>"$work/measures.txt"
done
python3 - "$work/floor-build.txt" "$work/measures.txt" <<'PY'
import re, statistics, sys
floor = statistics.median(float(l) for l in open(sys.argv[1]) if l.strip())
print(f"floor: frame build {floor:.3f} ms (median of 3 runs of 600 frames)")
rows = {}
for line in open(sys.argv[2]):
    m = re.match(r"measure (.*?): (\d+) frames, ([\d.]+) bytes allocated per frame, frame work ([\d.]+) ms", line)
    if m: rows.setdefault(m[1], []).append((int(m[2]), float(m[3]), float(m[4])))
for name, runs in rows.items():
    frames = statistics.median(r[0] for r in runs)
    worst_bytes = max(r[1] for r in runs)
    work = statistics.median(r[2] for r in runs)
    print(f"{name:42s} {frames:5.0f} frames  {worst_bytes:5.1f} B/frame (most of 3)  work {work:.3f} ms  ratio {work / floor:.2f}")
PY
echo "(goals: 0 B/frame on every screen; the drag on the largest board at most 1.50 x the floor's frame build)"
