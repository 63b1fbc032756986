#!/usr/bin/env bash
# Records what a program plays, on a machine without a sound card: a private PulseAudio server with one
# null sink is started in XDG_RUNTIME_DIR (a folder of the caller's), its monitor is recorded while the
# program runs, and the recording is written as a 44.1 kHz mono 16-bit WAV.
#
#   capture-audio.sh OUT.wav SECONDS -- PROGRAM [ARG ...]
set -euo pipefail
out=${1:?OUT.wav}; secs=${2:?SECONDS}; shift 2
[[ ${1:-} == -- ]] && shift
: "${XDG_RUNTIME_DIR:?a runtime folder of its own is needed}"
mkdir -p "$XDG_RUNTIME_DIR"; chmod 700 "$XDG_RUNTIME_DIR"
raw=$(mktemp --suffix=.raw)
pulseaudio -n --exit-idle-time=-1 --daemonize=no --log-target=stderr \
  --load="module-null-sink sink_name=recorder" --load="module-native-protocol-unix" 2>/dev/null &
server=$!
trap 'kill "$server" 2>/dev/null || true; rm -f "$raw"' EXIT
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink recorder
timeout "$secs" parec -d recorder.monitor --rate=44100 --channels=1 --format=s16le "$raw" &
recorder=$!
# the program starts only once the recorder listens
for _ in $(seq 100); do [[ -n $(pactl list source-outputs short 2>/dev/null) ]] && break; sleep 0.1; done
sleep 0.3
"$@" || true
wait "$recorder" || true
sox -t raw -r 44100 -e signed -b 16 -c 1 "$raw" "$out"
