"""Draws assets/sprites/bullets/<Name>.png: one 32x32 projectile per outfit, our own SVG art.

Every bullet is drawn on a 32x32 box, pointing right (+x) where it has a direction, with a
dark outline so it stays visible on grass and sand alike.
"""

from __future__ import annotations

from svgtools import asset_path, render_svg, svg_doc

INK = "#2a2430"  # outline colour shared by all bullets
S = f'stroke="{INK}" stroke-width="1.6" stroke-linejoin="round" stroke-linecap="round"'

BULLETS = {
    # Small cream egg with speckles.
    "Chick": f"""
<ellipse cx="16" cy="16.5" rx="6.5" ry="8.5" transform="rotate(90 16 16)" fill="#fff6d8" {S}/>
<circle cx="13" cy="14" r="1" fill="#e8c86a"/><circle cx="18" cy="18" r=".9" fill="#e8c86a"/>
<circle cx="20" cy="13.5" r=".8" fill="#e8c86a"/>
<ellipse cx="13" cy="13.5" rx="3" ry="1.4" fill="#ffffff" opacity=".8"/>""",
    # Larger brown hen's egg.
    "Chicken": f"""
<path d="M4 16c0-5 4.5-8.5 10-8.5 7 0 14 4 14 8.5s-7 8.5-14 8.5C8.5 24.5 4 21 4 16z" fill="#d9955b" {S}/>
<ellipse cx="11" cy="12.8" rx="4" ry="1.8" fill="#f2c59a"/>""",
    # Milk drop, tip pointing back (left).
    "Cow": f"""
<path d="M3 16c5-5 10-8 16-8a8 8 0 0 1 0 16c-6 0-11-3-16-8z" fill="#ffffff" {S}/>
<ellipse cx="19" cy="13" rx="3.5" ry="1.8" fill="#dfe9f5"/>""",
    # Bone.
    "Dog": f"""
<path d="M8 12.5h16a3.2 3.2 0 1 1 3.2 3.5 3.2 3.2 0 1 1-3.2 3.5H8a3.2 3.2 0 1 1-3.2-3.5A3.2 3.2 0 1 1 8 12.5z" fill="#f4ead2" {S}/>
<path d="M9 14.5h14" stroke="#ffffff" stroke-width="1.2" stroke-linecap="round"/>""",
    # Bread crumb.
    "Duck": f"""
<path d="M6 10.5c2.5-3 8-3.5 10-1.5 2-2 7.5-1.5 10 1.5 1.5 2-.5 3.5-1.5 3.5V23a1.5 1.5 0 0 1-1.5 1.5H9A1.5 1.5 0 0 1 7.5 23v-9C6.5 14 4.5 12.5 6 10.5z" fill="#b86b2e" {S}/>
<path d="M9.5 14.5c0-2 3-3.5 6.5-1.8 3.5-1.7 6.5-.2 6.5 1.8V22H9.5z" fill="#f7dfa8"/>""",
    # Peanut in its shell.
    "Elephant": f"""
<path d="M4.5 16c0-3.5 2.5-5.5 5.5-5.5 2.2 0 3.4 1.3 6 1.3s3.8-1.3 6-1.3c3 0 5.5 2 5.5 5.5s-2.5 5.5-5.5 5.5c-2.2 0-3.4-1.3-6-1.3s-3.8 1.3-6 1.3c-3 0-5.5-2-5.5-5.5z" fill="#d8ad6a" {S}/>
<g stroke="#a77a3c" stroke-width=".9" stroke-linecap="round"><path d="M8 14l1 1M11 17l1 1M20 14l1 1M23 17l1 1M9 18.5l1-.8M21 13.2l1-.8"/></g>""",
    # Acacia leaf with a stem.
    "Giraffe": f"""
<path d="M3.5 16C8 9 17 7.5 28 16 17 24.5 8 23 3.5 16z" fill="#5cbf3a" {S}/>
<path d="M5 16h19M11 16l3-3M11 16l3 3M17 16l3-2.6M17 16l3 2.6" stroke="#2f7f25" stroke-width="1" stroke-linecap="round"/>""",
    # Dented tin can.
    "Goat": f"""
<rect x="6" y="9" width="20" height="14" rx="2.5" fill="#b9c2cc" {S}/>
<path d="M11 9.5v13M21 9.5v13" stroke="#7f8b98" stroke-width="1.2"/>
<rect x="12.5" y="10.5" width="7" height="11" fill="#e0574a"/>
<path d="M7.5 12h3" stroke="#ffffff" stroke-width="1.2" stroke-linecap="round"/>""",
    # Coconut.
    "Gorilla": f"""
<circle cx="16" cy="16" r="10" fill="#7b4a2a" {S}/>
<path d="M9 13c2-3 5-4 8-4" stroke="#a8724a" stroke-width="1.4" stroke-linecap="round" fill="none"/>
<circle cx="19.5" cy="13.5" r="1.3" fill="#3a2214"/><circle cx="22.5" cy="15.5" r="1.3" fill="#3a2214"/>
<circle cx="20" cy="17.5" r="1.3" fill="#3a2214"/>""",
    # Banana.
    "Monkey": f"""
<path d="M28.5 11.5l1.3-2.3" stroke="#5a4020" stroke-width="2.4" stroke-linecap="round"/>
<path d="M4 10Q15 30 28.5 11.5Q16 16.5 4 10z" fill="#ffd93b" {S}/>
<path d="M8 14.5Q15 21 23 16.5" stroke="#f0b400" stroke-width="1.1" fill="none" stroke-linecap="round"/>
<circle cx="4.2" cy="10.2" r="1.1" fill="#5a4020"/>""",
    # Horseshoe, opening pointing back.
    "Horse": f"""
<path d="M6 7.5h5v4h5.5a4.5 4.5 0 0 1 0 9H11v4H6v-3.5h4.5V11H6z" fill="none"/>
<path d="M5 8.5h8.5c7.5 0 13 3 13 7.5s-5.5 7.5-13 7.5H5v-4.6h8.5c4.5 0 7.6-1.3 7.6-2.9s-3.1-2.9-7.6-2.9H5z" fill="#9aa6b4" {S}/>
<g fill="#4b5563"><circle cx="10" cy="10.8" r=".9"/><circle cx="15" cy="10.9" r=".9"/><circle cx="10" cy="21.2" r=".9"/><circle cx="15" cy="21.1" r=".9"/><circle cx="22" cy="16" r=".9"/></g>""",
    # Carrot, tip forward.
    "Rabbit": f"""
<path d="M9 11.5c6-.5 12 2 19 4.5-7 2.5-13 5-19 4.5-2-.2-3-2-3-4.5s1-4.3 3-4.5z" fill="#ff8a1f" {S}/>
<path d="M13 14l1.5 1M17 17.5l1.5-1M20 14.8l1 .8" stroke="#c85a00" stroke-width="1" stroke-linecap="round"/>
<path d="M6.5 14c-2-2-3-4.5-2.5-6 1.5.5 3 2 3.6 4M6.2 18c-2 2-3 4.5-2.5 6 1.5-.5 3-2 3.6-4M6 16H2" stroke="#3f9a2e" stroke-width="2" stroke-linecap="round" fill="none"/>""",
    # Horn.
    "Rhino": f"""
<path d="M5 10c6 0 14 2 23 6-9 4-17 6-23 6-1.2-2-1.8-4-1.8-6S3.8 12 5 10z" fill="#d9d2c3" {S}/>
<path d="M8 12.5v7M12 12.8v6.4" stroke="#b0a793" stroke-width="1.1" stroke-linecap="round"/>""",
    # Venom drop.
    "Snake": f"""
<path d="M3 16c5-5 10-8 16-8a8 8 0 0 1 0 16c-6 0-11-3-16-8z" fill="#8ee03a" {S}/>
<path d="M14 16a5 5 0 0 0 5 5" stroke="#4f9a13" stroke-width="1.2" fill="none" stroke-linecap="round"/>
<circle cx="20" cy="12.8" r="1.8" fill="#e4ff9c"/>
<circle cx="24.5" cy="19" r="1" fill="#b04cc8"/>""",
    # Striped pellet.
    "Zebra": f"""
<defs><clipPath id="z"><ellipse cx="16" cy="16" rx="11" ry="7.5"/></clipPath></defs>
<ellipse cx="16" cy="16" rx="11" ry="7.5" fill="#ffffff"/>
<g clip-path="url(#z)" fill="#22222a"><path d="M7 6l3 0-2 20-3 0zM13.5 6l3 0-2 20-3 0zM20 6l3 0-2 20-3 0zM26.5 6l3 0-2 20-3 0z"/></g>
<ellipse cx="16" cy="16" rx="11" ry="7.5" fill="none" {S}/>""",
    # Fly with wings.
    "Frog": f"""
<ellipse cx="12.5" cy="10" rx="5" ry="3.3" transform="rotate(-25 12.5 10)" fill="#cfe8ff" fill-opacity=".9" {S}/>
<ellipse cx="12.5" cy="22" rx="5" ry="3.3" transform="rotate(25 12.5 22)" fill="#cfe8ff" fill-opacity=".9" {S}/>
<ellipse cx="15" cy="16" rx="8" ry="4.5" fill="#3b3f4a" {S}/>
<circle cx="23" cy="16" r="3.5" fill="#3b3f4a" {S}/>
<circle cx="24" cy="14.2" r="1.3" fill="#d8313c"/><circle cx="24" cy="17.8" r="1.3" fill="#d8313c"/>
<path d="M11 13v6M14 12.5v7" stroke="#5d6372" stroke-width="1"/>""",
    # Hay bale with two cords.
    "Buffalo": f"""
<rect x="5" y="8" width="22" height="16" rx="3" fill="#e9c14f" {S}/>
<path d="M8 12h4M14 11h5M21 13h3M8 19h3M14 20h4M20 18h4" stroke="#b98d22" stroke-width="1" stroke-linecap="round"/>
<path d="M12 8.5v15M20 8.5v15" stroke="#8a4f24" stroke-width="1.6"/>""",
    # Fish, head forward.
    "Walrus": f"""
<path d="M10 16c3-5 9-6.5 14-5 2.6.8 4 2.8 4.5 5-.5 2.2-1.9 4.2-4.5 5-5 1.5-11 0-14-5z" fill="#5aa9e6" {S}/>
<path d="M10.5 16L3.5 10.5v11z" fill="#3f86c4" {S}/>
<path d="M14 16c3-1.8 7-1.8 10 0" stroke="#2f6fa8" stroke-width="1" fill="none"/>
<circle cx="24.5" cy="14.6" r="1.3" fill="{INK}"/><circle cx="24.9" cy="14.2" r=".45" fill="#ffffff"/>
<path d="M17 11.5l2 -3 2 2.6" fill="#3f86c4" {S}/>""",
}


def main() -> None:
    for name, body in BULLETS.items():
        render_svg(svg_doc(body, size=32), asset_path("sprites", "bullets", f"{name}.png"), 32, 32)


if __name__ == "__main__":
    main()
