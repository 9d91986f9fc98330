#!/usr/bin/env bash
# Start-up and memory of the Linux package against the same game from the source, side by side:
#   launch to the first frame of the main menu, and launch to lobby ready (relay authenticated,
#   room list in hand) with the game's own embedded relay, in 1280x720 windows under Xvfb; then
#   the peak memory of a headless three-minute bot match.
#
#   bench/package/startup-figures.sh [RUNS] [PACKAGE_DIR]
#
# PACKAGE_DIR is an unpacked linux-x64 package (default: build it with build/package.sh and
# unpack it). The source side is the Release build, run both as `dotnet run -c Release
# --no-build` and as its own executable. Each game gets a free loopback port for its relay, so it
# meets no other game on this machine. Needs dotnet, python3, Xvfb and /usr/bin/time.
set -euo pipefail

runs="${1:-5}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
display=":${ZENTARI_BENCH_DISPLAY:-19}"
xvfb=""
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

package="${2:-}"
if [ -z "$package" ]; then
  "$root/build/package.sh" linux-x64 >/dev/null
  version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
  tar -C "$work" -xzf "$root/artifacts/zentari-$version-linux-x64.tar.gz"
  package="$work/zentari-$version-linux-x64"
fi
dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
release="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"

if [ ! -e "/tmp/.X11-unix/X${display#:}" ]; then
  Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
# Milliseconds from the launch stamp to the log line's own time stamp.
since() {
  python3 - "$1" "$2" "$3" <<'PY'
import datetime, re, sys
launch, log, marker = float(sys.argv[1]), sys.argv[2], sys.argv[3]
for line in open(log, encoding="utf-8", errors="replace"):
    if marker in line:
        stamp = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f").timestamp()
        print(round((stamp - launch) * 1000))
        break
else:
    print("none")
PY
}

declare -A launchers=(
  [package]="$package/zentari"
  [release]="$release"
  [dotnet-run]="dotnet run -c Release --no-build --project $root/src/Zentari.Desktop --"
)
uptime
for run in $(seq "$runs"); do
  for name in package release dotnet-run; do
    dir="$work/$name-$run"
    url="http://127.0.0.1:$(free_port)/uc?export=download&id=zentari"
    launch="$(date +%s.%N)"
    # shellcheck disable=SC2086 # the dotnet-run launcher is a command with its arguments
    DISPLAY="$display" ${launchers[$name]} --quick-play --port 0 --game-info-url "$url" --frames 90 --settings-dir "$dir" >"$dir.log" 2>&1 || true
    echo "$name run $run: launch to menu $(since "$launch" "$dir.log" "First frame shown") ms, to lobby ready $(since "$launch" "$dir.log" "Lobby ready after") ms" \
      "($(grep -ho 'Lobby ready after [0-9.]* s' "$dir.log") of its own clock)"
  done
done

# On any free port, as another program may hold the default one; the log says which it got.
for name in package release; do
  /usr/bin/time -f "%M" -o "$work/$name.rss" "${launchers[$name]}" --headless --fast --host --port 0 --seed 7 --duration 185 --match-time 180 \
    --settings-dir "$work/$name-match" >"$work/$name-match.log" 2>&1
  echo "$name: a headless three-minute bot match (UDP port $(grep -oE 'listening on UDP port [0-9]+' "$work/$name-match.log" | head -n 1 | grep -oE '[0-9]+$')) peaks at $(($(cat "$work/$name.rss") / 1024)) MB resident"
done
uptime
