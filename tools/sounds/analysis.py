"""Measurements the sound check makes beyond loudness, in plain Python.

    band_levels(x, rate)            octave-band levels of a sound, in dB of its loudest band
    band_distance(a, b)             how far apart two sounds' band levels are (mean |dB| over the bands)
    share_above_db(x, rate, hz)     how much of a sound's energy lies above a frequency, in dB of the whole
    worst_spike(x) / repitched(x)   the sharpest single-sample spike or step, also at another pitch
    chroma_profile(x, rate)         a piece's 12-bin pitch-class profile; cosine(a, b) compares two

Every spectrum comes from one radix-2 FFT (fft_power), Hann-windowed frames
half overlapping for short sounds, or back to back for long ones.
"""

import cmath
import math

BAND_CENTRES = (125, 250, 500, 1000, 2000, 4000, 8000)   # octave bands, each from centre/sqrt2 to centre*sqrt2
BAND_FLOOR_DB = -40.0                                   # a band this far under the loudest counts as empty
PITCH_CLASSES = ("C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B")

_FFTS = {}


def _fft_plan(n):
    if n not in _FFTS:
        bits = n.bit_length() - 1
        if 1 << bits != n:
            raise ValueError(f"FFT size {n} is not a power of two")
        rev = [int(format(i, f"0{bits}b")[::-1], 2) for i in range(n)]
        twiddles = [cmath.exp(-2j * math.pi * k / n) for k in range(n // 2)]
        window = [0.5 - 0.5 * math.cos(2.0 * math.pi * i / n) for i in range(n)]
        _FFTS[n] = (rev, twiddles, window)
    return _FFTS[n]


def _fft(a, n, twiddles):
    """In-place iterative radix-2 FFT of a bit-reversed complex list."""
    size = 2
    while size <= n:
        half, step = size // 2, n // size
        for start in range(0, n, size):
            for k in range(half):
                w = twiddles[k * step]
                i = start + k
                j = i + half
                t = a[j] * w
                a[j] = a[i] - t
                a[i] += t
        size *= 2


def fft_power(x, n, hop):
    """Yields the power spectrum (bins 0..n/2-1) of each Hann-windowed frame of n samples, hop apart. Two real
    frames go through one complex FFT (one as the real part, one as the imaginary) to halve the work."""
    rev, twiddles, window = _fft_plan(n)
    x = list(x)
    if len(x) < n:
        x += [0.0] * (n - len(x))
    starts = list(range(0, len(x) - n + 1, hop))
    for p in range(0, len(starts), 2):
        s1 = starts[p]
        s2 = starts[p + 1] if p + 1 < len(starts) else None
        f1 = [v * w for v, w in zip(x[s1:s1 + n], window)]
        f2 = [v * w for v, w in zip(x[s2:s2 + n], window)] if s2 is not None else [0.0] * n
        a = [complex(f1[r], f2[r]) for r in rev]
        _fft(a, n, twiddles)
        one, two = [0.0] * (n // 2), [0.0] * (n // 2)
        for k in range(n // 2):
            z, zc = a[k], a[-k % n].conjugate()
            u, v = (z + zc) * 0.5, (z - zc) * -0.5j
            one[k] = u.real * u.real + u.imag * u.imag
            two[k] = v.real * v.real + v.imag * v.imag
        yield one
        if s2 is not None:
            yield two


def _spectrum_size(rate):
    return 2048 if rate <= 24000 else 4096     # about 93 ms a frame either way


def band_energies(x, rate):
    """Energy in each octave band of BAND_CENTRES, over the whole sound."""
    n = _spectrum_size(rate)
    owner = []
    for k in range(n // 2):
        f = k * rate / n
        owner.append(next((b for b, c in enumerate(BAND_CENTRES) if c / math.sqrt(2) <= f < c * math.sqrt(2)), -1))
    energy = [0.0] * len(BAND_CENTRES)
    for power in fft_power(list(x) + [0.0] * n, n, n // 2):
        for k, b in enumerate(owner):
            if b >= 0:
                energy[b] += power[k]
    return energy


def band_levels(energies):
    """Band energies as dB of the loudest band, floored at BAND_FLOOR_DB."""
    top = max(energies)
    if top <= 0:
        return [BAND_FLOOR_DB] * len(energies)
    return [max(BAND_FLOOR_DB, 10.0 * math.log10(e / top)) if e > 0 else BAND_FLOOR_DB for e in energies]


def band_distance(a, b):
    """Mean absolute difference of two band-level lists, in dB."""
    return sum(abs(p - q) for p, q in zip(a, b)) / len(a)


def share_above_db(x, rate, hz):
    """The energy above hz as dB of the whole sound's energy."""
    n = _spectrum_size(rate)
    cut = int(math.ceil(hz * n / rate))
    high = total = 0.0
    for power in fft_power(list(x) + [0.0] * n, n, n // 2):
        high += sum(power[cut:])
        total += sum(power[1:])
    return 10.0 * math.log10(high / total) if high > 0 and total > 0 else -math.inf


# ---------------------------------------------------------------------------
# Spikes and steps.
# ---------------------------------------------------------------------------

SPIKE_WINDOW = 110           # samples either side that set the local roughness (5 ms at 22050 Hz)
SPIKE_FLOOR = 0.02           # smaller deviations are inaudible whatever their ratio (-34 dBFS)


def repitched(x, pitch):
    """The sound played at a pitch ratio the way a mixer does it: sample i of the output is the input at i * pitch,
    linearly interpolated between its two neighbours."""
    n = int((len(x) - 1) / pitch) + 1
    out = [0.0] * n
    last = len(x) - 1
    for i in range(n):
        p = i * pitch
        j = int(p)
        f = p - j
        a = x[j]
        out[i] = a + ((x[j + 1] if j < last else a) - a) * f
    return out


def worst_spike(x, wrap=False):
    """(ratio, index, size) of the sample that stands out most from its neighbours: how far it sits off the line
    through the samples either side (a single-sample spike) or how far it jumps from the one before (a step),
    against the RMS of the same measure over the SPIKE_WINDOW samples around it. Natural sounds stay under about 6;
    a click is 10 and more. Deviations under SPIKE_FLOOR are left out. With wrap, the sound is a loop and its seam
    counts like any other sample."""
    n = len(x)
    if n < 3:
        return 0.0, 0, 0.0
    if wrap:
        ext = list(x[-SPIKE_WINDOW - 1:]) + list(x) + list(x[:SPIKE_WINDOW + 1])
        lo_i, hi_i = SPIKE_WINDOW + 1, SPIKE_WINDOW + 1 + n
    else:
        ext = list(x)
        lo_i, hi_i = 1, n - 1
    best = (0.0, 0, 0.0)
    for measure in (_off_line, _jumps):
        d = measure(ext)
        sq = [0.0]
        total = 0.0
        for v in d:
            total += v * v
            sq.append(total)
        for i in range(lo_i, hi_i):
            v = d[i]
            if v < SPIKE_FLOOR:
                continue
            lo, hi = max(1, i - SPIKE_WINDOW), min(len(d), i + SPIKE_WINDOW + 1)
            ms = (sq[hi] - sq[lo] - v * v) / max(1, hi - lo - 1)
            ratio = v / math.sqrt(ms) if ms > 0 else math.inf
            if ratio > best[0]:
                best = (ratio, i - lo_i + (1 if not wrap else 0), v)
    return best


def _off_line(x):
    return [0.0] + [abs(x[i] - 0.5 * (x[i - 1] + x[i + 1])) for i in range(1, len(x) - 1)] + [0.0]


def _jumps(x):
    return [0.0] + [abs(x[i] - x[i - 1]) for i in range(1, len(x))]


# ---------------------------------------------------------------------------
# Pitch-class profiles.
# ---------------------------------------------------------------------------

CHROMA_RATE = 8000           # pieces are decoded to mono at this rate for the profile
CHROMA_N = 4096              # 0.512 s frames, 1.95 Hz bins, back to back
CHROMA_LOW, CHROMA_HIGH = 62.0, 2200.0   # about B1 to C#7: the bass, the chords and the tunes
CHROMA_QUIET = 1e-6          # frames with less energy than this in range are silence and left out


def chroma_profile(x, rate=CHROMA_RATE):
    """A piece's pitch-class profile: every frame's power spectrum between CHROMA_LOW and CHROMA_HIGH is summed into
    the 12 pitch classes (each bin to the class of its nearest equal-tempered note, A4 = 440 Hz), the frame's 12
    sums are scaled so that the largest is 1, and the profile is the mean over the frames (index 0 is C)."""
    n = CHROMA_N
    classes = []
    for k in range(n // 2):
        f = k * rate / n
        classes.append((round(12.0 * math.log2(f / 440.0)) + 9) % 12 if CHROMA_LOW <= f <= CHROMA_HIGH else -1)
    profile = [0.0] * 12
    frames = 0
    for power in fft_power(x, n, n):
        c = [0.0] * 12
        for k, pc in enumerate(classes):
            if pc >= 0:
                c[pc] += power[k]
        top = max(c)
        if top < CHROMA_QUIET:
            continue
        frames += 1
        for i in range(12):
            profile[i] += c[i] / top
    return [v / frames for v in profile] if frames else profile


def cosine(a, b):
    """Cosine similarity of two profiles: 1 for the same shape, 0 for nothing in common."""
    den = math.sqrt(sum(v * v for v in a) * sum(v * v for v in b))
    return sum(p * q for p, q in zip(a, b)) / den if den > 0 else 0.0
