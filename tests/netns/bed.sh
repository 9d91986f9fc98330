#!/bin/bash
# A test bed of home routers in network namespaces: a "public" network with the relay, and homes
# behind routers that masquerade, so that a host and a joiner see only each other's router.
# Needs root, ip, iptables (and, for delay, Debian's vde-switch and vde-wirefilter). Every name
# starts with the run's prefix, so two runs on one machine never meet; `down` removes it all.
#
#   bed.sh check                 exit 0 when a bed can be made here, else say why (exit 1)
#   bed.sh up PREFIX [OWNER]     make the bed; with OWNER (a process id), `sweep` removes it once
#                                that process is gone
#   bed.sh sweep                 remove the beds whose owner process has ended (a run that was killed)
#   bed.sh delay PREFIX SPEC     put every router's outside link through wirefilter -d SPEC
#                                (milliseconds per direction, e.g. 40); this kernel has no netem
#   bed.sh down PREFIX           stop the filters and remove every namespace of the prefix
#
# Only addresses in 127.0.0.0/8, and only inside the namespaces made here: lo keeps 127.0.0.1/32,
# route_localnet=1 lets the rest of 127/8 travel over the links, and every address on a link has
# scope global (a loopback-range address gets scope host by default, and masquerading finds no
# source address for it and drops the packet silently).
#
# Each router drops what comes from outside unasked (new connections to the router itself), as
# home routers do.
#
#   PREFIX-pub   br0 127.100.0.1/24: the relay
#   PREFIX-ra    router A   out 127.100.0.2  lan 127.101.0.1/24 (a bridge): homes ha 127.101.0.2, ha2 127.101.0.3
#   PREFIX-rb    router B   out 127.100.0.3  lan 127.102.0.1/24: home hb 127.102.0.2
#   PREFIX-rh    hostile    out 127.100.0.4  lan 127.103.0.1/24: home hh 127.103.0.2, a new port for every destination
#                (MASQUERADE --random-fully), the kind of router that defeats punching
set -euo pipefail

RELAY_IP=127.100.0.1
ROUTERS=(ra rb rh)
declare -A OUT=([ra]=127.100.0.2 [rb]=127.100.0.3 [rh]=127.100.0.4)
declare -A LAN=([ra]=127.101.0 [rb]=127.102.0 [rh]=127.103.0)
declare -A HOMES=([ra]="ha:2 ha2:3" [rb]="hb:2" [rh]="hh:2")

prefix=${2:-}
state() { echo "${TMPDIR:-/tmp}/zentari-bed-$prefix"; }

ns_base() { # NS: a namespace whose lo keeps only 127.0.0.1
    local ns=$1
    ip netns add "$ns"
    ip -n "$ns" link set lo up
    ip -n "$ns" addr del 127.0.0.1/8 dev lo
    ip -n "$ns" addr add 127.0.0.1/32 dev lo
    ip netns exec "$ns" sysctl -q -w net.ipv4.conf.all.route_localnet=1 net.ipv4.conf.default.route_localnet=1
    ip netns exec "$ns" sysctl -q -w net.ipv4.conf.all.rp_filter=0 net.ipv4.conf.default.rp_filter=0
}

link_up() { # NS DEV ADDRESS/LEN
    ip -n "$1" addr add "$3" dev "$2" scope global
    ip netns exec "$1" sysctl -q -w "net.ipv4.conf.$2.route_localnet=1"
    ip -n "$1" link set "$2" up
}

case "${1:-}" in
check)
    [[ $(id -u) == 0 ]] || { echo "not root"; exit 1; }
    for tool in ip iptables sysctl; do
        command -v "$tool" >/dev/null || { echo "$tool is not installed"; exit 1; }
    done
    probe="zbcheck-$$"
    if ! ip netns add "$probe" 2>/dev/null; then echo "network namespaces cannot be made here"; exit 1; fi
    if ! ip netns exec "$probe" iptables -t nat -A POSTROUTING -o lo -j MASQUERADE --random-fully 2>/dev/null; then
        ip netns del "$probe"; echo "iptables cannot masquerade (no nat table, or no --random-fully)"; exit 1
    fi
    ip netns del "$probe"
    echo ok
    ;;
