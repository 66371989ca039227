#!/bin/sh
# Plays every closed-loop walk again (the whole road from launch, the house route) and writes the
# input scripts they record over the stored ones in tests/Candlelit.Tests/*/scripts. Run it after a
# change to the house, the route or the timing, then commit the scripts with the change.
set -e
cd "$(dirname "$0")/.."
CANDLELIT_REFRESH_SCRIPTS=1 dotnet test tests/Candlelit.Tests -c Release --filter "Category=WritesScripts" "$@"
