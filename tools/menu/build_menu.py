#!/usr/bin/env python3
"""Writes the menu scenes, content/scenes/Mainmenu.json and content/scenes/Vehicalselection.json,
from the garage's cars (content/cars.json), the levels of each mode (content/levels/) and the layout
below. Both scenes hold the same menu over the same showroom: "Mainmenu" opens on the main
panel, "Vehicalselection" (where the level lists' back buttons lead) on the garage. The game only
reads the JSON; run this again after changing the menus or the car list:

    python3 tools/menu/build_menu.py

and `--check` to only compare: it names every file that differs from what would be written and
exits 1 if there is one; the test run does this.
"""

import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "course"))
sys.path.insert(0, os.path.join(HERE, ".."))

import cars as garage
import generated as generated_files
import jsonout
import definitions
from scene import obj, inc, comp, visual

CANVAS = "Canvas"
MENU = "Menu"
SOUNDS = f"{MENU}/Sounds"
TABLE = "Showroom/Turntable"

# The screen's colours: dark cards over the showroom, yellow for the way on.
DARK = "#1b2330"
CARD = "#1b2330e8"
INK = "#f7f3e8"
MUTED = "#b9c3cf"
YELLOW = "#f2b632"
GREEN = "#3ccf6a"
RED = "#e0604f"
BLUE = "#4fc3ff"
OPTION = "#3a4658"
SHADE = "#0d121870"

COIN = "\u26c1"        # a stack of coins
BACK = "\u25c0"
ON = "\u25b6"

# ---- the panels, by the slots the main menu switches them by ---------------------------------------

PANELS = ["Main", "Exit", "Settings", "Garage", "HowToPlay", "CarDetails", "Modes",
          "SchoolLevels", "PickDropLevels", "ParkingLevels", "About", "Consent"]
MAIN, EXIT, SETTINGS, GARAGE, HOW_TO_PLAY, CAR_DETAILS, MODES = range(7)
SCHOOL_LEVELS, PICKDROP_LEVELS, PARKING_LEVELS, ABOUT, CONSENT = range(7, 12)


def panel_path(slot):
    return f"{CANVAS}/{PANELS[slot]}"


# ---- widgets -------------------------------------------------------------------------------------

def rect(amin, amax, omin, omax):
    return comp("UiRect", AnchorMin=amin, AnchorMax=amax, OffsetMin=omin, OffsetMax=omax)


def fill():
    return rect([0, 0], [1, 1], [0, 0], [0, 0])


def label(name, text, amin, amax, omin, omax, size=24, colour=INK, align=None, active=None):
    fields = {"Value": text, "FontSize": size, "Color": colour}
    if align:
        fields["Align"] = align
    return obj(name, active=active, comps=[rect(amin, amax, omin, omax), comp("Text", **fields)])


def box(name, amin, amax, omin, omax, colour, corner=0, kids=None, active=None, comps=None, **image):
    image = {"Color": colour, **image}
    if corner:
        image["Corner"] = corner
    return obj(name, active=active, comps=[rect(amin, amax, omin, omax), comp("Image", **image)] + (comps or []), kids=kids)


def centred(w, h, dy=0):
    """Anchors and offsets of a w x h card in the middle of the screen."""
    return [0.5, 0.5], [0.5, 0.5], [-w / 2, -h / 2 + dy], [w / 2, h / 2 + dy]


def call(target, operation, component=None, argument=None):
    b = {"target": target}
    if component:
        b["component"] = component
    b["operation"] = operation
    if argument is not None:
        b["argument"] = argument
    return b


def menu_op(operation):
    return [call(MENU, operation, "Mainmenu")]


def button(name, caption, binds, amin, amax, omin, omax, colour=YELLOW, size=26, ink=DARK, active=None, kids=None, comps=None):
    over = {
        ".": {"UiRect": {"AnchorMin": amin, "AnchorMax": amax, "OffsetMin": omin, "OffsetMax": omax},
              "Image": {"Color": colour}, "Button": {"OnClick": binds}},
        "Label": {"Text": {"Value": caption, "FontSize": size, "Color": ink}},
    }
    return inc("pieces/ui/button.json", name=name, active=active, overrides=over, kids=kids, comps=comps)


def card(name, w, h, title, kids=(), dy=0, active=False, comps=None, title_size=40, colour=CARD):
    """A dark card in the middle of the screen with its title across the top."""
    amin, amax, omin, omax = centred(w, h, dy)
    head = label("Title", title, [0, 0], [1, 0], [24, 18], [-24, 76], size=title_size, colour=YELLOW)
    return box(name, amin, amax, omin, omax, colour, corner=20, active=active, comps=comps, kids=[head, *kids])


def panel(name, kids, comps=None):
    """A whole-screen panel without a look of its own: its parts place themselves on the screen."""
    return obj(name, active=False, comps=[fill()] + (comps or []), kids=kids)


def switch(name, caption, show, hide, amin, amax, omin, omax, colour=YELLOW, size=24, ink=DARK, marks=()):
    """A button to one of the menu's own screens that its operations do not switch."""
    return dict(name=name, caption=caption, show=show, hide=hide, geometry=(amin, amax, omin, omax), colour=colour,
                size=size, ink=ink, marks=marks)


def place(parent_path, sw):
    """The switch button built under its parent, bound to its own PanelSwitch."""
    path = f"{parent_path}/{sw['name']}"
    amin, amax, omin, omax = sw["geometry"]
    return button(sw["name"], sw["caption"], [call(path, "Switch", "PanelSwitch")], amin, amax, omin, omax, sw["colour"],
                  sw["size"], sw["ink"], comps=[comp("PanelSwitch", Show=[shown(s) for s in sw["show"]],
                                                     Hide=[shown(s) for s in sw["hide"]]), *sw["marks"]])


def shown(panel):
    """A panel by its slot of the menu, or by its path for a screen of its own."""
    return panel if isinstance(panel, str) else panel_path(panel)


def body(text, amin=(0, 0), amax=(1, 1), omin=(36, 92), omax=(-36, -96), size=23, colour=INK, align=None, name="Body"):
    return label(name, text, list(amin), list(amax), list(omin), list(omax), size=size, colour=colour, align=align)


