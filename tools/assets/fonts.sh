#!/usr/bin/env bash
# Copies the two interface fonts (SIL Open Font Licence 1.1) and their licence texts from the
# packages fetched by fetch_packages.sh into assets/fonts/.
set -euo pipefail

src="${1:-/tmp/zentari-assets-src}"
out="$(cd "$(dirname "$0")/../.." && pwd)/assets/fonts"
mkdir -p "$out"

# Rounded display font for titles.
cp "$src/fredoka/package/600SemiBold/Fredoka_600SemiBold.ttf" "$out/Fredoka-SemiBold.ttf"
cp "$src/fredoka/package/LICENSE_FONT" "$out/Fredoka-OFL.txt"
# Very readable font for the interface text.
cp "$src/nunito/package/400Regular/Nunito_400Regular.ttf" "$out/Nunito-Regular.ttf"
cp "$src/nunito/package/700Bold/Nunito_700Bold.ttf" "$out/Nunito-Bold.ttf"
cp "$src/nunito/package/LICENSE_FONT" "$out/Nunito-OFL.txt"
