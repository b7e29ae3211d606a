#!/usr/bin/env python3
"""Writes the garage's cars: each car's models under content/models/cars/ (its painted body, the
roof and pillars, the glass and the dark trim; the wheel's tyre and rim, which every car shares)
and its piece, content/pieces/cars/<id>.json, which puts them together with the wheels, the
lamps and the number plates. The shapes are the table below; the cars' sizes come from
content/cars.json. The game only reads what this writes; run it again after changing a shape:

    python3 tools/models/build_cars.py

and `--check` to only compare (the test run does): it names every file that differs from what
would be written and exits 1 if there is one.
"""

import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
sys.path.insert(0, os.path.dirname(HERE))
sys.path.insert(0, os.path.join(os.path.dirname(HERE), "course"))

import math

import cars as car_list
import generated as generated_files
import jsonout
from mesh import Mesh, box, block, fix_winding, mirror_x

# The side view of each car, in metres from its middle at the ground, +Z forward:
#   colour     paint
#   height     roof height; clearance: the body's underside
#   wheel      tyre radius and width; axle: the axles' distance from the middle (front, rear)
#   nose       height of the bonnet's front edge; belt: of the waistline under the windows
#   cowl       where the windscreen meets the bonnet; roof: where the roof starts and ends;
#   tail       where the rear window meets the body, at height `deck` (the boot or the tailgate's top)
#   rear       height of the rear face's top edge
#   spoiler    a lip over the rear window, on the roof's trailing edge
#   rugged     bumpers in dark plastic rather than the paint
#   extra      what else the car carries: "rails" (roof rails), "bed" (an open load bed behind the
#              cab), "wing" (a rear wing), "bars" (a front guard)
SHAPES = {
    "hatchback": dict(colour="#d8432f", height=1.48, clearance=0.22, wheel=(0.30, 0.2), axle=(1.25, -1.25),
                      nose=0.74, belt=0.92, cowl=0.7, roof=(0.15, -1.5), tail=-1.74, deck=0.98, rear=0.98, spoiler=True),
    "saloon": dict(colour="#2f6fd8", height=1.44, clearance=0.2, wheel=(0.32, 0.21), axle=(1.45, -1.45),
                   nose=0.72, belt=0.9, cowl=0.85, roof=(0.2, -0.95), tail=-1.55, deck=0.94, rear=0.92),
    "estate": dict(colour="#b7c0c9", height=1.5, clearance=0.2, wheel=(0.32, 0.21), axle=(1.42, -1.42),
                   nose=0.72, belt=0.92, cowl=0.95, roof=(0.3, -2.02), tail=-2.14, deck=0.98, rear=0.98, extra=["rails"]),
    "suv": dict(colour="#2e8c5a", height=1.74, clearance=0.3, wheel=(0.37, 0.24), axle=(1.5, -1.5),
                nose=0.95, belt=1.1, cowl=1.0, roof=(0.35, -1.95), tail=-2.09, deck=1.14, rear=1.12, rugged=True, extra=["rails", "bars"]),
    "pickup": dict(colour="#e07b24", height=1.8, clearance=0.32, wheel=(0.39, 0.25), axle=(1.5, -1.5),
                   nose=1.02, belt=1.14, cowl=1.3, roof=(0.75, -0.3), tail=-0.4, deck=1.18, rear=1.12, rugged=True, extra=["bed"]),
    "sports": dict(colour="#f4c430", height=1.16, clearance=0.14, wheel=(0.33, 0.23), axle=(1.3, -1.3),
                   nose=0.56, belt=0.74, cowl=0.55, roof=(-0.2, -0.9), tail=-1.75, deck=0.8, rear=0.78, extra=["wing"]),
}

GLASS = "#2c3b4b"
TRIM = "#2a2d31"
TYRE = "#1d1d1f"
RIM = "#c3c8ce"
MODELS = "models/cars"


# ---- the body ------------------------------------------------------------------------------------

def section(z, hw, yb, yt, round_=0.1):
    """A cross-section of the body at z: its half width, underside and top, the edges chamfered."""
    c = min(round_, (yt - yb) / 3)
    right = [(hw - c * 0.6, yb, z), (hw, yb + c, z), (hw, yt - c * 1.2, z), (hw - c * 1.4, yt, z)]
    left = [mirror_x(p) for p in reversed(right)]
    return right + left


