"""Recipes for the tools' strokes: one stroke of a broom, brush, screwdriver,
hammer or wiper, about as long as one of the robot's one-second moves.

The game plays a new stroke each time the robot or its arm starts a move while
the tool works, so a take must begin on its attack and be mostly over by the
next move. The robot's moves ease out (fast, then slowing), so every stroke is
front-loaded. Takes differ in direction, length, pitch and grain; the game
adds a little random pitch and level on top.

The broom and the brush differ in spectrum, not only rhythm: the broom is one
broad, low-centred swish (most energy 0.5 to 2 kHz); the brush is quick
raspy scrubs up at 3 to 6 kHz. The hammer has its body at 130 to 170 Hz
with strong second and third harmonics and a knock at 1.3 to 1.7 kHz, so it
stays clear through a laptop's small speaker.
"""

import math
import random

from dsp import *  # noqa: F401,F403

TAKES = 4


def make_broom(take=0):
    """One broad broom stroke: a soft swish of bristles on the floor sweeping up
    in pitch on the push and down on the pull, over a low brushy body and a few
    grains of grit."""
    rng = random.Random(2001 + take)
    dur = (0.82, 0.76, 0.88, 0.8)[take % 4]
    n = n_of(dur)
    push = take % 2 == 0
    noise = white(rng, n)
    env = env_arc(n, 0.35, 2.4)
    fc = exp_sweep(n, 550.0, 1500.0) if push else exp_sweep(n, 1400.0, 600.0)
    swish = svf(noise, fc, 0.7, "band")
    body = svf(noise, 380.0, 0.7, "low")
    impulses = [(rng.random() * 2.0 - 1.0) if rng.random() < 0.012 * e else 0.0 for e in env]
    grit = svf(impulses, 1500.0, 0.9, "band")
    out = [(s + 0.5 * b + 0.4 * g) * e for s, b, g, e in zip(swish, body, grit, env)]
    return svf(svf(out, 2600.0, 0.707, "low"), 3200.0, 0.707, "low")


def make_brush(take=0):
    """One stroke of a scrubbing brush: three quick back-and-forth rasps of stiff
    bristles, grainy and bright, each a little weaker than the one before."""
    rng = random.Random(2101 + take)
    n = n_of(0.84)
    out = zeros(n)
    starts = (0.0, 0.22, 0.44)
    for j, t in enumerate(starts):
        m = n_of(0.19 + 0.02 * rng.random())
        noise = white(rng, m)
        grain = lowpass1(white(rng, m), 220.0)
        g_peak = peak(grain) or 1.0
        rasp = [v * (0.3 + 0.7 * abs(g) / g_peak) for v, g in zip(noise, grain)]
        centre = (4200.0, 3600.0, 4800.0, 3900.0)[take % 4] * (1.0 if j % 2 == 0 else 1.18)
        fc = exp_sweep(m, centre * 0.85, centre * 1.15) if j % 2 == 0 else exp_sweep(m, centre * 1.15, centre * 0.85)
        scrub = highpass1(svf(rasp, fc, 1.8, "band"), 1800.0)
        impulses = [(rng.random() * 2.0 - 1.0) if rng.random() < 0.05 else 0.0 for _ in range(m)]
        clicks = svf(impulses, 5500.0, 1.0, "band")
        env = env_arc(m, 0.3, 1.4)
        strength = (1.0, 0.8, 0.62)[j]
        mix_into(out, [(s + 0.3 * c) * e * strength for s, c, e in zip(scrub, clicks, env)], n_of(t) + n_of(0.004))
    return out


def make_screwdriver(take=0):
    """One burst of an electric screwdriver: the motor whirs up at once, runs,
    labours a little as the screw bites, ratchets its clutch and spins down."""
    rng = random.Random(2201 + take)
    n = n_of(0.8)
    base = (215.0, 228.0, 205.0, 222.0)[take % 4]
    stop = (0.5, 0.56, 0.46, 0.52)[take % 4]
    clicks = [stop - 0.12, stop - 0.05] if take % 2 == 0 else [stop - 0.09]
    jitter = smooth_noise(rng, n, 25.0)
    speed = zeros(n)
    for i in range(n):
        t = i / SR
        w = 1.0 - math.exp(-t / 0.035)
        w *= 1.0 - 0.12 * smoothstep((t - 0.2) / 0.2)
        if t > stop:
            w *= math.exp(-(t - stop) / 0.06)
        speed[i] = w * (1.0 + 0.012 * jitter[i])
    ph = phase_from_freqs([base * w for w in speed])
    motor = harmonics(ph, [1.0, 0.6, 0.5, 0.3, 0.2, 0.12, 0.25, 0.0, 0.1], [base])
    brushes = svf(white(rng, n), 2600.0, 0.8, "band")
    sound = [speed[i] ** 0.8 * (motor[i] + 0.22 * brushes[i] * (0.5 + 0.5 * abs(math.sin(math.pi * ph[i])))) for i in range(n)]
    sound = lowpass1(sound, 5000.0)
    for tc in clicks:
        m = n_of(0.04)
        burst = mul(svf(white(rng, m), 2000.0, 0.8, "high"), env_perc(m, 0.0002, 0.0025))
        ring = add(damped_sine(2700.0, 0.006, m, 0.5), damped_sine(1250.0, 0.01, m, 0.3))
        mix_into(sound, scale(add(burst, ring), 0.7), n_of(tc))
    return sound


