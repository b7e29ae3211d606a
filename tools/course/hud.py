"""The screen of a level scene: widgets, the on-screen driving controls, and the HUD, complete,
pause and loading panels every mode's controller shows. A controller's buttons are bound with
`on`, a function from an operation's name to the button's bindings."""

from scene import obj, inc, comp, bind, sound

CANVAS = "Canvas"

GOOD = "#1f8f4ee6"
BAD = "#c0392be6"
INFO = "#1f5fbfe6"


def rect(amin, amax, omin, omax):
    return comp("UiRect", AnchorMin=amin, AnchorMax=amax, OffsetMin=omin, OffsetMax=omax)


def button(name, caption, target_op, amin, amax, omin, omax, colour=None, active=None, size=26, comps=None):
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


def banner(name, text, colour):
    return inc("pieces/ui/banner.json", name=name, overrides={".": {"Image": {"Color": colour}}, "Label": {"Text": {"Value": text}}})


def label(name, text, amin, amax, omin, omax, size=28, colour="#ffffff", active=None, align=None, plate=None):
    """A text; a plate colour puts a rounded backing under it, for a text over the busy scene."""
    fields = {"Value": text, "FontSize": size, "Color": colour}
    if align:
        fields["Align"] = align
    backing = [comp("Image", Color=plate, Corner=24)] if plate else []
    return obj(name, active=active, comps=[rect(amin, amax, omin, omax), *backing, comp("Text", **fields)])


def panel(name, title, body, kids=(), size=(380, 190), modal=False):
    """A card in the middle; a modal one keeps every widget under it (the HUD's included) from acting."""
    w, h = size
    return inc("pieces/ui/panel.json", name=name, kids=list(kids), comps=[comp("Modal")] if modal else None,
               overrides={".": {"UiRect": {"OffsetMin": [-w, -h], "OffsetMax": [w, h]}},
                          "Title": {"Text": {"Value": title}}, "Body": {"Text": {"Value": body}}})


