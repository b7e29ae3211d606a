"""The town the lessons are driven in: a 200 m square grid of two-lane roads, 100 m apart, with
nine junctions (a crossroads with traffic lights in the middle, T-junctions on the edges, bends
at the corners), three zebra crossings, blocks of pavement with houses and trees, and a ring of
houses outside. Only scenery: whatever the rules or the instructor touch lives elsewhere.
"""

import definitions
from geometry import fwd, right, add, lane_point
from scene import obj, inc, comp, visual, at3

SPACING = 100.0
JUNCTION_HALF = 9.5    # half the junction square: road half-width plus the 6 m corner radius
BLOCK = SPACING - 7.0  # kerb to kerb


def J(i, j):
    return (SPACING * i, SPACING * j)


# The zebra crossings, each with the pedestrian who uses it (the controller's `Charcter` slot) and
# how long the instructor waits at its stop line. `h` is the heading along which the crossing's road
# runs. Its stop zone carries the stop-zone tag that sets its pedestrian walking (content/levels/tags.json).
CROSSINGS = {
    "Z0": dict(centre=(100.0, 50.0), h=0, walker=0, wait=6.5),
    "Z1": dict(centre=(50.0, 100.0), h=90, walker=1, wait=6.5),
    # Its pedestrian waits for the car to stop before setting off.
    "Z2": dict(centre=(100.0, 150.0), h=0, walker=2, wait=8.5),
}
STOP_ZONES = ("stop-zone", "stop-zone-crosser-waits", "stop-zone-ten-counts")
for _c in CROSSINGS.values():
    _c["tag"] = definitions.tags().crossing_tag(STOP_ZONES, _c["walker"])

LIGHT_JUNCTION = J(1, 1)
LIGHT_STOP_LINE = 11.0   # stop line of a light, from the junction's centre

SOLID = "BoxCollider"


def solid(size, centre=None):
    """A static solid box standing on its object's foot (or round `centre`): cars cannot drive
    through it. It is the size of what is seen of the thing, so a car stops where it sees it."""
    return comp(SOLID, Size=[round(v, 3) for v in size], Center=centre if centre is not None else [0, round(size[1] / 2, 3), 0])


HOUSES = [
    # piece, footprint (width, depth), height of its walls, wall colours, roof colours
    ("pieces/town/house-cottage.json", (8, 7), 4.38, ["#e8d8b8", "#f1e6cf", "#d9c7a3"], ["#8c3b2e", "#6e4a3a", "#5a5f66"]),
    ("pieces/town/house-terrace.json", (16, 8), 6.38, ["#c98f6b", "#b9785a", "#d6a686"], ["#4f4a48", "#5a4036"]),
    ("pieces/town/house-flats.json", (12, 10), 12.68, ["#b7c2cc", "#c9c1b3", "#a9b7a6"], ["#5d6670", "#6a645c"]),
    ("pieces/town/shop.json", (10, 8), 4.78, ["#e6c15a", "#8fc1a9", "#e59a7a"], None),
]

# The trunks of the trees, (diameter, height): their crowns are above any car.
TRUNKS = {"pieces/town/tree.json": (0.45, 3.1), "pieces/town/tree-conifer.json": (0.4, 2.3)}


class HouseCycle:
    def __init__(self):
        self.n = 0

    def next(self):
        piece, size, height, walls, roofs = HOUSES[self.n % len(HOUSES)]
        k = self.n // len(HOUSES)
        self.n += 1
        over = {"Walls": {"Visual": {"Color": walls[k % len(walls)]}}}
        if roofs:
            over["Roof"] = {"Visual": {"Color": roofs[k % len(roofs)]}}
        return piece, size, height, over


def house(cycle, name, p, facing):
    piece, (w, d), height, over = cycle.next()
    return inc(piece, name=name, pos=at3(p), rot=[0, facing, 0], overrides=over,
               comps=[solid([w, height, d])])


def tree(name, p, conifer=False):
    piece = "pieces/town/tree-conifer.json" if conifer else "pieces/town/tree.json"
    across, height = TRUNKS[piece]
    return inc(piece, name=name, pos=at3(p), comps=[solid([across, height, across])])


def roads():
    kids = []
    length = SPACING - 2 * JUNCTION_HALF
    for j in range(3):
        for i in range(2):
            mid = (SPACING * i + SPACING / 2, SPACING * j)
            kids.append(inc("pieces/town/road.json", name=f"EastWest{j}{i}", pos=at3(mid), rot=[0, 90, 0], scale=[1, 1, length]))
    for i in range(3):
        for j in range(2):
            mid = (SPACING * i, SPACING * j + SPACING / 2)
            kids.append(inc("pieces/town/road.json", name=f"NorthSouth{i}{j}", pos=at3(mid), scale=[1, 1, length]))
    for i in range(3):
        for j in range(3):
            kids.append(inc("pieces/town/junction.json", name=f"J{i}{j}", pos=at3(J(i, j))))
    return obj("Roads", kids=kids)