# What the keyboard and the pad find on a screen: where its focus starts (the main action), and
# what Esc and the pad's B press (the way back, or a dialog's cancel).
FIRST = comp("FocusStart")
GOES_BACK = comp("GoesBack")


def back_button(name, caption, binds, corner="left", comps=None):
    """The way back, in a bottom corner of the screen, clear of the banner in the middle of the bottom edge."""
    if corner == "left":
        return button(name, f"{BACK}  {caption}", binds, [0, 1], [0, 1], [32, -92], [300, -32], colour=INK, size=24, comps=comps)
    return button(name, caption, binds, [1, 1], [1, 1], [-300, -92], [-32, -32], colour=INK, size=24, comps=comps)


# ---- the panels ----------------------------------------------------------------------------------

def main_panel():
    p = panel_path(MAIN)
    column = [
        label("Title", "Kerbside", [0, 0], [1, 0], [0, 30], [0, 110], size=72, colour=INK),
        label("Subtitle", "Learn to drive. Earn your cars.", [0, 0], [1, 0], [0, 110], [0, 150], size=24, colour=YELLOW),
        button("Play", f"{ON}  Play", menu_op("Play"), [0, 0], [1, 0], [40, 186], [-40, 262], colour=GREEN, size=34, comps=[FIRST]),
        button("Garage", "Garage", menu_op("garage"), [0, 0], [1, 0], [40, 278], [-40, 340]),
        button("Settings", "Settings", menu_op("setting"), [0, 0], [1, 0], [40, 356], [-40, 418]),
        place(f"{p}/Column", switch("About", "About and more games", [ABOUT], [MAIN], [0, 0], [1, 0], [40, 434], [-40, 496])),
        button("Exit", "Leave the game", menu_op("exit"), [0, 0], [1, 0], [40, 512], [-40, 566], colour=OPTION, ink=INK, size=22),
    ]
    return panel(PANELS[MAIN], [box("Column", [0, 0.5], [0, 0.5], [40, -300], [440, 300], CARD, corner=24, kids=column)])


def exit_panel():
    return panel(PANELS[EXIT], [box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE), card("Card", 560, 270, "Leave Kerbside?", active=True, kids=[
        body("Your coins, levels and cars are kept for next time.", omin=(32, 84), omax=(-32, -100)),
        button("Stay", "Stay", menu_op("no"), [0.5, 1], [0.5, 1], [-250, -88], [-14, -28], comps=[FIRST, GOES_BACK]),
        button("Leave", "Leave", menu_op("yes"), [0.5, 1], [0.5, 1], [14, -88], [250, -28], colour=RED, ink=INK),
    ])])


def choice_row(name, caption, y, first, second):
    """A setting with two options side by side; each option's mark (a frame round it) shows while it is chosen."""
    (cap1, op1, mark1), (cap2, op2, mark2) = first, second
    kids = [label("Caption", caption, [0, 0], [0, 0], [40, y], [250, y + 56], size=26, align="Left")]
    for (cap, op, mark), x in (((cap1, op1, mark1), 260), ((cap2, op2, mark2), 530)):
        kids.append(box(mark, [0, 0], [0, 0], [x - 5, y - 5], [x + 255, y + 61], YELLOW, corner=16, active=False))
        kids.append(button(f"{mark}Button", cap, [call(MENU, op, "Setting")], [0, 0], [0, 0], [x, y], [x + 250, y + 56],
                           colour=OPTION, ink=INK, size=24))
    return obj(name, comps=[fill()], kids=kids)


def slider_row(name, caption, y):
    return obj(name, comps=[fill()], kids=[
        label("Caption", caption, [0, 0], [0, 0], [40, y], [250, y + 48], size=26, align="Left"),
        obj("Bar", comps=[rect([0, 0], [0, 0], [260, y + 8], [720, y + 40]), comp("Image", Color=OPTION, Corner=16),
                          comp("ScrollBar", OnValueChanged=[call(f"{MENU}/{name}", "Changed", "VolumeSlider")])]),
        label("Value", "80%", [0, 0], [0, 0], [730, y], [800, y + 48], size=22, colour=MUTED),
    ])


# The desktop's own screens, opened from the settings: not panels of the menu's slots.
# Rows of the controls screen, one for each action the player binds (the game's GameActions.All),
# which the screen titles itself; the content check holds the count to that table.
ACTIONS = 17
CONTROLS = f"{CANVAS}/Controls"
OPTIONS = f"{CANVAS}/Options"


def controls_panel():
    p = f"{CONTROLS}/Card"
    rows = []
    # Seventeen rows and the note fit the card at the shortest window the menus allow.
    top, step, tall = 100, 23, 21
    columns = [(300, 450), (460, 610), (620, 820)]
    for a in range(ACTIONS):
        y = top + step * a
        kids = [label("Action", "", [0, 0], [0, 0], [32, y], [290, y + tall], size=19, align="Left")]
        for c, (x0, x1) in enumerate(columns):
            kids.append(button(f"Slot{c}", "", [call(CONTROLS, "Rebind", "ControlsScreen", a * 3 + c)], [0, 0], [0, 0], [x0, y], [x1, y + tall],
                               colour=OPTION, ink=INK, size=17))
        kids.append(label("Conflict", "", [0, 0], [0, 0], [830, y], [980, y + tall], size=15, colour=RED, align="Left"))
        rows.append(obj(f"Row{a}", comps=[fill()], kids=kids))
    heads = [label("Keys", "Keys", [0, 0], [0, 0], [300, 77], [610, 98], size=17, colour=MUTED),
             label("Pad", "Gamepad", [0, 0], [0, 0], [620, 77], [820, 98], size=17, colour=MUTED)]
    note = body("Click a key or the gamepad's slot (or Enter on it), then press the new key or button; Esc gives up.", amin=(0, 1), amax=(1, 1),
                omin=(32, -106), omax=(-32, -80), size=17, colour=MUTED, name="Note")
    screen = comp("ControlsScreen", Titles=[f"{p}/Row{a}/Action" for a in range(ACTIONS)],
                  Slots=[f"{p}/Row{a}/Slot{c}/Label" for a in range(ACTIONS) for c in range(3)],
                  Conflicts=[f"{p}/Row{a}/Conflict" for a in range(ACTIONS)])
    return obj("Controls", active=False, comps=[fill(), screen], kids=[box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE),
        card("Card", 1000, 600, "Controls", dy=4, active=True, title_size=34, kids=[
            *heads, *rows, note,
            button("Reset", "Back to the defaults", [call(CONTROLS, "ResetAll", "ControlsScreen")], [0, 1], [0, 1], [32, -72], [332, -20],
                   colour=OPTION, ink=INK, size=22),
            place(p, switch("Back", "Done", [SETTINGS], [CONTROLS], [1, 1], [1, 1], [-272, -72], [-32, -20], colour=GREEN, marks=[GOES_BACK])),
        ])])