def hint_panels(hints):
    """The hint panels, by slot: a wide strip near the top, out of the road's way, the body under the title."""
    panels = [panel(f"Hint{slot}", title, body, size=(400, 150)) for slot, (title, body) in sorted(hints.items())]
    for h in panels:
        h["overrides"]["."]["UiRect"] = {"AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "OffsetMin": [-400, 96], "OffsetMax": [400, 316]}
        h["overrides"]["Body"]["UiRect"] = {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [32, 88], "OffsetMax": [-32, -16]}
    return panels


def driving_controls(c=CANVAS):
    """The on-screen driving controls: buttons or a wheel, as the settings choose, and the indicators."""
    c = f"{c}/Hud/Controls"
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
    indicators = obj("Indicators", kids=[
        # Under the pause button, clear of the messages across the top middle.
        button("Left", "Left", [(c + "/Indicators", "IndicatorSwitch", "Left")], [0, 0], [0, 0], [20, 100], [100, 146], size=20),
        button("Hazard", "Hazard", [(c + "/Indicators", "IndicatorSwitch", "Hazard")], [0, 0], [0, 0], [108, 100], [188, 146],
               colour="#e98b7f", size=20),
        button("Right", "Right", [(c + "/Indicators", "IndicatorSwitch", "Right")], [0, 0], [0, 0], [196, 100], [276, 146], size=20),
    ], comps=[comp("IndicatorSwitch")])
    # The brake only brakes: this is how a touch player backs up, in either layout. The
    # dashboard writes the gear on it.
    gear = button("Gear", "D", [(c, "MobileControls", "ToggleGear")], [1, 1], [1, 1], [-560, -240], [-440, -164],
                  colour="#c9d2dc", size=34)
    controls = comp("MobileControls", ButtonControls=f"{c}/Buttons", WheelControls=f"{c}/Wheel",
                    SteerLeft=f"{c}/Buttons/Left", SteerRight=f"{c}/Buttons/Right", Gas=f"{c}/Buttons/Gas",
                    Brake=f"{c}/Buttons/Brake", Wheel=f"{c}/Wheel/SteeringWheel", WheelGas=f"{c}/Wheel/Gas",
                    WheelBrake=f"{c}/Wheel/Brake")
    return obj("Controls", comps=[controls], kids=[buttons, wheel, gear, indicators])


def driving_hud(on, c=CANVAS):
    """The HUD while driving (off until the engine starts): pause, the rev gauge with the speed, and the controls."""
    return obj("Hud", active=False, kids=[
        button("Pause", "II", on("Pause"), [0, 0], [0, 0], [20, 20], [84, 84], size=30),
        obj("Gauge", comps=[rect([1, 1], [1, 1], [-250, -250], [-30, -30]), comp("Image", Color="#1b2330cc", Corner=110)], kids=[
            obj("Revs", comps=[rect([0, 0], [1, 1], [14, 14], [-14, -14]),
                               comp("Image", Color="#f2b632", Fill="Radial", FillAmount=0.05, Corner=96)]),
            obj("Face", comps=[rect([0, 0], [1, 1], [40, 40], [-40, -40]), comp("Image", Color="#1b2330", Corner=70)]),
            label("Speed", "0", [0, 0], [1, 1], [0, 40], [0, -70], size=60),
            label("Unit", "km/h", [0, 1], [1, 1], [0, -70], [0, -40], size=22, colour="#c9d2dc"),
            label("Rpm", "1000", [0, 1], [1, 1], [0, -40], [0, -16], size=18, colour="#8d99a6"),
        ]),
        obj("RevBar", comps=[rect([1, 1], [1, 1], [-250, -22], [-30, -10]),
                             comp("Image", Color="#f2b632", Fill="Horizontal", FillAmount=0.05)]),
        driving_controls(c),
    ], comps=[comp("Dashboard", EngineSpeedText=f"{c}/Hud/Gauge/Rpm", SpeedText=f"{c}/Hud/Gauge/Speed",
                    GearText=f"{c}/Hud/Controls/Gear/Label")])


def start_button(on, c=CANVAS):
    # The cars stand with their engines off; the button shows the HUD and starts the engine.
    return button("StartEngine", "Start engine", on("engine") + [(f"{c}/StartEngine", "EngineSwitch", "Start")],
                  [0.5, 1], [0.5, 1], [-150, -130], [150, -54], colour="#3ccf6a", size=32, comps=[comp("EngineSwitch")])


def music_buttons(on):
    """The music switch: the face shown while music is off, then the one shown while it is on."""
    return [
        button("MusicOff", "Music: off", on("onM"), [1, 0], [1, 0], [-200, 20], [-20, 76], colour="#8d99a6",
               active=False, size=22),
        button("MusicOn", "Music: on", on("oFM"), [1, 0], [1, 0], [-200, 20], [-20, 76], size=22),
    ]


def level_label():
    # Under the top edge's banner (shown with the pause panel), above the hints.
    return label("LevelLabel", "Level No: 1", [0.5, 0], [0.5, 0], [-200, 54], [200, 94], size=34)


def complete_panel(on, title, next_caption):
    return panel("Complete", title, "+500 coins", modal=True, kids=[
        button("Next", next_caption, on("Next"), [0.5, 1], [0.5, 1], [-360, -84], [-130, -24]),
        button("Restart", "Again", on("restart"), [0.5, 1], [0.5, 1], [-115, -84], [115, -24]),
        button("Home", "Menu", on("Home"), [0.5, 1], [0.5, 1], [130, -84], [360, -24]),
        # An interstitial a second after the level is passed.
        inc("pieces/ads/interstitial-on-show.json"),
    ])


def pause_panel(on, watch_caption, watch_target="Instructor"):
    """Paused: resume, hand the wheel to the driver who shows how it is done, restart, or the menu."""
    return panel("Pause", "Paused", "", size=(380, 230), modal=True, kids=[
        button("Resume", "Resume", on("Resumme"), [0.5, 0], [0.5, 0], [-170, 110], [170, 166]),
        button("Watch", watch_caption, [(watch_target, "Instructor", "Watch")], [0.5, 0], [0.5, 0], [-170, 178], [170, 234],
               colour="#4fc3ff"),
        button("Restart", "Restart", on("restart"), [0.5, 1], [0.5, 1], [-340, -84], [-20, -24]),
        button("Home", "Menu", on("Home"), [0.5, 1], [0.5, 1], [20, -84], [340, -24]),
        # Banner slot 1 while the game is paused.
        inc("pieces/ads/banner-while-shown.json"),
    ])


def curtain(name, text, active=False):
    """A full-screen dark curtain with one line of text; nothing under it acts."""
    return obj(name, active=active, comps=[rect([0, 0], [1, 1], [0, 0], [0, 0]), comp("Image", Color="#1b2330"), comp("Modal")], kids=[
        label("Label", text, [0.5, 0.5], [0.5, 0.5], [-300, -40], [300, 40], size=48, colour="#f2b632")])


def canvas(kids, c=CANVAS):
    return obj(c, comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)], kids=kids)


def gauge_fields(c=CANVAS):
    """The controller's gauge and labels, where the driving HUD and the level label have them."""
    return dict(gbText=f"{c}/Hud/Gauge/Rpm", speedtext=f"{c}/Hud/Gauge/Speed", Leveltext=f"{c}/LevelLabel",
                fillImage=f"{c}/Hud/Gauge/Revs", fillImage2=f"{c}/Hud/RevBar")


def controller_sounds():
    """The controller's background music, celebration and button click, under its "Sounds"."""
    return [sound("Music", "fx/music-loop.ogg", loop=True, play=True), sound("Celebrate", "fx/celebrate.ogg"),
            sound("Click", "fx/click.ogg")]
