"""From a written piece to its stereo samples: keys and chords, the tunes'
notation, the accompaniment, bass and drum patterns, and the mix.

A piece (see music.py) names its key, its meter, its parts' levels and a list
of sections, each some bars of chords with what plays over them; its form is
the order the sections play in. Every bar of every piece lasts BAR samples
(2.667 s: four beats at 90 bpm, three at 67.5 or four dotted beats of 12/8), so
the game's crossfade from one piece to another, which keeps the position in
the bar, lands on a downbeat whatever the meter.

Tunes are written in scale degrees of the key, so they read the same in any
key: "5" is the fifth, "b7" the lowered seventh, "1'" the tonic an octave up,
"5," the fifth an octave down; each note is degree:beats ("3:1.5", "6:1/3")
and "r" is a rest. Chords are Roman numerals: "I", "vi7", "IVmaj7", "V7",
"Vsus4", "Iadd9", "iv" (the minor four, borrowed), "bVII"; two in a bar
("ii7 V7") share it evenly.
"""

import math
import operator
import random
from array import array
from fractions import Fraction

import synth
from synth import RATE, db, n_of, place

BAR = n_of(8.0 / 3.0)           # 117600 samples
MAJOR = (0, 2, 4, 5, 7, 9, 11)
NUMERALS = {"i": 0, "ii": 1, "iii": 2, "iv": 3, "v": 4, "vi": 5, "vii": 6}


# ---------------------------------------------------------------------------
# Theory.
# ---------------------------------------------------------------------------

