#!/usr/bin/env bash
# Makes the player packages: build/package.sh RID... | all
#   RID is linux-x64, win-x64, osx-x64 or osx-arm64; "all" makes every one of them.
# Each package is artifacts/zentari-VERSION-RID.tar.gz (.zip for Windows) with one top folder
# zentari-VERSION-RID/ holding the game `zentari` and the relay server `zentari-relay`, both
# self-contained (no .NET needed), with the game's assets, README and licences beside them.
# linux-x64 is compiled natively (Native AOT); the others are trimmed single-file executables
# (the game's code compiled ahead to ReadyToRun), since native compilation for Windows and macOS
# needs their own linkers. ZENTARI_PACKAGE_AOT=0
# builds linux-x64 the same way as the others.
# The runtime packs come from the NuGet registry on first use (or the local package cache).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)

usage() { echo "usage: build/package.sh RID... | all   (RID: ${all_rids[*]})" >&2; exit 2; }
(($#)) || usage
rids=()
for arg in "$@"; do
  case "$arg" in
    all) rids+=("${all_rids[@]}") ;;
    linux-x64 | win-x64 | osx-x64 | osx-arm64) rids+=("$arg") ;;
    *) usage ;;
  esac
done

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out="$root/artifacts"
# Builds for a runtime go to their own folders, so the ordinary build and tests are never touched.
work="$out/.build"
mkdir -p "$out" "$work"

native_toolchain() { command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1; }

game=src/Zentari.Desktop/Zentari.Desktop.csproj
relay=src/Zentari.RelayServer/Zentari.RelayServer.csproj

# publish PROJECT RID MODE DEST: one self-contained executable (and its native libraries) into DEST.
publish() {
  local project="$1" rid="$2" mode="$3" dest="$4"
  local props=(-c Release -r "$rid" --self-contained true -p:CustomAfterMicrosoftCommonTargets="$root/build/package/Package.targets" -p:DebugType=none)
  if [ "$mode" = aot ]; then
    props+=(-p:PublishAot=true -p:StripSymbols=true)
    command -v clang >/dev/null 2>&1 || props+=(-p:CppCompilerAndLinker=gcc)
  else
    props+=(-p:PublishSingleFile=true -p:PublishTrimmed=true)
    # The game's code is compiled ahead for its first frames (about half the time to the menu,
    # at twice the size); the relay, a server that starts once, stays small.
    [ "$project" = "$game" ] && props+=(-p:PublishReadyToRun=true)
  fi
  dotnet publish "$project" "${props[@]}" --artifacts-path "$work/$rid-$mode" -o "$dest" -nologo -clp:ErrorsOnly
}

for rid in "${rids[@]}"; do
  name="zentari-$version-$rid"
  stage="$out/.stage/$name"
  rm -rf "$out/.stage" && mkdir -p "$stage"
  mode=single-file
  if [ "$rid" = linux-x64 ] && [ "${ZENTARI_PACKAGE_AOT:-1}" != 0 ] && native_toolchain; then
    mode=aot
  fi
  echo "== $name ($mode)"
  started=$SECONDS
  publish "$game" "$rid" "$mode" "$stage"
  publish "$relay" "$rid" "$mode" "$out/.stage/relay"
  exe=""
  [[ "$rid" == win-* ]] && exe=".exe"
  mv "$out/.stage/relay/zentari-relay$exe" "$stage/"
  rm -rf "$out/.stage/relay"
  # Symbols, documentation, the relay's empty static-web-assets manifest and ASP.NET Core's module
  # for IIS (Windows) are of no use to players.
  find "$stage" -maxdepth 1 -type f \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' -o -name '*.json' \
    -o -name 'aspnetcorev2_inprocess.dll' \) -delete

  cp build/package/README.txt "$stage/README.txt"
  cp build/package/THIRD-PARTY-NOTICES.txt "$stage/"
  cp assets/ASSETS.md "$stage/LICENSES-ASSETS.md"
  if [[ "$rid" == linux-* ]]; then
    cp build/package/zentari.desktop build/package/install-desktop-entry.sh "$stage/"
    cp assets/icon/zentari.png "$stage/zentari.png"
    chmod 755 "$stage/install-desktop-entry.sh"
  fi

  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [[ "$rid" == win-* ]]; then
    if command -v zip >/dev/null 2>&1; then
      (cd "$out/.stage" && zip -qr -X "$out/$name.zip" "$name")
    else
      (cd "$out/.stage" && python3 -m zipfile -c "$out/$name.zip" "$name")
    fi
    archive="$out/$name.zip"
  else
    tar -C "$out/.stage" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
    archive="$out/$name.tar.gz"
  fi
  unpacked=$(du -sk "$stage" | cut -f1)
  game_bytes=$(stat -c %s "$stage/zentari$exe")
  relay_bytes=$(stat -c %s "$stage/zentari-relay$exe")
  echo "   $archive: $(stat -c %s "$archive") bytes packed, $((unpacked / 1024)) MB unpacked (zentari$exe $((game_bytes / 1048576)) MB, zentari-relay$exe $((relay_bytes / 1048576)) MB), $((SECONDS - started)) s"
  rm -rf "$out/.stage"
done
