"""What the scene generators share: writing their files into the content folder, or with
`--check` only naming the ones that are not what they would write."""

import argparse
import os
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
CONTENT = os.path.join(ROOT, "content")


def differing(content, files):
    """(path in the content folder, what is wrong) for every file that is not what would be written."""
    found = []
    for rel, text in files.items():
        try:
            with open(os.path.join(content, rel), encoding="utf-8", newline="") as f:
                if f.read() != text:
                    found.append((rel, "differs"))
        except FileNotFoundError:
            found.append((rel, "is missing"))
    return found


def unwritten(content, files, folder):
    """(path, what is wrong) for every file of `folder` (in the content folder) that the generator
    does not write, such as the drive of a level that is no more."""
    path = os.path.join(content, folder)
    if not os.path.isdir(path):
        return []
    return [(os.path.join(folder, n), "is written by no level") for n in os.listdir(path) if os.path.join(folder, n) not in files]


def main(argv, tool, what, description, generated, owns=None):
    """The generator's command line; its exit code. `generated` gives every file it writes, by its
    path in the content folder, with its text; `owns` is a folder of the content folder that holds
    only what it writes, so `--check` also names a file there that it no longer writes."""
    parser = argparse.ArgumentParser(description=description)
    parser.add_argument("--content", metavar="DIR", default=CONTENT, help="the content folder (default: the checkout's)")
    parser.add_argument("--check", action="store_true",
                        help="write nothing; name the files that differ from what would be written, and exit 1 if any do")
    args = parser.parse_args(argv)
    files = generated()
    if args.check:
        stale = sorted(differing(args.content, files) + (unwritten(args.content, files, owns) if owns else []))
        if not stale:
            return 0
        content = os.path.abspath(args.content)
        if content.startswith(ROOT + os.sep):
            content = os.path.relpath(content, ROOT)
        name = os.path.splitext(os.path.basename(tool))[0]
        print(f"{name}: {what} in {content} is not what {tool} writes:", file=sys.stderr)
        for rel, wrong in stale:
            print(f"  {os.path.join(content, rel)} {wrong}", file=sys.stderr)
        print(f"run python3 {tool} and commit what it writes", file=sys.stderr)
        return 1
    for rel, text in files.items():
        path = os.path.join(args.content, rel)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "w", encoding="utf-8", newline="") as f:
            f.write(text)
    print(f"wrote {', '.join(sorted(os.path.basename(r) for r in files))}")
    return 0
