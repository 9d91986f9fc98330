"""Small helpers shared by the sprite scripts: SVG rendering and PNG post-processing.

They shell out to rsvg-convert (librsvg2-bin) and ImageMagick's convert (imagemagick).
"""

from __future__ import annotations

import os
import subprocess
import tempfile

REPO_ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ASSETS = os.path.join(REPO_ROOT, "assets")


def asset_path(*parts: str) -> str:
    path = os.path.join(ASSETS, *parts)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


def run(*args: str) -> None:
    subprocess.run(args, check=True)


def render_svg(svg: str, out_png: str, width: int, height: int) -> None:
    """Renders SVG text to an RGBA PNG of exactly width x height (aspect kept, centred)."""
    with tempfile.TemporaryDirectory() as tmp:
        src = os.path.join(tmp, "in.svg")
        raw = os.path.join(tmp, "raw.png")
        with open(src, "w", encoding="utf-8") as f:
            f.write(svg)
        run("rsvg-convert", "-w", str(width), "-h", str(height), "-a", src, "-o", raw)
        finish_png(raw, out_png, width, height)


def finish_png(src_png: str, out_png: str, width: int, height: int) -> None:
    """Centres the image on a transparent canvas and strips metadata so output is reproducible."""
    run("convert", src_png, "-background", "none", "-gravity", "center",
        "-extent", f"{width}x{height}", "-strip", "-define", "png:color-type=6",
        out_png)


def add_outline(png: str, thickness: int, colour: str) -> None:
    """Puts a soft outline behind the opaque shape so the sprite reads on any floor."""
    with tempfile.TemporaryDirectory() as tmp:
        ring = os.path.join(tmp, "ring.png")
        run("convert", png, "-alpha", "extract", "-threshold", "30%",
            "-morphology", "Dilate", f"Disk:{thickness}", "-blur", "0x0.6",
            "-background", colour, "-alpha", "shape", ring)
        run("convert", ring, png, "-compose", "over", "-composite", "-strip",
            "-define", "png:color-type=6", png)


def svg_doc(body: str, size: int = 128, view: int | None = None) -> str:
    view = view or size
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" '
            f'viewBox="0 0 {view} {view}">{body}</svg>')
