"""The five parking levels: where each lies around the car park, its bay, its obstacles, its walls,
its carrier and the route the driver takes (written to content/levels/parking/levelN.json).

Plan axes as everywhere: X east, Z north, headings in degrees with 0 facing north. Every
clearance is measured for the largest car of the garage (SUV below), so every car fits.

    level 0  the practice pad, west: straight into a bay between cones
    level 1  the car park: turn into a bay between parked cars
    level 2  the car park's east exit: the ferry across the canal, then a bay on the far quay
    level 3  the car park: past a bay, then back into it
    level 4  the roof of the car-park building: the lift down to the street, then parallel
             parking at the kerb
"""

import math

from geometry import Route, fwd, right, add, dist, norm
from garage import CARS

SUV = (max(c["size"][0] for c in CARS), max(c["size"][1] for c in CARS))   # width, length

BAY_W = 2.8          # a painted bay, centre to centre
BAY_D = 5.5
CRUISE = 11          # km/h about the car park
TURN = 7             # km/h round a turn into a bay
CRAWL = 5            # km/h into a bay, forward or back
BACK = 4             # km/h round a reversing turn

# The car park: one aisle running east-west, a row of bays either side.
AISLE_HALF = 6.0
ROW_X0 = -42.0       # x of the first bay of each row
ROW_BAYS = 30
NORTH_ROW = AISLE_HALF + BAY_D / 2      # z of the north row's bay centres
SOUTH_ROW = -NORTH_ROW

# The canal the ferry crosses, and the car-park building whose roof level 4 starts on.
CANAL = (60.0, 84.0)                    # x of the west and east quay edges
FERRY_NEAR, FERRY_FAR = 64.5, 79.5      # x of the ferry's middle at either quay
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
    """An obstacle tagged "hurdle": a cone, a barrier or a parked car (car = index into CARS)."""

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


def parked(p, h, car, colour):
    return Hurdle("car", p, h, car=car, colour=colour)


PAINT = ["#3a6ea5", "#e8e4da", "#2f2f33", "#8c2f39", "#5f7f5a", "#c9a13b", "#7a8793", "#d07a3a"]


def paint(i):
    return PAINT[i % len(PAINT)]


# ---- the levels ----------------------------------------------------------------------------------

def level0():
    x0 = -80.0
    r = Route((x0, -16.0), 0, 9)
    r.straight(18.0)
    r.hold(CRAWL)
    r.straight(8.4)
    bay = Bay("asfd", (x0, 10.0), 0)
    hurdles = []
    for side in (-1, 1):
        hurdles += cone_line((x0 + side * 2.4, -9.0), (x0 + side * 2.4, 3.0), 3.0, facing=90 * side)
        hurdles.append(Hurdle("cone", (x0 + side * 1.85, 7.0), 90 * side))
        hurdles.append(Hurdle("cone", (x0 + side * 1.85, 12.6), 90 * side))
    hurdles.append(Hurdle("barrier", (x0, 13.7), 0))
    return Level(0, "A straight bay", "Drive straight into the green bay", r, bay, hurdles,
                 hint=("Level 1: park in the bay", "Drive straight ahead into the green bay. Every cone or car you touch is a hit: five hits and the level is lost."))


def level1():
    xb = bay_x(13)
    za = -3.0
    radius = 6.0
    r = Route((-38.0, za), 90, CRUISE)
    r.straight(xb - radius - 8 - (-38.0))
    r.hold(TURN)
    r.straight(8)
    r.arc("left", radius, 90, speed=TURN)
    r.hold(CRAWL)
    r.straight(NORTH_ROW + 0.25 - (za + radius))
    bay = Bay("passnl3", (xb, NORTH_ROW), 0)
    hurdles = []
    north = [-3, -2, -1, 1, 2, 4, 5, 7, -6, -5, 9]
    for n, i in enumerate(north):
        hurdles.append(parked((bay_x(13 + i), NORTH_ROW + (0.15 if n % 2 else -0.1)), 0 if n % 3 else 180, n % 3, paint(n)))
    for n, i in enumerate([6, 7, 9, 12, 13, 15, 16, 19, 21]):
        hurdles.append(parked((bay_x(i), SOUTH_ROW), 180 if n % 2 else 0, (n + 1) % 3, paint(n + 3)))
    hurdles.append(Hurdle("barrier", (xb, NORTH_ROW + BAY_D / 2 + 0.6), 0))
    return Level(1, "Between parked cars", "Turn into the green bay between the parked cars", r, bay, hurdles)


