"""The screen parts every mode's scene shares: widgets, panels, the dashboard gauge, the on-screen
driving controls and the loading panel, as scene-file entries (see content/README.md)."""

from scene import obj, inc, comp, bind

GOOD = "#1f8f4ee6"
# Where the keyboard's and the pad's focus starts on a panel: its main action.
FIRST = comp("FocusStart")
BAD = "#c0392be6"
INFO = "#1f5fbfe6"


def rect(amin, amax, omin, omax):
    return comp("UiRect", AnchorMin=amin, AnchorMax=amax, OffsetMin=omin, OffsetMax=omax)


def button(name, caption, target_op, amin, amax, omin, omax, colour=None, active=None, size=26, comps=None):
    """A button pressing, for each (target, component, operation), that operation."""
    over = {
        ".": {"UiRect": {"AnchorMin": amin, "AnchorMax": amax, "OffsetMin": omin, "OffsetMax": omax},
              "Button": {"OnClick": [bind(t, op, c) for t, c, op in target_op]}},
        "Label": {"Text": {"Value": caption, "FontSize": size}},
    }
    if colour:
        over["."]["Image"] = {"Color": colour}
    return inc("pieces/ui/button.json", name=name, active=active, overrides=over, comps=comps)


def hold_button(name, caption, amin, amax, omin, omax, colour="#f7f3e8"):
    return obj(name, comps=[rect(amin, amax, omin, omax), comp("Image", Color=colour + "c0", Corner=16), comp("HoldButton")],
               kids=[label("Label", caption, [0, 0], [1, 1], [0, 0], [0, 0], size=24, colour="#1b2330")])


def label(name, text, amin, amax, omin, omax, size=28, colour="#ffffff", active=None, align=None, plate=None):
    """A text; a plate colour puts a rounded backing under it, for a text over the busy scene."""
    fields = {"Value": text, "FontSize": size, "Color": colour}
    if align:
        fields["Align"] = align
    backing = [comp("Image", Color=plate, Corner=24)] if plate else []
    return obj(name, active=active, comps=[rect(amin, amax, omin, omax), *backing, comp("Text", **fields)])


def speed_text(entry):
    """An entry whose texts are written in km/h, shown in the player's units (SpeedText)."""
    entry.setdefault("components", []).append(comp("SpeedText"))
    return entry


def banner(name, text, colour):
    return inc("pieces/ui/banner.json", name=name, overrides={".": {"Image": {"Color": colour}}, "Label": {"Text": {"Value": text}}})


def panel(name, title, body, kids=(), size=(380, 190), modal=False):
    """A card in the middle; a modal one keeps every widget under it (the HUD's included) from acting."""
    w, h = size
    return inc("pieces/ui/panel.json", name=name, kids=list(kids), comps=[comp("Modal")] if modal else None,
               overrides={".": {"UiRect": {"OffsetMin": [-w, -h], "OffsetMax": [w, h]}},
                          "Title": {"Text": {"Value": title}}, "Body": {"Text": {"Value": body}}})


def sound(name, clip, loop=False, play=False, enabled=None):
    fields = {"Clip": clip}
    if loop:
        fields["Loop"] = True
    if play:
        fields["PlayOnCreate"] = True
    return obj(name, comps=[comp("SoundSource", enabled=enabled, **fields)])


