#!/usr/bin/env python3
"""Writes the driving-school scene, content/scenes/DrivingSchool.json, and the instructor's drive
of every lesson, content/levels/school/levelN.json, from the town plan and the lessons in this
folder. The game only reads the JSON; run this again after changing the plan:

    python3 tools/course/build_course.py

and `--check` to only compare: it names every file that differs from what would be written
(and any drive no lesson writes) and exits 1 if there is one; the test run does this.
The pieces it places are hand-written under content/pieces/.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

import cars
import generated as generated_files
import jsonout
from geometry import add, right, fwd
from scene import obj, inc, comp, at3, bind
from town import town
from signals import crossroads, pedestrians, CHARACTERS
from levels import lessons, Lesson, HINTS, HAZARD_LEVEL

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

CONTROLLER = "School"
CANVAS = "Canvas"

# ---- the cars of the garage, in its order: content/cars.json ------------------------------------

CARS = cars.load()


def sound(name, clip, loop=False, play=False, enabled=None):
    fields = {"Clip": clip}
    if loop:
        fields["Loop"] = True
    if play:
        fields["PlayOnCreate"] = True
    return obj(name, comps=[comp("SoundSource", enabled=enabled, **fields)])


def cars():
    effects = []
    for k in range(44):
        # Four effects a lesson; lesson 7's finish uses slots 40 to 43, and slots 28 to 31,
        # which no finish uses, repeat them.
        level = HAZARD_LEVEL if 28 <= k < 32 or k >= 40 else k // 4
        effects.append(f"Levels/Level{level}/Effects/Burst{k % 4}")
    kids = []
    for v, car in enumerate(CARS):
        dist, height, pitch = car["camera"]
        me = f"Cars/Car{v}"
        rules = comp(
            "player",
            players=me,
            PARTICALS=effects,
            followedrulepanel=f"{CANVAS}/Rules/Followed",
            notfollowedrulepanel=f"{CANVAS}/Rules/NotFollowed",
            notfollowimage=f"{CANVAS}/Rules/DidNotStop",
            greatjobimage=f"{CANVAS}/Rules/GoodStop",
            time1=f"{CANVAS}/Countdown/One", time2=f"{CANVAS}/Countdown/Two", time3=f"{CANVAS}/Countdown/Three",
            time4=f"{CANVAS}/Countdown/Four", time5=f"{CANVAS}/Countdown/Five", GO=f"{CANVAS}/Countdown/Go",
            greatjob=f"{me}/Voice/GreatJob", notfollow=f"{me}/Voice/NotFollowed", stopehere=f"{me}/Voice/StopHere",
            distace=dist, hight=height, angle=pitch)
        voice = obj("Voice", kids=[sound("GreatJob", "voice/great-job.ogg"),
                                   sound("NotFollowed", "voice/rule-not-followed.ogg"),
                                   sound("StopHere", "voice/stop-here.ogg")])
        kids.append(inc(car["piece"], name=f"Car{v}", active=False,
                        comps=vehicle_components(car, me) + [rules], kids=[voice]))
    return obj("Cars", kids=kids)


def vehicle_components(car, me):
    w, length = car["size"]
    return [
        comp("RigidBody", Mass=car["mass"]),
        comp("BoxCollider", Size=[w, 1.4, length], Center=[0, 0.7, 0]),
        comp("VehicleController",
             LeftIndicatorLamps=[f"{me}/IndicatorFL", f"{me}/IndicatorRL"],
             RightIndicatorLamps=[f"{me}/IndicatorFR", f"{me}/IndicatorRR"],
             BrakeLamps=[f"{me}/BrakeL", f"{me}/BrakeR"],
             ReverseLamps=[f"{me}/ReverseL", f"{me}/ReverseR"],
             **car["handling"]),
    ]


# ---- the level roots ---------------------------------------------------------------------------

def level_roots(lesson_list):
    roots = []
    for les in lesson_list:
        r = les.route
        start = r.points[0]
        end, end_h = les.end_pose
        bursts = []
        for b, (side, ahead) in enumerate([(-3.2, 3.0), (3.2, 3.0), (-3.2, -3.0), (3.2, -3.0)]):
            p = add(end, (side, right(end_h)), (ahead, fwd(end_h)))
            bursts.append(inc("pieces/school/celebration.json", name=f"Burst{b}", pos=at3(p)))
        kids = [
            obj("Start", pos=at3(start[:2]), rot=[0, r.start_h, 0]),
            obj("End", pos=at3(end), rot=[0, end_h, 0]),
            les.finish,
            obj("Course", kids=les.volumes + les.paint),
            obj("Effects", kids=bursts),
        ]
        if les.extras:
            kids.append(obj("Signs", kids=les.extras))
        roots.append(obj(f"Level{les.k}", active=False, kids=kids))
    return obj("Levels", kids=roots)


# ---- the screen --------------------------------------------------------------------------------

def rect(amin, amax, omin, omax):
    return comp("UiRect", AnchorMin=amin, AnchorMax=amax, OffsetMin=omin, OffsetMax=omax)


def button(name, caption, target_op, amin, amax, omin, omax, colour=None, active=None, size=26):
    over = {
        ".": {"UiRect": {"AnchorMin": amin, "AnchorMax": amax, "OffsetMin": omin, "OffsetMax": omax},
              "Button": {"OnClick": [bind(t, op, c) for t, c, op in target_op]}},
        "Label": {"Text": {"Value": caption, "FontSize": size}},
    }
    if colour:
        over["."]["Image"] = {"Color": colour}
    return inc("pieces/ui/button.json", name=name, active=active, overrides=over)


def hold_button(name, caption, amin, amax, omin, omax, colour="#f7f3e8"):
    return obj(name, comps=[rect(amin, amax, omin, omax), comp("Image", Color=colour + "c0", Corner=16), comp("HoldButton")],
               kids=[label("Label", caption, [0, 0], [1, 1], [0, 0], [0, 0], size=24, colour="#1b2330")])


def driving_controls():
    """The on-screen driving controls: buttons or a wheel, as the settings choose, and the indicators."""
    c = f"{CANVAS}/Hud/Controls"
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
    controls = comp("MobileControls", ButtonControls=f"{c}/Buttons", WheelControls=f"{c}/Wheel",
                    SteerLeft=f"{c}/Buttons/Left", SteerRight=f"{c}/Buttons/Right", Gas=f"{c}/Buttons/Gas",
                    Brake=f"{c}/Buttons/Brake", Wheel=f"{c}/Wheel/SteeringWheel", WheelGas=f"{c}/Wheel/Gas",
                    WheelBrake=f"{c}/Wheel/Brake")
    return obj("Controls", comps=[controls], kids=[buttons, wheel, indicators])


def on_controller(op):
    return [(CONTROLLER, "gameplay", op)]


def banner(name, text, colour):
    return inc("pieces/ui/banner.json", name=name, overrides={".": {"Image": {"Color": colour}}, "Label": {"Text": {"Value": text}}})


def label(name, text, amin, amax, omin, omax, size=28, colour="#ffffff", active=None, align=None):
    fields = {"Value": text, "FontSize": size, "Color": colour}
    if align:
        fields["Align"] = align
    return obj(name, active=active, comps=[rect(amin, amax, omin, omax), comp("Text", **fields)])


def panel(name, title, body, kids=(), size=(380, 190)):
    w, h = size
    return inc("pieces/ui/panel.json", name=name, kids=list(kids),
               overrides={".": {"UiRect": {"OffsetMin": [-w, -h], "OffsetMax": [w, h]}},
                          "Title": {"Text": {"Value": title}}, "Body": {"Text": {"Value": body}}})


GOOD = "#1f8f4ee6"
BAD = "#c0392be6"
INFO = "#1f5fbfe6"


def canvas():
    c = CANVAS
    hud = obj("Hud", active=False, kids=[
        button("Pause", "II", on_controller("Pause"), [0, 0], [0, 0], [20, 20], [84, 84], size=30),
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
        driving_controls(),
    ], comps=[comp("Dashboard", EngineSpeedText=f"{c}/Hud/Gauge/Rpm", SpeedText=f"{c}/Hud/Gauge/Speed")])
    start = button("StartEngine", "Start engine", on_controller("engine"), [0.5, 1], [0.5, 1], [-150, -130], [150, -54],
                   colour="#3ccf6a", size=32)
    music = [
        button("MusicOff", "Music: off", on_controller("onM"), [1, 0], [1, 0], [-200, 20], [-20, 76], colour="#8d99a6",
               active=False, size=22),
        button("MusicOn", "Music: on", on_controller("oFM"), [1, 0], [1, 0], [-200, 20], [-20, 76], size=22),
    ]
    # Under the top edge's banner (shown with the pause panel), above the hints.
    level = label("LevelLabel", "Level No: 1", [0.5, 0], [0.5, 0], [-200, 54], [200, 94], size=34)
    edge = "#e02020c0"
    warning = obj("Warning", active=False, kids=[
        obj("Top", comps=[rect([0, 0], [1, 0], [0, 0], [0, 18]), comp("Image", Color=edge)]),
        obj("Bottom", comps=[rect([0, 1], [1, 1], [0, -18], [0, 0]), comp("Image", Color=edge)]),
        obj("Left", comps=[rect([0, 0], [0, 1], [0, 0], [18, 0]), comp("Image", Color=edge)]),
        obj("Right", comps=[rect([1, 0], [1, 1], [-18, 0], [0, 0]), comp("Image", Color=edge)]),
        label("Sign", "WARNING", [0.5, 0], [0.5, 0], [-200, 190], [200, 230], size=30, colour="#ff6b5e"),
    ])
    messages = obj("Messages", kids=[
        banner("TurnLeft", "Turn left ahead", INFO),
        banner("TurnRight", "Turn right ahead", INFO),
        banner("LeftIndicatorGood", "Well done: left indicator on", GOOD),
        banner("LeftIndicatorMissed", "Switch on the left indicator!", BAD),
        banner("RightIndicatorGood", "Well done: right indicator on", GOOD),
        banner("RightIndicatorMissed", "Switch on the right indicator!", BAD),
        banner("IndicatorMissed", "Switch on your indicator!", BAD),
        banner("StayInLane", "Stay in your lane!", BAD),
        banner("StopHere", "Stop here", INFO),
        banner("StopAtLine", "Stop at the line", INFO),
        banner("StopForPedestrians", "Stop for pedestrians", INFO),
        banner("SpeedLimit", "Speed limit 45 km/h: slow down!", BAD),
    ])
    rules = obj("Rules", kids=[
        banner("Followed", "You followed the rule", GOOD),
        banner("NotFollowed", "You did not follow the rule!", BAD),
        banner("DidNotStop", "You did not stop at the line!", BAD),
        banner("GoodStop", "Great job! You waited for the pedestrian", GOOD),
    ])
    digits = [("Five", "5"), ("Four", "4"), ("Three", "3"), ("Two", "2"), ("One", "1"), ("Go", "GO")]
    countdown = obj("Countdown", kids=[
        label(n, t, [0.5, 0.5], [0.5, 0.5], [-160, -120], [160, 40], size=120, colour="#f2b632" if n != "Go" else "#3ccf6a",
              active=False) for n, t in digits])
    hints = [panel(f"Hint{slot}", title, body, size=(400, 150)) for slot, (title, body) in sorted(HINTS.items())]
    for h in hints:
        # A wide strip near the top, out of the road's way; the body sits under the title, not behind it.
        h["overrides"]["."]["UiRect"] = {"AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "OffsetMin": [-400, 96], "OffsetMax": [400, 316]}
        h["overrides"]["Body"]["UiRect"] = {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [32, 88], "OffsetMax": [-32, -16]}
    complete = panel("Complete", "Lesson complete!", "+500 coins", kids=[
        button("Next", "Next lesson", on_controller("Next"), [0.5, 1], [0.5, 1], [-360, -84], [-130, -24]),
        button("Restart", "Again", on_controller("restart"), [0.5, 1], [0.5, 1], [-115, -84], [115, -24]),
        button("Home", "Menu", on_controller("Home"), [0.5, 1], [0.5, 1], [130, -84], [360, -24]),
        # An interstitial a second after the lesson is passed.
        inc("pieces/ads/interstitial-on-show.json"),
    ])
    pause = panel("Pause", "Paused", "", size=(380, 230), kids=[
        button("Resume", "Resume", on_controller("Resumme"), [0.5, 0], [0.5, 0], [-170, 110], [170, 166]),
        button("Watch", "Watch the instructor", [("Instructor", "Instructor", "Watch")], [0.5, 0], [0.5, 0], [-170, 178], [170, 234],
               colour="#4fc3ff"),
        button("Restart", "Restart", on_controller("restart"), [0.5, 1], [0.5, 1], [-340, -84], [-20, -24]),
        button("Home", "Menu", on_controller("Home"), [0.5, 1], [0.5, 1], [20, -84], [340, -24]),
        # Banner slot 1 while the game is paused.
        inc("pieces/ads/banner-while-shown.json"),
    ])
    loading = obj("Loading", active=False, comps=[rect([0, 0], [1, 1], [0, 0], [0, 0]), comp("Image", Color="#1b2330")], kids=[
        label("Label", "Loading...", [0.5, 0.5], [0.5, 0.5], [-300, -40], [300, 40], size=48, colour="#f2b632")])
    return obj(c, comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)],
               kids=[hud, start, *music, level, warning, messages, rules, countdown, *hints, complete, pause, loading])


# ---- the level controller ------------------------------------------------------------------------

VOICES = [
    # field, object, clip
    ("trunleft", "TurnLeft", "voice/turn-left.ogg"),
    ("greatjob", "GreatJob", "voice/great-job.ogg"),
    ("younotfollo", "LeftIndicatorMissed", "voice/left-indicator-missed.ogg"),
    ("turnright", "TurnRight", "voice/turn-right.ogg"),
    ("younotfoll1", "RightIndicatorMissed", "voice/right-indicator-missed.ogg"),
    ("gratjob1", "WellDone", "voice/well-done.ogg"),
    ("greatjob2", "GoodWork", "voice/good-work.ogg"),
    ("slowdonespeed", "SlowDown", "voice/slow-down.ogg"),
    ("turnonindica", "TurnOnIndicator", "voice/turn-on-indicator.ogg"),
    ("stayinyouline", "StayInLane", "voice/stay-in-lane.ogg"),
]


def controller(lesson_list):
    c = CANVAS
    n = len(lesson_list)
    panels = [f"{c}/Complete", f"{c}/Hint1", f"{c}/Loading"] + [f"{c}/Hint{i}" for i in range(2, 10)]
    m = f"{c}/Messages"
    fields = dict(
        env="Templates/Town",
        levels=[f"Levels/Level{k}" for k in range(n)],
        players=[f"Cars/Car{v}" for v in range(len(CARS))],
        startposition=[f"Levels/Level{k}/Start" for k in range(n)],
        endingposition=[f"Levels/Level{k}/End" for k in range(n)],
        PARKIN=[f"Levels/Level{k}/Finish" for k in range(n)],
        panels=panels,
        Charcter=CHARACTERS,
        controlls=[f"Levels/Level{k}/Course" for k in range(n)],
        startenginbutton=f"{c}/StartEngine",
        ui=f"{c}/Hud",
        Paue=f"{c}/Pause",
        torkcanves=f"{c}/Hud/Controls",
        arrowimage=f"{m}/TurnLeft", ruleimage=f"{m}/LeftIndicatorGood", notfollow=f"{m}/LeftIndicatorMissed",
        younotfollow1=f"{m}/RightIndicatorMissed", arrowImage1=f"{m}/TurnRight", roleimage1=f"{m}/RightIndicatorGood",
        younotfollow2=f"{m}/IndicatorMissed",
        satyline=f"{m}/StayInLane",
        stophere=f"{m}/StopHere",
        stopere1=f"{m}/StopAtLine", stophere2=f"{m}/StopForPedestrians",
        spedlimet=f"{m}/SpeedLimit",
        muic1=f"{c}/MusicOff", muic2=f"{c}/MusicOn",
        Warning=f"{c}/Warning",
        TorkCam="TorkCam",
    )
    for field, name, _ in VOICES:
        fields[field] = f"{CONTROLLER}/Sounds/{name}"
    fields.update(
        bg_sound=f"{CONTROLLER}/Sounds/Music",
        celebratingsound=f"{CONTROLLER}/Sounds/Celebrate",
        Click=f"{CONTROLLER}/Sounds/Click",
        gbText=f"{c}/Hud/Gauge/Rpm",
        speedtext=f"{c}/Hud/Gauge/Speed",
        Leveltext=f"{c}/LevelLabel",
        fillImage=f"{c}/Hud/Gauge/Revs",
        fillImage2=f"{c}/Hud/RevBar",
    )
    sounds = [sound(name, clip) for _, name, clip in VOICES]
    sounds += [sound("Music", "fx/music-loop.ogg", loop=True, play=True), sound("Celebrate", "fx/celebrate.ogg"),
               sound("Click", "fx/click.ogg")]
    return obj(CONTROLLER, comps=[comp("gameplay", **fields)], kids=[obj("Sounds", kids=sounds)])


def camera():
    return obj("TorkCam", pos=[20, 4, -8], rot=[12, 90, 0],
               comps=[comp("Camera", FieldOfView=60, Near=0.1, Far=600), comp("ChaseCamera")])


def instructor():
    return obj("Instructor", comps=[comp("Instructor", Drives="levels/school")])


# ---- the whole scene -----------------------------------------------------------------------------

DRIVES = os.path.join("levels", "school")


def generated():
    """Every file this writes, by its path in the content folder, with its text."""
    lesson_list = [Lesson(k, route, opts) for k, (route, opts) in enumerate(lessons())]
    scene = {"objects": [
        # The ad facade, so a lesson started on its own has ads too (a copy from earlier scenes stays in charge).
        inc("pieces/ads/ads-controller.json"),
        inc("pieces/daylight.json"),
        obj("Templates", active=False, kids=[town()]),
        crossroads(),
        pedestrians(),
        level_roots(lesson_list),
        cars(),
        camera(),
        controller(lesson_list),
        instructor(),
        canvas(),
    ]}
    files = {os.path.join("scenes", "DrivingSchool.json"): jsonout.text(scene, [
        "The driving school: a small town, ten lessons, the cars of the garage and the HUD.",
        "Written by tools/course/build_course.py from the town plan and the lessons; edit those and run it again.",
    ])}
    for les in lesson_list:
        files[os.path.join(DRIVES, f"level{les.k}.json")] = jsonout.text(les.drive(), [
            f"Lesson {les.k}: {les.opts['title']}. The instructor's drive: the lane to follow with the speed (km/h)",
            "to hold from each point on, and what to do where (\"at\": metres along the route, to the car's centre).",
            "Written by tools/course/build_course.py.",
        ])
    return files


def drives_of_no_lesson(content, files):
    """Every drive in the content folder that no lesson writes."""
    drives = os.path.join(content, DRIVES)
    if not os.path.isdir(drives):
        return []
    return [(os.path.join(DRIVES, n), "is written by no lesson") for n in os.listdir(drives) if os.path.join(DRIVES, n) not in files]


def differing(content, files):
    """(path in the content folder, what is wrong) for every file that is not what would be
    written, and every drive that no lesson writes."""
    return sorted(generated_files.differing(content, files) + drives_of_no_lesson(content, files))


def main(argv):
    return generated_files.main(argv, "tools/course/build_course.py", "the driving school",
                                "Writes the driving-school scene and the instructor's drives.", generated, drives_of_no_lesson)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
