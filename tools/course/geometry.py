"""Plan geometry of the town: headings, lanes and the routes the lessons drive.

Scene axes: X east, Z north, Y up. A heading is in degrees, 0 facing +Z (north) and growing
towards +X, so 90 faces east; an object turned [0, h, 0] faces heading h. Traffic keeps to the
right; a lane is 3.5 m wide, its centre 1.75 m right of the road's centre line.
"""

import math

LANE = 1.75           # lane centre from the road's centre line
ROAD_HALF = 3.5       # kerb from the road's centre line
# The rule volumes of a lane (its light, stop zones and indicator checks) cover it from this far
# right of the centre line to the kerb: a car of the other lane that strays a little over the
# line never reaches them, and a car of their own lane cannot leave them sideways.
LANE_VOLUME_CLEAR = 0.7
LANE_VOLUME_WIDTH = ROAD_HALF - LANE_VOLUME_CLEAR
LANE_VOLUME_OFFSET = (LANE_VOLUME_CLEAR + ROAD_HALF) / 2
RIGHT_RADIUS = 6.0    # turning circle of the car's centre on a right turn
LEFT_RADIUS = 8.0     # and on a left turn, which swings wider across the junction


def fwd(h):
    a = math.radians(h)
    return (math.sin(a), math.cos(a))


def right(h):
    a = math.radians(h)
    return (math.cos(a), -math.sin(a))


def add(p, *terms):
    x, z = p
    for k, v in terms:
        x += k * v[0]
        z += k * v[1]
    return (x, z)


def dist(a, b):
    return math.hypot(a[0] - b[0], a[1] - b[1])


def lane_point(centre, h, along, offset=LANE):
    """The point of heading h's lane `along` metres past `centre` (a point on the road's centre line)."""
    return add(centre, (along, fwd(h)), (offset, right(h)))


def norm(h):
    return h % 360


class Route:
    """A lesson's drive: a polyline of lane points with the speed to hold from each point on,
    and the marks (turns, junctions passed) that course volumes and drive events hang on."""

    def __init__(self, start, h, cruise):
        self.points = [(start[0], start[1], cruise)]
        self.start_h = norm(h)
        self.h = norm(h)
        self.cruise = cruise
        self.marks = []

    @property
    def end(self):
        x, z, _ = self.points[-1]
        return (x, z)

    def length(self):
        return sum(dist(self.points[i][:2], self.points[i + 1][:2]) for i in range(len(self.points) - 1))

    def s_of(self, p):
        """Distance along the route of the route point nearest to p."""
        best, best_s, s = None, 0.0, 0.0
        for i in range(len(self.points) - 1):
            a, b = self.points[i][:2], self.points[i + 1][:2]
            seg = dist(a, b)
            if seg == 0:
                continue
            t = ((p[0] - a[0]) * (b[0] - a[0]) + (p[1] - a[1]) * (b[1] - a[1])) / (seg * seg)
            t = max(0.0, min(1.0, t))
            q = (a[0] + t * (b[0] - a[0]), a[1] + t * (b[1] - a[1]))
            d = dist(p, q)
            if best is None or d < best - 1e-6:
                best, best_s = d, s + t * seg
            s += seg
        return best_s

    def at(self, s):
        """The point and heading of the route at distance s."""
        run = 0.0
        for i in range(len(self.points) - 1):
            a, b = self.points[i][:2], self.points[i + 1][:2]
            seg = dist(a, b)
            if run + seg >= s or i == len(self.points) - 2:
                t = 0.0 if seg == 0 else max(0.0, min(1.0, (s - run) / seg))
                h = math.degrees(math.atan2(b[0] - a[0], b[1] - a[1]))
                return (a[0] + t * (b[0] - a[0]), a[1] + t * (b[1] - a[1])), norm(h)
            run += seg
        raise ValueError("empty route")

    def _go(self, p, speed=None):
        if dist(p, self.end) > 1e-6:
            self.points.append((p[0], p[1], self.cruise if speed is None else speed))

    def through(self, junction):
        """Drives straight over a junction."""
        self.marks.append(dict(kind="through", junction=junction, h=self.h, s=self.s_of_ahead(junction)))

    def s_of_ahead(self, p):
        """Distance along the (straight) continuation of the route to p, which lies ahead."""
        e = self.end
        f = fwd(self.h)
        return self.length() + (p[0] - e[0]) * f[0] + (p[1] - e[1]) * f[1]

    def turn(self, junction, way, speed, signal=True):
        """Turns left or right at a junction, on a circle tangent to both lanes."""
        h_in = self.h
        h_out = norm(h_in + (90 if way == "right" else -90))
        radius = RIGHT_RADIUS if way == "right" else LEFT_RADIUS
        corner = add(junction, (LANE, right(h_in)), (LANE, right(h_out)))
        entry = add(corner, (-radius, fwd(h_in)))
        exit_ = add(corner, (radius, fwd(h_out)))
        self._go(entry)
        s_entry = self.length()
        side = 1 if way == "right" else -1
        centre = add(entry, (side * radius, right(h_in)))
        steps = max(4, math.ceil(radius * math.pi / 2 / 1.5))
        last = len(self.points) - 1
        self.points[last] = (entry[0], entry[1], speed)
        for i in range(1, steps + 1):
            h = h_in + side * 90 * i / steps
            p = add(centre, (-side * radius, right(h)))
            self.points.append((p[0], p[1], speed if i < steps else self.cruise))
        self.h = h_out
        self.marks.append(dict(kind="turn", way=way, junction=junction, h_in=h_in, h=h_out, signal=signal,
                               s_entry=s_entry, s_exit=self.length()))

    def straight(self, metres, speed=None, offset=0.0):
        """Carries on ahead; a sideways offset (metres to the right) eases over the stretch."""
        e = self.end
        self._go(add(e, (metres, fwd(self.h)), (offset, right(self.h))), speed)

    def arc(self, way, radius, degrees, speed=None, step=1.0):
        """Turns left or right on a circle of the given radius through the given angle, in points about `step` metres apart."""
        h_in = self.h
        side = 1 if way == "right" else -1
        centre = add(self.end, (side * radius, right(h_in)))
        steps = max(2, math.ceil(radius * math.radians(degrees) / step))
        for i in range(1, steps + 1):
            h = h_in + side * degrees * i / steps
            p = add(centre, (-side * radius, right(h)))
            self.points.append((p[0], p[1], self.cruise if speed is None else speed))
        self.h = norm(h_in + side * degrees)

    def hold(self, speed):
        """The speed to hold from the route's end so far on."""
        x, z, _ = self.points[-1]
        self.points[-1] = (x, z, speed)

    def turn_back(self):
        """The route turns back on itself here, where the car changes gear: from here on it runs the other way."""
        self.h = norm(self.h + 180)
        self.marks.append(dict(kind="turn_back", s=self.length()))

    def to_along(self, junction, along, speed=None):
        """Carries on ahead to `along` metres past the junction, measured along the heading."""
        e = self.end
        f = fwd(self.h)
        ahead = (junction[0] - e[0]) * f[0] + (junction[1] - e[1]) * f[1] + along
        self.straight(ahead, speed)