def gauge():
    """The rev gauge with the speed in its face, and the rev bar under it: the controller's
    fillImage (Gauge/Revs), fillImage2 (RevBar), gbText (Gauge/Rpm) and speedtext (Gauge/Speed)."""
    return [
        obj("Gauge", comps=[rect([1, 1], [1, 1], [-250, -250], [-30, -30]), comp("Image", Color="#1b2330cc", Corner=110)], kids=[
            obj("Revs", comps=[rect([0, 0], [1, 1], [14, 14], [-14, -14]),
                               comp("Image", Color="#f2b632", Fill="Radial", FillAmount=0.05, Corner=96)]),
            obj("Face", comps=[rect([0, 0], [1, 1], [40, 40], [-40, -40]), comp("Image", Color="#1b2330", Corner=70)]),
            label("Speed", "0", [0, 0], [1, 1], [0, 40], [0, -70], size=60),
            speed_text(label("Unit", "km/h", [0, 1], [1, 1], [0, -70], [0, -40], size=22, colour="#c9d2dc")),
            # The revs and the car's state above the gauge, clear of its arc; the revs' colour follows their band.
            obj("Readout", comps=[rect([0, 0], [1, 0], [-40, -86], [0, -8]), comp("Image", Color="#1b2330cc", Corner=18)]),
            label("State", "D  \u00b7  Engine off", [0, 0], [1, 0], [-28, -82], [-14, -48], size=22, colour="#f7f3e8", align="Right"),
            label("Rpm", "1000", [0, 0], [1, 0], [-28, -46], [-76, -10], size=26, colour="#c9d2dc", align="Right"),
            label("RpmUnit", "rpm", [1, 0], [1, 0], [-70, -46], [-14, -10], size=20, colour="#c9d2dc", align="Left"),
        ]),
        obj("RevBar", comps=[rect([1, 1], [1, 1], [-250, -22], [-30, -10]),
                             comp("Image", Color="#f2b632", Fill="Horizontal", FillAmount=0.05)]),
    ]


def driving_controls(c, extra=(), gear_button=True):
    """The on-screen driving controls at path `c`: buttons or a wheel, as the settings choose, a gear
    button (a mode with a gear lever of its own leaves it out), and any extra groups."""
    buttons = obj("Buttons", kids=[
        hold_button("Left", "<", [0, 1], [0, 1], [30, -150], [130, -50]),
        hold_button("Right", ">", [0, 1], [0, 1], [150, -150], [250, -50]),
        hold_button("Brake", "Brake", [1, 1], [1, 1], [-560, -150], [-440, -50], colour="#e98b7f"),
        hold_button("Gas", "Gas", [1, 1], [1, 1], [-430, -170], [-310, -50], colour="#8fe0a6"),
    ])
    wheel = obj("Wheel", active=False, kids=[
        obj("SteeringWheel", comps=[rect([0, 1], [0, 1], [30, -250], [230, -50]), comp("Image", Color="#2b3440d0", Corner=100),
                                    comp("SteeringWheel")],
            kids=[label("Label", "(  )", [0, 0], [1, 1], [0, 0], [0, 0], size=40, colour="#f7f3e8")]),
        hold_button("Brake", "Brake", [1, 1], [1, 1], [-560, -150], [-440, -50], colour="#e98b7f"),
        hold_button("Gas", "Gas", [1, 1], [1, 1], [-430, -170], [-310, -50], colour="#8fe0a6"),
    ])
    controls = comp("MobileControls", ButtonControls=f"{c}/Buttons", WheelControls=f"{c}/Wheel",
                    SteerLeft=f"{c}/Buttons/Left", SteerRight=f"{c}/Buttons/Right", Gas=f"{c}/Buttons/Gas",
                    Brake=f"{c}/Buttons/Brake", Wheel=f"{c}/Wheel/SteeringWheel", WheelGas=f"{c}/Wheel/Gas",
                    WheelBrake=f"{c}/Wheel/Brake")
    # The brake only brakes: this is how a touch player backs up, in either layout. The
    # dashboard writes the gear on it.
    gear = [button("Gear", "D", [(c, "MobileControls", "ToggleGear")], [1, 1], [1, 1], [-560, -240], [-440, -164],
                   colour="#c9d2dc", size=34)] if gear_button else []
    if gear_button:
        controls["fields"]["GearButton"] = f"{c}/Gear"
    return obj("Controls", comps=[controls], kids=[buttons, wheel, *gear, *extra])


