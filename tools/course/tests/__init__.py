"""Facts of the driving-school course that the generator must keep: run from the top of the clone

    python3 -m unittest discover -s tools/course/tests -t tools/course
"""