def level2():
    # The west quay: out of the car park's east end, along a lane of cones to the ferry.
    r = Route((32.0, 0.0), 90, 9)
    r.straight(23.0)
    # Across the canal on the ferry: the car is hidden from the ferry's volume to the drop.
    r.straight(FERRY_FAR - 55.0)
    xf = 104.0
    radius = 6.0
    r.straight(xf - radius - 6 - FERRY_FAR)
    r.hold(TURN)
    r.straight(6)
    r.arc("left", radius, 90, speed=TURN)
    mouth = radius + 2.8
    centre_z = mouth + BAY_D / 2
    r.hold(CRAWL)
    r.straight(centre_z + 0.25 - radius)
    bay = Bay("passnl4", (xf, centre_z), 0)
    hurdles = []
    for side in (-1, 1):
        hurdles += cone_line((40.0, side * 2.6), (52.0, side * 2.6), 3.0, facing=0 if side > 0 else 180)
        hurdles.append(Hurdle("cone", (xf + side * 1.85, mouth - 0.2), 90 * side))
        hurdles.append(Hurdle("cone", (xf + side * 1.85, centre_z + BAY_D / 2 - 0.3), 90 * side))
    hurdles += cone_line((89.0, -2.8), (101.0, -2.8), 3.0, facing=180)
    hurdles.append(Hurdle("barrier", (xf, centre_z + BAY_D / 2 + 0.6), 0))
    hurdles.append(parked((xf + BAY_W, centre_z), 0, 2, paint(5)))
    hurdles.append(parked((xf - 2 * BAY_W, centre_z - 0.1), 180, 0, paint(2)))
    hurdles.append(parked((xf + 3 * BAY_W, centre_z + 0.1), 0, 1, paint(6)))
    ferry = dict(kind="ferry", near=(FERRY_NEAR, 0.0), far=(FERRY_FAR, 0.0), h=90, seconds=4.6, shoiw=0,
                 volume=((57.8, 0.0), (4.4, 3.4)), drop=((FERRY_FAR, 0.0), 90))
    walls = quay_walls()
    return Level(2, "Across the canal", "Drive onto the ferry, then into the green bay", r, bay, hurdles, walls, carrier=ferry)


def level3():
    xr = bay_x(18)
    za = 3.0
    radius = 5.5
    r = Route((-30.0, za), 90, CRUISE)
    cusp = xr + radius
    r.straight(cusp - 8 - (-30.0))
    r.hold(CRAWL)
    r.straight(8)
    r.turn_back()
    r.hold(BACK)
    r.arc("left", radius, 90, speed=BACK)
    r.straight((za - radius) - SOUTH_ROW + 0.25)
    bay = Bay("passnl5", (xr, SOUTH_ROW), 0, volume=(xr, SOUTH_ROW - BAY_D / 2 + 0.9))
    hurdles = []
    for n, i in enumerate([-4, -3, -1, 1, 2, 3, 5, 6, -7, 8]):
        hurdles.append(parked((bay_x(18 + i), SOUTH_ROW + (0.1 if n % 2 else -0.1)), 180 if n % 3 else 0, (n + 2) % 3, paint(n + 1)))
    for n, i in enumerate([10, 11, 14, 16, 17, 20, 22, 23]):
        hurdles.append(parked((bay_x(i), NORTH_ROW), 0 if n % 2 else 180, n % 3, paint(n + 4)))
    hurdles.append(Hurdle("barrier", (xr, SOUTH_ROW - BAY_D / 2 - 0.6), 180))
    return Level(3, "Backing into a bay", "Drive past the green bay, then reverse into it", r, bay, hurdles)


# Parallel parking at the kerb: a reversing S of two arcs into the gap between two parked cars.
SLOT_Z = KERB_SOUTH + 0.9 + SUV[0] / 2           # the line of the cars parked at the kerb: the S swings a rear corner nearer
LANE_Z = SLOT_Z + 2.8                            # the line the car drives along the street, a metre clear of them
CENTRE_LINE = LANE_Z + 1.45                      # the street's centre line, painted: the far lane runs west
S_RADIUS = 5.5
FRONT_OVERLAP = 0.9    # at the turning point the car's rear is this far behind the front car's rear


def s_curve(shift, radius=S_RADIUS):
    """The angle of each arc of a reversing S that moves the car `shift` metres sideways, and its length along."""
    theta = math.degrees(math.acos(1 - shift / (2 * radius)))
    return theta, 2 * radius * math.sin(math.radians(theta))


