"""The pick-and-drop jobs: where the cars stop, who walks where, what the volumes judge and what
the cut-scene cameras see, against the drive the instructor takes."""

import json
import math
import os
import re
import unittest

from geometry import ROAD_HALF, right
from jobs import jobs, CROSSING_TAG, WALK_SPEED, WALK_SECONDS, CROSSING_WAIT, PAVEMENT
from signals import crossroads
from town import town, CROSSINGS, SPACING
from tests.plan import HALF_WIDTH, HALF_LENGTHS, Box, asphalt_clearance, car_corners, overlap, samples
from tests.test_town import solids

from build_pickdrop import CONTENT, SEATS
from garage import CARS

JOBS = jobs()
SOLIDS = [box for _, box in solids(town()) + solids(crossroads())]


def child(entry, name):
    return next(k for k in entry["children"] if k.get("name") == name)


def first_touch(box, route, half_length):
    """The first distance along the route at which a car's footprint touches the box."""
    for s, p, h in samples(route, 0.1):
        if overlap(car_corners(p, h, half_length), box.corners()):
            return s
    return None


def across_road(p, h):
    """How far p lies right of the centre line of the town's road that runs along heading h there."""
    r = right(h)
    if h % 180 == 0:
        return (p[0] - round(p[0] / SPACING) * SPACING) * r[0]
    return (p[1] - round(p[1] / SPACING) * SPACING) * r[1]


def point(entry):
    x, _, z = entry["position"]
    return (x, z)


class StopTests(unittest.TestCase):
    def test_no_drive_puts_a_car_on_the_pavement(self):
        for j in JOBS:
            with self.subTest(level=j.k):
                worst = min((asphalt_clearance(p), s) for s, p, _ in samples(j.route))
                self.assertGreaterEqual(worst[0], HALF_WIDTH + 0.15, f"{worst[1]:.1f} m along the route")

    def test_both_stops_of_a_job_are_at_the_kerb_on_the_route_the_pick_up_first(self):
        for j in JOBS:
            for name, stop in (("pick-up", j.pick), ("drop-off", j.drop)):
                with self.subTest(level=j.k, stop=name):
                    q, _ = j.route.at(j.route.s_of(stop.p))
                    self.assertLess(math.dist(q, stop.p), 0.01)
                    right_side_to_kerb = asphalt_clearance(stop.p) - HALF_WIDTH
                    self.assertGreater(right_side_to_kerb, 0.2)
                    self.assertLess(right_side_to_kerb, 0.45)
            self.assertLess(j.s_pick + 60, j.s_drop, f"level {j.k}")
            cut = [e for e in j.events if "cutscene" in e]
            self.assertEqual([round(j.s_pick, 2)], [e["at"] for e in cut])

    def test_each_job_is_longer_and_has_more_to_do_than_the_one_before(self):
        def work(j):
            return sum(1 for m in j.route.marks if m["kind"] == "turn") + sum(1 for e in j.events if "light" in e or "stop" in e)
        for a, b in zip(JOBS, JOBS[1:]):
            self.assertLess(a.route.length(), b.route.length(), f"level {b.k}")
            self.assertLessEqual(work(a), work(b), f"level {b.k}")


