#!/usr/bin/env python3
"""Synthesise every sound RoboTidy plays and write them to content/sounds/.

All effects and the background music are built here from small recipes
(oscillators, envelopes, filtered noise, damped resonators, delay-line echo
and reverb), using only the Python standard library. The robot's voice
prompts are spoken by espeak-ng and then given a gentle metallic tint here.
The music is encoded to OGG Vorbis with sox.

Output is deterministic: every random source has a fixed seed and no
timestamps are written, so running the script twice gives identical files.

    python3 tools/sounds/make_sounds.py            # regenerate everything
    python3 tools/sounds/make_sounds.py --out DIR  # write somewhere else

If espeak-ng is missing, the voice prompts already in the output folder are
kept as they are; if sox is missing, an existing music.ogg is kept (or, when
there is none, the music is written as a WAV instead).
"""

import argparse
import array
import json
import math
import random
import shutil
import subprocess
import sys
import tempfile
import wave
from pathlib import Path

SR = 22050
TAU = 2.0 * math.pi
NYQUIST_SAFE = 0.45 * SR

EFFECT_PEAK_DB = -3.0
MUSIC_PEAK_DB = -6.0

REPO_ROOT = Path(__file__).resolve().parents[2]
DEFAULT_OUT = REPO_ROOT / "content" / "sounds"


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


# ---------------------------------------------------------------------------
# Effects. Each recipe returns raw samples; the caller trims levels and fades.
# ---------------------------------------------------------------------------

def make_click():
    """Soft UI pop: a short sine blip that drops in pitch, a tiny low body and
    a breath of filtered noise for the tactile edge."""
    rng = random.Random(1001)
    n = n_of(0.09)
    freqs = [700.0 + 1000.0 * math.exp(-(i / SR) / 0.008) for i in range(n)]
    ph = phase_from_freqs(freqs)
    env = env_perc(n, 0.0015, 0.014)
    blip = [math.sin(TAU * p) * e for p, e in zip(ph, env)]
    body = damped_sine(330.0, 0.018, n, 0.35)
    tick = mul(svf(white(rng, n), 3500.0, 0.9, "band"), env_perc(n, 0.0005, 0.0018))
    return lowpass1(add(blip, body, scale(tick, 0.3)), 6000.0)


def make_pickup():
    """Tiny rising "boop": a sine gliding up a sixth with a hint of
    overtones, rounded off at both ends."""
    n = n_of(0.08)
    glide = n_of(0.05)
    freqs = [520.0 * (880.0 / 520.0) ** min(1.0, i / glide) for i in range(n)]
    ph = phase_from_freqs(freqs)
    tone = harmonics(ph, [1.0, 0.18, 0.05])
    env = [min(1.0, i / n_of(0.006)) * (1.0 - i / n) ** 1.5 for i in range(n)]
    return lowpass1(mul(tone, env), 3500.0)


def make_drop():
    """Item landing in a bin: a low thunk that drops in pitch, the hollow
    knock of the bin, a soft contact tick and a small settling bounce."""
    rng = random.Random(1002)
    n = n_of(0.25)

    def hit(strength, pitch):
        m = n_of(0.3)
        freqs = [(62.0 + 110.0 * math.exp(-(i / SR) / 0.03)) * pitch for i in range(m)]
        thunk = mul(harmonics(phase_from_freqs(freqs), [1.0, 0.25]), env_perc(m, 0.002, 0.06))
        knock = mul(svf(white(rng, m), 300.0 * pitch, 3.0, "band"), env_perc(m, 0.001, 0.025))
        tick = mul(svf(white(rng, m), 1800.0, 1.0, "band"), env_perc(m, 0.0005, 0.004))
        return fade(scale(add(thunk, scale(knock, 0.8), scale(tick, 0.25)), strength), 0.0, 0.05)

    out = zeros(n)
    mix_into(out, hit(1.0, 1.0), n_of(0.004))
    mix_into(out, hit(0.28, 1.15), n_of(0.11))
    return lowpass1(out, 4000.0)


def make_whoosh():
    """Airy whoosh: noise through a band filter whose centre rises with the
    swell and falls away after it, over a darker body layer."""
    rng = random.Random(1003)
    n = n_of(0.4)
    env = env_arc(n, 1.6, 1.3)
    noise = white(rng, n)
    fc = [350.0 + 2600.0 * e ** 1.3 for e in env]
    air = svf(noise, fc, 0.9, "band")
    body = svf(noise, 650.0, 0.7, "low")
    hiss = svf(noise, 4500.0, 0.7, "high")
    return [(a + 0.45 * b + 0.08 * h) * e for a, b, h, e in zip(air, body, hiss, env)]


