"""The parking levels' plan geometry: the driver's route keeps every car of the garage clear of
every obstacle and wall, ends parked over its bay's volume, and turns back only where it changes
gear; and the geometry helpers those checks stand on.

    python3 -m unittest discover -s tools/course/tests
"""

import math
import os
import sys
import unittest

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

import definitions
import parking as P
from geometry import Route

CLEARANCE = 0.35   # metres the largest car keeps from anything it must not touch, on the ideal line


class GeometryTests(unittest.TestCase):
    def test_gap_is_zero_for_touching_squares_and_the_distance_between_apart_ones(self):
        a = P.footprint((0, 0), 0, (2, 2))
        self.assertEqual(P.gap(a, P.footprint((1.9, 0), 0, (2, 2))), 0.0)
        self.assertAlmostEqual(P.gap(a, P.footprint((3.5, 0), 0, (2, 2))), 1.5)
        # Turned 45 degrees, a square's corner comes nearer.
        self.assertAlmostEqual(P.gap(a, P.footprint((3.5, 0), 45, (2, 2))), 2.5 - math.sqrt(2), places=6)

    def test_an_arc_ends_a_quarter_circle_on_with_the_new_heading(self):
        r = Route((0.0, 0.0), 90, 10)
        r.arc("left", 6.0, 90)
        x, z, _ = r.points[-1]
        self.assertAlmostEqual(x, 6.0)
        self.assertAlmostEqual(z, 6.0)
        self.assertEqual(r.h, 0)
        self.assertAlmostEqual(r.length(), 6.0 * math.pi / 2, delta=0.05)

    def test_turning_back_reverses_the_heading_and_marks_where(self):
        r = Route((0.0, 0.0), 0, 10)
        r.straight(8)
        r.turn_back()
        r.straight(3)
        self.assertEqual(r.h, 180)
        self.assertEqual([m["s"] for m in r.marks if m["kind"] == "turn_back"], [8.0])
        self.assertAlmostEqual(r.end[0], 0.0)
        self.assertAlmostEqual(r.end[1], 5.0)

    def test_a_reversing_s_moves_the_car_its_shift_sideways(self):
        theta, along = P.s_curve(2.8, 5.5)
        r = Route((0.0, 0.0), 270, 4)
        r.arc("left", 5.5, theta)
        r.arc("right", 5.5, theta)
        x, z, _ = r.points[-1]
        self.assertAlmostEqual(z, -2.8, places=6)
        self.assertAlmostEqual(x, -along, places=6)
        self.assertAlmostEqual(r.h, 270)


class LevelTests(unittest.TestCase):
    levels = P.levels()

    def test_every_level_is_finished_in_a_bay_of_its_own(self):
        self.assertEqual([lv.k for lv in self.levels], list(range(len(definitions.levels("parking")))))
        tags = [lv.bay.tag for lv in self.levels]
        self.assertEqual(len(tags), len(set(tags)))
        self.assertTrue(all(definitions.tags().rule(t) == "bay" for t in tags), tags)

    def test_the_largest_car_keeps_clear_of_every_obstacle_and_wall_while_it_drives(self):
        for lv in self.levels:
            with self.subTest(level=lv.k):
                nearest, what, s = P.clearance(lv)
                self.assertGreaterEqual(nearest, CLEARANCE, f"level {lv.k}: {nearest:.2f} m from {what} at {s:.1f} m along")

    def test_every_car_ends_its_route_over_the_bay_volume_and_inside_the_bay(self):
        for lv in self.levels:
            bay = lv.bay
            volume = P.footprint(bay.volume, bay.h, bay.volume_size)
            painted = P.footprint(bay.centre, bay.h, (bay.width + 0.4, bay.depth + 0.4))
            end_s = lv.route.length()
            _, p, h = list(P.poses(lv, step=end_s))[-1]
            for car in P.CARS:
                with self.subTest(level=lv.k, car=car["piece"]):
                    footprint = P.footprint(p, h, car["size"])
                    self.assertEqual(P.gap(footprint, volume), 0.0, "the finish never fires")
                    inside = all(P.gap([q], painted) == 0.0 for q in footprint)
                    self.assertTrue(inside, f"the car ends outside its bay at {p}")

    def test_no_obstacle_stands_in_a_bay(self):
        for lv in self.levels:
            bay = P.footprint(lv.bay.centre, lv.bay.h, (lv.bay.width - 0.2, lv.bay.depth - 0.2))
            for name, poly in P.obstacles(lv):
                with self.subTest(level=lv.k, obstacle=name):
                    self.assertGreater(P.gap(bay, poly), 0.0)

    def test_routes_turn_back_only_where_the_gear_changes_and_only_on_a_route_point(self):
        for lv in self.levels:
            changes = lv.gear_changes()
            planned = [step["gear"] for step in definitions.levels("parking")[lv.k]["route"] if "gear" in step]
            self.assertEqual([g for _, g in changes], planned)
            stations, s = [0.0], 0.0
            for a, b in zip(lv.route.points, lv.route.points[1:]):
                s += math.dist(a[:2], b[:2])
                stations.append(s)
            for at, _ in changes:
                self.assertLess(min(abs(at - x) for x in stations), 0.01, f"level {lv.k}: a turning point between route points")

    def test_carriers_stand_only_in_the_ride_levels_and_drop_the_car_on_its_route(self):
        for lv in self.levels:
            with self.subTest(level=lv.k):
                self.assertEqual(lv.carrier is not None, lv.k in (2, 4))
                if lv.carrier:
                    start, drop = P.carried(lv)
                    self.assertLess(start, drop)
                    (dx, dz), _ = lv.carrier["drop"]
                    self.assertIn((round(dx, 2), round(dz, 2)), [(round(x, 2), round(z, 2)) for x, z, _ in lv.route.points])


if __name__ == "__main__":
    unittest.main()
