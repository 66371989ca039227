#!/usr/bin/env bash
# Lists each release package (into DIST/NAME.contents.txt, size and path a line) and checks it holds what its platform needs to start the game:
# the executable, the window library's native library for that platform, the game's assemblies,
# the content, the papers and the icon. Windows and macOS packages cannot run here; this is
# their proof.
#
#   bash release/check-packages.sh VERSION [DIST]     (DIST defaults to dist/)
set -euo pipefail
version=${1:?give the version the packages were built as}
dist=${2:-dist}
here=$(cd "$(dirname "$0")" && pwd)
fail=0
hex() { od -An -v -tx1 "$1" | tr -d ' \n'; }
# What the package weighs unpacked, by part: "SIZE PATH" lines in, one line out.
weigh() {
    awk '{ size = $1; path = $2
        if (path ~ /\/content\//) c += size
        else if (path ~ /(libraylib\.so|raylib\.dll|libraylib\.dylib)$/) n += size
        else if (path ~ /\/(candlelit|Candlelit\.[A-Za-z]+|Raylib-cs|Jitter2)\.(dll|pdb)$/ || path ~ /\/icon\// || path ~ /\.(txt|md|desktop|sh|plist|icns)$/) g += size
        else r += size }
        END { printf "  unpacked: runtime %.1f MB, raylib %.1f MB, game assemblies, icon and papers %.1f MB, content %.2f MB\n", r / 1048576, n / 1048576, g / 1048576, c / 1048576 }'
}
need() { # LISTING PATH WHAT
    if grep -qxF "$2" "$1"; then echo "  ok  $2"; else echo "  MISSING  $2 ($3)"; fail=1; fi
}
common() { # LISTING ROOT
    need "$1" "$2candlelit.dll" "the game"
    need "$1" "$2Candlelit.Engine.dll" "the engine"
    need "$1" "$2Candlelit.Game.dll" "the game's components"
    need "$1" "$2Raylib-cs.dll" "the window library's binding"
    need "$1" "$2Jitter2.dll" "physics"
    need "$1" "$2System.Private.CoreLib.dll" "the runtime"
    need "$1" "$2icon/candlelit-256.png" "the window's icon"
    # Every content file of the repository, none left behind.
    local missing=0 total=0
    while IFS= read -r f; do
        total=$((total + 1))
        grep -qxF "$2content/${f#src/Candlelit.Game/content/}" "$1" || { echo "  MISSING  $2content/${f#src/Candlelit.Game/content/}"; missing=1; }
    done < <(git -C "$here/.." ls-files src/Candlelit.Game/content)
    [ $missing -eq 0 ] && echo "  ok  all $total content files" || fail=1
}
papers() { # LISTING ROOT
    need "$1" "$2README.txt" "the player's README"
    need "$1" "$2LICENSE.txt" "the licence"
    need "$1" "$2THIRD-PARTY-NOTICES.md" "third-party notices"
}

for rid in linux-x64 win-x64 osx-x64 osx-arm64; do
    name=candlelit-$version-$rid
    listing=$(mktemp)
    case "$rid" in
        linux-*)
            file=$dist/$name.tar.gz
            [ -f "$file" ] || { echo "MISSING $file"; fail=1; continue; }
            tar -tzvf "$file" | awk '{ print $1, $NF }' > "$listing.modes"
            tar -tzvf "$file" | awk '$1 !~ /^d/ { print $3, $NF }' > "$listing.sizes"
            tar -tzf "$file" > "$listing"
            ;;
        *)
            file=$dist/$name.zip
            [ -f "$file" ] || { echo "MISSING $file"; fail=1; continue; }
            unzip -Z1 "$file" > "$listing"
            unzip -Z -l "$file" | awk '$1 ~ /^-/ { print $4, $NF }' > "$listing.sizes"
            ;;
    esac
    # The whole listing stays beside the package.
    sort -k2 "$listing.sizes" > "$dist/$name.contents.txt"
    echo "$file: $(grep -vc '/$' "$listing") files, $(du -h "$file" | cut -f1) (listed in $dist/$name.contents.txt)"
    weigh < "$listing.sizes"
    case "$rid" in
        linux-*)
            root=$name/
            common "$listing" "$root"; papers "$listing" "$root"
            need "$listing" "${root}candlelit" "the executable"
            need "$listing" "${root}libraylib.so" "raylib for Linux"
            need "$listing" "${root}libcoreclr.so" "the runtime for Linux"
            need "$listing" "${root}candlelit.desktop" "the desktop entry"
            need "$listing" "${root}install-desktop-entry.sh" "its installer"
            grep -q "^-rwx.* ${root}candlelit$" "$listing.modes" || { echo "  NOT EXECUTABLE ${root}candlelit"; fail=1; }
            ;;
        win-*)
            root=$name/
            common "$listing" "$root"; papers "$listing" "$root"
            need "$listing" "${root}candlelit.exe" "the executable"
            need "$listing" "${root}raylib.dll" "raylib for Windows"
            need "$listing" "${root}coreclr.dll" "the runtime for Windows"
            # The icon is inside the executable: its 256 px image is there byte for byte.
            unzip -p "$file" "${root}candlelit.exe" > "$listing.exe"
            # A windowed program (PE subsystem 2), so no console opens behind the game.
            pe=$(od -An -tu4 -j60 -N4 "$listing.exe" | tr -d ' ')
            if [ "$(od -An -tu2 -j$((pe + 24 + 68)) -N2 "$listing.exe" | tr -d ' ')" = 2 ]; then echo "  ok  candlelit.exe is a windowed program"
            else echo "  NOT WINDOWED ${root}candlelit.exe"; fail=1; fi
            if hex "$listing.exe" | grep -qF "$(hex "$here/icon/candlelit-256.png")"; then echo "  ok  the icon is inside candlelit.exe"
            else echo "  NO ICON inside ${root}candlelit.exe"; fail=1; fi
            ;;
        osx-*)
            root=$name/Candlelit.app/Contents/
            common "$listing" "${root}MacOS/"; papers "$listing" "$name/"
            need "$listing" "${root}MacOS/candlelit" "the executable"
            need "$listing" "${root}MacOS/libraylib.dylib" "raylib for macOS"
            need "$listing" "${root}MacOS/libcoreclr.dylib" "the runtime for macOS"
            need "$listing" "${root}Info.plist" "the bundle's description"
            need "$listing" "${root}Resources/candlelit.icns" "the bundle's icon"
            unzip -Z "$file" "${root}MacOS/candlelit" | grep -q '^-rwx' || { echo "  NOT EXECUTABLE ${root}MacOS/candlelit"; fail=1; }
            ;;
    esac
    rm -f "$listing" "$listing.modes" "$listing.exe" "$listing.sizes"
done
[ $fail -eq 0 ] && echo "packages complete" || { echo "packages incomplete" >&2; exit 1; }