def bell(freq, n, vel):
    """Bright bell/celesta tone: a few partials, the inharmonic ones dying
    fastest so the attack sparkles and the tail rings pure."""
    partials = [(1.0, 1.0, 0.9), (2.0, 0.3, 0.4), (3.0, 0.12, 0.25),
                (4.16, 0.22, 0.16), (5.43, 0.1, 0.08), (8.1, 0.05, 0.04)]
    out = zeros(n)
    for ratio, amp, tau in partials:
        mix_into(out, damped_sine(freq * ratio, tau, n, amp * vel), 0)
    attack = n_of(0.0015)
    for i in range(min(attack, n)):
        out[i] *= i / attack
    return out


def make_complete():
    """Happy completion chime: a rising F major arpeggio of bell tones with
    high sparkle pings scattered over the ringing tail."""
    rng = random.Random(1004)
    n = n_of(1.2)
    out = zeros(n)
    notes = [(77, 0.0, 0.7), (81, 0.085, 0.75), (84, 0.17, 0.8), (89, 0.255, 1.0)]
    for m, t, vel in notes:
        start = n_of(t + 0.005)
        mix_into(out, bell(midi_hz(m), n - start, vel), start)
    sparkle_notes = [96, 98, 101, 103, 105, 108]
    for j in range(16):
        t = 0.22 + 0.75 * rng.random()
        f = midi_hz(rng.choice(sparkle_notes))
        amp = (0.1 + 0.12 * rng.random()) * (1.0 - 0.6 * (t - 0.22) / 0.75)
        start = n_of(t)
        mix_into(out, ping(f, 0.04 + 0.05 * rng.random(), n - start, amp, 0.002), start)
    wet = add(scale(echo(out, 0.09, 0.25), 0.2), scale(reverb(out, 0.75, 0.35), 0.22))
    return add(out, wet)[:n]


def make_hammer():
    """A few hammer taps on a wall: a low thud for the wall, a woody knock, a
    bright contact click and a touch of room echo."""
    rng = random.Random(1005)
    n = n_of(2.0)
    out = zeros(n)
    taps = [(0.08, 0.8, 1.0), (0.50, 0.9, 0.98), (0.92, 0.85, 1.02), (1.34, 1.0, 0.96)]
    for t, strength, pitch in taps:
        m = n_of(0.35)
        freqs = [(58.0 + 55.0 * math.exp(-(i / SR) / 0.025)) * pitch for i in range(m)]
        thud = mul(harmonics(phase_from_freqs(freqs), [1.0, 0.3, 0.1]), env_perc(m, 0.001, 0.06))
        knock = mul(svf(white(rng, m), 900.0 * pitch, 2.5, "band"), env_perc(m, 0.0005, 0.018))
        click = mul(svf(white(rng, m), 3000.0, 0.8, "high"), env_perc(m, 0.0003, 0.002))
        wall = add(damped_sine(210.0 * pitch, 0.05, m, 0.3), damped_sine(460.0 * pitch, 0.03, m, 0.2))
        tap = add(thud, scale(knock, 1.3), scale(click, 0.3), wall)
        mix_into(out, scale(tap, strength), n_of(t))
    room = add(scale(echo(out, 0.023, 0.2, 2500.0), 0.15), scale(reverb(out, 0.7, 0.4, 0.7), 0.12))
    return add(out, room)


