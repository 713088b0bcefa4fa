"""The background music: a main theme for the menu and the room selection,
and one variation for each room, all in F major at 90 bpm, each a whole number
of bars, so the game can crossfade from one to another on the beat.

    theme        16 bars (42.7 s): marimba melody, plucked arpeggio, pad, bass
    bathroom     12 bars (32 s): kalimba over rolling plucks, bubbly
    bedroom      12 bars: a music box over a warm pad, a lullaby
    kitchen      12 bars: staccato marimba, walking bass, a shaker
    tv lounge    12 bars: an electric piano with swung eighths, brushes

The variations' melodies are written by a small seeded walk over the chords
(chord tones on the strong beats, scale steps between, a long note to close
each four-bar phrase), so they are the same on every run. Notes, echoes and
reverb that run past the end wrap round to the start: every piece loops
without a seam.
"""

import math
import random

from dsp import *  # noqa: F401,F403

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
THEME_PROGRESSION = [
    ([(0, 4, FMAJ7)], 41), ([(0, 4, DM7)], 38), ([(0, 4, BBADD9)], 34), ([(0, 4, CADD9)], 36),
    ([(0, 4, FMAJ7)], 41), ([(0, 4, AM7)], 45), ([(0, 4, BBADD9)], 46), ([(0, 2, CSUS), (2, 2, CADD9)], 48),
    ([(0, 4, DM7)], 38), ([(0, 4, BBADD9)], 34), ([(0, 4, FMAJ7)], 41), ([(0, 4, CADD9)], 36),
    ([(0, 4, DM7)], 38), ([(0, 4, BBADD9)], 34), ([(0, 4, GM7)], 43), ([(0, 4, C7)], 36),
]

