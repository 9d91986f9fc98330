#!/usr/bin/env bash
# The relay fleet's figures from real processes on loopback (headless games, zentari-relay, and a
# redis-server started here without persistence):
#  - launch to lobby ready (relay authenticated, room list in hand, as the game logs it) for games
#    whose document comes from a relay on its own, from a relay of a fleet of three, and from a
#    relay of a fleet of two regions (the game measures both and may ask for the other region's
#    document), run in turn side by side;
#  - Redis commands per relay per second (the directory's own count over a quiet minute's part);
#  - how long a relay killed with SIGKILL stays listed in the directory.
#
#   bench/fleet/fleet-figures.sh [RUNS]      (default 10 games each way)
#
# Needs dotnet, python3 and redis-server. Builds Release first. Uses free loopback ports only.
set -euo pipefail

runs="${1:-10}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill -9 "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
dotnet build "$root/src/Zentari.RelayServer" -c Release -v quiet -nologo >/dev/null
zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
relay_bin="$root/src/Zentari.RelayServer/bin/Release/net10.0/zentari-relay"
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
wait_for() { for _ in $(seq 400); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.05; done; echo "no \"$2\" in $1" >&2; cat "$1" >&2; exit 1; }

echo '{"relayIp":"127.0.0.1","password":"fleet-figures","version":"1","news":"figures"}' >"$work/gameinfo.json"
redis_port="$(free_port)"
redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --logfile "" >"$work/redis.log" 2>&1 &
pids+=($!)
wait_for "$work/redis.log" "Ready to accept connections"

# Not in a subshell, so that the process ids stay in pids for the clean-up: the port is left in $port.
start_relay() { # NAME [fleet options...]
  local name="$1"; shift
  "$relay_bin" --bind 127.0.0.1 --port 0 --password fleet-figures --game-info-file "$work/gameinfo.json" "$@" >"$work/$name.log" 2>&1 &
  pids+=($!)
  wait_for "$work/$name.log" "Serving the game-info document"
  port="$(grep -o 'UDP port [0-9]*' "$work/$name.log" | head -1 | awk '{print $3}')"
}

start_relay single
single="$port"
fleet=(); fleet_pids=()
for i in 1 2 3; do
  start_relay "fleet$i" --fleet "redis://127.0.0.1:$redis_port" --public-address 127.0.0.1
  fleet+=("$port")
  fleet_pids+=("${pids[-1]}")
  wait_for "$work/fleet$i.log" "Registered in the fleet directory"
done

# A second fleet, in a directory of its own, whose two relays are in two regions.
regions_redis="$(free_port)"
redis-server --port "$regions_redis" --bind 127.0.0.1 --save "" --appendonly no --logfile "" >"$work/redis-regions.log" 2>&1 &
pids+=($!)
wait_for "$work/redis-regions.log" "Ready to accept connections"
regional=()
for region in eu us; do
  start_relay "regional-$region" --fleet "redis://127.0.0.1:$regions_redis" --public-address 127.0.0.1 --region "$region"
  regional+=("$port")
  wait_for "$work/regional-$region.log" "Registered in the fleet directory"
done
until curl -s "http://127.0.0.1:${regional[0]}/uc?export=download&id=zentari" | grep -q '"us"'; do sleep 0.1; done

uptime
ready() { # PORT RUN -> seconds to lobby ready
  "$zentari" --headless --quick-play --game-info-url "http://127.0.0.1:$1/uc?export=download&id=zentari" --frames 300 \
    --settings-dir "$work/g$2" >"$work/g$2.log" 2>&1 || true
  grep -o 'Lobby ready after [0-9.]*' "$work/g$2.log" | awk '{print $4}' || { echo "no lobby in $work/g$2.log:" >&2; tail -5 "$work/g$2.log" >&2; }
}
single_times=(); fleet_times=(); regional_times=()
for run in $(seq "$runs"); do
  single_times+=("$(ready "$single" "s$run")")
  fleet_times+=("$(ready "${fleet[0]}" "f$run")")
  regional_times+=("$(ready "${regional[0]}" "r$run")")
done
python3 - "${single_times[*]}" "${fleet_times[*]}" "${regional_times[*]}" <<'PY'
import statistics, sys
s, f, r = ([float(x) for x in arg.split()] for arg in sys.argv[1:4])
m = statistics.median
print(f"launch to lobby ready, median of {len(s)}: single relay {m(s):.3f} s, fleet {m(f):.3f} s, fleet with two regions {m(r):.3f} s; fleet/single {m(f)/m(s):.2f}, regions/single {m(r)/m(s):.2f}")
PY
echo "games of the regional fleet that asked for the other region's document: $(grep -l 'region=' "$work"/gr*.log 2>/dev/null | wc -l) of $runs"

before="$(redis-cli -p "$redis_port" info stats | awk -F: '/total_commands_processed/ {print $2}' | tr -d '\r')"
sleep 10
after="$(redis-cli -p "$redis_port" info stats | awk -F: '/total_commands_processed/ {print $2}' | tr -d '\r')"
python3 -c "print(f'Redis commands per relay per second: {($after - $before - 1) / 3 / 10:.1f} (three relays, 10 s)')"

victim="${fleet_pids[2]}"
key="zentari:fleet:relay:127.0.0.1:${fleet[2]}"
kill -9 "$victim"
killed=$(date +%s.%N)
while [ "$(redis-cli -p "$redis_port" exists "$key" | tr -d '\r')" = 1 ]; do sleep 0.02; done
python3 -c "print(f'a relay killed with SIGKILL stayed listed {$(date +%s.%N) - $killed:.2f} s (time-to-live 4 s)')"
