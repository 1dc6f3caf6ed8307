#!/usr/bin/env python3
"""Synthesises the game's sound effects and writes them as Ogg Vorbis into assets/sounds/.

Every sound is made here from sine, square and noise voices with simple envelopes: nothing is sampled or taken
from anywhere else. The recipe of each sound is the table RECIPES below; the same recipe always gives the same
samples (the noise is seeded), and oggenc is given a fixed stream serial, so a rerun gives the same files.
Writes sounds.json beside the Ogg files with each clip's length in seconds, so the game knows clip lengths
without an audio device. Needs python3 and oggenc (Debian: vorbis-tools).

    python3 tools/sounds/make_sounds.py            # from the repository root
"""

import json
import math
import os
import random
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 44100
ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sounds")


def note(n):
    """Frequency of MIDI note n."""
    return 440.0 * 2 ** ((n - 69) / 12)


def env(t, attack, decay):
    """A quick rise, then an exponential fall with time constant `decay`."""
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def tone(length, freq, attack=0.003, decay=0.1, shape="sine", slide=0.0, gain=1.0, start=0.0, vibrato=0.0):
    """One voice: (start, samples). `slide` bends the pitch by that many octaves over the sound."""
    samples = []
    phase = 0.0
    n = int(length * RATE)
    for i in range(n):
        t = i / RATE
        f = freq * 2 ** (slide * t / length) * (1 + vibrato * math.sin(2 * math.pi * 6 * t))
        phase += 2 * math.pi * f / RATE
        if shape == "sine":
            v = math.sin(phase)
        elif shape == "square":
            v = 0.6 if math.sin(phase) >= 0 else -0.6
        elif shape == "tri":
            v = 2 / math.pi * math.asin(math.sin(phase))
        else:
            raise ValueError(shape)
        samples.append(v * env(t, attack, decay) * gain)
    return start, samples


def noise(length, seed, attack=0.001, decay=0.05, gain=1.0, start=0.0, lowpass=0.5):
    """Seeded white noise through a one-pole low-pass (`lowpass` 0..1, lower is darker)."""
    rnd = random.Random(seed)
    samples = []
    y = 0.0
    for i in range(int(length * RATE)):
        t = i / RATE
        y += lowpass * (rnd.uniform(-1, 1) - y)
        samples.append(y * env(t, attack, decay) * gain)
    return start, samples


def chord(notes, start, length, decay, shape="tri", gain=0.35):
    return [tone(length, note(n), decay=decay, shape=shape, gain=gain, start=start) for n in notes]


# name -> (peak level in dBFS, voices). Short, bright and distinct, so each one tells the player what happened
# without looking. The levels are a mix, not a loudness race: the game plays several effects over the music at
# once (a perfect hit is the knock, the chime and the enemy's pop together, over songs that peak near -2 dBFS),
# so the frequent ones sit well under the music's peaks and only the rare stingers come up close to them.
RECIPES = {
    # A good hit: a dry wooden knock.
    "hit": (-13, lambda: [tone(0.12, note(72), decay=0.03, shape="tri", gain=0.8), noise(0.05, 1, decay=0.012, gain=0.5)]),
    # A perfect hit: the knock plus a bright rising chime a fifth above.
    "perfect": (-10, lambda: [
        tone(0.12, note(76), decay=0.03, shape="tri", gain=0.6),
        tone(0.35, note(88), decay=0.12, gain=0.45, start=0.01),
        tone(0.35, note(95), decay=0.10, gain=0.3, start=0.03),
        noise(0.04, 2, decay=0.01, gain=0.4),
    ]),
    # An enemy goes: a soft falling pop.
    "enemy_death": (-13, lambda: [tone(0.25, note(67), decay=0.07, shape="sine", slide=-1.2, gain=0.7), noise(0.12, 3, decay=0.04, gain=0.35, lowpass=0.2)]),
    # The boss takes a hit: low, heavy thump with a metallic edge.
    "boss_hit": (-11, lambda: [
        tone(0.3, note(40), decay=0.09, shape="sine", slide=-0.5, gain=0.9),
        tone(0.2, note(64), decay=0.05, shape="square", gain=0.25),
        noise(0.1, 4, decay=0.03, gain=0.5, lowpass=0.35),
    ]),
    # Caught: a sour falling buzz.
    "catch": (-8, lambda: [tone(0.45, note(58), decay=0.2, shape="square", slide=-0.7, gain=0.45), tone(0.45, note(59), decay=0.2, shape="square", slide=-0.7, gain=0.3)]),
    # A continue: a quick rising arpeggio.
    "continue": (-9, lambda: [tone(0.25, note(n), decay=0.08, shape="tri", gain=0.5, start=k * 0.07) for k, n in enumerate([67, 71, 74, 79])]),
    # The offer's countdown: a short clock tick.
    "tick": (-12, lambda: [tone(0.06, note(84), decay=0.012, shape="sine", gain=0.7), noise(0.02, 5, decay=0.004, gain=0.3)]),
    # A result star lands: a sparkle.
    "star": (-10, lambda: [
        tone(0.5, note(91), decay=0.15, gain=0.4),
        tone(0.5, note(98), decay=0.12, gain=0.25, start=0.04),
        tone(0.5, note(103), decay=0.1, gain=0.2, start=0.08),
    ]),
    # Win: a rising major fanfare ending on a held chord.
    "win": (-7, lambda: [tone(0.3, note(n), decay=0.12, shape="square", gain=0.3, start=k * 0.12) for k, n in enumerate([60, 64, 67])]
            + chord([72, 76, 79], 0.36, 1.0, 0.4, gain=0.3)),
    # Loss: a slow falling minor line.
    "lose": (-7, lambda: [tone(0.5, note(n), decay=0.25, shape="tri", gain=0.45, start=k * 0.22, vibrato=0.01) for k, n in enumerate([67, 63, 60, 55])]),
    # A button: a tiny click.
    "click": (-12, lambda: [tone(0.05, note(79), decay=0.01, shape="sine", gain=0.6), noise(0.015, 6, decay=0.003, gain=0.25)]),
}


def mix(voices, level_db):
    length = max(start + len(s) / RATE for start, s in voices)
    out = [0.0] * (int(length * RATE) + 1)
    for start, s in voices:
        o = int(start * RATE)
        for i, v in enumerate(s):
            out[o + i] += v
    peak = max(1e-9, max(abs(v) for v in out))
    # The sound peaks at its level; a short fade keeps the end from clicking.
    scale = 10 ** (level_db / 20) / peak
    fade = int(0.005 * RATE)
    for i in range(len(out)):
        k = min(1.0, (len(out) - 1 - i) / fade)
        out[i] *= scale * k
    return out


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767)) for v in samples))


def main():
    os.makedirs(OUT, exist_ok=True)
    lengths = {}
    with tempfile.TemporaryDirectory() as tmp:
        for serial, (name, (level_db, recipe)) in enumerate(sorted(RECIPES.items()), start=1701):
            samples = mix(recipe(), level_db)
            wav = os.path.join(tmp, name + ".wav")
            write_wav(wav, samples)
            ogg = os.path.join(OUT, name + ".ogg")
            subprocess.run(["oggenc", "-Q", "-q", "4", "--serial", str(serial), "-o", ogg, wav], check=True)
            lengths[name] = round(len(samples) / RATE, 4)
            print(f"{name}: {lengths[name]} s")
    with open(os.path.join(OUT, "sounds.json"), "w", encoding="utf-8") as f:
        json.dump(lengths, f, indent=2, sort_keys=True)
        f.write("\n")
    return 0


if __name__ == "__main__":
    sys.exit(main())
