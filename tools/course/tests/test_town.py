"""The town: scenery off the roads, and the crossings where the pedestrians walk."""

import math
import unittest

from geometry import ROAD_HALF, add, fwd, right
from levels import ZONE_BEFORE, STOP_LINE
from signals import crossroads, pedestrians
from town import town, CROSSINGS, SPACING, JUNCTION_HALF
from tests.plan import LESSONS, Box, asphalt_clearance, off_road


def solids(entry, origin=(0.0, 0.0), heading=0.0):
    """Every solid (not trigger) box collider under an entry, with the path of its object."""
    x, _, z = entry.get("position", [0, 0, 0])
    r, f = right(heading), fwd(heading)
    here = add(origin, (x, r), (z, f))
    h = (heading + entry.get("rotation", [0, 0, 0])[1]) % 360
    found = []
    if any(c["type"] == "BoxCollider" and not c.get("fields", {}).get("IsTrigger") for c in entry.get("components", [])):
        found.append((entry.get("name", entry.get("include")), Box(dict(entry, position=[0, 0, 0], rotation=[0, h, 0]), here)))
    for kid in entry.get("children", []):
        found += solids(kid, here, h)
    return found


class SceneryTests(unittest.TestCase):
    def test_no_house_tree_or_pole_stands_on_the_asphalt(self):
        everything = solids(town()) + solids(crossroads())
        self.assertGreater(len(everything), 50)   # the houses, trees and poles are found
        for name, box in everything:
            with self.subTest(solid=name, at=box.centre):
                self.assertTrue(off_road(box.corners()))

    def test_the_speed_signs_stand_beside_the_road(self):
        for les in LESSONS:
            for sign in les.extras:
                with self.subTest(lesson=les.k, sign=sign["name"]):
                    x, _, z = sign["position"]
                    self.assertLess(asphalt_clearance((x, z)), 0)


class CrossingTests(unittest.TestCase):
    def test_zebras_and_their_stop_zones_lie_on_a_straight_road_clear_of_the_junctions(self):
        reach = ZONE_BEFORE + STOP_LINE   # from the zebra's middle back to the far end of its stop zone
        for name, c in CROSSINGS.items():
            with self.subTest(crossing=name):
                x, z = c["centre"]
                along, across = (z, x) if c["h"] % 180 == 0 else (x, z)
                self.assertAlmostEqual(across % SPACING, 0)    # on a road's centre line, across the road
                to_junction = min(along % SPACING, SPACING - along % SPACING)
                self.assertGreater(to_junction - JUNCTION_HALF, reach)

    def test_each_crosser_walks_from_pavement_to_pavement_over_its_zebra(self):
        people = {k["name"]: k for k in pedestrians()["children"]}
        for name, c in CROSSINGS.items():
            figure = f"Crosser{c['walker']}"
            with self.subTest(crossing=name, figure=figure):
                sx, _, sz = people[figure]["position"]
                path = people[f"{figure}Path"]["children"][0]["position"]
                start, end = (sx, sz), (path[0], path[2])
                centre = c["centre"]
                for p in (start, end):
                    across = abs((p[0] - centre[0]) * right(c["h"])[0] + (p[1] - centre[1]) * right(c["h"])[1])
                    self.assertGreater(across, ROAD_HALF)        # on the pavement, not the road
                # Straight over the crossing's middle, across the road.
                mid = ((start[0] + end[0]) / 2, (start[1] + end[1]) / 2)
                self.assertLess(math.dist(mid, centre), 1e-6)
                walk = (end[0] - start[0], end[1] - start[1])
                self.assertAlmostEqual(walk[0] * fwd(c["h"])[0] + walk[1] * fwd(c["h"])[1], 0)


if __name__ == "__main__":
    unittest.main()
