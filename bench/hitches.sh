#!/bin/sh
# Long frames a player meets from launch: the start screen, the menu, New Game, the loading
# screen and the house's first seconds, played by the stored road in the window (Low, the
# game's 60 fps cap, as a player runs it). Prints, per run, the frames over 50 ms with their
# times (the twelve longest: at a high load many frames pass 50 ms; each as [frame, ms, ms of the
# game's step, methods the JIT compiled on the game thread in it]) and the frames each scene
# switched in at, and the methods the JIT compiled on the game thread over the house's switch
# frame and its first second (a count the machine's load does not change) with the time it took.
#
#   bench/hitches.sh [FRAMES] [RUNS]   (default 1500 frames, 5 runs; needs python3 to read the figures;
#                                       CANDLELIT_BIN=PATH measures another build)
set -eu
cd "$(dirname "$0")/.."
FRAMES=${1:-1500}
RUNS=${2:-5}
BIN=${CANDLELIT_BIN:-src/Candlelit/bin/Release/net10.0/candlelit}
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe XDG_CACHE_HOME="$OUT/cache"
# The stored road clicks the menu advert's X a few frames after it appears headless; in the
# window the menu switches in a few frames later (its load runs beside the frames) and the first
# frames' real times differ, so the click could come before the X and the run stay in the menu.
# The player here is half a second slower from the first click on: every run reaches the house.
python3 -c 'import json, sys
d = json.load(open(sys.argv[1]))
for e in d["events"]: e["frame"] += 30
json.dump(d, open(sys.argv[2], "w"))' tests/Candlelit.Tests/World/scripts/road.json "$OUT/road.json"
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg); command: bench/hitches.sh $FRAMES $RUNS"
r=1
while [ $r -le "$RUNS" ]; do
    xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --input "$OUT/road.json" --quality 0 \
        --frames "$FRAMES" --settings "$OUT/settings-$r.json" --stats "$OUT/run-$r.json" >/dev/null 2>&1
    f="$OUT/run-$r.json"
    python3 -c 'import json, sys; d = json.load(open(sys.argv[1])); print("run %s: scenes at %s; %d frames over 50 ms, the longest in frame order: %s; median %s ms; %d methods compiled ahead; the game thread JIT-compiled %d methods in %.1f ms in the last switch frame and the 59 after" % (sys.argv[2], d["sceneFrames"], d["framesOver50Ms"], [f for f in d["longFrames"] if f[1] >= sorted(x[1] for x in d["longFrames"])[-min(12, len(d["longFrames"]))]], d["medianMs"], d.get("methodsWarmed", 0), d.get("switchJitMethods", -1), d.get("switchJitMs", -1)) + ("" if any(s[1] == "house" for s in d["sceneFrames"]) else "; THE RUN DID NOT REACH THE HOUSE"))' "$f" "$r"
    r=$((r + 1))
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