# Melody per bar: (beat, beats, midi note).
THEME_MELODY = [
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




def kalimba(freq, dur_s, vel):
    """A thumb piano: a clear fundamental, a quickly dying bright partial and a
    little click of the tine."""
    n = n_of(min(dur_s + 0.6, 1.4))
    out = add(damped_sine(freq, 0.45, n, vel), damped_sine(freq * 5.9, 0.04, n, vel * 0.25),
              damped_sine(freq * 2.0, 0.12, n, vel * 0.12))
    for i in range(min(n, n_of(0.002))):
        out[i] *= i / n_of(0.002)
    return out


def music_box(freq, dur_s, vel):
    """A music box's comb: bright and glassy, ringing on after the note."""
    n = n_of(1.5)
    out = zeros(n)
    for ratio, amp, tau in ((1.0, 1.0, 0.9), (3.0, 0.12, 0.3), (5.2, 0.08, 0.12), (8.4, 0.03, 0.05)):
        mix_into(out, damped_sine(freq * ratio, tau, n, amp * vel), 0)
    for i in range(n_of(0.0015)):
        out[i] *= i / n_of(0.0015)
    return out


def epiano(freq, dur_s, vel):
    """A soft electric piano: two-operator FM whose brightness fades as the note
    rings, released once the note ends."""
    n = n_of(min(dur_s + 0.35, 1.6))
    end = n_of(dur_s)
    out = zeros(n)
    w = TAU * freq / SR
    for i in range(n):
        t = i / SR
        index = 0.3 + 1.7 * math.exp(-t / 0.25)
        g = math.exp(-t / 0.9) * min(1.0, i / 40.0)
        if i > end:
            g *= math.exp(-(i - end) / (0.08 * SR))
        out[i] = vel * g * math.sin(w * i + index * math.sin(w * i))
    return out


def marimba_staccato(freq, dur_s, vel):
    return marimba(freq, min(dur_s, 0.25), vel)


def shaker(vel, rng):
    m = n_of(0.06)
    return scale(mul(highpass1(white(rng, m), 5000.0), env_perc(m, 0.004, 0.015)), vel)


def brush_hit(vel, rng):
    m = n_of(0.18)
    return scale(mul(svf(white(rng, m), 3200.0, 0.7, "band"), env_arc(m, 0.3, 1.5)), vel)


# ---------------------------------------------------------------------------
# The room variations.
# ---------------------------------------------------------------------------

F_MAJOR = {5, 7, 9, 10, 0, 2, 4}


def walk_melody(progression, rhythms, ending, low, high, start, seed):
    """A melody over a progression: for each bar a rhythm (cycling through
    rhythms; the fourth bar of each phrase takes the ending), chord tones on
    beats 1 and 3 and on long notes, scale tones between, moving by small steps
    from the note before and drifting back to the middle of the range."""
    rng = random.Random(seed)
    prev = start
    middle = (low + high) / 2.0
    melody = []
    for bar, (chords, _) in enumerate(progression):
        rhythm = ending if bar % 4 == 3 else rhythms[bar % len(rhythms)]
        notes = []
        for k, (beat, beats) in enumerate(rhythm):
            chord = next(v for b, d, v in chords if b <= beat < b + d)
            tones = {m % 12 for m in chord}
            strong = beat in (0, 2) or beats >= 1.5
            allowed = [m for m in range(low, high + 1) if (m % 12 in tones if strong else m % 12 in F_MAJOR)]
            last = bar % 4 == 3 and k == len(rhythm) - 1
            if last:
                allowed = [m for m in allowed if m % 12 in (chord[0] % 12, chord[1] % 12)] or allowed
            pull = 1 if prev < middle - 3 else -1 if prev > middle + 3 else rng.choice((-1, 1))
            target = prev + pull * rng.choice((1, 2, 2, 3))
            allowed.sort(key=lambda m: (abs(m - target), m))
            pick = allowed[0] if last or len(allowed) < 2 else allowed[rng.choice((0, 0, 0, 1))]
            if not last and pick == prev and len(allowed) > 1 and rng.random() < 0.7:
                pick = allowed[1]                      # a tune that sits on one note goes nowhere
            notes.append((beat, beats, pick))
            prev = pick
        melody.append(notes)
    return melody


# The bass note (an octave or two under the pad) of each voicing's chord.
ROOTS = {tuple(FMAJ7): 41, tuple(DM7): 38, tuple(BBADD9): 34, tuple(CADD9): 36, tuple(AM7): 45,
         tuple(CSUS): 36, tuple(GM7): 43, tuple(C7): 36}


def bars(*chords):
    """A progression of one chord per bar, each with its root in the bass."""
    return [([(0, 4, c)], ROOTS[tuple(c)]) for c in chords]


EIGHTHS = [(0, 0.5), (0.5, 0.5), (1, 0.5), (1.5, 0.5), (2, 1), (3, 0.5), (3.5, 0.5)]
MIXED = [(0, 1), (1, 0.5), (1.5, 0.5), (2, 1.5), (3.5, 0.5)]
DOTTED = [(0, 1.5), (1.5, 0.5), (2, 1), (3, 1)]
SLOW = [(0, 2), (2, 1), (3, 1)]
LONG_END = [(0, 1), (1, 1), (2, 2)]
HALF_END = [(0, 2), (2, 2)]
SYNCOPATED = [(0, 0.5), (0.5, 1), (1.5, 0.5), (2, 0.5), (2.5, 1), (3.5, 0.5)]

PIECES = {
    "music_bathroom": dict(
        progression=bars(FMAJ7, AM7, BBADD9, CADD9, FMAJ7, DM7, GM7, C7, BBADD9, CADD9, AM7, C7),
        rhythms=[EIGHTHS, MIXED, DOTTED], ending=LONG_END, low=72, high=86, start=77, seed=4101,
        lead=kalimba, arp="roll", bass="root", perc=None, pad_db=-7.0, arp_db=-13.0),
    "music_bedroom": dict(
        progression=bars(BBADD9, FMAJ7, DM7, CADD9, BBADD9, FMAJ7, GM7, CSUS, DM7, BBADD9, GM7, C7),
        rhythms=[SLOW, DOTTED], ending=HALF_END, low=79, high=93, start=84, seed=4201,
        lead=music_box, arp=None, bass="whole", perc=None, pad_db=-3.0, arp_db=-13.0),
    "music_kitchen": dict(
        progression=bars(FMAJ7, DM7, GM7, C7, FMAJ7, DM7, GM7, C7, BBADD9, CADD9, AM7, C7),
        rhythms=[SYNCOPATED, EIGHTHS, MIXED], ending=LONG_END, low=69, high=84, start=72, seed=4301,
        lead=marimba_staccato, arp="pulse", bass="walk", perc="shaker", pad_db=-8.0, arp_db=-12.0),
    "music_tvlounge": dict(
        progression=bars(FMAJ7, AM7, DM7, GM7, C7, FMAJ7, BBADD9, CADD9, AM7, DM7, GM7, C7),
        rhythms=[MIXED, SYNCOPATED, DOTTED], ending=LONG_END, low=67, high=81, start=72, seed=4401,
        lead=epiano, arp="comp", bass="walk", perc="brush", pad_db=-9.0, arp_db=-10.0, swing=True),
}


def make_theme():
    """The main theme: the menu's and the room selection's 16 bars."""
    return render(THEME_PROGRESSION, THEME_MELODY, marimba, arp="theme", bass="root", perc=None,
                  pad_db=-5.0, arp_db=-12.0, seed=1012)


def make_piece(name):
    p = PIECES[name]
    melody = walk_melody(p["progression"], p["rhythms"], p["ending"], p["low"], p["high"], p["start"], p["seed"])
    return render(p["progression"], melody, p["lead"], arp=p["arp"], bass=p["bass"], perc=p["perc"],
                  pad_db=p["pad_db"], arp_db=p["arp_db"], seed=p["seed"] + 50, swing=p.get("swing", False))


def render(progression, melody, lead, arp, bass, perc, pad_db, arp_db, seed, swing=False):
    """Mixes one piece: the melody on its lead with a soft dotted-eighth echo, the
    accompaniment the arrangement names, pad chords and bass, all in one room."""
    rng = random.Random(seed)
    n = len(progression) * BAR
    eighth = BEAT // 2

    def at(bar, beat):
        whole, frac = divmod(beat, 1.0)
        if swing and abs(frac - 0.5) < 1e-9:
            frac = 2.0 / 3.0                           # a swung eighth falls late
        return bar * BAR + int((whole + frac) * BEAT)

    lead_bus = zeros(n)
    for bar, notes in enumerate(melody):
        for beat, beats, m in notes:
            accent = 1.0 if beat in (0, 2) else 0.82
            vel = accent * (0.95 + 0.1 * rng.random())
            mix_into(lead_bus, lead(midi_hz(m), beats * 60.0 / BPM, vel), at(bar, beat) + rng.randint(-60, 60), wrap=True)

    pad = zeros(n)
    bass_bus = zeros(n)
    acc = zeros(n)
    perc_bus = zeros(n)
    beat_s = 60.0 / BPM
    for bar, (chords, root) in enumerate(progression):
        for beat, beats, voicing in chords:
            start = bar * BAR + beat * BEAT
            mix_into(pad, pad_chord(voicing, beats * BEAT), start, wrap=True)
            pattern = []
            if arp == "theme":
                if bar < 8:
                    pattern = [(p, i) for p, i in ((1, 1), (3, 2), (5, 3), (7, 2)) if beat * 2 <= p < (beat + beats) * 2]
                else:
                    order = (0, 2, 1, 3, 2, 1, 3, 2)
                    pattern = [(p, order[p]) for p in range(beat * 2, (beat + beats) * 2)]
            elif arp == "roll":
                order = (0, 1, 2, 3, 2, 1, 2, 3)
                pattern = [(p, order[p]) for p in range(beat * 2, (beat + beats) * 2)]
            elif arp == "pulse":
                pattern = [(p, i) for p, i in ((1, 2), (3, 1), (5, 3), (7, 1)) if beat * 2 <= p < (beat + beats) * 2]
            for pos, idx in pattern:
                vel = 0.8 + 0.2 * rng.random()
                mix_into(acc, pluck(midi_hz(voicing[idx] + 12), vel), bar * BAR + pos * eighth, wrap=True)
            if arp == "comp":
                for b in (1, 3):
                    for m in voicing:
                        mix_into(acc, epiano(midi_hz(m), 0.35, 0.5 + 0.1 * rng.random()), at(bar, b), wrap=True)
        if bass == "root":
            steps = ((0, 1.5, root), (1.5, 0.5, root), (2, 2, root + 7))
        elif bass == "whole":
            steps = ((0, 4, root),)
        else:                                          # a walk: root, third, fifth, and a step to the next bar's root
            nxt = progression[(bar + 1) % len(progression)][1]
            pcs = {m % 12 for m in chords[0][2]}
            third = root + (3 if (root + 3) % 12 in pcs else 4)
            steps = ((0, 1, root), (1, 1, third), (2, 1, root + 7), (3, 1, nxt + (1 if nxt < root else -1)))
        for beat, beats, m in steps:
            mix_into(bass_bus, bass_note(midi_hz(m), beats * beat_s * 0.92), bar * BAR + int(beat * BEAT), wrap=True)
        if perc == "shaker":
            for k in range(8):
                mix_into(perc_bus, shaker(1.0 if k % 2 else 0.55, rng), at(bar, k * 0.5), wrap=True)
        elif perc == "brush":
            for b in (1, 3):
                mix_into(perc_bus, brush_hit(1.0, rng), at(bar, b), wrap=True)

    pad = circular(lambda s: lowpass1(lowpass1(s, 1400.0), 2200.0), pad)
    lead_bus = add(lead_bus, scale(circular(lambda s: echo(s, 0.75 * 60.0 / BPM, 0.3, 2500.0), lead_bus), 0.3))

    ref = rms(lead_bus)
    levels = ((lead_bus, 0.0), (pad, pad_db), (bass_bus, -4.0), (acc, arp_db), (perc_bus, -20.0))
    mixbus = zeros(n)
    for sig, level_db in levels:
        r = rms(sig)
        if r == 0.0:
            continue
        g = ref * db_to_gain(level_db) / r
        for i, v in enumerate(sig):
            mixbus[i] += v * g
    room = circular(lambda s: reverb(s, 0.82, 0.35, 1.2), mixbus)
    out = [d + 0.3 * w for d, w in zip(mixbus, room)]
    return circular(lambda s: lowpass1(s, 7000.0), out)
