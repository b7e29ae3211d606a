"""Writing a generator's files into the content folder, or checking that they are what it writes."""

import argparse
import os
import sys

import jsonout

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")


def drive_text(drive, name, tool):
    """A drive file of the instructor's, headed with the level's name and the generator that wrote it."""
    return jsonout.text(drive, [
        f"{name}. The instructor's drive: the lane to follow with the speed (km/h)",
        "to hold from each point on, and what to do where (\"at\": metres along the route, to the car's centre).",
        f"Written by tools/course/{tool}.",
    ])


def differing(content, files, drives, stray="is written by no level"):
    """(path in the content folder, what is wrong) for every file that is not what would be
    written, and every file in the drives folder that the generator does not write."""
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
        found += [(os.path.join(drives, n), stray)
                  for n in os.listdir(folder) if os.path.join(drives, n) not in files]
    return sorted(found)


def main(argv, tool, description, files, drives, what, written, stray="is written by no level"):
    """The command line of a generator: writes `files` (path in the content folder: text), or with
    --check names what differs and exits 1 if anything does."""
    parser = argparse.ArgumentParser(description=description)
    parser.add_argument("--content", metavar="DIR", default=CONTENT, help="the content folder (default: the checkout's)")
    parser.add_argument("--check", action="store_true",
                        help="write nothing; name the files that differ from what would be written, and exit 1 if any do")
    args = parser.parse_args(argv)
    files = files()
    name = os.path.splitext(os.path.basename(tool))[0]
    if args.check:
        stale = differing(args.content, files, drives, stray)
        if not stale:
            return 0
        content = os.path.abspath(args.content)
        if content.startswith(ROOT + os.sep):
            content = os.path.relpath(content, ROOT)
        print(f"{name}: {what} in {content} is not what tools/course/{name}.py writes:", file=sys.stderr)
        for rel, wrong in stale:
            print(f"  {os.path.join(content, rel)} {wrong}", file=sys.stderr)
        print(f"run python3 tools/course/{name}.py and commit what it writes", file=sys.stderr)
        return 1
    for rel, text in files.items():
        path = os.path.join(args.content, rel)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "w", encoding="utf-8", newline="") as f:
            f.write(text)
    print(written(len(files)))
    return 0
