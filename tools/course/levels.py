"""The lessons of the driving school, as content/levels/school.json plans them: their routes through
the town, the course volumes the rules judge, and the drive the instructor takes (written to
content/levels/school/levelN.json).

Every distance "at" in a drive is measured along the route, to the car's centre.
"""

import json
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

import cars
import definitions
from geometry import Route, fwd, right, add, lane_point, LANE, LANE_VOLUME_OFFSET, LANE_VOLUME_WIDTH
from scene import obj, inc, comp, at3
from town import J, CROSSINGS, LIGHT_JUNCTION, JUNCTION_HALF, solid
from signals import light_event, LIGHT_ZONE

CRUISE = 34        # km/h on an open street
LIMITED = 38       # km/h on the lessons with the 45 km/h limit
RIGHT_TURN = 13    # km/h round a right turn
LEFT_TURN = 17     # km/h round a left turn
HALF_CAR = max(c["size"][1] for c in cars.load()) / 2   # half the longest car of the garage

TAGS = definitions.tags()

# Where the course volumes of a turn stand, from the start of the turn.
ANNOUNCE = 42.0    # the turn's announcement: the instructor's voice says which way
SIGNAL_ON = 35.0   # the instructor switches the indicator on
CHECK = 17.0       # the indicator is checked
SIGNAL_OFF = 5.0   # past the end of the turn, the indicator goes off

LINE_OFF_JUNCTION = 4.0   # lane lines end this far before a junction's square: a car turning in may not be straight yet
ZONE_BEFORE = 12.0   # a stop zone reaches this far back from its stop line
STOP_LINE = 3.0      # a zebra's stop line, from the crossing's middle
ZEBRA_HALF = 1.5


def plan_route(level, cruise, extra=None):
    """The route of a level's plan in the town: from its "start" (in the lane of "heading", "along"
    metres past "junction" [i, j]), each step of its "route" in turn. `extra` gives the steps a
    mode adds, by key: a function of the route, the last junction named and the step's value.
    Returns the route and what each extra step returned, in order."""
    start = level.need("start", dict, "a \"start\": { \"junction\": [i, j], \"heading\": h, \"along\": m }")
    try:
        last = J(*start["junction"])
        h = start["heading"]
        r = Route(lane_point(last, h, start["along"]), h, cruise)
    except (KeyError, TypeError):
        raise level.fault("start", "needs \"junction\": [i, j], \"heading\" and \"along\"") from None
    made = []
    known = ["turn", "through", "ahead", "straight", *(extra or {})]
    for n, step in enumerate(level.need("route", list, "a list of steps")):
        kind = next((k for k in known if isinstance(step, dict) and k in step), None)
        try:
            if kind == "turn":
                last = J(*step["junction"])
                if step["turn"] not in ("left", "right"):
                    raise ValueError("a turn is \"left\" or \"right\"")
                r.turn(last, step["turn"], LEFT_TURN if step["turn"] == "left" else RIGHT_TURN)
            elif kind == "through":
                last = J(*step["through"])
                r.through(last)
            elif kind == "ahead":
                r.to_along(last, step["ahead"])
            elif kind == "straight":
                r.straight(step["straight"], step.get("speed"), offset=step.get("offset", 0.0))
            elif kind:
                made.append(extra[kind](r, last, step[kind]))
            else:
                raise ValueError(f"it is none of {', '.join(known)}")
        except (KeyError, TypeError, ValueError) as e:
            raise level.fault("route", f"step {n + 1} ({json.dumps(step)}): {e}") from None
    return r, made


def lessons():
    """The routes, as planned, by level index (from 0; players see lesson index + 1). Each
    returns (route, options)."""
    L = []
    for level in definitions.levels("school"):
        r, _ = plan_route(level, LIMITED if level.get("limit") else CRUISE)
        for name in level.get("stops", []):
            if name not in CROSSINGS:
                raise level.fault("stops", f"\"{name}\" is no zebra of the town ({', '.join(CROSSINGS)})")
        L.append((r, dict(title=level["title"], finish=level["finish"], stops=level.get("stops", []),
                          light=level.get("lights", False), lanes=level.get("lanes", False), limit=level.get("limit", False),
                          hazard=TAGS.rule(level["finish"]) == "hazard-finish")))
    return L


