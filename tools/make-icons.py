#!/usr/bin/env python3
"""Draws the menus' pictures into content/ui/ as PNG files, from shapes in code: the padlock on a
locked level. Plain Python, no imaging library; run it again after changing a shape:

    python3 tools/make-icons.py
"""

import math
import os
import struct
import zlib

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "ui"))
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


def png(w, h, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)   # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "lock.png"), "wb") as f:
        f.write(render(padlock, 96, (247, 243, 232)))
    print(f"pictures written to {OUT}")


if __name__ == "__main__":
    main()
