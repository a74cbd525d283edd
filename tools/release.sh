#!/usr/bin/env bash
# Builds CupRacer for players: a self-contained program per platform (no .NET needed on the
# player's machine), each in a folder with its assets and raylib's native library, and packed
# for handing out (.tar.gz for Linux and macOS, .zip for Windows).
#
#   tools/release.sh [--rid RID]... [--out DIR] [--no-archive]
#
#   --rid RID      build only this platform (repeatable): linux-x64, win-x64, osx-arm64; default all three
#   --out DIR      where the builds go (default artifacts/release); DIR/build holds the intermediate files
#   --no-archive   leave the folders, do not pack them
#
# The .NET runtime that goes into each build is pinned (RUNTIME_VERSION below, or the environment
# variable CUPRACER_RUNTIME_VERSION), so every build of a commit carries the same one.
set -euo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)
runtime_version=${CUPRACER_RUNTIME_VERSION:-10.0.12}
out="$repo/artifacts/release"
archive=1
rids=()

usage() { sed -n '6,10p' "$0" | sed 's/^# \{0,1\}//'; }

while (($#)); do
    case "$1" in
        --rid) rids+=("${2:?--rid needs a value}"); shift 2 ;;
        --out) out="${2:?--out needs a value}"; shift 2 ;;
        --no-archive) archive=0; shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "release: unknown argument '$1'" >&2; usage >&2; exit 2 ;;
    esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

# What raylib's own library is called on each platform; the build is no good without it.
native_library() {
    case "$1" in
        linux-*) echo libraylib.so ;;
        win-*) echo raylib.dll ;;
        osx-*) echo libraylib.dylib ;;
        *) echo "release: no raylib library is known for '$1'" >&2; return 1 ;;
    esac
}

pack() {
    local rid=$1 name=$2
    (
        cd "$out"
        case "$rid" in
            win-*)
                rm -f "$name.zip"
                if command -v zip >/dev/null 2>&1; then zip -qr "$name.zip" "$name"
                else python3 -m zipfile -c "$name.zip" "$name"; fi
                echo "$out/$name.zip" ;;
            *)
                # tar keeps the program's execute bit, which a zip made here would not carry to a Mac.
                tar -czf "$name.tar.gz" "$name"
                echo "$out/$name.tar.gz" ;;
        esac
    )
}

for rid in "${rids[@]}"; do
    lib=$(native_library "$rid")
    name="CupRacer-$rid"
    dest="$out/$name"
    rm -rf "$dest"
    echo "== $rid: .NET $runtime_version, into $dest"
    # Own intermediate folders (--artifacts-path), so a release never mixes with a developer's bin/ and obj/.
    dotnet publish "$repo/src/CupRacer.Desktop/CupRacer.Desktop.csproj" \
        -c Release -r "$rid" --self-contained true \
        --artifacts-path "$out/build" -o "$dest" \
        -p:RuntimeFrameworkVersion="$runtime_version" \
        -p:PublishSingleFile=true -p:DebugType=embedded \
        -nologo -v quiet

    exe=CupRacer.Desktop
    [[ $rid == win-* ]] && exe=CupRacer.Desktop.exe
    [[ -f "$dest/$exe" ]] || { echo "release: $rid: the program $exe is missing" >&2; exit 1; }
    mv "$dest/$exe" "$dest/${exe/.Desktop/}"
    [[ -f "$dest/$lib" ]] || { echo "release: $rid: raylib's $lib is missing" >&2; exit 1; }
    [[ -f "$dest/assets/Scenes/Start.json" ]] || { echo "release: $rid: the assets are missing" >&2; exit 1; }

    cp "$repo/tools/release/README.txt" "$dest/README.txt"
    if [[ $rid == linux-* ]]; then
        cp "$repo/tools/release/linux/CupRacer.desktop" "$dest/"
        install -m 755 "$repo/tools/release/linux/install-desktop-entry.sh" "$dest/"
    fi
    ((archive)) && pack "$rid" "$name"
done
echo "Done: $out"
