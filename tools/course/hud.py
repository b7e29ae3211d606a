"""The screen parts every mode's scene shares: widgets, panels, the dashboard gauge, the on-screen
driving controls and the loading panel, as scene-file entries (see content/README.md)."""

from scene import obj, inc, comp, bind

GOOD = "#1f8f4ee6"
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
            label("Unit", "km/h", [0, 1], [1, 1], [0, -70], [0, -40], size=22, colour="#c9d2dc"),
            label("Rpm", "1000", [0, 1], [1, 1], [0, -40], [0, -16], size=18, colour="#8d99a6"),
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
    return obj("Controls", comps=[controls], kids=[buttons, wheel, *gear, *extra])


def start_engine_button(controller_ops, path):
    """The start-engine button at `path`: the controller's `engine` shows the HUD, and the car's
    engine, off until then, starts."""
    return button("StartEngine", "Start engine", controller_ops + [(path, "EngineSwitch", "Start")],
                  [0.5, 1], [0.5, 1], [-150, -130], [150, -54], colour="#3ccf6a", size=32, comps=[comp("EngineSwitch")])


def loading_panel():
    return obj("Loading", active=False, comps=[rect([0, 0], [1, 1], [0, 0], [0, 0]), comp("Image", Color="#1b2330"), comp("Modal")], kids=[
        label("Label", "Loading...", [0.5, 0.5], [0.5, 0.5], [-300, -40], [300, 40], size=48, colour="#f2b632")])


def top_strip(entry, top=96, height=220):
    """Puts a panel in a wide strip near the top, out of the road's way, its body under its title."""
    entry["overrides"]["."]["UiRect"] = {"AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "OffsetMin": [-400, top], "OffsetMax": [400, top + height]}
    entry["overrides"]["Body"]["UiRect"] = {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [32, 88], "OffsetMax": [-32, -16]}
    return entry
