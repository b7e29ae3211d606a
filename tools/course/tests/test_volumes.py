"""The course volumes the rules judge, against the drive the instructor takes through them."""

import unittest

import definitions
from build_course import level_roots
from geometry import ROAD_HALF, add, fwd, right, lane_point
from levels import ZEBRA_HALF
from signals import crossroads, APPROACHES
from town import CROSSINGS, LIGHT_JUNCTION, LIGHT_STOP_LINE, markings
from tests.plan import LESSONS, HALF_LENGTHS, Box, load_piece, samples

TAGS = definitions.tags()


def stop_lines_of_zebra(crossing):
    """Where the zebra piece paints its two stop lines, in the town."""
    piece = load_piece("pieces/town/zebra.json")
    h = crossing["h"]
    lines = []
    for child in piece["children"]:
        if child.get("include") != "pieces/town/stop-line.json":
            continue
        x, _, z = child["position"]
        lines.append(add(crossing["centre"], (x, right(h)), (z, fwd(h))))
    return lines


def entered(box, route):
    """The first and last distance along the route at which its centre is inside the box."""
    inside = [s for s, p, _ in samples(route, 0.1) if box.contains(p)]
    return (inside[0], inside[-1]) if inside else None


def off_route(route, q):
    p, _ = route.at(route.s_of(q))
    return ((p[0] - q[0]) ** 2 + (p[1] - q[1]) ** 2) ** 0.5


def events(les, key):
    return [e for e in les.events if key in e]


class StopZoneTests(unittest.TestCase):
    def test_the_instructor_stops_inside_the_zone_and_before_the_zebras_stop_line(self):
        for les in LESSONS:
            names = les.opts.get("stops", [])
            stops = events(les, "stop")
            self.assertEqual(len(names), len(stops), f"lesson {les.k}")
            for name in names:
                with self.subTest(lesson=les.k, crossing=name):
                    s_zebra = les.route.s_of(CROSSINGS[name]["centre"])
                    stop = min(stops, key=lambda e: abs(e["at"] - s_zebra))
                    zone = Box(next(v for v in les.volumes if v["name"] == f"StopZone{name}"))
                    where, _ = les.route.at(stop["at"])
                    self.assertTrue(zone.contains(where))
                    self.assertEqual(CROSSINGS[name]["tag"], zone.tag)
                    # Of the piece's two lines, the one across this lane lies on the route.
                    line = min(stop_lines_of_zebra(CROSSINGS[name]), key=lambda q: off_route(les.route, q))
                    self.assertLess(off_route(les.route, line), 0.05)
                    s_line = les.route.s_of(line)
                    for half_length in HALF_LENGTHS:
                        self.assertLess(stop["at"] + half_length, s_line - 0.2)   # the line is 0.4 m deep
                    # The zone reaches over the zebra, so a car stopping on it is still judged.
                    self.assertGreater(entered(zone, les.route)[1], s_zebra + ZEBRA_HALF - 0.1)