def start_engine_button(controller_ops, path):
    """The start-engine button at `path`: the controller's `engine` shows the HUD, and the car's
    engine, off until then, starts."""
    entry = button("StartEngine", "Start engine", controller_ops + [(path, "EngineSwitch", "Start")],
                   [0.5, 1], [0.5, 1], [-150, -130], [150, -54], colour="#3ccf6a", size=32, comps=[comp("EngineSwitch")])
    # Above the button, and gone with it: which key (or the pad's input) starts the engine.
    hint = label("KeyHint", "Press Enter to start the engine", [0, 0], [1, 0], [-80, -52], [80, -10], size=24,
                 colour="#f7f3e8", plate="#1b2330cc")
    hint["components"].append(comp("StartHint"))
    entry["children"] = [hint]
    return entry


DARK_LAMP = "#c9d2dc"


def indicators(c):
    """The indicator buttons of the controls at path `c`, under the pause button, clear of the messages across the top middle."""
    c = f"{c}/Indicators"
    return obj("Indicators", kids=[
        # Pale while the lamps are dark, so the amber of a lit one stands out (IndicatorSwitch.LitColour).
        button("Left", "\u25c0 Left", [(c, "IndicatorSwitch", "Left")], [0, 0], [0, 0], [20, 100], [100, 146], colour=DARK_LAMP, size=20),
        button("Hazard", "Hazard", [(c, "IndicatorSwitch", "Hazard")], [0, 0], [0, 0], [108, 100], [188, 146],
               colour="#e98b7f", size=20),
        button("Right", "Right \u25b6", [(c, "IndicatorSwitch", "Right")], [0, 0], [0, 0], [196, 100], [276, 146], colour=DARK_LAMP, size=20),
    ], comps=[comp("IndicatorSwitch", LeftFace=f"{c}/Left", RightFace=f"{c}/Right", HazardFace=f"{c}/Hazard")])


def driving_hud(on, c):
    """The driving HUD of the canvas at `c`, off until the engine starts: pause, back on the road,
    the gauge, and the driving controls with the indicators. `on` gives the bindings of a controller operation."""
    return obj("Hud", active=False, kids=[
        button("Pause", "II", on("Pause"), [0, 0], [0, 0], [20, 20], [84, 84], size=30),
        back_on_the_road_button(),
        *gauge(),
        driving_controls(f"{c}/Hud/Controls", extra=[indicators(f"{c}/Hud/Controls")]),
    ], comps=[comp("Dashboard", EngineSpeedText=f"{c}/Hud/Gauge/Rpm", SpeedText=f"{c}/Hud/Gauge/Speed",
                    GearText=f"{c}/Hud/Controls/Gear/Label",
                    StateText=f"{c}/Hud/Gauge/State")])


BACK_ON_THE_ROAD = "BackOnTheRoad"


def back_on_the_road_button():
    """The back-on-the-road button, beside the pause button: the car back at its last checkpoint."""
    return button("BackOnTheRoad", "\u21ba", [(BACK_ON_THE_ROAD, "BackOnTheRoad", "Press")], [0, 0], [0, 0], [92, 20], [156, 84],
                  colour="#c9d2dc", size=34)


def back_on_the_road(drives, canvas):
    """The scene's back-on-the-road (drives under `drives`), and its notice on the canvas at `canvas`:
    the notice says what happened, above the middle, clear of the messages and the captions."""
    return obj(BACK_ON_THE_ROAD, comps=[comp("BackOnTheRoad", Drives=drives, Notice=f"{canvas}/BackOnTheRoadNotice",
                                             NoticeText=f"{canvas}/BackOnTheRoadNotice")])


def back_on_the_road_notice():
    return label("BackOnTheRoadNotice", "Back on the road", [0.5, 0.5], [0.5, 0.5], [-260, -200], [260, -146], size=30,
                 active=False, plate="#1f5fbfe6")


def music_buttons(on):
    """The music switch: the face shown while music is off (`muic1`), then the one shown while it is on (`muic2`)."""
    return [
        button("MusicOff", "Music: off", on("onM"), [1, 0], [1, 0], [-200, 20], [-20, 76], colour="#8d99a6",
               active=False, size=22),
        button("MusicOn", "Music: on", on("oFM"), [1, 0], [1, 0], [-200, 20], [-20, 76], size=22),
    ]


