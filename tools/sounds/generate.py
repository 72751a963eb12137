#!/usr/bin/env python3
"""Builds the game's sound clips and sound tables from sounds.json.

sox makes every tone, noise and effect; this script only arranges them in time (mixing sample buffers) and
writes the results:
  content/Audio/Clips/<Category>/<name>.wav   short effects (16-bit mono, 22.05 kHz, under 50 KB)
  content/Audio/Clips/<Category>/<name>.ogg   longer jingles and the music and ambiance loops
  content/Audio/<Category>.json               the sound tables, one row per name of sounds.json

Usage: python3 tools/sounds/generate.py [name ...]   (names limit which clips are rebuilt; tables are always written)
       python3 tools/sounds/generate.py --check      (builds everything elsewhere, writes nothing here, and fails
                                                      naming each file that differs or is no longer made)
"""

from __future__ import annotations

import bisect
import json
import math
import random
import re
import shutil
import subprocess
import sys
import tempfile
from array import array
from functools import lru_cache
from itertools import repeat
from operator import add, mul
from pathlib import Path

RATE = 22050
REPO = Path(__file__).resolve().parents[2]
LIST_FILE = Path(__file__).resolve().with_name("sounds.json")
AUDIO = REPO / "content" / "Audio"
CLIPS = AUDIO / "Clips"

MAX_WAV_BYTES = 50_000
PEAK_DB = -3.0
LOOP_SECONDS = (20.0, 40.0)

RAW = ["-t", "raw", "-e", "floating-point", "-b", "32", "-c", "1", "-L"]
# -R seeds sox's random numbers the same way every run, so the outputs only change when a recipe does.
SOX = ["sox", "-R", "-D", "-V1"]

Samples = array


# ---- sox ------------------------------------------------------------------------------------------------------

def _num(value: float) -> str:
    return f"{value:.6f}".rstrip("0").rstrip(".") if isinstance(value, float) else str(value)


def _run(args: list[str], data: bytes | None = None) -> bytes:
    result = subprocess.run(args, input=data, capture_output=True)
    if result.returncode != 0:
        raise RuntimeError(f"{' '.join(args)}\n{result.stderr.decode(errors='replace')}")
    return result.stdout


def _floats(raw: bytes) -> Samples:
    out = array("f")
    out.frombytes(raw)
    if sys.byteorder != "little":
        out.byteswap()
    return out


def _bytes(samples: Samples) -> bytes:
    if sys.byteorder == "little":
        return samples.tobytes()
    swapped = array("f", samples)
    swapped.byteswap()
    return swapped.tobytes()


_tone_cache: dict[tuple, Samples] = {}


def tone(seconds: float, voices: list[tuple], *effects, rate: int = RATE) -> Samples:
    """One sox synth run: voices are (wave, frequency or "a:b" sweep, gain), mixed to one channel."""
    key = (seconds, tuple(voices), effects, rate)
    if key in _tone_cache:
        return _tone_cache[key]
    synth = ["synth", _num(seconds)]
    gains = []
    for index, (wave, freq, gain) in enumerate(voices, start=1):
        synth.append(wave)
        if freq is not None:
            synth.append(freq if isinstance(freq, str) else _num(float(freq)))
        gains.append(f"{index}v{_num(float(gain))}")
    args = [*SOX, "-r", str(rate), "-c", str(len(voices)), "-n", *RAW, "-r", str(RATE), "-",
            *synth, "remix", ",".join(gains), *[_num(e) if isinstance(e, float) else str(e) for e in effects]]
    result = _floats(_run(args))
    _tone_cache[key] = result
    return result


def noise(seconds: float, color: str = "whitenoise", *effects, seed: int = 0) -> Samples:
    # Every sox run draws the same random numbers, so a seed skips a different stretch of them.
    skip = seed * 0.173
    return tone(seconds + skip, [(color, None, 1)], "trim", _num(skip), *effects)


def fx(samples: Samples, *effects) -> Samples:
    """Runs a buffer through a sox effects chain."""
    args = [*SOX, *RAW, "-r", str(RATE), "-", *RAW, "-r", str(RATE), "-", *[_num(e) if isinstance(e, float) else str(e) for e in effects]]
    return _floats(_run(args, _bytes(samples)))


# ---- buffers --------------------------------------------------------------------------------------------------

def silence(seconds: float) -> Samples:
    return array("f", bytes(4 * round(seconds * RATE)))


class Mix:
    """A buffer that sounds are added into at times in seconds."""

    def __init__(self, seconds: float):
        self.buf = silence(seconds)

    def add(self, sound: Samples, at: float, gain: float = 1.0) -> "Mix":
        start = round(at * RATE)
        end = min(len(self.buf), start + len(sound))
        if end <= start:
            return self
        part = sound[: end - start]
        if gain != 1.0:
            part = array("f", map(mul, part, repeat(gain)))
        self.buf[start:end] = array("f", map(add, self.buf[start:end], part))
        return self


def decay(samples: Samples, tau: float, attack: float = 0.001) -> Samples:
    """Linear attack then exponential decay with time constant tau; sox has no exponential envelope."""
    n = len(samples)
    rise = max(1, round(attack * RATE))
    step = math.exp(-1.0 / (tau * RATE))
    env = array("f", bytes(4 * n))
    level = 1.0
    for i in range(n):
        if i < rise:
            env[i] = i / rise
        else:
            env[i] = level
            level *= step
    return array("f", map(mul, samples, env))


def peak(samples: Samples) -> float:
    return max(max(samples, default=0.0), -min(samples, default=0.0))


def trim_tail(samples: Samples, floor_db: float = -60.0) -> Samples:
    limit = peak(samples) * 10 ** (floor_db / 20)
    end = len(samples)
    while end > 1 and abs(samples[end - 1]) < limit:
        end -= 1
    return samples[:end]


# ---- instruments ----------------------------------------------------------------------------------------------

_NOTES = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def hz(note: str | float) -> float:
    if not isinstance(note, str):
        return float(note)
    match = re.fullmatch(r"([A-G])([#b]?)(-?\d)", note)
    if match is None:
        raise ValueError(note)
    step = _NOTES[match[1]] + {"#": 1, "b": -1, "": 0}[match[2]]
    midi = 12 * (int(match[3]) + 1) + step
    return 440.0 * 2 ** ((midi - 69) / 12)


# Cached: the loops play the same notes many times over.
@lru_cache(maxsize=None)
def bell(note, seconds: float = 1.0, bright: float = 1.0) -> Samples:
    f = hz(note)
    m = Mix(seconds)
    for ratio, gain, life in ((1.0, 1.0, 0.35), (2.0, 0.45 * bright, 0.2), (3.0, 0.22 * bright, 0.12),
                              (4.16, 0.14 * bright, 0.07), (5.43, 0.08 * bright, 0.05)):
        if f * ratio < RATE / 2 - 500:
            m.add(decay(tone(seconds, [("sine", f * ratio, 1)]), life * seconds, 0.002), 0, gain)
    return m.buf


