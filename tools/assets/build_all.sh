#!/usr/bin/env bash
# Regenerates everything under assets/ from the scripts in this folder, then checks the result.
# Development-time tools: apt-get install -y librsvg2-bin imagemagick vorbis-tools; node/npm.
set -euo pipefail

export PYTHONDONTWRITEBYTECODE=1
here="$(cd "$(dirname "$0")" && pwd)"
src="${1:-/tmp/zentari-assets-src}"
for tool in rsvg-convert convert oggenc npm python3; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done

"$here/fetch_packages.sh" "$src" >/dev/null
cd "$here"
python3 animals.py "$src"
cp "$src/fluentui-emoji/package/LICENSE" ../../assets/sprites/animals/LICENSE-fluentui-emoji.txt
python3 bullets.py
python3 arena.py
python3 ui.py
python3 icon.py
./fonts.sh "$src"
python3 sounds.py
python3 music.py
python3 check.py
