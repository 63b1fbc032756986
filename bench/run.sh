#!/usr/bin/env bash
# Whole-process figures of the game against the bare Raylib floor, measured in one run, with their ratios.
#
#   bench/run.sh [--only start|memory|idle|frames ...] [--size WxH] [FLOOR_PROJECT]   (default: ../shared/bench/floor beside the repository)
#
# --only runs just the named parts (it may be given more than once): `--only idle` (about a minute after the build)
# prints the floor's 10 s and the three idle screens' CPU, `--only frames` the per-frame rows. --size measures the
# game's window and the floor's at that size (default 540x960, the portrait reference); the presses and swipes of
# the tours are placed from the game's own layout at that size.
#
# Needs hyperfine, /usr/bin/time and a display (it starts its own Xvfb when DISPLAY is unset).
# Prints: start to first frame (wall time of one frame and exit), peak memory, CPU over 600 frames of the menu,
# CPU over 10 s of the menu, the level pages and a board as a player leaves them (against the floor's 10 s and as
# a share of one core), and for each screen the bytes allocated and the CPU work (update + draw submission) per
# frame, against the floor's frame build, with the frames a second each stretch ran at. The game measured is the
# Linux package as it ships (NativeAOT); the start is also measured for the build the README's run command makes
# (`dotnet run --project src/Unbroken.Desktop -c Release`: a JIT build from source).
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
only=" "
width=540 height=960
while [[ ${1:-} == --only || ${1:-} == --size ]]; do
  if [[ $1 == --only ]]; then
    case ${2:-} in start|memory|idle|frames) only+="$2 " ;; *) echo "--only takes start, memory, idle or frames" >&2; exit 2 ;; esac
  else
    [[ ${2:-} =~ ^([0-9]+)x([0-9]+)$ ]] || { echo "--size takes WIDTHxHEIGHT, as 1920x1080" >&2; exit 2; }
    width=${BASH_REMATCH[1]} height=${BASH_REMATCH[2]}
  fi
  shift 2
done
size="--width $width --height $height"
want() { [[ $only == " " || $only == *" $1 "* ]]; }
floor_src=${1:-$repo/../shared/bench/floor}
work=$(mktemp -d)
trap '[[ -n ${BENCH_KEEP:-} ]] && echo "work files kept in $work" >&2 || rm -rf "$work"; [[ -n ${xvfb:-} ]] && kill "$xvfb" 2>/dev/null || true' EXIT

if [[ -z ${DISPLAY:-} ]]; then
  for n in $(seq 150 190); do [[ -e /tmp/.X11-unix/X$n ]] || break; done
  Xvfb ":$n" -screen 0 "$(( width > 1280 ? width : 1280 ))x$(( height > 1024 ? height : 1024 ))x24" -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [[ -e /tmp/.X11-unix/X$n ]] && break; sleep 0.1; done
fi

echo "building the floor (Release) and the game's Linux package (NativeAOT) ..." >&2
dotnet build -c Release --artifacts-path "$work/floor-build" "$floor_src" >/dev/null
dotnet publish "$repo/src/Unbroken.Desktop" -c Release -p:PublishProfile=linux-x64 -p:PublishDir="$work/package/" >/dev/null
if want start; then
  # What `dotnet run -c Release` starts once it has built: the project's own Release build, in a folder of its own.
  dotnet build "$repo/src/Unbroken.Desktop" -c Release --artifacts-path "$work/jit-build" >/dev/null
  jit=$(find "$work/jit-build/bin/Unbroken.Desktop" -maxdepth 2 -name unbroken -type f | head -n 1)
fi
floor="dotnet $work/floor-build/bin/Floor/release/Floor.dll"
fsize="--size ${width}x${height}"
echo "window size ${width}x${height} (the game's and the floor's)" >&2
game="$work/package/unbroken"
data="$work/data"; mkdir -p "$data"

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b == 0) print "n/a"; else printf "%.2f", a / b }'; }
mean() { awk -F, 'NR > 1 { print $2 }' "$1"; }