def pluck(note, seconds: float = 1.0, *effects) -> Samples:
    return tone(seconds, [("pluck", hz(note), 1)], "lowpass", 3500, *effects, rate=44100)


def brass(note, seconds: float, attack: float = 0.03, release: float = 0.12, cutoff: float = 1600) -> Samples:
    f = hz(note)
    return tone(seconds, [("sawtooth", f, 0.5), ("sawtooth", f * 1.004, 0.4), ("square", f * 0.998, 0.15)],
                "lowpass", cutoff, "lowpass", cutoff * 1.5, "fade", "h", attack, 0, release)


def pad(notes, seconds: float, attack: float = 0.9, release: float = 1.2, cutoff: float = 900) -> Samples:
    voices = []
    for note in notes:
        f = hz(note)
        voices += [("triangle", f, 0.5), ("sawtooth", f * 1.003, 0.18), ("sine", f * 0.5, 0.2)]
    return tone(seconds, voices, "lowpass", cutoff, "fade", "q", attack, 0, release)


def bass(note, seconds: float, release: float = 0.5) -> Samples:
    f = hz(note)
    return tone(seconds, [("sine", f, 0.8), ("triangle", f, 0.35), ("sine", f * 2, 0.1)],
                "lowpass", 700, "fade", "h", 0.02, 0, release)


@lru_cache(maxsize=None)
def snare(seed: int = 0, seconds: float = 0.25) -> Samples:
    m = Mix(seconds)
    m.add(decay(noise(seconds, "whitenoise", "highpass", 1200, "lowpass", 7000, seed=seed), 0.05), 0, 0.8)
    m.add(decay(tone(seconds, [("sine", "210:170", 1)]), 0.03), 0, 0.5)
    return m.buf


@lru_cache(maxsize=None)
def tom(note="D2", seconds: float = 0.6) -> Samples:
    f = hz(note)
    m = Mix(seconds)
    m.add(decay(tone(seconds, [("sine", f"{_num(f * 1.5)}:{_num(f)}", 1)]), 0.16), 0, 1.0)
    m.add(decay(noise(seconds, "brownnoise", "lowpass", 700, seed=3), 0.04), 0, 0.5)
    return m.buf


@lru_cache(maxsize=None)
def kick(seconds: float = 0.35) -> Samples:
    m = Mix(seconds)
    m.add(decay(tone(seconds, [("sine", "120:45", 1)]), 0.09), 0, 1.0)
    m.add(decay(noise(seconds, "whitenoise", "lowpass", 2000, seed=5), 0.006), 0, 0.3)
    return m.buf


@lru_cache(maxsize=None)
def cymbal(seconds: float = 1.6, seed: int = 7) -> Samples:
    return decay(noise(seconds, "whitenoise", "highpass", 4500, seed=seed), seconds / 4)


@lru_cache(maxsize=None)
def knock(low: float = 220, seconds: float = 0.2, seed: int = 0) -> Samples:
    m = Mix(seconds)
    m.add(decay(tone(seconds, [("sine", f"{_num(low)}:{_num(low * 0.72)}", 1)]), 0.04), 0, 1.0)
    m.add(decay(noise(seconds, "whitenoise", "highpass", 800, "lowpass", 2500, seed=seed), 0.012), 0, 0.7)
    return m.buf


def swish(seconds: float, low: float, high: float, rise: float, seed: int = 0, color: str = "pinknoise") -> Samples:
    return noise(seconds, color, "highpass", low, "lowpass", high, "fade", "q", rise, 0, seconds - rise, seed=seed)


def roll(m: Mix, start: float, length: float, spacing: float, gain_from: float, gain_to: float) -> None:
    count = max(1, int(length / spacing))
    for i in range(count):
        gain = gain_from + (gain_to - gain_from) * i / max(1, count - 1)
        m.add(snare(i % 4, 0.2), start + i * spacing, gain)


# ---- one-shot recipes -----------------------------------------------------------------------------------------

RECIPES: dict[str, callable] = {}


def recipe(name: str):
    def register(func):
        RECIPES[name] = func
        return func
    return register


@recipe("click1")
def _click1():
    m = Mix(0.07)
    m.add(decay(noise(0.03, "whitenoise", "highpass", 2000, "lowpass", 8000), 0.004), 0, 0.6)
    m.add(decay(tone(0.06, [("sine", "1500:900", 1)]), 0.012), 0, 1.0)
    return m.buf


@recipe("click2")
def _click2():
    m = Mix(0.09)
    m.add(decay(tone(0.08, [("sine", "750:520", 1)]), 0.016), 0, 1.0)
    m.add(decay(tone(0.08, [("triangle", 1500, 1)]), 0.006), 0, 0.3)
    m.add(decay(noise(0.03, "whitenoise", "highpass", 900, "lowpass", 3000, seed=1), 0.003), 0, 0.4)
    return m.buf


@recipe("click3")
def _click3():
    m = Mix(0.08)
    m.add(decay(tone(0.03, [("sine", 2400, 1)]), 0.004), 0, 0.8)
    m.add(decay(noise(0.02, "whitenoise", "highpass", 3000, seed=2), 0.002), 0, 0.3)
    m.add(decay(tone(0.04, [("sine", 1800, 1)]), 0.005), 0.035, 1.0)
    return m.buf


@recipe("button2")
def _button2():
    m = Mix(0.16)
    m.add(decay(tone(0.15, [("sine", "420:780", 1)]), 0.04, 0.005), 0, 1.0)
    m.add(decay(tone(0.15, [("sine", "840:1560", 1)]), 0.02, 0.005), 0, 0.15)
    return m.buf


@recipe("card")
def _card():
    m = Mix(0.26)
    m.add(swish(0.2, 1500, 6000, 0.08, seed=3), 0, 1.0)
    m.add(decay(noise(0.03, "whitenoise", "highpass", 2500, seed=4), 0.004), 0.19, 0.5)
    return m.buf


@recipe("error")
def _error():
    m = Mix(0.34)
    buzz = tone(0.13, [("square", 98, 0.6), ("sawtooth", 104, 0.5)], "lowpass", 900, "fade", "h", 0.005, 0, 0.03)
    m.add(buzz, 0, 1.0).add(buzz, 0.18, 1.0)
    return m.buf


@recipe("drum")
def _drum():
    m = Mix(0.95)
    for i, gain in enumerate((0.35, 0.45, 0.55, 0.65)):
        m.add(snare(i, 0.15), i * 0.07, gain)
    m.add(snare(4, 0.4), 0.32, 1.0).add(tom("D2", 0.6), 0.32, 0.9)
    return fx(m.buf, "reverb", 20, 50, 40)