# Rows of the options screen, one for each setting the game offers (its GameOptions.Offered), whose
# caption and two choices the screen names itself; the content check holds the count to that table.
OPTION_ROWS = 9
OPTION_PITCH, OPTION_TALL = 46, 40


def options_panel():
    p = f"{OPTIONS}/Card"
    rows, captions, choices, marks = [], [], [], []
    for i in range(OPTION_ROWS):
        # Nine rows and the note fit the card at the shortest window the menus allow.
        y = 80 + OPTION_PITCH * i
        kids = [label("Caption", "", [0, 0], [0, 0], [40, y], [270, y + OPTION_TALL], size=22, align="Left")]
        captions.append(f"{p}/Row{i}/Caption")
        for j, x in enumerate((280, 550)):
            mark = f"Mark{'On' if j == 0 else 'Off'}"
            kids.append(box(mark, [0, 0], [0, 0], [x - 3, y - 3], [x + 253, y + OPTION_TALL + 3], YELLOW, corner=16, active=False))
            kids.append(button(f"{mark}Button", "", [call(OPTIONS, "Choose", "OptionsPanel", 2 * i + j)], [0, 0], [0, 0], [x, y], [x + 250, y + OPTION_TALL],
                               colour=OPTION, ink=INK, size=22))
            choices.append(f"{p}/Row{i}/{mark}Button/Label")
            marks.append(f"{p}/Row{i}/{mark}")
        rows.append(obj(f"Row{i}", comps=[fill()], kids=kids))
    note = body("Anti-aliasing changes when the game next starts.", amin=(0, 1), amax=(1, 1), omin=(40, -104), omax=(-40, -76),
                size=18, colour=MUTED, name="Note")
    return obj("Options", active=False, comps=[fill(), comp("OptionsPanel", Captions=captions, Choices=choices, Marks=marks)], kids=[box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE),
        card("Card", 840, 600, "Options", dy=4, active=True, kids=[
            *rows, note,
            place(p, switch("Back", "Done", [SETTINGS], [OPTIONS], [1, 1], [1, 1], [-280, -68], [-40, -18], colour=GREEN, marks=[GOES_BACK])),
        ])])


def settings_panel():
    p = f"{panel_path(SETTINGS)}/Card"
    rows = [
        choice_row("Sound", "Sound", 96, ("On", "SoundOn", "SoundOnMark"), ("Off", "SoundOf", "SoundOffMark")),
        choice_row("Music", "Music", 168, ("On", "MusicOn", "MusicOnMark"), ("Off", "MusicOf", "MusicOffMark")),
        choice_row("Steering", "Steering", 240, ("Touch buttons", "touch", "TouchMark"), ("Steering wheel", "Steering", "WheelMark")),
        slider_row("MusicVolume", "Music volume", 320),
        slider_row("EffectsVolume", "Sound effects", 384),
        place(p, switch("Controls", "Controls", [CONTROLS], [SETTINGS], [0, 0], [0, 0], [40, 452], [400, 504], colour=INK)),
        place(p, switch("Options", "Display, units, captions", [OPTIONS], [SETTINGS], [0, 0], [0, 0], [440, 452], [800, 504], colour=INK, size=22)),
        inc("pieces/ui/remove-ads-button.json", overrides={
            ".": {"UiRect": {"AnchorMin": [0, 1], "AnchorMax": [0, 1], "OffsetMin": [40, -92], "OffsetMax": [340, -36]}}}),
        button("Back", "Done", menu_op("back"), [1, 1], [1, 1], [-280, -92], [-40, -36], colour=GREEN, comps=[GOES_BACK]),
    ]
    return panel(PANELS[SETTINGS], [box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE),
                                    card("Card", 840, 620, "Settings", dy=12, active=True, kids=rows)])