class VolumeTests(unittest.TestCase):
    def test_every_car_touches_the_pick_up_volume_just_before_its_stop_and_the_drop_off_volume_only_after_it(self):
        for j in JOBS:
            pickup = Box(child(j.pickup(), "Volume"))
            drop = Box(child(j.dropoff(), "Volume"))
            self.assertEqual((j.level["pickup"]["tag"], j.level["finish"]), (pickup.tag, drop.tag))
            for half_length in HALF_LENGTHS:
                with self.subTest(level=j.k, half_length=half_length):
                    reached = first_touch(pickup, j.route, half_length)
                    # Close enough that being put on the stop is a short step, not a jump.
                    self.assertGreater(reached, j.s_pick - 7)
                    self.assertLess(reached, j.s_pick)
                    self.assertGreater(first_touch(drop, j.route, half_length), j.s_pick + 50)
                    self.assertLess(first_touch(drop, j.route, half_length), j.s_drop)

    def test_volumes_lie_in_the_lane_they_judge_and_nowhere_on_the_other_side_of_the_road(self):
        for j in JOBS:
            volumes = [child(j.pickup(), "Volume"), child(j.dropoff(), "Volume")]
            if j.crossing():
                volumes.append(child(j.crossing(), "Volume"))
            for v in volumes:
                box = Box(v)
                with self.subTest(level=j.k, volume=box.tag):
                    offsets = [across_road(c, box.h) for c in box.corners()]
                    self.assertGreaterEqual(min(offsets), -1e-6)
                    self.assertLessEqual(max(offsets), ROAD_HALF + 1e-6)

    def test_only_the_first_job_has_the_crossing_and_its_stop_stands_in_it(self):
        self.assertEqual([0], [j.k for j in JOBS if j.crossing()])
        j = JOBS[0]
        zone = Box(child(j.crossing(), "Volume"))
        self.assertEqual(CROSSING_TAG, zone.tag)
        stop = next(e for e in j.events if "stop" in e)
        self.assertTrue(zone.contains(j.route.at(stop["at"])[0]))
        self.assertEqual(CROSSING_WAIT, stop["stop"])


def piece(path):
    """A piece of content/pieces, its comment lines dropped."""
    with open(os.path.join(CONTENT, path), encoding="utf-8") as f:
        return json.loads(re.sub(r"^\s*//.*$", "", f.read(), flags=re.M))


def visual(entry, name):
    return child(entry, name)["components"][0]["fields"]


def triangles(fields):
    """The triangles of a model visual as drawn: the file's unit model scaled by Size, moved by Offset."""
    size, offset = fields["Size"], fields.get("Offset", [0, 0, 0])
    points, faces = [], []
    with open(os.path.join(CONTENT, "models", fields["Model"]), encoding="utf-8") as f:
        for line in f:
            words = line.split()
            if words and words[0] == "v":
                points.append([float(w) * size[i] + offset[i] for i, w in enumerate(words[1:4])])
            elif words and words[0] == "f":
                corners = [int(w.split("/")[0]) - 1 for w in words[1:]]
                faces += [(corners[0], corners[i], corners[i + 1]) for i in range(1, len(corners) - 1)]
    return [(points[a], points[b], points[c]) for a, b, c in faces]


def lowest_above(tris, x, z, floor):
    """The lowest height above `floor` at which a triangle lies over the plan point (x, z), or None."""
    best = None
    for a, b, c in tris:
        d = (b[2] - c[2]) * (a[0] - c[0]) + (c[0] - b[0]) * (a[2] - c[2])
        if abs(d) < 1e-12:
            continue
        u = ((b[2] - c[2]) * (x - c[0]) + (c[0] - b[0]) * (z - c[2])) / d
        v = ((c[2] - a[2]) * (x - c[0]) + (a[0] - c[0]) * (z - c[2])) / d
        if min(u, v, 1 - u - v) < -1e-9:
            continue
        y = u * a[1] + v * b[1] + (1 - u - v) * c[1]
        if y > floor and (best is None or y < best):
            best = y
    return best


class SeatTests(unittest.TestCase):
    HEADROOM = 0.03   # metres between a seated head and the roof or glass over it

    def test_everyone_seated_in_a_car_has_their_head_under_its_roof_and_in_sight_through_its_glass(self):
        figure = visual(piece("pieces/pickdrop/seated-figure.json"), "Head")
        radius, head_up = figure["Size"][1] / 2, figure["Offset"][1]
        for car in CARS:
            shape = piece(car["piece"])
            cabin = triangles(visual(shape, "Cabin"))
            over = triangles(visual(shape, "Roof")) + cabin
            glass_bottom = min(p[1] for tri in cabin for p in tri)
            for seat, (x, y, z) in SEATS[car["id"]].items():
                with self.subTest(car=car["id"], seat=seat):
                    centre = y + head_up
                    self.assertGreater(centre, glass_bottom, "the head is below the windows")
                    # Round the head's top: straight up from points of it, the roof or glass is higher.
                    for r in (0, radius / 2, radius * 0.9):
                        for n in range(12):
                            px, pz = x + r * math.cos(n * math.pi / 6), z + r * math.sin(n * math.pi / 6)
                            top = centre + math.sqrt(radius * radius - r * r)
                            ceiling = lowest_above(over, px, pz, centre - radius)
                            self.assertIsNotNone(ceiling, f"nothing over the head at ({px:.2f}, {pz:.2f})")
                            self.assertGreater(ceiling - top, self.HEADROOM, f"through the roof at ({px:.2f}, {pz:.2f})")


