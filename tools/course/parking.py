"""The parking levels as content/levels/parking.json plans them: each level's bay, its obstacles, the
walls it is held in by, its carrier and the route the driver takes (written to
content/levels/parking/levelN.json), and the grounds' fixed places they use: the car park's rows, the
canal with the ferry's slip, the car-park building with its lift.

Plan axes as everywhere: X east, Z north, headings in degrees with 0 facing north. Every
clearance is measured for the largest car of the garage (SUV below), so every car fits.
"""

import json
import math

import definitions
from geometry import Route, fwd, right, add, dist, norm
from garage import CARS

SUV = (max(c["size"][0] for c in CARS), max(c["size"][1] for c in CARS))   # width, length

BAY_W = 2.8          # a painted bay, centre to centre
BAY_D = 5.5

# The car park: one aisle running east-west, a row of bays either side.
AISLE_HALF = 6.0
ROW_X0 = -42.0       # x of the first bay of each row
ROW_BAYS = 30

# The canal the ferry crosses, and the car-park building whose roof level 4 starts on.
CANAL = (60.0, 84.0)                    # x of the west and east quay edges
FERRY_NEAR, FERRY_FAR = 64.5, 79.5      # x of the ferry's middle at either quay
SLIP_DROP = 87.5                        # x where the ferry's ride puts the car down, on the far slip
ROOF = 5.0                              # height of the building's roof deck
BUILDING = (-20.0, 20.0, -80.0, -50.0)  # x from, x to, z from, z to
KERB_SOUTH = -101.5                     # the street's south kerb, where level 4 parks
KERB_NORTH = -90.0
LIFT_BOTTOM = (0.0, -84.0)              # the lift platform's middle, down at the street

# Footprints of the obstacles (across, along their heading).
CONE = (0.44, 0.44)
BARRIER = (2.0, 0.55)


def bay_x(i):
    return ROW_X0 + BAY_W * i


class Hurdle:
    """An obstacle the rules count a knock of: a cone, a barrier or a parked car (car = index into CARS)."""

    def __init__(self, kind, p, h=0.0, car=None, colour=None):
        self.kind, self.p, self.h, self.car, self.colour = kind, p, norm(h), car, colour

    @property
    def size(self):
        if self.kind == "cone":
            return CONE
        if self.kind == "barrier":
            return BARRIER
        return CARS[self.car]["size"]


class Wall:
    """A solid, untagged wall or kerb: hitting it counts nothing. `size` is (across, along) its heading."""

    def __init__(self, name, p, h, size, height=1.0, colour="#9aa0a6", y=0.0, visible=True):
        self.name, self.p, self.h, self.size, self.height = name, p, norm(h), size, height
        self.colour, self.y, self.visible = colour, y, visible


class Bay:
    """The level's bay: the pose a parked car has in it, its painted size and its finish volume."""

    def __init__(self, tag, centre, h, width=BAY_W, depth=BAY_D, volume=None, volume_size=(1.2, 0.8), lines=True):
        self.tag, self.centre, self.h, self.width, self.depth = tag, centre, norm(h), width, depth
        # By default the volume sits near the back of the bay: a car reaches it only well inside.
        self.volume = volume or add(centre, (depth / 2 - 0.9, fwd(h)))
        self.volume_size = volume_size
        self.lines = lines


class Level:
    def __init__(self, k, title, goal, route, bay, hurdles, walls=(), carrier=None, y=0.0, hint=None):
        self.k, self.title, self.goal, self.route, self.bay = k, title, goal, route, bay
        self.hurdles, self.walls, self.carrier, self.y, self.hint = list(hurdles), list(walls), carrier, y, hint

    @property
    def start(self):
        x, z, _ = self.route.points[0]
        return (x, z), self.route.start_h

    def gear_changes(self):
        """The route's turning points: (metres along, gear) for the driver's drive."""
        out, gear = [], "drive"
        for m in self.route.marks:
            if m["kind"] == "turn_back":
                gear = "reverse" if gear == "drive" else "drive"
                out.append((m["s"], gear))
        return out

    def drive(self):
        events = [{"at": round(s, 2), "gear": g} for s, g in self.gear_changes()]
        return {
            "level": self.k,
            "title": self.title,
            "route": [[round(x, 2), round(z, 2), kmh] for x, z, kmh in self.route.points],
            "events": events,
        }