def garage_panel(cars):
    p = panel_path(GARAGE)
    # The notices are modal: while one shows, the garage under it (its arrows, its buttons) waits for its OK.
    notices = [
        card("TooFewCoins", 600, 300, "Not enough coins", comps=[comp("Modal")], kids=[
            body("Every level you complete pays 500 coins. Or watch a short ad to unlock this car for free.",
                 omin=(36, 84), omax=(-36, -100)),
            button("Ok", "OK", [call(p, "Ok", "VehicleSelectionN")], [0.5, 1], [0.5, 1], [-120, -88], [120, -28], comps=[FIRST, GOES_BACK]),
        ]),
        card("Bought", 600, 300, "It's yours!", comps=[comp("Modal")], kids=[
            body("The car is in your garage for good. Select it and take it for a drive.", omin=(36, 84), omax=(-36, -100)),
            button("Ok", "OK", [call(p, "Ok", "VehicleSelectionN")], [0.5, 1], [0.5, 1], [-120, -88], [120, -28], colour=GREEN,
                   comps=[FIRST, GOES_BACK]),
        ]),
    ]
    header = box("Header", [0, 0], [0, 0], [32, 24], [680, 184], CARD, corner=20, kids=[
        label("Title", "Garage", [0, 0], [1, 0], [24, 10], [-24, 42], size=24, colour=MUTED, align="Left"),
        label("Name", cars[0]["name"], [0, 0], [1, 0], [24, 44], [-190, 100], size=44, colour=INK, align="Left"),
        label("Line", cars[0]["line"], [0, 0], [1, 0], [24, 104], [-24, 168], size=21, colour=MUTED, align="Left"),
        button("Details", "Details", menu_op("select"), [1, 0], [1, 0], [-176, 44], [-24, 96], colour=OPTION, ink=INK, size=22),
    ])
    w = 260
    actions = [
        # Not owned: buy or watch an ad, side by side; owned: drive it, in the middle.
        button("Buy", "", [call(p, "Buy", "VehicleSelectionN")], [0.5, 1], [0.5, 1], [-w - 10, -214], [-10, -150],
               colour=YELLOW, comps=[FIRST], kids=[
                   label("Caption", f"Buy  {COIN}", [0, 0], [0.5, 1], [10, 0], [-4, 0], size=28, colour=DARK, align="Right"),
                   label("Price", str(cars[1]["price"] if len(cars) > 1 else 0), [0.5, 0], [1, 1], [4, 0], [-10, 0], size=28,
                         colour=DARK, align="Left"),
               ]),
        button("Select", f"Drive it  {ON}", [call(p, "SelectVehicle", "VehicleSelectionN")], [0.5, 1], [0.5, 1],
               [-w * 0.5, -214], [w * 0.5, -150], colour=GREEN, size=28, comps=[FIRST]),
        button("WatchAd", "Watch an ad: free", [call(p, "Ads", "VehicleSelectionN")], [0.5, 1], [0.5, 1],
               [10, -214], [w + 10, -150], colour=BLUE, size=22),
        label("Drag", "Drag to look round the car", [0.5, 1], [0.5, 1], [-300, -144], [300, -112], size=20, colour=MUTED),
    ]
    arrows = [
        button("Left", BACK, [call(p, "Left", "VehicleSelectionN")], [0, 0.5], [0, 0.5], [32, -54], [132, 54], colour=INK, size=44),
        button("Right", ON, [call(p, "Right", "VehicleSelectionN")], [1, 0.5], [1, 0.5], [-132, -54], [-32, 54], colour=INK, size=44),
    ]
    garage_fields = dict(
        Panel=[f"{p}/TooFewCoins", f"{p}/Bought"],
        Vehicle=[f"{TABLE}/Car{v}" for v in range(len(cars))],
        VehiclePrice=[c["price"] for c in cars],
        buyButton=f"{p}/Buy", selectButton=f"{p}/Select", buyads=f"{p}/WatchAd",
        totalCoins=f"{CANVAS}/Coins/Count", price=f"{p}/Buy/Price",
        music=f"{SOUNDS}/Music", sound=f"{SOUNDS}/Switch",
    )
    names = comp("FactSheet", Garage=p, Name=f"{p}/Header/Name", Line=f"{p}/Header/Line")
    kids = [header, *arrows, *actions,
            back_button("Back", "Menu", [call(p, "Back", "VehicleSelectionN")], comps=[GOES_BACK]), *notices]
    return panel(PANELS[GARAGE], kids, comps=[comp("VehicleSelectionN", **garage_fields), names])


STATS = [
    # what, how the garage shows it, and the value its bar measures
    ("Power", lambda c: f"{c['handling']['Acceleration']:.1f} m/s\u00b2", lambda c: c["handling"]["Acceleration"]),
    ("Top speed", lambda c: f"{c['handling']['TopSpeed']:.0f} km/h", lambda c: c["handling"]["TopSpeed"]),
    ("Grip", lambda c: f"{c['handling']['Grip']:.2f} g", lambda c: c["handling"]["Grip"]),
    ("Brakes", lambda c: f"{c['handling']['BrakeDeceleration']:.1f} m/s\u00b2", lambda c: c["handling"]["BrakeDeceleration"]),
    ("Weight", lambda c: f"{c['mass']:,.0f} kg", lambda c: c["mass"]),
]


def details_panel(cars):
    p = f"{panel_path(CAR_DETAILS)}/Card"
    rows = []
    for i, (what, _, _) in enumerate(STATS):
        y = 150 + 52 * i
        rows.append(obj(f"Stat{i}", comps=[fill()], kids=[
            label("Caption", what, [0, 0], [0, 0], [40, y], [220, y + 40], size=24, align="Left"),
            box("Track", [0, 0], [0, 0], [230, y + 10], [560, y + 30], OPTION, corner=10, kids=[
                box("Bar", [0, 0], [1, 1], [0, 0], [0, 0], YELLOW, corner=10, Fill="Horizontal", FillAmount=0.5)]),
            label("Figure", "", [0, 0], [0, 0], [580, y], [760, y + 40], size=22, colour=MUTED, align="Left"),
        ]))
    sheet = comp("FactSheet", Garage=panel_path(GARAGE), Name=f"{p}/Name", Line=f"{p}/Line",
                 Figures=[f"{p}/Stat{i}/Figure" for i in range(len(STATS))],
                 Bars=[f"{p}/Stat{i}/Track/Bar" for i in range(len(STATS))])
    kids = [
        label("Name", cars[0]["name"], [0, 0], [1, 0], [40, 78], [-40, 112], size=30, colour=INK, align="Left"),
        label("Line", cars[0]["line"], [0, 0], [1, 0], [40, 112], [-40, 142], size=21, colour=MUTED, align="Left"),
        *rows,
        place(p, switch("Back", f"{BACK}  Back to the garage", [GARAGE], [CAR_DETAILS], [0.5, 1], [0.5, 1], [-170, -84], [170, -28],
                        colour=INK, size=24, marks=[FIRST, GOES_BACK])),
    ]
    return panel(PANELS[CAR_DETAILS], [card("Card", 820, 540, "Car details", active=True, kids=kids, comps=[sheet])])


