#!/usr/bin/env python3
"""Synthesizes the game's sound effects and background music as WAV files.

Only the standard library is used, and every random draw is seeded, so running
this again gives byte-identical files.

    python3 tools/sounds/make_sounds.py [output folder]

The default output folder is src/Game/Resources/Sound beside this repository's root.
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050


def silence(seconds):
    return [0.0] * int(RATE * seconds)


def tone(freq, seconds, amp=0.5, attack=0.005, decay=None, harmonics=(1.0,), glide_to=None, vibrato=0.0):
    """A tone with an attack ramp and an exponential (or linear) decay.

    decay: time constant in seconds of the exponential fall; None keeps the level and fades out at the end.
    harmonics: relative amplitudes of the 1st, 2nd, ... partials.
    glide_to: end frequency of a linear pitch glide.
    """
    n = int(RATE * seconds)
    out = [0.0] * n
    phase = [0.0] * len(harmonics)
    for i in range(n):
        t = i / RATE
        f = freq if glide_to is None else freq + (glide_to - freq) * (i / max(1, n - 1))
        if vibrato:
            f *= 1.0 + vibrato * math.sin(2 * math.pi * 5.5 * t)
        env = min(1.0, t / attack) if attack > 0 else 1.0
        if decay is not None:
            env *= math.exp(-t / decay)
        # Every tone ends at silence, so tones joined one after another do not click.
        tail = min(0.03 if decay is None else 0.006, seconds / 4)
        if t > seconds - tail:
            env *= max(0.0, (seconds - t) / tail)
        s = 0.0
        for k, h in enumerate(harmonics):
            phase[k] += 2 * math.pi * f * (k + 1) / RATE
            s += h * math.sin(phase[k])
        out[i] = amp * env * s
    return out


def noise(seconds, amp, decay, seed, lowpass=0.5):
    rnd = random.Random(seed)
    n = int(RATE * seconds)
    out = [0.0] * n
    y = 0.0
    for i in range(n):
        t = i / RATE
        x = rnd.uniform(-1.0, 1.0)
        y += lowpass * (x - y)
        out[i] = amp * y * math.exp(-t / decay)
    return out


def resonator(signal, freq, q):
    """Two-pole band-pass filter: gives a noise burst the ring of a hard body."""
    w = 2 * math.pi * freq / RATE
    r = math.exp(-w / (2 * q))
    a1, a2 = -2 * r * math.cos(w), r * r
    gain = (1 - r * r) * 0.5
    y1 = y2 = 0.0
    out = []
    for x in signal:
        y = gain * x - a1 * y1 - a2 * y2
        y2, y1 = y1, y
        out.append(y)
    return out


def mix(*parts, offsets=None):
    offsets = offsets or [0.0] * len(parts)
    length = max(int(o * RATE) + len(p) for p, o in zip(parts, offsets))
    out = [0.0] * length
    for p, o in zip(parts, offsets):
        start = int(o * RATE)
        for i, v in enumerate(p):
            out[start + i] += v
    return out


def seq(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def normalize(samples, peak=0.8):
    top = max(1e-9, max(abs(s) for s in samples))
    return [s * peak / top for s in samples]


def fade_ends(samples, fade_in=0.001, fade_out=0.012):
    """Short ramps at both ends: a clip that starts or stops at a non-zero level clicks."""
    out = list(samples)
    a, b = int(fade_in * RATE), int(fade_out * RATE)
    for i in range(min(a, len(out))):
        out[i] *= i / a
    for i in range(min(b, len(out))):
        out[len(out) - 1 - i] *= i / b
    return out


def write(folder, name, samples, peak=0.8, loop=False):
    samples = normalize(samples if loop else fade_ends(samples), peak)
    path = os.path.join(folder, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))
    return path


def note(name):
    """Frequency of a note name such as "C5" or "F#4" (equal temperament, A4 = 440 Hz)."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    n = steps[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        n += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        n -= 1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((n + (octave - 4) * 12) / 12)


BELL = (1.0, 0.0, 0.35, 0.0, 0.15)
BRASS = (1.0, 0.7, 0.5, 0.35, 0.2, 0.1)
SOFT = (1.0, 0.25, 0.08)


def stone_move():
    # A slate stone on a wooden board: a sharp click ringing at a few body modes, plus a soft low thump.
    burst = noise(0.12, 1.0, 0.006, seed=7, lowpass=0.9)
    click = mix(resonator(burst, 2300, 9), resonator(burst, 3900, 12), resonator(burst, 1250, 6))
    thump = tone(170, 0.12, amp=0.25, attack=0.001, decay=0.018)
    return mix(click, thump)


