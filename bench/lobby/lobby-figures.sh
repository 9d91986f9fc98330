#!/usr/bin/env bash
# The lobby's figures from the real executable, in 1280×720 windows under Xvfb: launch to lobby
# ready (relay authenticated, room list in hand) for a first game that starts this computer's own
# relay and a second that finds it; quick play to the first frame of the match for the host and
# the member (the lobby's own 0.4 s and 0.8 s waits included, as logged); and the lobby's steady
# frame rate beside a hosted match's; and the frame times while quick play waits for a relay that
# answers, is silent, refuses the game or refuses the room (bench/lobby/relay-waits.sh).
#
#   bench/lobby/lobby-figures.sh [RUNS]
#
# Uses a free loopback port for the relay, so it does not meet other games on this machine.
# Needs dotnet, python3 and xvfb-run. Builds Release first.
set -euo pipefail

runs="${1:-3}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
window=(xvfb-run -a -s "-screen 0 1280x720x24")
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

uptime
for run in $(seq "$runs"); do
  url="http://127.0.0.1:$(free_port)/uc?export=download&id=zentari"
  direct="$(free_port)"
  "${window[@]}" "$zentari" --quick-play --game-info-url "$url" --port "$direct" --frames 500 \
    --settings-dir "$work/a$run" >"$work/a$run.log" 2>&1 &
  first=$!
  sleep 4
  "${window[@]}" "$zentari" --quick-play --game-info-url "$url" --port "$direct" --frames 240 \
    --settings-dir "$work/b$run" >"$work/b$run.log" 2>&1
  wait "$first"
  echo "run $run, first (starts the relay):  $(grep -ho 'Lobby ready after [0-9.]* s' "$work/a$run.log"); $(grep -ho 'In the match [0-9.]* s after quick play' "$work/a$run.log")"
  echo "run $run, second (finds it):         $(grep -ho 'Lobby ready after [0-9.]* s' "$work/b$run.log"); $(grep -ho 'In the match [0-9.]* s after quick play' "$work/b$run.log")"
done

"${window[@]}" "$zentari" --frames 600 --report "$work/lobby.json" --game-info-url "http://127.0.0.1:$(free_port)/uc?export=download&id=zentari" \
  --settings-dir "$work/lobby" >/dev/null 2>&1
"${window[@]}" "$zentari" --host --port 0 --seed 3 --frames 600 --report "$work/match.json" --settings-dir "$work/match" >/dev/null 2>&1
python3 - "$work/lobby.json" "$work/match.json" <<'PY'
import json, sys
for name, path in zip(["lobby", "match"], sys.argv[1:]):
    r = json.load(open(path))
    s = r.get("steadyFps", {})
    f = r["frameTimeMs"]
    print(f"{name} window: steady {s.get('median')} fps median, {s.get('min')} min over {s.get('seconds')} s; "
          f"frame work p50 {f['p50']} ms p99 {f['p99']} ms")
PY
"$root/bench/lobby/relay-waits.sh" "$zentari"
uptime