def degree(token, tonic):
    """A scale degree ("b3", "5'", "1,,") as a MIDI note in the major key on tonic."""
    shift = 0
    while token and token[-1] in "',":
        shift += 12 if token[-1] == "'" else -12
        token = token[:-1]
    acc = 0
    while token and token[0] in "b#":
        acc += -1 if token[0] == "b" else 1
        token = token[1:]
    d = int(token) - 1
    return tonic + 12 * (d // 7) + MAJOR[d % 7] + acc + shift


def chord(symbol, tonic):
    """(root pitch class, [intervals]) of a Roman-numeral chord in the key."""
    acc = 0
    while symbol[0] in "b#":
        acc += -1 if symbol[0] == "b" else 1
        symbol = symbol[1:]
    head = ""
    for c in symbol:
        if c.lower() in "iv":
            head += c
        else:
            break
    rest = symbol[len(head):]
    minor = head.islower()
    root = (tonic + MAJOR[NUMERALS[head.lower()]] + acc) % 12
    third = 3 if minor else 4
    intervals = {"": [0, third, 7], "7": [0, third, 7, 10], "maj7": [0, 4, 7, 11], "6": [0, third, 7, 9],
                 "add9": [0, third, 7, 14], "9": [0, third, 7, 10, 14], "sus4": [0, 5, 7], "sus2": [0, 2, 7],
                 "dim": [0, 3, 6], "m7b5": [0, 3, 6, 10]}[rest]
    return root, intervals


def voice(root, intervals, previous, low, high):
    """Four notes of the chord between low and high, as close as can be to the voicing before (smooth
    voice leading); a triad doubles its root."""
    pcs = [(root + i) % 12 for i in intervals]
    if len(pcs) == 3:
        pcs.append(pcs[0])
    pcs = pcs[:4]
    best = None
    for rot in range(len(pcs)):
        order = pcs[rot:] + pcs[:rot]
        for base in range(low, low + 12):
            if base % 12 != order[0]:
                continue
            notes = [base]
            for pc in order[1:]:
                m = notes[-1] + 1
                while m % 12 != pc:
                    m += 1
                notes.append(m)
            if notes[-1] > high:
                continue
            cost = sum(abs(a - b) for a, b in zip(sorted(notes), sorted(previous))) if previous else abs(notes[0] - (low + 4))
            if best is None or cost < best[0]:
                best = (cost, notes)
    return best[1] if best else sorted(low + (pc - low) % 12 for pc in pcs)


def parse_bar(text, tonic, beats):
    """A bar of a tune: [(beat, beats, midi or None)], checked to fill the bar."""
    notes = []
    at = Fraction(0)
    for token in text.split():
        pitch, length = token.split(":")
        length = Fraction(length)
        notes.append((at, length, None if pitch == "r" else degree(pitch, tonic)))
        at += length
    if at != beats:
        raise ValueError(f"the bar '{text}' holds {at} beats, not {beats}")
    return notes


def third_below(midi, tonic):
    """The note a diatonic third under midi (for a second voice in thirds)."""
    steps = [tonic + 12 * o + s for o in range(-5, 6) for s in MAJOR]
    under = [m for m in steps if m < midi]
    return under[-2] if len(under) >= 2 else midi - 4


# ---------------------------------------------------------------------------
# Patterns: what the accompaniment, the bass and the drums play in one chord.
# ---------------------------------------------------------------------------

def accompaniment(style, voicing, start, length):
    """[(beat, beats, midi, velocity)] in a chord from start for length beats, in the style's pattern."""
    out = []
    up = [m + 12 for m in voicing]
    if style == "arp":                                   # eighths up and down the chord, an octave up
        order = (0, 1, 2, 3, 2, 1, 2, 3)
        for k in range(int(length * 2)):
            out.append((start + Fraction(k, 2), Fraction(1, 2), up[order[k % 8]], 0.9 if k % 2 == 0 else 0.7))
    elif style == "arp_sparse":                          # the off-beats only
        for k, idx in ((1, 1), (3, 2), (5, 3), (7, 2)):
            if k < length * 2:
                out.append((start + Fraction(k, 2), Fraction(1, 2), up[idx], 0.8))
    elif style == "rolling":                             # 12/8: every eighth of the triplet, up and down
        order = (0, 1, 2, 3, 2, 1)
        for k in range(int(length * 3)):
            out.append((start + Fraction(k, 3), Fraction(1, 3), up[order[k % 6]], 0.9 if k % 3 == 0 else 0.65))
    elif style == "waltz":                               # 3/4: the chord on beats two and three
        for b in range(1, int(length)):
            for m in voicing[1:]:
                out.append((start + b, Fraction(1, 2), m + 12, 0.55 if b % 3 == 1 else 0.45))
    elif style == "harp":                                # 3/4: a slow broken chord, one note a beat
        for b in range(int(length)):
            out.append((start + b, Fraction(1), up[(b + 1) % 4], 0.75 if b % 3 == 0 else 0.6))
    elif style == "chops":                               # short chords on the off-beats
        for b in range(int(length)):
            for m in voicing[1:]:
                out.append((start + b + Fraction(1, 2), Fraction(1, 4), m + 12, 0.7))
    elif style == "comp":                                # swung comping: the and of two, and four
        for b, v in ((Fraction(3, 2), 0.8), (Fraction(3), 0.65)):
            if b < length:
                for m in voicing:
                    out.append((start + b, Fraction(1, 2), m, v))
    elif style == "block":                               # the chord once, held
        for m in voicing:
            out.append((start, Fraction(length), m + 12, 0.6))
    return out


def bassline(style, root, intervals, next_root, start, length, meter):
    """[(beat, beats, midi, velocity)] of the bass in one chord."""
    r = 36 + (root - 36) % 12
    if r > 43:
        r -= 12
    fifth = r + 7
    third = r + intervals[1] if len(intervals) > 1 and intervals[1] in (3, 4) else r + 7
    if style == "long":
        return [(start, length, r, 0.9)]
    if style == "root_fifth":
        if length >= 4:
            return [(start, Fraction(3, 2), r, 1.0), (start + Fraction(3, 2), Fraction(1, 2), r, 0.7),
                    (start + 2, Fraction(2), fifth, 0.85)]
        return [(start, Fraction(length), r, 1.0)]
    if style == "dotted":                                # 12/8: long-short on the dotted beats
        if length >= 4:
            return [(start, Fraction(5, 3), r, 1.0), (start + Fraction(5, 3), Fraction(1, 3), r, 0.6),
                    (start + 2, Fraction(5, 3), fifth, 0.85), (start + Fraction(11, 3), Fraction(1, 3), r + 12, 0.6)]
        return [(start, Fraction(length), r, 1.0)]
    if style == "waltz":
        return [(start, Fraction(2), r, 1.0), (start + 2, Fraction(1), fifth, 0.6)] if length >= 3 else \
            [(start, Fraction(length), r, 1.0)]
    if style == "walk":                                  # quarters: root, third, fifth, a step into the next root
        n = 36 + (next_root - 36) % 12
        n = n - 12 if n > 43 else n
        approach = n + (1 if n < fifth else -1)
        steps = [r, third, fifth, approach] if length >= 4 else [r, fifth]
        return [(start + k, Fraction(1), m, 0.95 if k % 2 == 0 else 0.8) for k, m in enumerate(steps)]
    raise ValueError(style)


# Drum patterns, one bar each: (instrument, beat, velocity); the meter's beat is the unit.
DRUMS = {
    "shaker8": [(synth.shaker, Fraction(k, 2), 0.9 if k % 2 else 0.5) for k in range(8)],
    "shaker16": [(synth.shaker, Fraction(k, 4), (0.5, 0.3, 0.8, 0.3)[k % 4]) for k in range(16)],
    "shaker12": [(synth.shaker, Fraction(k, 3), 0.7 if k % 3 == 0 else 0.4) for k in range(12)],
    "kick13": [(synth.kick, Fraction(0), 1.0), (synth.kick, Fraction(2), 0.8)],
    "kick_bounce": [(synth.kick, Fraction(0), 1.0), (synth.kick, Fraction(5, 2), 0.7), (synth.kick, Fraction(2), 0.8)],
    "rim24": [(synth.rim, Fraction(1), 0.8), (synth.rim, Fraction(3), 0.8)],
    "brushes": [(synth.brush, Fraction(1), 0.9), (synth.brush, Fraction(3), 0.9)],
    "ride": [(synth.hat, b, v) for b, v in ((Fraction(0), 0.7), (Fraction(1), 0.9), (Fraction(5, 3), 0.5),
                                            (Fraction(2), 0.7), (Fraction(3), 0.9), (Fraction(11, 3), 0.5))],
    "bubbles": [(synth.bubble, Fraction(k, 3), 0.6) for k in (2, 5, 7, 11)],
    "triangle": [(synth.hat, Fraction(0), 0.5)],
}


# ---------------------------------------------------------------------------
# Rendering.
# ---------------------------------------------------------------------------

class Section:
    """Some bars of a piece: chords, and what plays over them. lead, counter and harmony name parts of the piece
    (or None): the lead plays the melody, the counter its own written line, the harmony the melody a third
    under. acc and bass name their patterns, drums the bars' drum patterns."""

    def __init__(self, chords, melody=None, lead=None, counter=None, counter_line=None, harmony=None, acc=None,
                 bass=None, drums=(), pad=True, level=0.0):
        self.chords, self.melody, self.lead = chords, melody, lead
        self.counter, self.counter_line, self.harmony = counter, counter_line, harmony
        self.acc, self.bass, self.drums, self.pad, self.level = acc, bass, tuple(drums), pad, level


class Piece:
    """A piece: its key (the tonic's MIDI note), beats to a bar, the instrument and style of each part, each
    part's level (dB), pan (-1 left to 1 right) and room send, the sections and the order they play in."""

    def __init__(self, name, tonic, beats, parts, sections, form, swing=False, room_s=1.8, seed=1):
        self.name, self.tonic, self.beats, self.parts = name, tonic, beats, parts
        self.sections, self.form, self.swing, self.room_s, self.seed = sections, form, swing, room_s, seed

    @property
    def bars(self):
        return sum(len(self.sections[s].chords) for s in self.form)


def render(piece):
    """The piece as (left, right) sample lists at synth.RATE, a whole number of bars long, looping seamlessly."""
    rng = random.Random(piece.seed)
    cache = synth.Cache()
    total = piece.bars * BAR
    beat = BAR / piece.beats
    buses = {name: synth.silence(total) for name in piece.parts if name != "pad"}
    pad_l, pad_r = synth.silence(total), synth.silence(total)

    def at(bar, b):
        whole, frac = divmod(Fraction(b), 1)
        if piece.swing and frac == Fraction(1, 2):
            frac = Fraction(2, 3)                          # a swung eighth falls late
        return int(bar * BAR + (whole + frac) * beat)

    def play(part, bar, b, length, midi, vel):
        instrument = piece.parts[part]["instrument"]
        jitter = rng.randint(-n_of(0.004), n_of(0.004))
        place(buses[part], cache.note(instrument, midi, float(length) * beat / RATE), at(bar, b) + jitter,
              vel * (0.93 + 0.14 * rng.random()))

    bar0 = 0
    previous = None
    bounds = []
    for name in piece.form:
        sec = piece.sections[name]
        chords = [c.split() for c in sec.chords]
        flat = [(i, k, sym) for i, bar_chords in enumerate(chords) for k, sym in enumerate(bar_chords)]
        for j, (i, k, sym) in enumerate(flat):
            bar = bar0 + i
            per = Fraction(piece.beats, len(chords[i]))
            start = per * k
            root, intervals = chord(sym, piece.tonic)
            voicing = voice(root, intervals, previous, 52, 70)
            previous = voicing
            nxt = flat[(j + 1) % len(flat)][2]
            next_root = chord(nxt, piece.tonic)[0]
            g = db(sec.level)
            if sec.pad and "pad" in piece.parts:
                pl, pr = cache.pad(piece.parts["pad"].get("kind", "warm"), voicing, float(per) * beat / RATE, 0.25 * g)
                place(pad_l, pl, at(bar, start), 1.0)
                place(pad_r, pr, at(bar, start), 1.0)
            if sec.acc:
                for b, length, m, v in accompaniment(sec.acc, voicing, start, per):
                    play("acc", bar, b, length, m, v * g)
            if sec.bass:
                for b, length, m, v in bassline(sec.bass, root, intervals, next_root, start, per, piece.beats):
                    play("bass", bar, b, length * Fraction(9, 10), m, v * g)
        for i in range(len(chords)):
            for drum in sec.drums:
                for instrument, b, v in DRUMS[drum]:
                    part = "drums_" + instrument.__name__
                    jitter = rng.randint(-n_of(0.003), n_of(0.003))
                    place(buses[part], cache.hit(instrument, rng.randrange(4)), at(bar0 + i, b) + jitter,
                          v * db(sec.level) * (0.9 + 0.2 * rng.random()))
        for line, part in ((sec.melody, sec.lead), (sec.counter_line, sec.counter)):
            if line and part:
                for i, text in enumerate(line):
                    for b, length, m in parse_bar(text, piece.tonic, piece.beats):
                        if m is not None:
                            accent = 1.0 if b == int(b) and int(b) % 2 == 0 else 0.85
                            play(part, bar0 + i, b, length, m, accent * db(sec.level))
        if sec.harmony and sec.melody:
            for i, text in enumerate(sec.melody):
                for b, length, m in parse_bar(text, piece.tonic, piece.beats):
                    if m is not None:
                        play(sec.harmony, bar0 + i, b, length, third_below(m, piece.tonic), 0.8 * db(sec.level))
        bounds.append(bar0 * BAR)
        bar0 += len(chords)
    return ride(*mix(piece, buses, pad_l, pad_r), bounds)


def mix(piece, buses, pad_l, pad_r):
    """Pans the buses into a stereo pair at their levels, adds the lead's echo and the room."""
    total = len(pad_l)
    names = list(buses)
    srcs = [buses[n] for n in names]
    gl, gr, gs = [], [], []
    for name in names:
        p = piece.parts[name]
        g = db(p.get("db", 0.0))
        pl, pr = synth.pan_gains(p.get("pan", 0.0))
        gl.append(g * pl)
        gr.append(g * pr)
        gs.append(g * p.get("send", 0.0))
        if p.get("echo"):
            delay, fb = p["echo"]
            srcs.append(synth.warm_loop(lambda s: synth.echo(s, delay * (BAR / piece.beats) / RATE, fb), buses[name]))
            el, er = synth.pan_gains(-p.get("pan", 0.0))
            gl.append(g * el)
            gr.append(g * er)
            gs.append(g * p.get("send", 0.0))
    p = piece.parts.get("pad", {})
    g = db(p.get("db", 0.0))
    srcs += [pad_l, pad_r]
    gl += [g, 0.0]
    gr += [0.0, g]
    gs += [0.5 * g * p.get("send", 0.0)] * 2
    send = synth.weighted_sum(srcs, gs)
    # The room warmed up by the loop's own end, and run a little past it, so that the last samples (the room
    # runs at half rate and is interpolated back up) have what follows them: the loop's start.
    w = min(total, n_of(6.0))
    wet_l, wet_r = synth.room(send[total - w:] + send + send[:64], piece.room_s)
    srcs += [wet_l[w:w + total], wet_r[w:w + total]]
    return synth.weighted_sum(srcs, gl + [1.0, 0.0]), synth.weighted_sum(srcs, gr + [0.0, 1.0])


RIDE_KEEP = 0.35      # how much of each section's difference from the piece's level the fader leaves


def ride(left, right, starts):
    """Rides the fader over the sections, as a mixer would for music heard under play: each section is brought most
    of the way to the piece's own level (RIDE_KEEP of the difference stays, so the bridge is still the quieter
    part), the gain moving over the bar either side of each section's start, round the loop."""
    total = len(left)
    ends = starts[1:] + [total]
    levels = []
    for a, b in zip(starts, ends):
        power = (sum(map(operator.mul, left[a:b], left[a:b])) + sum(map(operator.mul, right[a:b], right[a:b]))) / (b - a)
        levels.append(10.0 * math.log10(max(power, 1e-12)))
    mean = sum(levels) / len(levels)
    gains = [db((mean - lv) * (1.0 - RIDE_KEEP)) for lv in levels]
    env = synth.silence(total)
    for k, (a, b) in enumerate(zip(starts, ends)):
        env[a:b] = array("d", [gains[k]]) * (b - a)
    half = BAR // 2
    for k, a in enumerate(starts):                         # a bar's ramp centred on each section's start
        before, after = gains[k - 1], gains[k]
        for i in range(-half, half):
            env[(a + i) % total] = before + (after - before) * (i + half) / (2 * half)
    return array("d", map(operator.mul, left, env)), array("d", map(operator.mul, right, env))
