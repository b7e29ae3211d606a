#!/usr/bin/env python3
"""Writes the parking scene, content/scenes/Parking.json, and the driver's drive of every level,
content/levels/parking/levelN.json, from the levels in parking.py. The game only reads the
JSON; run this again after changing the levels:

    python3 tools/course/build_parking.py

The cones and barriers are hand-written pieces under content/pieces/parking/; the cars are the
garage's (garage.py), in its order.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

import generated as generated_files
import jsonout
from geometry import add, fwd, right
from scene import obj, inc, comp, visual, at3
from hud import (FIRST, rect, button, label, banner, captions, completion_panel, panel, sound, gauge, driving_controls, loading_panel, top_strip,
                 start_engine_button, street_sounds, panel_slots, INFO, back_on_the_road, back_on_the_road_button, back_on_the_road_notice)
from garage import CARS, vehicle_components
from town import solid, HOUSES, TRUNKS
from dressing import LAMP
import parking as P
from guidance import guidance_hud, way_marks
import definitions

TAGS = definitions.tags()

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

CONTROLLER = "Parking"
CANVAS = "Canvas"
HUD = f"{CANVAS}/Hud"
DRIVING = f"{HUD}/Driving"

ASPHALT = "#4b4e53"
PAVING = "#a9a69e"
GRASS = "#6f9a54"
LINE = "#f1f0ea"
MARK = "#3ccf6a"
# The highest a kerb stands, metres: a wall no higher is ground a wheel climbs.
KERB_TOP = 0.3


def curve(keys, wrap="Clamp", ease="Linear"):
    return {"keys": [[round(t, 3), round(v, 3)] for t, v in keys], "wrap": wrap, "ease": ease}


def look(eye, at):
    """The rotation of a camera at `eye` looking at `at`."""
    dx, dy, dz = at[0] - eye[0], at[1] - eye[1], at[2] - eye[2]
    yaw = math.degrees(math.atan2(dx, dz))
    pitch = math.degrees(math.atan2(-dy, math.hypot(dx, dz)))
    return [pitch, yaw, 0]


def box(name, centre, size, colour, y=0.0, h=0.0, emission=None, solid=False, *, layer):
    """A box standing on height y (its top at y + size[1]), turned to heading h."""
    comps = [visual("Box", size, colour, offset=[0, size[1] / 2, 0], emission=emission, layer=layer)]
    if solid:
        comps.append(comp("BoxCollider", Size=list(size), Center=[0, size[1] / 2, 0]))
    return obj(name, pos=at3(centre, y), rot=[0, h, 0] if h else None, comps=comps)


def slab(name, x0, x1, z0, z1, colour, top=0.03, thick=0.06):
    return box(name, ((x0 + x1) / 2, (z0 + z1) / 2), [x1 - x0, thick, z1 - z0], colour, y=top - thick, layer="Ground")


def paint_line(name, a, b, y=0.0, width=0.12, colour=LINE):
    length = math.dist(a, b)
    h = math.degrees(math.atan2(b[0] - a[0], b[1] - a[1]))
    return box(name, ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2), [width, 0.012, length + width], colour, y=y + 0.036, h=h, layer="Marking")


# ---- the grounds: everything that stays whatever the level -------------------------------------

def lot_rows():
    lines = []
    for row, (mouth, back) in (("North", (P.AISLE_HALF, P.AISLE_HALF + P.BAY_D)), ("South", (-P.AISLE_HALF, -P.AISLE_HALF - P.BAY_D))):
        for i in range(P.ROW_BAYS + 1):
            x = P.bay_x(i) - P.BAY_W / 2
            lines.append(paint_line(f"{row}{i}", (x, mouth), (x, back)))
        x0, x1 = P.bay_x(0) - P.BAY_W / 2, P.bay_x(P.ROW_BAYS) - P.BAY_W / 2
        lines.append(paint_line(f"{row}Back", (x0, back), (x1, back)))
    # Arrows down the aisle: one way, east.
    for n, x in enumerate(range(-30, 40, 14)):
        lines.append(paint_line(f"Arrow{n}", (x - 1.2, 0), (x + 1.2, 0), width=0.3))
        for side in (-1, 1):
            lines.append(paint_line(f"Arrow{n}{'L' if side < 0 else 'R'}", (x + 1.2, 0), (x + 0.3, side * 0.8), width=0.3))
    return obj("Rows", kids=lines)


def trees(name, points):
    kids = []
    for n, p in enumerate(points):
        piece = "pieces/town/tree.json" if n % 3 else "pieces/town/tree-conifer.json"
        across, height = TRUNKS[piece]
        kids.append(inc(piece, name=f"Tree{n}", pos=at3(p), comps=[solid([across, height, across])]))
    return obj(name, kids=kids)


def lamp_posts(points):
    # The town's own street lamp, leaning out over the lot; it stops a car at its pole, as in the town.
    piece, (w, d), height, _ = LAMP
    kids = [inc(piece, name=f"Lamp{n}", pos=at3(p), rot=[0, h, 0], comps=[solid([w, height, d])]) for n, (p, h) in enumerate(points)]
    return obj("Lamps", kids=kids)


def houses(name, spots):
    pieces = [("pieces/town/house-terrace.json", "#c98f6b", "#4f4a48"), ("pieces/town/house-cottage.json", "#e8d8b8", "#8c3b2e"),
              ("pieces/town/shop.json", "#8fc1a9", None), ("pieces/town/house-flats.json", "#b7c2cc", "#5d6670")]
    solids = {piece: (size, height) for piece, size, height, _, _ in HOUSES}
    kids = []
    for n, (p, h) in enumerate(spots):
        piece, wall, roof = pieces[n % len(pieces)]
        over = {"Walls": {"Visual": {"Color": wall}}}
        if roof:
            over["Roof"] = {"Visual": {"Color": roof}}
        (w, d), height = solids[piece]
        kids.append(inc(piece, name=f"House{n}", pos=at3(p), rot=[0, h, 0], overrides=over, comps=[solid([w, height, d])]))
    return obj(name, kids=kids)


def building():
    """The car-park building whose roof level 4 starts on, and the lift frame on its south face: its
    walls (every level's, see parking.outer_walls) and the deck on them."""
    x0, x1, z0, z1 = P.BUILDING
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    parts = [
        slab("Deck", x0 + 0.4, x1 - 0.4, z0 + 0.4, z1 - 0.4, ASPHALT, top=P.ROOF + 0.03),
    ]
    # The windows lie on the walls' faces.
    for n, y in enumerate((1.1, 3.1)):
        parts.append(box(f"WindowsSouth{n}", (cx, z0 - 0.02), [x1 - x0 - 1, 1.0, 0.04], "#5f7a91", y=y, layer="Static"))
        parts.append(box(f"WindowsNorth{n}", (cx, z1 + 0.02), [x1 - x0 - 1, 1.0, 0.04], "#5f7a91", y=y, layer="Static"))
        parts.append(box(f"WindowsEast{n}", (x1 + 0.02, cz), [0.04, 1.0, z1 - z0 - 1], "#5f7a91", y=y, layer="Static"))
        parts.append(box(f"WindowsWest{n}", (x0 - 0.02, cz), [0.04, 1.0, z1 - z0 - 1], "#5f7a91", y=y, layer="Static"))
    for i in range(-6, 7):
        if abs(i) < 2:
            continue
        x = i * 2.8
        parts.append(paint_line(f"DeckBay{i}", (x, -55.5), (x, -61.0), y=P.ROOF))
    (lx, lz), top = P.LIFT_BOTTOM, P.ROOF
    parts += [
        box("LiftBeamNorth", (lx, -80.6), [5.4, 0.4, 0.3], "#f2b632", y=top + 2.4, layer="Static"),
        box("LiftBeamSouth", (lx, -87.4), [5.4, 0.4, 0.3], "#f2b632", y=top + 2.4, layer="Static"),
        box("LiftBeamWest", (lx - 2.5, lz), [0.3, 0.4, 7.1], "#f2b632", y=top + 2.4, layer="Static"),
        box("LiftBeamEast", (lx + 2.5, lz), [0.3, 0.4, 7.1], "#f2b632", y=top + 2.4, layer="Static"),
        box("LiftSign", (lx, -80.45), [3.4, 0.7, 0.06], "#1f5fbf", y=top + 1.6, emission="#0c2550", layer="Static"),
        box("LiftPit", (lx, lz), [4.6, 0.02, 7.4], "#2f3338", y=0.02, layer="Ground"),
    ]
    for n, z in enumerate((-81.0, -83.5, -86.0)):
        parts.append(box(f"LiftStripe{n}", (lx, z), [4.4, 0.012, 0.35], "#e8c12a", y=0.04, layer="Marking"))
    return obj("Building", kids=parts)


def street():
    parts = [
        slab("Road", -70, 90, P.KERB_SOUTH, P.KERB_NORTH, ASPHALT),
        slab("PavementSouth", -70, 90, -106, P.KERB_SOUTH, PAVING, top=0.15, thick=0.2),
        slab("PavementNorthWest", -70, -5, P.KERB_NORTH, -80, PAVING, top=0.15, thick=0.2),
        slab("Forecourt", -5, 10, P.KERB_NORTH, -80.2, "#8f8c86", top=0.035),
        slab("PavementNorthEast", 10, 90, P.KERB_NORTH, -80, PAVING, top=0.15, thick=0.2),
    ]
    for n, x in enumerate(range(-66, 90, 6)):
        parts.append(paint_line(f"Centre{n}", (x, P.CENTRE_LINE), (x + 3, P.CENTRE_LINE)))
    return obj("Street", kids=parts)


# The land and the canal run on to the horizon, past the grounds' edge by more than twice the fog's
# end (pieces/daylight.json): no edge of the world shows from anywhere a car gets.
FAR = 1000.0


def canal():
    west, east = P.CANAL
    return obj("Canal", kids=[
        box("Water", ((west + east) / 2, 0), [east - west, 0.2, 2 * FAR], "#2e6d8c", y=-1.3, emission="#06141c", layer="Ground"),
        box("QuayFaceWest", (west - 0.15, 0), [0.3, 1.3, 2 * FAR], "#8f8a80", y=-1.3, layer="Ground"),
        box("QuayFaceEast", (east + 0.15, 0), [0.3, 1.3, 2 * FAR], "#8f8a80", y=-1.3, layer="Ground"),
        slab("SlipWest", 52, west, -3.2, 3.2, "#8f8c86", top=0.035),
        slab("SlipEast", east, 92, -3.2, 3.2, "#8f8c86", top=0.035),
    ])


def grounds():
    west, east = P.CANAL
    return obj("Grounds", kids=[
        box("Land", ((-FAR + west) / 2, 0), [west + FAR, 2, 2 * FAR], GRASS, y=-2, layer="Ground"),
        box("FarLand", ((east + FAR) / 2, 0), [FAR - east, 2, 2 * FAR], GRASS, y=-2, layer="Ground"),
        slab("Lot", -46, west, -14.5, 14.5, ASPHALT),
        slab("Pad", -92, -68, -22, 18, ASPHALT),
        slab("PadRoad", -68, -46, -3.5, 3.5, ASPHALT),
        slab("Quay", east, 126, -12, 22, ASPHALT),
        slab("LotExit", -6, 6, -50, -14.5, ASPHALT),
        lot_rows(),
        canal(),
        building(),
        street(),
        lamp_posts([((x, 16.5), 180) for x in range(-36, 50, 18)] + [((x, -16.5), 0) for x in range(-27, 50, 18)]
                   + [((x, -105.0), 0) for x in range(-50, 90, 20)] + [((x, -81.0), 180) for x in (-30, 30, 50)]),
        trees("Trees", [(x, 20.0) for x in range(-40, 56, 12)] + [(x, -20.0) for x in range(-40, -10, 12)]
              + [(x, -20.0) for x in range(14, 56, 12)] + [(-98.0, z) for z in range(-20, 24, 10)]
              + [(132.0, z) for z in range(-10, 24, 8)] + [(x, -110.0) for x in range(-64, 90, 14)]),
        houses("Houses", [((x, 34.0), 180) for x in range(-40, 60, 20)] + [((x, -122.0), 0) for x in range(-60, 90, 20)]
               + [((140.0, z), 270) for z in (-20, 0, 20, 40)] + [((-110.0, z), 90) for z in (-30, -10, 10, 30)]),
        obj("Walls", kids=[wall(w) for w in P.grounds_walls()]),
    ])


def play_area():
    """Where a car may ever be: the grounds inside their hedge, with room to spare."""
    x0, x1, z0, z1 = P.EDGE
    margin = 8.0
    return obj("PlayArea", pos=[(x0 + x1) / 2, 0, (z0 + z1) / 2],
               comps=[comp("PlayArea", Size=[x1 - x0 + 2 * margin, z1 - z0 + 2 * margin])])


# ---- the level roots ------------------------------------------------------------------------

def hurdle(n, hd, y):
    name = f"{hd.kind.capitalize()}{n}"
    if hd.kind == "cone":
        return inc("pieces/parking/cone.json", name=name, pos=at3(hd.p, y), rot=[0, hd.h, 0])
    if hd.kind == "barrier":
        return inc("pieces/parking/barrier.json", name=name, pos=at3(hd.p, y), rot=[0, hd.h, 0])
    car = CARS[hd.car]
    w, length = car["size"]
    over = {"Body": {"Visual": {"Color": hd.colour}}, "Roof": {"Visual": {"Color": hd.colour}}}
    knock = inc(car["piece"], name="Knock", overrides=over,
                comps=[comp("Tween", enabled=False, Turn=[1.5, 0, 3], Duration=1.1, Ease="Wobble")])
    return obj(name, tag=TAGS.tag("obstacle"), pos=at3(hd.p, y), rot=[0, hd.h, 0],
               comps=[comp("BoxCollider", Size=[w, car["height"], length], Center=[0, round(car["height"] / 2, 3), 0])], kids=[knock])


def wall(w):
    comps = [comp("BoxCollider", Size=[w.size[0], w.height, w.size[1]], Center=[0, w.height / 2, 0])]
    if w.visible:
        # A kerb a wheel climbs is ground the car's shadow falls on, as is a boom on the water; a quay wall stands.
        layer = "Ground" if w.y + w.height <= KERB_TOP else "Static"
        comps.insert(0, visual("Box", [w.size[0], w.height, w.size[1]], w.colour, offset=[0, w.height / 2, 0], layer=layer))
    return obj(w.name, pos=at3(w.p, w.y), rot=[0, w.h, 0], comps=comps)


def bay_lines(bay, y):
    """The painted outline of a bay: its two sides and its back."""
    h, c = bay.h, bay.centre
    half_w, half_d = bay.width / 2, bay.depth / 2
    mouth_l = add(c, (-half_d, fwd(h)), (-half_w, right(h)))
    mouth_r = add(c, (-half_d, fwd(h)), (half_w, right(h)))
    back_l = add(c, (half_d, fwd(h)), (-half_w, right(h)))
    back_r = add(c, (half_d, fwd(h)), (half_w, right(h)))
    return [paint_line("SideL", mouth_l, back_l, y=y), paint_line("SideR", mouth_r, back_r, y=y), paint_line("Back", back_l, back_r, y=y)]


def bay_marker(bay, y):
    """The level's bay as the player sees it from afar: a green floor and an arrow bobbing over it (`parking`[k])."""
    fill = visual("Box", [bay.width - 0.3, 0.01, bay.depth - 0.3], MARK + "59", offset=[0, 0.055, 0], emission="#145c2a", layer="Marking")
    arrow = obj("Arrow", pos=[0, 2.6, 0], rot=[180, 0, 0],
                comps=[visual("Cone", [0.8, 1.1, 0.8], MARK, emission="#1e7a3a", layer="Moving"),
                       comp("KeyframeAnimation", PositionY=curve([(0, 0), (0.9, 0.45)], "PingPong", "Smooth"),
                            RotationY=curve([(0, 0), (3, 360)], "Loop"))])
    kids = [obj("Fill", comps=[fill]), arrow]
    if bay.lines:
        kids += bay_lines(bay, 0.0)
    return obj("Marker", pos=at3(bay.centre, y), rot=[0, bay.h, 0], kids=kids)


def bay_volume(bay, y):
    sx, sz = bay.volume_size
    return obj("Bay", tag=bay.tag, pos=at3(bay.volume, y), rot=[0, bay.h, 0] if bay.h % 180 else None,
               comps=[comp("BoxCollider", IsTrigger=True, Size=[sx, 1.0, sz], Center=[0, 0.5, 0])])


def goal_screen(level):
    """The level's goal under the level label (`uicontrools`[k]), on a canvas of the level's own."""
    goal = banner("Goal", level.goal, INFO)
    goal["active"] = True
    goal["overrides"]["."]["UiRect"] = {"AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "OffsetMin": [-330, 78], "OffsetMax": [330, 122]}
    goal["overrides"]["Label"]["Text"]["FontSize"] = 24
    return obj("Screen", comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)], kids=[goal])


