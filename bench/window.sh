#!/bin/sh
# Frame rate, start-up and memory of the window in the shipped house at the three quality
# levels, under Xvfb with Mesa's software rasteriser (llvmpipe): the floor of the machines the
# game must run on. Prints a Markdown table; docs/PERFORMANCE.md quotes it.
#
#   bench/window.sh [FRAMES]       (default 600 frames a level, uncapped)
#
# Needs xvfb-run and a Release build (dotnet build Candlelit.slnx -c Release).
set -eu
cd "$(dirname "$0")/.."
FRAMES=${1:-600}
BIN=src/Candlelit/bin/Release/net10.0/candlelit
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed" >&2; exit 1; }

# Software GL even where a GPU exists, so figures compare across machines.
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe
renderer="Mesa llvmpipe (Xvfb has no GPU)"

run() { # level
    xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --scene house --quality "$1" --width 1280 --height 720 \
        --frames "$FRAMES" --uncapped --settings "$OUT/settings.json" --stats "$OUT/q$1.json" >/dev/null 2>&1
}
field() { sed -n "s/.*\"$2\": \([0-9.]*\).*/\1/p" "$OUT/q$1.json"; }

echo "Scene: house (the start of the shipped house, the bedroom), 1280x720, $FRAMES frames a level, uncapped"
echo "GL: ${renderer:-unknown}; $(nproc) cores; command: bench/window.sh $FRAMES"
echo
echo "| Level | FPS (mean) | Mean ms | Median ms | 95th ms | 99th ms | Worst ms | Draws | First frame s | Peak MB |"
echo "|---|---|---|---|---|---|---|---|---|---|"
for q in 0 1 2; do
    run $q
    name=$(echo "Low Medium High" | cut -d' ' -f$((q + 1)))
    echo "| $name | $(field $q fps) | $(field $q meanMs) | $(field $q medianMs) | $(field $q p95Ms) | $(field $q p99Ms) | $(field $q worstMs) | $(field $q meanDraws) | $(field $q firstFrameS) | $(field $q peakMB) |"
done
