#!/usr/bin/env python3
"""Check the generated sounds against what the game relies on and how they
should be heard. Exits non-zero and lists every problem found.

    python3 tools/sounds/check_sounds.py [--dir content/sounds] [--table]

- every clip the game plays is in sounds.json, with every take, and its files
  exist; "seconds" matches the samples in each file (the headless game times
  sounds by it);
- files are 16-bit mono 22050 Hz, not silent, never clip; one-shots start and
  end on silence; loops join without a step at the seam;
- loudness (EBU R128 integrated, as heard: the file's loudness plus the volume
  the scenes play it at) is within 0.5 LU of the level the generator set, so a
  clip that drifts fails; and within its kind's range: effects and voices
  about -16 LUFS, the softer stand-ins and ticks under the chime, beds well
  under the effects, music about -21;
- the true peak of every file (Ogg files decoded with sox) is at most -1 dBTP;
- the tools and effects stay audible on a small speaker (through a 200 Hz
  high-pass they lose at most 6 LU);
- the tools that work alike do not sound alike: over the seven octave bands
  from 125 Hz to 8 kHz (analysis.band_levels: each band's energy in dB of the
  take's loudest band, floored at -40), every take of the broom is at least
  12 dB (mean absolute difference over the bands) from every take of the
  wiper, and every take of the hammer as far from every take of the
  screwdriver, and the broom's at least 6 dB from the brush's (which also
  differs in rhythm); every hammer take has its low band (125 Hz) within 6 dB of its
  loudest; every brush take keeps under -18 dB of its energy above 6 kHz;
- no one-shot take has a single-sample spike or a step (analysis.worst_spike
  under SPIKE_RATIO_MAX), as written and when played 3 % lower or higher
  with linear interpolation, as the game varies them; no loop has one either,
  its seam included (speech is left out: its plosives are steps by nature);
- the music: every piece at least 150 s before it repeats, a whole number of
  bars of 2.667 s (the bar of 90 bpm, which the game's crossfade keeps),
  stereo Ogg Vorbis at 44.1 or 48 kHz and at least 96 kb/s (the file's bits
  over its length); and no two pieces alike in pitch: the cosine of their
  pitch-class profiles (analysis.chroma_profile, on the piece decoded to mono
  at 8 kHz) under 0.8;
- the room tones loop over at least 30 s.

--table prints the figures as a Markdown table. Needs sox to decode the Ogg
files (apt-get install sox); everything else is the standard library.
"""

import argparse
import array
import json
import math
import shutil
import subprocess
import sys
import tempfile
import wave
from pathlib import Path

sys.dont_write_bytecode = True   # keep the tools folder free of __pycache__
sys.path.insert(0, str(Path(__file__).resolve().parent))
import analysis  # noqa: E402
import dsp  # noqa: E402
import loudness  # noqa: E402
import make_sounds  # noqa: E402

# Loudness ranges as heard (LUFS), by kind.
KINDS = {
    "effect": (-17.0, -15.0),     # the effects and the voices: about -16
    "soft": (-24.0, -17.5),       # stand-ins for the chime (drop, contact) and small sounds: under it
    "tick": (-34.0, -18.0),       # button ticks and the robot's glide: short and quiet
    "bed": (-40.0, -23.0),        # loops under everything: well under the effects
    "alone": (-21.0, -19.0),      # the vacuum, the only sound of its job: about -20, just over the music
    "music": (-22.0, -20.0),      # about -21
}
DRIFT_LU = 0.5
TRUE_PEAK_MAX = -1.0
SMALL_SPEAKER_LOSS_MAX = 6.0
SPIKE_RATIO_MAX = 8.0          # natural attacks stay under about 6; a click stands out 10 times and more
PITCHES = (0.97, 1.0, 1.03)    # the game plays a take up to 3 % off its pitch (TakePicker.PitchSpread)
# Band distances (dB) that keep tools apart: the pairs that work alike by 12, the broom and the brush (which also
# differ in rhythm: one swish against three scrubs) by 6.
APART = [("broom", "wiper", 12.0), ("screwdriver", "hammer", 12.0), ("broom", "brush", 6.0)]
LOW_BAND_MIN_DB = -6.0         # every hammer take's 125 Hz band, against its loudest band
BRUSH_ABOVE_6K_MAX_DB = -18.0  # the brush, the longest job, without the hiss it had (-6 to -10 dB)

