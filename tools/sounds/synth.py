"""The music's instruments and mixing desk, at 44.1 kHz in stereo.

Each instrument renders one note (a MIDI pitch, a length in seconds) at unit
velocity as a list of floats; a note asked for again comes from the cache, so a
piece pays for each distinct note once. Placing notes, panning buses into a
stereo pair, the echo and the room all work on whole lists through map(), so
the long pieces stay quick in plain Python. Everything loops: notes, echoes and
reverb that run past the end carry on from the start.
"""

import math
import operator
import random
from array import array

from dsp import db_to_gain as db, midi_hz  # noqa: F401  (the same at any rate)

RATE = 44100
TAU = 2.0 * math.pi
NYQUIST_SAFE = 0.45 * RATE


def n_of(seconds):
    return int(round(seconds * RATE))


def damped_sine(freq, tau, n, amp=1.0):
    """amp * exp(-t/tau) * sin(2 pi f t) by a two-pole recursion (silence above the Nyquist guard)."""
    out = [0.0] * n
    if freq <= 0.0 or freq >= NYQUIST_SAFE or n < 2:
        return out
    w = TAU * freq / RATE
    r = math.exp(-1.0 / (tau * RATE))
    c, r2 = 2.0 * r * math.cos(w), r * r
    y2, y1 = 0.0, amp * r * math.sin(w)
    out[1] = y1
    for i in range(2, n):
        y = c * y1 - r2 * y2
        out[i] = y
        y2, y1 = y1, y
    return out


def partials(freq, n, spec):
    """Sum of damped sines: spec is (ratio, amp, tau) for each."""
    out = [0.0] * n
    for ratio, amp, tau in spec:
        if amp:
            out = list(map(operator.add, out, damped_sine(freq * ratio, tau, n, amp)))
    return out


def shape(x, attack_s, end_s=None, release_s=0.1):
    """A raised-cosine attack, then, from end_s on, an exponential release; the last 5 ms fade to nothing."""
    n = len(x)
    a = max(1, n_of(attack_s))
    out = list(x)
    for i in range(min(a, n)):
        out[i] *= 0.5 - 0.5 * math.cos(math.pi * i / a)
    if end_s is not None:
        e = n_of(end_s)
        k = math.exp(-1.0 / (release_s * RATE))
        g = 1.0
        for i in range(e, n):
            g *= k
            out[i] *= g
    f = min(n, n_of(0.005))
    for i in range(f):
        out[n - 1 - i] *= i / f
    return out


def silence(n):
    """A long buffer: an array of doubles (a list of floats would take four times the memory)."""
    return array("d", bytes(8 * n))


def lowpass(x, fc, rate=RATE):
    a = 1.0 - math.exp(-TAU * fc / rate)
    y = 0.0
    out = array("d", x)
    for i, v in enumerate(x):
        y += a * (v - y)
        out[i] = y
    return out


def highpass(x, fc, rate=RATE):
    return array("d", map(operator.sub, x, lowpass(x, fc, rate)))


def bandpass(x, fc, q):
    """A state-variable band-pass at unity gain in the middle."""
    g = math.tan(math.pi * min(fc, NYQUIST_SAFE) / RATE)
    k = 1.0 / q
    a1 = 1.0 / (1.0 + g * (g + k))
    a2, a3 = g * a1, g * g * a1
    ic1 = ic2 = 0.0
    out = [0.0] * len(x)
    for i, v0 in enumerate(x):
        v3 = v0 - ic2
        v1 = a1 * ic1 + a2 * v3
        v2 = ic2 + a2 * ic1 + a3 * v3
        ic1, ic2 = 2.0 * v1 - ic1, 2.0 * v2 - ic2
        out[i] = k * v1
    return out


def noise(seed, n):
    rng = random.Random(seed)
    return [rng.random() * 2.0 - 1.0 for _ in range(n)]


# ---------------------------------------------------------------------------
# Pitched instruments: (freq, seconds) -> samples, at unit velocity.
# ---------------------------------------------------------------------------

def marimba(f, d):
    """A soft-mallet marimba: the bar's fundamental and its bright 4th and 10th partials, which die away first."""
    n = n_of(min(d + 0.45, 1.6))
    tau = 0.5 * (523.0 / f) ** 0.35
    return shape(partials(f, n, ((1.0, 1.0, tau), (3.98, 0.22, 0.08), (9.85, 0.05, 0.025))), 0.002, d, 0.12)


def marimba_short(f, d):
    return marimba(f, min(d, 0.2))