up)
    [[ -n $prefix ]] || { echo "usage: $0 up PREFIX" >&2; exit 2; }
    mkdir -p "$(state)"
    [[ -n ${3:-} ]] && echo "$3" > "$(state)/owner"
    pub=$prefix-pub
    ns_base "$pub"
    ip -n "$pub" link add br0 type bridge
    link_up "$pub" br0 "$RELAY_IP/24"
    for r in "${ROUTERS[@]}"; do
        rns=$prefix-$r
        ns_base "$rns"
        ip netns exec "$rns" sysctl -q -w net.ipv4.ip_forward=1
        ip -n "$rns" link add out type veth peer name "$r" netns "$pub"
        ip -n "$pub" link set "$r" master br0 up
        link_up "$rns" out "${OUT[$r]}/24"
        ip -n "$rns" link add lan type bridge
        link_up "$rns" lan "${LAN[$r]}.1/24"
        for home in ${HOMES[$r]}; do
            name=${home%%:*}
            host=${home##*:}
            hns=$prefix-$name
            ns_base "$hns"
            ip -n "$hns" link add eth type veth peer name "$name" netns "$rns"
            ip -n "$rns" link set "$name" master lan up
            link_up "$hns" eth "${LAN[$r]}.$host/24"
            ip -n "$hns" route add default via "${LAN[$r]}.1" dev eth
        done
        # As a home router does, nothing from outside is let in unasked. Dropped before conntrack
        # confirms it, an early punch also leaves no entry behind that would make the router
        # give the host's own later packets another port.
        ip netns exec "$rns" iptables -A INPUT -i out -m conntrack --ctstate NEW -j DROP
        if [[ $r == rh ]]; then
            ip netns exec "$rns" iptables -t nat -A POSTROUTING -o out -j MASQUERADE --random-fully
        else
            ip netns exec "$rns" iptables -t nat -A POSTROUTING -o out -j MASQUERADE
        fi
    done
    echo "bed $prefix up: relay $RELAY_IP in $pub"
    ;;
delay)
    delay_ms=${3:?delay in ms per direction, e.g. 40}
    pub=$prefix-pub
    dir=$(state)
    mkdir -p "$dir"
    for r in "${ROUTERS[@]}"; do
        # The router's link leaves br0 for a bridge of its own with tap A; tap B joins br0;
        # wirefilter carries frames between a hub on tap A and tap B, with the delay.
        ip netns exec "$pub" ip tuntap add dev "${r}A" mode tap
        ip netns exec "$pub" ip tuntap add dev "${r}B" mode tap
        ip -n "$pub" link add "${r}br" type bridge
        ip -n "$pub" link set "$r" nomaster
        ip -n "$pub" link set "$r" master "${r}br"
        ip -n "$pub" link set "${r}A" master "${r}br"
        ip -n "$pub" link set "${r}B" master br0
        for dev in "${r}br" "${r}A" "${r}B" "$r"; do ip -n "$pub" link set "$dev" up; done
        ip netns exec "$pub" vde_switch --daemon --hub --tap "${r}A" --sock "$dir/$r.sock" \
            --pidfile "$dir/$r.switch.pid" </dev/null >"$dir/$r.switch.log" 2>&1
        for _ in $(seq 50); do [[ -S $dir/$r.sock/ctl ]] && break; sleep 0.1; done
        ip netns exec "$pub" setsid -f sh -c 'echo $$ > "$0"; sleep infinity | exec wirefilter "$@"' \
            "$dir/$r.filter.pgid" -v "$dir/$r.sock:tap://${r}B" -d "$delay_ms" </dev/null >"$dir/$r.filter.log" 2>&1
    done
    # Wait until each router reaches the relay through its filter.
    for r in "${ROUTERS[@]}"; do
        ok=
        for _ in $(seq 100); do
            if ip netns exec "$prefix-$r" ping -c1 -W1 "$RELAY_IP" >/dev/null 2>&1; then ok=1; break; fi
        done
        [[ -n $ok ]] || { echo "router $r does not reach the relay through its filter" >&2; exit 1; }
    done
    echo "bed $prefix: ${delay_ms} ms on each router's outside link"
    ;;
down)
    [[ -n $prefix ]] || { echo "usage: $0 down PREFIX" >&2; exit 2; }
    dir=$(state)
    # Only processes this script started, by the ids it wrote down.
    for f in "$dir"/*.filter.pgid; do [[ -f $f ]] && { kill -- "-$(cat "$f")" 2>/dev/null || true; }; done
    for f in "$dir"/*.switch.pid; do [[ -f $f ]] && { kill "$(cat "$f")" 2>/dev/null || true; }; done
    for ns in $(ip netns list 2>/dev/null | awk '{print $1}' | grep -E "^$prefix-" || true); do
        ip netns del "$ns" 2>/dev/null || true
    done
    rm -rf "$dir"
    if ip netns list 2>/dev/null | awk '{print $1}' | grep -qE "^$prefix-"; then echo "namespaces of $prefix left over" >&2; exit 1; fi
    echo "bed $prefix down"
    ;;
sweep)
    for dir in "${TMPDIR:-/tmp}"/zentari-bed-*; do
        [[ -f $dir/owner ]] || continue
        owner=$(cat "$dir/owner")
        if ! kill -0 "$owner" 2>/dev/null; then
            "$0" down "${dir##*/zentari-bed-}" || true
        fi
    done
    ;;
*)
    echo "usage: $0 check | up PREFIX [OWNER] | delay PREFIX MS | down PREFIX | sweep" >&2
    exit 2
    ;;
esac
