#!/bin/bash
# Figures of direct connections through home routers, in the bed of tests/netns/bed.sh with a delay
# on each router's outside link: for each way in (punched, a failed punch before and after the
# punch window, relay only) the member's "In the match N s after quick play", its game round trip
# (the report's network.rttMs median), the relay's forwarded messages and its CPU time over the
# member's run. Needs root; builds nothing (run `dotnet build Zentari.sln` first).
#
#   bench/natbed/measure.sh [DELAY_MS] [RUNS]      default 40 ms, 1 run of each
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
delay=${1:-40}
runs=${2:-1}
bed=$root/tests/netns/bed.sh
relay_dll=$root/src/Zentari.RelayServer/bin/Debug/net10.0/zentari-relay.dll
game_dll=$root/src/Zentari.Desktop/bin/Debug/net10.0/zentari.dll
prefix=zbm$$
work=$(mktemp -d "${TMPDIR:-/tmp}/zentari-natbed.XXXXXX")
cleanup() {
    # Only what this script started, by the ids it kept.
    for pid in $(cat "$work"/*.pid 2>/dev/null); do kill "$pid" 2>/dev/null || true; done
    "$bed" down "$prefix" >/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
"$bed" check >/dev/null
"$bed" up "$prefix" >/dev/null
[[ $delay != 0 ]] && "$bed" delay "$prefix" "$delay" >/dev/null
echo "load: $(uptime)"
ping_ms() { ip netns exec "$prefix-$1" ping -q -c 10 -i 0.2 127.100.0.1 | awk -F/ '/rtt/ {print $5}'; }
echo "reference two-hop path (home A to the public network and home B to it, ICMP): $(awk -v a="$(ping_ms ha)" -v b="$(ping_ms hb)" 'BEGIN {printf "%.1f", a + b}') ms"

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

scenario() { # NAME HOSTHOME PORT RELAY_ENV HOSTARGS...
    local name=$1 home=$2 port=$3 relay_env=$4
    shift 4
    local dir=$work/$name
    mkdir -p "$dir"
    echo '{"relayIp":"127.100.0.1","password":"bench-word","version":"1","news":"bench"}' > "$dir/gi.json"
    env $relay_env ip netns exec "$prefix-pub" dotnet "$relay_dll" --bind 127.100.0.1 --port 4296 --password bench-word \
        --game-info-file "$dir/gi.json" --metrics-bind 127.100.0.1:9100 > "$dir/relay.log" 2>&1 &
    local relay=$!
    echo $relay > "$work/relay.pid"
    for _ in $(seq 300); do grep -q 'Serving the metrics' "$dir/relay.log" && break; sleep 0.1; done
    local url="http://127.100.0.1:4296/uc?export=download&id=zentari"
    ip netns exec "$prefix-$home" dotnet "$game_dll" --headless --quick-play --game-info-url "$url" --port "$port" \
        --match-time 60 --duration 60 --seed 1 --report "$dir/host.json" --settings-dir "$dir/h" "$@" > "$dir/host.log" 2>&1 &
    local host=$!
    echo $host > "$work/host.pid"
    for _ in $(seq 400); do grep -q 'Online: host' "$dir/host.log" && break; sleep 0.1; done
    local before
    before=$(cpu_ticks "$relay")
    ip netns exec "$prefix-hb" dotnet "$game_dll" --headless --quick-play --game-info-url "$url" --port "$port" \
        --match-time 60 --duration 25 --seed 2 --report "$dir/member.json" --settings-dir "$dir/m" > "$dir/member.log" 2>&1 || true
    local after
    after=$(cpu_ticks "$relay")
    local forwarded
    forwarded=$(ip netns exec "$prefix-pub" curl -s http://127.100.0.1:9100/metrics | awk '/^zentari_relay_messages_forwarded_total/ {s += $2} END {print s + 0}')
    kill "$host" "$relay" 2>/dev/null || true
    wait "$host" "$relay" 2>/dev/null || true
    python3 - "$name" "$dir" "$((after - before))" "$(getconf CLK_TCK)" "$forwarded" <<'PY'
import json, re, sys
name, d, ticks, hz, forwarded = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4]), int(sys.argv[5])
log = open(f"{d}/member.log").read()
m = re.search(r"In the match ([0-9.]+) s after quick play", log)
rep = json.load(open(f"{d}/member.json"))
online = rep.get("online") or {}
rtt = (rep.get("network") or {}).get("rttMs") or {}
secs = rep.get("realSeconds") or 0
print(f"{name:28s} in the match {m.group(1) if m else '-':>6s} s  path {online.get('path','-'):6s} punched {str(online.get('punched','-')):5s}  "
      f"game rtt median {rtt.get('median','-')} ms (p95 {rtt.get('p95','-')})  relay forwarded {forwarded}  "
      f"relay cpu {ticks / hz:.2f} s over {secs:.0f} s")
PY
}

# The two-hop direct path without routers in the way: a host on router B's outside address (its
# port let in for this) and a member on router A's, each end behind one delayed link.
reference() {
    local dir=$work/reference
    mkdir -p "$dir"
    ip netns exec "$prefix-rb" iptables -I INPUT -i out -p udp --dport 7790 -j ACCEPT
    ip netns exec "$prefix-rb" dotnet "$game_dll" --headless --host --port 7790 --match-time 60 --duration 40 --seed 1 \
        --report "$dir/host.json" --settings-dir "$dir/h" > "$dir/host.log" 2>&1 &
    local host=$!
    echo $host > "$work/host.pid"
    for _ in $(seq 400); do grep -q 'listening on UDP port' "$dir/host.log" && break; sleep 0.1; done
    ip netns exec "$prefix-ra" dotnet "$game_dll" --headless --connect 127.100.0.3:7790 --match-time 60 --duration 25 --seed 2 \
        --report "$dir/member.json" --settings-dir "$dir/m" > "$dir/member.log" 2>&1 || true
    kill "$host" 2>/dev/null || true
    wait "$host" 2>/dev/null || true
    ip netns exec "$prefix-rb" iptables -D INPUT -i out -p udp --dport 7790 -j ACCEPT
    python3 - "$dir" <<'PY'
import json, sys
rep = json.load(open(f"{sys.argv[1]}/member.json"))
rtt = (rep.get("network") or {}).get("rttMs") or {}
print(f"{'two-hop direct (no routers)':28s} game rtt median {rtt.get('median','-')} ms (p95 {rtt.get('p95','-')})")
PY
}

# The relay's own CPU with a host and no member, over the same time.
baseline() {
    local dir=$work/baseline
    mkdir -p "$dir"
    echo '{"relayIp":"127.100.0.1","password":"bench-word","version":"1","news":"bench"}' > "$dir/gi.json"
    ip netns exec "$prefix-pub" dotnet "$relay_dll" --bind 127.100.0.1 --port 4296 --password bench-word \
        --game-info-file "$dir/gi.json" > "$dir/relay.log" 2>&1 &
    local relay=$!
    echo $relay > "$work/relay.pid"
    for _ in $(seq 300); do grep -q 'Serving the game-info' "$dir/relay.log" && break; sleep 0.1; done
    ip netns exec "$prefix-ha" dotnet "$game_dll" --headless --quick-play --game-info-url "http://127.100.0.1:4296/uc?export=download&id=zentari" \
        --port 0 --match-time 60 --duration 60 --seed 1 --settings-dir "$dir/h" > "$dir/host.log" 2>&1 &
    local host=$!
    echo $host > "$work/host.pid"
    for _ in $(seq 400); do grep -q 'Online: host' "$dir/host.log" && break; sleep 0.1; done
    local before
    before=$(cpu_ticks "$relay")
    sleep 25
    echo "$(awk -v t=$(( $(cpu_ticks "$relay") - before )) -v hz="$(getconf CLK_TCK)" 'BEGIN {printf "%-28s relay cpu %.2f s over 25 s", "host alone (no member)", t / hz}')"
    kill "$host" "$relay" 2>/dev/null || true
    wait "$host" "$relay" 2>/dev/null || true
}

for run in $(seq "$runs"); do
    echo "run $run"
    reference
    baseline
    scenario punched ha 0 ""
    scenario failed-punch-after hh 0 ""
    scenario failed-punch-before ha 7777 "ZENTARI_RELAY_NATINTRODUCTIONS=false"
    scenario relay-only ha 0 "" --force-relay
done