if want start; then
echo
echo "== start to first frame and exit (hyperfine, 10 runs after 2 warm-ups)"
mkdir -p "$work/jit-data"
hyperfine -N -w 2 -r 10 --export-csv "$work/start.csv" \
  "$floor 1 $fsize" "$game --frames 1 $size --data-dir $data" "$jit --frames 1 $size --data-dir $work/jit-data" >"$work/start.txt" 2>&1 || cat "$work/start.txt"
f=$(mean "$work/start.csv" | sed -n 1p); g=$(mean "$work/start.csv" | sed -n 2p); j=$(mean "$work/start.csv" | sed -n 3p)
printf "floor %.3f s   package %.3f s   ratio %s   (goal <= 1.30)\n" "$f" "$g" "$(ratio "$g" "$f")"
printf "floor %.3f s   JIT build (dotnet run -c Release) %.3f s   ratio %s   (goal <= 1.30)\n" "$f" "$j" "$(ratio "$j" "$f")"
fi

cpu() { awk -F': ' '/User time/ { u = $2 } /System time/ { s = $2 } END { printf "%.2f", u + s }' "$1"; }
rss() { awk -F': ' '/Maximum resident/ { printf "%.1f", $2 / 1024 }' "$1"; }

if want memory; then
echo
echo "== 10 s on an idle screen at 60 frames a second: CPU and peak memory (/usr/bin/time -v)"
/usr/bin/time -v $floor 600 --fps 60 $fsize >/dev/null 2>"$work/floor.time"
/usr/bin/time -v "$game" --frames 600 $size --data-dir "$data" >/dev/null 2>"$work/game.time"
fc=$(cpu "$work/floor.time"); gc=$(cpu "$work/game.time")
fm=$(rss "$work/floor.time"); gm=$(rss "$work/game.time")
printf "CPU    floor %s s   game %s s   ratio %s   (goal <= 1.00)\n" "$fc" "$gc" "$(ratio "$gc" "$fc")"
printf "memory floor %s MB  game %s MB  extra %s MB   (goal <= 60)\n" "$fm" "$gm" "$(awk -v a="$gm" -v b="$fm" 'BEGIN { printf "%.1f", a - b }')"
fi

if want idle; then
echo
echo "== 10 s on each screen as a player leaves it, played with xdotool: CPU (of the whole process, /proc) beside the floor's"
# The floor at 60 frames a second for 10 s is the yardstick; the game runs as it ships, no script (a script steps
# every frame). Where its buttons are comes from a headless run's scene dumps.
cp -r "$data" "$work/idle-probe"
printf 'wait 3\ndump %s\nclick btnStart\nwait 2.5\ndump %s\n' "$work/idle-menu.json" "$work/idle-pages.json" >"$work/idle-probe.txt"
"$game" --headless $size --data-dir "$work/idle-probe" --script "$work/idle-probe.txt" >/dev/null 2>&1
at() { python3 -c 'import json, sys; o = next(o for o in json.load(open(sys.argv[1]))["objects"] if o["name"] == sys.argv[2]); print("%d %d" % tuple(o["screen"]))' "$1" "$2"; }
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)
cpu10() { local a; a=$(ticks "$1"); sleep 10; awk -v a="$a" -v b="$(ticks "$1")" -v hz="$hz" 'BEGIN { printf "%.2f", (b - a) / hz }'; }
/usr/bin/time -v $floor 600 --fps 60 $fsize >/dev/null 2>"$work/floor-idle.time"
fi=$(cpu "$work/floor-idle.time")
rm -rf "$work/idle-data"; cp -r "$data" "$work/idle-data"
"$game" $size --data-dir "$work/idle-data" >/dev/null 2>&1 &
gpid=$!
win=$(timeout 30 xdotool search --sync --onlyvisible --name '^Unbroken$' | head -n 1)
# A tap, again until the log tells the scene came (a press on a busy machine can come before the screen takes it);
# then the pointer leaves the window's buttons and the screen settles.
tap_to() {
  for _ in 1 2 3 4 5; do
    # (The pointer stays a moment: a move right after the release would go with it, off the button.)
    xdotool mousemove --window "$win" $1; sleep 0.15; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3
    xdotool mousemove --window "$win" 5 5; sleep 1
    grep -q "scene $2\$" "$work/idle-data/unbroken.log" && { sleep 1.5; return; }
  done
  echo "the game did not go to $2" >&2; exit 1
}
sleep 4
menu=$(cpu10 "$gpid")
tap_to "$(at "$work/idle-menu.json" btnStart)" LevelMenu
pages=$(cpu10 "$gpid")
tap_to "$(at "$work/idle-pages.json" level1)" Game
board=$(cpu10 "$gpid")
kill "$gpid"; wait "$gpid" 2>/dev/null || true
idle_row() { printf "%-30s %5s s   ratio %s   %5.1f %% of one core   (goal %s)\n" "$1" "$2" "$(ratio "$2" "$fi")" "$(awk -v c="$2" 'BEGIN { print c * 10 }')" "$3"; }
printf "%-30s %5s s\n" "floor, 60 frames a second" "$fi"
idle_row "main menu (animated)" "$menu" "<= 0.50 x the floor"
idle_row "level pages, static" "$pages" "<= 2 % of one core"
idle_row "a board with no stroke" "$board" "<= 2 % of one core"
fi

