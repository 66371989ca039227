#!/bin/sh
# Window frame times where the figures are seen: the yard as its enemy comes in at the gate, the
# dining room, the last room with its two figures awake. Each place runs RUNS times uncapped at
# the Medium level under Xvfb with Mesa's software rasteriser, and the median of the runs' median
# frame times is printed (with the machine's load), so a change to the figures is measured where
# a player meets them.
#
#   bench/figures.sh [FRAMES] [RUNS]    (default 600 frames, 5 runs; BIN=... for another build)
set -eu
cd "$(dirname "$0")/.."
FRAMES=${1:-600}
RUNS=${2:-5}
BIN=${BIN:-src/Candlelit/bin/Release/net10.0/candlelit}
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe XDG_CACHE_HOME="$OUT/cache"
echo '{}' > "$OUT/settings.json"

value() { sed -n "s/.*\"$2\": \([0-9.]*\).*/\1/p" "$1"; }
median() { sort -n | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "| Place | Median frame ms (median of $RUNS runs) | Runs | Load before |"
echo "|---|---|---|---|"
for place in "yard:0,1,17.95,-39" "dining:-3,1,37.4,0" "last room:5,1,54.3,0"; do
    name=${place%%:*}
    at=${place#*:}
    load=$(cut -d' ' -f1 /proc/loadavg)
    r=1
    while [ $r -le "$RUNS" ]; do
        # xvfb-run -a can lose the race for a free display to another run on a shared machine: try again.
        for try in 1 2 3; do
            xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --scene house --quality 1 --width 1280 --height 720 --at "$at" \
                --frames "$FRAMES" --uncapped --settings "$OUT/settings.json" --stats "$OUT/run-$r.json" >/dev/null 2>&1 && break || sleep 2
        done
        r=$((r + 1))
    done
    runs=$(for f in "$OUT"/run-*.json; do value "$f" medianMs; done | sort -n | tr '\n' ' ')
    echo "| $name | $(for f in "$OUT"/run-*.json; do value "$f" medianMs; done | median) | $runs| $load |"
    rm -f "$OUT"/run-*.json
done
