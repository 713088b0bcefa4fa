"""The small sound toolkit every recipe is built from, in plain Python.

Signals are lists of floats at SR, nominally -1..1: oscillators, envelopes,
filtered noise, damped resonators, delay-line echo, a small reverb, and WAV
and Ogg Vorbis file helpers. Nothing here draws a random number on its own:
recipes pass in their own seeded random.Random, so every file comes out the
same on every run.
"""

import array
import math
import sys
import wave
from pathlib import Path

SR = 22050
TAU = 2.0 * math.pi
NYQUIST_SAFE = 0.45 * SR

# ---------------------------------------------------------------------------
# Small DSP toolkit. Signals are plain lists of floats at SR, nominally -1..1.
# ---------------------------------------------------------------------------

def n_of(seconds):
    return int(round(seconds * SR))


def db_to_gain(db):
    return 10.0 ** (db / 20.0)


def zeros(n):
    return [0.0] * n


def peak(x):
    return max((abs(v) for v in x), default=0.0)


def rms(x):
    if not x:
        return 0.0
    return math.sqrt(sum(v * v for v in x) / len(x))


def scale(x, g):
    return [v * g for v in x]


def add(*signals):
    n = max(len(s) for s in signals)
    out = zeros(n)
    for s in signals:
        for i, v in enumerate(s):
            out[i] += v
    return out


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def mix_into(dst, src, start, gain=1.0, wrap=False):
    """Add src into dst at sample offset start. With wrap the buffer is a
    loop, so anything running past the end continues from the beginning."""
    n = len(dst)
    if wrap:
        for i, v in enumerate(src):
            dst[(start + i) % n] += v * gain
    else:
        lo = max(0, start)
        hi = min(n, start + len(src))
        for i in range(lo, hi):
            dst[i] += src[i - start] * gain


def normalize(x, peak_db):
    p = peak(x)
    if p <= 0.0:
        return list(x)
    return scale(x, db_to_gain(peak_db) / p)


def fade(x, fade_in_s, fade_out_s):
    """Raised-cosine fades at both ends so playback never starts or stops on a
    step."""
    y = list(x)
    n = len(y)
    fi = min(n, n_of(fade_in_s))
    fo = min(n, n_of(fade_out_s))
    for i in range(fi):
        y[i] *= 0.5 - 0.5 * math.cos(math.pi * i / fi)
    for i in range(fo):
        y[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / fo)
    return y


def smoothstep(x):
    x = min(1.0, max(0.0, x))
    return x * x * (3.0 - 2.0 * x)


def white(rng, n):
    return [rng.random() * 2.0 - 1.0 for _ in range(n)]


