#!/usr/bin/env bash
# Renders every sprite on one labelled sheet (on a grass-coloured background) for a visual check.
set -euo pipefail
assets="$(cd "$(dirname "$0")/../.." && pwd)/assets/sprites"
out="${1:-/tmp/zentari-sprites.png}"
montage -label '%t' "$assets"/animals/*.png "$assets"/bullets/*.png "$assets"/arena/*.png \
  "$assets"/ui/*.png -geometry '128x128>+6+6' -tile 10x -background '#6da34a' -pointsize 11 "$out"
echo "$out"
