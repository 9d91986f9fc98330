"""Draws assets/sprites/arena/: seamless floor and wall tiles, obstacles and the start marker.

Tiles are seamless by construction: every decoration that crosses an edge is drawn again one
tile width/height over, so the copies meet exactly at the opposite edge.
"""

from __future__ import annotations

import random

from svgtools import asset_path, render_svg, svg_doc


def wrapped(size: int, x: float, y: float, element: str) -> str:
    """Draws `element` (positioned at the origin) at (x, y) and at its eight wrap-around twins."""
    return "".join(
        f'<g transform="translate({x + dx * size:.2f} {y + dy * size:.2f})">{element}</g>'
        for dx in (-1, 0, 1) for dy in (-1, 0, 1))


def grass_floor() -> str:
    size = 128
    rng = random.Random(7)
    parts = [f'<rect width="{size}" height="{size}" fill="#6da34a"/>']
    # Soft patches of lighter and darker grass keep the tile from looking flat.
    for _ in range(10):
        colour = rng.choice(["#78ad53", "#649a42"])
        rx, ry = rng.uniform(10, 22), rng.uniform(7, 14)
        patch = f'<ellipse rx="{rx:.1f}" ry="{ry:.1f}" fill="{colour}" opacity=".55"/>'
        parts.append(wrapped(size, rng.uniform(0, size), rng.uniform(0, size), patch))
    # A few small blades, sparse enough to stay calm under the players.
    for _ in range(26):
        colour = rng.choice(["#86bb5f", "#5a8f3b"])
        blade = (f'<path d="M-2 0l-1.2-4.5M0 0v-5.5M2 0l1.4-4.2" stroke="{colour}" '
                 'stroke-width="1.1" stroke-linecap="round" fill="none"/>')
        parts.append(wrapped(size, rng.uniform(0, size), rng.uniform(0, size), blade))
    return svg_doc("".join(parts), size)


def sand_floor() -> str:
    size = 128
    rng = random.Random(5)
    parts = [f'<rect width="{size}" height="{size}" fill="#e2c68c"/>']
    for _ in range(9):
        colour = rng.choice(["#e9d09c", "#d8ba7e"])
        patch = (f'<ellipse rx="{rng.uniform(12, 24):.1f}" ry="{rng.uniform(6, 12):.1f}" '
                 f'fill="{colour}" opacity=".6"/>')
        parts.append(wrapped(size, rng.uniform(0, size), rng.uniform(0, size), patch))
    # Wind ripples and a few pebbles.
    for _ in range(10):
        ripple = ('<path d="M-9 0q4.5-3 9 0t9 0" stroke="#cfae70" stroke-width="1.2" '
                  'fill="none" stroke-linecap="round" opacity=".8"/>')
        parts.append(wrapped(size, rng.uniform(0, size), rng.uniform(0, size), ripple))
    for _ in range(12):
        pebble = (f'<ellipse rx="{rng.uniform(1, 2):.1f}" ry="{rng.uniform(.8, 1.5):.1f}" '
                  f'fill="{rng.choice(["#b99c68", "#c9ad78", "#f1dfb5"])}"/>')
        parts.append(wrapped(size, rng.uniform(0, size), rng.uniform(0, size), pebble))
    return svg_doc("".join(parts), size)


