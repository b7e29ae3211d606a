"""The pick-and-drop jobs in the driving-school town, as content/levels/pickdrop.json plans them:
each a route from a start to a passenger waiting at a stop, where the car pulls in at the kerb, then
on to a destination where the car pulls in again. For every job: the two volumes, the markers, the
poses at the kerb, the cut-scene cameras, the passenger with the walk to the car door, the figure who
welcomes them, the celebration, and the drive the instructor takes (written to
content/levels/pickdrop/levelN.json).

Every distance "at" in a drive is measured along the route, to the car's centre.
"""

import math

import definitions
from geometry import fwd, right, add, dist, LANE, ROAD_HALF, LANE_VOLUME_OFFSET, LANE_VOLUME_WIDTH
from scene import obj, inc, comp, at3
from town import CROSSINGS, LIGHT_JUNCTION
from signals import light_event
from levels import CRUISE, HALF_CAR, signal_events, zebra_stop, plan_route

CROSSING_TAG = definitions.tags().tag("crossing")
EFFECTS_PER_JOB = 4

WIDEST = 1.9 / 2          # half the widest car of the garage
KERB_GAP = 0.3            # from the car's right side to the kerb, pulled in
KERB_OFFSET = ROAD_HALF - LANE - WIDEST - KERB_GAP   # pulled in: this far right of the lane's centre
PULL = 12.0               # metres to ease into the kerb, and out again
PULL_SPEED = 10           # km/h while pulling in
DOOR = WIDEST + 0.35      # the door spot, at the kerb, from the car's centre
PAVEMENT = 4.8            # where people wait, from the road's centre line (the kerb is at 3.5)
WALK_SPEED = 1.3          # m/s
WALK_SECONDS = 5.0        # the pick-up camera shows the walk this long
CROSSING_WAIT = 9.5       # s the car stands at the zebra while its passenger crosses over to the stop
CUT_SCENE_WAIT = 4.0      # s the instructor stands at a stop before going on without a cut-scene
CAMERA_DEPTH = 10         # above the chase camera's 0, so a cut-scene camera takes the view


class Stop:
    """A place on a route where the car pulls in at the kerb: the car's pose there, and how far
    along the route it lies."""

    def __init__(self, route, junction, along):
        route.to_along(junction, along - PULL, speed=PULL_SPEED)
        # The stop's own speed is the pull out of it.
        route.straight(PULL, speed=PULL_SPEED + 4, offset=KERB_OFFSET)
        self.p, self.h = route.end, route.h

    def right_of(self, across, ahead=0.0):
        return add(self.p, (across, right(self.h)), (ahead, fwd(self.h)))

    def in_lane(self, ahead):
        """Where a volume of the stop's lane stands, over the lane from near the centre line to the kerb."""
        return self.right_of(LANE_VOLUME_OFFSET - self.kerbside, ahead)

    @property
    def kerbside(self):
        """How far right of the road's centre line the car stands."""
        return LANE + KERB_OFFSET


def kerb_stop(route, junction, along):
    """Pulls in with the car's centre `along` metres past the junction, and out again."""
    stop = Stop(route, junction, along)
    route.straight(PULL, offset=-KERB_OFFSET)
    return stop


def kerb_end(route, junction, along):
    """Pulls in with the car's centre `along` metres past the junction; the drive ends a little past it."""
    stop = Stop(route, junction, along)
    route.straight(4, speed=PULL_SPEED)
    return stop


def routes():
    """The jobs' routes as planned: (level, route, pick-up stop, drop-off stop)."""
    L = []
    for level in definitions.levels("pickdrop"):
        r, stops = plan_route(level, CRUISE, {"pick-up": kerb_stop, "drop-off": kerb_end})
        kinds = [kind for step in level["route"] for kind in ("pick-up", "drop-off") if kind in step]
        if kinds != ["pick-up", "drop-off"] or "drop-off" not in level["route"][-1]:
            raise level.fault("route", f"needs one \"pick-up\" then one \"drop-off\", the last step; it has {', '.join(kinds) or 'neither'}")
        for end in ("pickup", "dropoff"):
            stop = level.need(end, dict, "a { \"marker\": slot, \"camera\": slot } (and the pick-up's \"tag\")")
            if not all(isinstance(stop.get(key), int) for key in ("marker", "camera")):
                raise level.fault(end, "needs a \"marker\" and a \"camera\": slots of the controller's PARKIN and camera1")
        if definitions.tags().rule(level["pickup"].get("tag")) != "pick-up":
            raise level.fault("pickup", f"'tag': {level['pickup'].get('tag')!r} is no pick-up in content/levels/tags.json")
        if "crossing" in level and level["crossing"] not in CROSSINGS:
            raise level.fault("crossing", f"\"{level['crossing']}\" is no zebra of the town ({', '.join(CROSSINGS)})")
        L.append((level, r, *stops))
    return L


