#!/usr/bin/env bash
# Frame times while the lobby waits for the relay, from the real executable (headless, real-time
# frames): quick play against a relay that answers, one that is silent (its UDP port takes packets
# and never answers), one that refuses the game (a password it does not accept) and one that
# refuses the room (its one room is taken by a private room, so quick play hosts and gets no
# answer). Each run prints the frame work p50, p99 and max in milliseconds from the run's report,
# how it ended, and where its longest frame went (stages, collections, compiled methods, scene).
#
#   bench/lobby/relay-waits.sh [ZENTARI] [LABEL]
#
# ZENTARI is the executable to measure (default: this checkout's Release build, built first), so
# that an older build can be measured side by side. Uses free loopback ports only.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
zentari="${1:-}"
label="${2:-this checkout}"
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

dotnet build "$root/src/Zentari.RelayServer" -c Release -v quiet -nologo >/dev/null
relay="$root/src/Zentari.RelayServer/bin/Release/net10.0/zentari-relay"
if [[ -z "$zentari" ]]; then
  dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
  zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
fi
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# Serves one game-info document at /uc on a free port; prints the port.
serve_document() {
  local dir="$work/doc$1" port
  mkdir -p "$dir"
  printf '%s' "$2" >"$dir/uc"
  port="$(free_port)"
  python3 -m http.server "$port" --bind 127.0.0.1 --directory "$dir" >/dev/null 2>&1 &
  pids+=($!)
  for _ in $(seq 50); do curl -fs "http://127.0.0.1:$port/uc" >/dev/null 2>&1 && break; sleep 0.1; done
  echo "$port"
}

# A UDP port bound by a process that never reads it: packets vanish, nothing answers.
silent_port="$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
python3 -c "import socket,time; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(('127.0.0.1', $silent_port)); time.sleep(120)" &
pids+=($!)

relay_port="$(free_port)"
"$relay" --bind 127.0.0.1 --port "$relay_port" --password right-one >"$work/relay.log" 2>&1 &
pids+=($!)
full_port="$(free_port)"
"$relay" --bind 127.0.0.1 --port "$full_port" --password right-one --max-rooms 1 >"$work/full-relay.log" 2>&1 &
pids+=($!)
sleep 1

answering="$(serve_document a "{\"relayIp\":\"127.0.0.1\",\"relayPort\":\"$relay_port\",\"password\":\"right-one\"}")"
silent="$(serve_document s "{\"relayIp\":\"127.0.0.1\",\"relayPort\":\"$silent_port\",\"password\":\"right-one\"}")"
refusing="$(serve_document r "{\"relayIp\":\"127.0.0.1\",\"relayPort\":\"$relay_port\",\"password\":\"a-wrong-one\"}")"
full="$(serve_document f "{\"relayIp\":\"127.0.0.1\",\"relayPort\":\"$full_port\",\"password\":\"right-one\"}")"

# The full relay's one room: private, so that it is in no list and quick play hosts instead.
"$zentari" --headless --create-room Taken --private --duration 90 --game-info-url "http://127.0.0.1:$full/uc?export=download&id=zentari" \
  --settings-dir "$work/taken" >"$work/taken.out" 2>&1 &
pids+=($!)
for _ in $(seq 100); do grep -q "Room code" "$work/taken.out" 2>/dev/null && break; sleep 0.2; done

echo "$label: $(uptime)"
for case in answering silent refusing full; do
  port="${!case}"
  set +e
  timeout 60 "$zentari" --headless --quick-play --duration 25 --game-info-url "http://127.0.0.1:$port/uc?export=download&id=zentari" \
    --report "$work/$case.json" --settings-dir "$work/$case" >"$work/$case.out" 2>"$work/$case.err"
  code=$?
  set -e
  python3 - "$work/$case.json" "$case" "$code" "$work/$case.err" <<'PY'
import json, sys
path, case, code, err = sys.argv[1:]
worst = None
try:
    report = json.load(open(path))
    f = report["frameTimeMs"]
    figures = f"frame work p50 {f['p50']:.2f} ms, p99 {f['p99']:.2f} ms, max {f['max']:.1f} ms"
    worst = report.get("worstFrame")
except (OSError, ValueError, KeyError):
    figures = "no report"
why = open(err).read().strip().splitlines()
print(f"  {case:9}: {figures}; exit {code}{(': ' + why[-1]) if why else ''}")
if worst:
    # Where the longest frame went: its stages over 1 ms, collections, compiled methods, scene.
    stages = ", ".join(f"{k} {v:.1f}" for k, v in sorted(worst["stagesMs"].items(), key=lambda kv: -kv[1]) if v >= 1)
    loaded = f", loaded {worst['sceneLoaded']}" if worst.get("sceneLoaded") else ""
    print(f"             longest: frame {worst['frame']} at {worst['time']:.2f} s, {worst['workMs']:.1f} ms ({stages or 'no stage over 1 ms'});"
          f" {worst['collections']} GC, {worst['jitMethods']} methods compiled in {worst['jitMs']:.1f} ms; scene {worst['scene']}{loaded}")
PY
done