def ride_copies():
    return [inc(car["piece"], name=f"Car{v}", active=False) for v, car in enumerate(CARS)]


def ride_camera(eye, at, caption):
    text = banner("Caption", caption, INFO)
    text["active"] = True
    text["overrides"]["."]["UiRect"] = {"AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "OffsetMin": [-360, 140], "OffsetMax": [360, 196]}
    return obj("RideCam", active=False, pos=list(eye), rot=look(eye, at),
               comps=[comp("Camera", FieldOfView=55, Depth=1, Near=0.1, Far=600)],
               kids=[obj("Screen", comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)], kids=[text])])


def ferry(level):
    c = level.carrier
    me = f"Levels/Level{level.k}/Ferry"
    (nx, nz), (fx, _) = c["near"], c["far"]
    (vx, vz), (vsx, vsz) = c["volume"]
    rail = lambda name, x, z, size: obj(name, pos=[x, 0, z], comps=[
        visual("Box", size, "#f2b632", offset=[0, size[1] / 2, 0], layer="Moving"),
        comp("BoxCollider", Size=list(size), Center=[0, size[1] / 2, 0])])
    # The ferry's own axes: +Z is east, the way it crosses; +X is south.
    deck = obj("Deck", comps=[visual("Box", [4.4, 0.08, 8.2], "#59606a", offset=[0, -0.04, 0], layer="Ground")], kids=ride_copies())
    gate = obj("BowGate", pos=[0, 0, 4.15], comps=[comp("BoxCollider", Size=[4.4, 1.0, 0.12], Center=[0, 0.5, 0])], kids=[
        obj(f"Bar{n}", pos=[-1.65 + 1.1 * n, 0, 0], comps=[visual("Box", [1.1, 0.18, 0.12], "#d6312b" if n % 2 else "#f3f1ea", offset=[0, 0.9, 0], layer="Moving")])
        for n in range(4)])
    parts = [
        # Under the deck and down in the water, the hull takes the shadows like the quay.
        obj("Hull", comps=[visual("Box", [4.8, 1.5, 8.6], "#e8e4da", offset=[0, -0.8, 0], layer="Ground"),
                           visual("Box", [4.9, 0.3, 8.7], "#1f5fbf", offset=[0, -0.35, 0], layer="Ground")]),
        deck,
        rail("RailSouth", 2.25, 0, [0.12, 0.9, 8.4]),
        rail("RailNorth", -2.25, 0, [0.12, 0.9, 8.4]),
        rail("Stern", 0, -4.2, [4.5, 0.9, 0.12]),
        gate,
        obj("Mast", pos=[2.0, 0, -3.6], comps=[comp("BoxCollider", Size=[0.12, 3.2, 0.12], Center=[0, 1.6, 0]),
                                               visual("Cylinder", [0.12, 3.2, 0.12], "#d0d3d6", offset=[0, 1.6, 0], layer="Moving"),
                                               visual("Sphere", [0.3, 0.3, 0.3], "#ffcf5a", offset=[0, 3.25, 0], emission="#7a5a10", layer="Moving")]),
        obj("Volume", pos=[0, 0, vx - nx], comps=[
            comp("BoxCollider", IsTrigger=True, Size=[vsz, 1.0, vsx], Center=[0, 0.5, 0]),
            comp("movee", koib=f"{me}/Deck", cam=f"Levels/Level{level.k}/RideCam", drop=f"Levels/Level{level.k}/Drop",
                 player=[f"{me}/Deck/Car{v}" for v in range(len(CARS))], shoiw=c["shoiw"])]),
    ]
    motion = comp("KeyframeAnimation", enabled=False,
                  PositionX=curve([(0, 0), (0.3, 0), (c["seconds"], fx - nx)], ease="Smooth"))
    root = obj("Ferry", pos=at3((nx, nz)), rot=[0, c["h"], 0], comps=[motion], kids=parts)
    (dx, dz), dh = c["drop"]
    cam = ride_camera((nx - 6.5, 8.0, nz - 16.0), ((nx + fx) / 2 + 1, 0.0, nz + 1), "All aboard: the ferry takes you across the canal")
    return [root, obj("Drop", pos=at3((dx, dz)), rot=[0, dh, 0]), cam]


