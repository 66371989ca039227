#!/bin/sh
# How well headless --stats repeats: the stored road from the start screen, run RUNS times one
# after the other, each with its own settings; prints every run's figures and, per figure, the
# median and the spread (highest over lowest, less one) across the runs: the frame times and the
# game thread's CPU time a frame (cpu*, Linux).
#
#   bench/stats-spread.sh [FRAMES] [RUNS]   (default 3000 frames, 5 runs; CANDLELIT_BIN=PATH
#                                            measures another build; needs python3)
set -eu
cd "$(dirname "$0")/.."
FRAMES=${1:-3000}
RUNS=${2:-5}
BIN=${CANDLELIT_BIN:-src/Candlelit/bin/Release/net10.0/candlelit}
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
export XDG_CACHE_HOME="$OUT/cache"
# The recipe cache warm, as in every run but a player's first.
"$BIN" --headless --scene room --frames 1 --settings "$OUT/warm.json" >/dev/null 2>&1
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg); command: bench/stats-spread.sh $FRAMES $RUNS"
r=1
while [ $r -le "$RUNS" ]; do
    /usr/bin/time -f "%e %U %S" -o "$OUT/time-$r" "$BIN" --headless --input tests/Candlelit.Tests/World/scripts/road.json \
        --frames "$FRAMES" --settings "$OUT/settings-$r.json" --stats "$OUT/run-$r.json" >/dev/null 2>&1
    r=$((r + 1))
done
python3 - "$OUT" "$RUNS" <<'EOF'
import json, sys, statistics
out, runs = sys.argv[1], int(sys.argv[2])
keys = ["meanMs", "medianMs", "p95Ms", "p99Ms", "worstMs"]
# The game thread's CPU time a frame, where the build writes it (Linux): what a busy machine does not inflate.
first = json.load(open(f"{out}/run-1.json"))
keys += [k for k in ["cpuMeanMs", "cpuMedianMs", "cpuP95Ms", "cpuP99Ms"] if k in first]
rows = []
for r in range(1, runs + 1):
    d = json.load(open(f"{out}/run-{r}.json"))
    wall, user, sys_ = (float(x) for x in open(f"{out}/time-{r}").read().split())
    d["wallS"], d["cpuS"] = wall, user + sys_
    rows.append(d)
    print("run %d: %s; jitSettledFrame %d; process %.2f s wall, %.2f s CPU" % (
        r, ", ".join("%s %.3f" % (k, d[k]) for k in keys), d["jitSettledFrame"], wall, user + sys_))
for k in keys + ["wallS", "cpuS"]:
    v = [d[k] for d in rows]
    print("%-9s median %.3f (%.3f-%.3f), spread %.1f %%" % (k, statistics.median(v), min(v), max(v), (max(v) / min(v) - 1) * 100))
EOF
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
