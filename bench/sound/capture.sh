#!/usr/bin/env bash
# Plays the game in a real window while a PulseAudio null sink records, in real time, what reaches
# the speakers, then checks the capture with bench/sound/gaps.py against the offline render of the
# same scene (gaps, short silences, dips, skips, clicks). Not part of the test run: it takes real time.
#
#   bench/sound/capture.sh [OUT_DIR] [STALL_FRAME]
#
#   STALL_FRAME      hold the game thread for one second after this frame (0: never; default 120)
#   FRAMES=600       frames to play, or
#   DURATION=1800    seconds to capture instead (the game plays on until the capture ends)
#   LOAD=2x          busy processes beside the game: a number, or Nx for N per core (default 0)
#   SCENE=house      the scene to start in;  INPUT=script.json  walk meanwhile
#   CONTROL=1        also play the reference through the same sink with paplay under the same load:
#                    a plain player, to tell the game's faults from the sink's
#   STOPS="60 400"   stop the whole game (every thread) for these many ms, one after another 2.5 s
#                    apart from 12 s on: what the queue covers must not be heard or counted, and a
#                    gap the checker finds must be in the game's count of running dry
#   BIN=...          another build
# Needs pulseaudio, pulseaudio-utils, xvfb and python3-numpy (installed here when run as root).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:-out/sound-capture}
stall=${2:-120}
scene=${SCENE:-house}
bin=${BIN:-src/Candlelit/bin/Release/net10.0/candlelit}
load=${LOAD:-0}
[[ "$load" == *x ]] && load=$(( ${load%x} * $(nproc) ))
if [ -n "${DURATION:-}" ]; then
  frames=$(( (DURATION + 60) * 60 ))
else
  frames=${FRAMES:-600}
fi
args=(--scene "$scene" --frames "$frames")
[ "$stall" != 0 ] && args+=(--stall "$stall")
[ -n "${INPUT:-}" ] && args+=(--input "$(cd "$(dirname "$INPUT")" && pwd)/$(basename "$INPUT")")

missing=()
for p in pulseaudio pulseaudio-utils xvfb python3-numpy; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else echo "needs: ${missing[*]}" >&2; exit 1; fi
fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
settings="$out/settings.json"
rm -f "$settings" "$out/capture.wav" "$out/control.wav"

# A private server with only a null sink, so nothing else on the machine is heard or disturbed. It
# runs at real-time priority, as a desktop's sound server does (PipeWire and PulseAudio get it
# through rtkit): otherwise the load starves the server itself, and its sink finds every
# low-latency client's buffer empty.
export PULSE_RUNTIME_PATH="$out/pulse" PULSE_STATE_PATH="$out/pulse" HOME="$out"
mkdir -p "$PULSE_RUNTIME_PATH"
rt=()
[ "${RT:-1}" = 1 ] && command -v chrt >/dev/null && rt=(chrt -r 20)
"${rt[@]}" pulseaudio --daemonize=no --exit-idle-time=-1 --disallow-exit -n \
  --load="module-native-protocol-unix socket=$PULSE_RUNTIME_PATH/native auth-anonymous=1" \
  --load="module-null-sink sink_name=capture rate=44100 channels=2" \
  --load="module-always-sink" >"$out/pulseaudio.log" 2>&1 &