def lift(level):
    c = level.carrier
    me = f"Levels/Level{level.k}/Lift"
    tx, tz, ty = c["top"]
    (vx, vz), (vsx, vsz) = c["volume"]
    # The lift's own axes: +Z is south, the way the car drives off; +X is west.
    platform = obj("Platform", comps=[visual("Box", [4.3, 0.2, 7.0], "#6d747c", offset=[0, -0.1, 0], layer="Ground")], kids=[
        obj("EdgeFront", pos=[0, 0, 3.35], comps=[visual("Box", [4.3, 0.02, 0.3], "#e8c12a", offset=[0, 0.01, 0], layer="Ground")]),
        obj("EdgeBack", pos=[0, 0, -3.35], comps=[visual("Box", [4.3, 0.02, 0.3], "#e8c12a", offset=[0, 0.01, 0], layer="Ground")]),
        *ride_copies()])
    rail = lambda name, x: obj(name, pos=[x, 0, 0], comps=[
        visual("Box", [0.1, 1.0, 7.0], "#f2b632", offset=[0, 0.5, 0], layer="Moving"),
        comp("BoxCollider", Size=[0.18, 1.0, 7.0], Center=[0, 0.5, 0])])
    parts = [
        platform,
        rail("RailWest", 2.15),
        rail("RailEast", -2.15),
        obj("Volume", pos=[0, 0, tz - vz], comps=[
            comp("BoxCollider", IsTrigger=True, Size=[vsx, 1.0, vsz], Center=[0, 0.5, 0]),
            comp("movee", koib=f"{me}/Platform", cam=f"Levels/Level{level.k}/RideCam", drop=f"Levels/Level{level.k}/Drop",
                 player=[f"{me}/Platform/Car{v}" for v in range(len(CARS))], shoiw=0)]),
    ]
    motion = comp("KeyframeAnimation", enabled=False, PositionY=curve([(0, 0), (0.4, 0), (c["seconds"], -ty)], ease="Smooth"))
    root = obj("Lift", pos=[tx, ty, tz], rot=[0, c["h"], 0], comps=[motion], kids=parts)
    (dx, dz), dh = c["drop"]
    cam = ride_camera((tx + 9.0, 3.4, tz - 13.0), (tx, 2.6, tz), "The car lift takes you down to the street")
    return [root, obj("Drop", pos=at3((dx, dz)), rot=[0, dh, 0]), cam]


