#!/usr/bin/env python3
"""The town's and the car's sounds, synthesized: writes 16-bit mono 22 kHz .wav files into the
folder given, for make-town-sounds.sh to encode. Seeded, so a run writes the same samples.

  engine-loop     one second of a small four-cylinder at idle, seamless; the game pitches it
                  with the engine speed
  engine-load     the same engine under load, rougher and brighter: the game lays it over the
                  loop with the throttle
  engine-start    the starter turning the engine over, then the engine catching
  tyre-squeal     two seconds of rubber sliding, seamless; the game sets its volume from the slip
  indicator-tick  the relay's click; the game plays it lower for the lamp going dark
  thud            a dull knock of a bump, louder for a harder one
  ambient-town    twenty seconds of a quiet street: distant traffic, a passing car, birds
  ambient-carpark twenty seconds of an open car park: a low hum, a door, a far bird
"""
import math
import random
import struct
import sys
import wave

RATE = 22050
TAU = 2 * math.pi


def write(path, samples, peak=0.8):
    top = max(1e-9, max(abs(s) for s in samples))
    k = peak / top
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * k)) * 32767)) for s in samples))


def seamless(samples, length, fade):
    """The first `length` samples as a loop: the tail past `length` is cross-faded into the head,
    so the last sample runs on into the first without a click."""
    out = samples[:length]
    for i in range(fade):
        a = math.sin(0.5 * math.pi * i / fade)
        out[i] = out[i] * a + samples[length + i] * math.cos(0.5 * math.pi * i / fade)
    return out


class OnePole:
    """A one-pole low-pass: smooths noise into rumble."""

    def __init__(self, cutoff):
        self.a = math.exp(-TAU * cutoff / RATE)
        self.y = 0.0

    def __call__(self, x):
        self.y = (1 - self.a) * x + self.a * self.y
        return self.y


class Resonator:
    """A two-pole band-pass at a frequency: gives noise a pitch, as a tyre's squeal has."""

    def __init__(self, freq, q):
        self.set(freq, q)
        self.y1 = self.y2 = 0.0

    def set(self, freq, q):
        r = math.exp(-math.pi * freq / (q * RATE))
        self.b1 = 2 * r * math.cos(TAU * freq / RATE)
        self.b2 = -r * r
        self.g = 1 - r

    def __call__(self, x):
        y = self.g * x + self.b1 * self.y1 + self.b2 * self.y2
        self.y2, self.y1 = self.y1, y
        return y


ENGINE_MODES = [(95, 0.035, 1.0), (190, 0.02, 0.55), (420, 0.008, 0.3), (880, 0.004, 0.12)]
# Under load the exhaust barks: shorter, harder pulses with more of the upper resonances.
LOAD_MODES = [(95, 0.02, 0.6), (240, 0.012, 0.7), (610, 0.006, 0.6), (1250, 0.003, 0.45), (2300, 0.002, 0.2)]


def engine_loop(rnd, modes=ENGINE_MODES, rasp=0.18):
    # Four cylinders firing twice a revolution: 1000 rpm idle gives 33 pulses a second. Each
    # pulse rings the exhaust's resonances; a little spread between cylinders gives the beat.
    # The same seed gives the load layer the same firing times, so the two play in step.
    length, fade = RATE, RATE // 10
    n = length + fade
    out = [0.0] * n
    firing = 1000 / 60 * 2
    cylinders = [1.0, 0.86, 0.95, 0.8]
    pulse_len = int(0.05 * RATE)
    t0, k = 0.0, 0
    while t0 < n / RATE:
        start = int(t0 * RATE)
        amp = cylinders[k % 4] * (0.92 + 0.16 * rnd.random())
        for i in range(pulse_len):
            if start + i >= n:
                break
            t = i / RATE
            out[start + i] += amp * sum(a * math.exp(-t / d) * math.sin(TAU * f * t) for f, d, a in modes)
        t0 += 1 / firing * (0.985 + 0.03 * rnd.random())
        k += 1
    lp, rumble = OnePole(400 if rasp < 0.3 else 1800), OnePole(60)
    for i in range(n):
        out[i] += rasp * lp(rnd.uniform(-1, 1)) * (1 + out[i]) + 0.5 * rumble(rnd.uniform(-1, 1))
    return seamless(out, length, fade)


def engine_load(rnd):
    return engine_loop(rnd, LOAD_MODES, rasp=0.35)


def engine_start(rnd):
    # The starter turns the engine over slowly: a whine under a few heavy compression strokes;
    # then the cylinders catch, firing faster and faster up to a little over idle.
    n = int(0.9 * RATE)
    out = [0.0] * n
    crank = int(0.45 * RATE)
    whine = Resonator(320, 6)
    for i in range(crank):
        t = i / RATE
        stroke = 0.5 + 0.5 * math.sin(TAU * 9 * t) ** 2
        out[i] += 0.35 * whine(rnd.uniform(-1, 1)) * stroke * min(1, t / 0.03) * min(1, (crank - i) / 400)
        out[i] += 0.25 * math.sin(TAU * 90 * t) * stroke
    modes = [(95, 0.035, 1.0), (190, 0.02, 0.55), (420, 0.008, 0.3)]
    t0, rate = 0.42, 8.0
    while t0 < 0.9:
        start = int(t0 * RATE)
        for i in range(int(0.05 * RATE)):
            if start + i >= n:
                break
            t = i / RATE
            fade = 1 - 0.5 * max(0, (t0 - 0.6) / 0.3)
            out[start + i] += fade * sum(a * math.exp(-t / d) * math.sin(TAU * f * t) for f, d, a in modes)
        t0 += 1 / rate
        rate = min(45, rate * 1.35)
    for i in range(n - 800, n):
        out[i] *= (n - i) / 800
    return out