want frames || exit 0

echo
echo "== each screen in the window: bytes allocated and CPU work per frame (update + draw submission), after a warm-up"
# A board, unlocked in a data folder of its own: its points' places from a headless run's scene dump, and a held
# stroke that never makes a move (round the first point of the answer, onto a point it has no link to, across
# empty board): 600 frames of warm-up, then 600 measured. Arguments: the package, its level set, the level
# number, a name for the files, the name of the measured stretch.
board_tour() {
  local pkg=$1 levels=$2 level=$3 name=$4 label=$5
  mkdir -p "$work/$name-data"
  python3 - "$work/$name-data/progress.db" "$((level - 1))" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID")
db.execute("INSERT INTO preferences VALUES ('levelPassed', 0, ?, NULL)", (int(sys.argv[2]),))
db.commit()
PY
  printf 'wait 3\nclick btnStart\nwait 2.5\nclick level%s\nwait 2.5\n' "$level" >"$work/$name-to-board.txt"
  cp -r "$work/$name-data" "$work/$name-probe"
  { cat "$work/$name-to-board.txt"; echo "dump $work/$name-board.json"; } >"$work/$name-probe.txt"
  "$pkg" --headless $size --data-dir "$work/$name-probe" --script "$work/$name-probe.txt" >/dev/null 2>&1
  python3 - "$levels" "$work/$name-board.json" "$level" "$label" >"$work/$name-drag.txt" <<'PY'
import json, math, sys
record = json.loads(open(sys.argv[1]).read().split('\n')[int(sys.argv[3]) - 1])
screen = {o['name']: o['screen'] for o in json.load(open(sys.argv[2]))['objects'] if o['name'].startswith('node_')}
first = record[2][0]
joined = {b if a == first else a for a, b in record[1] if first in (a, b)}
apart = next(n for n, _, _ in record[0] if n != first and n not in joined)
(fx, fy), (ax, ay) = screen[f'node_{first}'], screen[f'node_{apart}']
print(f'down {fx:.1f} {fy:.1f}\nframes 2')
for i in range(1200):
    if i == 600: print(f'measure {sys.argv[4]}')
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
}

# The largest shipped level (most links, then points).
levels="$repo/src/Unbroken.Game/content/datas/datas.txt"
largest=$(python3 - "$levels" <<'PY'
import json, sys
rows = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
print(max(range(len(rows)), key=lambda i: (len(rows[i][1]), len(rows[i][0]))) + 1)
PY
)
board_tour "$game" "$levels" "$largest" shipped "a drag on the largest board"
tour="$work/shipped-data"
to_board=$(cat "$work/shipped-to-board.txt")
cp "$work/shipped-drag.txt" "$work/drag.txt"