def lower_body(s, w, length):
    f, r = faces(length)
    hw = w / 2
    yb = s["clearance"]
    # From the front bumper to the rear one: the nose, the bonnet rising to the windscreen, the
    # waist, the boot or tailgate, the rear face. The end faces stand nearly upright, so the lamps
    # and the plate sit on them.
    rear_top = floor_of(s) if "bed" in s.get("extra", []) else s["rear"]
    stations = [
        (f, hw - 0.07, yb + 0.05, s["nose"] - 0.04),
        (f - 0.1, hw - 0.015, yb, s["nose"]),
        (f - 0.5, hw, yb, s["nose"] + (s["belt"] - s["nose"]) * 0.35),
        (s["cowl"], hw, yb, s["belt"]),
        (s["tail"], hw, yb, s["deck"]),
    ]
    if "bed" in s.get("extra", []):
        # The cab's back wall drops to the bed's floor.
        stations.append((s["tail"] - 0.02, hw, yb, rear_top))
    stations += [
        (r + 0.1, hw - 0.015, yb, rear_top),
        (r, hw - 0.07, yb + 0.05, rear_top - 0.04),
    ]
    zs = [z for z, _, _, _ in stations]
    if any(a <= b for a, b in zip(zs, zs[1:])):
        raise ValueError(f"the body's stations must run from the front to the rear: {zs}")
    rings = [section(z, h, b, t) for z, h, b, t in stations]
    m = Mesh()
    for a, b in zip(rings, rings[1:]):
        n = len(a)
        for i in range(n):
            j = (i + 1) % n
            m.quad(a[i], a[j], b[j], b[i])
    m.face(*rings[0])
    m.face(*rings[-1])
    m = fix_winding(m, (0, (yb + s["nose"]) / 2, (f + r) / 2))
    if not s.get("rugged"):
        m.extend(bumpers(s, w, length))
    return m


def faces(length):
    """Where the front and rear faces stand: inside the car's length by as much as the bumpers
    stand proud of them, so the bumpers end where the car's collider does."""
    return length / 2 - BUMPER_OUT, -length / 2 + BUMPER_OUT


BUMPER_OUT = 0.08


def bumpers(s, w, length):
    """A bar across each end standing a little proud of the face, its ends round the corners:
    in the paint, or in dark plastic on a rugged car."""
    f, r = length / 2, -length / 2
    hw = w / 2
    m = Mesh()
    for end, d in ((f, 1), (r, -1)):
        m.extend(box((0, BUMPER_Y(s), end - d * 0.06), (w - 0.1, BUMPER_H, 0.12)))
        for side in (1, -1):
            m.extend(box((side * (hw - 0.01), BUMPER_Y(s), end - d * 0.36), (0.06, BUMPER_H, 0.5)))
    return m


BUMPER_H = 0.18
BUMPER_Y = lambda s: s["clearance"] + 0.07 + BUMPER_H / 2


def floor_of(s):
    """The pickup's load floor: a little over the rear wheels."""
    return s["clearance"] + 2 * s["wheel"][0] + 0.08


def greenhouse(s, w):
    """The glass and the roof over the waist: a sloping windscreen, the side windows and the rear
    window; corners of the belt ring first, then of the roof."""
    hb, ht = w / 2 - 0.07, w / 2 - 0.22
    belt_f, belt_r = s["belt"], s["deck"]
    top = s["height"] - 0.05
    zf, zr = s["roof"]
    bf, br = s["cowl"], s["tail"]
    ring_b = [(hb, belt_f, bf), (hb, belt_r, br), (-hb, belt_r, br), (-hb, belt_f, bf)]
    ring_t = [(ht, top, zf), (ht, top, zr), (-ht, top, zr), (-ht, top, zf)]
    return ring_b, ring_t


def glass(s, w):
    b, t = greenhouse(s, w)
    m = Mesh()
    m.quad(b[3], b[0], t[0], t[3])          # windscreen
    m.quad(b[1], b[2], t[2], t[1])          # rear window
    m.quad(b[0], b[1], t[1], t[0])          # right windows
    m.quad(b[2], b[3], t[3], t[2])          # left windows
    m.face(*t)                              # under the roof panel
    centre = (0, (s["belt"] + s["height"]) / 2, (s["cowl"] + s["tail"]) / 2)
    return fix_winding(m, centre)


