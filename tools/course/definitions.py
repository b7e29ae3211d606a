"""The levels as content/levels/ defines them, and the course tags: the one statement of each
level's facts that the generators write the scenes and drives from and the game reads.

    import definitions
    for k, lesson in enumerate(definitions.levels("school")): ...
    definitions.tags().tag("lane-line")        # "line"

The files are JSON with comments (// to the end of a line, or /* ... */) and trailing commas, as
the game reads them. A fault is a ValueError naming the file, the level and the key, as the game's
content check does: "content/levels/school.json: lesson 4: 'finish': ...".
"""

import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
FOLDER = os.path.join(ROOT, "content", "levels")
TAGS = "tags.json"

# Each mode's file, how its texts number a level, the rules that can finish one of its levels, and
# the keys a level of it may have (what the game reads, then what only its generator reads).
MODES = {
    "school": dict(file="school.json", noun="lesson", finishes=("finish", "hazard-finish"),
                   keys=("title", "goal", "finish", "hint", "start", "route", "stops", "lights", "lanes", "limit")),
    "pickdrop": dict(file="pickdrop.json", noun="level", finishes=("drop-off",),
                     keys=("title", "goal", "finish", "hint", "pickup", "dropoff", "passenger", "host", "start", "route", "crossing")),
    "parking": dict(file="parking.json", noun="level", finishes=("bay",),
                    keys=("title", "goal", "finish", "hint", "start", "route", "bay", "carrier", "walls", "hurdles")),
}

RULES = ("turn-left-ahead", "turn-right-ahead", "left-indicator", "right-indicator", "stop-zone", "stop-zone-crosser-waits",
         "stop-zone-ten-counts", "lane-line", "red-light", "green-light", "finish", "hazard-finish", "pick-up", "drop-off",
         "crossing", "bay", "obstacle", "carried-car")


def _strip(text):
    """The JSON of a file with comments and trailing commas, as a plain JSON text (line numbers kept)."""
    out, i, n = [], 0, len(text)
    while i < n:
        c = text[i]
        if c == '"':
            j = i + 1
            while j < n and text[j] != '"':
                j += 2 if text[j] == "\\" else 1
            out.append(text[i:j + 1])
            i = j + 1
        elif text.startswith("//", i):
            while i < n and text[i] != "\n":
                i += 1
        elif text.startswith("/*", i):
            end = text.find("*/", i + 2)
            end = n if end < 0 else end + 2
            out.append("".join(ch for ch in text[i:end] if ch == "\n"))
            i = end
        elif c in "]}":
            # A trailing comma before the close is dropped.
            k = len(out) - 1
            while k >= 0 and out[k].strip() == "":
                k -= 1
            if k >= 0 and out[k].rstrip().endswith(","):
                out[k] = out[k].rstrip()[:-1] + out[k][len(out[k].rstrip()):]
            out.append(c)
            i += 1
        else:
            out.append(c)
            i += 1
    return "".join(out)


def shown(path):
    """A file as faults name it: from the content folder's own name down."""
    content = os.path.dirname(FOLDER)
    full = os.path.abspath(path)
    if full.startswith(os.path.abspath(content) + os.sep):
        return "content/" + os.path.relpath(full, content).replace(os.sep, "/")
    return path


def read(path):
    with open(path, encoding="utf-8-sig") as f:
        text = f.read()
    try:
        return json.loads(_strip(text))
    except json.JSONDecodeError as e:
        raise ValueError(f"{shown(path)}: malformed JSON at line {e.lineno}, position {e.colno}: {e.msg}") from None


