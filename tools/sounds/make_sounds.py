#!/usr/bin/env python3
"""Synthesise every sound RoboTidy plays and write them to content/sounds/.

    python3 tools/sounds/make_sounds.py            # regenerate everything
    python3 tools/sounds/make_sounds.py --out DIR  # write somewhere else

The recipes live beside this script: effects.py (buttons, drags, chimes),
tools.py (the tools' strokes), beds.py (loops and room tones), music.py and
voices.py, all on the toolkit in dsp.py. This driver renders each clip (every
take of it), fades one-shots in and out, and levels each file by loudness
(EBU R128, loudness.py) so that it is heard at its target at the volume the
scenes play it at, with its true peak kept under -1 dBTP; then it writes the
files and the manifest sounds.json.

Output is deterministic: every random source has a fixed seed, levelling
gains are rounded to 0.01 dB, no timestamps are written, and sox encodes Ogg
Vorbis with -R. Given the same espeak-ng and sox, two runs give identical
files. If espeak-ng is missing, the voice prompts already in the output folder
are kept; if sox is missing, the Ogg files already there are kept (or, when
there are none, the music and room tones are written as WAV instead).
"""

import argparse
import json
import math
import os
from array import array
from concurrent.futures import ProcessPoolExecutor
import shutil
import subprocess
import sys
import tempfile
from pathlib import Path

sys.dont_write_bytecode = True   # keep the tools folder free of __pycache__
sys.path.insert(0, str(Path(__file__).resolve().parent))

import beds  # noqa: E402
import effects  # noqa: E402
import loudness  # noqa: E402
import music  # noqa: E402
import tools  # noqa: E402
import voices  # noqa: E402
import synth  # noqa: E402
from dsp import SR, db_to_gain, fade, ogg_vorbis_length, scale, wav_frames, write_wav, write_wav_stereo  # noqa: E402

REPO_ROOT = Path(__file__).resolve().parents[2]
DEFAULT_OUT = REPO_ROOT / "content" / "sounds"
CONTENT = REPO_ROOT / "content"

# True-peak ceilings the levelling aims under: WAV files as written, and Ogg
# files before encoding (lossy coding can lift peaks by a fraction of a dB).
WAV_CEILING_DB = -1.5
OGG_CEILING_DB = -2.5
# Vorbis quality of the music (stereo, 44.1 kHz): Vorbis spends fewer bits on the sparser pieces, so each is
# encoded at the lowest quality that keeps it at MUSIC_KBPS or more. The room tones, quiet mono noise at
# 22.05 kHz, stay at quality 4.
MUSIC_QUALITIES = ("4", "4.5", "5", "5.5", "6")
MUSIC_KBPS = 100.0      # the lowest of MUSIC_QUALITIES that gives at least this (the game asks for 96 and up)


class Clip:
    """One clip of the manifest: how to make each take, whether it loops, and the
    loudness it should be heard at (LUFS, at the volume the scenes play it)."""

    def __init__(self, name, recipe, target, takes=1, loop=False, fade_out=0.015, ogg=False, stereo=False):
        self.name, self.recipe, self.target = name, recipe, target
        self.takes, self.loop, self.fade_out, self.ogg, self.stereo = takes, loop, fade_out, ogg, stereo

    def file(self, take):
        suffix = ".ogg" if self.ogg else ".wav"
        return f"{self.name}{suffix}" if self.takes == 1 else f"{self.name}_{take + 1}{suffix}"


