#!/usr/bin/env bash
# Makes the README's screenshots of playing with friends, in a 1280×720 window on the Xvfb display
# :18, driven with xdotool: docs/create-room.png (the CREATE ROOM panel), docs/rooms.png (the room
# browser with a free and a full room) and docs/room-code.png (a private room's code on the
# scoreboard). A relay and three headless games run beside the window; all stop at the end.
#
#   docs/friends-screenshots.sh
#
# Needs dotnet, Xvfb, xdotool and ImageMagick's import.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
bin="$root/src/Zentari.Desktop/bin/Release/net10.0"
export DISPLAY=:18
Xvfb :18 -screen 0 1280x720x24 >/dev/null 2>&1 & pids+=($!)

# Waits up to 40 s for a line in a log file.
wait_for() {
    for _ in $(seq 400); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
    echo "no \"$2\" in $1" >&2; cat "$1" >&2; return 1
}

# Clicks the reference-canvas point (1920×1080) X Y of the 1280×720 window.
click() { xdotool mousemove $(($1 * 2 / 3)) $(($2 * 2 / 3)); sleep 0.2; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.5; }
shot() { sleep 1; import -window root "$root/docs/$1"; }

echo '{"relayIp":"127.0.0.1","password":"friends","news":"Play with friends: CREATE ROOM, JOIN WITH CODE or pick one in ROOMS."}' > "$work/info.json"
"$bin/zentari-relay" --bind 127.0.0.1 --port 0 --password friends --game-info-file "$work/info.json" > "$work/relay.log" 2>&1 & pids+=($!)
wait_for "$work/relay.log" "Serving the game-info document"
port=$(grep -o 'listening on UDP port [0-9]*' "$work/relay.log" | grep -o '[0-9]*$')
url="http://127.0.0.1:$port/uc?export=download&id=zentari"

# Two listed rooms, one of them full, for the browser.
headless() { "$bin/zentari" --headless --game-info-url "$url" --force-relay --duration 300 --settings-dir "$work/$1" "${@:2}" > "$work/$1.log" 2>&1 & pids+=($!); }
headless otter --create-room "Otter pond" --max-players 2
wait_for "$work/otter.log" "Online: host"
headless otter-friend --quick-play
wait_for "$work/otter-friend.log" "Online: member"
headless badger --create-room "Badger sett" --max-players 6
wait_for "$work/badger.log" "Online: host"

"$bin/zentari" --game-info-url "$url" --duration 300 --settings-dir "$work/window" > "$work/window.log" 2>&1 & window=$!; pids+=($window)
wait_for "$work/window.log" "Game info applied"
sleep 3
click 1702 678                      # ROOMS
shot rooms.png
xdotool keydown Escape; sleep 0.12; xdotool keyup Escape; sleep 0.5
click 1206 678                      # CREATE ROOM
xdotool type --delay 60 "Fox den"; sleep 0.3
click 660 700                       # PUBLIC -> PRIVATE
xdotool mousemove 10 10
shot create-room.png
click 790 832                       # CREATE
wait_for "$work/window.log" "Room code: "
sleep 2
click 1724 76                       # the scoreboard
xdotool mousemove 10 10
shot room-code.png
echo "docs/create-room.png, docs/rooms.png and docs/room-code.png written"
