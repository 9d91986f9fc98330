"""Synthesises assets/sounds/music/theme.ogg: a calm 16-bar loop (about 39 s) of soft chords,
bass, a bell melody and light percussion, in C major at 98 beats per minute.

The loop is seamless: every note that rings past the end of bar 16 is wrapped round onto the
start, so the last sample runs straight into the first. Needs `oggenc` (vorbis-tools).
"""

from __future__ import annotations

import math
import os
import random
import subprocess
import tempfile
from array import array

from svgtools import asset_path
from synth import RATE, TAU, write_wav

BEAT = 27000  # samples per beat: 98 bpm, and a whole number so bars line up exactly
BAR = 4 * BEAT
BARS = 16
LENGTH = BARS * BAR

# (bass root, chord tones) per bar, MIDI note numbers; the 8-bar cycle plays twice.
CYCLE = [
    (36, [60, 64, 67, 71]),  # Cmaj7
    (33, [57, 60, 64, 67]),  # Am7
    (29, [57, 60, 64, 65]),  # Fmaj7
    (31, [55, 59, 62, 67]),  # G
    (28, [55, 59, 62, 64]),  # Em7
    (33, [57, 60, 64, 67]),  # Am7
    (26, [53, 57, 60, 62]),  # Dm7
    (31, [55, 59, 62, 65]),  # G7
]
CHORDS = CYCLE * 2

# Melody of the second half: per bar a list of (beat, note, length in beats).
MELODY = [
    [(0, 76, 1.5), (1.5, 74, 0.5), (2, 72, 1), (3, 67, 1)],
    [(0, 69, 1.5), (1.5, 72, 0.5), (2, 76, 2)],
    [(0, 72, 1), (1, 74, 0.5), (1.5, 76, 0.5), (2, 79, 2)],
    [(0, 79, 1), (1, 76, 1), (2, 74, 2)],
    [(0, 76, 1.5), (1.5, 79, 0.5), (2, 76, 1), (3, 74, 1)],
    [(0, 72, 1.5), (1.5, 69, 0.5), (2, 72, 2)],
    [(0, 74, 1), (1, 72, 1), (2, 69, 1), (3, 74, 1)],
    [(0, 71, 2), (2, 74, 1), (3, 67, 1)],
]


def hz(note: int) -> float:
    return 440.0 * 2 ** ((note - 69) / 12)


class Track:
    """A loop-length buffer; notes that overrun the end continue from the start."""

    def __init__(self) -> None:
        self.data = array("d", bytes(8 * LENGTH))

    def add(self, start: int, signal: list[float], gain: float) -> None:
        data = self.data
        for i, v in enumerate(signal):
            data[(start + i) % LENGTH] += gain * v


def bell(freq: float, seconds: float, decay: float, vibrato: float = 0.0) -> list[float]:
    n = int(seconds * RATE)
    attack = int(0.012 * RATE)
    out = []
    sin, exp = math.sin, math.exp
    for i in range(n):
        t = i / RATE
        wobble = vibrato * sin(TAU * 5.2 * t) if vibrato else 0.0
        ph = TAU * freq * t + wobble
        v = sin(ph) + 0.28 * sin(2 * ph) + 0.08 * sin(3 * ph)
        g = exp(-decay * t) * (i / attack if i < attack else 1.0)
        release = n - i
        if release < 2000:
            g *= release / 2000
        out.append(v * g)
    return out


def pad(freq: float, seconds: float) -> list[float]:
    n = int(seconds * RATE)
    attack, release = int(0.5 * RATE), int(0.8 * RATE)
    out = []
    sin = math.sin
    for i in range(n):
        t = i / RATE
        # Two slightly detuned voices give a slow, gentle chorus.
        v = sin(TAU * freq * t) + sin(TAU * freq * 1.003 * t) + 0.2 * sin(TAU * 2 * freq * t)
        g = min(1.0, i / attack, (n - i) / release)
        out.append(v * g)
    return out


