"""Loudness and true peak after EBU R128 / ITU-R BS.1770, in plain Python.

    integrated_lufs(samples, rate)   gated integrated loudness of a signal (more channels may follow)
    true_peak_dbtp(samples, rate)    peak of the signal between its samples
    file_lufs(path)                  the same for a file, of any rate and channels, K-weighted by sox
    file_true_peak_dbtp(path)        the true peak of a file, oversampled by sox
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

import array
import json
import math
import operator
import subprocess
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


def _blocks_from_squares(sq, rate):
    """Loudness of every 400 ms block, 100 ms apart, from the K-weighted squares summed over the channels."""
    block, hop = int(round(BLOCK_S * rate)), int(round(HOP_S * rate))
    if len(sq) < block:
        sq = list(sq) + [0.0] * (block - len(sq))
    # Sums of 100 ms hops (C-speed over slices), then four of them to a block.
    hops = [math.fsum(sq[s:s + hop]) for s in range(0, len(sq) - hop + 1, hop)]
    per = block // hop
    if block % hop == 0 and hop * len(hops) >= block:
        return [_lufs(sum(hops[k:k + per]) / block) for k in range(0, len(hops) - per + 1)]
    prefix = [0.0]
    total = 0.0
    for v in sq:
        total += v
        prefix.append(total)
    return [_lufs((prefix[s + block] - prefix[s]) / block) for s in range(0, len(sq) - block + 1, hop)]


def block_loudness(x, rate, *more):
    """Loudness of every 400 ms block, 100 ms apart (a short clip padded to one block); more channels after the
    first are summed in power, as the standard does for stereo."""
    sq = _weighted_squares(x, rate)
    for ch in more:
        sq = list(map(float.__add__, sq, _weighted_squares(ch, rate)))
    return _blocks_from_squares(sq, rate)


def _gated(blocks):
    blocks = [b for b in blocks if b > ABSOLUTE_GATE]
    if not blocks:
        return -math.inf
    ungated = _lufs(sum(10.0 ** ((b + 0.691) / 10.0) for b in blocks) / len(blocks))
    kept = [b for b in blocks if b > ungated + RELATIVE_GATE]
    return _lufs(sum(10.0 ** ((b + 0.691) / 10.0) for b in kept) / len(kept))


def integrated_lufs(x, rate, *more):
    """Gated integrated loudness in LUFS (-inf for silence); more channels as in block_loudness."""
    return _gated(block_loudness(x, rate, *more))


def file_lufs(path):
    """Integrated loudness of a sound file of any rate and channel count, with sox doing the K-weighting (the same
    two biquads as here, at the file's rate): quick enough for minutes of stereo music."""
    rate, channels = _sox_format(path)
    (b0, b1, b2, a1, a2), (c0, c1, c2, d1, d2) = _k_weighting(rate)
    raw = subprocess.run(["sox", str(path), "-t", "raw", "-e", "floating-point", "-b", "64", "-",
                          "biquad", *map(repr, (b0, b1, b2, 1.0, a1, a2)), "biquad", *map(repr, (c0, c1, c2, 1.0, d1, d2))],
                         check=True, capture_output=True).stdout
    a = array.array("d")
    a.frombytes(raw)
    sq = array.array("d", map(operator.mul, a, a))
    if channels > 1:
        sq = array.array("d", map(math.fsum, zip(*(sq[c::channels] for c in range(channels)))))
    return _gated(_blocks_from_squares(sq, rate))


def file_true_peak_dbtp(path):
    """True peak of a sound file: sox oversamples it four times (to 176.4 or 192 kHz, as ffmpeg's meter does) and
    reports the largest sample of any channel."""
    rate, _ = _sox_format(path)
    out = subprocess.run(["sox", str(path), "-n", "rate", "-v", str(4 * rate), "stats"], check=True,
                         capture_output=True, text=True).stderr
    line = next(ln for ln in out.splitlines() if ln.startswith("Pk lev dB"))
    return float(line.split()[3])


def _sox_format(path):
    out = subprocess.run(["sox", "--i", str(path)], check=True, capture_output=True, text=True).stdout
    fields = {k.strip(): v for k, v in (ln.split(":", 1) for ln in out.splitlines() if ":" in ln)}
    return int(fields["Sample Rate"].strip()), int(fields["Channels"].strip())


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