def cone_line(a, b, spacing, facing=None):
    """Cones every `spacing` metres from a to b, each facing away from the line's left (or `facing`)."""
    n = max(1, round(dist(a, b) / spacing))
    h = math.degrees(math.atan2(b[0] - a[0], b[1] - a[1]))
    return [Hurdle("cone", (a[0] + (b[0] - a[0]) * i / n, a[1] + (b[1] - a[1]) * i / n), facing if facing is not None else h + 90)
            for i in range(n + 1)]


# Parallel parking at the kerb: a reversing S of two arcs into the gap between two parked cars.
SLOT_Z = KERB_SOUTH + 0.9 + SUV[0] / 2           # the line of the cars parked at the kerb: the S swings a rear corner nearer
LANE_Z = SLOT_Z + 2.8                            # the line the car drives along the street, a metre clear of them
CENTRE_LINE = LANE_Z + 1.45                      # the street's centre line, painted: the far lane runs west
S_RADIUS = 5.5


def s_curve(shift, radius=S_RADIUS):
    """The angle of each arc of a reversing S that moves the car `shift` metres sideways, and its length along."""
    theta = math.degrees(math.acos(1 - shift / (2 * radius)))
    return theta, 2 * radius * math.sin(math.radians(theta))


# The carriers of the grounds: the ferry across the canal at its slip, and the lift down the
# car-park building's south face to the street.
CARRIERS = {
    # The ferry puts the car down on the far slip, past the chain that keeps cars off its edge.
    "ferry": dict(kind="ferry", near=(FERRY_NEAR, 0.0), far=(FERRY_FAR, 0.0), h=90, seconds=4.6, shoiw=0,
                  volume=((57.8, 0.0), (4.4, 3.4)), drop=((SLIP_DROP, 0.0), 90)),
    "lift": dict(kind="lift", top=(LIFT_BOTTOM[0], LIFT_BOTTOM[1], ROOF), h=180, seconds=4.2,
                 volume=((0.0, -78.1), (4.0, 3.8)), drop=(LIFT_BOTTOM, 180)),
}


def plan_route(level):
    """The driver's route of a level's plan: from its "start", each step of its "route" in turn."""
    start = level.need("start", dict, "a \"start\": { \"at\": [x, z], \"heading\": h, \"speed\": km/h }")
    try:
        r = Route(tuple(start["at"]), start["heading"], start["speed"])
    except (KeyError, TypeError):
        raise level.fault("start", "needs \"at\": [x, z], \"heading\" and \"speed\"") from None
    gear = "drive"
    known = ("straight", "hold", "arc", "s-bend", "gear")
    for n, step in enumerate(level.need("route", list, "a list of steps")):
        kind = next((k for k in known if isinstance(step, dict) and k in step), None)
        try:
            if kind == "straight":
                r.straight(step["straight"], step.get("speed"))
            elif kind == "hold":
                r.hold(step["hold"])
            elif kind == "arc":
                r.arc(_way(step["arc"]), step["radius"], step["degrees"], speed=step.get("speed"))
            elif kind == "s-bend":
                # A reversing S: two arcs of the same angle, the first to this side, that move the car `shift` metres sideways.
                theta, _ = s_curve(step["shift"], step["radius"])
                first = _way(step["s-bend"])
                r.arc(first, step["radius"], theta, speed=step.get("speed"))
                r.arc("right" if first == "left" else "left", step["radius"], theta, speed=step.get("speed"))
            elif kind == "gear":
                if step["gear"] not in ("drive", "reverse") or step["gear"] == gear:
                    raise ValueError(f"the car is in {gear}: the gear changes to the other one of drive and reverse")
                gear = step["gear"]
                r.turn_back()
            else:
                raise ValueError(f"it is none of {', '.join(known)}")
        except (KeyError, TypeError, ValueError) as e:
            raise level.fault("route", f"step {n + 1} ({json.dumps(step)}): {e}") from None
    return r


