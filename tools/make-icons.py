#!/usr/bin/env python3
"""Draws the game's pictures as PNG files, from shapes in code: into content/ui/ the padlock on a
locked level, and into packaging/ the game's icon for the desktop (a car on a bend of road over
the menus' yellow). Plain Python, no imaging library; run it again after changing a shape:

    python3 tools/make-icons.py
"""

import math
import os
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
OUT = os.path.join(ROOT, "content", "ui")
PACKAGING = os.path.join(ROOT, "packaging")
SAMPLES = 4   # per pixel and axis, for smooth edges


def rounded_box(x, y, cx, cy, hw, hh, r):
    """Signed distance to a rounded rectangle: negative inside."""
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def padlock(x, y):
    """Coverage of the padlock at a point of the unit square (y grows downward)."""
    body = rounded_box(x, y, 0.5, 0.66, 0.3, 0.22, 0.06)
    # The shackle: a half ring over the body and its two legs down into it.
    r_mid, half = 0.18, 0.055
    if y <= 0.42:
        ring = abs(math.hypot(x - 0.5, y - 0.42) - r_mid) - half
    else:
        ring = min(abs(x - (0.5 - r_mid)), abs(x - (0.5 + r_mid))) - half
        ring = max(ring, y - 0.5)
    keyhole = min(math.hypot(x - 0.5, y - 0.62) - 0.05, rounded_box(x, y, 0.5, 0.7, 0.022, 0.07, 0.01))
    inside = (body < 0 and keyhole > 0) or ring < 0
    return 1.0 if inside else 0.0


def render(shape, size, colour):
    rows = []
    for py in range(size):
        row = bytearray([0])   # filter: none
        for px in range(size):
            cover = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    cover += shape((px + (sx + 0.5) / SAMPLES) / size, (py + (sy + 0.5) / SAMPLES) / size)
            alpha = round(255 * cover / SAMPLES ** 2)
            row += bytes(colour) + bytes([alpha])
        rows.append(bytes(row))
    return png(size, size, b"".join(rows))


YELLOW, ROAD, LINE, CAR, GLASS = (242, 182, 50), (43, 52, 64), (247, 243, 232), (224, 96, 79), (27, 35, 48)


def icon(x, y):
    """The game's icon at a point of the unit square: its colour and coverage."""
    if rounded_box(x, y, 0.5, 0.5, 0.46, 0.46, 0.12) > 0:
        return None
    # A bend of road from the bottom left to the top right, its centre line dashed.
    bend = math.hypot(x - 1.02, y - 1.02)
    if abs(bend - 0.62) < 0.17:
        angle = math.atan2(1.02 - y, 1.02 - x)
        if abs(bend - 0.62) < 0.018 and math.sin(angle * 18) > 0:
            return LINE
        # The car on the bend, turned along it.
        t = math.radians(45)
        cx, cy = 1.02 - 0.7 * math.cos(t), 1.02 - 0.7 * math.sin(t)
        u = (x - cx) * math.cos(t) - (y - cy) * math.sin(t)
        v = (x - cx) * math.sin(t) + (y - cy) * math.cos(t)
        if rounded_box(u, v, 0, 0, 0.06, 0.12, 0.04) < 0:
            return GLASS if rounded_box(u, v, 0, -0.03, 0.045, 0.035, 0.015) < 0 else CAR
        return ROAD
    return YELLOW


def render_colours(shape, size):
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = shape((px + (sx + 0.5) / SAMPLES) / size, (py + (sy + 0.5) / SAMPLES) / size)
                    if c is not None:
                        r, g, b, a = r + c[0], g + c[1], b + c[2], a + 1
            n = SAMPLES ** 2
            row += bytes([round(r / a), round(g / a), round(b / a)] if a else [0, 0, 0]) + bytes([round(255 * a / n)])
        rows.append(bytes(row))
    return png(size, size, b"".join(rows))


def png(w, h, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)   # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "lock.png"), "wb") as f:
        f.write(render(padlock, 96, (247, 243, 232)))
    os.makedirs(PACKAGING, exist_ok=True)
    with open(os.path.join(PACKAGING, "kerbside.png"), "wb") as f:
        f.write(render_colours(icon, 256))
    print(f"pictures written to {OUT} and {PACKAGING}")


if __name__ == "__main__":
    main()