# Targets: the effects and voices at about -16 LUFS as heard; the drop and
# contact stand-ins for the chime softer than it, and the button ticks softer
# still; beds (hum, room tones) well under the effects; music at -21. The vacuum
# plays alone for its whole job, so it sits at -20, just over the music.
CLIPS = [
    Clip("music", lambda t: music.make_theme(), -21.0, loop=True, ogg=True, stereo=True),
    *[Clip(name, (lambda n: lambda t: music.make_piece(n))(name), -21.0, loop=True, ogg=True, stereo=True)
      for name in music.PIECES],
    Clip("click", lambda t: effects.make_click(), -24.0, fade_out=0.012),
    Clip("hover", effects.make_hover, -31.0, fade_out=0.01),
    Clip("press", effects.make_press, -26.0, fade_out=0.01),
    Clip("pickup", effects.make_pickup, -21.0, takes=3, fade_out=0.012),
    Clip("miss", effects.make_miss, -23.0, takes=3, fade_out=0.02),
    Clip("drop", effects.make_drop, -19.0, takes=3, fade_out=0.05),
    Clip("contact", effects.make_contact, -21.0, takes=3, fade_out=0.05),
    Clip("whoosh", lambda t: effects.make_whoosh(), -19.0, fade_out=0.012),
    Clip("glide", effects.make_glide, -25.0, fade_out=0.05),
    Clip("complete", lambda t: effects.make_complete(), -16.0, fade_out=0.15),
    Clip("fanfare", effects.make_fanfare, -16.0, fade_out=0.3),
    Clip("mirror", effects.make_mirror, -16.0, fade_out=0.2),
    Clip("broom", tools.make_broom, -16.0, takes=tools.TAKES, fade_out=0.05),
    Clip("brush", tools.make_brush, -16.0, takes=tools.TAKES, fade_out=0.04),
    Clip("screwdriver", tools.make_screwdriver, -16.0, takes=tools.TAKES, fade_out=0.05),
    Clip("hammer", tools.make_hammer, -16.0, takes=tools.TAKES, fade_out=0.08),
    Clip("wiper", tools.make_wiper, -16.0, takes=tools.TAKES, fade_out=0.05),
    Clip("robot_hum", lambda t: beds.make_robot_hum(), -31.0, loop=True),
    Clip("vacuum", lambda t: beds.make_vacuum(), -20.0, loop=True),
    Clip("ambience_bathroom", lambda t: beds.make_ambience_bathroom(), -35.0, loop=True, ogg=True),
    Clip("ambience_bedroom", lambda t: beds.make_ambience_bedroom(), -35.0, loop=True, ogg=True),
    Clip("ambience_kitchen", lambda t: beds.make_ambience_kitchen(), -35.0, loop=True, ogg=True),
    Clip("ambience_tvlounge", lambda t: beds.make_ambience_tvlounge(), -35.0, loop=True, ogg=True),
]
VOICE_TARGET = -16.0


def limit(x, ceiling_db, lookahead_s=0.0015, release_s=0.05):
    """A look-ahead peak limiter: the gain needed to keep each sample under the
    ceiling, taken as the smallest over a short window around it, then released
    slowly, so loud transients are turned down without distortion."""
    ceiling = db_to_gain(ceiling_db)
    n = len(x)
    need = [min(1.0, ceiling / abs(v)) if v else 1.0 for v in x]
    a = max(1, int(lookahead_s * SR))
    held = [1.0] * n
    for i in range(n):
        if need[i] < 1.0:
            for j in range(max(0, i - a), min(n, i + a + 1)):
                if need[i] < held[j]:
                    held[j] = need[i]
    k = math.exp(-1.0 / (release_s * SR))
    g = 1.0
    out = [0.0] * n
    for i in range(n):
        g = held[i] if held[i] < g else held[i] + (g - held[i]) * k
        out[i] = x[i] * g
    return out


def level(x, target_lufs, ceiling_db):
    """Gain to the target loudness; where that puts the true peak over the
    ceiling, limit the peaks and gain again, until both hold (a few rounds)."""
    for _ in range(8):
        x = scale(x, db_to_gain(round(target_lufs - loudness.integrated_lufs(x, SR), 2)))
        tp = loudness.true_peak_dbtp(x, SR)
        if tp <= ceiling_db:
            return x
        # Bright sounds peak higher between samples than at them: limit the samples by that much more.
        overshoot = tp - 20.0 * math.log10(max(abs(v) for v in x))
        x = limit(x, ceiling_db - 0.3 - overshoot)
    tp = loudness.true_peak_dbtp(x, SR)
    return scale(x, db_to_gain(round(min(0.0, ceiling_db - tp), 2)))   # the ceiling comes first


