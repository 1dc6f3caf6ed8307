#!/usr/bin/env python3
"""Draws the game's icon, songstrike.png (256 x 256): a sky-blue disc, the track running to the horizon, and a
gold arrow striking upwards through a beat ring. Pure Python (zlib and struct), so it runs wherever CI runs.

    python3 tools/desktop/draw-icon.py [OUT.png]
"""
import math
import struct
import sys
import zlib

SIZE = 256
SKY = (66, 142, 196)
TRACK = (196, 186, 140)
EDGE = (120, 84, 60)
GOLD = (250, 196, 40)
RING = (150, 80, 200)


def inside_disc(x, y):
    return math.hypot(x - 127.5, y - 127.5) <= 120


def on_track(x, y):
    # A trapezoid from a narrow top at the horizon to the full width at the bottom.
    if y < 70:
        return None
    t = (y - 70) / (SIZE - 70)
    half = 10 + t * 110
    d = abs(x - 127.5)
    if d <= half:
        return "track"
    if d <= half + 4 + t * 10:
        return "edge"
    return None


def on_arrow(x, y):
    shaft = abs(x - 127.5) <= 5 and 80 <= y <= 210
    head = 40 <= y <= 92 and abs(x - 127.5) <= (y - 40) * 0.55
    fletch = 200 <= y <= 226 and 7 <= abs(x - 127.5) <= 7 + (y - 200) * 0.6
    return shaft or head or fletch


def on_ring(x, y):
    return abs(math.hypot(x - 127.5, (y - 150) * 2.2) - 58) <= 5


def pixel(x, y):
    if not inside_disc(x, y):
        return (0, 0, 0, 0)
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
    return colour + (255,)


def png(width, height, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in rows)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else __file__.rsplit("/", 1)[0] + "/songstrike.png"
    rows = [[pixel(x, y) for x in range(SIZE)] for y in range(SIZE)]
    with open(out, "wb") as f:
        f.write(png(SIZE, SIZE, rows))
    print(f"draw-icon: wrote {out}")


if __name__ == "__main__":
    main()
