"""The generator's check, which the test run uses to keep the committed course what it writes."""

import os
import tempfile
import unittest

from build_course import generated, DRIVES
from generated import differing, unwritten


class CheckTests(unittest.TestCase):
    def test_names_every_file_that_differs_is_missing_or_is_written_by_no_level(self):
        files = generated()
        with tempfile.TemporaryDirectory() as content:
            for rel, text in files.items():
                os.makedirs(os.path.dirname(os.path.join(content, rel)), exist_ok=True)
                with open(os.path.join(content, rel), "w", encoding="utf-8", newline="") as f:
                    f.write(text)
            self.assertEqual([], sorted(differing(content, files) + unwritten(content, files, DRIVES)))

            with open(os.path.join(content, DRIVES, "level3.json"), "a", encoding="utf-8") as f:
                f.write(" ")
            os.remove(os.path.join(content, DRIVES, "level5.json"))
            open(os.path.join(content, DRIVES, "level10.json"), "w").close()
            self.assertEqual(
                [(os.path.join(DRIVES, "level10.json"), "is written by no level"),
                 (os.path.join(DRIVES, "level3.json"), "differs"),
                 (os.path.join(DRIVES, "level5.json"), "is missing")],
                sorted(differing(content, files) + unwritten(content, files, DRIVES)))


if __name__ == "__main__":
    unittest.main()
