#!/bin/sh
# Frame rate, CPU, start-up and memory of the window in the shipped house at the quality levels,
# under Xvfb with Mesa's software rasteriser (llvmpipe): the floor of the machines the game must
# run on. Prints a Markdown table a place; docs/PERFORMANCE.md quotes them.
#
#   bench/window.sh [FRAMES] [RUNS] [PLACE] [LEVEL]   (default 600 frames, uncapped, 5 runs, bedroom, all levels)
#
#   PLACE  bedroom (the start of the road, the default), yard (just through the gate, its enemy
#          woken and in view over the fence), dining (the cakes' table), gallery, all (the four),
#          or X,Y,Z,YAW as --at takes it
#   LEVEL  low, medium, high (or 0, 1, 2) or all
#
# Each level and place runs RUNS times (interleaved); every figure is the median of the runs, with
# the lowest and highest beside the frame rate and the CPU time. LP_NUM_THREADS (the rasteriser's
# threads) and the renderer's switches (NOSCENE, NOOVERLAY) pass through to the game.
# Needs xvfb-run and a Release build (dotnet build Candlelit.slnx -c Release).
set -eu
cd "$(dirname "$0")/.."
FRAMES=${1:-600}
RUNS=${2:-5}
PLACE=${3:-bedroom}
LEVEL=${4:-all}
# CANDLELIT_BIN runs another build (a copy kept from before a change, for an A/B).
BIN=${CANDLELIT_BIN:-src/Candlelit/bin/Release/net10.0/candlelit}
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed" >&2; exit 1; }

# The pose of a named place (the player's centre and its yaw).
pose() {
    case "$1" in
        bedroom) echo "-1.05,1,1.5,17" ;;
        yard) echo "0,1,18,315" ;;      # inside the volume that brings the yard's enemy in
        dining) echo "1,1,39.5,270" ;;
        gallery) echo "-3.2,1,32.2,300" ;;
        *,*,*) echo "$1" ;;
        *) echo "unknown place '$1': bedroom, yard, dining, gallery, all or X,Y,Z,YAW" >&2; exit 2 ;;
    esac
}
case "$PLACE" in all) PLACES="bedroom yard dining gallery" ;; *) PLACES=$PLACE ;; esac
for p in $PLACES; do pose "$p" >/dev/null; done
case "$LEVEL" in
    all) LEVELS="0 1 2" ;; low|0) LEVELS=0 ;; medium|1) LEVELS=1 ;; high|2) LEVELS=2 ;;
    *) echo "unknown level '$LEVEL': low, medium, high or all" >&2; exit 2 ;;
esac

# Software GL even where a GPU exists, so figures compare across machines.
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe
[ -n "${LP_NUM_THREADS:-}" ] && export LP_NUM_THREADS
# A recipe cache of the script's own: the very first run starts cold, the others warm.
export XDG_CACHE_HOME="$OUT/cache"

key() { echo "$1" | tr ',.-' 'pdm'; }
run() { # place level run
    xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --scene house --quality "$2" --width 1280 --height 720 --at "$(pose "$1")" \
        --frames "$FRAMES" --uncapped --settings "$OUT/settings.json" --stats "$OUT/$(key "$1")-q$2-$3.json" >/dev/null 2>&1
}
value() { sed -n "s/.*\"$2\": \([-0-9.]*\).*/\1/p" "$1"; }
# The sorted values of a field over a place and level's runs, one a line.
values() { for f in "$OUT/$P"-q$1-*.json; do value "$f" "$2"; done | sort -n; }
median() { values "$1" "$2" | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.3f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
spread() { echo "$(median "$1" "$2") ($(values "$1" "$2" | head -1)-$(values "$1" "$2" | tail -1))"; }

load_before=$(cut -d' ' -f1-3 /proc/loadavg)
r=1
while [ $r -le "$RUNS" ]; do
    for p in $PLACES; do for q in $LEVELS; do run "$p" $q $r; done; done
    r=$((r + 1))
done
load_after=$(cut -d' ' -f1-3 /proc/loadavg)

echo "1280x720, $FRAMES frames a level, uncapped, median (lowest-highest) of $RUNS runs"
echo "GL: Mesa llvmpipe under Xvfb; rasteriser threads: ${LP_NUM_THREADS:-all}; $(nproc) cores; load average before/after: $load_before / $load_after; command: ${LP_NUM_THREADS:+LP_NUM_THREADS=$LP_NUM_THREADS }bench/window.sh $FRAMES $RUNS $PLACE $LEVEL"
first=1
for p in $PLACES; do
    P=$(key "$p")
    echo
    echo "Place: $p (--at $(pose "$p"))"
    echo
    echo "| Level | FPS (mean) | Mean ms | Median ms | 95th ms | 99th ms | Worst ms | CPU ms a frame | Draws | First frame s | House s | Peak MB |"
    echo "|---|---|---|---|---|---|---|---|---|---|---|---|"
    for q in $LEVELS; do
        name=$(echo "Low Medium High" | cut -d' ' -f$((q + 1)))
        echo "| $name | $(spread $q fps) | $(median $q meanMs) | $(median $q medianMs) | $(median $q p95Ms) | $(median $q p99Ms) | $(median $q worstMs) | $(spread $q cpuMsPerFrame) | $(median $q meanDraws) | $(median $q firstFrameS) | $(median $q sceneFrameS) | $(spread $q peakMB) |"
    done
    if [ $first = 1 ]; then
        first=0
        q=$(echo $LEVELS | cut -d' ' -f1)
        cold="$OUT/$P-q$q-1.json"
        garbage=""; for l in $LEVELS; do garbage="$garbage${garbage:+ / }$(median $l allocatedBytesPerFrame)"; done
        echo
        echo "Cold start (empty recipe cache, the first run): first frame $(value "$cold" firstFrameS) s, house $(value "$cold" sceneFrameS) s, peak $(value "$cold" peakMB) MB."
        echo "Managed garbage of the game thread after warm-up (median, level by level): $garbage bytes a frame."
        echo "Static batching: $(median $q staticRenderers) renderers merged into $(median $q staticBatches) meshes ($(median $q staticVertices) vertices), $(median $q dynamicRenderers) drawn on their own."
    fi
done
