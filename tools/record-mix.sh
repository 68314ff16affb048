#!/usr/bin/env bash
# Records what the game plays, with no sound card needed, and measures the mix: a private PulseAudio
# server with one null sink, the desktop build playing itself (--autoplay) into it under Xvfb, parec on
# the sink's monitor, then peak, clipped samples and loudness of the recording.
#
#   tools/record-mix.sh [SECONDS] [OUT.wav] [-- more game options]
#
# SECONDS of play are measured from the first sound (default 60); the WAV is kept (default
# /tmp/shaftfall-mix.wav). SHAFTFALL_BUILD=DIR plays another build's Shaftfall.dll (to compare).
# Needs pulseaudio, pulseaudio-utils (parec, pactl) and xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-60}
out=${2:-/tmp/shaftfall-mix.wav}
shift $(( $# < 2 ? $# : 2 ))
[ "${1:-}" = "--" ] && shift

build=${SHAFTFALL_BUILD:-}
if [ -z "$build" ]; then
  dotnet build -v q src/Shaftfall.Desktop >/dev/null
  build=src/Shaftfall.Desktop/bin/Debug/net10.0
fi

run=$(mktemp -d)
export XDG_RUNTIME_DIR="$run" PULSE_SERVER="unix:$run/native"
HOME="$run" pulseaudio --daemonize=no --exit-idle-time=-1 -n --use-pid-file=no \
  --load="module-null-sink sink_name=rec rate=48000 channels=2 format=s16le" \
  --load="module-native-protocol-unix socket=$run/native auth-anonymous=1" >"$run/pulse.log" 2>&1 &
pulse=$!
trap 'kill "$pulse" 2>/dev/null || true; rm -rf "$run"' EXIT
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done

parec -d rec.monitor --format=s16le --rate=48000 --channels=2 --file-format=wav "$out" &
rec=$!
frames=$(( (secs + 8) * 60 ))
xvfb-run -a dotnet "$build/Shaftfall.dll" --data-dir "$run/data" --seed 12345 --autoplay --frames "$frames" "$@" \
  >"$run/game.out" 2>&1 || echo "record-mix: the game exited with $?"
kill -INT "$rec"; wait "$rec" 2>/dev/null || true

grep -h "Audio mix" "$run/data/shaftfall.log" || true
dotnet run --project tools/Shaftfall.AssetGen -- --measure "$out" "$secs"