def make_screwdriver():
    """Electric screwdriver: a buzzy motor that spins up, labours as the
    screw tightens, ratchets its clutch a few times and spins down."""
    rng = random.Random(1006)
    n = n_of(2.0)
    jitter = smooth_noise(rng, n, 25.0)
    clicks = [1.32 + 0.072 * j for j in range(6)]
    speed = zeros(n)
    for i in range(n):
        t = i / SR
        w = 0.0 if t < 0.04 else 1.0 - math.exp(-(t - 0.04) / 0.06)
        w *= 1.0 - 0.15 * smoothstep((t - 1.0) / 0.3)
        for tc in clicks:
            if t >= tc:
                w *= 1.0 - 0.06 * math.exp(-(t - tc) / 0.02)
        if t > 1.74:
            w *= math.exp(-(t - 1.74) / 0.07)
        speed[i] = w * (1.0 + 0.01 * jitter[i])
    freqs = [210.0 * w for w in speed]
    ph = phase_from_freqs(freqs)
    motor = harmonics(ph, [1.0, 0.55, 0.5, 0.25, 0.18, 0.12, 0.3, 0.0, 0.12, 0.0, 0.0, 0.0, 0.2], [210.0])
    brushes = svf(white(rng, n), 2800.0, 0.8, "band")
    sound = zeros(n)
    for i in range(n):
        a = speed[i] ** 0.8 if speed[i] > 0 else 0.0
        rot = abs(math.sin(math.pi * ph[i]))
        sound[i] = a * (motor[i] + 0.25 * brushes[i] * (0.5 + 0.5 * rot))
    sound = lowpass1(sound, 5000.0)
    for tc in clicks:
        m = n_of(0.05)
        burst = mul(svf(white(rng, m), 2000.0, 0.8, "high"), env_perc(m, 0.0002, 0.0025))
        ring = add(damped_sine(2700.0, 0.006, m, 0.5), damped_sine(4100.0, 0.004, m, 0.35),
                   damped_sine(1200.0, 0.01, m, 0.3))
        mix_into(sound, scale(add(burst, ring), 0.9), n_of(tc))
    return sound


def make_broom():
    """Broom strokes: broad noise sweeps (up on the push, down on the pull)
    over a soft swish body, with bristle grit ticking under each stroke."""
    rng = random.Random(1007)
    n = n_of(2.0)
    out = zeros(n)
    strokes = [(0.04, 0.44, True, 1.0), (0.52, 0.40, False, 0.85),
               (1.00, 0.44, True, 0.95), (1.50, 0.42, False, 0.8)]
    for start, dur, push, gain in strokes:
        m = n_of(dur)
        noise = white(rng, m)
        env = env_arc(m, 0.8, 1.6)
        fc = exp_sweep(m, 1500.0, 4200.0) if push else exp_sweep(m, 4000.0, 1700.0)
        swish = svf(noise, fc, 0.8, "band")
        body = svf(noise, 700.0, 0.7, "low")
        impulses = [(rng.random() * 2.0 - 1.0) if rng.random() < 0.015 * e else 0.0 for e in env]
        grit = svf(impulses, 2500.0, 0.7, "high")
        stroke = [(s + 0.35 * b + 0.6 * g) * e * gain for s, b, g, e in zip(swish, body, grit, env)]
        mix_into(out, stroke, n_of(start))
    return out


def make_brush():
    """Scrubbing brush: quick rhythmic back-and-forth bursts of rasping,
    grainy band noise, alternating in pitch with each direction."""
    rng = random.Random(1008)
    n = n_of(2.0)
    out = zeros(n)
    for j in range(9):
        start = 0.05 + 0.205 * j
        m = n_of(0.15 + 0.015 * rng.random())
        noise = white(rng, m)
        grain = lowpass1(white(rng, m), 300.0)
        g_peak = peak(grain) or 1.0
        rasp = [v * (0.35 + 0.65 * abs(g) / g_peak) for v, g in zip(noise, grain)]
        centre = 2300.0 if j % 2 == 0 else 3300.0
        fc = exp_sweep(m, centre * 0.88, centre * 1.12) if j % 2 == 0 else exp_sweep(m, centre * 1.1, centre * 0.9)
        scrub = svf(rasp, fc, 1.6, "band")
        body = svf(noise, 650.0, 0.9, "band")
        impulses = [(rng.random() * 2.0 - 1.0) if rng.random() < 0.04 else 0.0 for _ in range(m)]
        grit = svf(impulses, 3000.0, 0.7, "high")
        env = env_arc(m, 0.5, 1.2)
        gain = 0.85 + 0.15 * rng.random()
        burst = [(s + 0.4 * b + 0.5 * g) * e * gain for s, b, g, e in zip(scrub, body, grit, env)]
        mix_into(out, burst, n_of(start))
    return out