class PassengerTests(unittest.TestCase):
    def test_every_passenger_walks_on_the_pavement_to_the_door_and_stands_there_before_the_curtain(self):
        for j in JOBS:
            with self.subTest(level=j.k):
                start, path, pauses = j.passenger_path()
                door = path[-1]
                walk = path[pauses[-1]:] if pauses else [start] + path
                for p in walk:
                    self.assertLess(asphalt_clearance(p), 0, f"{p} is on the road")
                # Beside the car's front door, with room for the widest car.
                self.assertLess(abs(across_road(door, j.pick.h) - (ROAD_HALF + 0.05)), 0.1)
                seconds = sum(math.dist(a, b) for a, b in zip(walk, walk[1:])) / WALK_SPEED
                self.assertLess(seconds, WALK_SECONDS - 1)
                self.assertGreater(seconds, 1.5)

    def test_the_first_passenger_crosses_on_the_zebra_and_is_at_the_stop_while_the_car_still_waits(self):
        j = JOBS[0]
        start, path, pauses = j.passenger_path()
        zebra = CROSSINGS[j.opts["crossing"]]["centre"]
        # Straight over the zebra, from one pavement to the other.
        self.assertLess(math.dist(((start[0] + path[0][0]) / 2, (start[1] + path[0][1]) / 2), zebra), 0.5)
        self.assertTrue(asphalt_clearance(start) < 0 and asphalt_clearance(path[0]) < 0)
        self.assertEqual([1], pauses)
        walker = next(c for c in j.pickup()["children"] if c.get("name") == "Passenger")["components"][0]["fields"]
        to_stop = math.dist(start, path[0]) + math.dist(path[0], path[1])
        self.assertLess(to_stop / walker["Speed"], CROSSING_WAIT)


class CameraTests(unittest.TestCase):
    def cameras(self, j):
        for stop, entry in ((j.pick, j.pickup()), (j.drop, j.dropoff())):
            cam = child(entry, "Camera")
            yield stop, entry["name"], cam

    def test_cut_scene_cameras_stand_off_the_road_clear_of_every_house_tree_and_pole(self):
        for j in JOBS:
            for _, name, cam in self.cameras(j):
                with self.subTest(level=j.k, camera=name):
                    eye = point(cam)
                    self.assertLess(asphalt_clearance(eye), 0)
                    for box in SOLIDS:
                        # Half a metre round the camera is clear.
                        self.assertFalse(overlap(car_corners(eye, 0, 0.5, 0.5), box.corners()), box.name)

    def test_cut_scene_cameras_see_the_car_and_the_people_in_the_scene(self):
        half_view = 35   # degrees either side, inside the 50 degree lens on a wide screen
        for j in JOBS:
            for stop, name, cam in self.cameras(j):
                eye = point(cam)
                pitch, yaw, _ = cam["rotation"]
                people = [j.passenger_path()[1][-1], j.waiting_spot()] if name == "Pickup" else [j.host_spot()]
                for target in [stop.p] + people:
                    with self.subTest(level=j.k, camera=name, target=target):
                        bearing = math.degrees(math.atan2(target[0] - eye[0], target[1] - eye[1]))
                        self.assertLess(abs((bearing - yaw + 180) % 360 - 180), half_view)
                        self.assertGreater(math.dist(eye, target), 5)


if __name__ == "__main__":
    unittest.main()