def vibes(f, d):
    """A vibraphone: a long-ringing pure bar with a quick bright 4th partial and the motor's slow tremolo."""
    n = n_of(d + 0.6)
    x = partials(f, n, ((1.0, 1.0, 1.5), (4.0, 0.25, 0.18), (10.0, 0.04, 0.04)))
    w = TAU * 5.2 / RATE
    x = [v * (1.0 - 0.18 + 0.18 * math.cos(w * i)) for i, v in enumerate(x)]
    return shape(x, 0.002, d, 0.2)


def kalimba(f, d):
    """A thumb piano: a clear tine with a fast-dying bright overtone and a little knock of the wood."""
    n = n_of(min(d + 0.6, 1.4))
    return shape(partials(f, n, ((1.0, 1.0, 0.5), (5.9, 0.22, 0.035), (2.0, 0.1, 0.12))), 0.0015, d + 0.25, 0.2)


def music_box(f, d):
    """A music box's comb: glassy, ringing on after the note."""
    n = n_of(1.6)
    return shape(partials(f, n, ((1.0, 1.0, 1.0), (3.0, 0.1, 0.3), (5.2, 0.07, 0.12), (8.4, 0.025, 0.05))), 0.0012)


def celesta(f, d):
    """A celesta: a soft, bell-like bar, rounder than the music box."""
    n = n_of(min(d + 0.8, 2.0))
    return shape(partials(f, n, ((1.0, 1.0, 0.8), (2.0, 0.18, 0.25), (4.1, 0.05, 0.08))), 0.002, d + 0.3, 0.3)


def glock(f, d):
    """A glockenspiel: bright and high, with its inharmonic ring."""
    n = n_of(1.3)
    return shape(partials(f, n, ((1.0, 1.0, 0.7), (2.76, 0.3, 0.25), (5.4, 0.12, 0.09), (8.93, 0.04, 0.04))), 0.001)


def guitar(f, d):
    """A nylon-string guitar: harmonic partials shaped by where the string is plucked, the upper ones fading first,
    and the soft tick of the finger."""
    n = n_of(min(d + 0.5, 1.8))
    spec = [(k, abs(math.sin(math.pi * k * 0.22)) / k, 0.9 / (1.0 + 0.6 * (k - 1))) for k in range(1, 9)]
    x = partials(f, n, spec)
    tick = [v * math.exp(-i / (0.002 * RATE)) * 0.05 for i, v in enumerate(noise(int(f * 10), min(n, n_of(0.01))))]
    x[:len(tick)] = map(operator.add, x[:len(tick)], tick)
    return shape(x, 0.001, d + 0.1, 0.15)


def epiano(f, d):
    """A soft electric piano: two-operator FM whose brightness fades as the note rings."""
    n = n_of(min(d + 0.4, 2.0))
    end = n_of(d)
    w = TAU * f / RATE
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        index = 0.35 + 1.5 * math.exp(-t / 0.3)
        g = math.exp(-t / 1.1)
        if i > end:
            g *= math.exp(-(i - end) / (0.1 * RATE))
        out[i] = g * math.sin(w * i + index * math.sin(w * i))
    return shape(out, 0.002)


def _wind(f, d, amps, breath, vib_hz, vib_depth, attack):
    n = n_of(d + 0.12)
    out = [0.0] * n
    ph = 0.0
    amps = [(k + 1, a) for k, a in enumerate(amps) if (k + 1) * f < NYQUIST_SAFE]
    for i in range(n):
        t = i / RATE
        v = vib_depth * min(1.0, max(0.0, (t - 0.25) / 0.4)) * math.sin(TAU * vib_hz * t)
        ph += f * (1.0 + v) / RATE
        s = 0.0
        for k, a in amps:
            s += a * math.sin(TAU * k * ph)
        out[i] = s
    b = bandpass(noise(int(f * 7 + d * 1000), n), f * 2.0, 2.0)
    out = [v + breath * w for v, w in zip(out, b)]
    return shape(out, attack, d, 0.06)


def flute(f, d):
    """A soft flute: nearly pure, a breath of air, a vibrato that grows into long notes."""
    return _wind(f, d, (1.0, 0.22, 0.08, 0.03), 0.05, 5.0, 0.004, 0.05)


def clarinet(f, d):
    """A low, woody clarinet: mostly odd harmonics, a softer vibrato."""
    return lowpass(_wind(f, d, (1.0, 0.05, 0.35, 0.04, 0.16, 0.02, 0.07), 0.02, 4.6, 0.002, 0.035), 3500.0)


def bass(f, d):
    """A round bass: a sine with a little second and third harmonic, so it still shows on small speakers."""
    n = n_of(d + 0.12)
    return shape(partials(f, n, ((1.0, 1.0, 1.4), (2.0, 0.35, 0.5), (3.0, 0.12, 0.3))), 0.008, d, 0.05)