# A copy of the package, "$work/NAMEpackage", whose last level is the level-set line on standard input.
package_with() {
  cp -r "$work/package" "$work/$1package"
  python3 -c 'import sys; lines = open(sys.argv[1]).read().split("\n"); lines[259] = sys.stdin.read().strip(); open(sys.argv[2], "w").write("\n".join(lines))' \
    "$levels" "$work/$1package/content/datas/datas.txt"
}

# The editor's largest figure, 60 points and 120 links (each point joined to its two neighbours either side round
# a circle, so every point has four links and one stroke draws it all), as the last level of a copy of the package.
python3 - <<'PY' | package_with big
import json, math
n = 60
pts = [[i + 1, round(225 + 220 * math.cos(2 * math.pi * i / n)), round(225 + 220 * math.sin(2 * math.pi * i / n))] for i in range(n)]
links = [[i + 1, (i + s) % n + 1] for s in (1, 2) for i in range(n)]
adj = {i + 1: [] for i in range(n)}
for k, (a, b) in enumerate(links):
    adj[a].append((b, k)); adj[b].append((a, k))
used, stack, path = set(), [1], []
while stack:
    v = stack[-1]
    while adj[v] and adj[v][-1][1] in used: adj[v].pop()
    if adj[v]:
        w, k = adj[v].pop(); used.add(k); stack.append(w)
    else:
        path.append(stack.pop())
print(json.dumps([pts, links, path[::-1]], separators=(',', ':')))
PY
board_tour "$work/bigpackage/unbroken" "$work/bigpackage/content/datas/datas.txt" 260 big "a drag on a 120-link board"

# The stress figure: 400 links on a lattice of the editor's grid (bench/lattice-400.txt: 19 x 8 points, 25 units apart
# across and 50 down, each square cut by a diagonal, one triangle left out), as the last level of another copy.
package_with stress <"$repo/bench/lattice-400.txt"
board_tour "$work/stresspackage/unbroken" "$work/stresspackage/content/datas/datas.txt" 260 stress "a drag on a 400-link board (stress)"

# The level pages' swipes, drawn for the 540x960 reference (from x 450 to 120 and back, at y 480), are taken to the
# window's size through where the first two tiles of the first page stand in both.
printf 'wait 3\nclick btnStart\nwait 2.5\ndump %s\n' "$work/pages-ref.json" >"$work/pages-probe.txt"
cp -r "$data" "$work/pages-probe"; "$game" --headless --width 540 --height 960 --data-dir "$work/pages-probe" --script "$work/pages-probe.txt" >/dev/null 2>&1
sed -i "s|$work/pages-ref.json|$work/pages-size.json|" "$work/pages-probe.txt"
rm -rf "$work/pages-probe"; cp -r "$data" "$work/pages-probe"; "$game" --headless $size --data-dir "$work/pages-probe" --script "$work/pages-probe.txt" >/dev/null 2>&1
swipes=$(python3 - "$work/pages-ref.json" "$work/pages-size.json" <<'PY'
import json, sys
def tiles(f):
    objs = [o for o in json.load(open(f))['objects'] if o['active'] and o['name'] in ('level1', 'levelButton')]
    first = next(o['screen'] for o in objs if o['name'] == 'level1')
    right = min((o['screen'] for o in objs if o['name'] == 'levelButton' and abs(o['screen'][1] - first[1]) < 1 and o['screen'][0] > first[0]), key=lambda s: s[0])
    below = min((o['screen'] for o in objs if o['name'] == 'levelButton' and abs(o['screen'][0] - first[0]) < 1 and o['screen'][1] > first[1]), key=lambda s: s[1])
    return first, right, below
(a, ar, ab), (b, br, bb) = tiles(sys.argv[1]), tiles(sys.argv[2])
sx, sy = (br[0] - b[0]) / (ar[0] - a[0]), (bb[1] - b[1]) / (ab[1] - a[1])
x = lambda v: round(b[0] + (v - a[0]) * sx)
y = lambda v: round(b[1] + (v - a[1]) * sy)
print(f"{x(450)} {y(480)} {x(120)} {y(480)}")
print(f"{x(90)} {y(480)} {x(420)} {y(480)}")
PY
)
left=$(sed -n 1p <<<"$swipes"); right=$(sed -n 2p <<<"$swipes")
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
SCRIPT
  cat <<SCRIPT
