#!/usr/bin/env bash
# Whether two players who press QUICK PLAY close together meet in one room, from real processes:
# for each press interval, PAIRS pairs of headless `zentari --quick-play` games, each pair with a
# zentari-relay of its own on loopback, the second game launched INTERVAL seconds after the first.
# A pair met when one game is the host and the other a member of the same room (their reports).
# The press itself comes when each game's lobby is ready, so the gap between the two presses is
# read from their logs ("Lobby ready after") and given beside the launch interval.
#
#   bench/lobby/quick-play-pairs.sh [PAIRS] [INTERVALS...]     (default: 10 pairs at 0 0.5 1.0 1.5 s)
#
# ZENTARI_PAIRS_AT_ONCE pairs run side by side (default 2). Builds Release first. Each pair is
# bounded (a game runs at most 40 s) and stopped; free loopback ports only. Needs dotnet, python3.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
pairs="${1:-10}"
shift || true
intervals=("$@")
[[ ${#intervals[@]} -gt 0 ]] || intervals=(0 0.5 1.0 1.5)
at_once="${ZENTARI_PAIRS_AT_ONCE:-2}"
work="$(mktemp -d)"
cleanup() {
  for pid in $(jobs -p); do kill "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$root/src/Zentari.RelayServer" -c Release -v quiet -nologo >/dev/null
dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
relay_bin="$root/src/Zentari.RelayServer/bin/Release/net10.0/zentari-relay"
zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
wait_line() { # file text tenths-of-a-second
  for _ in $(seq "$3"); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done; return 1; }

# One pair in folder $1, the second game launched $2 s after the first; writes $1/result.
run_pair() {
  local dir="$1" interval="$2" relay a b
  mkdir -p "$dir"
  printf '{"relayIp":"127.0.0.1","password":"pairs-word"}' >"$dir/info.json"
  timeout 60 "$relay_bin" --bind 127.0.0.1 --port 0 --password pairs-word --game-info-file "$dir/info.json" >"$dir/relay.log" 2>&1 &
  relay=$!
  if ! wait_line "$dir/relay.log" "Serving the game-info document" 200; then
    echo "error relay did not start" >"$dir/result"; kill "$relay" 2>/dev/null; return
  fi
  local url
  url="$(grep -oE 'http://127\.0\.0\.1:[0-9]+/uc\?export=download&id=zentari' "$dir/relay.log" | head -n 1)"
  local common=(--headless --quick-play --port 0 --game-info-url "$url" --duration 40)
  timeout 60 "$zentari" "${common[@]}" --report "$dir/a.json" --settings-dir "$dir/a" >"$dir/a.log" 2>&1 &
  a=$!
  sleep "$interval"
  timeout 60 "$zentari" "${common[@]}" --report "$dir/b.json" --settings-dir "$dir/b" >"$dir/b.log" 2>&1 &
  b=$!
  # Met once either is a member; else the meeting has its few seconds after both rooms opened.
  for _ in $(seq 250); do
    grep -q "Online: member of room" "$dir/a.log" "$dir/b.log" 2>/dev/null && break
    sleep 0.1
  done
  sleep 0.5
  kill -TERM "$a" "$b" 2>/dev/null || true
  wait "$a" "$b" 2>/dev/null || true
  kill -TERM "$relay" 2>/dev/null || true
  wait "$relay" 2>/dev/null || true
  python3 - "$dir" >"$dir/result" <<'PY'
import datetime, json, re, sys
d = sys.argv[1]
def online(name):
    try:
        return json.load(open(f"{d}/{name}.json")).get("online") or {}
    except (OSError, ValueError):
        return {}
def pressed(name):
    for line in open(f"{d}/{name}.log", encoding="utf-8", errors="replace"):
        if "Lobby ready after" in line:
            return datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f").timestamp()
    return None
a, b = online("a"), online("b")
roles = sorted([a.get("role", "-"), b.get("role", "-")])
met = roles == ["host", "member"] and a.get("roomId") == b.get("roomId")
pa, pb = pressed("a"), pressed("b")
gap = f"{pb - pa:.2f}" if pa and pb else "?"
print(f"{'met' if met else 'apart'} {gap} {a.get('role', '-')}:{a.get('roomId', '-')} {b.get('role', '-')}:{b.get('roomId', '-')}")
PY
}

echo "quick-play pairs: $pairs per interval, $at_once at once; $(uptime)"
for interval in "${intervals[@]}"; do
  running=0
  for pair in $(seq "$pairs"); do
    run_pair "$work/$interval-$pair" "$interval" &
    running=$((running + 1))
    if ((running >= at_once)); then wait -n || true; running=$((running - 1)); fi
  done
  wait || true
  python3 - "$work" "$interval" "$pairs" <<'PY'
import sys
work, interval, pairs = sys.argv[1], sys.argv[2], int(sys.argv[3])
results = [open(f"{work}/{interval}-{p}/result").read().split() for p in range(1, pairs + 1)]
met = sum(r[0] == "met" for r in results)
gaps = sorted(float(r[1]) for r in results if len(r) > 1 and r[1] != "?")
spread = f"the second press {gaps[0]:+.2f} to {gaps[-1]:+.2f} s after the first" if gaps else "no press times"
apart = "; ".join(f"pair {i + 1}: {' '.join(r[2:]) if len(r) > 2 else ' '.join(r)}" for i, r in enumerate(results) if r[0] != "met")
print(f"  launched {interval} s apart: {met}/{pairs} pairs met ({spread}){'; apart: ' + apart if apart else ''}")
PY
done
uptime