def limit_stereo(left, right, ceiling_db, lookahead_s=0.0015, release_s=0.05):
    """limit() for a stereo pair, one gain for both sides (the image stays put). Only the stretches around samples
    over the ceiling are worked through, so minutes of music are limited in a moment."""
    ceiling = db_to_gain(ceiling_db)
    rate = synth.RATE
    m = list(map(max, map(abs, left), map(abs, right)))
    over = [i for i, v in enumerate(m) if v > ceiling]
    if not over:
        return left, right
    a = max(1, int(lookahead_s * rate))
    tail = int(8 * release_s * rate)
    k = math.exp(-1.0 / (release_s * rate))
    gain = {}
    for i in over:
        need = ceiling / m[i]
        for j in range(max(0, i - a), min(len(m), i + a + 1)):
            if need < gain.get(j, 1.0):
                gain[j] = need
    left, right = array("d", left), array("d", right)
    g = 1.0
    last = -1
    for i in sorted(gain):
        if last >= 0 and i > last + 1:                 # the release between held stretches
            for j in range(last + 1, min(i, last + 1 + tail)):
                g = 1.0 + (g - 1.0) * k
                left[j] *= g
                right[j] *= g
            g = 1.0 if i > last + tail else g
        h = gain[i]
        g = h if h < g else h + (g - h) * k
        left[i] *= g
        right[i] *= g
        last = i
    for j in range(last + 1, min(len(left), last + 1 + tail)):
        g = 1.0 + (g - 1.0) * k
        left[j] *= g
        right[j] *= g
    return left, right


def level_stereo(left, right, target_lufs, ceiling_db):
    """level() for a stereo pair at the music's rate."""
    rate = synth.RATE
    for _ in range(4):
        g = db_to_gain(round(target_lufs - loudness.integrated_lufs(left, rate, right), 2))
        left, right = array("d", map(g.__mul__, left)), array("d", map(g.__mul__, right))
        tp = max(loudness.true_peak_dbtp(left, rate), loudness.true_peak_dbtp(right, rate))
        if tp <= ceiling_db:
            return left, right
        sample = 20.0 * math.log10(max(max(map(abs, left)), max(map(abs, right))))
        left, right = limit_stereo(left, right, ceiling_db - 0.3 - (tp - sample))
    tp = max(loudness.true_peak_dbtp(left, rate), loudness.true_peak_dbtp(right, rate))
    g = db_to_gain(round(min(0.0, ceiling_db - tp), 2))
    return array("d", map(g.__mul__, left)), array("d", map(g.__mul__, right))


# Clips the desktop plays through a scene's source: the room pieces through the music object.
HEARD_THROUGH = {name: "music" for name in music.PIECES}


def played_volume(name, volumes):
    """The volume the game plays a clip at: the scenes' source volume (the music object's for the room pieces), or 1
    for the desktop's own sounds."""
    return max(volumes.get(HEARD_THROUGH.get(name, name), [1.0]))


def encode_ogg(samples, path, workdir, right=None):
    """Encodes a mono clip at SR, or with right a stereo pair at the music's rate, to Ogg Vorbis."""
    tmp = Path(workdir) / (path.stem + ".wav")
    if right is None:
        write_wav(tmp, samples)
        rate, qualities = SR, ("4",)
    else:
        write_wav_stereo(tmp, samples, right, synth.RATE)
        rate, qualities = synth.RATE, MUSIC_QUALITIES
    for quality in qualities:
        subprocess.run(["sox", "-R", str(tmp), "-C", quality, str(path)], check=True)   # -R: the same bytes every run
        if right is None or path.stat().st_size * 8 / (len(samples) / rate) >= MUSIC_KBPS * 1000:
            break
    frames, got = ogg_vorbis_length(path)
    if frames != len(samples) or got != rate:
        raise RuntimeError(f"{path.name} holds {frames} samples at {got} Hz, expected {len(samples)} at {rate}")
    return frames


def entry(path, frames, rate):
    return {"file": path.name, "seconds": round(frames / rate, 3)}


