#!/usr/bin/env bash
# What a normal match puts on the wire: a headless host (four bots) and a headless --autopilot
# client on loopback over direct UDP, captured with tcpdump. Prints, per second and per
# direction, datagrams and bytes with the IPv4 and UDP headers (28 bytes a datagram) counted.
#
#   bench/match/wire-figures.sh [SECONDS] [ZENTARI_EXECUTABLE]
#
# Needs root (for the capture), tcpdump (Debian's tcpdump) and python3. SECONDS (default 30) are
# captured after the client has been in the match for 5 seconds; without ZENTARI_EXECUTABLE the
# Release build of this checkout is built and used.
set -euo pipefail

seconds="${1:-30}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
zentari="${2:-}"
if [[ -z $zentari ]]; then
  dotnet build "$root/src/Zentari.Desktop" -c Release -v quiet -nologo >/dev/null
  zentari="$root/src/Zentari.Desktop/bin/Release/net10.0/zentari"
fi
work="$(mktemp -d)"
host="" client="" capture=""
cleanup() {
  for pid in $capture $client $host; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# --port 0: the host takes any free port itself and logs it.
"$zentari" --headless --host --port 0 --seed 3 --match-time 180 --duration $((seconds + 30)) \
  --settings-dir "$work/host" >"$work/host.out" 2>&1 &
host=$!
port=""
for _ in $(seq 100); do
  port=$(sed -n 's/.*listening on UDP port \([0-9]*\)\..*/\1/p' "$work/host.out" | head -1)
  [[ -n $port ]] && break
  sleep 0.1
done
[[ -n $port ]] || { echo "the host never said which port it listens on:"; cat "$work/host.out"; exit 1; }

"$zentari" --headless --connect "127.0.0.1:$port" --autopilot --seed 4 --duration $((seconds + 20)) \
  --settings-dir "$work/client" >"$work/client.out" 2>&1 &
client=$!
for _ in $(seq 100); do
  grep -q "Client connected to the server" "$work/client.out" && break
  sleep 0.1
done
sleep 5
tcpdump -i lo -nn -tt -w "$work/match.pcap" "udp port $port" 2>"$work/tcpdump.err" &
capture=$!
sleep "$seconds"
kill -INT "$capture"
wait "$capture" 2>/dev/null || true
capture=""

[[ -n ${ZENTARI_KEEP_PCAP:-} ]] && cp "$work/match.pcap" "$ZENTARI_KEEP_PCAP"
tcpdump -r "$work/match.pcap" -nn -tt 2>/dev/null | python3 -c '
import re, sys
port, seconds = sys.argv[1], float(sys.argv[2])
ways = {"host to client": [0, 0], "client to host": [0, 0]}
for line in sys.stdin:
    m = re.search(r"IP \S+\.(\d+) > \S+\.(\d+): UDP, length (\d+)", line)
    if not m:
        continue
    way = "host to client" if m.group(1) == port else "client to host"
    ways[way][0] += 1
    ways[way][1] += int(m.group(3)) + 28
print(f"| direction | datagrams/s | bytes/s (IP/UDP headers included) | bytes per datagram |")
print(f"|---|---:|---:|---:|")
for way, (n, b) in ways.items():
    print(f"| {way} | {n / seconds:.1f} | {b / seconds:.0f} | {b / max(n, 1):.1f} |")
' "$port" "$seconds"
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
