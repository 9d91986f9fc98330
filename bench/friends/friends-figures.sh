#!/usr/bin/env bash
# Figures of playing with friends, from the real executables on loopback, headless: the time from
# a member's --join-code (the lobby ready, the join started) to its first frame in the match, with
# the host offering a direct connection and with --force-relay, beside quick play's time to the
# match in the same runs; and the time from a member killed with SIGKILL to its copy started
# again with the same settings being back in its seat (the host's "is back" line).
#
#   bench/friends/friends-figures.sh [RUNS]
#
# Needs dotnet and python3. Builds Release first.
set -euo pipefail

runs="${1:-3}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
bin="$root/src/Zentari.Desktop/bin/Release/net10.0"
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
wait_for() { for _ in $(seq 600); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.05; done; echo "no \"$2\" in $1" >&2; return 1; }
now() { date +%s.%N; }

uptime
echo '{"relayIp":"127.0.0.1","password":"figures"}' > "$work/info.json"
"$bin/zentari-relay" --bind 127.0.0.1 --port 0 --password figures --rooms-per-minute 1000 --room-burst 100 --game-info-file "$work/info.json" > "$work/relay.log" 2>&1 & pids+=($!)
wait_for "$work/relay.log" "Serving the game-info document"
url="http://127.0.0.1:$(grep -o 'listening on UDP port [0-9]*' "$work/relay.log" | grep -o '[0-9]*$')/uc?export=download&id=zentari"

for run in $(seq "$runs"); do
  for path in direct relay; do
    extra=(); [ "$path" = relay ] && extra=(--force-relay)
    port="$(free_port)"
    common=(--headless --game-info-url "$url" --port "$port" --duration 60)
    "$bin/zentari" "${common[@]}" "${extra[@]}" --create-room "bench $run $path" --private --settings-dir "$work/h$run$path" > "$work/h$run$path.log" 2>&1 & host=$!; pids+=($host)
    wait_for "$work/h$run$path.log" "Room code: "
    code="$(grep -o 'Room code: [A-Z0-9]*' "$work/h$run$path.log" | head -1 | cut -c12-)"
    "$bin/zentari" "${common[@]}" --join-code "$code" --settings-dir "$work/m$run$path" > "$work/m$run$path.log" 2>&1 & member=$!; pids+=($member)
    wait_for "$work/m$run$path.log" "In the match"
    "$bin/zentari" "${common[@]}" "${extra[@]}" --quick-play --settings-dir "$work/q$run$path" > "$work/q$run$path.log" 2>&1 & quick=$!; pids+=($quick)
    wait_for "$work/q$run$path.log" "In the match"
    echo "run $run, $path: $(grep -ho 'In the match [0-9.]* s after joining with a code' "$work/m$run$path.log"); quick play: $(grep -ho 'In the match [0-9.]* s after quick play' "$work/q$run$path.log")"

    # The member crashes (once its host has handed it the token) and is started again with the same settings.
    wait_for "$work/m$run$path.log" "The host keeps this player's seat"
    kill -KILL "$member"; wait "$member" 2>/dev/null || true; killed=$(now)
    "$bin/zentari" "${common[@]}" --join-code "$code" --settings-dir "$work/m$run$path" > "$work/m$run$path-again.log" 2>&1 & pids+=($!)
    wait_for "$work/h$run$path.log" "is back in its seat"
    echo "run $run, $path: SIGKILL to back in the seat $(python3 -c "print(f'{$(now) - $killed:.3f}')") s (process start included)"
    kill "$quick" "$host" 2>/dev/null || true
  done
done