def markings():
    kids = []
    for name, c in CROSSINGS.items():
        kids.append(inc("pieces/town/zebra.json", name=f"Zebra{name}", pos=at3(c["centre"]), rot=[0, c["h"], 0]))
    for h, side in [(0, "South"), (180, "North"), (90, "West"), (270, "East")]:
        p = lane_point(LIGHT_JUNCTION, h, -LIGHT_STOP_LINE)
        kids.append(inc("pieces/town/stop-line.json", name=f"LightStopLineFrom{side}", pos=at3(p), rot=[0, h, 0]))
    return obj("Markings", kids=kids)


def blocks(cycle):
    kids = []
    for bi in range(2):
        for bj in range(2):
            c = (SPACING * bi + SPACING / 2, SPACING * bj + SPACING / 2)
            name = f"Block{bi}{bj}"
            houses = []
            # Two houses on each side of the block, their fronts 3 m behind the pavement.
            n = 0
            for facing in (0, 90, 180, 270):
                out = fwd(facing)
                along = right(facing)
                for k, t in enumerate((-22.0, 22.0)):
                    piece, (w, d), height, over = cycle.next()
                    front = BLOCK / 2 - 2.5 - 3.0
                    p = add((0, 0), (front - d / 2, out), (t, along))
                    houses.append(inc(piece, name=f"House{n}", pos=at3(p, 0.0), rot=[0, facing, 0], overrides=over,
                                      comps=[solid([w, height, d])]))
                    n += 1
            # Positions inside a block are from its middle.
            trees = [tree(f"Tree{k}", (dx, dz), conifer=(k + bi + bj) % 2 == 1)
                     for k, (dx, dz) in enumerate([(-9, -9), (9, -9), (-9, 9), (9, 9)])]
            kids.append(inc("pieces/town/block.json", name=name, pos=at3(c), kids=houses + trees))
    return obj("Blocks", kids=kids)


def outskirts(cycle):
    """The pavement round the outside of the ring road, and a row of houses facing the town."""
    lo, hi = -3.5, 2 * SPACING + 3.5
    edge = 10.5
    pave = "#b9b4aa"
    walk, kerb = comp("Surface", Kind="Pavement"), comp("Surface", Kind="Kerb")
    kids = [
        obj("PavementWest", pos=[lo - edge / 2, 0, SPACING], comps=[visual("Box", [edge, 0.16, hi - lo + 2 * edge], pave, [0, 0.08, 0], layer="Ground"), walk]),
        obj("PavementEast", pos=[hi + edge / 2, 0, SPACING], comps=[visual("Box", [edge, 0.16, hi - lo + 2 * edge], pave, [0, 0.08, 0], layer="Ground"), walk]),
        obj("PavementSouth", pos=[SPACING, 0, lo - edge / 2], comps=[visual("Box", [hi - lo, 0.16, edge], pave, [0, 0.08, 0], layer="Ground"), walk]),
        obj("PavementNorth", pos=[SPACING, 0, hi + edge / 2], comps=[visual("Box", [hi - lo, 0.16, edge], pave, [0, 0.08, 0], layer="Ground"), walk]),
        obj("KerbWest", pos=[lo - 0.2, 0, SPACING], comps=[visual("Box", [0.4, 0.18, hi - lo], "#dcd8ce", [0, 0.09, 0], layer="Ground"), kerb]),
        obj("KerbEast", pos=[hi + 0.2, 0, SPACING], comps=[visual("Box", [0.4, 0.18, hi - lo], "#dcd8ce", [0, 0.09, 0], layer="Ground"), kerb]),
        obj("KerbSouth", pos=[SPACING, 0, lo - 0.2], comps=[visual("Box", [hi - lo, 0.18, 0.4], "#dcd8ce", [0, 0.09, 0], layer="Ground"), kerb]),
        obj("KerbNorth", pos=[SPACING, 0, hi + 0.2], comps=[visual("Box", [hi - lo, 0.18, 0.4], "#dcd8ce", [0, 0.09, 0], layer="Ground"), kerb]),
    ]
    n = 0
    row = lo - edge - 8.0
    far = hi + edge + 8.0
    fronts = {side: [] for side in SIDES}
    for t in (30.0, 80.0, 130.0, 175.0):
        for side, p, facing in [("West", (row, t), 90), ("East", (far, 2 * SPACING - t), 270),
                                ("South", (2 * SPACING - t, row), 0), ("North", (t, far), 180)]:
            entry = house(cycle, f"House{n}", p, facing)
            fronts[side].append((p[1] if side in ("West", "East") else p[0], entry["components"][0]["fields"]["Size"][0]))
            kids.append(entry)
            n += 1
    k = 0
    for t in (5.0, 55.0, 105.0, 155.0, 200.0):
        for p in [(row - 2, t), (far + 2, t), (t, row - 2), (t, far + 2)]:
            kids.append(tree(f"Tree{k}", p, conifer=k % 3 == 0))
            k += 1
    kids.append(town_edge(lo - edge, hi + edge, fronts))
    return obj("Outskirts", kids=kids)