REQUIRED = {
    # name: (kind, loop, takes, min seconds, max seconds)
    "music": ("music", True, 1, 150.0, 200.0),
    "music_bathroom": ("music", True, 1, 150.0, 200.0),
    "music_bedroom": ("music", True, 1, 150.0, 200.0),
    "music_kitchen": ("music", True, 1, 150.0, 200.0),
    "music_tvlounge": ("music", True, 1, 150.0, 200.0),
    "click": ("tick", False, 1, 0.06, 0.12),
    "hover": ("tick", False, 1, 0.02, 0.1),
    "press": ("tick", False, 1, 0.02, 0.1),
    "pickup": ("soft", False, 3, 0.06, 0.12),
    "miss": ("soft", False, 3, 0.1, 0.3),
    "drop": ("soft", False, 3, 0.2, 0.6),
    "contact": ("soft", False, 3, 0.2, 0.5),
    "whoosh": ("soft", False, 1, 0.3, 0.5),
    "glide": ("tick", False, 1, 0.5, 1.0),
    "complete": ("effect", False, 1, 1.0, 1.5),
    "fanfare": ("effect", False, 1, 1.5, 3.5),
    "mirror": ("effect", False, 1, 0.8, 1.6),
    "voice_bathroom": ("effect", False, 1, 1.0, 3.0),
    "voice_bedroom": ("effect", False, 1, 1.0, 3.0),
    "voice_kitchen": ("effect", False, 1, 1.0, 3.0),
    "voice_tvlounge": ("effect", False, 1, 1.0, 3.0),
    "broom": ("effect", False, 5, 0.6, 1.0),
    "brush": ("effect", False, 5, 0.6, 1.0),
    "screwdriver": ("effect", False, 5, 0.6, 1.0),
    "hammer": ("effect", False, 5, 0.5, 1.0),
    "wiper": ("effect", False, 5, 0.6, 1.0),
    "robot_hum": ("bed", True, 1, 5.0, 9.0),
    "vacuum": ("alone", True, 1, 6.0, 8.0),
    "ambience_bathroom": ("bed", True, 1, 30.0, 45.0),
    "ambience_bedroom": ("bed", True, 1, 30.0, 45.0),
    "ambience_kitchen": ("bed", True, 1, 30.0, 45.0),
    "ambience_tvlounge": ("bed", True, 1, 30.0, 45.0),
}
SMALL_SPEAKER = ["broom", "brush", "screwdriver", "hammer", "wiper", "complete", "fanfare", "mirror", "drop"]
BAR_S = 4 * 60.0 / 90.0
MUSIC_RATES = (44100, 48000)
MUSIC_KBPS_MIN = 96.0
ALIKE_MAX = 0.8                # cosine of two pieces' pitch-class profiles
# A Vorbis stream's first samples come back a hair off what was encoded (about 0.002 on the music, -54 dBFS, far
# under the music): a join smaller than this is no seam to hear, however smooth the stretch around it.
OGG_SEAM_FLOOR = 0.005
LOOP_SPIKE_S = 2.0


def dbfs(v):
    return 20.0 * math.log10(v) if v > 0 else -math.inf


def seam_problem(x, floor=0.0):
    """A loop's seam should be no rougher than the loop itself: compare the
    second difference across the join with the roughest 0.1% inside. A join
    under floor passes whatever the loop around it (see OGG_SEAM_FLOOR)."""
    n = len(x)
    inside = sorted(abs(x[i + 1] - 2 * x[i] + x[i - 1]) for i in range(1, n - 1))
    limit = max(floor, inside[int(0.999 * len(inside))])
    join = max(abs(x[(i + 1) % n] - 2 * x[i % n] + x[(i - 1) % n]) for i in (n - 1, 0))
    if join > limit:
        return f"seam is rougher than the loop ({join:.4f} > {limit:.4f})"
    return None


