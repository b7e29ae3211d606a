#!/usr/bin/env python3
"""Writes the pick-and-drop scene, content/scenes/PickDrop.json, and the instructor's drive of
every job, content/levels/pickdrop/levelN.json, from the jobs in jobs.py, in the driving
school's town with its cars and screen. The game only reads the JSON; run this again after
changing a job:

    python3 tools/course/build_pickdrop.py

and `--check` to only compare: it names every file that differs from what would be written (and
any drive no job writes) and exits 1 if there is one; the test run does this. The pieces it
places are hand-written under content/pieces/.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

import generated as generated_files
import jsonout
from scene import obj, inc, comp, at3
from town import town, play_area, STROLLS
from dressing import dress
from guidance import guidance_hud, way_marks
from signals import crossroads
from garage import CARS, vehicle_components, chase_camera
from hud import (panel, captions, top_strip, loading_panel, letterbox, start_engine_button, driving_hud, music_buttons, level_label,
                 complete_panel, pause_panel, gauge_fields, controller_sounds, street_sounds, panel_slots,
                 warning_overlay, street_messages, street_rules,
                 back_on_the_road, back_on_the_road_notice)
from jobs import jobs, EFFECTS_PER_JOB
import definitions

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

CONTROLLER = "Dispatch"
CANVAS = "Canvas"
DRIVES = os.path.join("levels", "pickdrop")

# The seats of each car of the garage (x across, y up, z along, from the car's origin): the
# driver on the left, the passenger beside them, under the cabin. Each head clears the roof and
# shows through the glass (tests/test_jobs.py holds them to it); the sports car's low roof sits
# its people low and back.
SEATS = {
    "hatchback": dict(driver=[-0.4, 0.55, -0.15], passenger=[0.4, 0.55, -0.15]),
    "saloon": dict(driver=[-0.4, 0.52, 0.05], passenger=[0.4, 0.52, 0.05]),
    "estate": dict(driver=[-0.42, 0.55, -0.15], passenger=[0.42, 0.55, -0.15]),
    "suv": dict(driver=[-0.42, 0.75, -0.05], passenger=[0.42, 0.75, -0.05]),
    "pickup": dict(driver=[-0.45, 0.74, 0.55], passenger=[0.45, 0.74, 0.55]),
    "sports": dict(driver=[-0.38, 0.24, -0.3], passenger=[0.38, 0.24, -0.3]),
}
DRIVER_SHIRTS = ["#1b2330", "#7a2e2e", "#2e5e3a"]
# Tinted glass, so the people inside show.
GLASS = {"Cabin": {"Visual": {"Color": "#27313c9c"}}}


# More people out in the town of the jobs: round the one block no job stops at, and a long walk
# round the outer pavement, well in from the kerb.
STROLLS_TOO = STROLLS + [
    ("Stroller2", [(194.3, 94.3), (105.7, 94.3), (105.7, 5.7), (194.3, 5.7)], "#2f8f8a"),
    ("Stroller3", [(-9.5, -9.5), (209.5, -9.5), (209.5, 209.5), (-9.5, 209.5)], "#c77d2a"),
]


def cars(job_list):
    effects = [f"Levels/Level{j.k}/Dropoff/Effects/Burst{b}" for j in job_list for b in range(EFFECTS_PER_JOB)]
    kids = []
    for v, car in enumerate(CARS):
        dist, height, pitch = car["camera"]
        me = f"Cars/Car{v}"
        passenger_side = comp("palyers2", distace=dist, hight=height, angle=pitch, PARTICALS=effects)
        seats, shirt = SEATS[car["id"]], DRIVER_SHIRTS[v % len(DRIVER_SHIRTS)]
        driver = inc("pieces/pickdrop/seated-figure.json", name="Driver",
                     overrides={"Body": {"Visual": {"Color": shirt}}, "ArmL": {"Visual": {"Color": shirt}},
                                "ArmR": {"Visual": {"Color": shirt}}})
        street, street_voices = street_rules(me, CANVAS)
        kids.append(inc(car["piece"], name=f"Car{v}", active=False, comps=vehicle_components(car, me) + [passenger_side, street],
                        kids=[obj("DriverSeat", pos=seats["driver"], kids=[driver]), obj("PassengerSeat", pos=seats["passenger"]),
                              obj("Voice", kids=street_voices)],
                        overrides=GLASS))
    return obj("Cars", kids=kids)


def level_roots(job_list):
    roots = []
    for j in job_list:
        r = j.route
        kids = [obj("Start", pos=at3(r.points[0][:2]), rot=[0, r.start_h, 0]), j.pickup(), j.dropoff(), j.riding()]
        if j.crossing():
            kids.append(j.crossing())
        roots.append(obj(f"Level{j.k}", active=False, kids=kids))
    return obj("Levels", kids=roots)


def on_controller(op):
    return [(CONTROLLER, "gameplay2", op)]


def canvas():
    c = CANVAS
    # Each hint panel is named for its slot: the boarding bars take slot 2.
    hints = [top_strip(panel(f"Hint{slot}", title, body, size=(400, 150))) for slot, title, body in definitions.hint_panels("pickdrop")]
    hud = driving_hud(on_controller, c)
    hud["children"] += guidance_hud(f"{c}/Hud")
    return obj(c, comps=[comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)], kids=[
        hud,
        # The cars stand with their engines off; the button shows the HUD and starts the engine.
        start_engine_button(on_controller("engine"), f"{c}/StartEngine"),
        *music_buttons(on_controller),
        level_label(),
        warning_overlay(),
        street_messages(),
        *hints,
        complete_panel(on_controller, "Passenger delivered!", "Next level"),
        pause_panel(on_controller, "Watch the driver"),
        # panels[2]: over the passenger getting in, and before a restart. Bars, not a curtain: the
        # pick-up's camera stays in sight while the passenger gets in.
        letterbox("Boarding", "One moment..."),
        loading_panel(),
        back_on_the_road_notice(),
        captions(),
    ])


def slots(job_list, key, path):
    """The controller's array of markers or cameras (`key` of each end of a job), each slot the
    pick-up's or the drop-off's of the job that names it."""
    out = [None] * (2 * len(job_list))
    for j in job_list:
        for end, name in (("pickup", "Pickup"), ("dropoff", "Dropoff")):
            slot = j.level[end][key]
            if not 0 <= slot < len(out) or out[slot] is not None:
                raise j.level.fault(end, f"'{key}' {slot} is taken already or lies outside slots 0 to {len(out) - 1}")
            out[slot] = f"Levels/Level{j.k}/{name}/{path}"
    return out


def controller(job_list):
    c = CANVAS
    n = len(job_list)
    panels = panel_slots({0: f"{c}/Complete", 2: f"{c}/Boarding"},
                         {slot: f"{c}/Hint{slot}" for slot, _, _ in definitions.hint_panels("pickdrop")})
    fields = dict(
        levels=[f"Levels/Level{k}" for k in range(n)],
        players=[f"Cars/Car{v}" for v in range(len(CARS))],
        startposition=[f"Levels/Level{k}/Start" for k in range(n)],
        PARKIN=slots(job_list, "marker", "Marker"),
        panels=panels,
        Charcter=[f"Levels/Level{k}/Pickup/Passenger" for k in range(n)],
        camera1=slots(job_list, "camera", "Camera"),
        TORK_Camera=["TorkCam"],
        dummy=[f"Levels/Level{k}/Riding" for k in range(n)],
        driverFigures=[f"Levels/Level{k}/Dropoff/Host" for k in range(n)],
        # The driving HUD, out of the picture while a passenger gets in and from the drop-off on.
        CONTROLS=[f"{c}/Hud"] * n,
        uicontrools=[f"{c}/Hud"] * n,
        ENDINGPOSITION=[f"Levels/Level{k}/Dropoff/Pose" for k in range(n)],
        PICKUPPOSITION=[f"Levels/Level{k}/Pickup/Pose" for k in range(n)],
        ui=f"{c}/Hud",
        starteniginnutton=f"{c}/StartEngine",
        torkcanves=f"{c}/Hud/Controls",
        Paue=f"{c}/Pause",
        PauseButton=f"{c}/Hud/Pause", ResumeButton=f"{c}/Pause/Resume",
        muic1=f"{c}/MusicOff",
        muic2=f"{c}/MusicOn",
        Envir="Templates/Town",
        loading=f"{c}/Loading",
        TorkCam="TorkCam",
        bg_sound=f"{CONTROLLER}/Sounds/Music",
        celebratingsounds=f"{CONTROLLER}/Sounds/Celebrate",
        Click=f"{CONTROLLER}/Sounds/Click",
        **gauge_fields(c),
    )
    return obj(CONTROLLER, comps=[comp("gameplay2", **fields)], kids=[obj("Sounds", kids=controller_sounds(MUSIC))])


MUSIC = "fx/music-pickdrop.ogg"


def sounds():
    return street_sounds("fx/ambient-town.ogg", f"{CONTROLLER}/Sounds/Music")


def generated():
    """Every file this writes, by its path in the content folder, with its text."""
    job_list = jobs()
    scene = {"objects": [
        # The ad facade, so a job started on its own has ads too (a copy from earlier scenes stays in charge).
        inc("pieces/ads/ads-controller.json"),
        inc("pieces/daylight.json"),
        obj("Templates", active=False, kids=[town(STROLLS_TOO)]),
        play_area(),
        crossroads(),
        level_roots(job_list),
        cars(job_list),
        chase_camera(),
        # The stops have beams of their own.
        way_marks(stops=False),
        controller(job_list),
        obj("Instructor", comps=[comp("Instructor", Drives="levels/pickdrop")]),
        obj("Guidance", comps=[comp("RouteGuide", Drives="levels/pickdrop")]),
        back_on_the_road("levels/pickdrop", CANVAS),
        sounds(),
        canvas(),
    ]}
    dress(scene["objects"], [j.route for j in job_list])
    files = {os.path.join("scenes", "PickDrop.json"): jsonout.text(scene, [
        f"Pick and drop: {jsonout.count(len(job_list), 'job')} in the driving school's town, the cars of the garage and the HUD.",
        "Written by tools/course/build_pickdrop.py from the jobs in content/levels/pickdrop.json; edit those and run it again.",
    ])}
    for j in job_list:
        files[os.path.join(DRIVES, f"level{j.k}.json")] = jsonout.drive_text(
            j.drive(), f"Level {j.k + 1} (level index {j.k}): {j.title}", "build_pickdrop.py")
    return files


def main(argv):
    return generated_files.main(argv, "tools/course/build_pickdrop.py", "pick and drop",
                                "Writes the pick-and-drop scene and the driver's drives.", generated, owns=DRIVES)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