def make_wiper():
    """Squeegee on a wet floor: rubber squeaks (a stick-slip buzz tone
    gliding upward, wobbling in pitch and level) over a wash of water and
    a few droplet blips."""
    rng = random.Random(1009)
    n = n_of(2.0)
    out = zeros(n)
    glides = [(0.05, 0.55, 800.0, 1200.0), (0.70, 0.50, 950.0, 1400.0), (1.32, 0.58, 880.0, 1300.0)]
    for start, dur, f0, f1 in glides:
        m = n_of(dur)
        wobble = smooth_noise(rng, m, 35.0)
        stick = smooth_noise(rng, m, 14.0)
        freqs = [f0 * (f1 / f0) ** smoothstep(i / m) * (1.0 + 0.025 * wobble[i]) for i in range(m)]
        tone = harmonics(phase_from_freqs(freqs), [1.0 / (k ** 1.4) for k in range(1, 8)], [f1 * 1.03])
        squeak = add(scale(svf(tone, 2200.0, 0.8, "band"), 0.5), scale(tone, 0.5))
        att, rel = n_of(0.04), n_of(0.08)
        for i in range(m):
            e = min(1.0, i / att, (m - i) / rel)
            squeak[i] *= e * (0.55 + 0.45 * max(-1.0, min(1.0, 1.8 * stick[i])))
        water = mul(svf(white(rng, m), 1300.0, 0.7, "low"), env_arc(m, 0.7, 1.0))
        mix_into(out, add(lowpass1(squeak, 5000.0), scale(water, 0.4)), n_of(start))
    for _ in range(6):
        t = 0.1 + 1.8 * rng.random()
        m = n_of(0.05)
        fb = 900.0 + 500.0 * rng.random()
        freqs = [fb * (1.0 + 1.5 * min(1.0, i / n_of(0.025))) for i in range(m)]
        drop = fade(mul([math.sin(TAU * p) for p in phase_from_freqs(freqs)], env_perc(m, 0.001, 0.012)), 0.0, 0.015)
        mix_into(out, scale(drop, 0.22), n_of(t))
    return out


def make_robot_hum():
    """The robot's running hum, built as an exact loop: a warm buzzy motor
    tone with a little pitch and level wobble, a faint servo whine and soft
    electrical hiss. Every wobble completes whole cycles over the loop and
    the noise is filtered round the loop, so the end flows into the start."""
    rng = random.Random(1010)
    n = n_of(2.5)
    wob = [1.0 + 0.012 * math.sin(TAU * 2 * i / n) + 0.006 * math.sin(TAU * 5 * i / n + 1.0) for i in range(n)]
    motor_ph = loop_phase([110.0 * w for w in wob])
    whine_ph = loop_phase([660.0 * w for w in wob])
    motor = harmonics(motor_ph, [1.0, 0.45, 0.3, 0.12, 0.1, 0.05])
    whine = harmonics(whine_ph, [1.0, 0.3])
    hiss = circular(lambda s: svf(s, 2000.0, 0.7, "band"), white(rng, n))
    out = zeros(n)
    for i in range(n):
        level = 1.0 + 0.15 * math.sin(TAU * 6 * i / n)
        out[i] = level * (motor[i] + 0.06 * whine[i]) + 0.03 * hiss[i]
    return circular(lambda s: lowpass1(s, 1800.0), out)


def make_vacuum():
    """Vacuum cleaner running, built as an exact loop: broadband airflow
    noise and a low rumble under the motor hum and its high whine. The whine
    climbs as the motor pulls harder and eases back before the loop comes
    round, every part completing whole cycles so the seam is silent."""
    rng = random.Random(1011)
    n = n_of(3.0)
    noise = white(rng, n)
    air = circular(lambda s: svf(s, 4500.0, 0.6, "low"), noise)
    rush = circular(lambda s: svf(s, 1200.0, 0.5, "band"), noise)
    rumble = circular(lambda s: svf(s, 180.0, 0.7, "low"), white(rng, n))
    swell = [0.5 - 0.5 * math.cos(TAU * i / n) for i in range(n)]
    pitch = [1.0 + 0.08 * s for s in swell]
    motor_ph = loop_phase([240.0 * p for p in pitch])
    whine_ph = loop_phase([1650.0 * p for p in pitch])
    motor = harmonics(motor_ph, [0.3, 0.2, 0.1])
    whine = harmonics(whine_ph, [1.0, 0.4])
    out = zeros(n)
    for i in range(n):
        flutter = 1.0 + 0.15 * math.sin(TAU * motor_ph[i])
        out[i] = (0.45 * air[i] + 0.35 * rush[i]) * flutter + 0.6 * rumble[i] \
            + motor[i] + (0.16 + 0.06 * swell[i]) * whine[i]
    return out


# ---------------------------------------------------------------------------
# Voice prompts.
# ---------------------------------------------------------------------------

VOICE_LINES = {
    "voice_bathroom": "It's time to clean and repair the bathroom!",
    "voice_bedroom": "It's time to clean and repair the bedroom!",
    "voice_kitchen": "It's time to clean and repair the kitchen!",
    "voice_tvlounge": "It's time to clean and repair the TV lounge!",
}
VOICE_MAX_SPEECH_S = 2.7   # spoken part; short pads either side keep it under 3 s
VOICE_SPEEDS = (165, 175, 185, 195)