def smooth_noise(rng, n, rate_hz):
    """Random control signal in -1..1 that wanders at roughly rate_hz,
    cosine-interpolated between random points."""
    step = max(1, int(SR / rate_hz))
    points = [rng.random() * 2.0 - 1.0 for _ in range(n // step + 2)]
    out = zeros(n)
    for i in range(n):
        k, frac = divmod(i, step)
        w = 0.5 - 0.5 * math.cos(math.pi * frac / step)
        out[i] = points[k] * (1.0 - w) + points[k + 1] * w
    return out


def damped_sine(freq, tau, n, amp=1.0, phase=0.0):
    """amp * exp(-t/tau) * sin(2 pi f t + phase), by a two-pole recursion:
    one multiply-add per sample, which keeps the music render quick."""
    out = zeros(n)
    if freq <= 0.0 or freq >= NYQUIST_SAFE or n == 0:
        return out
    w = TAU * freq / SR
    r = math.exp(-1.0 / (tau * SR))
    c = 2.0 * r * math.cos(w)
    r2 = r * r
    y2 = amp * math.sin(phase)
    out[0] = y2
    if n == 1:
        return out
    y1 = amp * r * math.sin(w + phase)
    out[1] = y1
    for i in range(2, n):
        y = c * y1 - r2 * y2
        out[i] = y
        y2, y1 = y1, y
    return out


def ping(freq, tau, n, amp=1.0, attack_s=0.001):
    """Damped sine with a short linear attack, so it starts without a tick."""
    out = damped_sine(freq, tau, n, amp)
    a = min(n, max(1, n_of(attack_s)))
    for i in range(a):
        out[i] *= i / a
    return out


def phase_from_freqs(freqs, start=0.0):
    """Running phase in cycles for a per-sample frequency list."""
    out = zeros(len(freqs))
    ph = start
    inv = 1.0 / SR
    for i, f in enumerate(freqs):
        out[i] = ph
        ph += f * inv
    return out


def loop_phase(freqs):
    """Like phase_from_freqs, but nudges the pitch by a hair so the phase
    completes a whole number of cycles over the buffer: the waveform then
    meets itself exactly when the sound loops."""
    total = sum(freqs) / SR
    target = max(1.0, round(total))
    return phase_from_freqs([f * target / total for f in freqs])


def harmonics(phases, amps, base_freqs=None):
    """Sum of sin(2 pi k phase) * amp_k. Harmonics that would pass the
    Nyquist limit at the highest frequency used are left out."""
    top = max(base_freqs) if base_freqs else 0.0
    partials = [(k + 1, a) for k, a in enumerate(amps)
                if a and (top == 0.0 or (k + 1) * top < NYQUIST_SAFE)]
    out = zeros(len(phases))
    for i, ph in enumerate(phases):
        s = 0.0
        for k, a in partials:
            s += a * math.sin(TAU * k * ph)
        out[i] = s
    return out


def svf(x, cutoff, q=0.707, mode="band"):
    """State-variable filter (trapezoidal form, stable at any cutoff).
    cutoff is a number or a per-sample list for sweeps. The band output is
    scaled for unity gain at the centre frequency."""
    n = len(x)
    out = zeros(n)
    k = 1.0 / q
    ic1 = ic2 = 0.0
    sweep = isinstance(cutoff, list)

    def coeffs(fc):
        fc = min(max(fc, 10.0), NYQUIST_SAFE)
        g = math.tan(math.pi * fc / SR)
        a1 = 1.0 / (1.0 + g * (g + k))
        return a1, g * a1, g * g * a1

    a1, a2, a3 = coeffs(cutoff[0] if sweep else cutoff)
    for i in range(n):
        if sweep:
            a1, a2, a3 = coeffs(cutoff[i])
        v0 = x[i]
        v3 = v0 - ic2
        v1 = a1 * ic1 + a2 * v3
        v2 = ic2 + a2 * ic1 + a3 * v3
        ic1 = 2.0 * v1 - ic1
        ic2 = 2.0 * v2 - ic2
        if mode == "low":
            out[i] = v2
        elif mode == "band":
            out[i] = k * v1
        else:
            out[i] = v0 - k * v1 - v2
    return out


def lowpass1(x, fc):
    a = 1.0 - math.exp(-TAU * fc / SR)
    y = 0.0
    out = zeros(len(x))
    for i, v in enumerate(x):
        y += a * (v - y)
        out[i] = y
    return out


def highpass1(x, fc):
    low = lowpass1(x, fc)
    return [v - l for v, l in zip(x, low)]


def circular(process, x):
    """Run a causal process twice round a loop and keep the second lap, so
    filter and echo state carries across the seam as if the loop had always
    been playing."""
    n = len(x)
    return process(x + x)[n:]


def echo(x, delay_s, feedback, damp_hz=3500.0):
    """Feedback delay line with a soft lowpass in the loop (each repeat a
    little darker). Returns the echoes only."""
    d = max(1, n_of(delay_s))
    a = 1.0 - math.exp(-TAU * damp_hz / SR)
    buf = zeros(d)
    out = zeros(len(x))
    lp = 0.0
    idx = 0
    for i, v in enumerate(x):
        delayed = buf[idx]
        lp += a * (delayed - lp)
        buf[idx] = v + lp * feedback
        out[i] = delayed
        idx += 1
        if idx == d:
            idx = 0
    return out


def reverb(x, feedback=0.8, damp=0.3, size=1.0):
    """Small Schroeder-style room: parallel damped combs into series
    allpasses. Returns the wet signal, scaled to the input's RMS."""
    combs = [int(d * size) for d in (557, 593, 641, 677)]
    allpasses = [278, 170, 112]
    n = len(x)
    wet = zeros(n)
    for d in combs:
        buf = zeros(d)
        store = 0.0
        idx = 0
        for i in range(n):
            y = buf[idx]
            store = y * (1.0 - damp) + store * damp
            buf[idx] = x[i] + store * feedback
            wet[i] += y
            idx += 1
            if idx == d:
                idx = 0
    for d in allpasses:
        buf = zeros(d)
        idx = 0
        for i in range(n):
            b = buf[idx]
            v = wet[i]
            wet[i] = b - v
            buf[idx] = v + b * 0.5
            idx += 1
            if idx == d:
                idx = 0
    r_in, r_wet = rms(x), rms(wet)
    return scale(wet, r_in / r_wet) if r_wet > 0 else wet


def env_perc(n, attack_s, tau_s):
    """Quick raised-cosine attack, then exponential decay."""
    a = max(1, n_of(attack_s))
    out = zeros(n)
    k = -1.0 / (tau_s * SR)
    for i in range(n):
        g = math.exp(k * i)
        if i < a:
            g *= 0.5 - 0.5 * math.cos(math.pi * i / a)
        out[i] = g
    return out


def env_arc(n, rise, fall):
    """Hump x^rise * (1-x)^fall scaled to peak 1: small rise values give a
    fast attack, large fall values a long tail."""
    out = zeros(n)
    xm = rise / (rise + fall)
    norm = (xm ** rise) * ((1.0 - xm) ** fall)
    for i in range(n):
        x = i / max(1, n - 1)
        out[i] = (x ** rise) * ((1.0 - x) ** fall) / norm
    return out


def exp_sweep(n, f0, f1):
    """Frequencies gliding exponentially from f0 to f1 over n samples."""
    if n <= 1:
        return [f0] * n
    r = math.log(f1 / f0)
    return [f0 * math.exp(r * i / (n - 1)) for i in range(n)]


def midi_hz(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


# ---------------------------------------------------------------------------
# File writing and reading.
# ---------------------------------------------------------------------------

def to_pcm16(x):
    a = array.array("h", (max(-32767, min(32767, int(round(v * 32767.0)))) for v in x))
    if sys.byteorder == "big":
        a.byteswap()
    return a.tobytes()


def write_wav(path, x):
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(to_pcm16(x))
    return len(x)


def read_wav(path):
    """Mono float samples and rate from a 16-bit PCM WAV (channels averaged)."""
    with wave.open(str(path), "rb") as w:
        ch, width, rate, frames = w.getnchannels(), w.getsampwidth(), w.getframerate(), w.getnframes()
        data = w.readframes(frames)
    if width != 2:
        raise ValueError(f"{path}: expected 16-bit PCM, got {8 * width}-bit")
    a = array.array("h")
    a.frombytes(data)
    if sys.byteorder == "big":
        a.byteswap()
    if ch == 1:
        return [v / 32768.0 for v in a], rate
    return [sum(a[i:i + ch]) / (32768.0 * ch) for i in range(0, len(a), ch)], rate


def wav_frames(path):
    with wave.open(str(path), "rb") as w:
        return w.getnframes(), w.getframerate()


def ogg_vorbis_length(path):
    """(samples, rate) of an Ogg Vorbis file, read from its pages: the rate is
    in the identification header, the length is the granule position of the
    last page. Pure Python, so the manifest needs no decoder."""
    data = Path(path).read_bytes()
    ident = data.find(b"\x01vorbis")
    if ident < 0:
        raise ValueError(f"{path}: no Vorbis identification header")
    rate = int.from_bytes(data[ident + 12:ident + 16], "little")
    last = data.rfind(b"OggS")
    if last < 0:
        raise ValueError(f"{path}: no Ogg pages")
    granule = int.from_bytes(data[last + 6:last + 14], "little", signed=True)
    return granule, rate


def resample_linear(x, src_rate):
    if src_rate == SR:
        return list(x)
    n = int(len(x) * SR / src_rate)
    out = zeros(n)
    step = src_rate / SR
    for i in range(n):
        p = i * step
        j = int(p)
        f = p - j
        a = x[j]
        b = x[j + 1] if j + 1 < len(x) else a
        out[i] = a + (b - a) * f
    return out




def write_wav_stereo(path, left, right, rate):
    """A 16-bit stereo WAV (the music, before it is encoded)."""
    a = array.array("h", (max(-32767, min(32767, int(round(v * 32767.0)))) for pair in zip(left, right) for v in pair))
    if sys.byteorder == "big":
        a.byteswap()
    with wave.open(str(path), "wb") as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(a.tobytes())
    return len(left)