def roof(s, w):
    """The roof panel and the pillars that frame the glass, in the paint."""
    b, t = greenhouse(s, w)
    top = s["height"] - 0.05
    zf, zr = s["roof"]
    ht = w / 2 - 0.22
    m = Mesh()
    m.extend(box((0, top + 0.025, (zf + zr) / 2), (2 * ht + 0.06, 0.05, zf - zr + 0.06)))
    out = lambda side: (side, 0.0, 0.0)
    for side, (bf, tf, tr, br) in ((1, (b[0], t[0], t[1], b[1])), (-1, (b[3], t[3], t[2], b[2]))):
        m.extend(block(bf, tf, out(side), 0.09, 0.025))                 # windscreen pillar
        m.extend(block(br, tr, out(side), 0.14, 0.025))                 # rear pillar
        if "bed" not in s.get("extra", []) and zf - zr > 1.0:
            # The middle pillar, up the side glass between the doors.
            zb = (zf + zr) / 2
            lo = _along(bf, br, zb)
            hi = _along(tf, tr, zb)
            m.extend(block(lo, hi, out(side), 0.1, 0.02))
    return m


def _along(a, b, z):
    """The point of the segment a-b at z."""
    t = (z - a[2]) / (b[2] - a[2])
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def arch(axle_z, radius, x, side):
    """A dark wheel arch on the body's side: a half ring over the wheel, in short straight bars."""
    ring = radius + 0.07
    at = lambda a: (x, radius + ring * math.sin(a), axle_z + ring * math.cos(a))
    m = Mesh()
    steps = 7
    for k in range(steps):
        m.extend(block(at(math.pi * k / steps), at(math.pi * (k + 1) / steps), (side, 0.0, 0.0), 0.09, 0.025))
    return m


def trim(s, w, length):
    """Bumpers, grille, mirrors, sills, arches, the rear garnish and what the car carries besides,
    in dark plastic."""
    f, r = faces(length)
    hw = w / 2
    yb = s["clearance"]
    radius = s["wheel"][0]
    m = Mesh()
    if s.get("rugged"):
        m.extend(bumpers(s, w, length))
    for end, d in ((f, 1), (r, -1)):
        # Under each bumper its dark lip, and a dark rubbing strip along its face.
        m.extend(box((0, yb + 0.035, end + d * 0.02), (w - 0.16, 0.07, 0.12)))
        m.extend(box((0, BUMPER_Y(s) - 0.02, end + d * (BUMPER_OUT + 0.002)), (w - 0.3, 0.045, 0.015)))
    m.extend(box((0, (yb + s["nose"]) / 2 + 0.06, f + 0.005), (w * 0.38, 0.15, 0.03)))   # grille
    for side in (1, -1):
        m.extend(box((side * (hw + 0.01), yb + 0.04, 0), (0.04, 0.08, length * 0.5)))    # sill
        mx = side * (hw + 0.08)
        m.extend(box((mx, s["belt"] + 0.08, s["cowl"] - 0.15), (0.16, 0.1, 0.08)))        # mirror
        for axle in s["axle"]:
            m.extend(arch(axle, radius, side * (hw + 0.005), side))
    extra = s.get("extra", [])
    if "bed" not in extra:
        # The dark band between the tail lamps that carries the badge, over the plate.
        ry = lamp_row(s)
        m.extend(box((0, ry, r - 0.012), (w - 1.02, 0.12, 0.025)))
    zf, zr = s["roof"]
    top = s["height"] - 0.05
    if "rails" in extra:
        for side in (1, -1):
            m.extend(box((side * (hw - 0.32), s["height"] + 0.03, (zf + zr) / 2), (0.05, 0.05, (zf - zr) * 0.85)))
    if s.get("spoiler"):
        # Over the rear window, the roof's trailing edge: the hatch's outline seen from behind.
        m.extend(box((0, top + 0.02, zr - 0.06), (w - 0.5, 0.05, 0.2)))
    if "wing" in extra:
        m.extend(box((0, s["rear"] + 0.18, r + 0.2), (w - 0.3, 0.04, 0.3)))
        for side in (1, -1):
            m.extend(box((side * (hw - 0.4), s["rear"] + 0.08, r + 0.22), (0.05, 0.18, 0.14)))
    if "bars" in extra:
        m.extend(box((0, yb + 0.38, f + 0.06), (w * 0.5, 0.05, 0.05)))
        for side in (1, -1):
            m.extend(box((side * w * 0.22, yb + 0.26, f + 0.05), (0.05, 0.3, 0.05)))
    if "bed" in extra:
        # The liner on the load bed's floor.
        floor = floor_of(s)
        m.extend(box((0, floor + 0.01, (s["tail"] + r) / 2), (w - 0.24, 0.02, s["tail"] - r - 0.2)))
    return m