def trim_silence(x, threshold=0.01):
    lo = 0
    while lo < len(x) and abs(x[lo]) < threshold:
        lo += 1
    hi = len(x)
    while hi > lo and abs(x[hi - 1]) < threshold:
        hi -= 1
    return x[lo:hi]


def robotise(x):
    """Gentle robot colour that keeps the words clear: a shallow 50 Hz ring
    modulation for the electronic buzz and a short resonant comb for a small
    metal body."""
    x = highpass1(x, 90.0)
    depth = 0.28
    ring = [v * (1.0 - depth + depth * math.sin(TAU * 50.0 * i / SR)) for i, v in enumerate(x)]
    d = n_of(0.0031)
    comb = list(ring)
    for i in range(d, len(comb)):
        comb[i] += 0.35 * comb[i - d]
    return [0.6 * r + 0.4 * c for r, c in zip(ring, comb)]


def compress(x, threshold_db=-18.0, ratio=3.0, release_s=0.06, lookahead_s=0.004):
    """Gentle level evening for speech, so quiet syllables are not lost
    under the music. The level follower grabs peaks at once and also looks a
    few milliseconds ahead (we have the whole clip), so consonant bursts are
    held down without pumping; above the threshold the gain follows 3:1."""
    x = normalize(x, -1.0)
    thr = db_to_gain(threshold_db)
    kr = math.exp(-1.0 / (release_s * SR))
    kl = math.exp(-1.0 / (lookahead_s * SR))
    n = len(x)
    level = zeros(n)
    e = 0.0
    for i in range(n):
        e = max(abs(x[i]), e * kr)
        level[i] = e
    e = 0.0
    for i in range(n - 1, -1, -1):
        e = max(abs(x[i]), e * kl)
        if e > level[i]:
            level[i] = e
    expo = 1.0 - 1.0 / ratio
    return [v * ((thr / l) ** expo if l > thr else 1.0) for v, l in zip(x, level)]


def speak(text, workdir):
    tmp = Path(workdir) / "speech.wav"
    speech = []
    for speed in VOICE_SPEEDS:
        subprocess.run(["espeak-ng", "-v", "en-us", "-p", "68", "-s", str(speed), "-w", str(tmp), text],
                       check=True, capture_output=True)
        raw, rate = read_wav(tmp)
        speech = trim_silence(resample_linear(raw, rate))
        if len(speech) / SR <= VOICE_MAX_SPEECH_S:
            break
    voiced = compress(robotise(speech))
    out = zeros(n_of(0.06)) + voiced + zeros(n_of(0.15))
    return fade(normalize(out, EFFECT_PEAK_DB), 0.005, 0.02)


# ---------------------------------------------------------------------------
# Music: a 16-bar loop in F major at 90 bpm.
# ---------------------------------------------------------------------------

BPM = 90
BEAT = n_of(60.0 / BPM)   # 14700 samples
BAR = 4 * BEAT

# Pad voicings (close, around middle C) and the matching bass roots.
FMAJ7 = [53, 57, 60, 64]
DM7 = [50, 53, 57, 60]
BBADD9 = [50, 53, 58, 60]
CADD9 = [52, 55, 60, 62]
AM7 = [52, 55, 57, 60]
CSUS = [53, 55, 60, 62]
GM7 = [50, 53, 55, 58]
C7 = [52, 55, 58, 60]

# Each bar: list of (start beat, beats, voicing), and the bass root.
PROGRESSION = [
    ([(0, 4, FMAJ7)], 41), ([(0, 4, DM7)], 38), ([(0, 4, BBADD9)], 34), ([(0, 4, CADD9)], 36),
    ([(0, 4, FMAJ7)], 41), ([(0, 4, AM7)], 45), ([(0, 4, BBADD9)], 46), ([(0, 2, CSUS), (2, 2, CADD9)], 48),
    ([(0, 4, DM7)], 38), ([(0, 4, BBADD9)], 34), ([(0, 4, FMAJ7)], 41), ([(0, 4, CADD9)], 36),
    ([(0, 4, DM7)], 38), ([(0, 4, BBADD9)], 34), ([(0, 4, GM7)], 43), ([(0, 4, C7)], 36),
]