class Tags:
    """The course tags: each tag's rule, and for a stop zone or crossing the pedestrian it sets walking."""

    def __init__(self, path):
        self.path = path
        doc = read(path)
        where = shown(path)
        entries = doc.get("tags") if isinstance(doc, dict) else None
        if not isinstance(entries, list):
            raise ValueError(f"{where}: needs a \"tags\" list")
        self.rules, self.crossers = {}, {}
        for i, e in enumerate(entries):
            at = f"{where}: tag {i}"
            if not isinstance(e, dict) or not isinstance(e.get("tag"), str) or not e["tag"]:
                raise ValueError(f"{at}: needs a \"tag\" text")
            tag = e["tag"]
            if tag in self.rules:
                raise ValueError(f"{at}: \"{tag}\" is given twice")
            if e.get("rule") not in RULES:
                raise ValueError(f"{at} (\"{tag}\"): 'rule': {json.dumps(e.get('rule'))} is not one of {', '.join(RULES)}")
            self.rules[tag] = e["rule"]
            if "crosser" in e:
                self.crossers[tag] = e["crosser"]

    def rule(self, tag):
        """The rule a tag stands for; None for a tag no rule reads."""
        return self.rules.get(tag)

    def of(self, *rules):
        """Every tag of these rules, in the list's order."""
        return [t for t, r in self.rules.items() if r in rules]

    def tag(self, rule):
        """The one tag of a rule that has one only."""
        found = self.of(rule)
        if len(found) != 1:
            raise ValueError(f"{shown(self.path)}: the rule '{rule}' has {len(found)} tags; one was wanted")
        return found[0]

    def crossing_tag(self, rules, crosser):
        """The tag of these rules that sets the pedestrian in slot `crosser` walking."""
        found = [t for t in self.of(*rules) if self.crossers.get(t) == crosser]
        if len(found) != 1:
            raise ValueError(f"{shown(self.path)}: {len(found)} tags of {', '.join(rules)} set pedestrian {crosser} walking; one was wanted")
        return found[0]


_cache = {}


def tags(folder=FOLDER):
    key = ("tags", folder)
    if key not in _cache:
        _cache[key] = Tags(os.path.join(folder, TAGS))
    return _cache[key]


class Level(dict):
    """One level's definition: the file's keys, and where it stands (`k`, `where` for faults)."""

    def fault(self, key, message):
        return ValueError(f"{self.where}: '{key}': {message}")

    def need(self, key, kind, what):
        value = self.get(key)
        if not isinstance(value, kind) or isinstance(value, bool) and kind is not bool:
            raise self.fault(key, f"needs {what}")
        return value


def levels(mode, folder=FOLDER):
    """The mode's levels in their order (level index k is entry k), each checked for what every
    level of the mode must have: a title, a finish tag of its mode, a hint that fits."""
    key = (mode, folder)
    if key in _cache:
        return _cache[key]
    form = MODES[mode]
    path = os.path.join(folder, form["file"])
    where = shown(path)
    doc = read(path)
    entries = doc.get("levels") if isinstance(doc, dict) else None
    if not isinstance(entries, list) or not entries:
        raise ValueError(f"{where}: needs a \"levels\" list of at least one level")
    vocabulary = tags(folder)
    out, words = [], {}
    for k, entry in enumerate(entries):
        level = Level(entry if isinstance(entry, dict) else {})
        level.k = k
        level.where = f"{where}: {form['noun']} {k + 1}"
        if not isinstance(entry, dict):
            raise ValueError(f"{level.where}: must be an object")
        for name in entry:
            if name not in form["keys"]:
                raise level.fault(name, f"is no key of a {form['noun']} (its keys: {', '.join(form['keys'])})")
        level.need("title", str, "a text")
        finish = level.need("finish", str, "a tag")
        if vocabulary.rule(finish) not in form["finishes"]:
            raise level.fault("finish", f"\"{finish}\" is no finish of this mode in {shown(vocabulary.path)} "
                                        f"(its finishes are tagged {', '.join(vocabulary.of(*form['finishes']))})")
        if "hint" in entry:
            hint = entry["hint"]
            if not isinstance(hint, dict) or not isinstance(hint.get("slot"), int) or isinstance(hint.get("slot"), bool) \
                    or not isinstance(hint.get("seconds"), (int, float)) or hint["seconds"] <= 0:
                raise level.fault("hint", "needs a \"slot\" (a whole number) and \"seconds\" (above 0)")
            if ("title" in hint) != ("text" in hint):
                raise level.fault("hint", "gives its panel's words as a \"title\" and a \"text\", both or neither")
            if "title" in hint:
                if hint["slot"] in words:
                    raise level.fault("hint", f"panel {hint['slot']}'s words are given already by {words[hint['slot']]}")
                words[hint["slot"]] = f"{form['noun']} {k + 1}"
        out.append(level)
    for level in out:
        if "hint" in level and level["hint"]["slot"] not in words:
            raise level.fault("hint", f"panel {level['hint']['slot']} has no words: give it a \"title\" and a \"text\" on one of the levels that show it")
    _cache[key] = out
    return out


def hint_panels(mode, folder=FOLDER):
    """The hint panels of a mode, by slot: (slot, title, text), in slot order."""
    panels = {}
    for level in levels(mode, folder):
        hint = level.get("hint")
        if hint and "title" in hint:
            panels[hint["slot"]] = (hint["title"], hint["text"])
    return [(slot, *panels[slot]) for slot in sorted(panels)]
