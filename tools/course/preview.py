#!/usr/bin/env python3
"""Draws the driving-school scene (or, with --scene PickDrop, the pick-and-drop one) from above
into a PNG, with every level's route, its volumes and the traffic-light volumes, to check the
plan without starting the game:

    python3 tools/course/preview.py out/course.png [level] [--scene PickDrop]

Only footprints: boxes and cylinders by their size and turn about the vertical, higher things
over lower ones. Routes are drawn from the drive files.
"""

import json
import math
import os
import re
import struct
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import definitions

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
SCALE = 4            # pixels a metre
BOUNDS = (-40.0, -40.0, 240.0, 240.0)


def load(path):
    text = open(os.path.join(CONTENT, path), encoding="utf-8").read()
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    return json.loads(text)


def expand(entry):
    """An object entry with its include resolved (overrides of Visual colour and size only)."""
    if "include" not in entry:
        return entry
    base = expand(load(entry["include"]))
    base = json.loads(json.dumps(base))
    for key in ("name", "tag", "active", "position", "rotation", "scale"):
        if key in entry:
            base[key] = entry[key]
    base.setdefault("components", []).extend(entry.get("components", []))
    base.setdefault("children", []).extend(entry.get("children", []))
    for path, over in entry.get("overrides", {}).items():
        node = base
        if path != ".":
            for part in path.split("/"):
                node = next(c for c in (expand(x) for x in node.get("children", [])) if c["name"] == part)
        for cls, fields in over.items():
            if isinstance(fields, dict):
                for c in node.get("components", []):
                    if c["type"] == cls:
                        c.setdefault("fields", {}).update(fields)
    base["children"] = [expand(c) for c in base.get("children", [])]
    return base


def walk(entry, pose, active, out):
    e = expand(entry)
    x0, y0, z0, yaw0, s0 = pose
    px, py, pz = e.get("position", [0, 0, 0])
    sc = e.get("scale", 1)
    sc = [sc, sc, sc] if not isinstance(sc, list) else sc
    c, s = math.cos(math.radians(yaw0)), math.sin(math.radians(yaw0))
    lx, lz = px * s0[0], pz * s0[2]
    wx, wz = x0 + c * lx + s * lz, z0 - s * lx + c * lz
    wy = y0 + py * s0[1]
    yaw = yaw0 + e.get("rotation", [0, 0, 0])[1]
    scale = [s0[i] * sc[i] for i in range(3)]
    act = active and e.get("active", True)
    for comp in e.get("components", []):
        f = comp.get("fields", {})
        if comp["type"] == "Visual" and act:
            size = f.get("Size", [1, 1, 1])
            off = f.get("Offset", [0, 0, 0])
            top = 0.0 if f.get("Mesh") == "Plane" else size[1] / 2 * scale[1]
            out.append(("visual", f.get("Mesh", "Box"), wx, wy + off[1] + top, wz, yaw,
                        size[0] * scale[0], size[2] * scale[2], f.get("Color", "#ffffff")))
        if comp["type"] == "BoxCollider" and f.get("IsTrigger"):
            size = f.get("Size", [1, 1, 1])
            out.append(("volume", e.get("tag", ""), wx, 99, wz, yaw, size[0] * scale[0], size[2] * scale[2], act))
    for child in e.get("children", []):
        walk(child, (wx, wy, wz, yaw, scale), act, out)


def colour(hexstr):
    h = hexstr.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


