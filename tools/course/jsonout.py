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


def write(path, value, header_lines=()):
    text = "".join("// " + line + "\n" for line in header_lines) + dumps(value) + "\n"
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


def write_scene_and_drives(content, scene_name, scene, header_lines, drives_folder, drives):
    """Writes content/scenes/<scene_name>.json and, for each (n, drive, header lines), the drive
    content/levels/<drives_folder>/level<n>.json."""
    write(os.path.join(content, "scenes", f"{scene_name}.json"), scene, header_lines)
    folder = os.path.join(content, "levels", drives_folder)
    os.makedirs(folder, exist_ok=True)
    for n, drive, lines in drives:
        write(os.path.join(folder, f"level{n}.json"), drive, lines)
    print(f"wrote {scene_name}.json and {len(drives)} drives")
