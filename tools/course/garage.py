"""The cars of the garage, in its order, as every mode's scene places them: the same pieces, sizes
and handling in the driving school, pick and drop and parking."""

from scene import obj, comp

CARS = [
    # piece, footprint (width, length), chase camera (distance, height, pitch), and handling
    dict(piece="pieces/cars/hatchback.json", size=(1.75, 3.9), camera=(7.2, 3.0, 14.0),
         handling=dict(Wheelbase=2.45, MaxSteerAngle=32, Acceleration=3.3, TopSpeed=118), mass=1050),
    dict(piece="pieces/cars/saloon.json", size=(1.8, 4.5), camera=(7.8, 3.1, 14.0),
         handling=dict(Wheelbase=2.7, MaxSteerAngle=32, Acceleration=3.1, TopSpeed=125), mass=1300),
    dict(piece="pieces/cars/suv.json", size=(1.9, 4.6), camera=(8.4, 3.5, 15.0),
         handling=dict(Wheelbase=2.75, MaxSteerAngle=33, Acceleration=2.9, TopSpeed=115), mass=1650),
]


def vehicle_components(car, me, lamps=None):
    """The body, footprint and controller of a car at path `me`; its lamps are under `lamps` (default `me`)."""
    w, length = car["size"]
    at = lamps or me
    return [
        comp("RigidBody", Mass=car["mass"]),
        comp("BoxCollider", Size=[w, 1.4, length], Center=[0, 0.7, 0]),
        # The engine is off until the start-engine button.
        comp("VehicleController", EngineRunning=False,
             LeftIndicatorLamps=[f"{at}/IndicatorFL", f"{at}/IndicatorRL"],
             RightIndicatorLamps=[f"{at}/IndicatorFR", f"{at}/IndicatorRR"],
             BrakeLamps=[f"{at}/BrakeL", f"{at}/BrakeR"],
             ReverseLamps=[f"{at}/ReverseL", f"{at}/ReverseR"],
             **car["handling"]),
    ]


def chase_camera():
    """The vehicle package's chase camera, behind whichever car is driven."""
    return obj("TorkCam", pos=[20, 4, -8], rot=[12, 90, 0],
               comps=[comp("Camera", FieldOfView=60, Near=0.1, Far=600), comp("ChaseCamera")])