class Canvas:
    def __init__(self):
        self.w = int((BOUNDS[2] - BOUNDS[0]) * SCALE)
        self.h = int((BOUNDS[3] - BOUNDS[1]) * SCALE)
        self.px = bytearray(b"\x20\x30\x20" * (self.w * self.h))

    def to_px(self, x, z):
        return (x - BOUNDS[0]) * SCALE, (BOUNDS[3] - z) * SCALE

    def put(self, i, j, rgb, alpha=1.0):
        if 0 <= i < self.w and 0 <= j < self.h:
            k = (j * self.w + i) * 3
            for n in range(3):
                self.px[k + n] = int(self.px[k + n] * (1 - alpha) + rgb[n] * alpha)

    def rect(self, x, z, yaw, sx, sz, rgb, alpha=1.0, round_=False):
        c, s = math.cos(math.radians(yaw)), math.sin(math.radians(yaw))
        rad = math.hypot(sx, sz) / 2
        i0, j0 = self.to_px(x - rad, z + rad)
        i1, j1 = self.to_px(x + rad, z - rad)
        for j in range(max(0, int(j0)), min(self.h, int(j1) + 1)):
            for i in range(max(0, int(i0)), min(self.w, int(i1) + 1)):
                wx = BOUNDS[0] + (i + 0.5) / SCALE - x
                wz = BOUNDS[3] - (j + 0.5) / SCALE - z
                lx = c * wx - s * wz
                lz = s * wx + c * wz
                if round_:
                    if (lx / (sx / 2)) ** 2 + (lz / (sz / 2)) ** 2 <= 1:
                        self.put(i, j, rgb, alpha)
                elif abs(lx) <= sx / 2 and abs(lz) <= sz / 2:
                    self.put(i, j, rgb, alpha)

    def line(self, a, b, rgb):
        n = int(max(abs(a[0] - b[0]), abs(a[1] - b[1])) * SCALE) + 1
        for t in range(n + 1):
            x = a[0] + (b[0] - a[0]) * t / n
            z = a[1] + (b[1] - a[1]) * t / n
            i, j = self.to_px(x, z)
            self.put(int(i), int(j), rgb)

    def png(self, path):
        raw = b"".join(b"\x00" + bytes(self.px[j * self.w * 3:(j + 1) * self.w * 3]) for j in range(self.h))
        def chunk(t, d):
            return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b"")
        open(path, "wb").write(data)


# The volumes by their tags' rules (content/levels/tags.json); any other is drawn yellow.
RULE_COLOURS = {"lane-line": (255, 0, 255), "red-light": (255, 40, 40), "green-light": (40, 255, 40)}
VOLUME_COLOURS = {tag: RULE_COLOURS[rule] for tag, rule in definitions.tags().rules.items() if rule in RULE_COLOURS}


DRIVES = {"DrivingSchool": "levels/school", "PickDrop": "levels/pickdrop"}


def main(argv):
    scene_name = "DrivingSchool"
    if "--scene" in argv:
        i = argv.index("--scene")
        scene_name = argv[i + 1]
        argv = argv[:i] + argv[i + 2:]
    out_path = argv[0] if argv else os.path.join(ROOT, "out", "course.png")
    only = int(argv[1]) if len(argv) > 1 else None
    scene = load(f"scenes/{scene_name}.json")
    items = []
    for root in scene["objects"]:
        e = expand(root)
        # The town template is drawn as its live copy will stand; lessons one at a time if asked.
        active = True
        if e.get("name") == "Levels":
            kids = e.get("children", [])
            e = dict(e, children=[dict(k, active=(only is None or k["name"] == f"Level{only}")) for k in kids])
        if e.get("name") == "Templates":
            e = dict(e, active=True)
        walk(e, (0, 0, 0, 0, [1, 1, 1]), active, items)
    cv = Canvas()
    for it in sorted((i for i in items if i[0] == "visual"), key=lambda i: i[3]):
        _, mesh, x, y, z, yaw, sx, sz, col = it
        if mesh == "Plane" or y >= 0.0:
            cv.rect(x, z, yaw, sx, sz, colour(col), 1.0, round_=mesh in ("Cylinder", "Sphere", "Capsule"))
    for it in (i for i in items if i[0] == "volume"):
        _, tag, x, _, z, yaw, sx, sz, act = it
        rgb = VOLUME_COLOURS.get(tag, (255, 200, 0))
        cv.rect(x, z, yaw, sx, sz, rgb, 0.55 if act else 0.2)
    drives = DRIVES[scene_name]
    for n in range(len(os.listdir(os.path.join(CONTENT, drives)))):
        if only is not None and n != only:
            continue
        d = load(os.path.join(drives, f"level{n}.json"))
        pts = d["route"]
        for a, b in zip(pts, pts[1:]):
            cv.line((a[0], a[1]), (b[0], b[1]), (0, 220, 255))
    os.makedirs(os.path.dirname(out_path), exist_ok=True)
    cv.png(out_path)
    print("wrote", out_path, cv.w, "x", cv.h)


if __name__ == "__main__":
    main(sys.argv[1:])