def bed(s, w, length):
    """The pickup's load bed in the paint: its side walls and the tailgate, up to the waist."""
    r = faces(length)[1]
    hw = w / 2
    floor = floor_of(s)
    top = s["deck"]
    h = top - floor
    m = Mesh()
    for side in (1, -1):
        m.extend(box((side * (hw - 0.04), floor + h / 2, (s["tail"] + r) / 2), (0.08, h, s["tail"] - r)))
    m.extend(box((0, floor + h / 2, r + 0.03), (w - 0.16, h, 0.06)))
    return m


# ---- the wheel -------------------------------------------------------------------------------------

SPOKES = 5
AROUND = 12


def tyre():
    """A tyre of radius 0.5 and width 1 round the X axis: the tread, the side walls and the dark
    face of the wheel inside them, a little sunk."""
    m = Mesh()
    at = lambda x, radius, a: (x, radius * math.sin(a), radius * math.cos(a))
    outer, wall = 0.5, 0.3
    for k in range(AROUND):
        a0 = 2 * math.pi * k / AROUND
        a1 = 2 * math.pi * (k + 1) / AROUND
        inside = at(0, 0.42, (a0 + a1) / 2)
        m.extend(fix_winding(_one([at(-0.5, outer, a0), at(-0.5, outer, a1), at(0.5, outer, a1), at(0.5, outer, a0)]), inside))
        for side in (1, -1):
            m.extend(fix_winding(_one([at(side * 0.5, outer, a0), at(side * 0.5, outer, a1), at(side * 0.5, wall, a1), at(side * 0.5, wall, a0)]),
                                 (0, 0, 0)))
    for side in (1, -1):
        disc = [at(side * HOLLOW, wall, 2 * math.pi * k / AROUND) for k in range(AROUND)]
        m.extend(fix_winding(_one(disc), (0, 0, 0)))
    return m


HOLLOW = 0.46


def rim():
    """The hub and five spokes on both faces of a wheel of radius 0.5 and width 1, over the tyre's
    dark face, so its turn shows."""
    m = Mesh()
    for side in (1, -1):
        x = side * (HOLLOW + 0.03)
        hub = [(x, 0.08 * math.sin(2 * math.pi * k / 8), 0.08 * math.cos(2 * math.pi * k / 8)) for k in range(8)]
        m.extend(fix_winding(_one(hub), (0, 0, 0)))
        for k in range(SPOKES):
            a = 2 * math.pi * k / SPOKES
            d = (0, math.sin(a), math.cos(a))
            t = (0, math.cos(a), -math.sin(a))
            p = lambda along, across: (x, d[1] * along + t[1] * across, d[2] * along + t[2] * across)
            m.extend(fix_winding(_one([p(0.07, -0.03), p(0.07, 0.03), p(0.29, 0.045), p(0.29, -0.045)]), (0, 0, 0)))
    return m


def _one(face):
    m = Mesh()
    m.face(*face)
    return m


# ---- the piece ------------------------------------------------------------------------------------

# Every part of a car moves with it.
LAYER = "Moving"


def model(name, mesh_, colour, emission=None, casts=True):
    size, centre = mesh_.box_of()
    fields = {"Mesh": "Model", "Model": f"cars/{name}.obj", "Size": _r(size), "Offset": _r(centre), "Color": colour, "Layer": LAYER}
    if not casts:
        fields["CastsShadow"] = False
    if emission:
        fields["Emission"] = emission
    return {"type": "Visual", "fields": fields}


def _r(v):
    return [round(x, 3) + 0.0 for x in v]


def prim(mesh_, size, colour, emission=None, offset=None):
    # Lamps and plates are too small to throw a shadow that shows.
    fields = {"Mesh": mesh_, "Size": _r(size), "Color": colour, "CastsShadow": False, "Layer": LAYER}
    if offset is not None:
        fields["Offset"] = _r(offset)
    if emission:
        fields["Emission"] = emission
    return {"type": "Visual", "fields": fields}


def part(name, comps, pos=None, active=None, kids=None):
    o = {"name": name}
    if active is not None:
        o["active"] = active
    if pos is not None:
        o["position"] = _r(pos)
    if comps:
        o["components"] = comps
    if kids:
        o["children"] = kids
    return o