MODES_INFO = [
    ("DrivingSchool", "Driving school", "Follow the rules of the road through ten lessons: signal, stop for "
     "pedestrians, keep your lane and wait at red lights.", "schooldrivingLevels", "schooldriving", "Choose a lesson", GREEN),
    ("PickDrop", "Pick and drop", "Drive to a waiting passenger, let them climb in and take them where "
     "they are going.", "picklevels", "pivkdrop", "Choose a job", BLUE),
    ("Parking", "Parking", "Find the bay and park in it without a scratch. Some levels carry you "
     "across on a carrier.", "Parkinglevels", "parking", "Choose a level", YELLOW),
]


def modes_panel():
    p = panel_path(MODES)
    cards = []
    for i, (name, title, line, levels_op, quick_op, choose, accent) in enumerate(MODES_INFO):
        x = -600 + 410 * i
        cards.append(box(name, [0.5, 0.5], [0.5, 0.5], [x, -210], [x + 380, 190], CARD, corner=22, kids=[
            box("Accent", [0, 0], [1, 0], [22, 0], [-22, 8], accent, corner=4),
            label("Title", title, [0, 0], [1, 0], [20, 24], [-20, 80], size=36, colour=INK),
            body(line, omin=(28, 90), omax=(-28, -150), size=21, colour=MUTED),
            button("Levels", choose, menu_op(levels_op), [0, 1], [1, 1], [28, -136], [-28, -76], colour=accent, size=26,
                   comps=[FIRST] if i == 0 else None),
            button("Quick", "Quick start", menu_op(quick_op), [0, 1], [1, 1], [28, -66], [-28, -22], colour=OPTION, ink=INK, size=20),
        ]))
    head = label("Title", "Choose a mode", [0.5, 0], [0.5, 0], [-400, 24], [400, 90], size=44, colour=INK)
    return panel(PANELS[MODES], [box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE), head, *cards,
                                 back_button("Back", "Garage", menu_op("goback"), comps=[GOES_BACK]),
                                 place(p, switch("Help", "How to play", [HOW_TO_PLAY], [MODES], [1, 1], [1, 1],
                                                 [-300, -92], [-32, -32], colour=INK))])


KEYS_ROW = "Start engine: Enter"
KEYS_LINES = 7

GUIDE = [
    ("Driving school", "Drive to the green gate. Signal before every turn, stop at the white line while a pedestrian "
     "crosses, keep to your lane, wait at red lights and mind the limit. A broken rule only earns a warning."),
    ("Pick and drop", "Drive to the waiting passenger, let them climb in, then take them where they are going."),
    ("Parking", "Drive into the bay without hitting too much on the way."),
    # Written from the bindings of the moment by HowToPlayKeys, in two columns: what a rebinding changes, this says.
    ("Driving", KEYS_ROW),
    ("Coins", "Every level you complete pays 500 coins and opens the next one. Spend them in the garage."),
]


def how_to_play_panel():
    rows = []
    y = 84
    for i, (what, text) in enumerate(GUIDE):
        keys = text is KEYS_ROW
        if keys:
            # The list takes the card's width under its heading, in two columns wide enough for a line each.
            head, tall = 24, 24 + 16 * KEYS_LINES
            words = [label(f"Text{c}", text if c == 0 else "", [0, 0], [0, 0], [x0, y + head], [x1, y + tall], size=14, align="Left")
                     for c, (x0, x1) in enumerate(((40, 440), (450, 840)))]
            for c, w in enumerate(words):
                w["components"].append(comp("HowToPlayKeys", Column=c))
        else:
            head = tall = 84 if len(text) > 110 else 56
            words = [label("Text", text, [0, 0], [1, 0], [250, y], [-40, y + tall], size=21, align="Left")]
        rows.append(obj(f"Part{i}", comps=[fill()], kids=[
            label("What", what, [0, 0], [0, 0], [40, y], [240, y + head], size=24, colour=YELLOW, align="Left"),
            *words,
        ]))
        y += tall + 10
    return panel(PANELS[HOW_TO_PLAY], [box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE),
                                       card("Card", 880, y + 100, "How to play", dy=24, active=True, kids=[
        *rows,
        button("Back", f"{BACK}  Modes", menu_op("gobackMode"), [0.5, 1], [0.5, 1], [-150, -84], [150, -28], colour=INK,
               comps=[FIRST, GOES_BACK]),
    ])])


def loading_card(p, choose):
    """The notice over the wait for a chosen level: its name and goal, a tip and a bar that fills, as the levels' own loading panel."""
    c = f"{p}/Loading"
    return card("Loading", 760, 330, "Loading\u2026", colour=DARK, comps=[comp("LoadingPanel", Title=f"{c}/Level", Goal=f"{c}/Goal",
                                                                               Tip=f"{c}/Tip", Bar=f"{c}/Track/Bar")], kids=[
        label("Level", f"Your {choose} starts in a moment.", [0, 0], [1, 0], [30, 84], [-30, 128], size=30, colour=INK),
        label("Goal", "", [0, 0], [1, 0], [30, 130], [-30, 166], size=22, colour=MUTED),
        box("Track", [0, 0], [1, 0], [60, 182], [-60, 200], OPTION, corner=9, kids=[
            box("Bar", [0, 0], [1, 1], [0, 0], [0, 0], YELLOW, corner=9, Fill="Horizontal", FillAmount=0)]),
        label("Tip", "", [0, 0], [1, 1], [30, 214], [-30, -20], size=21, colour=MUTED),
    ])


def result_marks():
    """A level button's tick in its top left corner, shown once the level is completed, and its best result along its foot."""
    return [
        box("Done", [0, 0], [0, 0], [8, 8], [56, 56], GREEN, corner=24, active=False, kids=[
            label("Tick", "\u2713", [0, 0], [1, 1], [0, 0], [0, 0], size=32, colour=INK)]),
        label("Best", "", [0, 1], [1, 1], [6, -50], [-6, -10], size=18, colour="#3a4658"),
    ]