def tyre_squeal(rnd):
    length, fade = 2 * RATE, RATE // 5
    n = length + fade
    bands = [Resonator(900, 30), Resonator(1350, 40), Resonator(2100, 25)]
    hiss = Resonator(3000, 2)
    out = []
    for i in range(n):
        t = i / RATE
        wobble = math.sin(TAU * 3 * t) + 0.5 * math.sin(TAU * 7.3 * t + 1)
        bands[0].set(900 + 40 * wobble, 30)
        bands[1].set(1350 + 55 * wobble, 40)
        x = rnd.uniform(-1, 1)
        s = bands[0](x) * 1.0 + bands[1](x) * 0.6 + bands[2](x) * 0.25 + hiss(x) * 0.08
        out.append(s * (0.8 + 0.2 * math.sin(TAU * 11 * t)))
    return seamless(out, length, fade)


def indicator_tick(rnd):
    n = int(0.05 * RATE)
    body, click = Resonator(650, 8), Resonator(2600, 12)
    out = []
    for i in range(n):
        t = i / RATE
        x = rnd.uniform(-1, 1) if i < 40 else 0.0
        out.append((click(x) * 1.0 + body(x) * 0.7) * math.exp(-t / 0.012))
    return out


def thud(rnd):
    n = int(0.4 * RATE)
    lp = OnePole(300)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 55 + 60 * math.exp(-t / 0.03)
        phase += TAU * f / RATE
        out.append(math.sin(phase) * math.exp(-t / 0.09) + 0.9 * lp(rnd.uniform(-1, 1)) * math.exp(-t / 0.03))
    return out


def chirp(out, at, rnd, base):
    """A small bird's call: two to four quick falling whistles."""
    for k in range(rnd.randint(2, 4)):
        start = at + int(k * 0.13 * RATE)
        dur = int(rnd.uniform(0.05, 0.09) * RATE)
        f0 = base * rnd.uniform(0.9, 1.15)
        phase = 0.0
        for i in range(dur):
            if start + i >= len(out):
                return
            x = i / dur
            phase += TAU * f0 * (1.25 - 0.45 * x + 0.06 * math.sin(TAU * 30 * i / RATE)) / RATE
            out[start + i] += 0.09 * math.sin(phase) * math.sin(math.pi * x) ** 2


def passing_car(out, at, seconds, level, rnd):
    """A car passing at a distance: a swell of low noise that rises and fades."""
    lp = OnePole(250)
    n = int(seconds * RATE)
    for i in range(n):
        if at + i >= len(out):
            break
        x = i / n
        out[at + i] += level * lp(rnd.uniform(-1, 1)) * math.sin(math.pi * x) ** 3


def street_hum(n, rnd, cutoff, level):
    lp1, lp2 = OnePole(cutoff), OnePole(cutoff)
    out = []
    for i in range(n):
        t = i / RATE
        swell = 0.75 + 0.25 * math.sin(TAU * t / 7.0) + 0.1 * math.sin(TAU * t / 2.3)
        out.append(level * lp2(lp1(rnd.uniform(-1, 1))) * swell)
    return out


def ambient_town(rnd):
    length, fade = 20 * RATE, RATE
    n = length + fade
    out = street_hum(n, rnd, 180, 1.6)
    for at, secs in [(1.5, 4.5), (8.0, 3.5), (13.5, 5.0)]:
        passing_car(out, int(at * RATE), secs, 0.9, rnd)
    for at in [0.7, 3.9, 6.2, 9.8, 11.1, 15.4, 17.9]:
        chirp(out, int(at * RATE), rnd, rnd.choice([3200, 3800, 4400]))
    return seamless(out, length, fade)


def ambient_carpark(rnd):
    length, fade = 20 * RATE, RATE
    n = length + fade
    out = street_hum(n, rnd, 120, 1.4)
    passing_car(out, int(5 * RATE), 6.0, 0.6, rnd)
    door = thud(rnd)
    for at in [3.2, 14.1]:
        s = int(at * RATE)
        for i, v in enumerate(door):
            if s + i < n:
                out[s + i] += 0.05 * v
    for at in [9.5, 17.2]:
        chirp(out, int(at * RATE), rnd, 3600)
    return seamless(out, length, fade)


SOUNDS = {
    "engine-loop": (engine_loop, 0.8),
    "engine-load": (engine_load, 0.8),
    "engine-start": (engine_start, 0.8),
    "tyre-squeal": (tyre_squeal, 0.7),
    "indicator-tick": (indicator_tick, 0.7),
    "thud": (thud, 0.85),
    "ambient-town": (ambient_town, 0.5),
    "ambient-carpark": (ambient_carpark, 0.45),
}


def main():
    folder = sys.argv[1]
    for name, (make, peak) in SOUNDS.items():
        seed = "engine-loop" if name == "engine-load" else name
        write(f"{folder}/{name}.wav", make(random.Random(seed)), peak)


if __name__ == "__main__":
    main()
