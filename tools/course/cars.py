"""The cars of the garage, in its order: every mode's scene has the same cars in the same order,
each with the mode's own component added."""

from scene import obj, inc, comp

CARS = [
    # piece, footprint (width, length), chase camera (distance, height, pitch), and handling
    dict(piece="pieces/cars/hatchback.json", size=(1.75, 3.9), camera=(7.2, 3.0, 14.0),
         handling=dict(Wheelbase=2.45, MaxSteerAngle=32, Acceleration=3.3, TopSpeed=118), mass=1050),
    dict(piece="pieces/cars/saloon.json", size=(1.8, 4.5), camera=(7.8, 3.1, 14.0),
         handling=dict(Wheelbase=2.7, MaxSteerAngle=32, Acceleration=3.1, TopSpeed=125), mass=1300),
    dict(piece="pieces/cars/suv.json", size=(1.9, 4.6), camera=(8.4, 3.5, 15.0),
         handling=dict(Wheelbase=2.75, MaxSteerAngle=33, Acceleration=2.9, TopSpeed=115), mass=1650),
]


def vehicle_components(car, me):
    w, length = car["size"]
    return [
        comp("RigidBody", Mass=car["mass"]),
        comp("BoxCollider", Size=[w, 1.4, length], Center=[0, 0.7, 0]),
        # The engine is off until the start-engine button.
        comp("VehicleController", EngineRunning=False,
             LeftIndicatorLamps=[f"{me}/IndicatorFL", f"{me}/IndicatorRL"],
             RightIndicatorLamps=[f"{me}/IndicatorFR", f"{me}/IndicatorRR"],
             BrakeLamps=[f"{me}/BrakeL", f"{me}/BrakeR"],
             ReverseLamps=[f"{me}/ReverseL", f"{me}/ReverseR"],
             **car["handling"]),
    ]


def garage(mode_part, root="Cars", overrides=None):
    """Every car, off, under `root`: `mode_part(v, car, path)` gives the mode's components and
    children of car v, as (components, children)."""
    kids = []
    for v, car in enumerate(CARS):
        me = f"{root}/Car{v}"
        comps, children = mode_part(v, car, me)
        kids.append(inc(car["piece"], name=f"Car{v}", active=False, comps=vehicle_components(car, me) + comps,
                        kids=children, overrides=overrides))
    return obj(root, kids=kids)


def chase_camera():
    """The vehicle package's chase camera, behind whichever car is driven."""
    return obj("TorkCam", pos=[20, 4, -8], rot=[12, 90, 0],
               comps=[comp("Camera", FieldOfView=60, Near=0.1, Far=600), comp("ChaseCamera")])
