#!/usr/bin/env bash
# How online play rides out a relay that stalls and how fast it hears of a relay or a host that
# is gone, from real processes on loopback (headless games through a real zentari-relay):
#  - the longest freeze (SIGSTOP, then SIGCONT) of the relay that a room survives, on UDP and WebSocket;
#  - the time from freezing the relay for good to the member's run ending with the lost connection;
#  - the time from the host leaving (SIGTERM) to the member's run ending, through the relay on UDP
#    and WebSocket and over a direct connection.
#
#   bench/lobby/relay-liveness.sh [FREEZES...]      (default freezes: 6 10 11 12 13 seconds)
#
# Needs dotnet and python3. Builds Release first. Uses free loopback ports only.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
freezes=("$@")
[[ ${#freezes[@]} -gt 0 ]] || freezes=(6 10 11 12 13)
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill -CONT "$p" 2>/dev/null || true; kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

dotnet build "$root/src/Zentari.RelayServer" -c Release -v quiet -nologo >/dev/null
dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
relay_bin="$root/src/Zentari.RelayServer/bin/Release/net10.0/zentari-relay"
zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
now() { date +%s.%N; }
wait_line() { # file text seconds
  for _ in $(seq $(( $3 * 10 ))); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done; return 1; }

# Starts a relay, a host and a member on one path; sets relay, host and member to their ids.
start_room() { # name, path options...
  local name="$1"; shift
  local port info direct
  port="$(free_port)"; direct="$(free_port)"
  info="$work/$name.json"
  printf '{"relayIp":"127.0.0.1","password":"bench-word"}' >"$info"
  "$relay_bin" --bind 127.0.0.1 --port "$port" --password bench-word --game-info-file "$info" >"$work/$name-relay.log" 2>&1 &
  relay=$!; pids+=("$relay")
  wait_line "$work/$name-relay.log" "Serving the game-info document" 20
  local url="http://127.0.0.1:$port/uc?export=download&id=zentari"
  "$zentari" --headless --quick-play --game-info-url "$url" --port "$direct" --duration 300 --settings-dir "$work/$name-h" "$@" >"$work/$name-host.log" 2>&1 &
  host=$!; pids+=("$host")
  wait_line "$work/$name-host.log" "Online: host of room" 40
  "$zentari" --headless --quick-play --game-info-url "$url" --port "$direct" --duration 300 --settings-dir "$work/$name-m" "$@" >"$work/$name-member.log" 2>&1 &
  member=$!; pids+=("$member")
  wait_line "$work/$name-member.log" "In the match" 40
}

stop_room() { kill -CONT "$relay" 2>/dev/null || true; kill "$member" "$host" "$relay" 2>/dev/null || true; wait "$member" "$host" "$relay" 2>/dev/null || true; }

# Seconds until the process ends, at most $2.
time_to_exit() { local start; start="$(now)"; for _ in $(seq $(( $2 * 20 ))); do kill -0 "$1" 2>/dev/null || break; sleep 0.05; done
  python3 -c "print(f'{$(now) - $start:.2f}')"; }

uptime
declare -A options=([udp]="--force-relay" [websocket]="--force-relay --websocket")
for path in udp websocket; do
  for seconds in "${freezes[@]}"; do
    # shellcheck disable=SC2086
    start_room "freeze-$path-$seconds" ${options[$path]}
    kill -STOP "$relay"; sleep "$seconds"; kill -CONT "$relay"
    sleep 3
    if kill -0 "$member" 2>/dev/null && kill -0 "$host" 2>/dev/null && ! grep -q "Lost the relay connection" "$work/freeze-$path-$seconds-member.log" "$work/freeze-$path-$seconds-host.log"; then
      echo "$path: a relay frozen for $seconds s: the room goes on"
    else
      echo "$path: a relay frozen for $seconds s: the room is lost"
    fi
    stop_room
  done

  # shellcheck disable=SC2086
  start_room "gone-$path" ${options[$path]}
  kill -STOP "$relay"
  echo "$path: a relay frozen for good: the member's run ends after $(time_to_exit "$member" 60) s ($(tail -n 1 "$work/gone-$path-member.log" | cut -c1-100))"
  stop_room

  # shellcheck disable=SC2086
  start_room "leave-$path" ${options[$path]}
  kill -TERM "$host"
  echo "$path: the host leaves: the member's run ends after $(time_to_exit "$member" 60) s"
  stop_room
done

start_room "leave-direct"
kill -TERM "$host"
echo "direct: the host leaves: the member's run ends after $(time_to_exit "$member" 60) s"
stop_room
uptime
