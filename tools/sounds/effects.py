"""Recipes for the game's short effects: button sounds, the pickup, drop and
miss of dragged items, the cobweb contact, the panel whoosh, the completion
chime, the room fanfare and the mirror repair.

Each recipe returns raw samples (a take's number picks its variation); the
driver fades the edges and sets the level.
"""

import math
import random

from dsp import *  # noqa: F401,F403  (the toolkit's small functions read best unqualified)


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




def make_hover(take=0):
    """The pointer coming over a button: the faintest high tick."""
    n = n_of(0.05)
    tick = damped_sine(2400.0, 0.006, n, 1.0)
    body = damped_sine(1200.0, 0.01, n, 0.4)
    env = env_perc(n, 0.001, 0.012)
    return lowpass1(mul(add(tick, body), env), 6000.0)


def make_press(take=0):
    """A button going down: a short, soft, rounder tick than the click that follows on release."""
    n = n_of(0.06)
    freqs = [950.0 - 300.0 * min(1.0, i / n_of(0.02)) for i in range(n)]
    blip = mul([math.sin(TAU * p) for p in phase_from_freqs(freqs)], env_perc(n, 0.0015, 0.012))
    return lowpass1(add(blip, damped_sine(260.0, 0.015, n, 0.4)), 5000.0)


PICKUP_GLIDES = [(520.0, 880.0), (560.0, 930.0), (490.0, 830.0)]


def make_pickup(take=0):
    """Tiny rising "boop" as an item is lifted: a sine gliding up a sixth with a
    hint of overtones; the takes start and end on slightly different notes."""
    f0, f1 = PICKUP_GLIDES[take % len(PICKUP_GLIDES)]
    n = n_of(0.09)
    glide = n_of(0.05)
    freqs = [f0 * (f1 / f0) ** min(1.0, i / glide) for i in range(n)]
    ph = phase_from_freqs(freqs)
    tone = harmonics(ph, [1.0, 0.18, 0.05])
    env = [min(1.0, i / n_of(0.006)) * (1.0 - i / n) ** 1.5 for i in range(n)]
    return lowpass1(mul(tone, env), 3500.0)


MISS_GLIDES = [(470.0, 300.0), (440.0, 280.0), (500.0, 330.0)]


def make_miss(take=0):
    """An item let go in the wrong place, sliding back: a soft falling "bloop",
    a little wobbly, rounded so it is a shrug rather than an error."""
    f0, f1 = MISS_GLIDES[take % len(MISS_GLIDES)]
    n = n_of(0.2)
    freqs = [f0 * (f1 / f0) ** smoothstep(i / n) * (1.0 + 0.02 * math.sin(TAU * 18.0 * i / SR)) for i in range(n)]
    tone = harmonics(phase_from_freqs(freqs), [1.0, 0.3, 0.08])
    env = [min(1.0, i / n_of(0.01)) * (1.0 - i / n) ** 1.2 for i in range(n)]
    return lowpass1(mul(tone, env), 2500.0)


def make_drop(take=0):
    """An item settling into its place: a soft wooden knock with a round body
    (audible on small speakers) and a two-note sparkle above it, shorter and
    quieter than the job's chime."""
    rng = random.Random(1102 + take)
    n = n_of(0.45)
    pitch = (1.0, 1.06, 0.94)[take % 3]
    out = zeros(n)
    m = n_of(0.25)
    freqs = [(170.0 + 90.0 * math.exp(-(i / SR) / 0.02)) * pitch for i in range(m)]
    body = mul(harmonics(phase_from_freqs(freqs), [1.0, 0.35, 0.12]), env_perc(m, 0.002, 0.05))
    knock = mul(svf(white(rng, m), 1100.0 * pitch, 4.0, "band"), env_perc(m, 0.0008, 0.02))
    mix_into(out, add(body, scale(knock, 0.7)), n_of(0.003))
    notes = ((84, 89), (86, 89), (84, 88))[take % 3]
    for j, m_note in enumerate(notes):
        start = n_of(0.05 + 0.07 * j)
        mix_into(out, bell(midi_hz(m_note), n - start, 0.22), start)
    return lowpass1(out, 7000.0)