def signal_events(turn):
    """The indicator on in good time before a turn of the route, and off once round it."""
    return [{"at": round(turn["s_entry"] - SIGNAL_ON, 2), "indicator": turn["way"]},
            {"at": round(turn["s_exit"] + SIGNAL_OFF, 2), "indicator": "off"}]


def zebra_stop(route, centre, name, tag, wait):
    """A stop zone before a zebra crossing for a route that crosses it: the volume, over the lane
    from 12 m before the stop line to over the zebra; the drive's stop with the car's front
    behind the line for `wait` seconds; and where along the route the line lies."""
    # The town's roads run along the axes; the route may be easing over to the kerb here.
    h = round(route.at(route.s_of(centre))[1] / 90) % 4 * 90
    zone_len = ZONE_BEFORE + STOP_LINE + ZEBRA_HALF
    mid = lane_point(centre, h, -STOP_LINE - ZONE_BEFORE + zone_len / 2, offset=LANE_VOLUME_OFFSET)
    s_line = route.s_of(lane_point(centre, h, -STOP_LINE))
    return (_volume(name, mid, h, [LANE_VOLUME_WIDTH, 2, zone_len], tag), {"at": round(s_line - HALF_CAR - 0.4, 2), "stop": wait},
            s_line)


def _volume(name, p, h, size, tag):
    return obj(name, pos=at3(p), rot=[0, h, 0], tag=tag, comps=[comp("BoxCollider", IsTrigger=True, Size=size)])


def _road_centre(p, h):
    """The road's centre line opposite a point of heading h's lane."""
    return add(p, (-LANE, right(h)))


def _in_lane(p, h):
    """Where a rule volume of heading h's lane stands, level with a point of the lane."""
    return add(_road_centre(p, h), (LANE_VOLUME_OFFSET, right(h)))


