#!/usr/bin/env bash
# Quick play across a fleet in a burst, real processes on loopback: a redis-server, three relays of
# three rooms of five players each, and GAMES headless games pressing quick play at once (started
# one after another without waiting), every one asking the third relay's document. Prints, from
# the directory, how many games have arrived (in a room with others) as time goes on, the rooms of
# each relay at the end, and how many games ended early (a room that no relay would open).
#
#   bench/fleet/quick-play-burst.sh [GAMES] [SECONDS]      (default 30 games, watched 60 s)
#
# Needs dotnet, python3, redis-server and redis-cli. Builds Release first. Uses free loopback ports only.
set -euo pipefail

games="${1:-30}"
watch="${2:-60}"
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

echo '{"password":"burst","version":"1","news":"burst"}' >"$work/gameinfo.json"
redis_port="$(free_port)"
redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --logfile "" >"$work/redis.log" 2>&1 &
pids+=($!)
wait_for "$work/redis.log" "Ready to accept connections"
ports=()
for i in 1 2 3; do
  "$relay_bin" --bind 127.0.0.1 --port 0 --password burst --game-info-file "$work/gameinfo.json" --max-rooms 3 --max-room-players 5 \
    --fleet "redis://127.0.0.1:$redis_port" --public-address 127.0.0.1 >"$work/relay$i.log" 2>&1 &
  pids+=($!)
  wait_for "$work/relay$i.log" "Registered in the fleet directory"
  ports+=("$(grep -o 'UDP port [0-9]*' "$work/relay$i.log" | head -1 | awk '{print $3}')")
done
document="${ports[2]}"
until curl -s "http://127.0.0.1:$document/metrics" | grep -q '^zentari_relay_fleet_relays 3'; do sleep 0.1; done

rooms() { # -> "ADDRESS players,players,...; ..." in address order
  for p in $(printf '%s\n' "${ports[@]}" | sort); do
    printf '127.0.0.1:%s %s; ' "$p" "$(redis-cli -p "$redis_port" get "zentari:fleet:rooms:127.0.0.1:$p" | python3 -c 'import json,sys; t=sys.stdin.read().strip(); print(",".join(str(r["players"]) for r in json.loads(t)) if t else "")')"
  done
}
arrived() {
  for p in "${ports[@]}"; do redis-cli -p "$redis_port" get "zentari:fleet:rooms:127.0.0.1:$p"; done \
    | python3 -c 'import json,sys; print(sum(r["players"] for l in sys.stdin if l.strip() for r in json.loads(l) if r["players"] >= 2))'
}

uptime
started=$(date +%s.%N)
for i in $(seq "$games"); do
  "$zentari" --headless --quick-play --force-relay --match-time 300 --duration "$((watch + 30))" --port 0 --seed "$i" \
    --game-info-url "http://127.0.0.1:$document/uc?export=download&id=zentari" --settings-dir "$work/g$i" >"$work/g$i.log" 2>&1 &
  pids+=($!)
done
echo "started $games games in $(python3 -c "print(f'{$(date +%s.%N) - $started:.1f}')") s"
last=-1
while :; do
  elapsed=$(python3 -c "print(f'{$(date +%s.%N) - $started:.1f}')")
  now="$(arrived)"
  if [ "$now" != "$last" ]; then echo "$elapsed s: $now of $games arrived; rooms: $(rooms)"; last="$now"; fi
  [ "$now" -ge "$games" ] && break
  python3 -c "import sys; sys.exit(0 if $elapsed < $watch else 1)" || break
  sleep 0.25
done
ended=$(for i in $(seq "$games"); do grep -l "Run finished" "$work/g$i.log" 2>/dev/null || true; done | wc -l)
echo "at the end: $(rooms)"
echo "games that ended early: $ended of $games$( [ "$ended" -gt 0 ] && grep -h -m1 'ERROR' "$work"/g*.log | sort | uniq -c | head -3 | sed 's/^/; /' | tr -d '\n')"
uptime
