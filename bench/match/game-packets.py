#!/usr/bin/env python3
"""What the game itself handed LiteNetLib in a capture of a match (one host, one client, direct UDP).

    bench/match/game-packets.py CAPTURE.pcap [HOST_PORT]

CAPTURE is a tcpdump file of the match on loopback, as bench/match/wire-figures.sh keeps it with
ZENTARI_KEEP_PCAP=FILE; HOST_PORT defaults to the port that sent the most datagrams. Every
datagram is opened (merged ones into their packets) and the game's packets are counted: the
unreliable ones and the reliable ones (each reliable number once: the library's resends are not
the game's), with their sizes without the library's header. Acknowledgements, pings and pongs
are the library's own and stay out. Per direction it prints the passes (datagrams that carried
game packets, by what they carried), the packets per second, the reliable share and the size
histograms, the figures a relay load that replays the match needs.
"""
import collections
import struct
import sys

UNRELIABLE, CHANNELED, MERGED = 0, 2, 13
RELIABLE_ORDERED_CHANNEL_0 = 2


def datagrams(path):
    data = open(path, "rb").read()
    if struct.unpack("<I", data[:4])[0] != 0xA1B2C3D4 or struct.unpack("<I", data[20:24])[0] != 1:
        sys.exit("expected a little-endian Ethernet tcpdump capture (tcpdump -i lo -w FILE)")
    offset = 24
    while offset < len(data):
        seconds, micros, length, _ = struct.unpack("<IIII", data[offset:offset + 16])
        frame = data[offset + 16:offset + 16 + length]
        offset += 16 + length
        ip = frame[14:]
        udp = ip[(ip[0] & 15) * 4:]
        source, target = struct.unpack(">HH", udp[:4])
        yield seconds + micros / 1e6, source, target, udp[8:]


def packets(payload):
    if payload[0] & 0x1F != MERGED:
        yield payload
        return
    at = 1
    while at + 2 <= len(payload):
        size = struct.unpack("<H", payload[at:at + 2])[0]
        yield payload[at + 2:at + 2 + size]
        at += 2 + size


def main():
    captured = list(datagrams(sys.argv[1]))
    host = int(sys.argv[2]) if len(sys.argv) > 2 else collections.Counter(d[1] for d in captured).most_common(1)[0][0]
    seconds = captured[-1][0] - captured[0][0]
    print(f"{seconds:.1f} s captured, host port {host}")
    for way, from_host in (("host to client", True), ("client to host", False)):
        passes = collections.Counter()
        sizes = {"unreliable": collections.Counter(), "reliable": collections.Counter()}
        numbers, resent = set(), 0
        for _, source, _, payload in captured:
            if (source == host) != from_host:
                continue
            kinds = set()
            for packet in packets(payload):
                kind = packet[0] & 0x1F
                if kind == UNRELIABLE:
                    kinds.add("unreliable")
                    sizes["unreliable"][len(packet) - 1] += 1
                elif kind == CHANNELED and packet[3] == RELIABLE_ORDERED_CHANNEL_0:
                    number = struct.unpack("<H", packet[1:3])[0]
                    if number in numbers:
                        resent += 1
                        continue
                    numbers.add(number)
                    kinds.add("reliable")
                    sizes["reliable"][len(packet) - 4] += 1
            if kinds:
                passes[" and ".join(sorted(kinds))] += 1
        unreliable, reliable = sum(sizes["unreliable"].values()), sum(sizes["reliable"].values())
        print(f"{way}: {sum(passes.values()) / seconds:.1f} passes/s {dict(passes)}; "
              f"{unreliable / seconds:.1f} unreliable and {reliable / seconds:.1f} reliable packets/s, "
              f"reliable share {reliable / max(1, unreliable + reliable):.3f} (library resends left out: {resent})")
        for kind, histogram in sizes.items():
            print(f"  {kind} sizes (bytes, count): {sorted(histogram.items())}")


if __name__ == "__main__":
    main()
