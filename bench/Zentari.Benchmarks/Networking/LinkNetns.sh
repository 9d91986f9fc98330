#!/bin/bash
# The link table between two network namespaces: a headless host in one, a headless client with
# --autopilot in the other, the link between them given delay, jitter and loss by the namespace
# test bed (netns-link.sh, which needs root and vde-switch / vde-wirefilter). Per link: the ping
# round trip, then a host and a client run side by side, then one row from the two reports.
#
#   LinkNetns.sh ZENTARI_EXECUTABLE BENCHMARKS_DLL NETNS_LINK_SCRIPT [OUT_DIR] [SECONDS]
set -euo pipefail

zentari=${1:?path of the zentari executable}
bench=${2:?path of Zentari.Benchmarks.dll}
bed=${3:?path of netns-link.sh}
out=${4:-${TMPDIR:-/tmp}/zentari-link-netns}
seconds=${5:-80}
mkdir -p "$out"

links=("none|" "50+10|0" "50+10|2" "150+30|5")
names=("none" "50 ± 10 ms" "50 ± 10 ms, 2 % loss" "150 ± 30 ms, 5 % loss")

"$bed" base >/dev/null 2>&1 || true
echo "machine load: $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet "$bench" reports --header
for i in "${!links[@]}"; do
    IFS='|' read -r delay loss <<<"${links[$i]}"
    if [[ -z $delay ]]; then
        "$bed" clear >/dev/null
    else
        "$bed" impair "$delay" "$loss" >/dev/null
    fi

    ping=$(ip netns exec feel-c ping -c 20 -i 0.2 -q 127.77.0.1 | awk -F'/' '/^rtt/ {print $5}')
    dir="$out/link$i"
    rm -rf "$dir"
    mkdir -p "$dir"
    ip netns exec feel-h "$zentari" --headless --host --port 7777 --seed 3 --match-time 30 --duration "$seconds" \
        --report "$dir/host.json" --settings-dir "$dir/host" >"$dir/host.out" 2>&1 &
    host=$!
    sleep 3
    ip netns exec feel-c "$zentari" --headless --connect 127.77.0.1:7777 --autopilot --seed 4 --duration $((seconds + 30)) \
        --report "$dir/client.json" --settings-dir "$dir/client" >"$dir/client.out" 2>&1 &
    client=$!
    wait "$host" || echo "host of link $i ended with $?"
    wait "$client" || echo "client of link $i ended with $?"
    dotnet "$bench" reports "$dir/host.json" "$dir/client.json" "${names[$i]}" "${ping:-?}" || true
done

"$bed" clear >/dev/null
echo "machine load: $(cut -d' ' -f1-3 /proc/loadavg)"
