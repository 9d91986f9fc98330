"""Draws assets/icon/zentari.png, the window and desktop icon (256x256), and zentari.ico, the
same at 256, 64, 48, 32 and 16 px for the Windows executable.

The game's own frog outfit sprite sits on a dark rounded tile with the menu's accent ring: few
shapes and strong contrast, so the icon reads at 16 px as well as at 256 px.
"""

from __future__ import annotations

import base64

from svgtools import asset_path, render_svg, run, svg_doc


def icon() -> str:
    with open(asset_path("sprites", "animals", "Frog.png"), "rb") as f:
        frog = base64.b64encode(f.read()).decode("ascii")
    body = f"""
<defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1">
<stop offset="0" stop-color="#2c3b66"/><stop offset="1" stop-color="#141b31"/></linearGradient></defs>
<rect x="8" y="8" width="240" height="240" rx="52" fill="url(#g)"/>
<rect x="14" y="14" width="228" height="228" rx="46" fill="none" stroke="#ffb33b" stroke-width="10"/>
<image x="32" y="36" width="192" height="192" href="data:image/png;base64,{frog}"/>"""
    return svg_doc(body, 256)


def main() -> None:
    png = asset_path("icon", "zentari.png")
    render_svg(icon(), png, 256, 256)
    run("convert", png, "-define", "icon:auto-resize=256,64,48,32,16", asset_path("icon", "zentari.ico"))


if __name__ == "__main__":
    main()
