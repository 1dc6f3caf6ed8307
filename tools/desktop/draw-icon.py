#!/usr/bin/env python3
"""Draws the game's icon from one description of its shapes: a sky-blue disc, the track running to the horizon,
and a gold arrow striking upwards through a beat ring. Writes the scalable SVG and the PNGs at the freedesktop
sizes into a hicolor icon tree, and songstrike.png (256 x 256) beside this script for the desktop entry. Pure
Python (zlib and struct), so it runs wherever CI runs.

    python3 tools/desktop/draw-icon.py [OUT_DIR]

The shapes are laid out on a 256-unit square; every size samples the same shapes (4 x 4 samples a pixel, so
small sizes keep smooth edges) and the SVG states them as paths.
"""
import math
import os
import struct
import sys
import zlib

UNITS = 256
SIZES = (48, 64, 128, 256, 512)
SKY = (66, 142, 196)
TRACK = (196, 186, 140)
EDGE = (120, 84, 60)
GOLD = (250, 196, 40)
RING = (150, 80, 200)
CX = 127.5
DISC = 120
HORIZON = 70
RING_Y, RING_R, RING_SQUASH, RING_HALF = 150, 58, 2.2, 5


def inside_disc(x, y):
    return math.hypot(x - CX, y - CX) <= DISC


def track_half(y, extra):
    t = (y - HORIZON) / (UNITS - HORIZON)
    return 10 + t * 110 + extra * (4 + t * 10)


def on_track(x, y):
    # A trapezoid from a narrow top at the horizon to the full width at the bottom, with a darker edge.
    if y < HORIZON:
        return None
    d = abs(x - CX)
    if d <= track_half(y, 0):
        return "track"
    if d <= track_half(y, 1):
        return "edge"
    return None


def on_arrow(x, y):
    d = abs(x - CX)
    shaft = d <= 5 and 80 <= y <= 210
    head = 40 <= y <= 92 and d <= (y - 40) * 0.55
    fletch = 200 <= y <= 226 and 7 <= d <= 7 + (y - 200) * 0.6
    return shaft or head or fletch


def on_ring(x, y):
    return abs(math.hypot(x - CX, (y - RING_Y) * RING_SQUASH) - RING_R) <= RING_HALF


def colour_at(x, y):
    if not inside_disc(x, y):
        return None
    colour = SKY
    part = on_track(x, y)
    if part == "track":
        colour = TRACK
    elif part == "edge":
        colour = EDGE
    if on_ring(x, y):
        colour = RING
    if on_arrow(x, y):
        colour = GOLD
    return colour


def pixel(px, py, size, samples=4):
    # Colour premultiplied by coverage, then straightened, so edges blend with whatever the icon stands on.
    r = g = b = a = 0
    for sy in range(samples):
        for sx in range(samples):
            x = (px + (sx + 0.5) / samples) * UNITS / size
            y = (py + (sy + 0.5) / samples) * UNITS / size
            c = colour_at(x, y)
            if c is not None:
                r, g, b, a = r + c[0], g + c[1], b + c[2], a + 1
    if a == 0:
        return (0, 0, 0, 0)
    return (round(r / a), round(g / a), round(b / a), round(255 * a / samples ** 2))


def png(width, height, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in rows)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def hex_of(c):
    return "#%02x%02x%02x" % c


def side_meets_disc(extra):
    # Where the track's right side (extra 0) or its edge's (extra 1) leaves the disc, found by halving.
    lo, hi = HORIZON, UNITS
    for _ in range(60):
        mid = (lo + hi) / 2
        if inside_disc(CX + track_half(mid, extra), mid):
            lo = mid
        else:
            hi = mid
    return CX + track_half(lo, extra), lo


def svg():
    # Every shape is cut to the disc by its own outline (an arc where the track leaves it) rather than by a clip
    # path, which some renderers of icon themes ignore.
    def pts(points):
        return " ".join(f"{x:.2f},{y:.2f}" for x, y in points)

    def track(extra, colour):
        x, y = side_meets_disc(extra)
        top = track_half(HORIZON, extra)
        return (f'<path d="M {CX - top:.2f},{HORIZON} L {CX + top:.2f},{HORIZON} L {x:.2f},{y:.2f} '
                f'A {DISC} {DISC} 0 0 1 {2 * CX - x:.2f},{y:.2f} Z" fill="{hex_of(colour)}"/>')

    def ring():
        # Two ellipses filled even-odd: the band is as thick as the PNGs' ring, thinner at top and bottom.
        def ellipse(r):
            ry = r / RING_SQUASH
            return f"M {CX - r},{RING_Y} A {r} {ry:.3f} 0 1 0 {CX + r},{RING_Y} A {r} {ry:.3f} 0 1 0 {CX - r},{RING_Y} Z"
        return f'<path d="{ellipse(RING_R + RING_HALF)} {ellipse(RING_R - RING_HALF)}" fill-rule="evenodd" fill="{hex_of(RING)}"/>'

    head = pts([(CX, 40), (CX + 52 * 0.55, 92), (CX - 52 * 0.55, 92)])
    fletch_r = pts([(CX + 7, 200), (CX + 7, 226), (CX + 7 + 26 * 0.6, 226)])
    fletch_l = pts([(CX - 7, 200), (CX - 7, 226), (CX - 7 - 26 * 0.6, 226)])
    return f"""<?xml version="1.0" encoding="UTF-8"?>
<!-- Made by tools/desktop/draw-icon.py from the same shapes as the PNG icons; edit the script, not this file. -->
<svg xmlns="http://www.w3.org/2000/svg" width="{UNITS}" height="{UNITS}" viewBox="0 0 {UNITS} {UNITS}" stroke="none">
  <circle cx="{CX}" cy="{CX}" r="{DISC}" fill="{hex_of(SKY)}"/>
  {track(1, EDGE)}
  {track(0, TRACK)}
  {ring()}
  <rect x="{CX - 5}" y="80" width="10" height="130" fill="{hex_of(GOLD)}"/>
  <polygon points="{head}" fill="{hex_of(GOLD)}"/>
  <polygon points="{fletch_r}" fill="{hex_of(GOLD)}"/>
  <polygon points="{fletch_l}" fill="{hex_of(GOLD)}"/>
</svg>
"""


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(f"draw-icon: wrote {path}")


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "icons")
    write(os.path.join(out, "hicolor", "scalable", "apps", "songstrike.svg"), svg().encode())
    for size in SIZES:
        rows = [[pixel(x, y, size) for x in range(size)] for y in range(size)]
        data = png(size, size, rows)
        write(os.path.join(out, "hicolor", f"{size}x{size}", "apps", "songstrike.png"), data)
        if size == 256 and len(sys.argv) <= 1:
            write(os.path.join(here, "songstrike.png"), data)


if __name__ == "__main__":
    main()
