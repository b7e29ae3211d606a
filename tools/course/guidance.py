"""What guidance shows of the way, as scene-file entries: the HUD's card of the next manoeuvre
with the limit in force, the minimap, and in the world the chevrons on the road and the beacons.
Each part shows only while the game has guidance to show."""

from scene import obj, comp
from hud import rect, label

PLATE = "#1b2330d0"


def way_card(path, top=100):
    """The card of the way at `path`, high in the middle under the level label: the next manoeuvre's
    sign on its plate, the words of what to do, and the limit on a round sign to the right."""
    card = f"{path}/Card"
    sign = obj("Limit", comps=[rect([1, 0.5], [1, 0.5], [-62, -28], [-6, 28]), comp("Image", Color="#d02020", Corner=28)], kids=[
        obj("Face", comps=[rect([0, 0], [1, 1], [6, 6], [-6, -6]), comp("Image", Color="#f7f3e8", Corner=22)]),
        label("Number", "", [0, 0], [1, 1], [0, 0], [0, 0], size=22, colour="#1b2330"),
    ])
    return obj("Way", comps=[comp("GuidanceHud", Card=card, Icon=f"{card}/Icon/Sign", IconPlate=f"{card}/Icon",
                                  Instruction=f"{card}/Instruction", LimitSign=f"{card}/Limit", Limit=f"{card}/Limit/Number")], kids=[
        obj("Card", active=False, comps=[rect([0.5, 0], [0.5, 0], [-300, top], [300, top + 66]), comp("Image", Color=PLATE, Corner=14)], kids=[
            obj("Icon", comps=[rect([0, 0.5], [0, 0.5], [6, -27], [60, 27]), comp("Image", Color="#1f5fbfe6", Corner=10)], kids=[
                label("Sign", "", [0, 0], [1, 1], [0, 0], [0, 0], size=36)]),
            label("Instruction", "", [0, 0], [1, 1], [70, 2], [-70, -2], size=21),
            sign,
        ]),
    ])


def minimap(top=158):
    """The minimap high on the left, under the pause button and the indicators: a framed square the
    window paints the plan of the town into."""
    return obj("Minimap", comps=[rect([0, 0], [0, 0], [20, top], [200, top + 180]), comp("Image", Color="#4f8f4a", Corner=0),
                                 comp("Minimap", Range=160)])


def guidance_hud(path, card_top=100, map_top=158):
    """The HUD's parts of guidance, for the HUD at `path`."""
    return [way_card(f"{path}/Way", card_top), minimap(map_top)]


def way_marks(stops=True):
    """The chevrons on the road and the beacons over the places the level leads to; a scene whose
    stops have beams of their own leaves the stops' beacons out (`stops`)."""
    beacons = comp("BeaconMarkers") if stops else comp("BeaconMarkers", Stops=False)
    return obj("Way", comps=[comp("RouteRibbon"), beacons])