# Melody per bar: (beat, beats, midi note).
MELODY = [
    [(0, 1, 72), (1, 0.5, 69), (1.5, 0.5, 72), (2, 1.5, 77), (3.5, 0.5, 76)],
    [(0, 1, 74), (1, 0.5, 72), (1.5, 0.5, 69), (2, 2, 69)],
    [(0, 0.5, 70), (0.5, 0.5, 72), (1, 1, 74), (2, 1, 77), (3, 1, 74)],
    [(0, 1.5, 72), (1.5, 0.5, 74), (2, 2, 76)],
    [(0, 1, 77), (1, 0.5, 76), (1.5, 0.5, 72), (2, 1, 69), (3, 1, 72)],
    [(0, 1.5, 76), (1.5, 0.5, 74), (2, 1, 72), (3, 1, 69)],
    [(0, 1, 74), (1, 0.5, 72), (1.5, 0.5, 70), (2, 0.5, 69), (2.5, 0.5, 70), (3, 1, 72)],
    [(0, 1.5, 67), (1.5, 0.5, 69), (2, 2, 67)],
    [(0, 0.5, 74), (0.5, 0.5, 77), (1, 1.5, 81), (2.5, 0.5, 79), (3, 1, 77)],
    [(0, 1.5, 77), (1.5, 0.5, 74), (2, 1, 72), (3, 1, 74)],
    [(0, 1, 72), (1, 1, 76), (2, 1.5, 77), (3.5, 0.5, 79)],
    [(0, 2, 76), (3, 0.5, 72), (3.5, 0.5, 74)],
    [(0, 1, 77), (1, 0.5, 76), (1.5, 0.5, 74), (2, 1, 72), (3, 1, 69)],
    [(0, 1, 70), (1, 1, 74), (2, 1.5, 77), (3.5, 0.5, 74)],
    [(0, 1.5, 74), (1.5, 0.5, 72), (2, 1, 70), (3, 1, 67)],
    [(0, 1.5, 76), (1.5, 0.5, 74), (2, 1, 72), (3, 1, 67)],
]


def marimba(freq, dur_s, vel):
    """Soft-mallet marimba: fundamental plus the bar's bright 4th and
    ~10th partials, which die away quickly; damped once the note ends."""
    n = n_of(min(dur_s + 0.5, 1.6))
    tau1 = 0.55 * (523.0 / freq) ** 0.35
    out = zeros(n)
    for ratio, amp, tau in ((1.0, 1.0, tau1), (3.98, 0.22, 0.09), (9.85, 0.05, 0.03)):
        mix_into(out, damped_sine(freq * ratio, tau, n, amp * vel), 0)
    attack = n_of(0.0025)
    end = n_of(dur_s)
    for i in range(n):
        g = 1.0
        if i < attack:
            g = 0.5 - 0.5 * math.cos(math.pi * i / attack)
        if i > end:
            g *= math.exp(-(i - end) / (0.15 * SR))
        out[i] *= g
    return out


def pluck(freq, vel):
    """Small harp-like pluck: harmonic partials with 1/k^1.6 levels, the
    upper ones fading first."""
    n = n_of(0.9)
    out = zeros(n)
    for k in range(1, 7):
        mix_into(out, damped_sine(freq * k, 0.45 / k ** 0.7, n, vel / k ** 1.6), 0)
    attack = n_of(0.003)
    for i in range(attack):
        out[i] *= i / attack
    return out


def bass_note(freq, dur_s):
    """Round soft bass: sine with a little 2nd and 3rd harmonic (so it still
    shows on small speakers), gentle attack and a short release."""
    n_dur = n_of(dur_s)
    rel = n_of(0.12)
    n = n_dur + rel
    out = zeros(n)
    for ratio, amp, tau in ((1.0, 1.0, 1.2), (2.0, 0.4, 0.5), (3.0, 0.15, 0.3)):
        mix_into(out, damped_sine(freq * ratio, tau, n, amp), 0)
    att = n_of(0.01)
    for i in range(n):
        g = 1.0
        if i < att:
            g = 0.5 - 0.5 * math.cos(math.pi * i / att)
        if i >= n_dur:
            g *= 0.5 + 0.5 * math.cos(math.pi * (i - n_dur) / rel)
        out[i] *= g
    return out


PAD_TABLE_SIZE = 4096
PAD_TABLE = [sum(a * math.sin(TAU * k * i / PAD_TABLE_SIZE)
                 for k, a in ((1, 1.0), (2, 0.45), (3, 0.22), (4, 0.12), (5, 0.06), (6, 0.03)))
             for i in range(PAD_TABLE_SIZE)]


