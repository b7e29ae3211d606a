"""The cars of the garage, in its order, as every mode's scene places them: the same pieces, sizes
and handling in the driving school, pick and drop and parking, from content/cars.json."""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

import cars
from scene import obj, comp

# The one list, in the garage's order: piece, footprint [width, length], chase camera [distance,
# height, pitch], mass and handling of every car.
CARS = cars.load()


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
