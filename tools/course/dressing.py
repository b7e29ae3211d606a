"""The town's dressing: street lamps, benches, bins, bollards and post boxes on the pavements,
parked cars in lay-bys beside the ring road, and people walking up and down the pavements.

It is laid last, round whatever a mode's scene already has: nothing comes within reach of a
level's own things (its volumes, signs, stops and the people of its jobs), nothing stands on a
road, and no parked car is near a drive. The group carries the `Dressing` component, whose scene
check holds it clear of every rule volume and road when the scene loads and in --check-content.
"""

import math

from geometry import fwd, right, add, dist, ROAD_HALF
from scene import obj, inc, comp, at3
from town import SPACING, BLOCK, solid
from garage import CARS

PAVEMENT_Y = 0.16
CLEAR = 5.0          # metres a thing of the dressing keeps from a level's own things
WALK_CLEAR = 3.0     # and a walking figure's path
DRIVE_CLEAR = 2.6    # a parked car's middle from a drive's line: half of each car and a gap

# Piece, and the solid box of what is seen of it below a car's roof: footprint (width, depth), height,
# and how far its middle stands behind the piece's foot (a bench's back is behind its seat). A lamp is
# its pole: its arm is over the road, out of any car's reach.
LAMP = ("pieces/town/street-lamp.json", (0.14, 0.14), 5.5, 0.0)
BENCH = ("pieces/town/bench.json", (1.8, 0.51), 0.94, -0.035)
BIN = ("pieces/town/litter-bin.json", (0.5, 0.5), 0.97, 0.0)
BOLLARD = ("pieces/town/bollard.json", (0.21, 0.21), 0.9, 0.0)
POST_BOX = ("pieces/town/post-box.json", (0.6, 0.6), 1.46, 0.0)
LAY_BY = "pieces/town/lay-by.json"
POST_BOX_ALONG = 33.0  # a block side's post box, either way: past the farthest its walker goes (24 m or 30 m), short of the bollards

PARKED_COLOURS = ["#3b5b8c", "#c9c9c4", "#2b2d30", "#8c2f2a", "#d9d2bf", "#4d6b4f", "#9aa3ab", "#6b4f7a"]
SHIRTS = [("#d08a2e", "#2c3e63"), ("#3f6fb0", "#3b3b3b"), ("#b8473c", "#4a4036"), ("#e0dccf", "#24344a"),
          ("#5a8f4a", "#33363b"), ("#7e4f9c", "#2d2d2d"), ("#c4b23a", "#3d3528"), ("#2e8a88", "#453a30")]


# ---- where things go -----------------------------------------------------------------------------

# A pavement is given by a point of its kerb and the heading from the kerb into it; things on it
# face the road, the other way.

def block_sides():
    """Every pavement of a block, as (name, kerb point at the side's middle, heading into the pavement)."""
    for bi in range(2):
        for bj in range(2):
            c = (SPACING * bi + SPACING / 2, SPACING * bj + SPACING / 2)
            for out, side in [(0, "N"), (90, "E"), (180, "S"), (270, "W")]:
                yield f"Block{bi}{bj}{side}", add(c, (BLOCK / 2, fwd(out))), (out + 180) % 360


def ring_sides():
    """The outer pavement of each side of the ring road: its kerb where the side starts, and the heading into it."""
    lo = -ROAD_HALF
    hi = 2 * SPACING + ROAD_HALF
    return [("West", (lo, 0.0), 270), ("East", (hi, 2 * SPACING), 90),
            ("South", (2 * SPACING, lo), 180), ("North", (0.0, hi), 0)]


def on_pavement(kerb, into, t, inward):
    """The point `inward` metres in from the kerb and `t` metres along it."""
    return add(kerb, (inward, fwd(into)), (t, right(into)))


def to_road(into):
    return (into + 180) % 360


# ---- the scene's own things --------------------------------------------------------------------

def _points(entry, x=0.0, z=0.0, yaw=0.0, out=None):
    """The plan points of every object that places itself, with its parents' turns."""
    p = entry.get("position")
    if p is not None:
        c, s = math.cos(math.radians(yaw)), math.sin(math.radians(yaw))
        x, z = x + c * p[0] + s * p[2], z - s * p[0] + c * p[2]
        out.append((x, z))
    yaw += entry.get("rotation", [0, 0, 0])[1]
    for kid in entry.get("children", []):
        _points(kid, x, z, yaw, out)
    return out