def pad_chord(voicing, length):
    """Warm pad: each chord tone is a pair of slightly detuned wavetable
    oscillators (slow natural chorus), with a slow swell and a long release
    that overlaps the next chord."""
    att = n_of(0.6)
    rel = n_of(1.1)
    n = length + rel
    env = zeros(n)
    for i in range(n):
        if i < att:
            g = 0.5 - 0.5 * math.cos(math.pi * i / att)
        elif i < length:
            g = 1.0
        else:
            g = 0.5 + 0.5 * math.cos(math.pi * (i - length) / rel)
        env[i] = g
    out = zeros(n)
    table = PAD_TABLE
    size = PAD_TABLE_SIZE
    for m in voicing:
        for cents, start in ((-5.0, 0.0), (5.0, 0.37)):
            step = midi_hz(m) * 2.0 ** (cents / 1200.0) * size / SR
            p = start * size
            for i in range(n):
                out[i] += table[int(p) % size] * env[i]
                p += step
    return out


def make_music():
    """Calm looping track: marimba melody with a soft dotted-eighth echo,
    a quiet plucked arpeggio, warm pad chords and a round bass, all in one
    room. Notes, echoes and reverb that run past the end wrap round to the
    start, so the loop has no seam."""
    rng = random.Random(1012)
    n = len(PROGRESSION) * BAR
    eighth = BEAT // 2

    melody = zeros(n)
    for bar, notes in enumerate(MELODY):
        for beat, beats, m in notes:
            accent = 1.0 if beat in (0, 2) else 0.82
            vel = accent * (0.95 + 0.1 * rng.random())
            start = bar * BAR + int(beat * BEAT) + rng.randint(-60, 60)
            mix_into(melody, marimba(midi_hz(m), beats * 60.0 / BPM, vel), start, wrap=True)

    pad = zeros(n)
    bass = zeros(n)
    arp = zeros(n)
    for bar, (chords, root) in enumerate(PROGRESSION):
        for beat, beats, voicing in chords:
            start = bar * BAR + beat * BEAT
            mix_into(pad, pad_chord(voicing, beats * BEAT), start, wrap=True)
            if bar < 8:
                # First half: a light pulse on the off-beats.
                pattern = [(p, i) for p, i in ((1, 1), (3, 2), (5, 3), (7, 2)) if beat * 2 <= p < (beat + beats) * 2]
            else:
                # Second half: a fuller rolling arpeggio.
                order = (0, 2, 1, 3, 2, 1, 3, 2)
                pattern = [(p, order[p]) for p in range(beat * 2, (beat + beats) * 2)]
            for pos, idx in pattern:
                vel = 0.8 + 0.2 * rng.random()
                mix_into(arp, pluck(midi_hz(voicing[idx] + 12), vel), bar * BAR + pos * eighth, wrap=True)
        beat_len = 60.0 / BPM
        for beat, beats, m in ((0, 1.5, root), (1.5, 0.5, root), (2, 2, root + 7)):
            mix_into(bass, bass_note(midi_hz(m), beats * beat_len * 0.92), bar * BAR + int(beat * BEAT), wrap=True)

    pad = circular(lambda s: lowpass1(lowpass1(s, 1400.0), 2200.0), pad)
    melody = add(melody, scale(circular(lambda s: echo(s, 0.75 * 60.0 / BPM, 0.3, 2500.0), melody), 0.3))

    ref = rms(melody)
    levels = ((melody, 0.0), (pad, -5.0), (bass, -4.0), (arp, -12.0))
    mixbus = zeros(n)
    for sig, level_db in levels:
        g = ref * db_to_gain(level_db) / (rms(sig) or 1.0)
        for i, v in enumerate(sig):
            mixbus[i] += v * g
    room = circular(lambda s: reverb(s, 0.82, 0.35, 1.2), mixbus)
    out = [d + 0.3 * w for d, w in zip(mixbus, room)]
    out = circular(lambda s: lowpass1(s, 7000.0), out)
    return normalize(out, MUSIC_PEAK_DB)


# ---------------------------------------------------------------------------
# Driver.
# ---------------------------------------------------------------------------

