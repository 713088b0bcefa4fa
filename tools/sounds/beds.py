"""Recipes for the steady sounds that loop: the robot's running hum, the vacuum
cleaner, and a quiet room tone for each room.

Every loop is built to meet itself: each wobble and sweep completes a whole
number of cycles over the loop, noise is filtered round the loop (see
dsp.circular), and events that run past the end wrap round to the start. The
game fades them in and out itself, so the files carry no fades.
"""

import math
import random

from dsp import *  # noqa: F401,F403


def make_robot_hum():
    """The robot's running hum: a soft, slightly buzzy motor tone that breathes
    with two slow, unrelated wobbles, a faint servo whine and a little hiss.
    The low fundamental is kept small so the hum sits under the music's bass
    rather than on it."""
    rng = random.Random(3001)
    n = n_of(6.0)
    wob = [1.0 + 0.01 * math.sin(TAU * 2 * i / n) + 0.006 * math.sin(TAU * 7 * i / n + 1.0) for i in range(n)]
    motor_ph = loop_phase([118.0 * w for w in wob])
    whine_ph = loop_phase([707.0 * w for w in wob])
    motor = harmonics(motor_ph, [0.35, 0.6, 0.45, 0.25, 0.15, 0.08])
    whine = harmonics(whine_ph, [1.0, 0.3])
    hiss = circular(lambda s: svf(s, 2200.0, 0.7, "band"), white(rng, n))
    out = zeros(n)
    for i in range(n):
        level = 1.0 + 0.12 * math.sin(TAU * 3 * i / n) + 0.06 * math.sin(TAU * 11 * i / n + 2.0)
        out[i] = level * (motor[i] + 0.07 * whine[i]) + 0.04 * hiss[i]
    return circular(lambda s: lowpass1(s, 2000.0), out)


def make_vacuum():
    """A vacuum cleaner running: broadband airflow and a low rumble under the
    motor and its whine. The whine drifts with the load by well under a
    semitone, on two slow cycles that do not line up, so the loop has no
    obvious beat."""
    rng = random.Random(3002)
    n = n_of(7.5)
    noise = white(rng, n)
    air = circular(lambda s: svf(s, 4500.0, 0.6, "low"), noise)
    rush = circular(lambda s: svf(s, 1200.0, 0.5, "band"), noise)
    rumble = circular(lambda s: svf(s, 180.0, 0.7, "low"), white(rng, n))
    load = [0.6 * math.sin(TAU * 2 * i / n) + 0.4 * math.sin(TAU * 5 * i / n + 0.7) for i in range(n)]
    pitch = [1.0 + 0.02 * v for v in load]
    motor_ph = loop_phase([240.0 * p for p in pitch])
    whine_ph = loop_phase([1650.0 * p for p in pitch])
    motor = harmonics(motor_ph, [0.3, 0.2, 0.1])
    whine = harmonics(whine_ph, [1.0, 0.4])
    out = zeros(n)
    for i in range(n):
        flutter = 1.0 + 0.12 * math.sin(TAU * motor_ph[i])
        out[i] = (0.45 * air[i] + 0.35 * rush[i]) * flutter + 0.6 * rumble[i] \
            + motor[i] + (0.13 + 0.03 * load[i]) * whine[i]
    return out


AMBIENCE_S = 10.0


def room_tone(rng, n, cutoff, level):
    """A still room: soft, dark noise filtered round the loop."""
    return scale(circular(lambda s: lowpass1(lowpass1(s, cutoff), cutoff * 1.5), white(rng, n)), level)


def make_ambience_bathroom():
    """A tiled bathroom: a faint airy room tone and a tap dripping, now and then,
    into a little water (each drip a rising blip with a hollow ring)."""
    rng = random.Random(3101)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 900.0, 1.0)
    for t in (0.7, 3.1, 5.2, 7.9, 9.3):
        m = n_of(0.25)
        f = 900.0 + 500.0 * rng.random()
        freqs = [f * (1.0 + 0.8 * min(1.0, i / n_of(0.02))) for i in range(m)]
        blip = mul([math.sin(TAU * p) for p in phase_from_freqs(freqs)], env_perc(m, 0.001, 0.02))
        ring = damped_sine(f * 0.5, 0.08, m, 0.3)
        mix_into(out, add(blip, ring), n_of(t), 6.0, wrap=True)
    return circular(lambda s: add(s, scale(reverb(s, 0.82, 0.3, 1.1), 0.4)), out)


def make_ambience_bedroom():
    """A calm bedroom: a hushed room tone, a quiet clock ticking and tocking,
    and a bird outside twice."""
    rng = random.Random(3102)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 700.0, 1.0)
    for k in range(int(AMBIENCE_S)):
        m = n_of(0.05)
        f = 2300.0 if k % 2 == 0 else 1900.0
        tick = add(damped_sine(f, 0.006, m, 1.0), mul(svf(white(rng, m), 3500.0, 1.0, "band"), env_perc(m, 0.0003, 0.003)))
        mix_into(out, tick, n_of(k + 0.3), 0.9, wrap=True)
    for t in (2.4, 7.1):
        for j in range(3):
            m = n_of(0.09)
            f0 = 3200.0 + 400.0 * rng.random()
            freqs = [f0 * (1.0 + 0.3 * math.sin(math.pi * i / m)) for i in range(m)]
            chirp = mul([math.sin(TAU * p) for p in phase_from_freqs(freqs)], env_arc(m, 0.5, 1.0))
            mix_into(out, chirp, n_of(t + 0.13 * j), 0.5, wrap=True)
    return out


def make_ambience_kitchen():
    """A kitchen: the fridge's low, steady hum with a little buzz, and the room
    around it."""
    rng = random.Random(3103)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 1100.0, 1.0)
    wob = [1.0 + 0.004 * math.sin(TAU * 3 * i / n) for i in range(n)]
    hum = harmonics(loop_phase([100.0 * w for w in wob]), [0.4, 1.0, 0.6, 0.35, 0.2])
    breath = [0.8 + 0.2 * math.sin(TAU * 2 * i / n) for i in range(n)]
    return add(out, [0.5 * h * b for h, b in zip(hum, breath)])


def make_ambience_tvlounge():
    """A living room: a warm room tone and, far away, the murmur of voices on a
    television in another room (speech-shaped noise that rises and falls)."""
    rng = random.Random(3104)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 800.0, 1.0)
    murmur = circular(lambda s: svf(s, 500.0, 1.2, "band"), white(rng, n))
    syllables = [0.5 + 0.5 * math.sin(TAU * 37 * i / n) * math.sin(TAU * 7 * i / n + 0.3) for i in range(n)]
    return add(out, [0.9 * m * max(0.0, s) for m, s in zip(murmur, syllables)])