def on_road(p):
    """Whether a plan point lies on a road or junction of the town's grid."""
    lo, hi = -ROAD_HALF, 2 * SPACING + ROAD_HALF
    if not (lo <= p[0] <= hi and lo <= p[1] <= hi):
        return False
    return any(abs(v - SPACING * k) < ROAD_HALF for v in p for k in range(3))


def kept_clear(objects, skip=("Templates", "Cars", "Canvas", "TorkCam", "PlayArea")):
    """The points of a scene's own things off the roads (signs, stops, the people of a job) that
    the dressing keeps away from; what stands on a road, the scene check compares footprint by footprint."""
    out = []
    for entry in objects:
        if entry.get("name") not in skip:
            _points(entry, out=out)
    return [p for p in out if not on_road(p)]


def _segment_distance(p, a, b):
    ab = (b[0] - a[0], b[1] - a[1])
    n = ab[0] ** 2 + ab[1] ** 2
    t = 0.0 if n == 0 else max(0.0, min(1.0, ((p[0] - a[0]) * ab[0] + (p[1] - a[1]) * ab[1]) / n))
    return dist(p, (a[0] + t * ab[0], a[1] + t * ab[1]))


def _near_route(p, routes, reach):
    for r in routes:
        pts = r.points
        for i in range(len(pts) - 1):
            if _segment_distance(p, pts[i][:2], pts[i + 1][:2]) < reach:
                return True
    return False


# ---- the pieces --------------------------------------------------------------------------------

class Dresser:
    def __init__(self, clear):
        self.clear = clear
        self.furniture = []
        self.cars = []
        self.walkers = []
        self.counts = {}

    def free(self, p, reach=CLEAR):
        return all(dist(p, q) >= reach for q in self.clear)

    def place(self, kind, p, facing):
        (piece, (w, d), height, behind) = kind
        if not self.free(p):
            return
        stem = piece.rsplit("/", 1)[1].split(".")[0].title().replace("-", "")
        n = self.counts.get(stem, 0)
        self.counts[stem] = n + 1
        self.furniture.append(inc(piece, name=f"{stem}{n}", pos=at3(p, PAVEMENT_Y), rot=[0, facing % 360, 0],
                                  comps=[solid([w, height, d], [0, round(height / 2, 3), behind])]))

    def lay_by(self, name, kerb, into, t0, t1, routes):
        """A lay-by along the kerb from t0 to t1 and the cars parked in it, facing the way of the lane beside them."""
        mid = on_pavement(kerb, into, (t0 + t1) / 2, 0.4 + 1.3)
        if not self.free(mid, (t1 - t0) / 2):
            return False
        along = (into + 90) % 360
        self.furniture.append(inc(LAY_BY, name=name, pos=at3(mid, 0.0), rot=[0, along, 0], scale=[1, 1, t1 - t0]))
        t = t0 + 1.0
        while t <= t1 - 6.0:
            k = len(self.cars)
            # A bay stays empty now and then, so the row does not look laid by a machine.
            if k % 3 == 2:
                self.cars.append(None)
                t += 5.0
                continue
            m = sum(1 for c in self.cars if c is not None)
            car = CARS[(m * 5 + 2) % len(CARS)]
            w, length = car["size"]
            p = on_pavement(kerb, into, t + length / 2, 0.4 + 1.3)
            if _near_route(p, routes, DRIVE_CLEAR):
                raise ValueError(f"parked car {m} at {p} stands in a drive's way")
            colour = PARKED_COLOURS[(m * 3) % len(PARKED_COLOURS)]
            self.cars.append(inc(car["piece"], name=f"Parked{m}", pos=at3(p, PAVEMENT_Y), rot=[0, (along + 180) % 360, 0],
                                 overrides={"Body": {"Visual": {"Color": colour}}, "Roof": {"Visual": {"Color": colour}}},
                                 comps=[solid([w, car["height"], length])]))
            t += length + 1.6
        return True

    def walker(self, kerb, into, t0, t1, inward):
        k = len(self.walkers)
        a, b = on_pavement(kerb, into, t0, inward), on_pavement(kerb, into, t1, inward)
        if any(_segment_distance(q, a, b) < WALK_CLEAR for q in self.clear):
            return
        name = f"Walker{k}"
        shirt, legs = SHIRTS[k % len(SHIRTS)]
        speed = 0.95 + 0.07 * (k % 5)
        self.walkers.append((name, a, b, shirt, legs, speed))

    def walker_objects(self):
        kids = []
        for name, a, b, shirt, legs, speed in self.walkers:
            path = f"Templates/Town/Dressing/People/{name}Path"
            kids.append(obj(f"{name}Path", kids=[obj("There", pos=at3(b)), obj("Back", pos=at3(a))]))
            facing = math.degrees(math.atan2(b[0] - a[0], b[1] - a[1])) % 360
            over = {"Body": {"Visual": {"Color": shirt}}, "ArmL": {"Visual": {"Color": shirt}},
                    "ArmR": {"Visual": {"Color": shirt}}, "LegL": {"Visual": {"Color": legs}}, "LegR": {"Visual": {"Color": legs}}}
            kids.append(inc("pieces/school/pedestrian.json", name=name, pos=at3(a, PAVEMENT_Y), rot=[0, round(facing, 2), 0],
                            overrides=over,
                            comps=[comp("PathWalker", Path=[f"{path}/There", f"{path}/Back"], Speed=round(speed, 2), Loop=True),
                                   comp("Animator", Clip="walk", Rate=round(1.45 * speed, 2))]))
        return kids