def level_label():
    # Under the top edge's banner (shown with the pause panel), above the hints.
    return label("LevelLabel", "Level No: 1", [0.5, 0], [0.5, 0], [-200, 54], [200, 94], size=34)


REPORT_ROWS = 7


def report_card(path):
    """The completion panel's report card at `path` (the panel): the time taken, the best so far, and
    a row for each rule met with its counts (or the hits), filled in by ReportCard when it shows."""
    rows = []
    for i in range(REPORT_ROWS):
        y = 214 + 34 * i
        rows.append(obj(f"Row{i}", active=False, kids=[
            label("Rule", "", [0, 0], [0.5, 0], [60, y], [0, y + 32], size=22, colour="#f7f3e8", align="Left"),
            label("Count", "", [0.5, 0], [1, 0], [0, y], [-60, y + 32], size=22, colour="#c9d2dc", align="Right"),
        ]))
    card = obj("Report", comps=[rect([0, 0], [1, 1], [0, 0], [0, 0]),
                                comp("ReportCard", Taken=f"{path}/Report/Time/Value", Best=f"{path}/Report/Best",
                                     Rules=[f"{path}/Report/Row{i}/Rule" for i in range(REPORT_ROWS)],
                                     Counts=[f"{path}/Report/Row{i}/Count" for i in range(REPORT_ROWS)])], kids=[
        obj("Time", kids=[
            label("Caption", "Time", [0, 0], [0.5, 0], [60, 132], [0, 170], size=28, colour="#f7f3e8", align="Left"),
            label("Value", "0:00.0", [0.5, 0], [1, 0], [0, 132], [-60, 170], size=28, colour="#f2b632", align="Right"),
        ]),
        label("Best", "", [0, 0], [1, 0], [60, 172], [-60, 204], size=20, colour="#8d99a6", align="Right"),
        *rows,
    ])
    return card


def completion_panel(path, title, buttons):
    """A level's completion panel at `path`: its title, the pay under it, the report card, and the buttons along the bottom."""
    entry = panel(path.rsplit("/", 1)[-1], title, "+500 coins", size=(400, 270), modal=True, kids=[report_card(path), *buttons])
    entry["overrides"]["Body"]["UiRect"] = {"AnchorMin": [0, 0], "AnchorMax": [1, 0], "OffsetMin": [36, 84], "OffsetMax": [-36, 122]}
    return entry


def complete_panel(on, title, next_caption, path="Canvas/Complete"):
    return completion_panel(path, title, [
        button("Next", next_caption, on("Next"), [0.5, 1], [0.5, 1], [-360, -84], [-130, -24], comps=[FIRST]),
        button("Restart", "Again", on("restart"), [0.5, 1], [0.5, 1], [-115, -84], [115, -24]),
        button("Home", "Menu", on("Home"), [0.5, 1], [0.5, 1], [130, -84], [360, -24]),
        # An interstitial a second after the level is passed.
        inc("pieces/ads/interstitial-on-show.json"),
    ])


def pause_panel(on, watch_caption):
    """Paused: resume, hand the wheel to the instructor, restart, or the menu; banner slot 1 meanwhile."""
    return panel("Pause", "Paused", "", size=(380, 230), modal=True, kids=[
        button("Resume", "Resume", on("Resumme"), [0.5, 0], [0.5, 0], [-170, 110], [170, 166], comps=[FIRST]),
        button("Watch", watch_caption, [("Instructor", "Instructor", "Watch")], [0.5, 0], [0.5, 0], [-170, 178], [170, 234],
               colour="#4fc3ff"),
        button("Restart", "Restart", on("restart"), [0.5, 1], [0.5, 1], [-340, -84], [-20, -24]),
        button("Home", "Menu", on("Home"), [0.5, 1], [0.5, 1], [20, -84], [340, -24]),
        # Banner slot 1 while the game is paused.
        inc("pieces/ads/banner-while-shown.json"),
    ])


