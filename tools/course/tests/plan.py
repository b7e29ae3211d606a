"""What the tests measure the course with: the lessons as the generator builds them, the
footprints of their volumes, the cars of the garage, and the asphalt of the town."""

import json
import math
import os
import re

from build_course import CARS, ROOT
from geometry import fwd, right, add, ROAD_HALF
from levels import lessons, Lesson
from town import SPACING, BLOCK

LESSONS = [Lesson(k, route, opts) for k, (route, opts) in enumerate(lessons())]

# The widest and the longest car of the garage: every fact must hold for each of them.
HALF_WIDTH = max(c["size"][0] for c in CARS) / 2
HALF_LENGTHS = sorted({c["size"][1] / 2 for c in CARS})

CORNER = 6.0   # the blocks' kerbs round off with this radius (content/pieces/town/block.json)


def load_piece(relative):
    with open(os.path.join(ROOT, "content", relative), encoding="utf-8") as f:
        return json.loads(re.sub(r"^\s*//.*$", "", f.read(), flags=re.M))


class Box:
    """The ground footprint of an object's box collider: centre, heading, width across, length along."""

    def __init__(self, entry, origin=(0.0, 0.0)):
        x, _, z = entry["position"]
        self.centre = (origin[0] + x, origin[1] + z)
        self.h = entry.get("rotation", [0, 0, 0])[1]
        collider = next(c for c in entry["components"] if c["type"] == "BoxCollider")
        size = collider["fields"]["Size"]
        self.width, self.length = size[0], size[2]
        self.name = entry["name"]
        self.tag = entry.get("tag")
        self.trigger = collider["fields"].get("IsTrigger", False)

    def local(self, p):
        d = (p[0] - self.centre[0], p[1] - self.centre[1])
        r, f = right(self.h), fwd(self.h)
        return d[0] * r[0] + d[1] * r[1], d[0] * f[0] + d[1] * f[1]

    def contains(self, p):
        across, along = self.local(p)
        return abs(across) <= self.width / 2 + 1e-9 and abs(along) <= self.length / 2 + 1e-9

    def corners(self):
        return rectangle(self.centre, self.h, self.width / 2, self.length / 2)


def rectangle(p, h, half_width, half_length):
    """The corners of a footprint in order round it, as the separating-axes test wants them."""
    r, f = right(h), fwd(h)
    return [add(p, (sa * half_width, r), (sl * half_length, f)) for sa, sl in ((-1, -1), (-1, 1), (1, 1), (1, -1))]


def car_corners(p, h, half_length, half_width=HALF_WIDTH):
    return rectangle(p, h, half_width, half_length)


def overlap(a, b):
    """Whether two footprints, each given by its four corners, overlap (separating axes)."""
    for poly in (a, b):
        for i in range(len(poly)):
            p, q = poly[i], poly[(i + 1) % len(poly)]
            axis = (q[1] - p[1], p[0] - q[0])
            pa = [axis[0] * x + axis[1] * z for x, z in a]
            pb = [axis[0] * x + axis[1] * z for x, z in b]
            if max(pa) < min(pb) or max(pb) < min(pa):
                return False
    return True


def samples(route, step=0.5):
    """(distance along, point, heading) every `step` metres of the route."""
    n = int(route.length() / step)
    for i in range(n + 1):
        s = i * step
        p, h = route.at(s)
        yield s, p, h


# ---- the asphalt -------------------------------------------------------------------------------

OUTER = (-ROAD_HALF, 2 * SPACING + ROAD_HALF)   # the ring road's outer kerbs, on both axes
BLOCK_CENTRES = [(SPACING * i + SPACING / 2, SPACING * j + SPACING / 2) for i in range(2) for j in range(2)]


def into_block(p, centre):
    """How far p lies inside a block's rounded pavement; negative outside it."""
    half = BLOCK / 2 - CORNER
    qx, qz = abs(p[0] - centre[0]) - half, abs(p[1] - centre[1]) - half
    outside = math.hypot(max(qx, 0.0), max(qz, 0.0)) + min(max(qx, qz), 0.0)
    return CORNER - outside


def asphalt_clearance(p):
    """How far p lies from the nearest kerb while on the road; negative when it is off it."""
    lo, hi = OUTER
    edges = [p[0] - lo, hi - p[0], p[1] - lo, hi - p[1]]
    return min(edges + [-into_block(p, c) for c in BLOCK_CENTRES])


def off_road(corners):
    """Whether a footprint stands wholly off the asphalt: on one block's pavement, or beyond
    one side of the ring road."""
    lo, hi = OUTER
    if any(all(into_block(p, c) >= 0 for p in corners) for c in BLOCK_CENTRES):
        return True
    return any(all(test(p) for p in corners) for test in (
        lambda p: p[0] <= lo, lambda p: p[0] >= hi, lambda p: p[1] <= lo, lambda p: p[1] >= hi))