# The lenses: dark as they stand, then lit by the car (a Lamp). A tail lamp keeps a red lens when
# the brakes are off; the reversing lamp's lens is clear, the indicators' amber.
TAIL = dict(dark=("#6e0c10", "#1c0203"), lit=("#ff2216", "#e81208"))
REVERSE = dict(dark=("#b9bec4", "#000000"), lit=("#ffffff", "#f2f2f2"))
AMBER = dict(dark=("#a55a0c", "#140800"), lit=("#ff9c1a", "#f07000"))
HEAD = ("#f6f5ee", "#8a887e")
HOUSING = "#141619"

# The rear cluster on each side: the tail and brake lens across the top, the indicator (outside)
# and the reversing lamp (inside) under it; the cluster's outer edge is this far in from the side.
CLUSTER_W, TAIL_H, LOW_H, GAP = 0.40, 0.11, 0.07, 0.015
CLUSTER_IN = 0.08


def lamp_row(s):
    """Height of the middle of the tail lenses: just under the rear face's top edge."""
    top = s["deck"] if "bed" in s.get("extra", []) else s["rear"]
    return top - 0.06 - TAIL_H / 2


def lens(size, look):
    colour, glow = look
    return prim("Box", size, colour, glow if glow != "#000000" else None)


def lamp(name, pos, size, kind, kids=None):
    colour, glow = kind["lit"]
    return part(name, [lens(size, kind["dark"]), {"type": "Lamp", "fields": {"LitColor": colour, "LitEmission": glow}}], pos=pos, kids=kids)


def lamps(s, w, length):
    """Head lamps and front indicators on the nose; the rear clusters, their housings, the
    wrap-round side lenses and the high brake lamp. The lenses stand a little proud of the faces."""
    f, r = faces(length)
    hw = w / 2
    out = []
    # Front: the head lamp and, outside it, the indicator, under the bonnet's edge.
    fy = s["nose"] - 0.04 - 0.075
    for name, sx in (("L", -1), ("R", 1)):
        out.append(part(f"Headlight{name}", [lens([0.3, 0.12, 0.03], HEAD)], pos=[sx * (hw - 0.32), fy, f + 0.005]))
        out.append(part(f"Housing{name}F", [prim("Box", [0.44, 0.15, 0.02], HOUSING)], pos=[sx * (hw - 0.28), fy, f + 0.001]))
    # Rear: the clusters.
    ty = lamp_row(s)
    ly = ty - TAIL_H / 2 - GAP - LOW_H / 2
    cx = hw - CLUSTER_IN - CLUSTER_W / 2
    z = r - 0.005
    high = high_lamp(s)
    for name, sx in (("L", -1), ("R", 1)):
        at = [sx * cx, ty, z]
        side = part("Side", [lens([0.03, TAIL_H, 0.16], TAIL["dark"])], pos=[sx * (hw - 0.004 - cx), 0, 0.19])
        kids = [side]
        if name == "L":
            kids.append(part("High", [lens([0.32, 0.035, 0.03], TAIL["dark"])], pos=[high[0] - at[0], high[1] - at[1], high[2] - at[2]]))
        out.append(lamp(f"Brake{name}", at, [CLUSTER_W, TAIL_H, 0.03], TAIL, kids=kids))
        out.append(part(f"Housing{name}R", [prim("Box", [CLUSTER_W + 0.03, TAIL_H + LOW_H + GAP + 0.03, 0.02], HOUSING)],
                        pos=[sx * cx, (ty + ly) / 2, r + 0.001]))
    for name, sx in (("L", -1), ("R", 1)):
        out.append(lamp(f"Reverse{name}", [sx * (cx - CLUSTER_W / 2 + 0.08), ly, z], [0.16, LOW_H, 0.03], REVERSE))
    for name, sx in (("FL", -1), ("FR", 1)):
        out.append(lamp(f"Indicator{name}", [sx * (hw - 0.12), fy, f + 0.005], [0.08, 0.1, 0.03], AMBER))
    for name, sx in (("RL", -1), ("RR", 1)):
        out.append(lamp(f"Indicator{name}", [sx * (cx + CLUSTER_W / 2 - 0.11), ly, z], [0.22, LOW_H, 0.03], AMBER))
    return out


def high_lamp(s):
    """Where the high brake lamp sits: on the roof's trailing edge over an upright rear window
    (a hatch, an estate, a cab), at the foot of a sloping one (a boot, a fastback)."""
    zr = s["roof"][1]
    if zr - s["tail"] < 0.4:
        return [0, s["height"] - 0.08, zr - 0.02]
    return [0, s["deck"] + 0.025, s["tail"] - 0.06]