def _way(way):
    if way not in ("left", "right"):
        raise ValueError("a bend is \"left\" or \"right\"")
    return way


CAR_IDS = [c["id"] for c in CARS]


def plan_hurdles(level):
    out = []
    for n, h in enumerate(level.get("hurdles", [])):
        try:
            if "cones" in h:
                a, b = h["cones"]
                out += cone_line(tuple(a), tuple(b), h["every"], facing=h["heading"])
            elif "cone" in h or "barrier" in h:
                kind = "cone" if "cone" in h else "barrier"
                out.append(Hurdle(kind, tuple(h[kind]), h["heading"]))
            elif "car" in h:
                if h["car"] not in CAR_IDS:
                    raise ValueError(f"\"{h['car']}\" is no car of content/cars.json ({', '.join(CAR_IDS)})")
                out.append(Hurdle("car", tuple(h["at"]), h["heading"], car=CAR_IDS.index(h["car"]), colour=h["paint"]))
            else:
                raise ValueError("it is none of cones, cone, barrier, car")
        except (KeyError, TypeError, ValueError) as e:
            raise level.fault("hurdles", f"entry {n + 1} ({json.dumps(h)}): {e}") from None
    return out


def plan_bay(level):
    bay = level.need("bay", dict, "a \"bay\": { \"at\": [x, z], \"heading\": h }")
    try:
        width, depth = bay.get("size", (BAY_W, BAY_D))
        volume = tuple(bay["volume"]) if "volume" in bay else None
        return Bay(level["finish"], tuple(bay["at"]), bay["heading"], width=width, depth=depth, volume=volume,
                   volume_size=tuple(bay.get("volumeSize", (1.2, 0.8))), lines=bay.get("lines", True))
    except (KeyError, TypeError, ValueError) as e:
        raise level.fault("bay", f"needs \"at\" and \"heading\" ({e})") from None


def plan_level(level):
    walls = []
    for name in level.get("walls", []):
        if name not in WALLS:
            raise level.fault("walls", f"\"{name}\" is none of the grounds' walls ({', '.join(WALLS)})")
        walls += WALLS[name]()
    carrier = level.get("carrier")
    if carrier is not None and carrier not in CARRIERS:
        raise level.fault("carrier", f"\"{carrier}\" is none of the grounds' carriers ({', '.join(CARRIERS)})")
    hint = level.get("hint")
    return Level(level.k, level["title"], level.need("goal", str, "a text"), plan_route(level), plan_bay(level), plan_hurdles(level),
                 walls, carrier=CARRIERS.get(carrier), y=level["start"].get("height", 0.0),
                 hint=(hint["title"], hint["text"]) if hint and "title" in hint else None)


# The grounds' edge, a hedge all round: x from, x to, z from, z to, of its inner face. The houses
# and the far trees stand outside it, the canal runs under it (a boom holds the water there).
EDGE = (-104.0, 134.5, -114.0, 26.0)
HEDGE = (0.9, 1.5, "#3d6b35")         # thickness, height, colour: the town's
WATER_TOP = -1.1
BRIDGE = (-106.0, -80.0)                # z of the street's crossing over the canal, pavements and all
QUAY = (0.35, "#b9b4a8")                # height, colour of the canal's edge


def edge_walls():
    """The hedge round the grounds, and the booms across the canal where it passes under it."""
    x0, x1, z0, z1 = EDGE
    west, east = CANAL
    t, height, colour = HEDGE
    out = []
    for side, z in (("North", z1 + t / 2), ("South", z0 - t / 2)):
        out.append(Wall(f"Hedge{side}West", ((x0 - t + west) / 2, z), 90, (t, west - (x0 - t)), height=height, colour=colour))
        out.append(Wall(f"Hedge{side}East", ((east + x1 + t) / 2, z), 90, (t, x1 + t - east), height=height, colour=colour))
        out.append(Wall(f"Boom{side}", ((west + east) / 2, z), 90, (0.5, east - west), height=0.45, y=WATER_TOP, colour="#e8742a"))
    out.append(Wall("HedgeWest", (x0 - t / 2, (z0 + z1) / 2), 0, (t, z1 - z0), height=height, colour=colour))
    out.append(Wall("HedgeEast", (x1 + t / 2, (z0 + z1) / 2), 0, (t, z1 - z0), height=height, colour=colour))
    return out


