#!/usr/bin/env bash
# Host migration figures from real processes on loopback (a zentari-relay and three headless games:
# a host of a private room, every packet through the relay, and two members on autopilot):
#  - time from the host going (SIGTERM: it hands over on purpose; SIGKILL: it is lost without a
#    word) to the successor's first frame hosting the match ("The match goes on under this game as
#    its host") and to the other member's first frame back in it ("Back in the match under its new
#    host"), from the games' own log time stamps, on UDP and on WebSocket;
#  - what the change costs the kill feed: rows each member recorded, and rows only one of them has;
#  - a host that stalls (SIGSTOP until the other member is back under the new host, then SIGCONT):
#    the same two times, and the time from its SIGCONT to its first frame back in the room as a
#    member of the new host with its seat ("Back in the match as a player").
#
#   bench/migration/migration-figures.sh [RUNS]      (default 3 runs of each kind)
#
# TRANSPORTS="udp" (or "websocket", or "direct": members connected to the host directly) measures
# one transport only; KEEP=1 keeps the logs.
#
# Needs dotnet and python3. Builds Release first. Uses free loopback ports only; every process it
# starts is stopped at the end.
set -euo pipefail

runs="${1:-3}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill -9 "$p" 2>/dev/null || true; done; [ -n "${KEEP:-}" ] && echo "logs kept in $work" >&2 || rm -rf "$work"; }
trap cleanup EXIT

dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
dotnet build "$root/src/Zentari.RelayServer" -c Release -v quiet -nologo >/dev/null
zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
relay_bin="$root/src/Zentari.RelayServer/bin/Release/net10.0/zentari-relay"
wait_for() { for _ in $(seq 800); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.05; done; echo "no \"$2\" in $1" >&2; tail -20 "$1" >&2; exit 1; }

echo '{"relayIp":"127.0.0.1","password":"migration-figures","version":"1","news":"figures"}' >"$work/gameinfo.json"
"$relay_bin" --bind 127.0.0.1 --port 0 --password migration-figures --game-info-file "$work/gameinfo.json" >"$work/relay.log" 2>&1 &
pids+=($!)
wait_for "$work/relay.log" "Serving the game-info document"
port="$(grep -o 'UDP port [0-9]*' "$work/relay.log" | head -1 | awk '{print $3}')"
url="http://127.0.0.1:$port/uc?export=download&id=zentari"

# Seconds from an epoch time to the first log line holding a text (the log's stamps are local time).
since() { # EPOCH FILE TEXT
  python3 - "$1" "$2" "$3" <<'PY'
import sys, datetime
start, path, text = float(sys.argv[1]), sys.argv[2], sys.argv[3]
for line in open(path, errors="replace"):
    if text in line:
        stamp = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f")
        print(f"{stamp.timestamp() - start:.3f}")
        break
PY
}

# Kill-feed rows of the two members' reports: on each, and on only one of them.
kills() { # REPORT REPORT
  python3 - "$1" "$2" <<'PY'
import sys, json, collections
rows = [collections.Counter((k["source"], k["weapon"], k["reciever"]) for k in json.load(open(p)).get("kills", [])) for p in sys.argv[1:3]]
print(sum(rows[0].values()), sum(rows[1].values()), sum((rows[0] - rows[1]).values()) + sum((rows[1] - rows[0]).values()))
PY
}

uptime
printf '%-9s %-8s %-4s %12s %12s %24s %16s\n' transport way run "hosting (s)" "member (s)" "kill rows (a b one-only)" "old host back (s)"
for transport in ${TRANSPORTS:-udp websocket}; do
  extra=(); [ "$transport" = websocket ] && extra=(--websocket)
  # "direct": UDP to the relay, and the members connect to the host directly beside a stand-by seat.
  relayonly=(--force-relay); [ "$transport" = direct ] && relayonly=()
  for way in planned lost stalled; do
    for run in $(seq "$runs"); do
      dir="$work/$transport-$way-$run"; mkdir -p "$dir"
      common=(--headless --game-info-url "$url" --port 0 "${relayonly[@]}" --match-time 120 --duration 200 "${extra[@]}")
      "$zentari" "${common[@]}" --create-room Den --private --settings-dir "$dir/host" --report "$dir/host.json" >"$dir/host.log" 2>&1 &
      host=$!; pids+=($host)
      wait_for "$dir/host.log" "Room code: "
      code="$(grep -o 'Room code: [A-Z0-9]*' "$dir/host.log" | head -1 | awk '{print $3}')"
      members=()
      for m in a b; do
        "$zentari" "${common[@]}" --join-code "$code" --autopilot --seed "$run$([ "$m" = a ] && echo 1 || echo 2)" --settings-dir "$dir/$m" --report "$dir/$m.json" >"$dir/$m.log" 2>&1 &
        members+=($!); pids+=($!)
      done
      wait_for "$dir/a.log" "Should the host go, "
      wait_for "$dir/b.log" "Should the host go, "
      if grep -q "takes the room over (this game)" "$dir/a.log"; then successor=a; other=b; else successor=b; other=a; fi
      start="$(python3 -c 'import time; print(time.time())')"
      case "$way" in planned) kill -TERM "$host" ;; lost) kill -KILL "$host" ;; stalled) kill -STOP "$host" ;; esac
      wait_for "$dir/$successor.log" "The match goes on under this game as its host"
      wait_for "$dir/$other.log" "Back in the match under its new host"
      hosting="$(since "$start" "$dir/$successor.log" "The match goes on under this game as its host")"
      back="$(since "$start" "$dir/$other.log" "Back in the match under its new host")"
      returned=-
      if [ "$way" = stalled ]; then
        resumed="$(python3 -c 'import time; print(time.time())')"
        kill -CONT "$host"
        wait_for "$dir/host.log" "Back in the match as a player"
        returned="$(since "$resumed" "$dir/host.log" "Back in the match as a player")"
        kill -TERM "$host"
      fi
      sleep 3
      for p in "${members[@]}"; do kill -TERM "$p"; done
      for p in "${members[@]}"; do wait "$p" 2>/dev/null || true; done
      wait "$host" 2>/dev/null || true
      printf '%-9s %-8s %-4s %12s %12s %24s %16s\n' "$transport" "$way" "$run" "$hosting" "$back" "$(kills "$dir/a.json" "$dir/b.json")" "$returned"
    done
  done
done
uptime
