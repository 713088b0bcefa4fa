"""Recipes for the tools' strokes: one stroke of a broom, brush, screwdriver,
hammer or wiper, about as long as one of the robot's one-second moves.

The game plays a new stroke each time the robot or its arm starts a move while
the tool works, so a take must begin on its attack and be mostly over by the
next move. The robot's moves ease out (fast, then slowing), so every stroke is
front-loaded. Takes differ in direction, length, pitch, weight and grain; the
game adds a little random pitch and level on top.

Each tool has a band of its own, so that no two that work alike sound alike
(check_sounds.py measures the octave bands, 125 Hz to 8 kHz):
- the broom is noise, a brushy swish of bristles at 0.8 to 2.5 kHz with a crackle of
  grit, and almost nothing under 500 Hz;
- the wiper is a rubber squeegee: a squeak (a stick-slip buzz at 440 to 720 Hz
  and its harmonics) over a wet, low swipe of water, dull above 3 kHz;
- the brush is quick raspy scrubs at 2 to 5 kHz, rolled off above 5 kHz;
- the screwdriver is a small motor's whine at 400 to 480 Hz with its gear
  harmonics and a ratcheting clutch, nothing of note under 300 Hz;
- the hammer is a round thump low in the wall (105 to 135 Hz, every take), a
  dry knock at 1.7 to 2.3 kHz that a laptop speaker still plays, and a click.
"""

import math
import random

from dsp import *  # noqa: F401,F403

TAKES = 5


def make_broom(take=0):
    """One broom stroke: a soft, brushy swish of bristles on the floor that sweeps
    up in pitch on the push and down on the pull, grainy with many bristles
    catching and a few grains of grit."""
    rng = random.Random(2001 + take)
    dur = (0.82, 0.76, 0.88, 0.8, 0.85)[take % 5]
    n = n_of(dur)
    push = take % 2 == 0
    env = env_arc(n, (0.35, 0.3, 0.4, 0.32, 0.38)[take % 5], 2.2)
    lo, hi = (800.0, 2300.0) if push else (2100.0, 900.0)
    fc = exp_sweep(n, lo, hi)
    noise = white(rng, n)
    swish = svf(noise, fc, 0.55, "band")
    air = svf(noise, 3200.0, 0.7, "band")
    # Bristles catching: the swish's level flickers with a fast random grain.
    grain = smooth_noise(rng, n, 140.0 + 20.0 * take)
    bristles = [s * (0.55 + 0.45 * abs(g)) for s, g in zip(swish, grain)]
    impulses = [(rng.random() * 2.0 - 1.0) if rng.random() < 0.02 * e else 0.0 for e in env]
    grit = svf(impulses, 2600.0, 1.2, "band")
    out = [(b + 0.12 * a + 0.5 * g) * e for b, a, g, e in zip(bristles, air, grit, env)]
    out = highpass1(highpass1(out, 550.0), 550.0)
    return svf(svf(out, 3200.0, 0.707, "low"), 3600.0, 0.707, "low")


def make_brush(take=0):
    """One stroke of a scrubbing brush: three quick back-and-forth rasps of stiff
    bristles, grainy, each a little weaker than the one before, rolled off
    above 5 kHz so the long job does not hiss."""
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
        centre = (3600.0, 3100.0, 4000.0, 3300.0, 3800.0)[take % 5] * (1.0 if j % 2 == 0 else 1.15)
        fc = exp_sweep(m, centre * 0.85, centre * 1.15) if j % 2 == 0 else exp_sweep(m, centre * 1.15, centre * 0.85)
        scrub = highpass1(svf(rasp, fc, 1.8, "band"), 1800.0)
        impulses = [(rng.random() * 2.0 - 1.0) if rng.random() < 0.05 else 0.0 for _ in range(m)]
        clicks = svf(impulses, 4200.0, 1.0, "band")
        env = env_arc(m, 0.3, 1.4)
        strength = (1.0, 0.8, 0.62)[j]
        mix_into(out, [(s + 0.3 * c) * e * strength for s, c, e in zip(scrub, clicks, env)], n_of(t) + n_of(0.004))
    return svf(svf(out, 5000.0, 0.707, "low"), 5500.0, 0.707, "low")


def make_screwdriver(take=0):
    """One burst of an electric screwdriver: the small motor whines up at once,
    runs, labours a little as the screw bites, ratchets its clutch and spins
    down."""
    rng = random.Random(2201 + take)
    n = n_of(0.8)
    base = (430.0, 455.0, 410.0, 445.0, 420.0)[take % 5]
    stop = (0.5, 0.56, 0.46, 0.52, 0.54)[take % 5]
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
    motor = harmonics(ph, [1.0, 0.55, 0.35, 0.2, 0.12, 0.08], [base])
    brushes = svf(white(rng, n), 1800.0, 0.9, "band")
    sound = [speed[i] ** 0.8 * (motor[i] + 0.12 * brushes[i] * (0.5 + 0.5 * abs(math.sin(math.pi * ph[i])))) for i in range(n)]
    sound = highpass1(highpass1(lowpass1(lowpass1(sound, 2500.0), 3000.0), 320.0), 320.0)
    for tc in clicks:
        m = n_of(0.04)
        burst = mul(svf(white(rng, m), 2000.0, 0.8, "high"), env_perc(m, 0.0004, 0.0025))
        ring = add(damped_sine(2400.0, 0.006, m, 0.4), damped_sine(1250.0, 0.01, m, 0.3))
        mix_into(sound, scale(add(burst, ring), 0.5), n_of(tc))
    return sound