def _box(name, p, h, size, tag):
    return obj(name, pos=at3(p), rot=[0, h, 0], tag=tag, comps=[comp("BoxCollider", IsTrigger=True, Size=size)])


def look(at_from, to, height_from, height_to):
    """The [pitch, yaw, 0] rotation of a camera at a plan point looking at another."""
    dx, dz = to[0] - at_from[0], to[1] - at_from[1]
    yaw = math.degrees(math.atan2(dx, dz)) % 360
    pitch = math.degrees(math.atan2(height_from - height_to, math.hypot(dx, dz)))
    return [round(pitch, 2), round(yaw, 2), 0]


def walker(name, start, facing, path, speed, pauses, shirt, legs, anim="walk", walk_path=None):
    over = {"Body": {"Visual": {"Color": shirt}}, "ArmL": {"Visual": {"Color": shirt}},
            "ArmR": {"Visual": {"Color": shirt}}, "LegL": {"Visual": {"Color": legs}}, "LegR": {"Visual": {"Color": legs}}}
    comps = []
    if path is not None:
        fields = dict(Path=path, Speed=speed)
        if pauses:
            fields["Pauses"] = pauses
        comps.append(comp("PathWalker", enabled=False, **fields))
    comps.append(comp("Animator", enabled=False, Clip=anim))
    return inc("pieces/school/pedestrian.json", name=name, pos=at3(start, 0.16), rot=[0, facing, 0], overrides=over, comps=comps)


def heading(a, b):
    return math.degrees(math.atan2(b[0] - a[0], b[1] - a[1])) % 360


def marker(p, h, colour, glow):
    return inc("pieces/pickdrop/stop-marker.json", name="Marker", pos=at3(p), rot=[0, h, 0],
               overrides={"Ring": {"Visual": {"Color": colour, "Emission": glow}},
                          "Beam": {"Visual": {"Color": colour + "50", "Emission": glow}},
                          "Lamp": {"Visual": {"Color": colour, "Emission": glow}},
                          "Halo": {"Glow": {"Color": colour}}})


PICKUP_COLOUR = ("#ffc83c", "#a07000")
DROP_COLOUR = ("#3ccf6a", "#137a35")