@recipe("territoryClick")
def _territory_click():
    m = Mix(0.1)
    m.add(decay(tone(0.09, [("sine", "660:520", 1)]), 0.02), 0, 1.0)
    m.add(decay(tone(0.05, [("sine", 1320, 1)]), 0.01), 0, 0.3)
    m.add(decay(noise(0.02, "pinknoise", "highpass", 1000, seed=5), 0.003), 0, 0.25)
    return m.buf


@recipe("battleWon")
def _battle_won():
    m = Mix(2.8)
    for at, note, length in ((0.0, "G4", 0.11), (0.13, "G4", 0.11), (0.26, "G4", 0.11), (0.39, "C5", 0.3),
                             (0.72, "E5", 0.16), (0.9, "G5", 0.2)):
        m.add(brass(note, length), at, 0.8)
    for note in ("C4", "G4", "C5", "E5", "G5"):
        m.add(brass(note, 1.3, 0.04, 0.6), 1.12, 0.4)
    m.add(tom("C2", 0.8), 0.39, 0.7).add(tom("G2", 0.8), 1.12, 1.0).add(cymbal(1.6), 1.12, 0.35)
    return fx(m.buf, "reverb", 40, 50, 70)


@recipe("battleLost")
def _battle_lost():
    m = Mix(3.0)
    for at, note in ((0.0, "E4"), (0.45, "D4"), (0.9, "C4")):
        m.add(brass(note, 0.42, 0.06, 0.2, 1100), at, 0.7)
    m.add(pad(["A2", "C3", "E3"], 1.6, 0.15, 0.9), 1.35, 0.9).add(brass("A3", 1.4, 0.1, 0.8, 900), 1.35, 0.4)
    m.add(tom("A1", 0.9), 1.35, 0.8).add(tom("A1", 0.9), 2.05, 0.5)
    return fx(m.buf, "reverb", 50, 60, 70)


@recipe("territoryCaptured")
def _territory_captured():
    m = Mix(0.95)
    m.add(tom("D2", 0.5), 0, 0.9).add(snare(1, 0.3), 0, 0.5)
    m.add(brass("G4", 0.12), 0.06, 0.8).add(brass("C5", 0.5, 0.03, 0.25), 0.2, 0.8)
    return fx(m.buf, "reverb", 30, 50, 50)


@recipe("territoryLost")
def _territory_lost():
    m = Mix(1.0)
    m.add(brass("E4", 0.26, 0.04, 0.1, 1200), 0, 0.8).add(brass("A3", 0.6, 0.04, 0.35, 1000), 0.3, 0.8)
    m.add(tom("A1", 0.6), 0.3, 0.6)
    return fx(m.buf, "reverb", 30, 50, 50)


@recipe("blobClick")
def _blob_click():
    m = Mix(0.2)
    m.add(decay(tone(0.18, [("sine", "260:540", 1), ("sine", "520:1080", 0.15)]), 0.05, 0.004), 0, 1.0)
    m.add(decay(noise(0.02, "pinknoise", "lowpass", 2000, seed=6), 0.003), 0, 0.2)
    return m.buf


@recipe("unitPut")
def _unit_put():
    m = Mix(0.26)
    m.add(decay(tone(0.25, [("sine", "140:60", 1)]), 0.06), 0, 1.0)
    m.add(decay(noise(0.1, "brownnoise", "lowpass", 500, seed=7), 0.03), 0, 0.6)
    m.add(decay(noise(0.02, "whitenoise", "highpass", 1500, seed=8), 0.003), 0, 0.2)
    return m.buf


@recipe("battleCreated")
def _battle_created():
    m = Mix(1.05)
    m.add(tom("C2", 0.6), 0, 1.0).add(tom("C2", 0.6), 0.18, 0.8)
    m.add(brass("G3", 0.65, 0.08, 0.3, 900), 0.36, 0.6).add(brass("D4", 0.65, 0.08, 0.3, 900), 0.36, 0.3)
    return fx(m.buf, "reverb", 30, 50, 50)


@recipe("unlock")
def _unlock():
    m = Mix(1.0)
    for i, note in enumerate(("G5", "C6", "E6")):
        m.add(bell(note, 0.7), i * 0.08, 0.7)
    m.add(bell("G6", 0.75, 0.6), 0.24, 0.5)
    return fx(m.buf, "reverb", 30, 40, 40)


@recipe("coin")
def _coin():
    m = Mix(0.55)
    m.add(bell("B5", 0.12, 1.2), 0, 0.8).add(bell("E6", 0.48, 1.2), 0.07, 1.0)
    return m.buf


@recipe("coin2")
def _coin2():
    rng = random.Random(2)
    m = Mix(0.62)
    for i, at in enumerate((0.0, 0.05, 0.1, 0.16, 0.23, 0.3)):
        m.add(bell(rng.uniform(2000, 3200), 0.3, 1.3), at, 0.75 - i * 0.08)
    return m.buf


@recipe("questComplete")
def _quest_complete():
    m = Mix(1.8)
    for i, note in enumerate(("C5", "E5", "G5", "C6")):
        m.add(pluck(note, 0.6), i * 0.1, 0.7)
    for note in ("C6", "E6", "G6"):
        m.add(bell(note, 1.3), 0.45, 0.5)
    return fx(m.buf, "reverb", 40, 40, 60)


@recipe("revealed")
def _revealed():
    m = Mix(1.05)
    m.add(swish(0.45, 600, 5000, 0.4, seed=9), 0, 0.5)
    m.add(tone(0.45, [("triangle", "300:1200", 1)], "fade", "q", 0.4, 0, 0.05), 0, 0.25)
    m.add(bell("E6", 0.6), 0.4, 0.7).add(bell("B6", 0.6, 0.7), 0.42, 0.4)
    return fx(m.buf, "reverb", 30, 40, 40)


@recipe("levelUp")
def _level_up():
    m = Mix(1.45)
    for i, note in enumerate(("C5", "E5", "G5", "C6", "E6", "G6")):
        m.add(tone(0.16, [("square", hz(note), 0.4), ("triangle", hz(note), 0.6)], "lowpass", 4000,
                   "fade", "h", 0.005, 0, 0.08), i * 0.07, 0.6)
    m.add(bell("C7", 0.9), 0.42, 0.6)
    m.add(pad(["C5", "E5", "G5"], 0.9, 0.02, 0.7, 2500), 0.42, 0.5)
    return fx(m.buf, "reverb", 30, 40, 50)


@recipe("wear_on")
def _wear_on():
    m = Mix(0.36)
    m.add(swish(0.18, 2000, 5000, 0.14, seed=10), 0, 0.7)
    m.add(decay(tone(0.12, [("sine", "500:900", 1)]), 0.03, 0.003), 0.18, 1.0)
    return m.buf