def upright(f, d):
    """A plucked upright bass: a quick thump and a woody decay."""
    n = n_of(d + 0.15)
    x = partials(f, n, ((1.0, 1.0, 0.7), (2.0, 0.5, 0.3), (3.0, 0.2, 0.15), (4.0, 0.08, 0.08)))
    return shape(lowpass(x, 1800.0), 0.004, d, 0.06)


PAD_TABLES = {}


def _table(kind):
    if kind not in PAD_TABLES:
        size = 4096
        spec = ((1, 1.0), (2, 0.45), (3, 0.22), (4, 0.12), (5, 0.06), (6, 0.03)) if kind == "warm" else \
            tuple((k, 0.9 / k) for k in range(1, 14))
        PAD_TABLES[kind] = [sum(a * math.sin(TAU * k * i / size) for k, a in spec) for i in range(size)]
    return PAD_TABLES[kind]


def pad_pair(f, d, kind="warm", attack=0.6, release=1.2):
    """A pad note as a stereo pair: two wavetable oscillators 5 cents either side of the note, one for each side,
    which slowly beat against each other; a slow swell and a long release."""
    table = _table(kind)
    size = len(table)
    length = n_of(d)
    rel = n_of(release)
    n = length + rel
    att = n_of(attack)
    env = [0.5 - 0.5 * math.cos(math.pi * i / att) if i < att else 1.0 if i < length
           else 0.5 + 0.5 * math.cos(math.pi * (i - length) / rel) for i in range(n)]
    sides = []
    for cents, start in ((-5.0, 0.0), (5.0, 0.37)):
        step = f * 2.0 ** (cents / 1200.0) * size / RATE
        p = start * size
        out = [0.0] * n
        for i in range(n):
            out[i] = table[int(p) % size] * env[i]
            p += step
        sides.append(lowpass(out, 1800.0 if kind == "warm" else 2600.0))
    return sides


# ---------------------------------------------------------------------------
# Percussion: (seed) -> samples.
# ---------------------------------------------------------------------------

def _burst(seed, seconds, tau, fc, q=None, high=None):
    n = n_of(seconds)
    x = noise(seed, n)
    x = bandpass(x, fc, q) if q else x
    x = highpass(x, high) if high else x
    return shape([v * math.exp(-i / (tau * RATE)) for i, v in enumerate(x)], 0.001)


def shaker(seed):
    return _burst(seed, 0.07, 0.018, 7000.0, 0.9, 4000.0)


def hat(seed):
    return _burst(seed, 0.09, 0.025, 9000.0, 1.2, 6000.0)


def brush(seed):
    """A brush swept on a snare: a soft swish."""
    n = n_of(0.22)
    x = bandpass(noise(seed, n), 3500.0, 0.7)
    return shape([v * math.sin(math.pi * min(1.0, i / n)) ** 1.5 for i, v in enumerate(x)], 0.02)


def rim(seed):
    """A soft rim click or woodblock: a short hollow knock."""
    n = n_of(0.08)
    return shape(partials(1700.0 + 40.0 * (seed % 3), n, ((1.0, 1.0, 0.012), (2.3, 0.4, 0.006))), 0.0005)


def kick(seed):
    """A soft, round kick: a sine falling in pitch, felt more than heard."""
    n = n_of(0.25)
    ph = 0.0
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        ph += (52.0 + 60.0 * math.exp(-t / 0.03)) / RATE
        out[i] = math.sin(TAU * ph) * math.exp(-t / 0.09)
    return shape(out, 0.002)


def bubble(seed):
    """A bubble rising in water: a quick upward chirp."""
    rng = random.Random(seed)
    n = n_of(0.06)
    f0 = 700.0 + 500.0 * rng.random()
    ph = 0.0
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        ph += f0 * (1.0 + 12.0 * t) / RATE
        out[i] = math.sin(TAU * ph) * math.exp(-t / 0.015)
    return shape(out, 0.001)


# ---------------------------------------------------------------------------
# The desk: buses, panning, echo and the room.
# ---------------------------------------------------------------------------