def level_panel(slot, component, title, choose, names, per_row):
    p = panel_path(slot)
    n = len(names)
    rows = (n + per_row - 1) // per_row
    w, h, gap = 210, 176, 24
    top = -((rows * h + (rows - 1) * gap) / 2) + 30
    buttons = []
    for k, name in enumerate(names):
        row, col = divmod(k, per_row)
        in_row = min(per_row, n - row * per_row)
        left = -(in_row * w + (in_row - 1) * gap) / 2 + col * (w + gap)
        y = top + row * (h + gap)
        kids = []
        if k > 0:
            # The lock comes first: the list switches a slot's first child off when it opens.
            kids.append(box("Lock", [1, 0], [1, 0], [-62, 8], [-8, 62], DARK, corner=27, kids=[
                box("Padlock", [0, 0], [1, 1], [9, 8], [-9, -10], INK, Sprite="ui/lock.png")]))
        kids += [
            label("Number", str(k + 1), [0, 0], [1, 0], [0, 8], [0, 70], size=52, colour=DARK),
            label("Name", name, [0, 0], [1, 0], [8, 70], [-8, 122], size=20, colour=DARK),
            *result_marks(),
        ]
        fields = {"OnClick": [call(p, "SelectLevel", component, k)], "Disabled": "#8f99a4"}
        if k > 0:
            fields["Interactable"] = False
        buttons.append(obj(f"Level{k + 1}", comps=[rect([0.5, 0.5], [0.5, 0.5], [left, y], [left + w, y + h]),
                                                  comp("Image", Color=INK, Corner=18), comp("Button", **fields),
                                                  *([FIRST] if k == 0 else [])], kids=kids))
    loading = loading_card(p, choose)
    head = box("Header", [0.5, 0], [0.5, 0], [-360, 20], [360, 110], CARD, corner=20, kids=[
        label("Title", title, [0, 0], [1, 0], [0, 6], [0, 54], size=40, colour=INK),
        label("Line", f"Choose a {choose}. Complete one to open the next.", [0, 0], [1, 0], [0, 54], [0, 84], size=22, colour=MUTED),
    ])
    list_fields = dict(LevelButton=[f"{p}/Level{k + 1}" for k in range(1, n)], Loading=f"{p}/Loading",
                       totalCoins=f"{CANVAS}/Coins/Count", Completed=[f"{p}/Level{k + 1}/Done" for k in range(n)],
                       BestResult=[f"{p}/Level{k + 1}/Best" for k in range(n)])
    kids = [box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE), head, *buttons,
            back_button("Modes", "Modes", menu_op("gobackMode"), comps=[GOES_BACK]),
            back_button("Garage", "Change car", [call(p, "Back", component)], corner="right"),
            loading]
    return panel(PANELS[slot], kids, comps=[comp(component, **list_fields)])


def about_panel():
    p = f"{panel_path(ABOUT)}/Card"
    links = [
        ("Rate", f"Rate Kerbside  \u2605", "Rateus", "storeAppDetails", "Rating: not available"),
        ("More", "More of our games", "moregames", "developerListing", "More games: not available"),
        ("Other", "Our other game", "moregames1", "otherGame", "Other game: not available"),
        ("Privacy", "Privacy policy", "Privacy", "privacyPolicy", "Privacy policy: not available"),
    ]
    kids = [body("Kerbside: a driving game of lessons, passengers and parking bays. Made with raylib and "
                 "Aether.Physics2D; the lettering is DejaVu Sans.", omin=(40, 84), omax=(-40, -330), size=21)]
    for i, (name, caption, op, page, unavailable) in enumerate(links):
        row, col = divmod(i, 2)
        x, y = -330 + col * 340, 190 + row * 76
        kids.append(button(name, caption, menu_op(op), [0.5, 0], [0.5, 0], [x, y], [x + 320, y + 60], colour=INK, size=22,
                           comps=[page_button(f"{p}/{name}", page, unavailable)]))
    kids.append(place(p, switch("Back", f"{BACK}  Back", [MAIN], [ABOUT], [0.5, 1], [0.5, 1], [-150, -84], [150, -28], colour=YELLOW,
                                marks=[GOES_BACK])))
    return panel(PANELS[ABOUT], [box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE), card("Card", 760, 500, "About Kerbside", active=True, kids=kids)])


def page_button(path, page, unavailable):
    """A page's button says, where content/links.json gives the page no address, that it is not available."""
    return comp("PageButton", Page=page, Label=f"{path}/Label", Unavailable=unavailable)


def link_fault():
    """The line that says a page could not be opened, at the top of the screen, clear of the balance."""
    return box("LinkFault", [0.5, 0], [0.5, 0], [-380, 24], [380, 76], DARK, corner=20, active=False,
               comps=[comp("Text", Value="", FontSize=20, Color=INK)])


def consent_panel():
    text = ("Kerbside keeps one thing: your player profile, saved on this computer. It holds your coins, "
            "the levels you have completed, your cars and your settings. Nothing is sent anywhere.")
    return panel(PANELS[CONSENT], [box("Shade", [0, 0], [1, 1], [0, 0], [0, 0], SHADE), card("Card", 720, 380, "Before you drive", active=True, kids=[
        body(text, omin=(40, 84), omax=(-40, -100), size=23),
        button("Privacy", "Privacy policy", menu_op("Privacy"), [0.5, 1], [0.5, 1], [-300, -88], [-16, -28], colour=INK, size=24,
               comps=[page_button(f"{panel_path(CONSENT)}/Card/Privacy", "privacyPolicy", "Privacy policy: not available")]),
        button("Accept", "Accept", menu_op("Accept"), [0.5, 1], [0.5, 1], [16, -88], [300, -28], colour=GREEN, size=28, comps=[FIRST]),
    ])])


def coins():
    """The balance, in the top right corner over every panel."""
    return box("Coins", [1, 0], [1, 0], [-236, 20], [-24, 76], CARD, corner=28, kids=[
        box("Coin", [0, 0.5], [0, 0.5], [12, -20], [52, 20], YELLOW, corner=20, kids=[
            box("Face", [0, 0], [1, 1], [7, 7], [-7, -7], "#d99a1e", corner=13)]),
        label("Count", "0", [0, 0], [1, 1], [64, 0], [-16, 0], size=30, colour=INK, align="Left"),
    ])