@recipe("wear_off")
def _wear_off():
    m = Mix(0.32)
    m.add(swish(0.16, 1800, 4500, 0.04, seed=11), 0, 0.7)
    m.add(decay(tone(0.12, [("sine", "800:450", 1)]), 0.03, 0.003), 0.14, 1.0)
    return m.buf


@recipe("shop")
def _shop():
    m = Mix(0.95)
    m.add(bell("G6", 0.6, 1.4), 0, 0.9).add(bell("G6", 0.75, 1.4), 0.15, 0.8)
    return fx(m.buf, "reverb", 20, 40, 30)


@recipe("place-build")
def _place_build():
    m = Mix(0.45)
    m.add(knock(220, 0.2, 1), 0, 1.0).add(knock(200, 0.25, 2), 0.16, 0.9)
    return m.buf


@recipe("building_built")
def _building_built():
    m = Mix(1.7)
    for i in range(3):
        m.add(knock(220 - i * 10, 0.2, i), i * 0.15, 0.9)
    for note in ("C4", "E4", "G4", "C5"):
        m.add(brass(note, 1.0, 0.03, 0.55), 0.5, 0.4)
    m.add(bell("C6", 1.0), 0.5, 0.4)
    return fx(m.buf, "reverb", 30, 50, 50)


@recipe("purchase_complete")
def _purchase_complete():
    m = Mix(1.0)
    m.add(decay(noise(0.12, "whitenoise", "highpass", 600, "lowpass", 4000, seed=12), 0.03), 0, 0.5)
    m.add(knock(300, 0.1, 3), 0.05, 0.5)
    m.add(bell("C7", 0.8, 0.8), 0.08, 0.7).add(bell("E7", 0.7, 0.6), 0.09, 0.4)
    for i, at in enumerate((0.3, 0.36, 0.43)):
        m.add(bell(2400 + i * 350, 0.25, 1.3), at, 0.4)
    return fx(m.buf, "reverb", 20, 40, 30)


@recipe("recruitCompleted")
def _recruit_completed():
    m = Mix(1.4)
    roll(m, 0, 0.3, 0.05, 0.3, 0.6)
    for at, note, length in ((0.35, "G4", 0.14), (0.5, "C5", 0.14), (0.65, "E5", 0.14), (0.8, "G5", 0.45)):
        m.add(brass(note, length, 0.02, 0.08 if length < 0.2 else 0.25), at, 0.8)
    m.add(tom("C2", 0.5), 0.8, 0.6)
    return fx(m.buf, "reverb", 30, 50, 50)


@recipe("rebellion")
def _rebellion():
    m = Mix(1.35)
    stab = [brass(n, 0.2, 0.01, 0.08, 1300) for n in ("C3", "Eb3", "G3")]
    for at in (0.0, 0.25):
        for voice in stab:
            m.add(voice, at, 0.5)
        m.add(tom("C2", 0.4), at, 0.8)
    for note in ("Db3", "G3", "C4"):
        m.add(brass(note, 0.75, 0.02, 0.4, 1300), 0.5, 0.45)
    m.add(tom("G1", 0.8), 0.5, 1.0)
    return fx(m.buf, "reverb", 30, 50, 50)


@recipe("drum_legendary")
def _drum_legendary():
    m = Mix(2.9)
    roll(m, 0, 1.2, 0.05, 0.15, 0.8)
    m.add(tom("G1", 0.9), 1.2, 1.0).add(cymbal(1.7, 13), 1.2, 0.5)
    for note in ("C4", "G4", "C5", "E5", "G5"):
        m.add(brass(note, 1.2, 0.03, 0.7), 1.2, 0.35)
    m.add(bell("C7", 1.4), 1.22, 0.4).add(bell("G6", 1.4), 1.3, 0.3)
    return fx(m.buf, "reverb", 40, 50, 70)


def musket(seed: int, cutoff: float, body: str, echo: bool) -> Samples:
    m = Mix(0.65)
    m.add(decay(noise(0.4, "whitenoise", "highpass", 300, "lowpass", cutoff, seed=seed), 0.035, 0.0005), 0, 1.0)
    m.add(decay(tone(0.3, [("sine", body, 1)]), 0.07), 0, 0.6)
    m.add(decay(noise(0.5, "brownnoise", "lowpass", 800, seed=seed + 1), 0.12, 0.01), 0.01, 0.35)
    return fx(m.buf, "reverb", 35, 60, 30) if echo else m.buf


@recipe("musket_1")
def _musket_1():
    return musket(20, 6000, "95:50", False)


@recipe("musket_2")
def _musket_2():
    return musket(22, 4500, "85:45", False)


@recipe("musket_3")
def _musket_3():
    return musket(24, 6500, "100:55", True)


@recipe("musket_4")
def _musket_4():
    return musket(26, 4000, "80:42", True)


def cannon(seed: int, low: str) -> Samples:
    m = Mix(1.0)
    m.add(decay(noise(0.05, "whitenoise", "lowpass", 3000, seed=seed), 0.01, 0.0005), 0, 0.6)
    m.add(decay(tone(0.95, [("sine", low, 1)]), 0.28), 0, 1.0)
    m.add(decay(noise(0.95, "brownnoise", "lowpass", 500, seed=seed + 1), 0.3, 0.004), 0, 0.8)
    return fx(m.buf, "reverb", 45, 70, 60)


@recipe("cannon_1")
def _cannon_1():
    return cannon(30, "65:38")


@recipe("cannon_2")
def _cannon_2():
    return cannon(32, "52:30")


def sword(seed: int, base: float) -> Samples:
    m = Mix(0.7)
    m.add(decay(noise(0.08, "whitenoise", "highpass", 3000, seed=seed), 0.02, 0.001), 0, 0.5)
    for ratio, gain, life in ((1.0, 1.0, 0.3), (2.37, 0.6, 0.18), (3.69, 0.4, 0.12), (5.08, 0.25, 0.08)):
        m.add(decay(tone(0.7, [("sine", base * ratio, 1)]), life, 0.001), 0, gain * 0.6)
    return fx(m.buf, "reverb", 20, 40, 30)


@recipe("sword_1")
def _sword_1():
    return sword(40, 1180)


@recipe("sword_2")
def _sword_2():
    return sword(42, 1420)


@recipe("bow_1")
def _bow_1():
    m = Mix(0.42)
    m.add(pluck("G2", 0.35), 0, 1.0)
    m.add(swish(0.22, 800, 4000, 0.05, seed=44), 0.03, 0.4)
    return m.buf


