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


AMBIENCE_S = 36.0     # a whole number of seconds, so the bedroom's clock keeps its beat across the seam


def room_tone(rng, n, cutoff, level):
    """A still room: soft, dark noise filtered round the loop."""
    return scale(circular(lambda s: lowpass1(lowpass1(s, cutoff), cutoff * 1.5), white(rng, n)), level)


def scatter(rng, n, mean_gap_s, min_gap_s=0.25):
    """Moments (in samples) for events that come at random, about mean_gap_s apart on average and never closer
    than min_gap_s: gaps drawn from an exponential, so they neither keep a beat nor bunch up."""
    times = []
    t = rng.random() * mean_gap_s
    while t < n / SR:
        times.append(n_of(t))
        t += max(min_gap_s, rng.expovariate(1.0 / mean_gap_s))
    return times


def drip(rng, f):
    """A drop falling into a little water: a rising blip with a hollow ring."""
    m = n_of(0.25)
    freqs = [f * (1.0 + 0.8 * min(1.0, i / n_of(0.02))) for i in range(m)]
    blip = mul([math.sin(TAU * p) for p in phase_from_freqs(freqs)], env_perc(m, 0.001, 0.02))
    return add(blip, damped_sine(f * 0.5, 0.08, m, 0.3))


def make_ambience_bathroom():
    """A tiled bathroom: a faint airy room tone, the tap dripping at its own uneven pace (now and then twice in
    quick succession), and the pipes gurgling once in a while."""
    rng = random.Random(3101)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 900.0, 1.0)
    for t in scatter(rng, n, 2.2, 0.5):
        gain = 3.0 + 4.0 * rng.random()
        mix_into(out, drip(rng, 850.0 + 600.0 * rng.random()), t, gain, wrap=True)
        if rng.random() < 0.2:
            mix_into(out, drip(rng, 900.0 + 500.0 * rng.random()), t + n_of(0.12 + 0.1 * rng.random()), 0.6 * gain, wrap=True)
    for t in scatter(rng, n, 14.0, 6.0):
        m = n_of(1.2 + 0.8 * rng.random())
        wobble = smooth_noise(rng, m, 6.0)
        gurgle = svf(white(rng, m), [300.0 + 150.0 * w for w in wobble], 4.0, "band")
        mix_into(out, mul(gurgle, env_arc(m, 0.6, 1.4)), t, 1.6, wrap=True)
    return circular(lambda s: add(s, scale(reverb(s, 0.82, 0.3, 1.1), 0.4)), out)


def make_ambience_bedroom():
    """A calm bedroom: a hushed room tone, a quiet clock ticking and tocking, birds outside now and then (each
    call a few chirps of its own), and once a car passing far off."""
    rng = random.Random(3102)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 700.0, 1.0)
    for k in range(int(AMBIENCE_S)):
        m = n_of(0.05)
        f = 2300.0 if k % 2 == 0 else 1900.0
        tick = add(damped_sine(f, 0.006, m, 1.0), mul(svf(white(rng, m), 3500.0, 1.0, "band"), env_perc(m, 0.0003, 0.003)))
        mix_into(out, tick, n_of(k + 0.3), 0.9, wrap=True)
    for t in scatter(rng, n, 7.0, 3.0):
        base = 2800.0 + 900.0 * rng.random()
        for j in range(rng.randint(2, 5)):
            m = n_of(0.06 + 0.06 * rng.random())
            f0 = base * (0.9 + 0.2 * rng.random())
            sweep = 0.2 + 0.3 * rng.random()
            freqs = [f0 * (1.0 + sweep * math.sin(math.pi * i / m)) for i in range(m)]
            chirp = mul([math.sin(TAU * p) for p in phase_from_freqs(freqs)], env_arc(m, 0.5, 1.0))
            mix_into(out, chirp, t + n_of(j * (0.1 + 0.08 * rng.random())), 0.3 + 0.3 * rng.random(), wrap=True)
    m = n_of(5.0)
    car = mul(svf(white(rng, m), 350.0, 0.6, "low"), env_arc(m, 1.5, 1.5))
    mix_into(out, car, n_of(AMBIENCE_S * rng.random()), 1.4, wrap=True)
    return out


def make_ambience_kitchen():
    """A kitchen: the fridge's low, steady hum with a little buzz, the odd click and tick of the fridge and the
    cooling pans, and a drop into the sink now and then."""
    rng = random.Random(3103)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 1100.0, 1.0)
    wob = [1.0 + 0.004 * math.sin(TAU * 3 * i / n) for i in range(n)]
    hum = harmonics(loop_phase([100.0 * w for w in wob]), [0.4, 1.0, 0.6, 0.35, 0.2])
    breath = [0.8 + 0.2 * math.sin(TAU * 5 * i / n) for i in range(n)]
    out = add(out, [0.5 * h * b for h, b in zip(hum, breath)])
    for t in scatter(rng, n, 4.0, 1.0):
        m = n_of(0.03)
        f = 1800.0 + 2500.0 * rng.random()
        tick = add(damped_sine(f, 0.004, m, 1.0), damped_sine(f * 1.6, 0.002, m, 0.4))
        mix_into(out, tick, t, 0.15 + 0.35 * rng.random(), wrap=True)
    for t in scatter(rng, n, 9.0, 3.0):
        mix_into(out, drip(rng, 700.0 + 400.0 * rng.random()), t, 1.5 + 1.5 * rng.random(), wrap=True)
    return out


def make_ambience_tvlounge():
    """A living room: a warm room tone and, far away, a television in another room: voices in phrases of
    syllables, with pauses between, rising and falling at random."""
    rng = random.Random(3104)
    n = n_of(AMBIENCE_S)
    out = room_tone(rng, n, 800.0, 1.0)
    voice = circular(lambda s: svf(s, 500.0, 1.2, "band"), white(rng, n))
    env = zeros(n)
    t = 0
    while t < n:
        phrase = n_of(1.0 + 3.0 * rng.random())
        pitch = 0.6 + 0.4 * rng.random()
        s = t
        while s < t + phrase:
            m = n_of(0.09 + 0.16 * rng.random())
            for i in range(m):
                env[(s + i) % n] = max(env[(s + i) % n], pitch * math.sin(math.pi * i / m))
            s += m + n_of(0.02 + 0.08 * rng.random())
        t += phrase + n_of(0.4 + 2.0 * rng.random())
    env = circular(lambda e: lowpass1(e, 30.0), env)
    return add(out, [0.9 * v * e for v, e in zip(voice, env)])