class LightTests(unittest.TestCase):
    def light_boxes(self, lamp):
        signals = crossroads()["children"][0]
        group = next(k for k in signals["children"] if k["name"] == f"Lamp{lamp}Volumes")
        return {b.name: b for b in (Box(v) for v in group["children"])}

    def test_every_approach_has_a_volume_in_its_lane_ending_at_its_stop_line(self):
        lines = {m["name"]: m for m in markings()["children"] if m["name"].startswith("LightStopLine")}
        for lamp in (0, 1):
            boxes = self.light_boxes(lamp)
            for h, side in APPROACHES:
                with self.subTest(lamp=lamp, approach=side):
                    box = boxes[f"From{side}"]
                    x, _, z = lines[f"LightStopLineFrom{side}"]["position"]
                    across, along = box.local((x, z))
                    self.assertLessEqual(abs(across), box.width / 2)            # the line's lane
                    self.assertAlmostEqual(along, box.length / 2, places=6)     # its far end
                    # The volume keeps clear of the centre line and reaches the kerb, so only its own lane drives out of it.
                    inner, outer = (box.local(lane_point(LIGHT_JUNCTION, h, -LIGHT_STOP_LINE, offset=o))[0] for o in (0, ROAD_HALF))
                    self.assertLess(inner, -box.width / 2)
                    self.assertAlmostEqual(outer, box.width / 2, places=6)

    def test_the_instructor_waits_inside_the_volume_and_drives_out_of_it_before_clearing(self):
        for les in LESSONS:
            lights = events(les, "light")
            self.assertEqual(bool(les.opts.get("light")), bool(lights), f"lesson {les.k}")
            for light in lights:
                with self.subTest(lesson=les.k):
                    _, h = les.route.at(light["at"])
                    approach = f"From{dict(APPROACHES)[round(h) % 360]}"
                    # The lamp the instructor waits for is the one whose volume tells the rules "green" here.
                    self.assertEqual("green-light", TAGS.rule(self.light_boxes(light["go"])[approach].tag))
                    self.assertEqual("red-light", TAGS.rule(self.light_boxes(1 - light["go"])[approach].tag))
                    first, last = entered(self.light_boxes(0)[approach], les.route)
                    for half_length in HALF_LENGTHS:
                        self.assertLess(first, light["at"])
                        self.assertLess(light["at"] + half_length, last)          # waits with its front behind the line
                        self.assertGreater(light["clear"] - half_length, last)    # clears once its rear is out


class TurnTests(unittest.TestCase):
    def test_the_voice_then_the_indicator_then_its_check_come_before_each_turn(self):
        for les in LESSONS:
            turns = [m for m in les.route.marks if m["kind"] == "turn" and m["signal"]]
            on = [e["at"] for e in les.events if e.get("indicator") in ("left", "right")]
            off = [e["at"] for e in les.events if e.get("indicator") == "off"]
            self.assertEqual(len(turns), len(on), f"lesson {les.k}")
            for n, (turn, at_on, at_off) in enumerate(zip(turns, on, off)):
                with self.subTest(lesson=les.k, turn=n):
                    left = turn["way"] == "left"
                    i = les.route.marks.index(turn)
                    boxes = {TAGS.rule(b.tag): b for b in (Box(v) for v in les.volumes) if b.name in (f"Announce{i}", f"Indicator{i}")}
                    announce = entered(boxes["turn-left-ahead" if left else "turn-right-ahead"], les.route)
                    check = entered(boxes["left-indicator" if left else "right-indicator"], les.route)
                    self.assertIsNotNone(announce)
                    self.assertIsNotNone(check)
                    self.assertLess(announce[1], at_on)            # the voice says which way first
                    for half_length in HALF_LENGTHS:
                        self.assertLess(at_on + half_length, check[0])   # the lamp is on before the check is reached
                    self.assertLess(check[1], turn["s_entry"])
                    self.assertGreater(at_off, turn["s_exit"])
                    # And the turn goes the way the volumes' tags say.
                    bend = (turn["h"] - turn["h_in"]) % 360
                    self.assertEqual(270 if left else 90, bend)


class FinishTests(unittest.TestCase):
    def test_every_drive_reaches_its_finish_after_every_task_of_the_lesson(self):
        roots = {r["name"]: r for r in level_roots(LESSONS)["children"]}
        for les in LESSONS:
            with self.subTest(lesson=les.k):
                finish = next(k for k in roots[f"Level{les.k}"]["children"] if k["name"] == "Finish")
                box = Box(finish)
                self.assertEqual(les.opts["finish"], box.tag)
                reached = entered(box, les.route)
                self.assertIsNotNone(reached)
                # Reaching it ends the lesson: every stop, light, turn and the hazard lights come before.
                last_task = max(e.get("clear", e["at"]) for e in les.events)
                self.assertLess(last_task, reached[0])


if __name__ == "__main__":
    unittest.main()
