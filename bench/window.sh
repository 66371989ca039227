#!/bin/sh
# Frame rate, CPU, start-up and memory of the window in the shipped house at the three quality
# levels, under Xvfb with Mesa's software rasteriser (llvmpipe): the floor of the machines the
# game must run on. Prints a Markdown table; docs/PERFORMANCE.md quotes it.
#
#   bench/window.sh [FRAMES] [RUNS] [X,Y,Z,YAW]   (default 600 frames a level, uncapped, 5 runs)
#
# Each level runs RUNS times (levels interleaved); every figure is the median of the runs, with
# the lowest and highest beside the frame rate and the CPU time. The place puts the player there
# (default: the start of the road, the bedroom). LP_NUM_THREADS holds the rasteriser's threads.
# Needs xvfb-run and a Release build (dotnet build Candlelit.slnx -c Release).
set -eu
cd "$(dirname "$0")/.."
FRAMES=${1:-600}
RUNS=${2:-5}
AT=${3:-}
BIN=src/Candlelit/bin/Release/net10.0/candlelit
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed" >&2; exit 1; }

# Software GL even where a GPU exists, so figures compare across machines.
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe
# A recipe cache of the script's own: the very first run starts cold, the others warm.
export XDG_CACHE_HOME="$OUT/cache"

run() { # level run
    if [ -n "$AT" ]; then place="--at $AT"; else place=""; fi
    # shellcheck disable=SC2086
    xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --scene house --quality "$1" --width 1280 --height 720 $place \
        --frames "$FRAMES" --uncapped --settings "$OUT/settings.json" --stats "$OUT/q$1-$2.json" >/dev/null 2>&1
}
value() { sed -n "s/.*\"$2\": \([-0-9.]*\).*/\1/p" "$1"; }
# The sorted values of a field over a level's runs, one a line.
values() { for f in "$OUT"/q$1-*.json; do value "$f" "$2"; done | sort -n; }
median() { values "$1" "$2" | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.3f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
spread() { echo "$(median "$1" "$2") ($(values "$1" "$2" | head -1)-$(values "$1" "$2" | tail -1))"; }

load_before=$(cut -d' ' -f1-3 /proc/loadavg)
r=1
while [ $r -le "$RUNS" ]; do
    for q in 0 1 2; do run $q $r; done
    r=$((r + 1))
done
load_after=$(cut -d' ' -f1-3 /proc/loadavg)

echo "Scene: house${AT:+ at $AT} (default: the bedroom at the start of the road), 1280x720, $FRAMES frames a level, uncapped, median (lowest-highest) of $RUNS runs"
echo "GL: Mesa llvmpipe under Xvfb; rasteriser threads: ${LP_NUM_THREADS:-all}; $(nproc) cores; load average before/after: $load_before / $load_after; command: bench/window.sh $FRAMES $RUNS${AT:+ $AT}"
echo
echo "| Level | FPS (mean) | Mean ms | Median ms | 95th ms | 99th ms | Worst ms | CPU ms a frame | Draws | First frame s | House s | Peak MB |"
echo "|---|---|---|---|---|---|---|---|---|---|---|---|"
for q in 0 1 2; do
    name=$(echo "Low Medium High" | cut -d' ' -f$((q + 1)))
    echo "| $name | $(spread $q fps) | $(median $q meanMs) | $(median $q medianMs) | $(median $q p95Ms) | $(median $q p99Ms) | $(median $q worstMs) | $(spread $q cpuMsPerFrame) | $(median $q meanDraws) | $(median $q firstFrameS) | $(median $q sceneFrameS) | $(spread $q peakMB) |"
done
cold="$OUT/q0-1.json"
echo
echo "Cold start (empty recipe cache, Low, the first run): first frame $(value "$cold" firstFrameS) s, house $(value "$cold" sceneFrameS) s, peak $(value "$cold" peakMB) MB."
echo "Managed garbage of the game thread after warm-up (median): $(median 0 allocatedBytesPerFrame) / $(median 1 allocatedBytesPerFrame) / $(median 2 allocatedBytesPerFrame) bytes a frame (Low / Medium / High)."
echo "Static batching: $(median 0 staticRenderers) renderers merged into $(median 0 staticBatches) meshes ($(median 0 staticVertices) vertices), $(median 0 dynamicRenderers) drawn on their own."