class Lesson:
    def __init__(self, k, route, opts):
        self.k = k
        self.route = route
        self.opts = opts
        self.volumes = []     # course volumes, under the level's controls
        self.paint = []       # arrows painted in the lane, also under the controls
        self.extras = []      # signs that belong to the level
        self.events = []
        self.blocked = []     # stretches of route where no lane volume goes
        self._build()

    # ---- the course --------------------------------------------------------------------

    def _build(self):
        r = self.route
        self.blocked.append((0.0, 10.0))
        for i, m in enumerate(r.marks):
            if m["kind"] == "through":
                self.blocked.append((m["s"] - 14, m["s"] + 14))
                self._light_at(m["junction"], m["h"], m["s"])
            else:
                self._turn(i, m)
        for name in self.opts.get("stops", []):
            self._stop_zone(name)
        if self.opts.get("hazard"):
            self._pull_over()
        else:
            self._finish()
        if self.opts.get("lanes"):
            self._lanes()
        if self.opts.get("limit"):
            self._speed_signs()
        self.events.sort(key=lambda e: e["at"])

    def _turn(self, i, m):
        r = self.route
        way = m["way"]
        left = way == "left"
        s0 = m["s_entry"]
        s_square = r.s_of(lane_point(m["junction"], m["h_in"], -JUNCTION_HALF))
        self.blocked.append((min(s0, s_square) - LINE_OFF_JUNCTION, m["s_exit"] + 10))
        if m["junction"] == LIGHT_JUNCTION:
            self._light_at(m["junction"], m["h_in"], s0 + 6)
        if not m["signal"]:
            return
        self.events += signal_events(m)
        p, h = r.at(s0 - ANNOUNCE)
        self.volumes.append(_volume(f"Announce{i}", _in_lane(p, h), h, [LANE_VOLUME_WIDTH, 2, 2.5],
                                    TAGS.tag("turn-left-ahead" if left else "turn-right-ahead")))
        p, h = r.at(s0 - CHECK)
        self.volumes.append(_volume(f"Indicator{i}", _in_lane(p, h), h, [LANE_VOLUME_WIDTH, 2, 2.5],
                                    TAGS.tag("left-indicator" if left else "right-indicator")))
        p, h = r.at(s0 - 28)
        arrow = "pieces/school/lane-arrow-left.json" if left else "pieces/school/lane-arrow-right.json"
        self.paint.append(inc(arrow, name=f"Arrow{i}", pos=at3(p), rot=[0, h, 0]))

    def _light_at(self, junction, h, s_near):
        if junction != LIGHT_JUNCTION:
            return
        if not self.opts.get("light"):
            raise ValueError(f"lesson {self.k + 1} crosses the lights without being about them (give it \"lights\": true)")
        event, s_line = light_event(self.route, h, HALF_CAR)
        self.blocked.append((s_line - LIGHT_ZONE - 4, s_line + 4))
        self.events.append(event)

    def _stop_zone(self, name):
        c = CROSSINGS[name]
        volume, event, s_line = zebra_stop(self.route, c["centre"], f"StopZone{name}", c["tag"], c["wait"])
        self.volumes.append(volume)
        self.blocked.append((s_line - ZONE_BEFORE - 4, s_line + 12))
        self.events.append(event)

    def _finish(self):
        r = self.route
        k = self.k
        total = r.length()
        s_gate = total - 6.0
        p, h = r.at(s_gate)
        self.blocked.append((s_gate - 14, total))
        self.finish = inc("pieces/school/finish-gate.json", name="Finish", pos=at3(p), rot=[0, h, 0], tag=self.opts["finish"],
                          comps=[comp("BoxCollider", IsTrigger=True, Size=[4.2, 2, 3])])
        e, he = r.at(s_gate + 3.0)
        self.end_pose = (e, he)
        # Through the gate slowly; the drive ends a few metres past it.
        self.events.append({"at": round(s_gate - 25, 2), "slow": 16})

    def _pull_over(self):
        r = self.route
        s_bay = r.length() - 3.0
        p, h = r.at(s_bay)
        self.finish = obj("Finish", pos=at3(p), rot=[0, h, 0], tag=self.opts["finish"],
                          comps=[comp("BoxCollider", IsTrigger=True, Size=[3.0, 2, 2.5])])
        # The sign stays when the finish marker goes.
        sign = add(p, (1.5, fwd(h)), (1.95, right(h)))
        self.extras.append(inc("pieces/school/parking-sign.json", name="ParkingSign", pos=at3(sign, 0.16), rot=[0, (h + 180) % 360, 0],
                               comps=[solid([0.08, 2.1, 0.08])]))
        e, he = r.at(s_bay + 1.0)
        self.end_pose = (e, he)
        self.blocked.append((s_bay - 30, r.length()))
        # Hazard lights on once the zebra is behind, before easing over.
        self.events.append({"at": round(s_bay - 13, 2), "indicator": "hazard"})

    def _lanes(self):
        r = self.route
        total = r.length()
        cuts = sorted(self.blocked)
        free, s = [], 0.0
        for a, b in cuts:
            if a > s:
                free.append((s, a))
            s = max(s, b)
        if s < total:
            free.append((s, total))
        n = 0
        for a, b in free:
            if b - a < 15:
                continue
            pa, h = r.at(a)
            pb, hb = r.at(b)
            if h != hb:
                raise ValueError(f"lesson {self.k + 1}: lane stretch {a:.0f}-{b:.0f} is not straight")
            mid = _road_centre(((pa[0] + pb[0]) / 2, (pa[1] + pb[1]) / 2), h)
            self.volumes.append(_volume(f"Lane{n}", mid, h, [0.3, 2, round(b - a, 2)], TAGS.tag("lane-line")))
            n += 1
        if n == 0:
            raise ValueError(f"lesson {self.k + 1} is about lanes but has no straight stretch for them")

    def _speed_signs(self):
        r = self.route
        first_turn = next(m for m in r.marks if m["kind"] == "turn")
        for n, s in enumerate((45.0, first_turn["s_exit"] + 15.0)):
            p, h = r.at(s)
            # On the right-hand pavement, read by the traffic coming up behind.
            spot = add(p, (ROAD_EDGE_FROM_LANE + 1.0, right(h)))
            # Half as big again as a street's own sign: it is the point of the lesson.
            # Its post: the plate and the face are above any car.
            self.extras.append(inc("pieces/school/speed-sign-45.json", name=f"SpeedLimit{n}", pos=at3(spot, 0.16),
                                   rot=[0, (h + 180) % 360, 0], scale=1.5, comps=[solid([0.08, 2.3, 0.08])]))

    # ---- what the scene and the instructor get -------------------------------------------

    def drive(self):
        pts = [[round(x, 2), round(z, 2), sp] for x, z, sp in self.route.points]
        return {"level": self.k, "title": self.opts["title"], "route": pts, "events": self.events}


ROAD_EDGE_FROM_LANE = 3.5 - LANE
