#!/bin/sh
# Adds Zentari to the desktop's application menu for this user: writes
# ~/.local/share/applications/zentari.desktop pointing at the zentari beside this script and
# puts the icon into the user's icon theme. Run it again after moving the folder;
# run it with --remove to take the entry away.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/zentari.desktop"
icon="$data/icons/hicolor/256x256/apps/zentari.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Removed $entry and $icon"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/zentari.png" "$icon"
# The entry names the executable by its full path, quoted as the desktop entry format wants.
sed -e "s|^Exec=.*|Exec=\"$here/zentari\"|" -e "s|^Icon=.*|Icon=$icon|" -e "/^Exec=/a Path=$here" \
  "$here/zentari.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Zentari is in the application menu: $entry"