def stone_wall() -> str:
    size, row_h, brick_w, mortar = 64, 16, 32, 2
    rng = random.Random(11)
    parts = [f'<rect width="{size}" height="{size}" fill="#4d4945"/>']
    for row in range(size // row_h):
        offset = (brick_w // 2) if row % 2 else 0
        y = row * row_h
        # One shade per brick; a brick cut by the tile edge keeps its shade on both sides.
        shades = [rng.choice(["#8f8a83", "#99948c", "#86817a", "#a19b92"])
                  for _ in range(size // brick_w)]
        for col in range(-1, size // brick_w + 1):
            x = col * brick_w + offset
            shade = shades[col % len(shades)]
            w, h = brick_w - mortar, row_h - mortar
            x0, y0 = x + mortar / 2, y + mortar / 2
            parts.append(
                f'<rect x="{x0}" y="{y0}" width="{w}" height="{h}" rx="2" fill="{shade}"/>'
                f'<rect x="{x0}" y="{y0}" width="{w}" height="2" rx="1" fill="#ffffff" opacity=".18"/>'
                f'<rect x="{x0}" y="{y0 + h - 2}" width="{w}" height="2" rx="1" fill="#000000" opacity=".18"/>')
    return svg_doc("".join(parts), size)


SHADOW = '<ellipse cx="68" cy="110" rx="46" ry="12" fill="#000000" opacity=".22"/>'
INK = 'stroke="#3a2a1e" stroke-width="3" stroke-linejoin="round"'


def crate() -> str:
    body = f"""{SHADOW}
<rect x="16" y="14" width="96" height="96" rx="6" fill="#c8873f" {INK}/>
<rect x="26" y="24" width="76" height="76" fill="#b5742f" stroke="#8a5322" stroke-width="2"/>
<path d="M26 43h76M26 62h76M26 81h76" stroke="#9a5e26" stroke-width="2"/>
<path d="M28 26l72 72" stroke="#d89a52" stroke-width="11" stroke-linecap="round"/>
<g fill="#6f4a2a"><circle cx="21" cy="19" r="2.5"/><circle cx="107" cy="19" r="2.5"/>
<circle cx="21" cy="105" r="2.5"/><circle cx="107" cy="105" r="2.5"/></g>
<rect x="16" y="14" width="96" height="5" rx="2.5" fill="#ffffff" opacity=".18"/>"""
    return svg_doc(body)


def rock() -> str:
    body = f"""{SHADOW}
<path d="M20 88l6-34 22-26 34-6 24 18 8 34-12 26-36 10-32-6z" fill="#8e9196" stroke="#3b3e44" stroke-width="3" stroke-linejoin="round"/>
<path d="M48 28l34-6 24 18-30 8z" fill="#b3b6bb"/>
<path d="M26 54l22-26 28 20-20 24z" fill="#a1a4a9"/>
<path d="M76 48l30-8 8 34-28 6z" fill="#7c7f85"/>
<path d="M56 72l30 8-12 26-36 10z" fill="#6e7177"/>
<path d="M56 72l-36 16 6-34z" fill="#83868c"/>
<path d="M20 88l6-34 22-26 34-6 24 18 8 34-12 26-36 10-32-6z" fill="none" stroke="#3b3e44" stroke-width="3" stroke-linejoin="round"/>"""
    return svg_doc(body)


def bush() -> str:
    blobs = [(44, 60, 26), (80, 54, 28), (62, 38, 24), (60, 80, 26), (90, 80, 20), (34, 84, 18)]
    outline = "".join(f'<circle cx="{x}" cy="{y}" r="{r + 3}" fill="#24451c"/>' for x, y, r in blobs)
    fill = "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="#4e9a35"/>' for x, y, r in blobs)
    light = "".join(f'<circle cx="{x - r * .3:.1f}" cy="{y - r * .35:.1f}" r="{r * .45:.1f}" '
                    'fill="#6fbf4a"/>' for x, y, r in blobs)
    berries = "".join(f'<circle cx="{x}" cy="{y}" r="3.4" fill="#d9434f" stroke="#7a1d26" '
                      'stroke-width="1.2"/>' for x, y in [(52, 50), (84, 66), (66, 88), (40, 76)])
    return svg_doc(SHADOW + outline + fill + light + berries)


def start_marker() -> str:
    body = """
<circle cx="64" cy="64" r="52" fill="#ffffff" opacity=".10"/>
<circle cx="64" cy="64" r="52" fill="none" stroke="#ffffff" stroke-opacity=".45" stroke-width="4"
  stroke-dasharray="16 11" stroke-linecap="round"/>
<circle cx="64" cy="64" r="30" fill="none" stroke="#ffffff" stroke-opacity=".30" stroke-width="3"/>
<g fill="#ffffff" opacity=".45"><path d="M64 42l6 9h-12z"/><path d="M64 86l6-9h-12z"/>
<path d="M42 64l9-6v12z"/><path d="M86 64l-9-6v12z"/></g>
<circle cx="64" cy="64" r="5" fill="#ffffff" opacity=".5"/>"""
    return svg_doc(body)


def main() -> None:
    sprites = {
        "floor_grass": (grass_floor(), 128),
        "floor_sand": (sand_floor(), 128),
        "wall_stone": (stone_wall(), 64),
        "obstacle_crate": (crate(), 128),
        "obstacle_rock": (rock(), 128),
        "obstacle_bush": (bush(), 128),
        "start_marker": (start_marker(), 128),
    }
    for name, (svg, size) in sprites.items():
        render_svg(svg, asset_path("sprites", "arena", f"{name}.png"), size, size)


if __name__ == "__main__":
    main()