def level_problems(file, kind, lufs, volume, target, tp, problems):
    """The loudness as heard (the file's plus the volume it plays at) against the generator's target and the kind's
    range, and the true peak against its ceiling. Returns the loudness as heard."""
    heard = lufs + 20.0 * math.log10(volume)
    lo, hi = KINDS[kind]
    if abs(heard - target) > DRIFT_LU:
        problems.append(f"{file}: heard at {heard:.1f} LUFS, the generator set {target:.1f} (re-run make_sounds.py)")
    if not lo <= heard <= hi:
        problems.append(f"{file}: heard at {heard:.1f} LUFS, a {kind} clip should be within {lo} to {hi}")
    if tp > TRUE_PEAK_MAX:
        problems.append(f"{file}: true peak {tp:.2f} dBTP, over {TRUE_PEAK_MAX}")
    return heard


def spike_problem(x, loop):
    """A one-shot is checked at each of PITCHES, resampled as the game's mixer does; a loop as it is, round its
    seam (the first and last LOOP_SPIKE_S seconds of a long one, which the seam check's figures also cover)."""
    if loop:
        edge = int(LOOP_SPIKE_S * dsp.SR)
        x = x if len(x) <= 4 * edge else x[-edge:] + x[:edge]
        versions = [(1.0, x)]
    else:
        versions = [(p, x if p == 1.0 else analysis.repitched(x, p)) for p in PITCHES]
    for pitch, y in versions:
        ratio, at, size = analysis.worst_spike(y, wrap=loop and len(y) == len(x))
        if ratio > SPIKE_RATIO_MAX:
            return f"a spike or step of {size:.3f} at sample {at}, {ratio:.1f} times the roughness around it (at pitch {pitch:g}; at most {SPIKE_RATIO_MAX})"
    return None


def read_samples(path, problems):
    """The file's samples as floats; Ogg files are decoded with sox."""
    if path.suffix == ".wav":
        with wave.open(str(path), "rb") as w:
            fmt = (w.getnchannels(), w.getsampwidth(), w.getframerate())
        if fmt != (1, 2, dsp.SR):
            problems.append(f"{path.name}: format is {fmt}, expected mono 16-bit {dsp.SR} Hz")
        return dsp.read_wav(path)[0]
    with tempfile.TemporaryDirectory() as tmp:
        dec = Path(tmp) / "decoded.wav"
        subprocess.run(["sox", str(path), "-b", "16", str(dec)], check=True)
        x, rate = dsp.read_wav(dec)
    frames, stream_rate = dsp.ogg_vorbis_length(path)
    if len(x) != frames or rate != stream_rate:
        problems.append(f"{path.name}: decodes to {len(x)} samples at {rate} Hz, the stream says {frames} at {stream_rate}")
    return x