SIDES = ("West", "East", "South", "North")
HEDGE = (0.9, 1.5, "#3d6b35")         # thickness, height, colour
GARDEN_WALL = (0.4, 1.1, "#b8a98e")   # the low wall in front of a house's garden


def town_edge(lo, hi, fronts):
    """The town's edge, all round the outer pavement: a hedge, with a garden wall in front of each
    house. Nothing a car fits through: the line is closed at the corners and nowhere broken, so a car
    that runs on past a T-junction stops against it instead of driving off into the fields."""
    kids = []
    for side in SIDES:
        # Each side runs the whole length of the square, out to the corners of the sides across it.
        thick = HEDGE[0]
        a, b = lo - thick, hi + thick
        cuts = sorted((t - w / 2 - 1.0, t + w / 2 + 1.0) for t, w in fronts[side])
        pieces, t = [], a
        for c0, c1 in cuts:
            pieces.append(("Hedge", t, c0))
            pieces.append(("Wall", c0, c1))
            t = c1
        pieces.append(("Hedge", t, b))
        for m, (kind, t0, t1) in enumerate(pieces):
            depth, height, colour = HEDGE if kind == "Hedge" else GARDEN_WALL
            # Outside the pavement, its face on the pavement's edge.
            out = {"West": lo - depth / 2, "South": lo - depth / 2, "East": hi + depth / 2, "North": hi + depth / 2}[side]
            mid = (t0 + t1) / 2
            p, size = ((out, mid), [depth, height, t1 - t0]) if side in ("West", "East") else ((mid, out), [t1 - t0, height, depth])
            kids.append(obj(f"{kind}{side}{m}", pos=at3(p), comps=[
                visual("Box", size, colour, [0, height / 2, 0], layer="Static"), solid(size)]))
    return obj("Edge", kids=kids)


STROLLS = [
    # 2.2 m in from the kerb: on the pavement, and inside its rounded corners.
    ("Stroller0", [(105.7, 105.7), (194.3, 105.7), (194.3, 194.3), (105.7, 194.3)], "#b0406a"),
    ("Stroller1", [(5.7, 94.3), (5.7, 5.7), (94.3, 5.7), (94.3, 94.3)], "#7a6a2a"),
]


def ambient_walkers(loops=STROLLS):
    """People strolling round a block for ever, for a town that looks lived in."""
    kids = []
    for name, corners, shirt in loops:
        marks = [obj(f"Corner{i}", pos=at3(p)) for i, p in enumerate(corners)]
        paths = [f"Templates/Town/Ambient/{name}Path/Corner{i}" for i in range(len(corners))]
        kids.append(obj(f"{name}Path", kids=marks))
        kids.append(inc("pieces/school/pedestrian.json", name=name, pos=at3(corners[-1], 0.16),
                        overrides={"Body": {"Visual": {"Color": shirt}}, "ArmL": {"Visual": {"Color": shirt}},
                                   "ArmR": {"Visual": {"Color": shirt}}},
                        comps=[comp("PathWalker", Path=paths, Speed=1.1, Loop=True), comp("Animator", Clip="walk")]))
    # Scenery like the rest of the dressing, and held clear of the rules the same way.
    return obj("Ambient", comps=[comp("Dressing")], kids=kids)


# The fields round the town, metres across: past the play area by more than twice the fog's end
# (pieces/daylight.json), so that what lies beyond is lost in the fog before the ground ends.
GROUND = 2000.0

# Where a car may ever be, round the middle of the town: the ring road, its pavements and the
# solid edge beyond them, with room to spare. The content check holds every start to it.
PLAY_AREA = 2 * SPACING + 80.0


def play_area():
    return obj("PlayArea", pos=[SPACING, 0, SPACING], comps=[comp("PlayArea", Size=[PLAY_AREA, PLAY_AREA])])


def town(strolls=STROLLS):
    cycle = HouseCycle()
    # Fields to the horizon: no edge of the world shows past the town's edge, from anywhere a car gets.
    ground = obj("Ground", pos=[SPACING, 0, SPACING],
                 comps=[visual("Plane", [GROUND, 1, GROUND], "#5f8f4e", layer="Ground"), comp("Surface", Kind="Grass")])
    return obj("Town", kids=[ground, roads(), markings(), blocks(cycle), outskirts(cycle), ambient_walkers(strolls)])