drag $left 12
wait 1
drag $right 12
wait 1
drag $left 12
measure level pages, sliding
wait 0.9
end-measure
measure level pages, a swipe and its slide
drag $right 12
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
  $floor 600 $fsize | awk '/frame_build_ms/ { print $2 }' >>"$work/floor-build.txt"
  rm -rf "$work/round"; cp -r "$tour" "$work/round"
  "$game" $size --data-dir "$work/round" --script "$work/tour.txt" >"$work/tour.log" 2>&1 || { cat "$work/tour.log"; exit 1; }
  grep -E "^measure " "$work/tour.log" >>"$work/measures.txt"
  for board in big stress; do
    rm -rf "$work/round"; cp -r "$work/$board-data" "$work/round"
    cat "$work/$board-to-board.txt" "$work/$board-drag.txt" >"$work/$board-tour.txt"
    "$work/${board}package/unbroken" $size --data-dir "$work/round" --script "$work/$board-tour.txt" >"$work/tour.log" 2>&1 || { cat "$work/tour.log"; exit 1; }
    grep -E "^measure " "$work/tour.log" >>"$work/measures.txt"
  done
done
python3 - "$work/floor-build.txt" "$work/measures.txt" <<'PY'
import re, statistics, sys
floor = statistics.median(float(l) for l in open(sys.argv[1]) if l.strip())
print(f"floor: frame build {floor:.3f} ms (median of 3 runs of 600 frames)")
rows = {}
for line in open(sys.argv[2]):
    m = re.match(r"measure (.*?): (\d+) frames, ([\d.]+) bytes allocated per frame, frame work ([\d.]+) ms \(update ([\d.]+), draw ([\d.]+)\)(?:.*?, ([\d.]+) frames a second)?", line)
    if m: rows.setdefault(m[1], []).append((int(m[2]), float(m[3]), float(m[4]), float(m[5]), float(m[6]), float(m[7] or 0)))
# Each row's goal: the swipe, the drags and the panels at most the floor's frame build; the stress board 60 frames a
# second (its frame's work may be more than the floor's); every row 0 B a frame.
at_floor = ("a swipe and its slide", "a drag on the largest board", "a panel sliding in", "a panel sliding out", "a drag on a 120-link board")
for name, runs in rows.items():
    frames = statistics.median(r[0] for r in runs)
    worst_bytes = max(r[1] for r in runs)
    work = statistics.median(r[2] for r in runs)
    update = statistics.median(r[3] for r in runs)
    draw = statistics.median(r[4] for r in runs)
    rate = statistics.median(r[5] for r in runs)
    if "(stress)" in name: goal, met = "60 fps", rate >= 59.5
    elif name.endswith(at_floor): goal, met = "ratio <= 1.00", work / floor <= 1.0
    else: goal, met = "", True
    met = met and worst_bytes == 0
    print(f"{name:42s} {frames:5.0f} frames  {worst_bytes:5.1f} B/frame (most of 3)  work {work:.3f} ms (update {update:.3f}, draw {draw:.3f})  ratio {work / floor:.2f}  {rate:4.1f} fps  goal {goal + ', ' if goal else ''}0 B/frame: {'met' if met else 'NOT MET'}")
PY
echo "(goals: 0 B/frame on every screen; the swipe, the drags on the largest and the 120-link boards and the panels at most 1.00 x the floor's frame build; the 400-link board drags at 60 frames a second)"