def level_root(level):
    (sx, sz), sh = level.start
    bay = level.bay
    by = P.ROOF if on_roof(bay.centre) else 0.0
    kids = [
        obj("Start", pos=at3((sx, sz), level.y), rot=[0, sh, 0]),
        obj("End", pos=at3(bay.centre, by), rot=[0, bay.h, 0]),
        bay_marker(bay, by),
        bay_volume(bay, by),
        obj("Hurdles", kids=[hurdle(n, hd, hurdle_height(level, hd)) for n, hd in enumerate(level.hurdles)]),
        goal_screen(level),
    ]
    if level.walls:
        kids.append(obj("Walls", kids=[wall(w) for w in level.walls]))
    if level.carrier:
        kids += ferry(level) if level.carrier["kind"] == "ferry" else lift(level)
    return obj(f"Level{level.k}", active=False, kids=kids)


def on_roof(p):
    """Whether a plan point lies on the building, so what stands there stands on its roof."""
    x0, x1, z0, z1 = P.BUILDING
    return x0 < p[0] < x1 and z0 < p[1] < z1


def hurdle_height(level, hd):
    return P.ROOF if on_roof(hd.p) else 0.0


# ---- the cars of the garage -------------------------------------------------------------------

def parked_badge(car):
    """A car's first child, shown once it is parked: a green frame on the ground and a spinning tick over the roof."""
    w, length = car["size"]
    hw, hl = w / 2 + 0.35, length / 2 + 0.35
    edges = [("Front", (0, hl), [2 * hw, 0.02, 0.14]), ("Back", (0, -hl), [2 * hw, 0.02, 0.14]),
             ("Left", (-hw, 0), [0.14, 0.02, 2 * hl]), ("Right", (hw, 0), [0.14, 0.02, 2 * hl])]
    kids = [obj(n, pos=[x, 0.05, z], comps=[visual("Box", s, MARK, emission="#1e7a3a", layer="Ground")]) for n, (x, z), s in edges]
    # A "P" on a green plate, on both faces, turning over the roof so it reads from anywhere.
    glyph = [("Stem", [0.12, 0.56, 0.03], [-0.1, 0, 0]), ("Top", [0.3, 0.1, 0.03], [0.03, 0.23, 0]),
             ("Middle", [0.3, 0.1, 0.03], [0.03, 0.0, 0]), ("Bowl", [0.1, 0.33, 0.03], [0.15, 0.115, 0])]
    letters = [obj(f"{n}{side}", pos=[x, y, 0.045 * (1 if side == "Front" else -1)], comps=[visual("Box", size, "#ffffff", emission="#9a9a9a", layer="Moving")])
               for side in ("Front", "Back") for n, size, (x, y, _) in glyph]
    kids.append(obj("Sign", pos=[0, 2.75, 0], comps=[
        visual("Box", [0.8, 0.8, 0.06], MARK, emission="#1e7a3a", layer="Moving"),
        comp("KeyframeAnimation", RotationY=curve([(0, 0), (3, 360)], "Loop"))], kids=letters))
    return obj("Parked", active=False, kids=kids)