class Job:
    def __init__(self, level, route, pick, drop):
        self.level = level
        self.k = level.k
        self.title = level["title"]
        self.route = route
        self.pick = pick
        self.drop = drop
        self.opts = {"crossing": level["crossing"]} if "crossing" in level else {}
        self.people = dict(shirt=level["passenger"]["shirt"], legs=level["passenger"]["legs"], host_shirt=level["host"]["shirt"])
        self.events = []
        self.s_pick = route.s_of(pick.p)
        self.s_drop = route.s_of(drop.p)
        self._events()

    @property
    def root(self):
        return f"Levels/Level{self.k}"

    # ---- the drive ---------------------------------------------------------------------

    def _events(self):
        r = self.route
        for m in r.marks:
            if m["kind"] == "turn":
                self.events += signal_events(m)
            if m["junction"] == LIGHT_JUNCTION:
                event, _ = light_event(r, m["h"] if m["kind"] == "through" else m["h_in"], HALF_CAR)
                self.events.append(event)
        if "crossing" in self.opts:
            c = CROSSINGS[self.opts["crossing"]]
            self.crossing_volume, event, self.s_crossing_line = zebra_stop(r, c["centre"], "Volume", CROSSING_TAG, CROSSING_WAIT)
            self.events.append(event)
        self.events.append({"at": round(self.s_pick, 2), "cutscene": CUT_SCENE_WAIT})
        self.events.sort(key=lambda e: e["at"])

    def drive(self):
        pts = [[round(x, 2), round(z, 2), sp] for x, z, sp in self.route.points]
        return {"level": self.k, "title": self.title, "route": pts, "events": self.events}

    # ---- the pick-up ---------------------------------------------------------------------

    def door(self, stop):
        """Where a passenger stands to get in: at the kerb beside the car's front door."""
        return stop.right_of(DOOR, 0.1)

    def waiting_spot(self):
        """On the pavement, a few steps back along the road from the door."""
        return add(self.pick.p, (PAVEMENT - self.pick.kerbside, right(self.pick.h)), (-3.6, fwd(self.pick.h)))

    def passenger_path(self):
        """The passenger's walk, as plan points, and the points where they wait for the next leg."""
        door = self.door(self.pick)
        wait = self.waiting_spot()
        if "crossing" not in self.opts:
            return wait, [door], []
        # From the far pavement over the zebra, along to the stop, and on to the car at the pick-up.
        c = CROSSINGS[self.opts["crossing"]]
        h = self.pick.h
        far = add(c["centre"], (-(PAVEMENT + 0.4), right(h)))
        near = add(c["centre"], (PAVEMENT, right(h)))
        return far, [near, wait, door], [1]

    def walk_seconds(self):
        """Seconds of the pick-up's walk, from the stop to the door."""
        door = self.door(self.pick)
        return dist(self.waiting_spot(), door) / WALK_SPEED

    def pickup(self):
        k, s = self.k, self.pick
        root = f"{self.root}/Pickup"
        start, path, pauses = self.passenger_path()
        first = path[0]
        points = [obj(f"Point{i}", pos=at3(p, 0.16)) for i, p in enumerate(path)]
        person = self.people
        wait = self.waiting_spot()
        kids = [
            _box("Volume", s.in_lane(-1.5), s.h, [LANE_VOLUME_WIDTH, 2, 5.0], self.level["pickup"]["tag"]),
            marker(s.p, s.h, *PICKUP_COLOUR),
            obj("Pose", pos=at3(s.p), rot=[0, s.h, 0]),
            self.camera(s, wait, self.door(s), pickup=True),
            obj("PassengerPath", kids=points),
            walker("Passenger", start, heading(start, first), [f"{root}/PassengerPath/Point{i}" for i in range(len(path))],
                   1.5 if pauses else WALK_SPEED, pauses, person["shirt"], person["legs"]),
            inc("pieces/pickdrop/bus-stop.json", name="BusStop", pos=at3(add(wait, (0.6, right(s.h)), (1.6, fwd(s.h))), 0.16),
                rot=[0, (s.h + 270) % 360, 0]),
        ]
        return obj("Pickup", kids=kids)

    def camera(self, s, a, b, pickup):
        """A cut-scene camera: at a pick-up, on the pavement ahead looking back at the walk to the
        door; at a drop-off, higher and further ahead, looking back over the car."""
        mid = ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2)
        if pickup:
            eye, height, target_height = s.right_of(5.0, 8.5), 2.0, 1.0
        else:
            eye, height, target_height = s.right_of(3.6, 10.5), 3.4, 0.9
        return obj("Camera", active=False, pos=at3(eye, height), rot=look(eye, mid, height, target_height),
                   comps=[comp("Camera", FieldOfView=50, Depth=CAMERA_DEPTH, Near=0.1, Far=600)])

    # ---- the drop-off ---------------------------------------------------------------------

    def host_spot(self):
        """Where the welcoming figure stands: on the pavement, by the car's front."""
        return add(self.drop.p, (PAVEMENT - self.drop.kerbside + 0.2, right(self.drop.h)), (2.2, fwd(self.drop.h)))

    def dropoff(self):
        k, s = self.k, self.drop
        host = self.host_spot()
        bursts = []
        for b, (side, ahead) in enumerate([(-2.6, 2.6), (2.0, 3.4), (-2.6, -2.6), (2.0, -3.2)]):
            # Those on the pavement come down on it.
            floor = 0.19 if side > 0 else 0.03
            bursts.append(obj(f"Burst{b}", active=False, pos=at3(s.right_of(side, ahead), 0.3),
                              comps=[comp("Confetti", Seed=100 * k + b + 1, Floor=floor)]))
        kids = [
            _box("Volume", s.in_lane(-1.5), s.h, [LANE_VOLUME_WIDTH, 2, 5.0], self.level["finish"]),
            marker(s.p, s.h, *DROP_COLOUR),
            obj("Pose", pos=at3(s.p), rot=[0, s.h, 0]),
            self.camera(s, s.p, host, pickup=False),
            walker("Host", host, (s.h + 270) % 360, None, 0, [], self.people["host_shirt"], "#33363b", anim="wave"),
            obj("Effects", kids=bursts),
        ]
        return obj("Dropoff", kids=kids)

    def riding(self):
        """The passenger in the car, shown once aboard."""
        person = self.people
        return inc("pieces/pickdrop/seated-figure.json", name="Riding", active=False,
                   overrides={"Body": {"Visual": {"Color": person["shirt"]}}, "ArmL": {"Visual": {"Color": person["shirt"]}},
                              "ArmR": {"Visual": {"Color": person["shirt"]}}},
                   comps=[comp("Rider", Seat="PassengerSeat")])

    def crossing(self):
        return obj("Crossing", kids=[self.crossing_volume]) if "crossing" in self.opts else None


def jobs():
    return [Job(level, route, pick, drop) for level, route, pick, drop in routes()]