def make_hammer(take=0):
    """One hammer blow on a wall: the faint swish of the swing, then the hit: a
    round thump low in the wall (105 to 135 Hz, its second harmonic under it),
    a dry knock at 2.3 to 2.8 kHz, a bright contact click, and a touch of
    room."""
    rng = random.Random(2301 + take)
    n = n_of(0.75)
    body_hz = (118.0, 108.0, 130.0, 112.0, 124.0)[take % 5]
    knock_hz = (2500.0, 2350.0, 2750.0, 2600.0, 2420.0)[take % 5]
    hit_at = 0.17 + 0.01 * (take % 2)
    out = zeros(n)
    swing = n_of(hit_at)
    mix_into(out, mul(svf(white(rng, swing), exp_sweep(swing, 900.0, 2400.0), 0.8, "band"), env_arc(swing, 2.5, 0.3)), 0, 0.05)
    m = n - n_of(hit_at)
    freqs = [body_hz * (1.0 + 0.15 * math.exp(-(i / SR) / 0.01)) for i in range(m)]
    body = mul(harmonics(phase_from_freqs(freqs), [1.0, 0.15, 0.05]), env_perc(m, 0.001, 0.085))
    knock = add(damped_sine(knock_hz, 0.045, m, 0.7), damped_sine(knock_hz * 1.47, 0.025, m, 0.35),
                mul(svf(white(rng, m), knock_hz, 2.5, "band"), env_perc(m, 0.0005, 0.02)))
    click = mul(svf(white(rng, m), 3800.0, 0.8, "high"), env_perc(m, 0.0004, 0.002))
    hit = add(body, scale(knock, 1.1), scale(click, 0.25))
    mix_into(out, hit, n_of(hit_at))
    room = add(scale(echo(out, 0.021, 0.2, 2500.0), 0.1), scale(reverb(out, 0.68, 0.4, 0.6), 0.08))
    return add(out, room)


def make_wiper(take=0):
    """One pass of a squeegee on a wet floor: a rubber squeak (a stick-slip buzz
    gliding up, wobbling in pitch and grip) over a wet swipe of water, and now
    and then a droplet."""
    rng = random.Random(2401 + take)
    n = n_of(0.86)
    out = zeros(n)
    f0, f1 = ((460.0, 660.0), (510.0, 720.0), (440.0, 620.0), (490.0, 700.0), (470.0, 650.0))[take % 5]
    m = n_of(0.56)
    wobble = smooth_noise(rng, m, 35.0)
    stick = smooth_noise(rng, m, 14.0)
    freqs = [f0 * (f1 / f0) ** smoothstep(i / m) * (1.0 + 0.025 * wobble[i]) for i in range(m)]
    tone = harmonics(phase_from_freqs(freqs), [1.0 / (k ** 2.0) for k in range(1, 7)], [f1 * 1.03])
    squeak = add(scale(svf(tone, 700.0, 0.9, "band"), 0.5), scale(tone, 0.5))
    att, rel = n_of(0.03), n_of(0.12)
    for i in range(m):
        e = min(1.0, i / att, (m - i) / rel)
        squeak[i] *= e * (0.55 + 0.45 * max(-1.0, min(1.0, 1.8 * stick[i])))
    mix_into(out, lowpass1(squeak, 2500.0), n_of(0.01))
    slosh = smooth_noise(rng, n, 9.0)
    water = svf(white(rng, n), [380.0 + 140.0 * s for s in slosh], 0.9, "band")
    water = mul(add(water, scale(svf(white(rng, n), 700.0, 0.7, "low"), 0.6)), env_arc(n, 0.5, 1.8))
    mix_into(out, scale(water, 0.7), 0)
    if take % 2 == 1:
        t = 0.45 + 0.2 * rng.random()
        d = n_of(0.05)
        fb = 600.0 + 300.0 * rng.random()
        dfreqs = [fb * (1.0 + 1.2 * min(1.0, i / n_of(0.025))) for i in range(d)]
        drop = fade(mul([math.sin(TAU * p) for p in phase_from_freqs(dfreqs)], env_perc(d, 0.001, 0.012)), 0.0, 0.015)
        mix_into(out, scale(drop, 0.25), n_of(t))
    return lowpass1(lowpass1(out, 2200.0), 2600.0)