def dressing(clear=(), routes=()):
    """The dressing of the town, clear of the given points and drives."""
    d = Dresser(list(clear))
    for n, (name, kerb, into) in enumerate(block_sides()):
        road = to_road(into)
        d.place(LAMP, on_pavement(kerb, into, 28.0 if n % 2 else -28.0, 0.45), road)
        # Each shape costs the frame a little, seen or not: a bollard at each corner, a bench
        # on every other side, a post box on the others.
        if road in (0, 180):
            for t in (-39.0, 39.0):
                d.place(BOLLARD, on_pavement(kerb, into, t, 0.35), road)
        t = -8.0 if n % 4 < 2 else 8.0
        if n % 2:
            d.place(BENCH, on_pavement(kerb, into, t, 3.0), road)
            d.place(BIN, on_pavement(kerb, into, t + (1.5 if t > 0 else -1.5), 3.0), road)
        else:
            # Past the end of the side's walker: the pavement is too narrow for both abreast, and
            # a figure brushing the box seems to walk through it.
            d.place(POST_BOX, on_pavement(kerb, into, POST_BOX_ALONG if t < 0 else -POST_BOX_ALONG, 0.5), road)
        if n % 2 == 0:
            d.walker(kerb, into, -30.0 + 4 * (n % 3), 24.0 - 3 * (n % 4), 1.2)
    for name, kerb, into in ring_sides():
        road = to_road(into)
        for t in (25.0, 75.0, 125.0, 175.0):
            d.place(LAMP, on_pavement(kerb, into, t, 0.45), road)
        d.place(BENCH, on_pavement(kerb, into, 100.0, 7.5), road)
        d.place(BIN, on_pavement(kerb, into, 101.6, 7.5), road)
        # One lay-by a side, on the half of the side it has room on.
        if not d.lay_by(f"LayBy{name}", kerb, into, 38.0, 57.0, routes):
            d.lay_by(f"LayBy{name}", kerb, into, 143.0, 162.0, routes)
        d.walker(kerb, into, 112.0, 188.0, 4.6)
    cars = [c for c in d.cars if c is not None]
    return obj("Dressing", comps=[comp("Dressing")], kids=[
        obj("Street", kids=d.furniture),
        obj("Parked", kids=cars),
        obj("People", kids=d.walker_objects()),
    ])


def dress(objects, routes=()):
    """Adds the dressing to a scene's town (its object "Templates/Town"), round the scene's own things."""
    clear = kept_clear(objects)
    for entry in objects:
        if entry.get("name") == "Templates":
            for town in entry.get("children", []):
                if town.get("name") == "Town":
                    town["children"].append(dressing(clear, routes))
                    return objects
    raise ValueError("the scene has no Templates/Town to dress")
