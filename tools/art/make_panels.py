"""Writes the shell's panels of other sizes in the house style of content/art/shell/panel_settings.svg: a cream card
with a coral head, a dark outline of one weight, a soft shadow, sparkles on the head and bubbles at the foot.

    python3 tools/art/make_panels.py    # writes content/art/shell/panel_wide.svg

The panels are laid out in reference pixels of the game's 1350 x 900 canvas, where the sprite is drawn at its own size.
"""
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "..", "content", "art", "shell")

PANELS = {
    # The settings and the controls: two columns of rows under one head.
    "panel_wide": (1200, 780),
}

LINE = 'stroke-linejoin="round" stroke-linecap="round"'


def sparkle(cx, cy, r):
    """A four-pointed sparkle of radius r."""
    q = r * 0.28
    return (f'<path d="M{cx},{cy - r} Q{cx + q:.2f},{cy - q:.2f} {cx + r},{cy} Q{cx + q:.2f},{cy + q:.2f} {cx},{cy + r} '
            f'Q{cx - q:.2f},{cy + q:.2f} {cx - r},{cy} Q{cx - q:.2f},{cy - q:.2f} {cx},{cy - r} Z" fill="#fff1b8" '
            f'stroke="#b5433a" stroke-width="1.5" {LINE}/>')


def bubble(cx, cy, r):
    return (f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="#8aeade" stroke="#2ec4b6" stroke-width="2" {LINE} opacity="0.7"/>'
            f'<circle cx="{cx - r * 0.35:.2f}" cy="{cy - r * 0.35:.2f}" r="{r * 0.28:.2f}" fill="#ffffff"/>')


def panel(w, h):
    x0, x1 = 14, w - 14
    y0, y1 = 10, h - 18
    mid = w / 2
    head = 114
    parts = [
        f'<?xml version="1.0" encoding="UTF-8"?>',
        f'<svg xmlns="http://www.w3.org/2000/svg" version="1.1" width="{w}" height="{h}" viewBox="0 0 {w} {h}">',
        '<defs>',
        '<filter id="sh" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="6"/></filter>'
        '<linearGradient id="head" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffaa9e"/>'
        '<stop offset="0.18" stop-color="#ff7a6b"/><stop offset="1" stop-color="#e85d50"/></linearGradient>'
        '<linearGradient id="body" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fffaf0"/>'
        '<stop offset="1" stop-color="#fff4e0"/></linearGradient>',
        '</defs>',
        f'<rect x="18" y="22" width="{w - 36}" height="{y1 - y0}" rx="38" fill="#3b2a3a" opacity="0.35" filter="url(#sh)"/>',
        f'<rect x="{x0}" y="18" width="{x1 - x0}" height="{y1 - y0}" rx="38" fill="#ead0a8" stroke="#5e3a24" stroke-width="3" {LINE}/>',
        f'<rect x="{x0}" y="{y0}" width="{x1 - x0}" height="{y1 - y0}" rx="38" fill="url(#body)"/>',
        f'<path d="M{x0},{head} V48 A38,38 0 0 1 52,{y0} H{x1 - 38} A38,38 0 0 1 {x1},48 V{head} Q{mid},{head + 16} {x0},{head} Z" fill="url(#head)"/>',
        f'<path d="M{x0},{head} Q{mid},{head + 16} {x1},{head}" fill="none" stroke="#b5433a" stroke-width="3" {LINE}/>',
        f'<rect x="54" y="24" width="{w - 108}" height="12" rx="6" fill="#ffffff" opacity="0.28"/>',
        f'<rect x="19" y="15" width="{w - 38}" height="{y1 - y0 - 10}" rx="33" fill="none" stroke="#e85d50" stroke-width="10" {LINE}/>',
        f'<rect x="24" y="20" width="{w - 48}" height="{y1 - y0 - 20}" rx="28" fill="none" stroke="#b5433a" stroke-width="1.5" {LINE} opacity="0.5"/>',
        f'<rect x="{x0}" y="{y0}" width="{x1 - x0}" height="{y1 - y0}" rx="38" fill="none" stroke="#5e3a24" stroke-width="3" {LINE}/>',
        f'<rect x="23" y="{head + 20}" width="{w - 46}" height="{y1 - head - 29}" rx="28" fill="none" stroke="#f6e3c4" stroke-width="3" {LINE}/>',
        sparkle(62, 66, 11), sparkle(90, 46, 6), sparkle(w - 62, 66, 11), sparkle(w - 90, 46, 6),
        bubble(48, h - 52, 9), bubble(68, h - 40, 5), bubble(w - 48, h - 52, 9), bubble(w - 68, h - 40, 5),
        '</svg>',
    ]
    return "\n".join(parts[:2]) + "\n" + "\n".join(parts[2:5]) + "\n" + "".join(parts[5:-1]) + "\n" + parts[-1] + "\n"


def main():
    for name, (w, h) in PANELS.items():
        path = os.path.join(OUT, name + ".svg")
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            f.write(panel(w, h))
        print(f"wrote {os.path.relpath(path)} ({w} x {h})")


if __name__ == "__main__":
    main()
