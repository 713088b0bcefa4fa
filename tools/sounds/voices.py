"""The robot's spoken prompts: espeak-ng says the room's banner, and a light
robot colour is added here (shallow ring modulation, a short metallic comb,
gentle compression). The words are the banner's own ("Tidy up the ...!"),
so what the player reads and hears agree.
"""

import math
import subprocess
from pathlib import Path

from dsp import *  # noqa: F401,F403

VOICE_LINES = {
    "voice_bathroom": "Tidy up the bathroom!",
    "voice_bedroom": "Tidy up the bedroom!",
    "voice_kitchen": "Tidy up the kitchen!",
    "voice_tvlounge": "Tidy up the TV lounge!",
}
VOICE_MAX_SPEECH_S = 2.7   # spoken part; short pads either side keep it under 3 s
VOICE_SPEEDS = (155, 165, 175, 185)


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
    return zeros(n_of(0.06)) + voiced + zeros(n_of(0.15))


