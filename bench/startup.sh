#!/bin/sh
# Start-up of the Linux release package with and without ReadyToRun, beside the developer's build:
# launch to the window's first frame, to the start screen drawn (the scene a player meets first),
# and to the house drawn (--scene house). Median of RUNS runs each, under Xvfb, with the recipe
# cache warm (a player's every start but the first; one cold start is shown apart).
#
#   bench/startup.sh [RUNS]     (default 7; builds two packages into a temporary folder)
#
# Needs xvfb-run and a Release build (dotnet build Candlelit.slnx -c Release).
set -eu
cd "$(dirname "$0")/.."
RUNS=${1:-7}
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
DEV=src/Candlelit/bin/Release/net10.0/candlelit
[ -x "$DEV" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed" >&2; exit 1; }
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe

for r2r in true false; do
    CANDLELIT_R2R=$r2r bash release/build.sh 0.0.0-startup linux-x64 >/dev/null
    mkdir -p "$OUT/r2r-$r2r"
    tar -C "$OUT/r2r-$r2r" -xzf dist/candlelit-0.0.0-startup-linux-x64.tar.gz
done
rm -f dist/candlelit-0.0.0-startup-linux-x64.tar.gz

value() { sed -n "s/.*\"$2\": \([0-9.]*\).*/\1/p" "$1"; }
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# One start: BIN SCENE-ARGS... writes $OUT/last.json. Each kind keeps its own cache, warmed below.
start() {
    bin=$1; shift
    xvfb-run -a -s "-screen 0 1280x720x24" "$bin" "$@" --frames 30 --settings "$OUT/settings.json" \
        --stats "$OUT/last.json" >/dev/null 2>&1
}

row() { # NAME BIN
    export XDG_CACHE_HOME="$OUT/cache-$1"
    start "$2" --scene house
    cold_house=$(value "$OUT/last.json" sceneFrameS)
    : > "$OUT/first"; : > "$OUT/menu"; : > "$OUT/house"
    i=0
    while [ $i -lt "$RUNS" ]; do
        start "$2"
        value "$OUT/last.json" firstFrameS >> "$OUT/first"
        value "$OUT/last.json" sceneFrameS >> "$OUT/menu"
        start "$2" --scene house
        value "$OUT/last.json" sceneFrameS >> "$OUT/house"
        i=$((i + 1))
    done
    echo "| $1 | $(median < "$OUT/first") | $(median < "$OUT/menu") | $(median < "$OUT/house") | $cold_house |"
}

echo "Start-up, median of $RUNS runs, seconds from launch; Xvfb with Mesa llvmpipe; $(nproc) cores; load before: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "Command: bench/startup.sh $RUNS"
echo
echo "| Build | First frame | Start screen drawn | House drawn | House drawn, cold cache |"
echo "|---|---|---|---|---|"
row "Package, ReadyToRun" "$OUT/r2r-true/candlelit-0.0.0-startup-linux-x64/candlelit"
row "Package, JIT only" "$OUT/r2r-false/candlelit-0.0.0-startup-linux-x64/candlelit"
row "Developer build (dotnet build)" "$DEV"
echo
echo "Load after: $(cut -d' ' -f1-3 /proc/loadavg)"