# name, file, recipe, loop, fade-out seconds (the chime's tail is still ringing
# at the end, so it gets a longer one)
EFFECTS = [
    ("click", "click.wav", make_click, False, 0.012),
    ("complete", "complete.wav", make_complete, False, 0.15),
    ("robot_hum", "robot_hum.wav", make_robot_hum, True, 0.0),
    ("broom", "broom.wav", make_broom, False, 0.012),
    ("screwdriver", "screwdriver.wav", make_screwdriver, False, 0.012),
    ("hammer", "hammer.wav", make_hammer, False, 0.012),
    ("wiper", "wiper.wav", make_wiper, False, 0.012),
    ("brush", "brush.wav", make_brush, False, 0.012),
    ("vacuum", "vacuum.wav", make_vacuum, True, 0.0),
    ("pickup", "pickup.wav", make_pickup, False, 0.012),
    ("drop", "drop.wav", make_drop, False, 0.012),
    ("whoosh", "whoosh.wav", make_whoosh, False, 0.012),
]


def finish_effect(x, loop, fade_out_s):
    """Fade one-shots in and out so they never start or stop on a step, then
    level every effect to the same peak. Loops get no fades, as a fade would
    dip at the seam; they are built to join cleanly instead."""
    if not loop:
        x = fade(x, 0.002, fade_out_s)
    return normalize(x, EFFECT_PEAK_DB)


def entry(file_name, samples, rate, loop):
    return {"file": file_name, "seconds": round(samples / rate, 3), "loop": loop}


def build_music(out_dir, manifest, workdir):
    ogg = out_dir / "music.ogg"
    wav = out_dir / "music.wav"
    sox = shutil.which("sox")
    if sox is None and ogg.exists():
        print("note: sox not found; keeping the existing music.ogg")
        samples, rate = ogg_vorbis_length(ogg)
        manifest["music"] = entry(ogg.name, samples, rate, True)
        return
    print("music ...", flush=True)
    music = make_music()
    if sox is None:
        print("note: sox not found; writing the music as WAV instead of OGG")
        write_wav(wav, music)
        manifest["music"] = entry(wav.name, len(music), SR, True)
        return
    tmp = Path(workdir) / "music.wav"
    write_wav(tmp, music)
    # -R keeps sox repeatable, so the encoded file is identical on every run.
    subprocess.run([sox, "-R", str(tmp), "-C", "4", str(ogg)], check=True)
    samples, rate = ogg_vorbis_length(ogg)
    if samples != len(music) or rate != SR:
        raise RuntimeError(f"music.ogg holds {samples} samples at {rate} Hz, expected {len(music)} at {SR}")
    if wav.exists():
        wav.unlink()   # left over from a run without sox
    manifest["music"] = entry(ogg.name, samples, rate, True)


def build_voices(out_dir, manifest, workdir):
    if shutil.which("espeak-ng") is None:
        print("note: espeak-ng not found; voice prompts are not regenerated "
              "(install it with: apt-get install espeak-ng)")
        for name in VOICE_LINES:
            path = out_dir / f"{name}.wav"
            if path.exists():
                frames, rate = wav_frames(path)
                manifest[name] = entry(path.name, frames, rate, False)
                print(f"note: keeping existing {path.name}")
            else:
                print(f"note: {path.name} is missing and cannot be made without espeak-ng")
        return
    for name, text in VOICE_LINES.items():
        print(f"{name} ...", flush=True)
        x = speak(text, workdir)
        path = out_dir / f"{name}.wav"
        manifest[name] = entry(path.name, write_wav(path, x), SR, False)


def main(argv=None):
    parser = argparse.ArgumentParser(description="Generate RoboTidy's sounds and music.")
    parser.add_argument("--out", type=Path, default=DEFAULT_OUT, help="output folder (default: content/sounds)")
    args = parser.parse_args(argv)
    out_dir = args.out
    out_dir.mkdir(parents=True, exist_ok=True)

    manifest = {}
    with tempfile.TemporaryDirectory() as workdir:
        build_music(out_dir, manifest, workdir)
        for name, file_name, recipe, loop, fade_out_s in EFFECTS:
            print(f"{name} ...", flush=True)
            x = finish_effect(recipe(), loop, fade_out_s)
            manifest[name] = entry(file_name, write_wav(out_dir / file_name, x), SR, loop)
        build_voices(out_dir, manifest, workdir)

    order = ["music", "click", "complete"] + list(VOICE_LINES) + [e[0] for e in EFFECTS[2:]]
    sounds = {k: manifest[k] for k in order if k in manifest}
    (out_dir / "sounds.json").write_text(json.dumps({"sounds": sounds}, indent=2) + "\n", encoding="utf-8")
    print(f"wrote {len(sounds)} sounds to {out_dir}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