def bass(freq: float, seconds: float) -> list[float]:
    n = int(seconds * RATE)
    attack, release = int(0.01 * RATE), int(0.06 * RATE)
    out = []
    sin, exp = math.sin, math.exp
    for i in range(n):
        t = i / RATE
        v = sin(TAU * freq * t) + 0.35 * sin(TAU * 2 * freq * t) * exp(-6 * t)
        g = min(1.0, i / attack, (n - i) / release) * (0.75 + 0.25 * exp(-4 * t))
        out.append(v * g)
    return out


def kick() -> list[float]:
    n = int(0.22 * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        phase += (48 + 70 * math.exp(-30 * t)) / RATE
        out.append(math.sin(TAU * phase) * math.exp(-14 * t) * min(1.0, i / 40))
    return out


def hat(rng: random.Random, seconds: float) -> list[float]:
    n = int(seconds * RATE)
    out, prev = [], 0.0
    for i in range(n):
        x = rng.uniform(-1, 1)
        out.append((x - prev) * math.exp(-60 * i / RATE) * min(1.0, i / 30))
        prev = x
    return out


def snap(rng: random.Random) -> list[float]:
    n = int(0.14 * RATE)
    out, low = [], 0.0
    for i in range(n):
        x = rng.uniform(-1, 1)
        low += 0.25 * (x - low)
        out.append(low * math.exp(-28 * i / RATE) * min(1.0, i / 40))
    return out


def compose() -> list[float]:
    rng = random.Random(42)
    pads, keys, low, lead, drums = Track(), Track(), Track(), Track(), Track()
    beat_s = BEAT / RATE
    kick_s, snap_s = kick(), snap(rng)
    for bar, (root, tones) in enumerate(CHORDS):
        at = bar * BAR
        for note in tones:
            pads.add(at, pad(hz(note), 4 * beat_s + 0.8), 0.05)
            keys.add(at, bell(hz(note), 2.2, 2.2), 0.06)
            keys.add(at + int(2.5 * BEAT), bell(hz(note), 1.0, 4.0), 0.04)
        # Bass: root, a pickup, the fifth, the octave.
        for beat, step, length in [(0, 0, 1.5), (1.5, 0, 0.5), (2, 7, 1), (3, 12, 0.75)]:
            low.add(at + int(beat * BEAT), bass(hz(root + 12 + step), length * beat_s), 0.32)
        # A quiet arpeggio joins from bar 5 onwards to lift the middle of the loop.
        if bar >= 4:
            for eighth in range(8):
                note = tones[[0, 1, 2, 3, 2, 1, 2, 3][eighth]] + 12
                keys.add(at + eighth * BEAT // 2, bell(hz(note), 0.45, 7.0), 0.025)
        if bar >= 8:
            for beat, note, length in MELODY[bar - 8]:
                lead.add(at + int(beat * BEAT), bell(hz(note), length * beat_s + 0.5, 1.6, 0.004),
                         0.11)
        for beat in range(4):
            if beat in (0, 2):
                drums.add(at + beat * BEAT, kick_s, 0.30)
            if beat in (1, 3):
                drums.add(at + beat * BEAT, snap_s, 0.06)
        for eighth in range(8):
            drums.add(at + eighth * BEAT // 2, hat(rng, 0.05), 0.025 if eighth % 2 else 0.015)
    return [a + b + c + d + e for a, b, c, d, e in
            zip(pads.data, keys.data, low.data, lead.data, drums.data)]


def main() -> None:
    signal = compose()
    out = asset_path("sounds", "music", "theme.ogg")
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "theme.wav")
        # No edge fades: the loop is periodic, so its ends already meet.
        write_wav(wav, signal, peak=10 ** (-4 / 20), fade=False)
        # A fixed stream serial keeps the file byte-identical between rebuilds.
        subprocess.run(["oggenc", "--quiet", "-q", "5", "--serial", "1", "-o", out, wav],
                       check=True)


if __name__ == "__main__":
    main()
