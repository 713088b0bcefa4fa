"""Loudness and true peak after EBU R128 / ITU-R BS.1770, in plain Python.

    integrated_lufs(samples, rate)   gated integrated loudness of a mono signal
    true_peak_dbtp(samples, rate)    peak of the signal between its samples
    played_volumes(content_dir)      the volume each scene plays each clip at

K-weighting is the standard's two filters (a high shelf near 1.7 kHz and a
high-pass near 38 Hz) designed for the signal's own rate; blocks are 400 ms
with 75 % overlap, gated at -70 LUFS and then 10 LU under the ungated mean.
A clip shorter than one block is measured as one block padded with silence,
which is how long the ear takes to judge it; ffmpeg's ebur128 meter agrees
when given the same padding (apad=whole_dur=0.4).

The true peak oversamples 8 times (22050 Hz to 176.4 kHz, as ffmpeg's meter
does at 192 kHz) with a windowed-sinc interpolator. Only the stretches near
the loudest samples are interpolated: a band-limited signal cannot rise far
between samples that are all well under its sample peak, and this keeps the
measurement to seconds in plain Python.
"""

import json
import math
from pathlib import Path

BLOCK_S = 0.4
HOP_S = 0.1
ABSOLUTE_GATE = -70.0
RELATIVE_GATE = -10.0
OVERSAMPLE = 8
SINC_HALF_TAPS = 16          # input samples either side of an interpolated point
CANDIDATE_DB = -4.0          # interpolate around samples within this of the sample peak


def _k_weighting(rate):
    """The two biquads of the K filter for a sample rate (normalised, a0 = 1), from the standard's analogue
    parameters; at 48 kHz they are the standard's own coefficients."""
    # High shelf, +4 dB above about 1.7 kHz (the head's effect).
    f0, gain_db, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / rate)
    vh = 10.0 ** (gain_db / 20.0)
    vb = vh ** 0.4996667741545416
    a0 = 1.0 + k / q + k * k
    shelf = ((vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
             2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0)
    # High-pass at about 38 Hz (the RLB curve).
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / rate)
    a0 = 1.0 + k / q + k * k
    high = (1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0)
    return shelf, high


def _weighted_squares(x, rate):
    (b0, b1, b2, a1, a2), (c0, c1, c2, d1, d2) = _k_weighting(rate)
    s1 = s2 = t1 = t2 = 0.0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        y = b0 * v + s1
        s1 = b1 * v - a1 * y + s2
        s2 = b2 * v - a2 * y
        z = c0 * y + t1
        t1 = c1 * y - d1 * z + t2
        t2 = c2 * y - d2 * z
        out[i] = z * z
    return out


def _lufs(mean_square):
    return -0.691 + 10.0 * math.log10(mean_square) if mean_square > 0 else -math.inf


def block_loudness(x, rate):
    """Loudness of every 400 ms block, 100 ms apart (a short clip padded to one block)."""
    block, hop = int(round(BLOCK_S * rate)), int(round(HOP_S * rate))
    if len(x) < block:
        x = list(x) + [0.0] * (block - len(x))
    sq = _weighted_squares(x, rate)
    prefix = [0.0]
    total = 0.0
    for v in sq:
        total += v
        prefix.append(total)
    return [_lufs((prefix[s + block] - prefix[s]) / block) for s in range(0, len(x) - block + 1, hop)]


def integrated_lufs(x, rate):
    """Gated integrated loudness in LUFS (-inf for silence)."""
    blocks = [b for b in block_loudness(x, rate) if b > ABSOLUTE_GATE]
    if not blocks:
        return -math.inf
    ungated = _lufs(sum(10.0 ** ((b + 0.691) / 10.0) for b in blocks) / len(blocks))
    kept = [b for b in blocks if b > ungated + RELATIVE_GATE]
    return _lufs(sum(10.0 ** ((b + 0.691) / 10.0) for b in kept) / len(kept))


def _phase_filters():
    """One windowed-sinc filter per fractional position k/OVERSAMPLE, k = 1..OVERSAMPLE-1."""
    filters = []
    n = 2 * SINC_HALF_TAPS
    for k in range(1, OVERSAMPLE):
        frac = k / OVERSAMPLE
        taps = []
        for j in range(n):
            t = j - (SINC_HALF_TAPS - 1) - frac          # distance from input sample j to the point
            sinc = math.sin(math.pi * t) / (math.pi * t)
            w = 0.5 + 0.5 * math.cos(math.pi * t / (SINC_HALF_TAPS + 0.5))   # Hann window
            taps.append(sinc * w)
        filters.append(taps)
    return filters


_FILTERS = _phase_filters()


def true_peak(x, rate=None):
    """Largest absolute value of the signal between and at its samples (linear)."""
    if not x:
        return 0.0
    sample_peak = max(abs(v) for v in x)
    if sample_peak == 0.0:
        return 0.0
    limit = sample_peak * 10.0 ** (CANDIDATE_DB / 20.0)
    n = len(x)
    pad = [0.0] * SINC_HALF_TAPS
    padded = pad + list(x) + pad
    best = sample_peak
    seen = set()
    for i, v in enumerate(x):
        if abs(v) < limit:
            continue
        for start in (i - 1, i):                 # the intervals on both sides of a loud sample
            if start < 0 or start >= n - 1 or start in seen:
                continue
            seen.add(start)
            window = padded[start + 1:start + 1 + 2 * SINC_HALF_TAPS]
            for taps in _FILTERS:
                y = abs(sum(map(float.__mul__, taps, window)))
                if y > best:
                    best = y
    return best


def true_peak_dbtp(x, rate=None):
    p = true_peak(x, rate)
    return 20.0 * math.log10(p) if p > 0 else -math.inf


def highpassed(x, rate, fc=200.0):
    """A second-order 200 Hz high-pass: roughly what a laptop's small speaker leaves of a sound."""
    w0 = 2.0 * math.pi * fc / rate
    alpha = math.sin(w0) / (2.0 * 0.7071)
    cw = math.cos(w0)
    b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
    a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    b0, b1, b2, a1, a2 = b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0
    s1 = s2 = 0.0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        y = b0 * v + s1
        s1 = b1 * v - a1 * y + s2
        s2 = b2 * v - a2 * y
        out[i] = y
    return out


def played_volumes(content_dir):
    """{clip: sorted volumes} for every audio source in the scenes and templates: the level each is heard at."""
    volumes = {}

    def walk(obj):
        for c in obj.get("components", []):
            if c.get("type") == "AudioSource" and c.get("clip"):
                volumes.setdefault(c["clip"], set()).add(float(c.get("volume", 1.0)))
        for child in obj.get("children", []):
            walk(child)

    content = Path(content_dir)
    for path in sorted(list((content / "scenes").glob("*.json")) + list((content / "templates").glob("*.json"))):
        data = json.loads(path.read_text(encoding="utf-8"))
        roots = data.get("objects", []) if isinstance(data, dict) and "objects" in data else [data]
        for obj in roots:
            walk(obj)
    return {k: sorted(v) for k, v in volumes.items()}
