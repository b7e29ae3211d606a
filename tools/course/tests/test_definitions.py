"""The levels' definitions as the generators read them: the files' comments and trailing commas,
and a fault named by file, level and key, as the game's content check names it."""

import json
import os
import shutil
import tempfile
import unittest

import definitions


def folder_with(mode, change):
    """A copy of content/levels with one mode's file changed: `change` edits its parsed levels."""
    tmp = tempfile.mkdtemp()
    shutil.copy(os.path.join(definitions.FOLDER, definitions.TAGS), tmp)
    levels = definitions.read(os.path.join(definitions.FOLDER, definitions.MODES[mode]["file"]))["levels"]
    change(levels)
    with open(os.path.join(tmp, definitions.MODES[mode]["file"]), "w", encoding="utf-8") as f:
        json.dump({"levels": levels}, f)
    return tmp


class ReadTests(unittest.TestCase):
    def test_comments_and_trailing_commas_are_read_as_the_game_reads_them(self):
        text = '{ // a comment\n "a": "x // not a comment", /* a\n block */ "b": [1, 2,],\n}\n'
        self.assertEqual({"a": "x // not a comment", "b": [1, 2]}, json.loads(definitions._strip(text)))
        # Lines are kept, so a fault's line is the file's own.
        self.assertEqual(text.count("\n"), definitions._strip(text).count("\n"))

    def test_every_mode_of_the_shipped_content_reads(self):
        for mode in definitions.MODES:
            with self.subTest(mode=mode):
                self.assertTrue(definitions.levels(mode))


class ReadmeTests(unittest.TestCase):
    def test_the_content_readme_explains_every_rule_and_every_key_of_a_level(self):
        with open(os.path.join(definitions.ROOT, "content", "README.md"), encoding="utf-8") as f:
            readme = f.read()
        for word in list(definitions.RULES) + [k for form in definitions.MODES.values() for k in form["keys"]]:
            with self.subTest(word=word):
                self.assertIn(f"`{word}`", readme)


class FaultTests(unittest.TestCase):
    def setUp(self):
        self.folders = []

    def tearDown(self):
        for f in self.folders:
            shutil.rmtree(f)

    def fault(self, mode, change):
        folder = folder_with(mode, change)
        self.folders.append(folder)
        with self.assertRaises(ValueError) as caught:
            definitions.levels(mode, folder)
        return str(caught.exception)

    CASES = [
        ("school", lambda L: L[3].update(finish="Pass4"), "lesson 4: 'finish': \"Pass4\" is no finish of this mode"),
        # A bay ends a parking level, not a lesson.
        ("school", lambda L: L[0].update(finish=definitions.tags().of("bay")[0]), "lesson 1: 'finish':"),
        ("pickdrop", lambda L: L[1].pop("title"), "level 2: 'title': needs a text"),
        ("parking", lambda L: L[2].update(hnit=L[0]["hint"]), "level 3: 'hnit': is no key of a level"),
        ("school", lambda L: L[1].update(hint=L[0]["hint"]), "lesson 2: 'hint': panel 1's words are given already by lesson 1"),
        ("school", lambda L: L[2]["hint"].pop("text"), "lesson 3: 'hint': gives its panel's words as a \"title\" and a \"text\""),
        ("school", lambda L: L[0]["hint"].update(slot=12), "lesson 2: 'hint': panel 1 has no words"),
    ]

    def test_a_fault_names_the_file_the_level_and_the_key(self):
        for mode, change, said in self.CASES:
            with self.subTest(said=said):
                message = self.fault(mode, change)
                self.assertIn(f"{definitions.MODES[mode]['file']}: {said}", message)


if __name__ == "__main__":
    unittest.main()