def wheels(s, w):
    radius, width = s["wheel"]
    x = w / 2 - width / 2 + 0.02
    scale = (width, 2 * radius, 2 * radius)

    def wheel_part(name, model, mesh_, colour):
        size, centre = mesh_.box_of()
        # Under the body, the wheels' own shadows would not show.
        fields = {"Mesh": "Model", "Model": model, "Size": _r([size[i] * scale[i] for i in range(3)]), "Color": colour, "CastsShadow": False,
                  "Layer": LAYER}
        if any(abs(c) > 1e-6 for c in centre):
            fields["Offset"] = _r([centre[i] * scale[i] for i in range(3)])
        return part(name, [{"type": "Visual", "fields": fields}])

    out = []
    for name, sx, z in (("FL", -1, s["axle"][0]), ("FR", 1, s["axle"][0]), ("RL", -1, s["axle"][1]), ("RR", 1, s["axle"][1])):
        out.append(part(f"Wheel{name}", None, pos=[sx * x, radius, z], kids=[
            wheel_part("Tyre", "cars/tyre.obj", TYRE_MESH, TYRE),
            wheel_part("Rim", "cars/rim.obj", RIM_MESH, RIM),
        ]))
    return out


def car_piece(car, s, meshes):
    w, length = car["size"]
    f, r = faces(length)
    kids = [
        part("Body", [model(f"{car['id']}-body", meshes["body"], s["colour"])]),
        part("Roof", [model(f"{car['id']}-roof", meshes["roof"], s["colour"])]),
        # The glass throws no shadow of its own: the roof over it does, and the glass would only shade itself.
        part("Cabin", [model(f"{car['id']}-glass", meshes["glass"], GLASS, casts=False)]),
        part("Trim", [model(f"{car['id']}-trim", meshes["trim"], TRIM)]),
    ]
    if "bed" in meshes:
        kids.append(part("Bed", [model(f"{car['id']}-bed", meshes["bed"], s["colour"])]))
    # The plates: the front one on the bumper, the rear one on the face between the bumper and the lamps.
    # Each in a dark frame, so a yellow plate still shows on a yellow car.
    for name, colour, y, z, d in (("PlateFront", "#f2f2ec", s["clearance"] + 0.12, f + BUMPER_OUT + 0.008, 1), ("PlateRear", "#f4cf2a", s["clearance"] + 0.3, r - 0.012, -1)):
        kids.append(part(name, [prim("Box", [0.52, 0.12, 0.02], colour)], pos=[0, y, z], kids=[
            part("Frame", [prim("Box", [0.57, 0.16, 0.02], HOUSING)], pos=[0, 0, -d * 0.004])]))
    kids += wheels(s, w)
    kids += lamps(s, w, length)
    return {"name": "Car", "components": [{"type": "GarageCar", "fields": {"Id": car["id"]}}], "children": kids}


def meshes_of(car, s):
    w, length = car["size"]
    out = {"body": lower_body(s, w, length), "roof": roof(s, w), "glass": glass(s, w), "trim": trim(s, w, length)}
    if "bed" in s.get("extra", []):
        out["bed"] = bed(s, w, length)
    return out


TYRE_MESH = tyre()
RIM_MESH = rim()


def generated():
    files = {}
    for car in car_list.load():
        s = SHAPES[car["id"]]
        meshes = meshes_of(car, s)
        for key, m in meshes.items():
            files[os.path.join(MODELS, f"{car['id']}-{key}.obj")] = m.obj_text(f"The {car['name'].lower()}'s {key}, {car['size'][1]} m long.")
        w, length = car["size"]
        files[os.path.join("pieces", "cars", f"{car['id']}.json")] = jsonout.text(car_piece(car, s, meshes), [
            f"The {car['name'].lower()}: {length} m long and {w} m wide, facing +Z, its wheels on the ground at the origin.",
            "The models are its own (content/models/cars/); the wheels turn about their pivots (WheelFL ...), the",
            "indicator, brake and reversing lamps start switched off and the car lights them.",
            "Written by tools/models/build_cars.py from its shape there and its size in content/cars.json.",
        ])
    files[os.path.join(MODELS, "tyre.obj")] = TYRE_MESH.obj_text("A tyre round the X axis, its dark face a little sunk.")
    files[os.path.join(MODELS, "rim.obj")] = RIM_MESH.obj_text("A five-spoke rim on both faces of the wheel.")
    return files


def main(argv):
    return generated_files.main(argv, "tools/models/build_cars.py", "the cars' models and pieces",
                                "Writes the garage's cars: their models and pieces.", generated, owns=MODELS)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
