#!/usr/bin/env bash
# Builds the packages players run: self-contained, ReadyToRun-compiled builds with the content folder beside
# the executable, for Linux x64 (with a .desktop entry and icon) and Windows x64.
#
#   tools/publish.sh                       # both, into dist/, with a .tar.gz and a .zip
#   tools/publish.sh --out /tmp/d linux-x64 --no-archive
set -euo pipefail
cd "$(dirname "$0")/.."

out="dist"
archive=1
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        --no-archive) archive=0; shift ;;
        linux-x64|win-x64) rids+=("$1"); shift ;;
        *) echo "Usage: tools/publish.sh [--out DIR] [--no-archive] [linux-x64] [win-x64]" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

for rid in "${rids[@]}"; do
    name="Beanstead-$version-$rid"
    dir="$out/$name"
    rm -rf "$dir"
    echo "publish: $name"
    dotnet publish src/Beanstead/Beanstead.csproj -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
        -o "$dir" -nologo -v quiet

    # The game finds content/ beside its executable.
    cp -r content "$dir/content"
    cp content/Resources/Fonts/LICENSES.md "$dir/FONT-LICENSES.md"

    if [ "$rid" = linux-x64 ]; then
        cp tools/packaging/beanstead.desktop tools/packaging/beanstead.png tools/packaging/install-desktop-entry.sh "$dir/"
        chmod +x "$dir/Beanstead" "$dir/install-desktop-entry.sh"
    fi

    if [ "$archive" -eq 1 ]; then
        python3 - "$out" "$name" "$rid" <<'PY'
import os, shutil, sys
out, name, rid = sys.argv[1:4]
kind = "gztar" if rid.startswith("linux") else "zip"
path = shutil.make_archive(os.path.join(out, name), kind, root_dir=out, base_dir=name)
print("publish:", path)
PY
    fi
done