def cars():
    kids = []
    for v, car in enumerate(CARS):
        me = f"Cars/Car{v}"
        rules = comp("player3", textimage=f"{HUD}/Hits", Countertext=f"{HUD}/Hits/Label", maxcolis=5)
        kids.append(obj(f"Car{v}", tag=TAGS.tag("carried-car"), active=False,
                        comps=vehicle_components(car, me, lamps=f"{me}/Model") + [rules],
                        kids=[parked_badge(car), inc(car["piece"], name="Model")]))
    return obj("Cars", kids=kids)


# ---- the screen --------------------------------------------------------------------------------

def on_controller(op):
    return [(CONTROLLER, "gameplay3", op)]


CREEP = f"{DRIVING}/Creep"


def gear_lever():
    """The gear lever (`gaer`): up for reverse, down for drive, with the lit letter of the gear (`R`, `D`)."""
    lit = lambda name, colour, top: obj(name, active=name == "D", comps=[rect([0, 0], [1, 0], [0, top], [0, top + 44]),
                                                                           comp("Image", Color=colour, Corner=10)])
    letter = lambda name, text, top: label(name, text, [0, 0], [1, 0], [0, top], [0, top + 44], size=30, colour="#f7f3e8")
    return obj("Gear", comps=[rect([0, 1], [0, 1], [250, -262], [320, -40]), comp("Image", Color="#1b2330b0", Corner=14)], kids=[
        lit("R", "#e98b3a", 6), lit("D", "#2e9e4f", 172),
        letter("RLetter", "R", 6), letter("DLetter", "D", 172),
        obj("Lever", comps=[rect([0.5, 0], [0.5, 0], [-14, 54], [14, 168]), comp("Image", Color="#0d1118", Corner=12),
                            comp("ScrollBar", Vertical=True)]),
    ])