@recipe("axe_1")
def _axe_1():
    m = Mix(0.45)
    m.add(swish(0.22, 400, 3000, 0.18, seed=46), 0, 0.6)
    m.add(knock(180, 0.22, 47), 0.2, 1.0)
    return m.buf


@recipe("editor_brush")
def _editor_brush():
    return swish(0.12, 1500, 4000, 0.04, seed=50)


@recipe("editor_erase")
def _editor_erase():
    return noise(0.18, "brownnoise", "highpass", 400, "lowpass", 2000, "tremolo", 40, 60, "fade", "q", 0.02, 0, 0.06, seed=51)


@recipe("alliance")
def _alliance():
    m = Mix(1.7)
    for note in ("F3", "A3", "C4", "F4"):
        m.add(brass(note, 1.1, 0.12, 0.6, 1100), 0, 0.35)
    m.add(pad(["F3", "C4", "A4"], 1.3, 0.15, 0.8), 0, 0.5)
    m.add(bell("A5", 1.0), 0.15, 0.4).add(bell("C6", 1.0), 0.35, 0.4)
    return fx(m.buf, "reverb", 40, 50, 60)


@recipe("drum2")
def _drum2():
    m = Mix(0.75)
    m.add(tom("E2", 0.5), 0, 1.0).add(snare(14, 0.3), 0, 0.5)
    m.add(tom("E2", 0.5), 0.22, 0.9).add(snare(15, 0.3), 0.22, 0.5)
    return fx(m.buf, "reverb", 25, 50, 40)


@recipe("coalitionCreated")
def _coalition_created():
    m = Mix(1.7)
    for i in range(3):
        m.add(tom("D2", 0.4), i * 0.2, 0.8).add(snare(16 + i, 0.25), i * 0.2, 0.5)
    for note in ("D3", "A3", "D4", "F#4"):
        m.add(brass(note, 0.9, 0.03, 0.5), 0.6, 0.4)
    m.add(tom("D2", 0.7), 0.6, 0.9)
    return fx(m.buf, "reverb", 35, 50, 60)


@recipe("warDeclaration")
def _war_declaration():
    m = Mix(1.9)
    for i in range(8):
        m.add(tom("A1", 0.3), i * 0.05, 0.3 + i * 0.07)
    for note in ("D3", "F3", "A3", "D4"):
        m.add(brass(note, 0.95, 0.02, 0.55, 1200), 0.45, 0.45)
    m.add(tom("D2", 0.9), 0.45, 1.0).add(cymbal(1.3, 18), 0.45, 0.35)
    return fx(m.buf, "reverb", 40, 50, 70)


@recipe("peaceTreaty")
def _peace_treaty():
    m = Mix(1.7)
    for i, note in enumerate(("C4", "E4", "G4", "C5", "E5")):
        m.add(pluck(note, 1.0), i * 0.09, 0.6)
    m.add(pad(["C4", "E4", "G4"], 1.4, 0.3, 0.9), 0.1, 0.5)
    return fx(m.buf, "reverb", 50, 50, 70)


@recipe("countryGone")
def _country_gone():
    m = Mix(1.9)
    for i, note in enumerate(("E4", "D4", "C4", "A3")):
        m.add(pluck(note, 0.9), i * 0.25, 0.7)
    m.add(pad(["A2", "C3", "E3"], 1.6, 0.4, 1.0, 700), 0.1, 0.6)
    return fx(m.buf, "reverb", 50, 60, 70)


@recipe("countryEntered")
def _country_entered():
    m = Mix(1.6)
    for at, note, length in ((0.0, "C5", 0.1), (0.12, "C5", 0.1), (0.25, "G5", 0.45)):
        m.add(brass(note, length, 0.015, 0.06 if length < 0.2 else 0.25, 2000), at, 0.8)
    for note in ("C4", "E4", "G4", "C5"):
        m.add(brass(note, 0.8, 0.05, 0.5), 0.72, 0.35)
    m.add(bell("E6", 0.8), 0.72, 0.3)
    return fx(m.buf, "reverb", 35, 50, 60)


@recipe("worldEventEmsDispatch")
def _world_event_ems_dispatch():
    m = Mix(3.2)
    for i, at in enumerate((0.0, 0.09, 0.18, 0.42, 0.51, 0.75, 0.84, 0.93)):
        m.add(knock(1400 + 80 * (i % 2), 0.06, seed=30 + i), at, 0.45)
    for note in ("D3", "F3", "A3"):
        m.add(brass(note, 2.0, 0.6, 0.8, 1100), 0.9, 0.35)
    m.add(tom("D2", 0.9), 2.0, 0.7)
    return fx(m.buf, "reverb", 40, 50, 60)


@recipe("worldEventMeijiRestoration")
def _world_event_meiji_restoration():
    m = Mix(3.2)
    for i, note in enumerate(("D4", "E4", "G4", "A4", "B4", "D5", "E5")):
        m.add(pluck(note, 0.7), i * 0.12, 0.55)
    for note in ("G3", "B3", "D4", "G4"):
        m.add(brass(note, 1.6, 0.05, 0.9, 1800), 1.0, 0.35)
    m.add(bell("D6", 1.2), 1.0, 0.3)
    return fx(m.buf, "reverb", 45, 50, 70)


@recipe("worldEventNapoleonicWars")
def _world_event_napoleonic_wars():
    m = Mix(3.2)
    for i, at in enumerate((0.0, 0.15, 0.3, 0.375, 0.45, 0.6, 0.75, 0.825)):
        m.add(snare(40 + i, 0.2), at, 0.5 + 0.05 * (i % 3))
    for at, note, length in ((0.95, "F4", 0.15), (1.12, "Bb4", 0.15), (1.29, "D5", 0.15), (1.46, "F5", 0.6)):
        m.add(brass(note, length, 0.015, 0.08 if length < 0.2 else 0.3, 2200), at, 0.7)
    for note in ("Bb3", "D4", "F4", "Bb4"):
        m.add(brass(note, 1.2, 0.04, 0.7), 2.0, 0.3)
    m.add(cymbal(1.2, seed=9), 2.0, 0.25)
    return fx(m.buf, "reverb", 35, 50, 60)


@recipe("worldEventSerbianIndependence")
def _world_event_serbian_independence():
    m = Mix(3.2)
    m.add(musket(51, 2600, "90:48", False), 0.0, 0.7)
    m.add(musket(52, 2400, "85:45", False), 0.35, 0.6)
    for at, note, length in ((0.9, "D4", 0.25), (1.15, "G4", 0.25), (1.4, "B4", 0.25), (1.65, "D5", 0.8)):
        m.add(brass(note, length, 0.03, 0.3, 1500), at, 0.65)
    m.add(pad(["G3", "B3", "D4"], 1.4, 0.3, 0.8), 1.65, 0.4)
    return fx(m.buf, "reverb", 45, 50, 70)