def gauge_fields(c):
    """The controller's gauge and labels, where the driving HUD and the level label have them."""
    return dict(gbText=f"{c}/Hud/Gauge/Rpm", speedtext=f"{c}/Hud/Gauge/Speed", Leveltext=f"{c}/LevelLabel",
                fillImage=f"{c}/Hud/Gauge/Revs", fillImage2=f"{c}/Hud/RevBar")


def controller_sounds(music="fx/music-loop.ogg"):
    """The controller's background music (the mode's own piece), celebration and button click, under its "Sounds"."""
    return [sound("Music", music, loop=True, play=True), sound("Celebrate", "fx/celebrate.ogg"),
            sound("Click", "fx/click.ogg")]


def street_sounds(ambience, music):
    """The player's car as heard (engine, tyres, indicator, knocks) and the place's ambience, with
    the path of the level's music, whose volume follows the music setting."""
    return obj("StreetSounds", comps=[
        comp("CarSounds", Engine="StreetSounds/Engine", EngineLoad="StreetSounds/EngineLoad", Start="StreetSounds/Start", Tyres="StreetSounds/Tyres",
             Tick="StreetSounds/Tick", Thud="StreetSounds/Thud"),
        comp("TownSounds", Ambience="StreetSounds/Ambience", Music=music),
    ], kids=[
        sound("Engine", "fx/engine-loop.ogg", loop=True),
        sound("EngineLoad", "fx/engine-load.ogg", loop=True),
        sound("Start", "fx/engine-start.ogg"),
        sound("Tyres", "fx/tyre-squeal.ogg", loop=True),
        sound("Tick", "fx/indicator-tick.ogg"),
        sound("Thud", "fx/thud.ogg"),
        sound("Ambience", ambience, loop=True),
    ])


def loading_panel(name="Loading", text="Loading..."):
    """A full-screen dark curtain over the wait; nothing under it acts. Its LoadingPanel says what
    comes (the level's name and goal, or the menu), a tip for it, and fills the bar over the wait."""
    path = f"Canvas/{name}"
    return obj(name, active=False, comps=[rect([0, 0], [1, 1], [0, 0], [0, 0]), comp("Image", Color="#1b2330"), comp("Modal"),
                                          comp("LoadingPanel", Title=f"{path}/Title", Goal=f"{path}/Goal", Tip=f"{path}/Tip",
                                               Bar=f"{path}/Track/Bar")], kids=[
        label("Title", "", [0.5, 0.5], [0.5, 0.5], [-560, -150], [560, -90], size=44, colour="#f2b632"),
        label("Goal", "", [0.5, 0.5], [0.5, 0.5], [-560, -84], [560, -40], size=28, colour="#f7f3e8"),
        label("Label", text, [0.5, 0.5], [0.5, 0.5], [-300, -4], [300, 30], size=22, colour="#b9c3cf"),
        obj("Track", comps=[rect([0.5, 0.5], [0.5, 0.5], [-300, 38], [300, 58]), comp("Image", Color="#3a4658", Corner=10)], kids=[
            obj("Bar", comps=[rect([0, 0], [1, 1], [0, 0], [0, 0]), comp("Image", Color="#f2b632", Corner=10, Fill="Horizontal", FillAmount=0)])]),
        label("Tip", "", [0.5, 0.5], [0.5, 0.5], [-520, 90], [520, 170], size=24, colour="#b9c3cf"),
    ])