def creep_switch():
    off = button("Off", "Creep: off", on_controller("dragOn") + [(CREEP, "FaceSwitch", "ShowOn")],
                 [1, 1], [1, 1], [-560, -232], [-310, -184], colour="#c9d2dc", size=22)
    on = button("On", "Creep: on", on_controller("dragOff") + [(CREEP, "FaceSwitch", "ShowOff")],
                [1, 1], [1, 1], [-560, -232], [-310, -184], colour="#8fe0a6", active=False, size=22)
    return obj("Creep", comps=[comp("FaceSwitch", On=f"{CREEP}/On", Off=f"{CREEP}/Off")], kids=[off, on])


def canvas():
    driving = obj("Driving", active=False, kids=[*gauge(), driving_controls(f"{DRIVING}/Controls", gear_button=False), gear_lever(), creep_switch(),
                                                  back_on_the_road_button()],
                  comps=[comp("Dashboard", EngineSpeedText=f"{DRIVING}/Gauge/Rpm", SpeedText=f"{DRIVING}/Gauge/Speed",
                              GearLever=f"{DRIVING}/Gear/Lever", StateText=f"{DRIVING}/Gauge/State")])
    hits = obj("Hits", comps=[rect([1, 0], [1, 0], [-250, 20], [-20, 76]), comp("Image", Color="#1b2330cc", Corner=14)],
               kids=[label("Label", "Hit: 0/5", [0, 0], [1, 1], [0, 0], [0, 0], size=30, colour="#f7f3e8")])
    hud = obj("Hud", kids=[
        button("Pause", "II", on_controller("Pause"), [0, 0], [0, 0], [20, 20], [84, 84], size=30),
        label("LevelLabel", "Level No: 1", [0.5, 0], [0.5, 0], [-200, 22], [200, 70], size=34),
        hits,
        driving,
        # Under the level label and the goal's line; the map where the indicators are in the town.
        *guidance_hud(HUD, card_top=130, map_top=100),
        # The cars stand with their engines off; the button shows the HUD and starts the engine.
        start_engine_button(on_controller("engine"), f"{HUD}/StartEngine"),
    ])
    # The first hint panel is "Hint", any further one named for its slot.
    hints = [top_strip(panel(hint_name(n, slot), title, body, size=(400, 150)), top=136, height=200)
             for n, (slot, title, body) in enumerate(HINTS)]
    complete = completion_panel(f"{CANVAS}/Complete", "Parked!", [
        button("Next", "Next level", on_controller("next"), [0.5, 1], [0.5, 1], [-360, -84], [-130, -24], comps=[FIRST]),
        button("Restart", "Again", on_controller("restart"), [0.5, 1], [0.5, 1], [-115, -84], [115, -24]),
        button("Home", "Menu", on_controller("Home"), [0.5, 1], [0.5, 1], [130, -84], [360, -24]),
        # An interstitial a second after the car is parked.
        inc("pieces/ads/interstitial-on-show.json"),
    ])
    # A failed level ends here: like the complete panel, nothing under it acts.
    failed = panel("Failed", "Too many hits", "Five knocks and the level is lost. Try it again, gently.", modal=True, kids=[
        button("Restart", "Try again", on_controller("restart"), [0.5, 1], [0.5, 1], [-340, -84], [-20, -24], comps=[FIRST]),
        button("Home", "Menu", on_controller("Home"), [0.5, 1], [0.5, 1], [20, -84], [340, -24]),
    ])
    failed["overrides"]["."]["Image"] = {"Color": "#5a1f1cee"}
    pause = panel("Pause", "Paused", "", size=(380, 250), modal=True, kids=[
        button("Resume", "Resume", on_controller("resume") + [(CREEP, "FaceSwitch", "ShowOff")], [0.5, 0], [0.5, 0], [-170, 100], [170, 156],
               comps=[FIRST]),
        button("Watch", "Watch the driver", [("Instructor", "Instructor", "Watch")], [0.5, 0], [0.5, 0], [-170, 166], [170, 222],
               colour="#4fc3ff"),
        button("MusicOn", "Music on", on_controller("onM"), [0.5, 0], [0.5, 0], [-170, 232], [-5, 282], colour="#c9d2dc", size=22),
        button("MusicOff", "Music off", on_controller("oFM"), [0.5, 0], [0.5, 0], [5, 232], [170, 282], colour="#c9d2dc", size=22),
        button("Restart", "Restart", on_controller("restart"), [0.5, 1], [0.5, 1], [-340, -84], [-20, -24]),
        button("Home", "Menu", on_controller("Home"), [0.5, 1], [0.5, 1], [20, -84], [340, -24]),
        # Banner slot 1 while the game is paused.
        inc("pieces/ads/banner-while-shown.json"),
    ])
    return obj(CANVAS, comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720, Order=1)],
               kids=[hud, *hints, complete, failed, pause, loading_panel(), back_on_the_road_notice(), captions()])


