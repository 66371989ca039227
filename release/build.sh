#!/usr/bin/env bash
# Release packages of the game, self-contained (the .NET runtime inside), one per platform:
#
#   bash release/build.sh [VERSION] [RID...]
#
# VERSION defaults to the tag on the current commit (v1.2.3 gives 1.2.3). RIDs default to
# linux-x64 win-x64 osx-x64 osx-arm64. Packages go to dist/:
#   candlelit-VERSION-linux-x64.tar.gz   the game folder, a .desktop entry and its installer, the icon
#   candlelit-VERSION-win-x64.zip        the game folder; candlelit.exe carries the icon
#   candlelit-VERSION-osx-*.zip          Candlelit.app (unsigned by a developer: ad-hoc only)
# CANDLELIT_R2R=false builds without ReadyToRun (to measure what it brings).
set -euo pipefail
cd "$(dirname "$0")/.."

version=${1:-}
if [ -z "$version" ]; then
    version=$(git describe --tags --exact-match 2>/dev/null || true)
    version=${version#v}
fi
if ! printf '%s' "$version" | grep -Eq '^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$'; then
    echo "release/build.sh: give a version like 1.2.0 or 1.2.0-beta.1 (or tag the commit v1.2.0); got '${version}'" >&2
    exit 2
fi
shift || true
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
r2r=${CANDLELIT_R2R:-true}
# The runtime the packages carry; pinned to one the package feed serves for every platform.
runtime=10.0.12

dist=$PWD/dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
nuget=$(dotnet nuget locals global-packages --list | sed 's/^[^:]*: *//')
# Jitter2's own notices ship beside it, from the version the engine references.
jitter=$(sed -n 's/.*Include="Jitter2" Version="\([^"]*\)".*/\1/p' src/Candlelit.Engine/Candlelit.Engine.csproj)

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-x64|osx-arm64) ;;
        *) echo "release/build.sh: no package for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
    esac
    name=candlelit-$version-$rid
    pub=$work/$rid
    echo "== $name (ReadyToRun: $r2r)"
    # Its own intermediate folders, so a package build never disturbs the developer's build.
    dotnet publish src/Candlelit/Candlelit.csproj -c Release -r "$rid" --self-contained \
        -p:Version="$version" -p:RuntimeFrameworkVersion="$runtime" -p:PublishReadyToRun="$r2r" \
        -p:PublishDocumentationFiles=false --artifacts-path "$work/artifacts" -o "$pub" -v quiet -nologo
    # The player's papers.
    sed "s/@VERSION@/$version/" release/files/README.txt > "$pub/README.txt"
    cp LICENSE "$pub/LICENSE.txt"
    cp THIRD-PARTY-NOTICES.md "$pub/THIRD-PARTY-NOTICES.md"
    cp "$nuget/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$pub/Jitter2-THIRD-PARTY-NOTICES.txt"
    cp "$nuget/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT" "$pub/dotnet-THIRD-PARTY-NOTICES.txt"
    case "$rid" in
        linux-*)
            cp release/files/candlelit.desktop "$pub/"
            cp release/files/install-desktop-entry.sh "$pub/"
            chmod +x "$pub/install-desktop-entry.sh" "$pub/candlelit"
            mv "$pub" "$work/$name"
            tar -C "$work" --owner=0 --group=0 --sort=name -czf "$dist/$name.tar.gz" "$name"
            ;;
        win-*)
            mv "$pub" "$work/$name"
            (cd "$work" && rm -f "$dist/$name.zip" && zip -qr -X "$dist/$name.zip" "$name")
            ;;
        osx-*)
            app=$work/$name/Candlelit.app
            mkdir -p "$app/Contents/Resources"
            # The papers stand beside the app; the game folder is the bundle's MacOS folder.
            mv "$pub/README.txt" "$pub/LICENSE.txt" "$pub/THIRD-PARTY-NOTICES.md" "$work/$name/"
            mv "$pub" "$app/Contents/MacOS"
            cp release/icon/candlelit.icns "$app/Contents/Resources/candlelit.icns"
            sed -e "s/@VERSION@/$version/" -e "s/@SHORTVERSION@/${version%%-*}/" release/files/Info.plist > "$app/Contents/Info.plist"
            chmod +x "$app/Contents/MacOS/candlelit"
            (cd "$work" && rm -f "$dist/$name.zip" && zip -qr -X -y "$dist/$name.zip" "$name")
            ;;
    esac
    echo "   $(du -h "$dist/$name".* | cut -f1)  dist/$(basename "$dist/$name".*)"
done
