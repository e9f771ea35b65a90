#!/usr/bin/env bash
# Writes a copy of the game's content folder with the window benchmark's scenes and the looks sheet added to its
# build list, so that `--content-dir DIR --level Bench_Characters_10 --bench-window` (or `--level Looks_Sheet
# --screenshot FILE`) can load them. Usage: make-content.sh DIR
set -euo pipefail
if [ $# -ne 1 ]; then
    echo "usage: $0 DIR" >&2
    exit 2
fi
here="$(cd "$(dirname "$0")" && pwd)"
content="$here/../../content"
out="$1"
# Only a folder this script wrote before (it leaves a marker) is replaced; any other folder with files is refused.
if [ -e "$out" ] && [ -n "$(ls -A "$out")" ]; then
    if [ ! -f "$out/.bench-content" ]; then
        echo "$0: $out has files and was not written by this script; give an empty or new folder" >&2
        exit 1
    fi
    rm -rf "$out"
fi
mkdir -p "$out"
touch "$out/.bench-content"
cp -R "$content/." "$out/"
cp "$here"/*.json "$out/scenes/"
scenes=""
for file in "$here"/*.json; do
    scenes="$scenes, \"scenes/$(basename "$file")\""
done
# The build list is one JSON array of scene paths: the bench scenes go at its end.
sed -i "s|\\]\\s*}\\s*\$|$scenes] }|" "$out/build-scenes.json"
