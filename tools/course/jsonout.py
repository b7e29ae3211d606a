"""Writes scene data as JSON the way the hand-written content reads: short objects and lists
on one line, longer ones broken up with two-space indents."""

import argparse
import json
import os
import sys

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


def differing(content, files, drives):
    """(path in the content folder, what is wrong) for every file that is not what would be
    written, and every file of the drives folder that nothing writes."""
    found = []
    for rel, text in files.items():
        try:
            with open(os.path.join(content, rel), encoding="utf-8", newline="") as f:
                if f.read() != text:
                    found.append((rel, "differs"))
        except FileNotFoundError:
            found.append((rel, "is missing"))
    folder = os.path.join(content, drives)
    if os.path.isdir(folder):
        found += [(os.path.join(drives, n), "is written by no level")
                  for n in os.listdir(folder) if os.path.join(drives, n) not in files]
    return sorted(found)


def run(argv, tool, what, files, drives, content_default, root):
    """The generators' command line: write `files` (paths in the content folder -> text), or with
    --check write nothing and name each file that differs, exiting 1 if one does."""
    parser = argparse.ArgumentParser(description=f"Writes {what}.")
    parser.add_argument("--content", metavar="DIR", default=content_default, help="the content folder (default: the checkout's)")
    parser.add_argument("--check", action="store_true",
                        help="write nothing; name the files that differ from what would be written, and exit 1 if any do")
    args = parser.parse_args(argv)
    if args.check:
        stale = differing(args.content, files, drives)
        if not stale:
            return 0
        content = os.path.abspath(args.content)
        if content.startswith(root + os.sep):
            content = os.path.relpath(content, root)
        print(f"{tool}: {what} in {content} is not what tools/course/{tool}.py writes:", file=sys.stderr)
        for rel, wrong in stale:
            print(f"  {os.path.join(content, rel)} {wrong}", file=sys.stderr)
        print(f"run python3 tools/course/{tool}.py and commit what it writes", file=sys.stderr)
        return 1
    for rel, text in files.items():
        path = os.path.join(args.content, rel)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "w", encoding="utf-8", newline="") as f:
            f.write(text)
    print(f"wrote {len(files)} files of {what}")
    return 0
