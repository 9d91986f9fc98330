#!/usr/bin/env bash
# Makes the README's screenshots with the game's own --screenshot, in a 1280×720 window under Xvfb:
# docs/menu.png (the main menu, on this computer's own relay) and docs/match.png (a hosted match).
#
#   docs/screenshots.sh
#
# Needs dotnet and xvfb-run (apt-get install xvfb xauth).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
window=(xvfb-run -a -s "-screen 0 1280x720x24")

"${window[@]}" "$zentari" --frames 240 --screenshot "$root/docs/menu.png" --settings-dir "$work/menu" >/dev/null
"${window[@]}" "$zentari" --host --port 0 --seed 3 --frames 150 --screenshot "$root/docs/match.png" --settings-dir "$work/match" >/dev/null
echo "docs/menu.png and docs/match.png written"
