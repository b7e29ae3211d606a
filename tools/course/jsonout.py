"""Writes scene data as JSON the way the hand-written content reads: short objects and lists
on one line, longer ones broken up with two-space indents."""

import json
import os

WIDTH = 110


def _num(v):
    if isinstance(v, bool):
        return "true" if v else "false"
    if isinstance(v, float):
        r = round(v, 3)
        if r == int(r):
            return str(int(r))
        return repr(r)
    return json.dumps(v)


def _flat(v):
    if isinstance(v, dict):
        if not v:
            return "{}"
        return "{ " + ", ".join(json.dumps(k) + ": " + _flat(x) for k, x in v.items()) + " }"
    if isinstance(v, list):
        if not v:
            return "[]"
        return "[" + ", ".join(_flat(x) for x in v) + "]"
    return _num(v)


def dumps(v, indent=0):
    flat = _flat(v)
    if len(flat) + indent <= WIDTH or not isinstance(v, (dict, list)) or not v:
        return flat
    pad = " " * (indent + 2)
    if isinstance(v, dict):
        items = [pad + json.dumps(k) + ": " + dumps(x, indent + 2) for k, x in v.items()]
        return "{\n" + ",\n".join(items) + "\n" + " " * indent + "}"
    items = [pad + dumps(x, indent + 2) for x in v]
    return "[\n" + ",\n".join(items) + "\n" + " " * indent + "]"


def text(value, header_lines=()):
    """A whole file: the header as comment lines, then the value."""
    return "".join("// " + line + "\n" for line in header_lines) + dumps(value) + "\n"


def drive_text(drive, name, tool):
    """An instructor's drive file that follows a lane, headed with its level's name and the generator that writes it."""
    return text(drive, [
        f"{name}. The instructor's drive: the lane to follow with the speed (km/h)",
        "to hold from each point on, and what to do where (\"at\": metres along the route, to the car's centre).",
        f"Written by tools/course/{tool}.",
    ])


NUMBERS = ["no", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve"]


def count(n, noun):
    """"ten lessons", "one level": a number of things as a header says it."""
    return f"{NUMBERS[n] if n < len(NUMBERS) else n} {noun}{'' if n == 1 else 's'}"
