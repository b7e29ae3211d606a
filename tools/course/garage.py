"""The cars of the garage, in its order, as every mode's scene places them: the same pieces, sizes
and handling in the driving school, pick and drop and parking, from content/cars.json."""

import json
import os
import re
import sys

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

import cars
from scene import obj, comp

# The one list, in the garage's order: piece, footprint [width, length], chase camera [distance,
# height, pitch], mass and handling of every car.
CARS = cars.load()


def look_height(piece):
    """How high a car's look reaches, roof rails and all, from its piece: its collider stands as high."""
    def top(entry, y=0.0):
        y += entry.get("position", [0, 0, 0])[1]
        best = max((y + c["fields"].get("Offset", [0, 0, 0])[1] + c["fields"]["Size"][1] / 2
                    for c in entry.get("components", []) if c["type"] == "Visual"), default=0.0)
        return max([best] + [top(kid, y) for kid in entry.get("children", []) if kid.get("active", True)])
    with open(os.path.join(cars.ROOT, "content", piece), encoding="utf-8") as f:
        return round(top(json.loads(re.sub(r"^\s*//.*$", "", f.read(), flags=re.M))), 2)


for _car in CARS:
    _car["height"] = look_height(_car["piece"])


def vehicle_components(car, me, lamps=None):
    """The body, footprint and controller of a car at path `me`; its lamps are under `lamps` (default `me`)."""
    w, length = car["size"]
    at = lamps or me
    return [
        comp("RigidBody", Mass=car["mass"]),
        comp("BoxCollider", Size=[w, car["height"], length], Center=[0, round(car["height"] / 2, 3), 0]),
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