class Cache:
    """Rendered notes by (instrument, pitch, length): the same note twice is rendered once."""

    def __init__(self):
        self._notes = {}

    def note(self, instrument, midi, seconds):
        key = (instrument.__name__, midi, round(seconds, 3))
        if key not in self._notes:
            self._notes[key] = instrument(midi_hz(midi), seconds)
        return self._notes[key]

    def pad(self, kind, voicing, seconds, gain):
        """A pad chord as a (left, right) pair, its notes summed and scaled by gain."""
        key = ("pad", kind, tuple(voicing), round(seconds, 3), gain)
        if key not in self._notes:
            left = right = None
            for m in voicing:
                note = ("pad note", kind, m, round(seconds, 3))
                if note not in self._notes:
                    self._notes[note] = pad_pair(midi_hz(m), seconds, kind)
                pl, pr = self._notes[note]
                left = pl if left is None else list(map(operator.add, left, pl))
                right = pr if right is None else list(map(operator.add, right, pr))
            self._notes[key] = (list(map(gain.__mul__, left)), list(map(gain.__mul__, right)))
        return self._notes[key]

    def hit(self, instrument, variant):
        key = (instrument.__name__, variant)
        if key not in self._notes:
            self._notes[key] = instrument(7919 * (variant + 1))
        return self._notes[key]


def place(bus, src, start, gain):
    """Adds src * gain into the looping bus from sample start, wrapping round the end."""
    n = len(bus)
    start %= n
    pos = 0
    scaled = list(map(gain.__mul__, src)) if gain != 1.0 else src
    while pos < len(scaled):
        take = min(len(scaled) - pos, n - start)
        bus[start:start + take] = array("d", map(operator.add, bus[start:start + take], scaled[pos:pos + take]))
        pos += take
        start = 0


def pan_gains(pan):
    """Constant-power gains for a pan from -1 (left) to 1 (right)."""
    a = (pan + 1.0) * math.pi / 4.0
    return math.cos(a), math.sin(a)


def warm_loop(process, x, warm_s=4.0):
    """Runs a causal process over a loop as if it had always been playing: the loop's last warm_s seconds go first,
    so the state at the start is what the end left (echoes and reverb fade far under hearing in that time)."""
    w = min(len(x), n_of(warm_s))
    return process(x[len(x) - w:] + x)[w:]


def weighted_sum(buses, gains):
    """sum(gain * bus) sample by sample, in one pass over all the buses."""
    pairs = [(b, g) for b, g in zip(buses, gains) if g]
    if not pairs:
        return silence(len(buses[0]))
    names = [f"a{i}" for i in range(len(pairs))]
    f = eval(f"lambda {', '.join(names)}: " + " + ".join(f"{g!r} * {a}" for a, (_, g) in zip(names, pairs)))
    return array("d", map(f, *(b for b, _ in pairs)))


def _comb(x, d, g):
    """Feedback comb y[n] = x[n - d] + g y[n - d], a block of d samples at a time."""
    n = len(x)
    y = silence(n)
    for s in range(d, n, d):
        e = min(n, s + d)
        y[s:e] = array("d", map(operator.add, x[s - d:e - d], map(g.__mul__, y[s - d:e - d])))
    return y


def _allpass(x, d, g):
    """Schroeder all-pass y[n] = -g x[n] + x[n - d] + g y[n - d], block by block."""
    n = len(x)
    y = silence(n)
    y[:d] = array("d", map((-g).__mul__, x[:d]))
    for s in range(d, n, d):
        e = min(n, s + d)
        y[s:e] = array("d", map(operator.add, map((-g).__mul__, x[s:e]),
                                map(operator.add, x[s - d:e - d], map(g.__mul__, y[s - d:e - d]))))
    return y


# Comb and all-pass lengths of the room at half rate, a little apart on the two sides.
COMBS = ((778, 808, 745, 711), (790, 820, 733, 722))
ALLPASSES = ((278, 220), (289, 232))


def room(send, seconds):
    """A soft stereo room from a mono send: four parallel combs into two all-passes on each side, with lengths a
    little apart so the sides differ; the decay time is seconds (to -60 dB). The send is darkened (the room runs
    at half rate: nothing of it lies above 5 kHz) and thinned, so the room warms the tune without clouding the
    bass. Returns the two sides at the full rate."""
    half = RATE / 2.0
    x = highpass(lowpass(lowpass(send, 4000.0), 4500.0)[0::2], 180.0, half)
    sides = []
    for combs, alls in zip(COMBS, ALLPASSES):
        wet = weighted_sum([_comb(x, d, 10.0 ** (-3.0 * d / (seconds * half))) for d in combs], [0.25] * len(combs))
        for d in alls:
            wet = _allpass(wet, d, 0.5)
        full = silence(2 * len(wet))
        full[0::2] = wet
        full[1::2] = array("d", map(0.5.__mul__, map(operator.add, wet, wet[1:] + wet[:1])))
        sides.append(full[:len(send)])
    return sides


def echo(x, delay_s, feedback):
    """An echo: repeats of x, each delay_s later, feedback times softer and a little darker than the one before."""
    return _comb(lowpass(x, 3000.0), n_of(delay_s), feedback)