def check_file(name, kind, loop, f, sounds_dir, volume, target, problems, figures):
    path = sounds_dir / f["file"]
    if not path.exists():
        problems.append(f"{f['file']} does not exist")
        return None
    x = read_samples(path, problems)
    if round(len(x) / dsp.SR, 3) != f["seconds"]:
        problems.append(f"{f['file']}: manifest says {f['seconds']} s, the file holds {len(x) / dsp.SR:.4f} s")
    if dsp.peak(x) >= 32767 / 32768:
        problems.append(f"{f['file']}: clips")
    if dbfs(dsp.rms(x)) < -60.0:
        problems.append(f"{f['file']}: nearly silent (RMS {dbfs(dsp.rms(x)):.1f} dBFS)")
    if loop:
        s = seam_problem(x, OGG_SEAM_FLOOR if path.suffix == ".ogg" else 0.0)
        if s:
            problems.append(f"{f['file']}: {s}")
    elif max(abs(x[0]), abs(x[-1])) > 0.01:
        problems.append(f"{f['file']}: starts or ends on a step (missing fade)")
    spike = None if name in make_sounds.voices.VOICE_LINES else spike_problem(x, loop)
    if spike:
        problems.append(f"{f['file']}: {spike}")
    lufs = loudness.integrated_lufs(x, dsp.SR)
    tp = loudness.true_peak_dbtp(x, dsp.SR)
    heard = level_problems(f["file"], kind, lufs, volume, target, tp, problems)
    loss = None
    if name in SMALL_SPEAKER:
        loss = lufs - loudness.integrated_lufs(loudness.highpassed(x, dsp.SR), dsp.SR)
        if loss > SMALL_SPEAKER_LOSS_MAX:
            problems.append(f"{f['file']}: loses {loss:.1f} LU through a 200 Hz high-pass (a small speaker); at most {SMALL_SPEAKER_LOSS_MAX}")
    figures.append((name, f["file"], volume, lufs, heard, tp, loss))
    return x


def decode(path, *effects, rate=None, mono=False):
    """A file's samples as 64-bit floats through sox (interleaved when stereo), after the given sox effects."""
    fmt = ["-t", "raw", "-e", "floating-point", "-b", "64"] + (["-c", "1"] if mono else []) + (["-r", str(rate)] if rate else [])
    raw = subprocess.run(["sox", str(path), *fmt, "-", *effects], check=True, capture_output=True).stdout
    a = array.array("d")
    a.frombytes(raw)
    return a


