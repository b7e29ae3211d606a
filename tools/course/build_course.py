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

import generated as generated_files
import jsonout
from geometry import add, right, fwd
from scene import obj, inc, comp, at3
from hud import (rect, label, banner, speed_text, captions, panel, sound, loading_panel, top_strip, start_engine_button, driving_hud, music_buttons,
                 level_label, complete_panel, pause_panel, gauge_fields, controller_sounds, street_sounds, panel_slots, GOOD, BAD, INFO,
                 warning_overlay, street_messages, street_rules,
                 back_on_the_road, back_on_the_road_notice)
from garage import CARS, vehicle_components, chase_camera
from town import town, play_area
from guidance import guidance_hud, way_marks
from dressing import dress
from signals import crossroads, pedestrians, CHARACTERS
from levels import lessons, Lesson
import definitions

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

CONTROLLER = "School"
CANVAS = "Canvas"

# ---- the cars of the garage, in its order: content/cars.json (see garage.py) --------------------

# The celebrations a finish switches on on every car: four a lesson from slot 4 k, but the
# hazard-light finish's from slot 40 on, whatever its lesson.
HAZARD_EFFECTS = 40


def cars(lesson_list):
    hazard = next((les.k for les in lesson_list if les.opts["hazard"]), None)
    if hazard is not None and len(lesson_list) > HAZARD_EFFECTS // 4:
        raise ValueError(f"lesson {HAZARD_EFFECTS // 4 + 1}'s celebrations would take slots {HAZARD_EFFECTS} on, the hazard-light finish's")
    effects = []
    for k in range(max(4 * len(lesson_list), HAZARD_EFFECTS + 4 if hazard is not None else 0)):
        # The hazard-light lesson's own four slots, which its finish does not use, repeat its celebrations.
        level = hazard if k >= HAZARD_EFFECTS or k // 4 == hazard else k // 4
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
        street, street_voices = street_rules(me, CANVAS)
        voice = obj("Voice", kids=[sound("GreatJob", "voice/great-job.ogg"),
                                   sound("NotFollowed", "voice/rule-not-followed.ogg"),
                                   sound("StopHere", "voice/stop-here.ogg"), *street_voices])
        kids.append(inc(car["piece"], name=f"Car{v}", active=False,
                        comps=vehicle_components(car, me) + [rules, street], kids=[voice]))
    return obj("Cars", kids=kids)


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

# The hint panels, in the order of their slots, named Hint1, Hint2 ... in that order.
HINTS = definitions.hint_panels("school")


def hint_names():
    return [f"Hint{n + 1}" for n in range(len(HINTS))]


def on_controller(op):
    return [(CONTROLLER, "gameplay", op)]


def canvas():
    c = CANVAS
    hud = driving_hud(on_controller, c)
    hud["children"] += guidance_hud(f"{c}/Hud")
    # The cars stand with their engines off; the button shows the HUD and starts the engine.
    start = start_engine_button(on_controller("engine"), f"{c}/StartEngine")
    music = music_buttons(on_controller)
    level = level_label()
    warning = warning_overlay()
    messages = obj("Messages", kids=[
        banner("TurnLeft", "Turn left ahead", INFO),
        banner("TurnRight", "Turn right ahead", INFO),
        # The controller's `ruleimage`: praise for the left indicator and for slowing back
        # under the speed limit alike, so its words fit both.
        banner("LeftIndicatorGood", "Well done!", GOOD),
        banner("LeftIndicatorMissed", "Switch on the left indicator!", BAD),
        banner("RightIndicatorGood", "Well done: right indicator on", GOOD),
        banner("RightIndicatorMissed", "Switch on the right indicator!", BAD),
        banner("IndicatorMissed", "Switch on your indicator!", BAD),
        banner("StayInLane", "Stay in your lane!", BAD),
        banner("StopHere", "Stop here", INFO),
        banner("StopAtLine", "Stop at the line", INFO),
        banner("StopForPedestrians", "Stop for pedestrians", INFO),
        speed_text(banner("SpeedLimit", "Speed limit 45 km/h: slow down!", BAD)),
    ])
    rules = obj("Rules", kids=[
        banner("Followed", "You followed the rule", GOOD),
        banner("NotFollowed", "You did not follow the rule!", BAD),
        banner("DidNotStop", "You did not stop at the line!", BAD),
        banner("GoodStop", "Great job! You waited for the pedestrian", GOOD),
    ])
    digits = [("Five", "5"), ("Four", "4"), ("Three", "3"), ("Two", "2"), ("One", "1"), ("Go", "GO")]
    # High on the right, under the music button: the zebra and its pedestrian stay in view.
    countdown = obj("Countdown", kids=[
        label(n, t, [1, 0], [1, 0], [-260, 92], [-40, 252], size=120, colour="#f2b632" if n != "Go" else "#3ccf6a",
              active=False, plate="#1b2330b0") for n, t in digits])
    hints = [panel(name, title, body, size=(400, 150)) for name, (_, title, body) in zip(hint_names(), HINTS)]
    for h in hints:
        if "km/h" in h["overrides"]["Body"]["Text"]["Value"]:
            speed_text(h)
    for h in hints:
        top_strip(h)
    complete = complete_panel(on_controller, "Lesson complete!", "Next lesson")
    pause = pause_panel(on_controller, "Watch the instructor")
    loading = loading_panel()
    return obj(c, comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)],
               kids=[hud, start, *music, level, warning, messages, street_messages(), rules, countdown, *hints, complete, pause, loading, back_on_the_road_notice(), captions()])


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
    panels = panel_slots({0: f"{c}/Complete", 2: f"{c}/Loading"}, {slot: f"{c}/{name}" for name, (slot, _, _) in zip(hint_names(), HINTS)})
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
        PauseButton=f"{c}/Hud/Pause", ResumeButton=f"{c}/Pause/Resume",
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
        **gauge_fields(c),
    )
    sounds = [sound(name, clip) for _, name, clip in VOICES] + controller_sounds(MUSIC)
    return obj(CONTROLLER, comps=[comp("gameplay", **fields)], kids=[obj("Sounds", kids=sounds)])


MUSIC = "fx/music-school.ogg"


def sounds():
    return street_sounds("fx/ambient-town.ogg", f"{CONTROLLER}/Sounds/Music")


def instructor():
    return obj("Instructor", comps=[comp("Instructor", Drives="levels/school")])


def guidance():
    return obj("Guidance", comps=[comp("RouteGuide", Drives="levels/school")])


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
        play_area(),
        crossroads(),
        pedestrians(),
        level_roots(lesson_list),
        cars(lesson_list),
        chase_camera(),
        way_marks(),
        controller(lesson_list),
        instructor(),
        guidance(),
        back_on_the_road("levels/school", CANVAS),
        sounds(),
        canvas(),
    ]}
    dress(scene["objects"], [les.route for les in lesson_list])
    files = {os.path.join("scenes", "DrivingSchool.json"): jsonout.text(scene, [
        f"The driving school: a small town, {jsonout.count(len(lesson_list), 'lesson')}, the cars of the garage and the HUD.",
        "Written by tools/course/build_course.py from the town plan and the lessons in content/levels/school.json; edit those and run it again.",
    ])}
    for les in lesson_list:
        files[os.path.join(DRIVES, f"level{les.k}.json")] = jsonout.drive_text(
            les.drive(), f"Lesson {les.k + 1} (level index {les.k}): {les.opts['title']}", "build_course.py")
    return files


def main(argv):
    return generated_files.main(argv, "tools/course/build_course.py", "the driving school",
                                "Writes the driving-school scene and the instructor's drives.", generated, owns=DRIVES)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
