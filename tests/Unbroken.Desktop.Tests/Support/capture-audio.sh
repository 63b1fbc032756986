#!/usr/bin/env bash
# Records what a program plays, on a machine without a sound card: a private PulseAudio server with one
# null sink is started in XDG_RUNTIME_DIR (a folder of the caller's), its monitor is recorded while the
# program runs, and the recording is written as a 44.1 kHz mono 16-bit WAV. The recording lasts as long as the
# program (however slowly it starts on a busy machine) and half a second more; SECONDS bounds the program's run.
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
recorder=
trap 'kill $recorder "$server" 2>/dev/null || true; rm -f "$raw"' EXIT
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink recorder
parec --latency-msec=20 -d recorder.monitor --rate=44100 --channels=1 --format=s16le "$raw" &
recorder=$!
# the program starts only once sound reaches the recording: the sink wakes up to a second after the recorder joins
for _ in $(seq 200); do [[ -s $raw ]] && break; sleep 0.05; done
timeout "$secs" "$@" || true
# the last sound leaves the server's buffers
sleep 0.5
kill -TERM "$recorder" 2>/dev/null || true
wait "$recorder" || true
recorder=
sox -t raw -r 44100 -e signed -b 16 -c 1 "$raw" "$out"
