#!/bin/sh
# How many lights the 3D pass's pixels loop over, at the four places of bench/window.sh and each
# quality level: the renderer paints each pixel with its draw's light count (SHOWLIGHTS), and
# ImageMagick averages the screenshot (sky and other undrawn pixels count as none).
# With "overdraw": how many times over the lit programs shade a pixel (SHOWOVERDRAW: each shaded
# pixel adds 1/255), the mean and, in brackets, the share of pixels shaded more than once.
#
#   bench/lights.sh [overdraw]   (CANDLELIT_BIN=PATH measures another build that has the switch)
#
# Needs xvfb-run, ImageMagick and a Release build (dotnet build Candlelit.slnx -c Release).
set -eu
cd "$(dirname "$0")/.."
BIN=${CANDLELIT_BIN:-src/Candlelit/bin/Release/net10.0/candlelit}
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
[ -x "$BIN" ] || { echo "build first: dotnet build Candlelit.slnx -c Release" >&2; exit 1; }
MODE=${1:-lights}
case "$MODE" in
    lights) export SHOWLIGHTS=1 ;;
    overdraw) export SHOWOVERDRAW=1 ;;
    *) echo "unknown mode '$MODE': lights or overdraw" >&2; exit 2 ;;
esac
export LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe NOOVERLAY=1
# The same poses as bench/window.sh: bedroom, yard, dining, gallery.
PLACES="-1.05,1,1.5,17 0,1,18,315 1,1,39.5,270 -3.2,1,32.2,300"
echo "| Level | Bedroom | Yard | Dining | Gallery |"
echo "|---|---|---|---|---|"
for q in 0 1 2; do
    set --
    for at in $PLACES; do set -- "$@" --at "$at"; done
    # A busy machine's xvfb-run now and then fails to find a free display: try again. The game's
    # exit code is not the test: a place whose every pixel loops over as many lights is one
    # colour, which the screenshot check calls blank.
    for try in 1 2 3; do
        xvfb-run -a -s "-screen 0 1280x720x24" "$BIN" --scene house --quality $q --width 1280 --height 720 "$@" \
            --frames 40 --settings "$OUT/settings.json" --screenshot "$OUT/q$q.png" >"$OUT/log" 2>&1 || true
        [ -f "$OUT/q${q}_4.png" ] && break
        [ $try = 3 ] && { tail -5 "$OUT/log" >&2; exit 1; }
    done
    row="| $(echo "Low Medium High" | cut -d' ' -f$((q + 1))) |"
    for i in 1 2 3 4; do
        if [ "$MODE" = lights ]; then
            mean=$(convert "$OUT/q${q}_$i.png" -channel R -separate -format "%[fx:mean*8]" info:)
            row="$row $(printf '%.2f' "$mean") |"
        else
            mean=$(convert "$OUT/q${q}_$i.png" -channel R -separate -format "%[fx:mean*255]" info:)
            over=$(convert "$OUT/q${q}_$i.png" -channel R -separate -threshold 0.6% -format "%[fx:mean*100]" info:)
            row="$row $(printf '%.2f (%.0f %%)' "$mean" "$over") |"
        fi
    done
    echo "$row"
done