def letterbox(name, text):
    """Dark bars across the top and the bottom of the screen, one line of text in the lower: the view
    between them stays in sight, as a cut-scene's does, and nothing under them acts."""
    bar = "#0b0f14"
    return obj(name, active=False, comps=[rect([0, 0], [1, 1], [0, 0], [0, 0]), comp("Modal")], kids=[
        # Deep enough to cover the level label under the top edge; the lower one as deep.
        obj("Top", comps=[rect([0, 0], [1, 0], [0, 0], [0, 100]), comp("Image", Color=bar)]),
        obj("Bottom", comps=[rect([0, 1], [1, 1], [0, -100], [0, 0]), comp("Image", Color=bar)], kids=[
            label("Label", text, [0, 0], [1, 1], [0, 0], [0, 0], size=34, colour="#f2b632")]),
    ])


def captions():
    """The caption bar: the words of each voice line at the bottom of the screen while it plays; last, so over the rest."""
    return inc("pieces/ui/captions.json")


def top_strip(entry, top=96, height=220):
    """Puts a panel in a wide strip near the top, out of the road's way, its body under its title."""
    entry["overrides"]["."]["UiRect"] = {"AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "OffsetMin": [-400, top], "OffsetMax": [400, top + height]}
    entry["overrides"]["Body"]["UiRect"] = {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [32, 88], "OffsetMax": [-32, -16]}
    return entry


def panel_slots(fixed, hints):
    """A controller's `panels`: the mode's own panels by slot, and the hint panels by the slots their
    levels show them in. Every slot up to the last is filled, and no hint takes a slot of the mode's own."""
    slots = dict(fixed)
    for slot, path in hints.items():
        if slot in slots:
            raise ValueError(f"a hint panel is given slot {slot}, which holds {slots[slot]}")
        slots[slot] = path
    gaps = [s for s in range(max(slots) + 1) if s not in slots]
    if gaps:
        raise ValueError(f"no panel takes slot {', '.join(map(str, gaps))} of the controller's panels; the hints' slots must leave no gap")
    return [slots[s] for s in range(max(slots) + 1)]


def warning_overlay():
    """The red edge and the WARNING sign every warning shows with its message."""
    edge = "#e02020c0"
    return obj("Warning", active=False, kids=[
        obj("Top", comps=[rect([0, 0], [1, 0], [0, 0], [0, 18]), comp("Image", Color=edge)]),
        obj("Bottom", comps=[rect([0, 1], [1, 1], [0, -18], [0, 0]), comp("Image", Color=edge)]),
        obj("Left", comps=[rect([0, 0], [0, 1], [0, 0], [18, 0]), comp("Image", Color=edge)]),
        obj("Right", comps=[rect([1, 0], [1, 1], [-18, 0], [0, 0]), comp("Image", Color=edge)]),
        # Over the messages, low on the left: the road ahead stays in view.
        label("Sign", "WARNING", [0, 1], [0, 1], [262, -194], [708, -154], size=30, colour="#ff6b5e"),
    ])


# The street's rules, which every car that drives the town carries: each one's message and voice
# line (the words of content/sounds/voice/captions.json), by the StreetRules fields that name them.
STREET = [
    # rule, message, voice line
    ("Pavement", "Keep off the pavement!", "keep-off-pavement"),
    ("Grass", "Keep off the grass!", "keep-off-grass"),
    ("WrongWay", "Wrong way: keep to your side of the road!", "wrong-way"),
    ("Pedestrian", "You hit a pedestrian!", "hit-pedestrian"),
    ("Obstacle", "Careful: you hit something!", "hit-obstacle"),
]


def street_messages():
    """The banners of the street's rules, in the canvas beside the course's."""
    return obj("Street", kids=[banner(rule, text, BAD) for rule, text, _ in STREET])


def street_rules(me, canvas="Canvas"):
    """The street's rules on the car at path `me`, and the voice lines they speak, for its Voice child."""
    fields = {f"{rule}Message": f"{canvas}/Street/{rule}" for rule, _, _ in STREET}
    fields.update({f"{rule}Voice": f"{me}/Voice/Street{rule}" for rule, _, _ in STREET})
    voices = [sound(f"Street{rule}", f"voice/{clip}.ogg") for rule, _, clip in STREET]
    return comp("StreetRules", Warning=f"{canvas}/Warning", **fields), voices
