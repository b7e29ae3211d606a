"""The cars of the garage, as content/cars.json lists them: the one list every scene generator
writes its cars from, in the garage's order. Each car is a dict of the file's keys (id, name,
line, piece, price, size, camera, mass, handling); see the file's own comments.

    import cars
    for v, car in enumerate(cars.load()): ...
"""

import json
import os
import re

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
FILE = os.path.join(ROOT, "content", "cars.json")


def load(path=FILE):
    """The list; comments in the file stand on lines of their own."""
    with open(path, encoding="utf-8") as f:
        text = re.sub(r"^\s*//.*$", "", f.read(), flags=re.M)
    cars = json.loads(text)["cars"]
    for car in cars:
        for key in ("id", "name", "piece", "price", "size", "camera", "mass", "handling"):
            if key not in car:
                raise ValueError(f"{path}: car {car.get('id', '?')} has no \"{key}\"")
    return cars