# ---- the level controller ------------------------------------------------------------------------

HINTS = definitions.hint_panels("parking")


def hint_name(n, slot):
    return "Hint" if n == 0 else f"Hint{slot}"


def controller(levels):
    n = len(levels)
    fields = dict(
        players=[f"Cars/Car{v}" for v in range(len(CARS))],
        levels=[f"Levels/Level{k}" for k in range(n)],
        panels=panel_slots({0: f"{CANVAS}/Complete", 1: f"{CANVAS}/Failed", 2: f"{CANVAS}/Loading"},
                           {slot: f"{CANVAS}/{hint_name(i, slot)}" for i, (slot, _, _) in enumerate(HINTS)}),
        startposition=[f"Levels/Level{k}/Start" for k in range(n)],
        endingposition=[f"Levels/Level{k}/End" for k in range(n)],
        parking=[f"Levels/Level{k}/Marker" for k in range(n)],
        controlls=[f"{DRIVING}/Controls"],
        uicontrools=[f"Levels/Level{k}/Screen/Goal" for k in range(n)],
        ui=DRIVING,
        startenginbutton=f"{HUD}/StartEngine",
        torkcanves=f"{DRIVING}/Controls",
        cube=next((f"Levels/Level{lv.k}/Ferry/BowGate" for lv in levels if lv.carrier and lv.carrier["kind"] == "ferry"), None),
        Pausepannnel=f"{CANVAS}/Pause",
        UIpannel=HUD,
        PauseButton=f"{HUD}/Pause", ResumeButton=f"{CANVAS}/Pause/Resume",
        gaer=f"{DRIVING}/Gear/Lever",
        D=f"{DRIVING}/Gear/D",
        R=f"{DRIVING}/Gear/R",
        cam="TorkCam",
        bg_sound=f"{CONTROLLER}/Sounds/Music",
        celebratingsound=f"{CONTROLLER}/Sounds/Celebrate",
        Click=f"{CONTROLLER}/Sounds/Click",
        gbText=f"{DRIVING}/Gauge/Rpm",
        speedtext=f"{DRIVING}/Gauge/Speed",
        Leveltext=f"{HUD}/LevelLabel",
        fillImage=f"{DRIVING}/Gauge/Revs",
        fillImage2=f"{DRIVING}/RevBar",
    )
    sounds = [sound("Music", MUSIC, loop=True, play=True), sound("Celebrate", "fx/celebrate.ogg"), sound("Click", "fx/click.ogg")]
    return obj(CONTROLLER, comps=[comp("gameplay3", **fields)], kids=[obj("Sounds", kids=sounds)])


