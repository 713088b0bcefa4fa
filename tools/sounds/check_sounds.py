#!/usr/bin/env python3
"""Check the generated sounds against what the game relies on.

    python3 tools/sounds/check_sounds.py [--dir content/sounds]

- every sound the game asks for is in sounds.json and its file exists;
- "seconds" matches the samples actually in the file (the headless game times
  sounds by it);
- effects are 16-bit mono 22050 Hz, peak near -3 dBFS, never clip, are not
  silent, and one-shots start and end quietly (their fades are in place);
- loops join without a step at the seam;
- the music's OGG stream length agrees, and (when sox is present) it decodes
  and peaks below the effects.

Exits non-zero and lists every problem found.
"""

import argparse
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
import make_sounds as ms  # noqa: E402

REQUIRED = {
    # name: (loop, min seconds, max seconds)
    "music": (True, 40.0, 60.0),
    "click": (False, 0.06, 0.12),
    "complete": (False, 1.0, 1.5),
    "voice_bathroom": (False, 2.0, 3.0),
    "voice_bedroom": (False, 2.0, 3.0),
    "voice_kitchen": (False, 2.0, 3.0),
    "voice_tvlounge": (False, 2.0, 3.0),
    "robot_hum": (True, 2.0, 3.0),
    "broom": (False, 1.5, 2.5),
    "screwdriver": (False, 1.5, 2.5),
    "hammer": (False, 1.5, 2.5),
    "wiper": (False, 1.5, 2.5),
    "brush": (False, 1.5, 2.5),
    "vacuum": (True, 2.5, 3.5),
    "pickup": (False, 0.06, 0.1),
    "drop": (False, 0.2, 0.3),
    "whoosh": (False, 0.3, 0.5),
}


def dbfs(v):
    return 20.0 * math.log10(v) if v > 0 else -math.inf


def seam_problem(x):
    """A loop's seam should be no rougher than the loop itself: compare the
    second difference across the join with the roughest 0.1% inside."""
    n = len(x)
    inside = sorted(abs(x[i + 1] - 2 * x[i] + x[i - 1]) for i in range(1, n - 1))
    limit = inside[int(0.999 * len(inside))]
    join = max(abs(x[(i + 1) % n] - 2 * x[i % n] + x[(i - 1) % n]) for i in (n - 1, 0))
    if join > limit:
        return f"seam is rougher than the loop ({join:.4f} > {limit:.4f})"
    return None


def check_wav(path, name, loop, seconds):
    problems = []
    with wave.open(str(path), "rb") as w:
        fmt = (w.getnchannels(), w.getsampwidth(), w.getframerate())
        frames = w.getnframes()
    if fmt != (1, 2, ms.SR):
        problems.append(f"format is {fmt}, expected mono 16-bit {ms.SR} Hz")
    if round(frames / fmt[2], 3) != seconds:
        problems.append(f"manifest says {seconds} s, file holds {frames / fmt[2]:.4f} s")
    x, _ = ms.read_wav(path)
    p = dbfs(ms.peak(x))
    if not -4.5 <= p <= -2.0:
        problems.append(f"peak {p:.1f} dBFS, expected about -3")
    if ms.peak(x) >= 32767 / 32768:
        problems.append("clips")
    if dbfs(ms.rms(x)) < -40.0:
        problems.append(f"nearly silent (RMS {dbfs(ms.rms(x)):.1f} dBFS)")
    if loop:
        s = seam_problem(x)
        if s:
            problems.append(s)
    elif max(abs(x[0]), abs(x[-1])) > 0.01:
        problems.append("starts or ends on a step (missing fade)")
    return problems


def check_music(path, seconds):
    problems = []
    if path.suffix == ".wav":
        x, rate = ms.read_wav(path)
        samples = len(x)
    else:
        samples, rate = ms.ogg_vorbis_length(path)
        x = None
        if shutil.which("sox"):
            with tempfile.TemporaryDirectory() as tmp:
                dec = Path(tmp) / "music.wav"
                subprocess.run(["sox", str(path), str(dec)], check=True)
                x, _ = ms.read_wav(dec)
            if len(x) != samples:
                problems.append(f"decodes to {len(x)} samples, stream says {samples}")
    if round(samples / rate, 3) != seconds:
        problems.append(f"manifest says {seconds} s, file holds {samples / rate:.4f} s")
    if x is not None:
        p = dbfs(ms.peak(x))
        if not -9.0 <= p <= -4.5:
            problems.append(f"peak {p:.1f} dBFS, expected about -6")
        s = seam_problem(x)
        if s:
            problems.append(s)
    return problems


def main(argv=None):
    parser = argparse.ArgumentParser(description="Check RoboTidy's generated sounds.")
    parser.add_argument("--dir", type=Path, default=ms.DEFAULT_OUT)
    args = parser.parse_args(argv)
    manifest = json.loads((args.dir / "sounds.json").read_text(encoding="utf-8"))["sounds"]

    failures = 0
    for name, (loop, lo, hi) in REQUIRED.items():
        problems = []
        e = manifest.get(name)
        if e is None:
            problems.append("missing from sounds.json")
        else:
            path = args.dir / e["file"]
            if e["loop"] is not loop:
                problems.append(f"loop is {e['loop']}, expected {loop}")
            if not lo <= e["seconds"] <= hi:
                problems.append(f"{e['seconds']} s is outside {lo}-{hi} s")
            if not path.exists():
                problems.append(f"{e['file']} does not exist")
            elif name == "music":
                problems += check_music(path, e["seconds"])
            else:
                problems += check_wav(path, name, loop, e["seconds"])
        for p in problems:
            print(f"FAIL {name}: {p}")
        failures += bool(problems)
    for name in manifest:
        if name not in REQUIRED:
            print(f"note: {name} is in sounds.json but not checked here")
    passed = len(REQUIRED) - failures
    print(f"{passed} passed, {failures} failed")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
