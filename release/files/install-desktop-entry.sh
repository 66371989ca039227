#!/bin/sh
# Adds Candlelit to this user's application menu, with its icon, pointing at this folder.
# Run it again after moving the folder; --remove takes the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/candlelit.desktop"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    for n in 16 24 32 48 64 128 256; do rm -f "$data/icons/hicolor/${n}x${n}/apps/candlelit.png"; done
    echo "removed $entry"
    exit 0
fi
for n in 16 24 32 48 64 128 256; do
    mkdir -p "$data/icons/hicolor/${n}x${n}/apps"
    cp "$here/icon/candlelit-$n.png" "$data/icons/hicolor/${n}x${n}/apps/candlelit.png"
done
mkdir -p "$data/applications"
# Exec quotes the path by the desktop entry rules (\ " ` $ escaped, then every \ doubled, % as %%).
exec_path=$(printf '%s' "$here/candlelit" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
path_value=$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')
{
    grep -v -e '^Exec=' -e '^Path=' "$here/candlelit.desktop"
    printf 'Exec="%s"\n' "$exec_path"
    printf 'Path=%s\n' "$path_value"
} > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" 2>/dev/null || true
echo "installed $entry"
