"""Builds assets/sprites/animals/<Name>.png (128x128 RGBA) from the flat fluentui-emoji SVGs.

The walrus has no emoji: it is derived from the seal by recolouring it brown, dropping the
seal's spots and adding a bushy moustache, whiskers and two long tusks.

Usage: python3 animals.py [SOURCE_DIR]  (SOURCE_DIR as filled by fetch_packages.sh)
"""

from __future__ import annotations

import os
import sys

from svgtools import add_outline, asset_path, render_svg

# Outfit name -> emoji file. Full-body characters where the set has them, so the 18 look alike;
# all of them face left (the snake is mirrored to match).
EMOJI = {
    "Chick": "baby-chick",
    "Chicken": "rooster",
    "Cow": "cow",
    "Dog": "dog",
    "Duck": "duck",
    "Elephant": "elephant",
    "Giraffe": "giraffe",
    "Goat": "goat",
    "Gorilla": "gorilla",
    "Monkey": "monkey",
    "Horse": "horse",
    "Rabbit": "rabbit",
    "Rhino": "rhinoceros",
    "Snake": "snake",
    "Zebra": "zebra",
    "Frog": "frog",
    "Buffalo": "water-buffalo",
}
MIRRORED = {"Snake"}

SIZE = 128
# Drawn a little smaller than the canvas so the outline fits inside it.
ART = 118
OUTLINE = (2, "#1d2230c0")

SEAL_SPOTS = ('<path fill="#636363" d="M20.89 18.49c0 1.03-.83 1.86-1.86 1.86s-1.86-.83-1.87-1.86'
              'c0-.36.1-.69.28-.98.62.31 1.31.49 2.05.49h.13q.6-.015 1.14-.18c.08.2.13.43.13.67'
              'M24.71 19.49a1.14 1.14 0 1 1-2.28 0 1.14 1.14 0 0 1 2.28 0"/>')

WALRUS_COLOURS = {
    "#636363": "#6e4630",  # flippers
    "#9b9b9b": "#a8714f",  # body
    "#d3d3d3": "#d6a27f",  # belly and muzzle
}

# Moustache, whisker dots and tusks drawn over the seal's muzzle (seal coordinates, 32x32 box).
WALRUS_FACE = """
<path fill="#f8f1e2" stroke="#a8977a" stroke-width=".3" d="M6.1 16.6h2.1l-.5 7.1c-.1.7-1 .7-1.1 0z"/>
<path fill="#f8f1e2" stroke="#a8977a" stroke-width=".3" d="M9.3 16.6h2.1l-.4 7.1c-.1.7-1 .7-1.1 0z"/>
<ellipse cx="7.05" cy="16.2" rx="2.3" ry="1.8" fill="#ecc9a3"/>
<ellipse cx="10.35" cy="16.2" rx="2.3" ry="1.8" fill="#ecc9a3"/>
<g fill="#7a5038">
<circle cx="5.9" cy="15.9" r=".24"/><circle cx="6.9" cy="16.7" r=".24"/><circle cx="5.6" cy="17.0" r=".24"/>
<circle cx="11.5" cy="15.9" r=".24"/><circle cx="10.5" cy="16.7" r=".24"/><circle cx="11.8" cy="17.0" r=".24"/>
</g>
<g stroke="#5a3a28" stroke-width=".22" stroke-linecap="round">
<path d="M5 16.2l-2.2-.5M5 16.9l-2.3.3M12.4 16.2l2.2-.5M12.4 16.9l2.3.3"/>
</g>
<path fill="#1c1c1c" d="M8.19 15.65l-.8-.66a.56.56 0 0 1 .36-.99h1.63a.56.56 0 0 1 .36.99l-.8.66c-.22.18-.53.18-.75 0"/>
"""


def walrus_svg(seal: str) -> str:
    if SEAL_SPOTS not in seal:
        raise SystemExit("seal.svg changed: cannot find its spots to remove")
    svg = seal.replace(SEAL_SPOTS, "")
    for grey, brown in WALRUS_COLOURS.items():
        svg = svg.replace(f'fill="{grey}"', f'fill="{brown}"')
    return svg.replace("</svg>", WALRUS_FACE + "</svg>")


def mirror(svg: str) -> str:
    head, rest = svg.split(">", 1)
    body = rest.rsplit("</svg>", 1)[0]
    return f'{head}><g transform="translate(32 0) scale(-1 1)">{body}</g></svg>'


def build(name: str, svg: str) -> None:
    out = asset_path("sprites", "animals", f"{name}.png")
    render_svg(svg, out, ART, ART)
    # Re-centre on the full canvas, then outline.
    from svgtools import finish_png
    finish_png(out, out, SIZE, SIZE)
    add_outline(out, *OUTLINE)


def main() -> None:
    source = sys.argv[1] if len(sys.argv) > 1 else "/tmp/zentari-assets-src"
    flat = os.path.join(source, "fluentui-emoji", "package", "icons", "flat")
    for name, emoji in EMOJI.items():
        with open(os.path.join(flat, f"{emoji}.svg"), encoding="utf-8") as f:
            svg = f.read()
        build(name, mirror(svg) if name in MIRRORED else svg)
    with open(os.path.join(flat, "seal.svg"), encoding="utf-8") as f:
        build("Walrus", walrus_svg(f.read()))


if __name__ == "__main__":
    main()