def make_hammer(take=0):
    """One hammer blow on a wall: the faint swish of the swing, then the hit: a
    round body low in the wall (130 to 170 Hz, with its harmonics), a woody
    knock at 1.3 to 1.7 kHz, a bright contact click, and a touch of room."""
    rng = random.Random(2301 + take)
    n = n_of(0.75)
    body_hz = (150.0, 138.0, 162.0, 145.0)[take % 4]
    knock_hz = (1450.0, 1350.0, 1600.0, 1500.0)[take % 4]
    hit_at = 0.17 + 0.01 * (take % 2)
    out = zeros(n)
    swing = n_of(hit_at)
    mix_into(out, mul(svf(white(rng, swing), exp_sweep(swing, 500.0, 1400.0), 0.8, "band"), env_arc(swing, 2.5, 0.3)), 0, 0.06)
    m = n - n_of(hit_at)
    freqs = [body_hz * (1.0 + 0.25 * math.exp(-(i / SR) / 0.012)) for i in range(m)]
    body = mul(harmonics(phase_from_freqs(freqs), [1.0, 0.7, 0.45, 0.15]), env_perc(m, 0.0008, 0.07))
    knock = add(damped_sine(knock_hz, 0.035, m, 0.6), damped_sine(knock_hz * 1.52, 0.02, m, 0.3),
                mul(svf(white(rng, m), knock_hz, 3.0, "band"), env_perc(m, 0.0005, 0.02)))
    click = mul(svf(white(rng, m), 3200.0, 0.8, "high"), env_perc(m, 0.0002, 0.002))
    hit = add(body, scale(knock, 0.9), scale(click, 0.35))
    mix_into(out, hit, n_of(hit_at))
    room = add(scale(echo(out, 0.021, 0.2, 2500.0), 0.12), scale(reverb(out, 0.68, 0.4, 0.6), 0.1))
    return add(out, room)


def make_wiper(take=0):
    """One pass of a squeegee on a wet floor: a rubber squeak (a stick-slip buzz
    gliding up, wobbling in pitch and grip) over a wash of water, and now and
    then a droplet."""
    rng = random.Random(2401 + take)
    n = n_of(0.86)
    out = zeros(n)
    f0, f1 = ((820.0, 1250.0), (940.0, 1380.0), (780.0, 1180.0), (880.0, 1320.0))[take % 4]
    m = n_of(0.56)
    wobble = smooth_noise(rng, m, 35.0)
    stick = smooth_noise(rng, m, 14.0)
    freqs = [f0 * (f1 / f0) ** smoothstep(i / m) * (1.0 + 0.025 * wobble[i]) for i in range(m)]
    tone = harmonics(phase_from_freqs(freqs), [1.0 / (k ** 1.4) for k in range(1, 8)], [f1 * 1.03])
    squeak = add(scale(svf(tone, 2200.0, 0.8, "band"), 0.5), scale(tone, 0.5))
    att, rel = n_of(0.03), n_of(0.12)
    for i in range(m):
        e = min(1.0, i / att, (m - i) / rel)
        squeak[i] *= e * (0.55 + 0.45 * max(-1.0, min(1.0, 1.8 * stick[i])))
    mix_into(out, lowpass1(squeak, 5000.0), n_of(0.01))
    water = mul(svf(white(rng, n), 1200.0, 0.7, "low"), env_arc(n, 0.5, 1.8))
    mix_into(out, scale(water, 0.45), 0)
    if take % 2 == 1:
        t = 0.45 + 0.2 * rng.random()
        d = n_of(0.05)
        fb = 900.0 + 500.0 * rng.random()
        dfreqs = [fb * (1.0 + 1.5 * min(1.0, i / n_of(0.025))) for i in range(d)]
        drop = fade(mul([math.sin(TAU * p) for p in phase_from_freqs(dfreqs)], env_perc(d, 0.001, 0.012)), 0.0, 0.015)
        mix_into(out, scale(drop, 0.25), n_of(t))
    return out