MUSIC = "fx/music-parking.ogg"


def sounds():
    return street_sounds("fx/ambient-carpark.ogg", f"{CONTROLLER}/Sounds/Music")


def camera():
    return obj("TorkCam", pos=[-80, 4, -24], comps=[comp("Camera", FieldOfView=60, Near=0.1, Far=600),
                                                     comp("ChaseCamera", Distance=7.4, Height=4.2, Pitch=21, LookBackWhenReversing=True)])


# ---- the whole scene -----------------------------------------------------------------------------

DRIVES = os.path.join("levels", "parking")


def generated():
    """Every file this writes, by its path in the content folder, with its text."""
    levels = P.levels()
    scene = {"objects": [
        # The ad facade, so a level started on its own has ads too (a copy from earlier scenes stays in charge).
        inc("pieces/ads/ads-controller.json"),
        inc("pieces/daylight.json"),
        grounds(),
        play_area(),
        obj("Levels", kids=[level_root(level) for level in levels]),
        cars(),
        camera(),
        way_marks(),
        controller(levels),
        obj("Instructor", comps=[comp("Instructor", Drives="levels/parking")]),
        obj("Guidance", comps=[comp("RouteGuide", Drives="levels/parking")]),
        back_on_the_road("levels/parking", CANVAS),
        sounds(),
        canvas(),
    ]}
    files = {os.path.join("scenes", "Parking.json"): jsonout.text(scene, [
        f"Parking: {jsonout.count(len(levels), 'level')} around a car park, a canal and a car-park building, the cars of the garage and the HUD.",
        "Written by tools/course/build_parking.py from the levels in content/levels/parking.json; edit those and run it again.",
    ])}
    for level in levels:
        files[os.path.join(DRIVES, f"level{level.k}.json")] = jsonout.text(level.drive(), [
            f"Parking level {level.k + 1} (level index {level.k}): {level.title}. The driver's drive: the line to follow with the",
            "speed (km/h) to hold from each point on, and where to change gear (\"at\": metres along the route, to the car's centre);",
            "from a change to reverse the car backs along the route. Written by tools/course/build_parking.py.",
        ])
    return files


def main(argv):
    return generated_files.main(argv, "tools/course/build_parking.py", "the parking scene",
                                "Writes the parking scene and the driver's drives.", generated, owns=DRIVES)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