def canvas(cars, names):
    school_titles, pickdrop_titles, parking_titles = names
    panels = [
        main_panel(), exit_panel(), settings_panel(), garage_panel(cars), how_to_play_panel(), details_panel(cars), modes_panel(),
        level_panel(SCHOOL_LEVELS, "LevelSelection", "Driving school", "lesson", school_titles, 5),
        level_panel(PICKDROP_LEVELS, "LevelSelection2", "Pick and drop", "job", pickdrop_titles, 5),
        level_panel(PARKING_LEVELS, "LevelSelection1", "Parking", "level", parking_titles, 5),
        about_panel(), consent_panel(),
    ]
    screens = [controls_panel(), options_panel()]
    return obj(CANVAS, comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)], kids=panels + screens + [coins(), link_fault()])


# ---- the menu's controller, settings and sounds ---------------------------------------------------

def controller(first_panel):
    panels = [panel_path(s) for s in range(len(PANELS))]
    panels[MAIN] = panel_path(first_panel)
    s = f"{panel_path(SETTINGS)}/Card"
    sounds = obj("Sounds", kids=[
        obj("Music", comps=[comp("SoundSource", Clip="fx/menu-music.ogg", Loop=True, PlayOnCreate=True)]),
        obj("Click", comps=[comp("SoundSource", Clip="fx/click.ogg")]),
        obj("Switch", comps=[comp("SoundSource", Clip="fx/switch.ogg")]),
    ])
    volumes = [
        obj("MusicVolume", comps=[comp("VolumeSlider", Bar=f"{s}/MusicVolume/Bar", Key="Music", Sources=[f"{SOUNDS}/Music"],
                                       Label=f"{s}/MusicVolume/Value")]),
        obj("EffectsVolume", comps=[comp("VolumeSlider", Bar=f"{s}/EffectsVolume/Bar", Key="Sound", Sources=[f"{SOUNDS}/Switch"],
                                         Label=f"{s}/EffectsVolume/Value")]),
    ]
    return obj(MENU, comps=[
        comp("Mainmenu", panels=panels, bg_sound=f"{SOUNDS}/Music", Click=f"{SOUNDS}/Click", menu=[f"{CANVAS}/Coins/Count"],
             LinkFault=f"{CANVAS}/LinkFault"),
        comp("Setting", SOn=f"{s}/Sound/SoundOnMark", Sof=f"{s}/Sound/SoundOffMark", Mon=f"{s}/Music/MusicOnMark",
             Mof=f"{s}/Music/MusicOffMark", Steer=f"{s}/Steering/WheelMark", touc=f"{s}/Steering/TouchMark",
             Music=f"{SOUNDS}/Music"),
    ], kids=[sounds, *volumes])


# ---- the showroom ---------------------------------------------------------------------------------

def lighting():
    return obj("Lighting", comps=[comp("SceneLighting", SunDirection=[-0.3, -0.8, 0.5], SunColor="#fff4e2", Ambient="#8a90a0",
                                       Sky="#1d222b", Fog="#1d222b", FogStart=60, FogEnd=200)])


def solid(name, pos, size, colour, emission=None, mesh="Box", rot=None, comps=None, kids=None, layer="Static"):
    return obj(name, pos=pos, rot=rot, comps=[visual(mesh, size, colour, emission=emission, layer=layer)] + (comps or []), kids=kids)


def car_facts(car, cars):
    """The figures as the garage shows them, and bars from a quarter full for the least of the garage to full for the most."""
    bars = []
    for _, _, value in STATS:
        low, high = min(value(c) for c in cars), max(value(c) for c in cars)
        bars.append(round(0.25 + 0.75 * (value(car) - low) / (high - low), 3) if high > low else 1.0)
    return comp("CarFacts", Name=car["name"], Line=car["line"], Figures=[show(car) for _, show, _ in STATS], Bars=bars)