def quay_walls():
    """The canal's edges, every level's: continuous on the near side (the ferry's volume comes
    first), open at the far slip; the street's bridge over it has a parapet either side."""
    west, east = CANAL
    _, _, z0, z1 = EDGE
    south, north = BRIDGE
    height, colour = QUAY
    out = []

    def run(name, x, a, b):
        out.append(Wall(name, (x, (a + b) / 2), 0, (0.4, b - a), height=height, colour=colour))

    run("QuayWest", west - 0.2, north + 0.4, z1)
    run("QuayWestSouth", west - 0.2, z0, south - 0.4)
    run("QuayEastNorth", east + 0.2, 2.6, z1)
    run("QuayEastSouth", east + 0.2, north + 0.4, -2.6)
    # The far slip, where the ferry puts cars down, is chained off at its edge: no car drives off it into the water.
    out.append(Wall("SlipChain", (east + 0.2, 0.0), 0, (0.4, 5.2), height=0.9, colour="#d6312b"))
    run("QuayEastFarSouth", east + 0.2, z0, south - 0.4)
    for name, z in (("BridgeNorth", north + 0.2), ("BridgeSouth", south - 0.2)):
        out.append(Wall(name, ((west + east) / 2, z), 90, (0.4, east - west + 0.8), height=1.0, colour="#c7c2b8"))
    return out


BUILDING_WALL = "#d9d2c4"


def outer_walls():
    """The car-park building's walls, up to its roof deck: every level's, so no car drives into the building."""
    x0, x1, z0, z1 = BUILDING
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    height = ROOF - 0.03
    return [
        Wall("WallNorth", (cx, z1 - 0.2), 90, (0.4, x1 - x0), height=height, colour=BUILDING_WALL),
        Wall("WallSouth", (cx, z0 + 0.2), 90, (0.4, x1 - x0), height=height, colour=BUILDING_WALL),
        Wall("WallWest", (x0 + 0.2, cz), 0, (0.4, z1 - z0 - 0.8), height=height, colour=BUILDING_WALL),
        Wall("WallEast", (x1 - 0.2, cz), 0, (0.4, z1 - z0 - 0.8), height=height, colour=BUILDING_WALL),
    ]


def grounds_walls():
    """The walls every level shares, whatever else holds it: the grounds' edge, the canal's and the building's."""
    return edge_walls() + quay_walls() + outer_walls()


def building_walls():
    """The roof's parapets, on the building's walls."""
    x0, x1, z0, z1 = BUILDING
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    return [
        Wall("ParapetNorth", (cx, z1 - 0.2), 90, (0.4, x1 - x0), height=1.0, y=ROOF, colour="#c7c2b8"),
        Wall("ParapetSouthWest", ((x0 - 3.2) / 2, z0 + 0.2), 90, (0.4, -3.2 - x0), height=1.0, y=ROOF, colour="#c7c2b8"),
        Wall("ParapetSouthEast", ((x1 + 3.2) / 2, z0 + 0.2), 90, (0.4, x1 - 3.2), height=1.0, y=ROOF, colour="#c7c2b8"),
        # The lift's gate, shut: only the volume in front of it is reached from the roof.
        Wall("LiftGate", (0.0, z0 + 0.2), 90, (0.4, 6.4), height=1.0, y=ROOF, colour="#f2b632"),
        Wall("ParapetWest", (x0 + 0.2, cz), 0, (0.4, z1 - z0), height=1.0, y=ROOF, colour="#c7c2b8"),
        Wall("ParapetEast", (x1 - 0.2, cz), 0, (0.4, z1 - z0), height=1.0, y=ROOF, colour="#c7c2b8"),
    ]