def build_clip(clip, out_dir, volumes, workdir, have_sox):
    target = clip.target - 20.0 * math.log10(played_volume(clip.name, volumes))
    files = []
    for take in range(clip.takes):
        path = out_dir / clip.file(take)
        if clip.ogg and not have_sox:
            if path.exists():
                print(f"note: sox not found; keeping the existing {path.name}")
                frames, rate = ogg_vorbis_length(path)
                files.append(entry(path, frames, rate))
                continue
            path = path.with_suffix(".wav")
            print(f"note: sox not found; writing {path.name} instead of Ogg")
        if clip.stereo:
            left, right = clip.recipe(take)
            left, right = level_stereo(left, right, target, OGG_CEILING_DB)
            frames = encode_ogg(left, path, workdir, right) if path.suffix == ".ogg" else \
                write_wav_stereo(path, left, right, synth.RATE)
            files.append(entry(path, frames, synth.RATE))
            continue
        x = clip.recipe(take)
        if not clip.loop:
            x = fade(x, 0.002, clip.fade_out)
        x = level(x, target, OGG_CEILING_DB if path.suffix == ".ogg" else WAV_CEILING_DB)
        if not clip.loop:
            x = fade(x, 0.0, min(0.005, clip.fade_out))   # the limiter's release must not lift the last samples
        frames = encode_ogg(x, path, workdir) if path.suffix == ".ogg" else write_wav(path, x)
        files.append(entry(path, frames, SR))
    first = dict(files[0], loop=clip.loop)
    if len(files) > 1:
        first["variants"] = files[1:]
    return first


def build_named(name, out_dir, volumes, workdir, have_sox):
    """build_clip for the clip of that name (what a worker process is given: the recipes themselves do not pickle)."""
    return build_clip(next(c for c in CLIPS if c.name == name), out_dir, volumes, workdir, have_sox)


def build_voices(out_dir, manifest, volumes, workdir):
    have = shutil.which("espeak-ng") is not None
    if not have:
        print("note: espeak-ng not found; voice prompts are not regenerated (install it with: apt-get install espeak-ng)")
    for name, text in voices.VOICE_LINES.items():
        path = out_dir / f"{name}.wav"
        if not have:
            if path.exists():
                frames, rate = wav_frames(path)
                manifest[name] = dict(entry(path, frames, rate), loop=False, caption=text)
                print(f"note: keeping existing {path.name}")
            else:
                print(f"note: {path.name} is missing and cannot be made without espeak-ng")
            continue
        print(f"{name} ...", flush=True)
        x = fade(voices.speak(text, workdir), 0.005, 0.02)
        target = VOICE_TARGET - 20.0 * math.log10(played_volume(name, volumes))
        x = fade(level(x, target, WAV_CEILING_DB), 0.0, 0.005)
        # The game shows the same words as a caption while the prompt plays.
        manifest[name] = dict(entry(path, write_wav(path, x), SR), loop=False, caption=text)


def main(argv=None):
    parser = argparse.ArgumentParser(description="Generate RoboTidy's sounds and music.")
    parser.add_argument("--out", type=Path, default=DEFAULT_OUT, help="output folder (default: content/sounds)")
    args = parser.parse_args(argv)
    out_dir = args.out
    out_dir.mkdir(parents=True, exist_ok=True)
    volumes = loudness.played_volumes(CONTENT)
    have_sox = shutil.which("sox") is not None

    manifest = {}
    with tempfile.TemporaryDirectory() as workdir:
        # The music takes most of the time: each piece renders in a process of its own while the rest are made here.
        pieces = [c.name for c in CLIPS if c.stereo]
        with ProcessPoolExecutor(max_workers=max(1, min(len(pieces), (os.cpu_count() or 1) // 3))) as pool:
            started = {name: pool.submit(build_named, name, out_dir, volumes, workdir, have_sox) for name in pieces}
            for clip in CLIPS:
                if not clip.stereo:
                    print(f"{clip.name} ...", flush=True)
                    manifest[clip.name] = build_clip(clip, out_dir, volumes, workdir, have_sox)
            for name in pieces:
                manifest[name] = started[name].result()
                print(f"{name} done", flush=True)
        manifest = {clip.name: manifest[clip.name] for clip in CLIPS}   # the manifest in the list's order
        build_voices(out_dir, manifest, volumes, workdir)

    written = {f["file"] for e in manifest.values() for f in [e, *e.get("variants", [])]}
    for old in sorted(out_dir.iterdir()):
        stem = old.stem.rsplit("_", 1)[0] if old.stem.rsplit("_", 1)[-1].isdigit() else old.stem
        if old.suffix in (".wav", ".ogg") and old.name not in written and (stem in manifest or old.stem in manifest):
            old.unlink()   # a take or format of one of our clips that an older run made
    (out_dir / "sounds.json").write_text(json.dumps({"sounds": manifest}, indent=2) + "\n", encoding="utf-8")
    print(f"wrote {len(manifest)} sounds ({len(written)} files) to {out_dir}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
