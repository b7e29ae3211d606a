"""The traffic lights of the crossroads in the middle of town, and the pedestrians of the
three zebra crossings."""

import definitions
from geometry import fwd, right, add, lane_point, LANE_VOLUME_OFFSET, LANE_VOLUME_WIDTH
from scene import obj, inc, comp, at3
from town import LIGHT_JUNCTION, LIGHT_STOP_LINE, CROSSINGS, solid

# The approaches of the crossroads, by the heading a car arrives with. North-south traffic has
# green while lamp 0 is lit, east-west traffic while lamp 1 is.
APPROACHES = [(0, "South"), (180, "North"), (90, "West"), (270, "East")]
NORTH_SOUTH = (0, 180)
LIGHT_ZONE = 12.0        # a light's volume reaches this far back from its stop line
LAMP_SECONDS = (15, 13)  # how long lamp 0 and lamp 1 stay lit
SIGNAL_PATH = "Signals/Crossroads"


def go_lamp(h):
    """The lamp of the crossroads' light that lets traffic arriving with heading h through."""
    return 0 if h in NORTH_SOUTH else 1


def light_event(route, h, half_car):
    """The drive's stop at the crossroads' light for a route arriving with heading h, and where
    along the route its stop line lies: the car waits with its front behind the line, and is
    clear once its rear is past it."""
    s_line = route.s_of(lane_point(LIGHT_JUNCTION, h, -LIGHT_STOP_LINE))
    event = {"at": round(s_line - half_car - 0.3, 2), "light": SIGNAL_PATH, "go": go_lamp(h),
             "green": LAMP_SECONDS[go_lamp(h)], "clear": round(s_line + half_car + 0.5, 2)}
    return event, s_line


def _pole_pose(h):
    # On the right-hand pavement, 1 m before the corner rounds off, lenses facing the traffic.
    p = add(LIGHT_JUNCTION, (-LIGHT_STOP_LINE + 1.5, fwd(h)), (4.6, right(h)))
    return p, (h + 180) % 360


def _lens(h, height):
    p, facing = _pole_pose(h)
    # The lenses sit 0.19 m in front of the pole, towards the traffic.
    return add(p, (-0.19, fwd(h))), height, facing


def _volume(h, tag, side):
    stop = lane_point(LIGHT_JUNCTION, h, -LIGHT_STOP_LINE - LIGHT_ZONE / 2, offset=LANE_VOLUME_OFFSET)
    return obj(f"From{side}", pos=at3(stop), rot=[0, h, 0], tag=tag,
               comps=[comp("BoxCollider", IsTrigger=True, Size=[LANE_VOLUME_WIDTH, 2, LIGHT_ZONE])])


def crossroads():
    poles = []
    for h, side in APPROACHES:
        p, facing = _pole_pose(h)
        poles.append(inc("pieces/town/traffic-light.json", name=f"PoleFrom{side}", pos=at3(p), rot=[0, facing, 0],
                         comps=[solid([0.14, 3.1, 0.14])]))
    phases = []
    for lamp in (0, 1):
        lamps = []
        for h, side in APPROACHES:
            green = go_lamp(h) == lamp
            p, y, facing = _lens(h, 3.14 if green else 3.86)
            piece = "pieces/school/lamp-green.json" if green else "pieces/school/lamp-red.json"
            # Turned as the pole is, so the lamp's glow shines towards the traffic it serves.
            lamps.append(inc(piece, name=f"{'Green' if green else 'Red'}From{side}", pos=at3(p, y), rot=[0, facing, 0]))
        # Lamp 1 and the volumes of its phase wait switched off until the light first changes.
        phases.append(obj(f"Lamp{lamp}", active=lamp == 0, kids=lamps))
    volumes = []
    tags = definitions.tags()
    for lamp in (0, 1):
        kids = [_volume(h, tags.tag("green-light" if go_lamp(h) == lamp else "red-light"), side) for h, side in APPROACHES]
        volumes.append(obj(f"Lamp{lamp}Volumes", active=lamp == 0, kids=kids))
    # The light's volume fields are named for the lamps that precede them: the volumes present
    # while lamp 0 is lit are its `redcubetrigger`, those of lamp 1 its `greencubetrigger`. Each
    # volume carries the tag that fits its own approach.
    light = comp("trafficlights",
                 redcubetrigger=f"{SIGNAL_PATH}/Lamp0Volumes",
                 greencubetrigger=f"{SIGNAL_PATH}/Lamp1Volumes",
                 lights=[f"{SIGNAL_PATH}/Lamp0", f"{SIGNAL_PATH}/Lamp1"])
    return obj("Signals", kids=[obj("Crossroads", pos=[0, 0, 0], comps=[light], kids=poles + phases + volumes)])


WALKER_COLOURS = [("#d2452f", "#2c3e63"), ("#3a9b5c", "#3b3b3b"), ("#8e5bc4", "#5a4632")]


def pedestrians():
    """The three figures who cross at the zebras, each set walking by its crossing's stop zone."""
    kids = []
    by_walker = sorted(CROSSINGS.items(), key=lambda kv: kv[1]["walker"])
    for name, c in by_walker:
        h = c["h"]
        # From the pavement on the right of traffic heading h, over to the far pavement.
        start = add(c["centre"], (5.2, right(h)))
        end = add(c["centre"], (-5.2, right(h)))
        walk_heading = (h + 270) % 360
        shirt, legs = WALKER_COLOURS[c["walker"]]
        figure = f"Crosser{c['walker']}"
        kids.append(obj(f"{figure}Path", kids=[obj("FarSide", pos=at3(end, 0.16))]))
        kids.append(inc("pieces/school/pedestrian.json", name=figure, pos=at3(start, 0.16), rot=[0, walk_heading, 0],
                        overrides={"Body": {"Visual": {"Color": shirt}}, "ArmL": {"Visual": {"Color": shirt}},
                                   "ArmR": {"Visual": {"Color": shirt}}, "LegL": {"Visual": {"Color": legs}},
                                   "LegR": {"Visual": {"Color": legs}}},
                        comps=[comp("PathWalker", enabled=False, Path=[f"People/{figure}Path/FarSide"], Speed=1.3),
                               comp("Animator", enabled=False, Clip="walk")]))
    return obj("People", kids=kids)


CHARACTERS = [f"People/Crosser{i}" for i in range(3)]
