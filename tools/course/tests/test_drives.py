"""The instructor's drives: what every car of the garage does when it follows one."""

import math
import unittest

import definitions
from tests.plan import LESSONS, HALF_WIDTH, HALF_LENGTHS, Box, asphalt_clearance, car_corners, overlap, samples

LINE = definitions.tags().tag("lane-line")


class DriveTests(unittest.TestCase):
    def test_no_drive_puts_a_car_on_the_pavement(self):
        for les in LESSONS:
            with self.subTest(lesson=les.k):
                worst = min((asphalt_clearance(p), s) for s, p, _ in samples(les.route))
                # The centre of the widest car, half its width clear of every kerb, turns included.
                self.assertGreaterEqual(worst[0], HALF_WIDTH + 0.15, f"{worst[1]:.1f} m along the route")

    def test_pulling_over_leaves_the_car_at_the_kerb(self):
        pulling_over = [les for les in LESSONS if les.opts["hazard"]]
        self.assertTrue(pulling_over)
        for les in pulling_over:
            with self.subTest(lesson=les.k):
                right_side_to_kerb = asphalt_clearance(les.route.end) - HALF_WIDTH
                self.assertGreater(right_side_to_kerb, 0.1)
                self.assertLess(right_side_to_kerb, 0.4)

    def test_the_instructor_never_touches_a_lane_marking(self):
        for les in LESSONS:
            lines = [Box(v) for v in les.volumes if v.get("tag") == LINE]
            self.assertEqual(bool(lines), bool(les.opts.get("lanes")), f"lesson {les.k}")
            for s, p, h in samples(les.route):
                for half_length in HALF_LENGTHS:
                    car = car_corners(p, h, half_length)
                    touched = [b.name for b in lines if overlap(car, b.corners())]
                    self.assertEqual([], touched, f"lesson {les.k}, {s:.1f} m along")

    def test_lane_markings_lie_on_the_road_centre_line_and_along_it(self):
        for les in LESSONS:
            for v in les.volumes:
                if v.get("tag") != LINE:
                    continue
                box = Box(v)
                with self.subTest(lesson=les.k, volume=box.name):
                    x, z = box.centre
                    along_x = box.h % 180 == 90   # an east-west road
                    self.assertAlmostEqual((z if along_x else x) % 100, 0, places=6)
                    self.assertLess(box.width, 0.5)
                    # Wholly between two junctions, where no car of a lesson turns across it.
                    ends = [abs(((x if along_x else z) + k * box.length / 2) % 100 - 50) for k in (-1, 1)]
                    self.assertTrue(all(e <= 50 - 9.5 for e in ends), ends)

    def test_turns_bend_gently(self):
        for les in LESSONS:
            pts = les.route.points
            for i in range(1, len(pts) - 1):
                a, b, c = pts[i - 1], pts[i], pts[i + 1]
                h1 = math.degrees(math.atan2(b[0] - a[0], b[1] - a[1]))
                h2 = math.degrees(math.atan2(c[0] - b[0], c[1] - b[1]))
                bend = abs((h2 - h1 + 180) % 360 - 180)
                self.assertLessEqual(bend, 15, f"lesson {les.k}, route point {i}")

    def test_the_instructor_keeps_under_the_limit_on_the_speed_limit_lessons(self):
        for les in LESSONS:
            speeds = [sp for _, _, sp in les.route.points]
            self.assertGreater(min(speeds), 0, f"lesson {les.k}")
            if les.opts["limit"]:
                self.assertLess(max(speeds), 45, f"lesson {les.k}")

    def test_every_drive_event_lies_on_the_route(self):
        for les in LESSONS:
            at = [e["at"] for e in les.events] + [e["clear"] for e in les.events if "clear" in e]
            self.assertTrue(all(0 < a < les.route.length() for a in at), f"lesson {les.k}: {at}")


if __name__ == "__main__":
    unittest.main()