def lift_posts():
    """The lift frame's corner posts, beside the platform: the car drives off between the southern two."""
    x, z = LIFT_BOTTOM
    return [Wall(f"LiftPost{n}", (x + sx * 2.5, z + sz * 3.35), 0, (0.3, 0.3), height=ROOF + 2.8, colour="#f2b632")
            for n, (sx, sz) in enumerate(((-1, 1), (1, 1), (-1, -1), (1, -1)))]


def street_walls():
    return [Wall("KerbSouth", (10.0, KERB_SOUTH - 0.15), 90, (0.3, 140.0), height=0.15, colour="#bdbab2")]


# The walls of the grounds a level can be held in by, by name, beside those every level shares.
WALLS = {"roof": building_walls, "lift": lift_posts, "street": street_walls}


def levels():
    return [plan_level(level) for level in definitions.levels("parking")]


# ---- clearance: how close the largest car comes to what it must not touch ---------------------

def footprint(p, h, size):
    """The corners of a rectangle (across, along) centred on p, facing heading h."""
    w, l = size
    f, rt = fwd(h), right(h)
    return [add(p, (sa * l / 2, f), (sw * w / 2, rt)) for sa, sw in ((1, 1), (1, -1), (-1, -1), (-1, 1))]


def _seg_dist(p, a, b):
    ax, az = b[0] - a[0], b[1] - a[1]
    L = ax * ax + az * az
    t = 0.0 if L == 0 else max(0.0, min(1.0, ((p[0] - a[0]) * ax + (p[1] - a[1]) * az) / L))
    return dist(p, (a[0] + t * ax, a[1] + t * az))


def _overlap(pa, pb):
    for poly in (pa, pb):
        for i in range(len(poly)):
            a, b = poly[i], poly[(i + 1) % len(poly)]
            n = (b[1] - a[1], a[0] - b[0])
            da = [n[0] * q[0] + n[1] * q[1] for q in pa]
            db = [n[0] * q[0] + n[1] * q[1] for q in pb]
            if max(da) < min(db) or max(db) < min(da):
                return False
    return True


def gap(pa, pb):
    """The distance between two convex polygons; 0 when they touch or overlap."""
    if _overlap(pa, pb):
        return 0.0
    best = float("inf")
    for poly, other in ((pa, pb), (pb, pa)):
        for q in poly:
            for i in range(len(other)):
                best = min(best, _seg_dist(q, other[i], other[(i + 1) % len(other)]))
    return best


def poses(level, step=0.25, hidden=None):
    """The car's pose every `step` metres along the route, facing backward on reversing legs;
    none while a carrier has the car (between the carrier's volume and its drop)."""
    r = level.route
    changes = level.gear_changes()
    total = r.length()
    s = 0.0
    while s <= total + 1e-6:
        p, h = r.at(s)
        backing = sum(1 for at, _ in changes if at <= s) % 2 == 1
        yield s, p, norm(h + 180) if backing else h
        s += step


def obstacles(level):
    """Every footprint the car must keep clear of, named."""
    out = [(f"{hd.kind} at {hd.p[0]:.1f}, {hd.p[1]:.1f}", footprint(hd.p, hd.h, hd.size)) for hd in level.hurdles]
    out += [(w.name, footprint(w.p, w.h, w.size)) for w in level.walls + grounds_walls()]
    return out


def carried(level):
    """The stretch of the route the carrier covers, in metres along: from where the car first
    touches the carrier's volume to the drop."""
    c = level.carrier
    if not c:
        return None
    (vx, vz), (sx, sz) = c["volume"]
    vol = footprint((vx, vz), 0, (sx, sz))
    start = None
    for s, p, h in poses(level, 0.05):
        if gap(footprint(p, h, SUV), vol) == 0.0:
            start = s
            break
    drop = level.route.s_of(c["drop"][0])
    return start, drop


def clearance(level):
    """The nearest the largest car comes to any obstacle or wall while it drives (not while carried)."""
    ride = carried(level)
    nearest = (float("inf"), None, None)
    obs = obstacles(level)
    for s, p, h in poses(level):
        if ride and ride[0] <= s < ride[1]:
            continue
        car = footprint(p, h, SUV)
        for name, poly in obs:
            g = gap(car, poly)
            if g < nearest[0]:
                nearest = (g, name, s)
    return nearest
