"""Screenshots of every scene from two builds of the game, compared pixel for pixel (ImageMagick's `compare -metric
AE`: the number of pixels that differ), to show that a change to the renderer, the fonts or the start-up leaves the
picture as it was. Each scene is shot with `--screenshot` after 120 frames, in the 1200x800 window and full screen on
a small and a large Xvfb screen (the fonts are rasterised at 96, 128 and 192 px there). Run from the repository root:

    python3 bench/compare_screens.py --before OLD/RoboTidy.dll [--after NEW/RoboTidy.dll] [--out DIR]

--after defaults to this tree's Release build; the PNGs stay in DIR (a temporary folder by default), and for each pair
DIR/SCENE-SIZE-side.png shows before, after and where they differ (in red) side by side. Each line gives the pixels
that differ at all, those that differ by more than 8 % of full scale in a channel (more than rounding), and the mean
difference per channel (0-255). Exit code 1 when any pair differs.
"""
import argparse
import os
import re
import subprocess
import sys
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
GAME = os.path.join(ROOT, "src", "RoboTidy.Desktop", "bin", "Release", "net10.0", "RoboTidy.dll")
SCENES = ["MainMenu", "Selection_scene", "bathroom_scene", "bedroom_scene", "kitchen_scene", "tv_lounge_scene"]
# (name, Xvfb screen, extra arguments): the default window, and full screen on a small and on a large screen.
SIZES = [("window", "1600x1100", []), ("small", "800x540", ["--fullscreen"]), ("large", "2600x1800", ["--fullscreen"])]


def shoot(dll, scene, screen, extra, path, data):
    cmd = ["xvfb-run", "-a", "-s", f"-screen 0 {screen}x24", "dotnet", dll, "--content", os.path.join(ROOT, "content"),
           "--data-dir", data, "--mute", "--ads", "off", "--scene", scene, "--screenshot", path, "--frames", "120", *extra]
    r = subprocess.run(cmd, capture_output=True, text=True)
    if r.returncode != 0 or not os.path.exists(path):
        sys.exit(f"{dll} {scene} {screen}: exit {r.returncode}\n{r.stderr}")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--before", required=True)
    parser.add_argument("--after", default=GAME)
    parser.add_argument("--out")
    args = parser.parse_args()
    out = args.out or tempfile.mkdtemp(prefix="robotidy-screens-")
    os.makedirs(out, exist_ok=True)
    differ = 0
    for scene in SCENES:
        for size, screen, extra in SIZES:
            pair = []
            for side, dll in (("before", args.before), ("after", args.after)):
                path = os.path.join(out, f"{scene}-{size}-{side}.png")
                shoot(os.path.abspath(dll), scene, screen, extra, path, tempfile.mkdtemp(prefix="data-", dir=out))
                pair.append(path)
            r = subprocess.run(["compare", "-metric", "AE", *pair, "null:"], capture_output=True, text=True)
            ae = r.stderr.strip().split()[0] if r.stderr.strip() else "?"
            r = subprocess.run(["compare", "-metric", "AE", "-fuzz", "8%", *pair, "null:"], capture_output=True, text=True)
            beyond = r.stderr.strip().split()[0] if r.stderr.strip() else "?"
            r = subprocess.run(["compare", "-metric", "MAE", *pair, "null:"], capture_output=True, text=True)
            normalised = re.search(r"\(([\d.e+-]+)\)", r.stderr)
            mae = f"{float(normalised.group(1)) * 255:.2f}" if normalised else "?"
            same = ae == "0"
            differ += 0 if same else 1
            side = os.path.join(out, f"{scene}-{size}-side.png")
            diff = os.path.join(out, f"{scene}-{size}-diff.png")
            subprocess.run(["compare", "-fuzz", "8%", "-highlight-color", "red", "-lowlight-color", "white", *pair, diff],
                           capture_output=True)
            subprocess.run(["convert", pair[0], pair[1], diff, "+append", side], capture_output=True)
            print(f"{scene:16} {size:6} AE {ae}, beyond rounding {beyond}, mean {mae}{'' if same else '  DIFFERENT'}")
    print(f"{differ} of {len(SCENES) * len(SIZES)} pairs differ; the PNGs are in {out}")
    return 1 if differ else 0


if __name__ == "__main__":
    sys.exit(main())