pa=$!
# The server lowers its own main thread, which takes the clients' data, back to normal: raise it again.
[ ${#rt[@]} -gt 0 ] && (sleep 1; chrt -r -p 20 "$pa" >/dev/null 2>&1 || true) &
export PULSE_SERVER="unix:$PULSE_RUNTIME_PATH/native"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink capture

busy=()
cleanup() {
  for p in "${busy[@]}"; do kill "$p" 2>/dev/null || true; done
  kill "$pa" 2>/dev/null || true
}
trap cleanup EXIT
for _ in $(seq "$load"); do (while :; do :; done) & busy+=($!); done
echo "load: $load busy processes on $(nproc) cores; $(cut -d' ' -f1-3 /proc/loadavg) before the run" | tee "$out/load.txt"

# The recorder stands for the speakers, which a busy machine cannot starve: it runs at real-time
# priority too, or its own lateness would drop captured frames and be counted against the game.
record() { "${rt[@]}" parec -d capture.monitor --format=s16le --rate=44100 --channels=2 --file-format=wav "$1" & rec=$!; sleep 0.5; }
stop_recording() { kill -INT "$rec" 2>/dev/null || true; wait "$rec" 2>/dev/null || true; }

record "$out/capture.wav"
unset ALSA_CONFIG_PATH
xvfb-run -a -s "-screen 0 1280x720x24" "$bin" --settings "$settings" "${args[@]}" >"$out/game.log" 2>&1 &
game=$!
if [ -n "${STOPS:-}" ]; then
  (sleep 12
   for p in $(ps -o pid= --ppid "$game"); do [ "$(ps -o comm= -p "$p")" = candlelit ] && g=$p; done
   for ms in $STOPS; do
     kill -STOP "$g"; sleep "$(awk "BEGIN { print $ms / 1000 }")"; kill -CONT "$g"
     echo "stopped the game for $ms ms at $(date +%T.%N)"; sleep 2.5
   done >"$out/stops.txt") &
fi
# What the server gave the game's stream (its buffer, its format), once the stream is up.
(sleep 8; pactl list sink-inputs >"$out/sink-inputs.txt" 2>&1
 { for p in $(ps -o pid= --ppid "$game"); do [ "$(ps -o comm= -p "$p")" = candlelit ] && { ps -L -o tid,cls,rtprio,ni,comm -p "$p"; grep VmLck "/proc/$p/status"; }; done
   ps -L -o tid,cls,rtprio,ni,comm -p "$pa" -p "$rec"; } >"$out/threads.txt" 2>&1) &
if [ -n "${DURATION:-}" ]; then
  sleep "$DURATION"
  # The recording ends while the game still plays, so the capture holds no closing fade.
  stop_recording
  # The game itself, not only xvfb-run: left alone it plays on, silent, to its last frame.
  for p in $(ps -o pid= --ppid "$game"); do [ "$(ps -o comm= -p "$p")" = candlelit ] && kill "$p" 2>/dev/null; done
  wait "$game" 2>/dev/null || true
else
  wait "$game" || true
  sleep 0.5
  stop_recording
fi
echo "load: $(cut -d' ' -f1-3 /proc/loadavg) at the end" | tee -a "$out/load.txt"
[ "${CONTROL:-0}" = 1 ] || { for p in "${busy[@]}"; do kill "$p" 2>/dev/null || true; done; busy=(); }

# What the run should sound like: the same scene rendered by game time, a frame exactly 1/60 s,
# as long as the capture and then some. The window's bed starts with its scene as this one does;
# sounds timed by frames land elsewhere and only lower the match.
captured=$(( $(stat -c %s "$out/capture.wav") / 176400 ))
"$bin" --headless --settings "$out/ref-settings.json" --scene "$scene" --frames $(( (captured + 30) * 60 )) \
  ${INPUT:+--input "$(cd "$(dirname "$INPUT")" && pwd)/$(basename "$INPUT")"} --audio-out "$out/reference.wav" >"$out/reference.log" 2>&1

if [ "${CONTROL:-0}" = 1 ]; then
  record "$out/control.wav"
  if [ -n "${DURATION:-}" ]; then timeout "$DURATION" paplay -d capture "$out/reference.wav" || true
  else paplay -d capture "$out/reference.wav" || true; fi
  stop_recording
fi

python3=/usr/bin/python3
$python3 bench/sound/gaps.py "$out/capture.wav" --reference "$out/reference.wav" | tee "$out/report.txt" || true
if [ -f "$out/control.wav" ]; then
  echo "--- the plain player (paplay) through the same sink:" | tee -a "$out/report.txt"
  $python3 bench/sound/gaps.py "$out/control.wav" --reference "$out/reference.wav" | tee -a "$out/report.txt" || true
fi
grep -h "ran dry" "$out/game.log" | tee -a "$out/report.txt" || true
