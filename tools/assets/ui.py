"""Draws assets/sprites/ui/: joystick, 9-slice panel and buttons, health bar and icons.

Panels and buttons are 96x96 with 24 px corners: slice them 24/24/24/24. The health bar pieces
slice 12 px left and right. Icons and the health-bar fill are white so the interface can tint
them; the icons carry a faint dark edge so they also read on light backgrounds.
"""

from __future__ import annotations

from svgtools import asset_path, render_svg, svg_doc


def joystick_base() -> str:
    chevron = '<path d="M-14 6l14-12 14 12" fill="none" stroke="#ffffff" stroke-opacity=".55" ' \
              'stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>'
    arrows = "".join(f'<g transform="translate(128 128) rotate({a}) translate(0 -92)">{chevron}</g>'
                     for a in (0, 90, 180, 270))
    body = f"""
<circle cx="128" cy="128" r="122" fill="#0d1424" fill-opacity=".35"/>
<circle cx="128" cy="128" r="119" fill="none" stroke="#ffffff" stroke-opacity=".55" stroke-width="6"/>
<circle cx="128" cy="128" r="64" fill="none" stroke="#ffffff" stroke-opacity=".18" stroke-width="4"/>
{arrows}"""
    return svg_doc(body, 256)


def shield_ring() -> str:
    """The ring round a player in its spawn protection: white, to be tinted, soft inside."""
    body = """
<defs><radialGradient id="s" cx=".5" cy=".5" r=".5">
<stop offset=".6" stop-color="#ffffff" stop-opacity="0"/><stop offset="1" stop-color="#ffffff" stop-opacity=".45"/></radialGradient></defs>
<circle cx="64" cy="64" r="60" fill="url(#s)"/>
<circle cx="64" cy="64" r="58" fill="none" stroke="#ffffff" stroke-width="5"/>"""
    return svg_doc(body)


def joystick_knob() -> str:
    body = """
<defs><radialGradient id="k" cx=".4" cy=".35" r=".7">
<stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="#d5dced"/></radialGradient></defs>
<circle cx="64" cy="66" r="58" fill="#000000" fill-opacity=".25"/>
<circle cx="64" cy="62" r="56" fill="url(#k)" fill-opacity=".92" stroke="#8a96b3" stroke-width="3"/>
<circle cx="64" cy="62" r="34" fill="none" stroke="#aeb8cf" stroke-width="3"/>"""
    return svg_doc(body)


def rounded_box(fill: str, border: str, bottom: str | None = None, fill_opacity: float = 1) -> str:
    """A 96x96 box with 24 px corners; `bottom` adds a darker lip for buttons."""
    lip = ""
    if bottom:
        lip = (f'<clipPath id="c"><rect x="2" y="2" width="92" height="92" rx="22"/></clipPath>'
               f'<rect x="0" y="78" width="96" height="18" fill="{bottom}" clip-path="url(#c)"/>')
    body = f"""
<rect x="2" y="2" width="92" height="92" rx="22" fill="{fill}" fill-opacity="{fill_opacity}"/>
{lip}
<rect x="2" y="2" width="92" height="92" rx="22" fill="none" stroke="{border}" stroke-width="3"/>"""
    return svg_doc(body, 96)


def health_frame() -> str:
    body = """
<rect x="1.5" y="1.5" width="125" height="21" rx="10.5" fill="#121826" fill-opacity=".8"
  stroke="#ffffff" stroke-opacity=".85" stroke-width="3"/>"""
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="128" height="24" '
            f'viewBox="0 0 128 24">{body}</svg>')


def health_fill() -> str:
    body = '<rect x="4" y="4" width="120" height="16" rx="8" fill="#ffffff"/>' \
           '<rect x="8" y="6" width="112" height="4" rx="2" fill="#ffffff" opacity=".6"/>'
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="128" height="24" '
            f'viewBox="0 0 128 24">{body}</svg>')


def icon(shape: str) -> str:
    """White icon on a 64x64 canvas with a thin dark edge drawn underneath."""
    body = (f'<g transform="translate(0 1)" stroke="#0d1424" stroke-opacity=".45" stroke-width="5" '
            f'stroke-linejoin="round" stroke-linecap="round">{shape}</g>'
            f'<g fill="#ffffff" stroke="#ffffff" stroke-linejoin="round" stroke-linecap="round">'
            f'{shape}</g>')
    return svg_doc(body, 64)


def with_detail(svg: str, detail: str) -> str:
    """Adds a grey-blue detail (gear hub, chat dots) on top of a white icon."""
    return svg.replace("</svg>", detail + "</svg>")


def gear() -> str:
    teeth = "".join(f'<rect x="28" y="6" width="8" height="14" rx="2" transform="rotate({a} 32 32)"/>'
                    for a in range(0, 360, 45))
    return with_detail(icon(f'{teeth}<circle cx="32" cy="32" r="17" stroke-width="0"/>'),
                       '<circle cx="32" cy="32" r="7" fill="#5b6785"/>')


ICONS = {
    "icon_chat": with_detail(
        icon('<path d="M10 14h44a4 4 0 0 1 4 4v22a4 4 0 0 1-4 4H28l-12 9v-9h-6a4 4 0 0 1-4-4V18'
             'a4 4 0 0 1 4-4z" stroke-width="1"/>'),
        '<g fill="#5b6785"><circle cx="20" cy="29" r="3.5"/><circle cx="32" cy="29" r="3.5"/>'
        '<circle cx="44" cy="29" r="3.5"/></g>'),
    "icon_scoreboard": icon('<path d="M18 8h28v14c0 9-6 16-14 16s-14-7-14-16z" stroke-width="1"/>'
                            '<path d="M18 13H8c0 9 5 13 11 13M46 13h10c0 9-5 13-11 13" fill="none" stroke-width="4"/>'
                            '<rect x="29" y="37" width="6" height="10" stroke-width="0"/>'
                            '<rect x="18" y="46" width="28" height="9" rx="2" stroke-width="0"/>'),
    "icon_leave": icon('<path d="M12 8h24v48H12z" fill="none" stroke-width="5"/>'
                       '<path d="M30 32h24M44 22l10 10-10 10" fill="none" stroke-width="6"/>'),
    "icon_close": icon('<path d="M16 16l32 32M48 16L16 48" fill="none" stroke-width="9"/>'),
    "icon_send": with_detail(icon('<path d="M6 30L58 8 44 56 32 38z" stroke-width="2"/>'),
                             '<path d="M58 8L32 38l-2 14 6-12" fill="#c7cfe2"/>'),
}


def main() -> None:
    sprites = {
        "joystick_base": (joystick_base(), 256, 256),
        "joystick_knob": (joystick_knob(), 128, 128),
        "shield_ring": (shield_ring(), 128, 128),
        "panel": (rounded_box("#1c2540", "#9fb3d9", fill_opacity=0.92), 96, 96),
        "button": (rounded_box("#f59a2e", "#7a3f0c", bottom="#d47615"), 96, 96),
        "button_pressed": (rounded_box("#d47615", "#7a3f0c", bottom="#b55f0c"), 96, 96),
        "healthbar_frame": (health_frame(), 128, 24),
        "healthbar_fill": (health_fill(), 128, 24),
        "icon_settings": (gear(), 64, 64),
    }
    sprites.update({name: (svg, 64, 64) for name, svg in ICONS.items()})
    for name, (svg, w, h) in sprites.items():
        render_svg(svg, asset_path("sprites", "ui", f"{name}.png"), w, h)


if __name__ == "__main__":
    main()
