"""Tiny sound-synthesis toolkit (python3 standard library only) used by sounds.py and music.py.

Signals are lists of floats in [-1, 1] at RATE samples per second; `write_wav` normalises them
to a chosen peak and writes 16-bit mono PCM.
"""

from __future__ import annotations

import math
import random
import struct
import wave

RATE = 44100
TAU = 2 * math.pi


def samples(seconds: float) -> int:
    return int(round(seconds * RATE))


def silence(seconds: float) -> list[float]:
    return [0.0] * samples(seconds)


def tone(seconds: float, start_hz: float, end_hz: float | None = None, shape: str = "sine",
         curve: float = 1.0) -> list[float]:
    """An oscillator gliding from start_hz to end_hz; `curve` > 1 makes the glide late."""
    end_hz = start_hz if end_hz is None else end_hz
    n = samples(seconds)
    out, phase = [], 0.0
    for i in range(n):
        t = (i / n) ** curve if n else 0.0
        phase += (start_hz + (end_hz - start_hz) * t) / RATE
        out.append(_wave(shape, phase % 1.0))
    return out


def glide(points: list[tuple[float, float]], shape: str = "sine") -> list[float]:
    """One oscillator through (seconds, hz) points, frequency linear between them; the phase
    runs on without a break, so the pitch turns are click-free."""
    freqs = []
    for (t0, f0), (t1, f1) in zip(points, points[1:]):
        n = samples(t1 - t0)
        freqs += [f0 + (f1 - f0) * i / max(1, n) for i in range(n)]
    phase, out = 0.0, []
    for f in freqs:
        phase += f / RATE
        out.append(_wave(shape, phase % 1.0))
    return out


def _wave(shape: str, p: float) -> float:
    if shape == "sine":
        return math.sin(TAU * p)
    if shape == "square":
        return 1.0 if p < 0.5 else -1.0
    if shape == "saw":
        return 2.0 * p - 1.0
    if shape == "triangle":
        return 4.0 * abs(p - 0.5) - 1.0
    raise ValueError(shape)


def noise(seconds: float, seed: int) -> list[float]:
    rng = random.Random(seed)
    return [rng.uniform(-1.0, 1.0) for _ in range(samples(seconds))]


def envelope(signal: list[float], attack: float, decay: float, power: float = 1.0) -> list[float]:
    """Linear attack, then a decay to silence at the end shaped by `power` (>1 = faster fall)."""
    n = len(signal)
    a = max(1, samples(attack))
    out = []
    for i, v in enumerate(signal):
        if i < a:
            g = i / a
        else:
            rest = (i - a) / max(1, n - a)
            g = (1.0 - rest) ** power
        out.append(v * g)
    return out


def exp_decay(signal: list[float], per_second: float) -> list[float]:
    return [v * math.exp(-per_second * i / RATE) for i, v in enumerate(signal)]


def lowpass(signal: list[float], cutoff_hz: float) -> list[float]:
    k = 1.0 - math.exp(-TAU * cutoff_hz / RATE)
    out, y = [], 0.0
    for v in signal:
        y += k * (v - y)
        out.append(y)
    return out


def highpass(signal: list[float], cutoff_hz: float) -> list[float]:
    low = lowpass(signal, cutoff_hz)
    return [v - lo for v, lo in zip(signal, low)]


def bandpass(signal: list[float], centre_hz: float, q: float) -> list[float]:
    """Two-pole resonant band-pass (RBJ biquad, constant 0 dB peak gain)."""
    w = TAU * centre_hz / RATE
    alpha = math.sin(w) / (2 * q)
    b0, b2 = alpha, -alpha
    a0, a1, a2 = 1 + alpha, -2 * math.cos(w), 1 - alpha
    out, x1, x2, y1, y2 = [], 0.0, 0.0, 0.0, 0.0
    for x in signal:
        y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0
        x2, x1, y2, y1 = x1, x, y1, y
        out.append(y)
    return out


def tremolo(signal: list[float], rate_hz: float, depth: float) -> list[float]:
    return [v * (1 - depth * 0.5 * (1 - math.cos(TAU * rate_hz * i / RATE)))
            for i, v in enumerate(signal)]


def mix(*parts: tuple[float, list[float]] | tuple[float, list[float], float]) -> list[float]:
    """Sums (gain, signal[, offset_seconds]) parts into one signal long enough for all."""
    length = max(samples(p[2] if len(p) > 2 else 0) + len(p[1]) for p in parts)
    out = [0.0] * length
    for part in parts:
        gain, signal = part[0], part[1]
        start = samples(part[2]) if len(part) > 2 else 0
        for i, v in enumerate(signal):
            out[start + i] += gain * v
    return out


def drive(signal: list[float], amount: float) -> list[float]:
    """Soft clipping for grit."""
    norm = math.tanh(amount)
    return [math.tanh(amount * v) / norm for v in signal]


def fade_edges(signal: list[float], seconds: float = 0.004) -> list[float]:
    """Raised-cosine fade in and out so a clip never starts or stops with a click."""
    n = min(samples(seconds), len(signal) // 2)
    out = list(signal)
    for i in range(n):
        g = 0.5 - 0.5 * math.cos(math.pi * i / n)
        out[i] *= g
        out[-1 - i] *= g
    return out


def remove_dc(signal: list[float]) -> list[float]:
    mean = sum(signal) / len(signal)
    return [v - mean for v in signal]


PEAK_MINUS_6_DB = 10 ** (-6 / 20)


def normalise(signal: list[float], peak: float = PEAK_MINUS_6_DB) -> list[float]:
    top = max(abs(v) for v in signal)
    if top == 0:
        raise ValueError("silent signal")
    return [v * peak / top for v in signal]


def write_wav(path: str, signal: list[float], peak: float = PEAK_MINUS_6_DB,
              fade: bool = True) -> None:
    data = remove_dc(signal)
    if fade:
        data = fade_edges(data)
    data = normalise(data, peak)
    frames = b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, v)) * 32767))) for v in data)
    with wave.open(path, "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(frames)