def level4():
    radius = 6.0
    r = Route((0.0, -54.0), 180, 9)
    r.straight(18.0)
    # Down in the lift: the car is hidden from the lift's volume to the drop at the bottom.
    r.straight(-72.0 - LIFT_BOTTOM[1])
    r.hold(TURN)
    r.straight(LIFT_BOTTOM[1] - (LANE_Z + radius))
    r.arc("left", radius, 90, speed=TURN)
    theta, along = s_curve(LANE_Z - SLOT_Z)
    slot_x = 30.0
    cusp = slot_x + along + 0.4
    front_rear = cusp - SUV[1] / 2 + FRONT_OVERLAP
    r.hold(9)
    r.straight(cusp - radius - 6)
    r.hold(CRAWL)
    r.straight(6)
    r.turn_back()
    r.hold(BACK)
    r.arc("left", S_RADIUS, theta, speed=BACK)
    r.arc("right", S_RADIUS, theta, speed=BACK)
    r.straight(0.4)
    bay = Bay("passnl9", (slot_x, SLOT_Z), 90, width=2.4, depth=6.2, lines=False,
              volume=(slot_x, KERB_SOUTH + 0.6), volume_size=(2.0, 0.6))
    front_car, rear_car = 1, 1
    hurdles = [
        parked((front_rear + CARS[front_car]["size"][1] / 2, SLOT_Z), 90, front_car, paint(3)),
        parked((slot_x - SUV[1] / 2 - 0.9 - CARS[rear_car]["size"][1] / 2, SLOT_Z), 90, rear_car, paint(0)),
    ]
    for n, x in enumerate([-14.0, -8.0, 46.0, 52.5, 60.0]):
        hurdles.append(parked((x, SLOT_Z), 90, n % 3, paint(n + 5)))
    for n, x in enumerate([-30.0, -24.0, 18.0, 24.5, 31.0, 44.0]):
        hurdles.append(parked((x, KERB_NORTH - 0.3 - 0.95), 270, (n + 1) % 3, paint(n + 2)))
    # On the roof: a lane of cones to the lift, barriers either side of its gate.
    for side in (-1, 1):
        hurdles += cone_line((side * 2.6, -62.0), (side * 2.6, -74.0), 3.0, facing=90 * side)
        hurdles.append(Hurdle("barrier", (side * 4.0, -78.9), 0))
    for n, x in enumerate([-14.0, -11.2, 11.2, 14.0]):
        hurdles.append(parked((x, -58.0), 0 if n % 2 else 180, n % 3, paint(n)))
    lift = dict(kind="lift", top=(LIFT_BOTTOM[0], LIFT_BOTTOM[1], ROOF), h=180, seconds=4.2,
                volume=((0.0, -78.1), (4.0, 3.8)), drop=(LIFT_BOTTOM, 180))
    return Level(4, "Down to the street", "Take the lift down, then park at the kerb", r, bay, hurdles,
                 building_walls() + lift_posts() + street_walls(), carrier=lift, y=ROOF)


def quay_walls():
    """The canal's edges: continuous on the near side (the ferry's volume comes first), open at the far slip."""
    west, east = CANAL
    return [
        Wall("QuayWest", (west - 0.2, 0.0), 0, (0.4, 120.0), height=0.35, colour="#b9b4a8"),
        Wall("QuayEastSouth", (east + 0.2, -31.3), 0, (0.4, 57.4), height=0.35, colour="#b9b4a8"),
        Wall("QuayEastNorth", (east + 0.2, 31.3), 0, (0.4, 57.4), height=0.35, colour="#b9b4a8"),
    ]


def building_walls():
    """The roof's parapets, which are also the building's walls seen from the street."""
    x0, x1, z0, z1 = BUILDING
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    return [
        Wall("ParapetNorth", (cx, z1 - 0.2), 90, (0.4, x1 - x0), height=1.0, y=ROOF, colour="#c7c2b8"),
        Wall("ParapetSouthWest", ((x0 - 3.2) / 2, z0 + 0.2), 90, (0.4, -3.2 - x0), height=1.0, y=ROOF, colour="#c7c2b8"),
        Wall("ParapetSouthEast", ((x1 + 3.2) / 2, z0 + 0.2), 90, (0.4, x1 - 3.2), height=1.0, y=ROOF, colour="#c7c2b8"),
        # Behind the lift's gate: only the volume in front of it is reached from the roof.
        Wall("LiftGate", (0.0, z0 + 0.2), 90, (0.4, 6.4), height=0.01, y=ROOF, visible=False),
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


def levels():
    return [level0(), level1(), level2(), level3(), level4()]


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
    out += [(w.name, footprint(w.p, w.h, w.size)) for w in level.walls]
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