@recipe("worldEventSevenWeeksWar")
def _world_event_seven_weeks_war():
    m = Mix(3.2)
    for i in range(6):
        m.add(tom("A1" if i % 2 == 0 else "E2", 0.35), i * 0.18, 0.55 + 0.06 * i)
    for note in ("A3", "C4", "E4"):
        m.add(brass(note, 0.8, 0.03, 0.4, 1400), 1.1, 0.35)
    for note in ("G#3", "B3", "E4"):
        m.add(brass(note, 1.2, 0.03, 0.7, 1400), 1.95, 0.35)
    m.add(cymbal(1.2, seed=11), 1.95, 0.3)
    return fx(m.buf, "reverb", 35, 50, 60)


@recipe("worldEventGermanUnification")
def _world_event_german_unification():
    m = Mix(3.4)
    for at, chord in ((0.0, ("C3", "E3", "G3", "C4")), (0.7, ("F3", "A3", "C4", "F4")), (1.4, ("G3", "B3", "D4", "G4")), (2.1, ("C3", "E3", "G3", "C4", "E4"))):
        for note in chord:
            m.add(brass(note, 0.75 if at < 2 else 1.2, 0.05, 0.35, 1300), at, 0.3)
        m.add(tom("C2", 0.6), at, 0.6)
    m.add(bell("C6", 1.2), 2.1, 0.35)
    return fx(m.buf, "reverb", 45, 55, 70)


@recipe("improveRelation")
def _improve_relation():
    m = Mix(1.0)
    m.add(bell("E5", 0.8), 0, 0.7).add(bell("A5", 0.85), 0.15, 0.7)
    m.add(pad(["A3", "C#4", "E4"], 0.85, 0.1, 0.6, 1200), 0.1, 0.4)
    return fx(m.buf, "reverb", 35, 40, 50)


@recipe("gameWon")
def _game_won():
    m = Mix(3.2)
    roll(m, 0, 0.5, 0.045, 0.2, 0.7)
    for at, note, length in ((0.5, "C5", 0.2), (0.72, "E5", 0.2), (0.94, "G5", 0.2), (1.16, "C6", 0.3)):
        m.add(brass(note, length, 0.02, 0.1), at, 0.75)
    for note in ("C3", "G3", "C4", "E4", "G4", "C5"):
        m.add(brass(note, 1.6, 0.04, 1.0, 1400), 1.5, 0.3)
    m.add(tom("C2", 1.0), 1.5, 1.0).add(cymbal(1.9, 19), 1.5, 0.4)
    m.add(bell("C7", 1.5), 1.52, 0.35).add(bell("G6", 1.5), 1.62, 0.3)
    return fx(m.buf, "reverb", 50, 50, 80)


@recipe("gameLost")
def _game_lost():
    m = Mix(3.4)
    for at, chord in ((0.0, ["A2", "C3", "E3"]), (1.0, ["F2", "A2", "C3"]), (2.0, ["E2", "G#2", "B2"])):
        m.add(pad(chord, 1.4, 0.2, 0.8, 700), at, 0.7)
    for at, note in ((0.0, "A3"), (1.0, "F3"), (2.0, "E3")):
        m.add(bell(note, 1.3, 0.6), at, 0.5)
    m.add(tom("A1", 1.0), 0, 0.5).add(tom("E1", 1.2), 2.0, 0.6)
    return fx(m.buf, "reverb", 60, 60, 80)


# ---- loops ----------------------------------------------------------------------------------------------------

LOOPS: dict[str, tuple[float, callable, tuple]] = {}


def loop(name: str, period: float, *effects):
    """A loop's builder adds one cycle of events starting at an offset; it is called for three cycles in a row."""
    def register(func):
        LOOPS[name] = (period, func, effects)
        return func
    return register


def chord_notes(chord: str, octave: int) -> list[str]:
    """"Am" -> A, C, E from the given octave up; "Bb" -> Bb, D, F; "E7" adds the minor seventh."""
    match = re.fullmatch(r"([A-G][#b]?)(m?)(7?)", chord)
    root = hz(f"{match[1]}{octave}")
    steps = [0, 3 if match[2] else 4, 7] + ([10] if match[3] else [])
    return [root * 2 ** (s / 12) for s in steps]


def gentle(m: Mix, at: float, chords: list[str], length: float, arpeggio) -> None:
    for i, chord in enumerate(chords):
        t = at + i * length
        m.add(pad(chord_notes(chord, 3), length + 0.8, 1.0, 1.4), t, 0.55)
        m.add(bass(chord_notes(chord, 2)[0], length - 0.1, 0.8), t, 0.5)
        arpeggio(m, t, chord, length)


@loop("music_menu", 32.0, "reverb", 60, 50, 90)
def _music_menu(m: Mix, at: float):
    def bells(m, t, chord, length):
        notes = chord_notes(chord, 5)
        for k, index in enumerate((0, 1, 2, 1, 0, 2, 1, 2)):
            m.add(bell(notes[index], 1.2, 0.5), t + k * length / 8, 0.16)
    gentle(m, at, ["C", "Am", "F", "G", "C", "Em", "F", "G"], 4.0, bells)


@loop("music_dungeon", 32.0, "reverb", 70, 60, 100)
def _music_dungeon(m: Mix, at: float):
    def triplets(m, t, chord, length):
        notes = chord_notes(chord, 4)
        for k in range(12):
            m.add(pluck(notes[(0, 1, 2)[k % 3]] * (2 if k % 6 >= 3 else 1), 0.9), t + k * length / 12, 0.2)
    gentle(m, at, ["Am", "F", "C", "G", "Am", "Dm", "E", "E7"], 4.0, triplets)


@loop("map_theme_1", 30.0, "reverb", 60, 50, 90)
def _map_theme_1(m: Mix, at: float):
    def broken(m, t, chord, length):
        notes = chord_notes(chord, 4)
        for k, index in enumerate((0, 2, 1, 2, 0, 2, 1, 2)):
            m.add(pluck(notes[index], 1.0), t + k * length / 8, 0.22 if k % 4 == 0 else 0.16)
    gentle(m, at, ["F", "C", "Dm", "Bb", "F", "Bb", "C", "C"], 3.75, broken)


@loop("map_theme_2", 32.0, "reverb", 60, 50, 90)
def _map_theme_2(m: Mix, at: float):
    melody = [("B5", "D6"), ("A5", "F#5"), ("G5", "B5"), ("E5", "G5"), ("D6", "B5"), ("E6", "C6"), ("A5", "D6"), ("G5", "G5")]
    def tune(m, t, chord, length):
        first, second = melody[tune.index % len(melody)]
        tune.index += 1
        m.add(bell(first, 2.0, 0.6), t + 0.02, 0.22).add(bell(second, 1.8, 0.6), t + length / 2, 0.18)
    tune.index = 0
    gentle(m, at, ["G", "D", "Em", "C", "G", "C", "D", "G"], 4.0, tune)