def check_music(name, f, sounds_dir, volume, target, problems, figures, report):
    """A music file: format, length in bars, bit rate, loudness and true peak (measured through sox, it is minutes of
    stereo), the seam and the pitch-class profile."""
    path = sounds_dir / f["file"]
    if not path.exists():
        problems.append(f"{f['file']} does not exist")
        return
    frames, rate = dsp.ogg_vorbis_length(path)
    rate_i, channels = loudness._sox_format(path)
    if path.suffix != ".ogg" or rate not in MUSIC_RATES or channels != 2:
        problems.append(f"{f['file']}: {channels} channel(s) at {rate} Hz; the music is stereo Ogg Vorbis at 44.1 or 48 kHz")
    seconds = frames / rate
    if round(seconds, 3) != f["seconds"]:
        problems.append(f"{f['file']}: manifest says {f['seconds']} s, the file holds {seconds:.4f} s")
    if abs(seconds / BAR_S - round(seconds / BAR_S)) > 0.001:
        problems.append(f"{f['file']}: {seconds:.3f} s is not a whole number of 2.667 s bars (90 bpm), which the crossfade keeps")
    kbps = path.stat().st_size * 8 / seconds / 1000.0
    if kbps < MUSIC_KBPS_MIN:
        problems.append(f"{f['file']}: {kbps:.0f} kb/s; the music is encoded at {MUSIC_KBPS_MIN:g} kb/s or more")
    lufs = loudness.file_lufs(path)
    tp = loudness.file_true_peak_dbtp(path)
    heard = level_problems(f["file"], "music", lufs, volume, target, tp, problems)
    # The seam: the last and first 0.25 s of each side, joined, as the loop plays them.
    edge = 0.25
    tail, head = decode(path, "trim", f"{seconds - edge:.6f}"), decode(path, "trim", "0", f"{edge}")
    for c in range(2):
        joined = list(tail[c::2]) + list(head[c::2])
        ratio, at, size = analysis.worst_spike(joined)
        if ratio > SPIKE_RATIO_MAX:
            problems.append(f"{f['file']}: a spike or step of {size:.3f} {at - len(tail) // 2} samples from the seam")
        s = seam_problem(joined[len(tail) // 2:] + joined[:len(tail) // 2], OGG_SEAM_FLOOR)
        if s:
            problems.append(f"{f['file']}: {s}")
    report["profiles"][name] = analysis.chroma_profile(decode(path, rate=analysis.CHROMA_RATE, mono=True))
    figures.append((name, f["file"], volume, lufs, heard, tp, None))
    report["music"].append((name, f["file"], channels, rate, seconds, kbps, path.stat().st_size))


def check_alike(report):
    """No two pieces with pitch-class profiles closer than ALIKE_MAX. Returns the failures."""
    failures = 0
    profiles = report["profiles"]
    names = sorted(profiles)
    for i, a in enumerate(names):
        for b in names[i + 1:]:
            c = analysis.cosine(profiles[a], profiles[b])
            report["alike"][(a, b)] = c
            if c >= ALIKE_MAX:
                print(f"FAIL {a}/{b}: pitch-class profiles {c:.2f} alike; under {ALIKE_MAX} (another key or other chords)")
                failures += 1
    return failures


def check_tools(samples):
    """The tools that work alike kept apart, the hammer's low band, the brush's top. Returns the failures."""
    failures = 0
    levels = {name: [analysis.band_levels(analysis.band_energies(x, dsp.SR)) for x in samples.get(name, [])]
              for a, b, _ in APART for name in (a, b)}
    for a, b, apart in APART:
        if not levels[a] or not levels[b]:
            continue
        d = min(analysis.band_distance(p, q) for p in levels[a] for q in levels[b])
        if d < apart:
            print(f"FAIL {a}/{b}: the closest two takes are {d:.1f} dB apart over the octave bands; at least {apart:g}")
            failures += 1
    for i, lv in enumerate(levels.get("hammer", [])):
        if lv[0] < LOW_BAND_MIN_DB:
            print(f"FAIL hammer: take {i + 1}'s 125 Hz band is {lv[0]:.1f} dB under its loudest; at most {-LOW_BAND_MIN_DB:g} dB under")
            failures += 1
    for i, x in enumerate(samples.get("brush", [])):
        top = analysis.share_above_db(x, dsp.SR, 6000.0)
        if top > BRUSH_ABOVE_6K_MAX_DB:
            print(f"FAIL brush: take {i + 1} has {top:.1f} dB of its energy above 6 kHz; at most {BRUSH_ABOVE_6K_MAX_DB}")
            failures += 1
    return failures


def tool_figures(samples):
    """The tools' band levels and distances, for --table."""
    rows = []
    for name in ("broom", "wiper", "brush", "screwdriver", "hammer"):
        xs = samples.get(name, [])
        if not xs:
            continue
        total = [sum(e) for e in zip(*(analysis.band_energies(x, dsp.SR) for x in xs))]
        top6k = max(analysis.share_above_db(x, dsp.SR, 6000.0) for x in xs)
        rows.append((name, analysis.band_levels(total), top6k))
    return rows


def print_tables(report, samples):
    """The music's files, how alike the pieces are, and the tools' bands, as Markdown tables."""
    print()
    print("| piece | channels | rate Hz | seconds | bars | kb/s | KB |")
    print("|---|---|---|---|---|---|---|")
    for name, file, ch, rate, seconds, kbps, size in report["music"]:
        print(f"| {file} | {ch} | {rate} | {seconds:.1f} | {seconds / BAR_S:.0f} | {kbps:.0f} | {size // 1024} |")
    names = sorted(report["profiles"])
    print()
    print("| pitch-class similarity | " + " | ".join(n.replace("music_", "") for n in names) + " |")
    print("|---" * (len(names) + 1) + "|")
    for a in names:
        cells = []
        for b in names:
            c = 1.0 if a == b else report["alike"].get((a, b), report["alike"].get((b, a)))
            cells.append(f"{c:.2f}")
        print(f"| {a.replace('music_', '')} | " + " | ".join(cells) + " |")
    print()
    print("| tool (all takes) | " + " | ".join(f"{c} Hz" if c < 1000 else f"{c // 1000} kHz" for c in analysis.BAND_CENTRES)
          + " | above 6 kHz dB |")
    print("|---" * (len(analysis.BAND_CENTRES) + 2) + "|")
    for name, levels, top in tool_figures(samples):
        print(f"| {name} | " + " | ".join(f"{v:.0f}" for v in levels) + f" | {top:.1f} |")
    print()
    print("| pair | closest two takes, dB apart | needed |")
    print("|---|---|---|")
    for a, b, apart in APART:
        la = [analysis.band_levels(analysis.band_energies(x, dsp.SR)) for x in samples.get(a, [])]
        lb = [analysis.band_levels(analysis.band_energies(x, dsp.SR)) for x in samples.get(b, [])]
        if la and lb:
            print(f"| {a} / {b} | {min(analysis.band_distance(p, q) for p in la for q in lb):.1f} | {apart:g} |")


def main(argv=None):
    parser = argparse.ArgumentParser(description="Check RoboTidy's generated sounds.")
    parser.add_argument("--dir", type=Path, default=make_sounds.DEFAULT_OUT)
    parser.add_argument("--table", action="store_true", help="print clip, loudness and true peak as a Markdown table")
    args = parser.parse_args(argv)
    if shutil.which("sox") is None:
        print("FAIL: sox is needed to decode the Ogg files (apt-get install sox)")
        return 1
    manifest = json.loads((args.dir / "sounds.json").read_text(encoding="utf-8"))["sounds"]
    volumes = loudness.played_volumes(make_sounds.CONTENT)
    targets = {c.name: c.target for c in make_sounds.CLIPS}
    targets.update({name: make_sounds.VOICE_TARGET for name in make_sounds.voices.VOICE_LINES})

    failures = 0
    figures = []
    samples = {}
    report = {"profiles": {}, "alike": {}, "music": []}
    for name, (kind, loop, takes, lo, hi) in REQUIRED.items():
        problems = []
        e = manifest.get(name)
        if e is None:
            problems.append("missing from sounds.json")
        else:
            files = [e, *e.get("variants", [])]
            if e["loop"] is not loop:
                problems.append(f"loop is {e['loop']}, expected {loop}")
            if len(files) != takes:
                problems.append(f"{len(files)} takes, expected {takes}")
            for f in files:
                if not lo <= f["seconds"] <= hi:
                    problems.append(f"{f['file']}: {f['seconds']} s is outside {lo}-{hi} s")
                volume = make_sounds.played_volume(name, volumes)
                if kind == "music":
                    check_music(name, f, args.dir, volume, targets[name], problems, figures, report)
                    continue
                x = check_file(name, kind, loop, f, args.dir, volume, targets[name], problems, figures)
                if x is not None:
                    samples.setdefault(name, []).append(x)
            if kind == "music" and abs(e["seconds"] / BAR_S - round(e["seconds"] / BAR_S)) > 0.01:
                problems.append(f"{e['seconds']} s is not a whole number of bars at 90 bpm")
        for p in problems:
            print(f"FAIL {name}: {p}")
        failures += bool(problems)

    music_s = sum(manifest[n]["seconds"] for n, r in REQUIRED.items() if r[0] == "music" and n in manifest)
    failures += check_alike(report)
    failures += check_tools(samples)
    for name in manifest:
        if name not in REQUIRED:
            print(f"note: {name} is in sounds.json but not checked here")

    if args.table:
        print("| clip | file | volume | file LUFS | heard LUFS | true peak dBTP | 200 Hz HP loss LU |")
        print("|---|---|---|---|---|---|---|")
        for name, file, vol, lufs, heard, tp, loss in figures:
            print(f"| {name} | {file} | {vol:g} | {lufs:.1f} | {heard:.1f} | {tp:.1f} | {'' if loss is None else f'{loss:.1f}'} |")
        print_tables(report, samples)
    print(f"{len(REQUIRED) - failures if failures <= len(REQUIRED) else 0} clips passed, {failures} failed; {music_s:.0f} s of music")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
