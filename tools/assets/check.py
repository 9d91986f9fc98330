"""Checks the generated assets against what the game expects of them: every outfit has a
sprite, a bullet and a firing sound; images have the right size and an alpha channel; sounds
are 44.1 kHz 16-bit mono, of the right length, peak near -6 dBFS and start and end silent.

Exits non-zero and lists every problem found. python3 standard library only.
"""

from __future__ import annotations

import os
import struct
import sys
import wave

from svgtools import ASSETS

OUTFITS = ["Chick", "Chicken", "Cow", "Dog", "Duck", "Elephant", "Giraffe", "Goat", "Gorilla",
           "Monkey", "Horse", "Rabbit", "Rhino", "Snake", "Zebra", "Frog", "Buffalo", "Walrus"]

IMAGES = {f"sprites/animals/{n}.png": (128, 128) for n in OUTFITS}
IMAGES.update({f"sprites/bullets/{n}.png": (32, 32) for n in OUTFITS})
IMAGES.update({
    "sprites/arena/floor_grass.png": (128, 128),
    "sprites/arena/floor_sand.png": (128, 128),
    "sprites/arena/wall_stone.png": (64, 64),
    "sprites/arena/obstacle_crate.png": (128, 128),
    "sprites/arena/obstacle_rock.png": (128, 128),
    "sprites/arena/obstacle_bush.png": (128, 128),
    "sprites/arena/start_marker.png": (128, 128),
    "sprites/ui/joystick_base.png": (256, 256),
    "sprites/ui/joystick_knob.png": (128, 128),
    "sprites/ui/panel.png": (96, 96),
    "sprites/ui/button.png": (96, 96),
    "sprites/ui/button_pressed.png": (96, 96),
    "sprites/ui/healthbar_frame.png": (128, 24),
    "sprites/ui/healthbar_fill.png": (128, 24),
    "icon/zentari.png": (256, 256),
})
IMAGES.update({f"sprites/ui/icon_{n}.png": (64, 64)
               for n in ["settings", "chat", "scoreboard", "leave", "close", "send"]})

# Sound file -> (shortest, longest) duration in seconds.
SOUNDS = {f"sounds/fire/{n}.wav": (0.1, 0.35) for n in OUTFITS}
SOUNDS.update({"sounds/ui/click.wav": (0.02, 0.2), "sounds/hit.wav": (0.05, 0.5),
               "sounds/death.wav": (0.2, 1.5), "sounds/respawn.wav": (0.2, 1.5)})

OTHER = ["sounds/music/theme.ogg", "fonts/Fredoka-SemiBold.ttf", "fonts/Fredoka-OFL.txt",
         "fonts/Nunito-Regular.ttf", "fonts/Nunito-Bold.ttf", "fonts/Nunito-OFL.txt",
         "sprites/animals/LICENSE-fluentui-emoji.txt", "ASSETS.md"]

PNG_SIGNATURE = b"\x89PNG\r\n\x1a\n"
RGBA = 6


def check_png(path: str, size: tuple[int, int]) -> list[str]:
    with open(path, "rb") as f:
        head = f.read(33)
    if head[:8] != PNG_SIGNATURE or head[12:16] != b"IHDR":
        return ["not a PNG"]
    width, height, depth, colour = struct.unpack(">IIBB", head[16:26])
    problems = []
    if (width, height) != size:
        problems.append(f"is {width}x{height}, expected {size[0]}x{size[1]}")
    if colour != RGBA or depth != 8:
        problems.append(f"colour type {colour}/{depth} bit, expected 8-bit RGBA")
    return problems


def check_wav(path: str, length: tuple[float, float]) -> list[str]:
    with wave.open(path) as w:
        rate, width, channels, frames = (w.getframerate(), w.getsampwidth(), w.getnchannels(),
                                         w.getnframes())
        data = struct.unpack(f"<{frames}h", w.readframes(frames)) if width == 2 else ()
    problems = []
    if (rate, width, channels) != (44100, 2, 1):
        return [f"format {rate} Hz/{8 * width} bit/{channels} ch, expected 44100 Hz 16-bit mono"]
    seconds = frames / rate
    if not length[0] <= seconds <= length[1]:
        problems.append(f"lasts {seconds:.3f} s, expected {length[0]}-{length[1]} s")
    peak = max(abs(v) for v in data) / 32768
    if not 0.45 <= peak <= 0.52:
        problems.append(f"peak {peak:.3f}, expected about 0.5 (-6 dBFS)")
    if abs(data[0]) > 64 or abs(data[-1]) > 64:
        problems.append("does not start and end at silence (would click)")
    return problems


def main() -> int:
    problems = []
    for rel, size in IMAGES.items():
        path = os.path.join(ASSETS, rel)
        found = check_png(path, size) if os.path.exists(path) else ["missing"]
        problems += [f"{rel}: {p}" for p in found]
    for rel, length in SOUNDS.items():
        path = os.path.join(ASSETS, rel)
        found = check_wav(path, length) if os.path.exists(path) else ["missing"]
        problems += [f"{rel}: {p}" for p in found]
    problems += [f"{rel}: missing" for rel in OTHER if not os.path.exists(os.path.join(ASSETS, rel))]
    for p in problems:
        print(p)
    print(f"{len(IMAGES) + len(SOUNDS) + len(OTHER)} assets checked, {len(problems)} problems")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
