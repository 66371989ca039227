#!/bin/sh
# Frame rate, start-up and memory of the window in the shipped house at the three quality
# levels, under Xvfb with Mesa's software rasteriser (llvmpipe): the floor of the machines the
# game must run on. Prints a Markdown table; docs/PERFORMANCE.md quotes it.
#
#   bench/window.sh [FRAMES] [RUNS]   (default 600 frames a level, uncapped, best of 3 runs)
#
# Each level runs RUNS times (levels interleaved) and the run with the lowest mean frame time
# is reported: on a shared machine the best run is the one least disturbed by other work.
# Needs xvfb-run and a Release build (dotnet build Candlelit.slnx -c Release).
set -eu
cd "$(dirname "$0")/.."
FRAMES=${1:-600}
RUNS=${2:-3}
BIN=src/Candlelit/bin/Release/net10.0/candlelit
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed" >&2; exit 1; }

# Software GL even where a GPU exists, so figures compare across machines.
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe
# A recipe cache of the script's own: the very first run starts cold, the others warm.
export XDG_CACHE_HOME="$OUT/cache"
renderer="Mesa llvmpipe (Xvfb has no GPU)"

run() { # level run
    xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --scene house --quality "$1" --width 1280 --height 720 \
        --frames "$FRAMES" --uncapped --settings "$OUT/settings.json" --stats "$OUT/q$1-$2.json" >/dev/null 2>&1
}
value() { sed -n "s/.*\"$2\": \([0-9.]*\).*/\1/p" "$1"; }
best() { # level: the file of the run with the lowest mean
    for f in "$OUT"/q$1-*.json; do echo "$(value "$f" meanMs) $f"; done | sort -n | head -1 | cut -d' ' -f2
}
field() { value "$(best $1)" $2; }

r=1
while [ $r -le "$RUNS" ]; do
    for q in 0 1 2; do run $q $r; done
    r=$((r + 1))
done

echo "Scene: house (the start of the shipped house, the bedroom), 1280x720, $FRAMES frames a level, uncapped, best of $RUNS"
echo "GL: ${renderer:-unknown}; $(nproc) cores; command: bench/window.sh $FRAMES $RUNS"
echo
echo "| Level | FPS (mean) | Mean ms | Median ms | 95th ms | 99th ms | Worst ms | CPU ms a frame | Draws | First frame s | House s | Peak MB |"
echo "|---|---|---|---|---|---|---|---|---|---|---|---|"
for q in 0 1 2; do
    name=$(echo "Low Medium High" | cut -d' ' -f$((q + 1)))
    echo "| $name | $(field $q fps) | $(field $q meanMs) | $(field $q medianMs) | $(field $q p95Ms) | $(field $q p99Ms) | $(field $q worstMs) | $(field $q cpuMsPerFrame) | $(field $q meanDraws) | $(field $q firstFrameS) | $(field $q sceneFrameS) | $(field $q peakMB) |"
done
cold="$OUT/q0-1.json"
echo
echo "Cold start (empty recipe cache, Low): first frame $(value "$cold" firstFrameS) s, house $(value "$cold" sceneFrameS) s, peak $(value "$cold" peakMB) MB."
echo "Managed garbage of the game thread after warm-up: $(field 0 allocatedBytesPerFrame) / $(field 1 allocatedBytesPerFrame) / $(field 2 allocatedBytesPerFrame) bytes a frame (Low / Medium / High)."
echo "Static batching: $(field 0 staticRenderers) renderers merged into $(field 0 staticBatches) meshes ($(field 0 staticVertices) vertices), $(field 0 dynamicRenderers) drawn on their own."

