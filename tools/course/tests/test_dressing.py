"""The town's dressing: off the asphalt, its people on the pavements, its parked cars clear of
every drive of the lessons and the jobs."""

import json
import math
import os
import re
import unittest

from jobs import jobs
from tests.plan import LESSONS, ROOT, HALF_LENGTHS, asphalt_clearance, car_corners, off_road, overlap, samples
from tests.test_town import solids

SCENES = ["DrivingSchool", "PickDrop"]
DRIVES = {"DrivingSchool": [les.route for les in LESSONS], "PickDrop": [j.route for j in jobs()]}


def dressing(scene):
    """The scene's Templates/Town/Dressing entry, as the generator wrote it."""
    with open(os.path.join(ROOT, "content", "scenes", f"{scene}.json"), encoding="utf-8") as f:
        objects = json.loads(re.sub(r"^\s*//.*$", "", f.read(), flags=re.M))["objects"]
    templates = next(e for e in objects if e.get("name") == "Templates")
    town = next(e for e in templates["children"] if e.get("name") == "Town")
    return next(e for e in town["children"] if e.get("name") == "Dressing")


def group(entry, name):
    return next(e for e in entry["children"] if e["name"] == name)


class DressingTests(unittest.TestCase):
    def test_every_solid_of_the_dressing_stands_off_the_asphalt(self):
        for scene in SCENES:
            found = solids(dressing(scene))
            self.assertTrue(found)
            for name, box in found:
                with self.subTest(scene=scene, solid=name, at=box.centre):
                    self.assertTrue(off_road(box.corners()))

    def test_no_drive_of_the_longest_and_widest_car_touches_a_parked_car(self):
        for scene in SCENES:
            parked = [box for _, box in solids(group(dressing(scene), "Parked"))]
            self.assertTrue(parked)
            for k, route in enumerate(DRIVES[scene]):
                for _, p, h in samples(route):
                    body = car_corners(p, h, HALF_LENGTHS[-1])
                    for box in parked:
                        if math.dist(p, box.centre) > 8:
                            continue
                        with self.subTest(scene=scene, drive=k, parked=box.name, at=p):
                            self.assertFalse(overlap(body, box.corners()))

    def test_the_people_walk_on_the_pavements_only(self):
        for scene in SCENES:
            people = {e["name"]: e for e in group(dressing(scene), "People")["children"]}
            walkers = [e for e in people.values() if "include" in e]
            self.assertTrue(walkers)
            for w in walkers:
                marks = people[f"{w['name']}Path"]["children"]
                ends = [(w["position"][0], w["position"][2])] + [(m["position"][0], m["position"][2]) for m in marks]
                for a, b in zip(ends, ends[1:] + ends[:1]):
                    n = max(1, int(math.dist(a, b)))
                    for i in range(n + 1):
                        p = (a[0] + (b[0] - a[0]) * i / n, a[1] + (b[1] - a[1]) * i / n)
                        with self.subTest(scene=scene, walker=w["name"], at=p):
                            self.assertLess(asphalt_clearance(p), 0)


if __name__ == "__main__":
    unittest.main()