def make_contact(take=0):
    """The broom brushing a cobweb: a soft puff of bristles and two or three
    tiny high pings, like dust catching the light."""
    rng = random.Random(1103 + take)
    n = n_of(0.35)
    puff = mul(svf(white(rng, n), 2600.0, 0.9, "band"), env_arc(n, 0.4, 2.5))
    out = scale(puff, 0.35)
    notes = [96, 98, 101, 103, 105]
    for j in range(2 + take % 2):
        start = n_of(0.02 + 0.06 * j + 0.02 * rng.random())
        mix_into(out, ping(midi_hz(rng.choice(notes)), 0.05, n - start, 0.35, 0.002), start)
    return lowpass1(out, 8000.0)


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




def make_fanfare(take=0):
    """The room is done: a bright rising run of bells into a held major chord,
    a soft low root under it, and sparkles scattered over the ring-out."""
    rng = random.Random(1105)
    n = n_of(2.6)
    out = zeros(n)
    run = [(72, 0.0), (77, 0.09), (81, 0.18), (84, 0.27)]
    for m, t in run:
        start = n_of(t + 0.005)
        mix_into(out, bell(midi_hz(m), n - start, 0.75), start)
    for m in (77, 81, 84, 89):                       # the held chord
        start = n_of(0.42)
        mix_into(out, bell(midi_hz(m), n - start, 0.7), start)
        mix_into(out, marimba_like(midi_hz(m - 12), n - start, 0.25), start)
    start = n_of(0.42)
    mix_into(out, mul(harmonics(phase_from_freqs([midi_hz(53)] * (n - start)), [1.0, 0.5, 0.25]),
                      env_perc(n - start, 0.01, 0.6)), start, 0.35)
    for _ in range(22):
        t = 0.5 + 1.5 * rng.random()
        start = n_of(t)
        amp = (0.08 + 0.1 * rng.random()) * (1.0 - 0.5 * (t - 0.5) / 1.5)
        mix_into(out, ping(midi_hz(rng.choice([96, 98, 101, 103, 105, 108])), 0.05, n - start, amp, 0.002), start)
    wet = add(scale(echo(out, 0.11, 0.25), 0.18), scale(reverb(out, 0.8, 0.35), 0.25))
    return add(out, wet)[:n]


def marimba_like(freq, n, vel):
    """A soft wooden tone (fundamental and the fourth partial) for the body of a chord."""
    return add(damped_sine(freq, 0.5, n, vel), damped_sine(freq * 3.98, 0.08, n, vel * 0.2))


def make_mirror(take=0):
    """A mirror set straight: a short squeak of glass turning in its frame, then
    a clear glassy ting with a shimmer, as the crack disappears."""
    rng = random.Random(1106)
    n = n_of(1.3)
    out = zeros(n)
    m = n_of(0.28)
    wobble = smooth_noise(rng, m, 30.0)
    freqs = [(1150.0 + 500.0 * smoothstep(i / m)) * (1.0 + 0.02 * wobble[i]) for i in range(m)]
    squeak = mul(harmonics(phase_from_freqs(freqs), [1.0, 0.35, 0.15], [1700.0]), env_arc(m, 0.6, 0.8))
    mix_into(out, scale(squeak, 0.35), 0)
    start = n_of(0.26)
    glass = zeros(n - start)
    for ratio, amp, tau in ((1.0, 1.0, 0.6), (2.32, 0.5, 0.35), (3.76, 0.3, 0.2), (5.4, 0.15, 0.12)):
        mix_into(glass, damped_sine(2090.0 * ratio, tau, n - start, amp), 0)
    a = n_of(0.002)
    for i in range(a):
        glass[i] *= i / a
    mix_into(out, glass, start, 0.6)
    mix_into(out, mul(svf(white(rng, n - start), 6000.0, 0.8, "band"), env_perc(n - start, 0.005, 0.15)), start, 0.08)
    wet = scale(reverb(out, 0.78, 0.3), 0.22)
    return lowpass1(add(out, wet)[:n], 9000.0)


def make_glide(take=0):
    """The robot travelling: its wheels' servo whirring up and easing off as the
    move slows (the robot's moves ease out), soft and a little buzzy."""
    rng = random.Random(1107)
    n = n_of(0.8)
    speed = [math.exp(-(i / n) * 3.0) * min(1.0, i / n_of(0.04)) for i in range(n)]
    ph = phase_from_freqs([330.0 + 260.0 * s for s in speed])
    whirr = harmonics(ph, [1.0, 0.45, 0.3, 0.12], [600.0])
    hiss = svf(white(rng, n), 1800.0, 0.8, "band")
    out = [(w + 0.25 * h) * s for w, h, s in zip(whirr, hiss, speed)]
    return lowpass1(out, 3000.0)
