#!/usr/bin/env bash
# Downloads the pinned npm packages that the animal sprites and fonts come from into a
# work folder (default: /tmp/zentari-assets-src). Nothing here is committed.
set -euo pipefail

work="${1:-/tmp/zentari-assets-src}"
packages=(
  "fluentui-emoji@1.3.0"
  "@expo-google-fonts/fredoka@0.4.1"
  "@expo-google-fonts/nunito@0.4.2"
)

mkdir -p "$work"
cd "$work"
for spec in "${packages[@]}"; do
  # "@scope/name@1.2.3" -> folder "name"
  name="${spec%@*}"
  folder="${name##*/}"
  if [[ -d "$folder/package" ]]; then
    continue
  fi
  tarball="$(npm pack --silent "$spec")"
  mkdir -p "$folder"
  tar xzf "$tarball" -C "$folder"
  rm -f "$tarball"
done
echo "$work"
