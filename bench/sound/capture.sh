#!/usr/bin/env bash
# Plays the house in a real window while a PulseAudio null sink records what reaches the speakers,
# with the game thread held for one second (as a scene load does), then reports gaps and clicks.
# Needs pulseaudio, parec, xvfb-run and a Release build. Not part of the test run: it takes real time.
#
#   bench/sound/capture.sh [OUT_DIR] [STALL_FRAME]     (STALL_FRAME 0: no stall flag; BIN=... another build;
#                                                      INPUT=script.json to walk meanwhile)
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-out/sound-capture}
stall=${2:-120}
frames=${FRAMES:-600}
bin=${BIN:-src/Candlelit/bin/Release/net10.0/candlelit}
stall_args=()
[ "$stall" != 0 ] && stall_args=(--stall "$stall")
[ -n "${INPUT:-}" ] && stall_args+=(--input "$(cd "$(dirname "$INPUT")" && pwd)/$(basename "$INPUT")")
mkdir -p "$out"
out=$(cd "$out" && pwd)

# A private server with only a null sink, so nothing else on the machine is heard or disturbed.
export PULSE_RUNTIME_PATH="$out/pulse" PULSE_STATE_PATH="$out/pulse" HOME="$out"
mkdir -p "$PULSE_RUNTIME_PATH"
pulseaudio --daemonize=no --exit-idle-time=-1 --disallow-exit -n \
  --load="module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native auth-anonymous=1" \
  --load="module-null-sink sink_name=capture rate=44100 channels=2" \
  --load="module-always-sink" >"$out/pulseaudio.log" 2>&1 &
pa=$!
export PULSE_SERVER="unix:$PULSE_RUNTIME_PATH/native"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink capture

parec -d capture.monitor --format=s16le --rate=44100 --channels=2 --file-format=wav "$out/capture.wav" &
rec=$!
sleep 0.5
unset ALSA_CONFIG_PATH
xvfb-run -a -s "-screen 0 1280x720x24" "$bin" --scene house --frames "$frames" "${stall_args[@]}" >"$out/game.log" 2>&1 || true
sleep 0.5
kill "$rec" 2>/dev/null || true
wait "$rec" 2>/dev/null || true
kill "$pa" 2>/dev/null || true
wait "$pa" 2>/dev/null || true

python3 bench/sound/gaps.py "$out/capture.wav" | tee "$out/report.txt"