def showroom(cars):
    room = [
        solid("Floor", [0, 0, 0], [40, 1, 40], "#2c3038", mesh="Plane", layer="Ground"),
        solid("Tiles", [0, 0.005, 0], [26, 1, 26], "#3b4049", mesh="Plane", layer="Ground"),
        solid("BackWall", [0, 4, 14], [28, 8, 0.4], "#d8d2c4"),
        solid("FrontWall", [0, 4, -14], [28, 8, 0.4], "#d8d2c4"),
        solid("LeftWall", [-14, 4, 0], [0.4, 8, 28], "#cfc8b8"),
        solid("RightWall", [14, 4, 0], [0.4, 8, 28], "#cfc8b8"),
        solid("Ceiling", [0, 8, 0], [28, 0.3, 28], "#9a958c"),
        solid("Window", [0, 3.6, 13.78], [16, 4.2, 0.05], "#7a9fbc", emission="#18283a"),
        solid("StripeBack", [0, 1.2, 13.78], [28, 0.3, 0.05], "#f2b632", emission="#5a4010"),
        solid("StripeLeft", [-13.78, 1.2, 0], [0.05, 0.3, 28], "#f2b632", emission="#5a4010"),
        solid("StripeRight", [13.78, 1.2, 0], [0.05, 0.3, 28], "#f2b632", emission="#5a4010"),
        solid("StripeFront", [0, 1.2, -13.78], [28, 0.3, 0.05], "#f2b632", emission="#5a4010"),
    ]
    lamps = [solid(f"Lamp{i}{j}", [x, 7.8, z], [3, 0.1, 1.2], "#fff6e0", emission="#fff1d0")
             for i, x in enumerate((-8, 0, 8)) for j, z in enumerate((-8, 0, 8))]
    # The emblem on the side wall turns steadily, like a wheel.
    emblem = obj("Emblem", pos=[-13.6, 4.4, 4], rot=[0, 0, -90], comps=[comp("camerarotator", speed=36)], kids=[
        solid("Rim", [0, 0, 0], [2.4, 0.12, 2.4], "#f2b632", emission="#4a3510", mesh="Cylinder", layer="Moving"),
        solid("Hub", [0, 0.05, 0], [0.7, 0.12, 0.7], "#2c3038", mesh="Cylinder", layer="Moving"),
        solid("SpokeA", [0, 0.04, 0], [2.0, 0.1, 0.18], "#2c3038", layer="Moving"),
        solid("SpokeB", [0, 0.04, 0], [0.18, 0.1, 2.0], "#2c3038", layer="Moving"),
    ])
    # The cars on the turntable: one shown at a time, as the garage chooses. The curve spins it up
    # from rest over its first two seconds, then holds a gentle turn.
    shown = [inc(c["piece"], name=f"Car{v}", active=(v == 0), pos=[0, 0.2, 0], rot=[0, 140, 0], comps=[car_facts(c, cars)])
             for v, c in enumerate(cars)]
    table = obj("Turntable", pos=[0, 0, 0], comps=[
        comp("Rotator", curve={"keys": [[0, 0], [2, 1]], "ease": "Smooth", "wrap": "Clamp"}, speed=0.14),
    ], kids=[
        # The turntable is floor that turns: the car's shadow falls on it.
        solid("Glow", [0, 0, 0], [6.7, 0.1, 6.7], "#f2b632", emission="#c08a20", mesh="Cylinder", layer="Ground"),
        solid("Plate", [0, 0.02, 0], [6.4, 0.18, 6.4], "#4a505a", mesh="Cylinder", layer="Ground"),
        *shown,
    ])
    sparkles = obj("Sparkles", comps=[comp("PEDestoryTimed")], kids=[
        solid(f"Spark{i}", [3.6 * x, 0.25, 3.6 * z], [0.16, 0.16, 0.16], "#fff3c0", emission="#ffe080", mesh="Sphere")
        for i, (x, z) in enumerate(((0.71, 0.71), (-0.71, 0.71), (0.71, -0.71), (-0.71, -0.71)))])
    # The salesman by the counter keeps turning to the player and waves. He, the counter and the
    # board stand beyond the camera's orbit (7.4 m round the turntable), so it never swings into them.
    salesman = inc("pieces/school/pedestrian.json", name="Salesman", pos=[7.2, 0, 6.9],
                   comps=[comp("LookTowardsCam"), comp("Animator", Clip="wave", Rate=0.6)],
                   overrides={"Body": {"Visual": {"Color": "#c0392b"}}, "ArmL": {"Visual": {"Color": "#c0392b"}},
                              "ArmR": {"Visual": {"Color": "#c0392b"}}})
    counter = obj("Counter", pos=[8.6, 0, 8.4], rot=[0, -35, 0], kids=[
        solid("Desk", [0, 0.55, 0], [2.6, 1.1, 0.9], "#e9e4d8"),
        solid("Top", [0, 1.12, 0], [2.8, 0.06, 1.0], "#2c3038"),
        solid("Screen", [0.5, 1.45, 0.1], [0.7, 0.45, 0.05], "#1d222b", emission="#203040"),
    ])
    # The price board on its stand faces the camera wherever it goes.
    board = obj("Board", pos=[-8.0, 0, 6.2], kids=[
        solid("Stand", [0, 0.9, 0], [0.08, 1.8, 0.08], "#2c3038"),
        obj("Face", pos=[0, 1.9, 0], comps=[comp("LookAtCamera")], kids=[
            solid("Panel", [0, 0, 0], [1.4, 0.8, 0.06], "#f2b632", emission="#3a2a08", layer="Moving"),
            solid("Inner", [0, 0, -0.04], [1.2, 0.6, 0.02], "#1b2330", layer="Moving"),
        ]),
    ])
    plants = [obj(f"Plant{i}", pos=[x, 0, z], kids=[
        solid("Pot", [0, 0, 0], [0.8, 0.7, 0.8], "#8a5a3c", mesh="Cylinder"),
        solid("Leaves", [0, 1.2, 0], [1.3, 1.3, 1.3], "#3f8a4a", mesh="Sphere"),
    ]) for i, (x, z) in enumerate(((-12, 12), (12, 12), (-12, -12), (12, -12)))]
    tyres = obj("Tyres", pos=[-10.5, 0, 10.5], kids=[
        solid(f"Tyre{i}", [0, 0.15 + 0.3 * i, 0], [0.9, 0.28, 0.9], "#1d1d1f", mesh="Cylinder") for i in range(4)])
    return obj("Showroom", kids=[*room, *lamps, emblem, table, sparkles, salesman, counter, board, *plants, tyres])


def camera():
    # Set back from the turntable and a little above it, looking at the car; a drag swings it round.
    return obj("MenuCamera", pos=[0, 2.2, -7.4], rot=[10, 0, 0], comps=[
        comp("Camera", FieldOfView=60, Near=0.1, Far=200),
        comp("CameraMovement", vehicleRoot=TABLE),
    ])


# ---- the two scenes -----------------------------------------------------------------------------------

def level_names():
    """What each level list's buttons say, from content/levels/: the lessons' titles, and the jobs and bays by number."""
    school = [level["title"] for level in definitions.levels("school")]
    return (school, [f"Job {k + 1}" for k in range(len(definitions.levels("pickdrop")))],
            [f"Bay {k + 1}" for k in range(len(definitions.levels("parking")))])


def scene(cars, first_panel):
    return {"objects": [
        inc("pieces/ads/ads-controller.json"),
        lighting(),
        showroom(cars),
        camera(),
        controller(first_panel),
        canvas(cars, level_names()),
    ]}


HEADER = [
    "Written by tools/menu/build_menu.py from content/cars.json and the menus' layout; edit those and run it again.",
]


def generated():
    cars = garage.load()
    return {
        os.path.join("scenes", "Mainmenu.json"): jsonout.text(scene(cars, MAIN), [
            "The main menu over the showroom: its twelve panels, the garage, the settings and the three level lists.",
            *HEADER]),
        os.path.join("scenes", "Vehicalselection.json"): jsonout.text(scene(cars, GARAGE), [
            "The vehicle selection, where the level lists' back buttons lead: the menu of Mainmenu.json, opening on the garage",
            "(its main panel slot holds the garage), from which the player goes on to the modes as in the menu.",
            *HEADER]),
    }


def main(argv):
    return generated_files.main(argv, "tools/menu/build_menu.py", "the menus", "Writes the menu scenes.", generated)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