@loop("city_theme", 28.0, "reverb", 45, 50, 70)
def _city_theme(m: Mix, at: float):
    chords = ["Bb", "Eb", "F", "Bb", "Gm", "Eb", "F", "F"]
    length = 3.5
    for i, chord in enumerate(chords):
        t = at + i * length
        notes = chord_notes(chord, 4)
        root = chord_notes(chord, 2)[0]
        m.add(pad(chord_notes(chord, 3), length + 0.5, 0.6, 0.9, 1100), t, 0.35)
        for beat in range(4):
            m.add(bass(root if beat % 2 == 0 else root * 1.5, length / 4 - 0.05, 0.2), t + beat * length / 4, 0.5)
        for k in range(8):
            if k % 2 == 1:
                m.add(pluck(notes[(k // 2) % 3] * 2, 0.6), t + k * length / 8, 0.22)
        m.add(decay(noise(0.08, "whitenoise", "highpass", 6000, seed=60), 0.02), t + length / 2, 0.05)


def march(m: Mix, at: float, chords: list[str], bar: float, octave: int, drum_note: str, seed: int) -> None:
    beat = bar / 4
    for i, chord in enumerate(chords):
        t = at + i * bar
        root = chord_notes(chord, 2)[0]
        for b in range(4):
            m.add(bass(root if b % 2 == 0 else root * 1.5, beat - 0.04, 0.1), t + b * beat, 0.55)
        m.add(kick(), t, 0.6).add(kick(), t + 2 * beat, 0.45)
        m.add(snare(seed + 1, 0.25), t + beat, 0.45).add(snare(seed + 2, 0.25), t + 3 * beat, 0.5)
        if i % 2 == 1:
            for k in range(4):
                m.add(snare(seed + 3 + k, 0.15), t + 3 * beat + k * beat / 4, 0.22 + 0.04 * k)
        for b in (0, 2):
            for note in chord_notes(chord, octave):
                m.add(brass(note, beat * 0.8, 0.02, 0.12, 1400), t + b * beat, 0.16)
        m.add(pad(chord_notes(chord, 3), bar + 0.3, 0.3, 0.5, 700), t, 0.3)
        if i % 4 == 0:
            m.add(tom(drum_note, 0.8), t, 0.5)


@loop("battle_march_1", 32.0, "reverb", 40, 50, 70)
def _battle_march_1(m: Mix, at: float):
    march(m, at, ["Dm", "Dm", "Bb", "C", "Dm", "Gm", "A", "A", "F", "C", "Dm", "Bb", "Gm", "A", "Dm", "A"], 2.0, 4, "D2", 70)


@loop("battle_march_2", 32.0, "reverb", 40, 50, 70)
def _battle_march_2(m: Mix, at: float):
    march(m, at, ["Em", "Em", "C", "D", "Em", "Am", "B", "B", "C", "D", "Em", "C", "Am", "B", "Em", "B"], 2.0, 3, "E2", 80)


def wind(period: float, seed: int, low: float, high: float, swell_hz: float, depth: int) -> Samples:
    """Filtered noise swelling slowly, three cycles long: one stretch of noise repeated, so every cycle is the same.
    The swell's period must divide the loop's."""
    bed = noise(period, "brownnoise", seed=seed)
    cycles = array("f")
    for _ in range(3):
        cycles.extend(bed)
    return fx(cycles, "highpass", low, "lowpass", high, "tremolo", swell_hz, depth)


@loop("birdAmbiance", 30.0, "reverb", 50, 50, 100)
def _bird_ambiance(m: Mix, at: float):
    if at == 0:
        m.add(wind(30.0, 90, 150, 1200, 0.1, 40), 0, 0.35)
    rng = random.Random(91)
    for _ in range(12):
        t = at + rng.uniform(0.3, 28.5)
        low = rng.uniform(2600, 3400)
        for k in range(rng.randint(2, 4)):
            chirp = tone(0.07, [("sine", f"{_num(low)}:{_num(low * 1.35)}", 1)], "fade", "h", 0.01, 0, 0.04)
            m.add(chirp, t + k * 0.11, rng.uniform(0.08, 0.16))
    for _ in range(5):
        t = at + rng.uniform(0.5, 28.0)
        whistle = tone(0.3, [("sine", "2300:1800", 1)], "fade", "h", 0.04, 0, 0.12)
        m.add(whistle, t, 0.08).add(whistle, t + 0.4, 0.06)


@loop("windAmbiance", 30.0)
def _wind_ambiance(m: Mix, at: float):
    if at == 0:
        m.add(wind(30.0, 92, 120, 900, 1 / 15, 60), 0, 0.6)
        m.add(wind(30.0, 93, 400, 2500, 0.2, 50), 0, 0.15)


@loop("battlefieldAmbiance", 30.0, "reverb", 60, 70, 100)
def _battlefield_ambiance(m: Mix, at: float):
    if at == 0:
        m.add(wind(30.0, 94, 40, 220, 0.1, 30), 0, 0.6)
        m.add(wind(30.0, 95, 200, 1200, 1 / 15, 50), 0, 0.12)
    rng = random.Random(96)
    distant_cannon = fx(_cannon_1(), "lowpass", 300)
    distant_musket = fx(_musket_1(), "lowpass", 1200)
    for t in (3.2, 11.7, 19.4, 26.1):
        m.add(distant_cannon, at + t + rng.uniform(-0.3, 0.3), 0.25)
    for _ in range(14):
        m.add(distant_musket, at + rng.uniform(0.5, 29.0), rng.uniform(0.04, 0.09))
    for bar in range(0, 30, 6):
        for b in range(4):
            m.add(fx(tom("D2", 0.4), "lowpass", 400), at + bar + 1.0 + b * 0.5, 0.06)


# ---- output ---------------------------------------------------------------------------------------------------

def write_effect(samples: Samples, path: Path, fmt: str) -> None:
    body = trim_tail(samples)
    encode = ["-b", "16"] if fmt == "wav" else ["-C", "3"]
    _encode(body, path, encode, "fade", "h", "0.002", f"{len(body)}s", "0.01")


def _encode(samples: Samples, path: Path, encode: list[str], *effects) -> None:
    # Vorbis overshoots sharp attacks a little, so a too-loud result is encoded again that much quieter.
    level = PEAK_DB
    for _ in range(3):
        _run([*SOX, *RAW, "-r", str(RATE), "-", "-r", str(RATE), "-c", "1", *encode, str(path),
              "norm", _num(level), *effects], _bytes(samples))
        over = stat(path)[1] - PEAK_DB
        if over <= 0.5:
            return
        level -= over


def write_loop(name: str, path: Path) -> str:
    period, build, effects = LOOPS[name]
    n = round(period * RATE)
    m = Mix(3 * period)
    for k in range(3):
        build(m, k * period)
    wet = fx(m.buf, *effects) if effects else m.buf
    # The middle cycle carries the first one's tails, so any stretch of one period from it joins itself.
    repeat_error = max(abs(wet[n + i] - wet[2 * n + i]) for i in range(RATE // 2)) / max(peak(wet), 1e-9)
    if repeat_error > 0.01:
        raise RuntimeError(f"{name}: the loop does not repeat itself (difference {repeat_error:.3f})")

    # Start on a rising zero crossing near the downbeat, in the quietest spot found there. Vorbis adds its own
    # small error at both ends, so a few of the quietest starts are encoded and the smoothest join is kept.
    window = RATE // 100
    starts = [i for i in range(n - RATE // 4, n + RATE // 4) if wet[i - 1] < 0 <= wet[i]]
    starts.sort(key=lambda i: sum(abs(v) for v in wet[i - window:i + window]))
    best = None
    for start in starts[:6]:
        _encode(wet[start:start + n], path, ["-C", "2"])
        decoded = decode(path)
        steps = sorted(abs(decoded[i + 1] - decoded[i]) for i in range(len(decoded) - 1))
        rank = bisect.bisect(steps, abs(decoded[0] - decoded[-1])) / len(steps)
        if best is None or rank < best[0]:
            best = (rank, start)
        if rank < 0.9:
            break
    if best[1] != start:
        _encode(wet[best[1]:best[1] + n], path, ["-C", "2"])
    return f"join step above {best[0]:.0%} of the sample steps"


def decode(path: Path) -> Samples:
    return _floats(_run(["sox", str(path), *RAW, "-"]))


def stat(path: Path) -> tuple[float, float]:
    report = subprocess.run(["sox", str(path), "-n", "stat"], capture_output=True, text=True).stderr
    values = dict(re.findall(r"^(\w[\w ()]*?):\s+(-?[\d.]+)", report, re.M))
    top = max(float(values["Maximum amplitude"]), -float(values["Minimum amplitude"]))
    return float(values["Length (seconds)"]), 20 * math.log10(max(top, 1e-9))


def load_list() -> dict:
    listing = json.loads(LIST_FILE.read_text())
    names = set()
    for category, table in listing.items():
        for entry in table["sounds"]:
            if entry.get("sameAs"):
                continue
            key = entry["name"]
            if key in names:
                raise RuntimeError(f"'{key}' is made twice; share it with sameAs")
            names.add(key)
            wanted = LOOPS if entry["format"] == "loop" else RECIPES
            if key not in wanted:
                raise RuntimeError(f"{category}/{key}: no {'loop' if wanted is LOOPS else 'recipe'} of that name")
    unused = (set(RECIPES) | set(LOOPS)) - names
    if unused:
        raise RuntimeError(f"recipes that no table uses: {sorted(unused)}")
    return listing


def clip_path(category: str, entry: dict) -> str:
    if entry.get("sameAs"):
        return "Audio/Clips/" + entry["sameAs"]
    return f"Audio/Clips/{category}/{entry['name']}"


def write_tables(listing: dict) -> None:
    for category, table in listing.items():
        rows = []
        for entry in table["sounds"]:
            row = {"audioName": entry["name"], "clip": clip_path(category, entry),
                   "volume": entry.get("volume", 1), "pitch": entry.get("pitch", 1)}
            rows.append("    " + json.dumps(row))
        text = ('{\n  "$type": "AudioInfoData",\n  "mixerGroup": ' + json.dumps(table["mixerGroup"]) +
                ',\n  "audios": [\n' + ",\n".join(rows) + "\n  ]\n}\n")
        (AUDIO / f"{category}.json").write_text(text)


def check() -> int:
    """Builds every clip and table in a scratch folder and compares them with the committed ones."""
    global AUDIO, CLIPS
    committed_audio, committed_clips = AUDIO, CLIPS
    scratch = Path(tempfile.mkdtemp(prefix="flaglings-sounds-"))
    try:
        AUDIO = scratch / "Audio"
        CLIPS = AUDIO / "Clips"
        AUDIO.mkdir(parents=True)
        code = build([])
        made = {p.relative_to(AUDIO) for p in AUDIO.rglob("*") if p.is_file()}
        stale = []
        for rel in sorted(made):
            old = committed_audio / rel
            if not old.is_file() or old.read_bytes() != (AUDIO / rel).read_bytes():
                stale.append(f"{(committed_audio / rel).relative_to(REPO)}: differs from what the generator writes now; run it to update")
        for old in sorted(committed_clips.rglob("*")):
            if old.is_file() and old.relative_to(committed_audio) not in made:
                stale.append(f"{old.relative_to(REPO)}: no longer made; run the generator to remove it")
    finally:
        AUDIO, CLIPS = committed_audio, committed_clips
        shutil.rmtree(scratch, ignore_errors=True)
    for line in stale:
        print(line, file=sys.stderr)
    if code == 0 and not stale:
        print("all up to date")
    return 1 if stale else code


def main(args: list[str]) -> int:
    return check() if "--check" in args else build(args)


def build(only: list[str]) -> int:
    listing = load_list()
    failures = []
    expected = set()
    for category, table in listing.items():
        folder = CLIPS / category
        folder.mkdir(parents=True, exist_ok=True)
        for entry in table["sounds"]:
            if entry.get("sameAs"):
                continue
            name, fmt = entry["name"], entry["format"]
            path = folder / f"{name}.{'wav' if fmt == 'wav' else 'ogg'}"
            expected.add(path)
            if only and name not in only and path.exists():
                continue
            note = write_loop(name, path) if fmt == "loop" else write_effect(RECIPES[name](), path, fmt) or ""
            seconds, top = stat(path)
            size = path.stat().st_size
            print(f"{category:16} {name:20} {seconds:6.2f} s {size / 1000:7.1f} kB  peak {top:5.1f} dB  {note}")
            if fmt == "wav" and size > MAX_WAV_BYTES:
                failures.append(f"{name}: {size} bytes, over {MAX_WAV_BYTES}")
            if top > -1.0:
                failures.append(f"{name}: peak {top:.1f} dB")
            if fmt == "loop" and not LOOP_SECONDS[0] <= seconds <= LOOP_SECONDS[1]:
                failures.append(f"{name}: loop of {seconds:.1f} s")
    for stale in CLIPS.rglob("*"):
        if stale.is_file() and stale not in expected:
            stale.unlink()
            print(f"removed {stale.relative_to(REPO)}")
    write_tables(listing)
    for failure in failures:
        print("FAIL " + failure, file=sys.stderr)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