def sounds():
    yield "common_button", tone(1250, 0.07, amp=0.5, attack=0.002, decay=0.02, harmonics=SOFT)
    yield "option_button", tone(880, 0.08, amp=0.5, attack=0.002, decay=0.025, harmonics=SOFT, glide_to=700)
    yield "option", seq(tone(660, 0.06, 0.4, 0.003, 0.03, SOFT), tone(990, 0.09, 0.4, 0.003, 0.04, SOFT))
    yield "stone_move", stone_move()
    yield "turn_pass", seq(tone(note("G5"), 0.12, 0.4, 0.004, 0.08, BELL), tone(note("D5"), 0.22, 0.4, 0.004, 0.12, BELL))
    yield "turn_back", tone(900, 0.2, amp=0.45, attack=0.01, decay=0.09, harmonics=SOFT, glide_to=380)
    yield "judgment", mix(*[tone(note(n), 0.45, 0.3, 0.003, 0.15, BELL) for n in ("C6", "E6", "G6", "C7")],
                          offsets=[0.0, 0.06, 0.12, 0.18])
    yield "match_result", fanfare()
    yield "common_purchase", seq(tone(note("B5"), 0.08, 0.45, 0.002, 0.05, BELL), tone(note("E6"), 0.4, 0.45, 0.002, 0.16, BELL))
    yield "true_question", mix(tone(note("E5"), 0.6, 0.35, 0.003, 0.22, BELL), tone(note("G#5"), 0.6, 0.3, 0.003, 0.22, BELL),
                               tone(note("B5"), 0.6, 0.3, 0.003, 0.22, BELL), offsets=[0.0, 0.08, 0.16])
    yield "false_question", seq(tone(330, 0.22, 0.4, 0.005, None, (1.0, 0.5, 0.3, 0.2), glide_to=300),
                                tone(262, 0.38, 0.4, 0.005, 0.2, (1.0, 0.5, 0.3, 0.2), glide_to=220))
    yield "false_set_stone", tone(150, 0.2, amp=0.5, attack=0.004, decay=0.08, harmonics=(1.0, 0.6, 0.45, 0.3, 0.2))
    yield "true_tree", tone(note("A5"), 0.3, 0.45, 0.003, 0.11, BELL)
    yield "false_tree", tone(note("E4"), 0.3, 0.45, 0.004, 0.1, (1.0, 0.45, 0.25), glide_to=note("D4"))


def fanfare():
    beat = 0.16
    melody = [("C5", 1), ("E5", 1), ("G5", 1), ("C6", 3), ("G5", 1), ("C6", 4)]
    parts, offsets, t = [], [], 0.0
    for name, beats in melody:
        parts.append(tone(note(name), beats * beat + 0.08, 0.35, 0.012, None, BRASS, vibrato=0.004))
        offsets.append(t)
        t += beats * beat
    # Held chord under the last note.
    for name in ("C4", "G4", "E5"):
        parts.append(tone(note(name), 5 * beat, 0.16, 0.03, 0.5, BRASS))
        offsets.append(t - 4 * beat)
    return mix(*parts, offsets=offsets)


def bgm():
    # A calm pentatonic loop: soft plucked melody over a slow two-chord pad, 16 bars of 1 s.
    rnd = random.Random(11)
    scale = ["D5", "E5", "G5", "A5", "B5", "D6"]
    chords = [("G3", "D4", "B4"), ("E3", "B3", "G4"), ("C3", "G3", "E4"), ("D3", "A3", "F#4")]
    bar = 1.0
    length = 16 * bar
    parts, offsets = [], []
    for b in range(16):
        chord = chords[(b // 2) % 4]
        for name in chord:
            parts.append(tone(note(name), bar + 0.3, 0.07, 0.25, None, SOFT))
            offsets.append(b * bar)
        for step in range(4):
            if rnd.random() < 0.7:
                parts.append(tone(note(rnd.choice(scale)), 0.9, 0.16, 0.004, 0.28, BELL))
                offsets.append(b * bar + step * bar / 4)
    out = mix(*parts, offsets=offsets)
    # Fold the tail past the loop end back onto its start so the loop is seamless.
    n = int(length * RATE)
    for i in range(n, len(out)):
        out[i - n] += out[i]
    return out[:n]


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.normpath(os.path.join(here, "..", "..", "src", "Game", "Resources", "Sound"))
    os.makedirs(folder, exist_ok=True)
    for name, samples in sounds():
        print(write(folder, name, samples))
    print(write(folder, "bgm", bgm(), peak=0.5, loop=True))


if __name__ == "__main__":
    main()
