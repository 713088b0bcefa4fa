"""The Windows archive under Wine on Xvfb, clicked with instant xdotool clicks (press and release back to back, well
inside one frame) on the main menu's Play button: each click must open the loading panel. Not a CI step; run it once
after building the archive (bench/README.md has its result):

    python3 tools/package/make_packages.py --rid win-x64
    python3 tools/wine/click_menu.py [--zip artifacts/packages/RoboTidy-VERSION-win-x64.zip] [--clicks 3]

Needs wine64 (Debian: wine64 and wine), xvfb-run and xdotool. Each click is a run of its own: the game starts, shows
the menu, the click lands on Play, and the game's measurement script (ROBOTIDY_PROBE_SCRIPT) says whether the
loading panel opened. The Wine prefix is made once in a temporary folder (the first run takes a while longer).
"""
import argparse
import glob
import os
import subprocess
import sys
import tempfile
import zipfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))

# The game's own lines: once the menu shows whole the actions may start; once they are done, the loading panel is
# waited for (it opens in the frame after a click reaches Play) and its place said, or "nowhere".
PROBE = """{"probe":"wait","until":"shown"}
{"probe":"mark","text":"actions may start"}
{"probe":"wait","until":"file","path":"DONE"}
{"probe":"wait","until":"active","name":"LoadingPanel"}
{"probe":"where","name":"LoadingPanel"}
{"probe":"quit"}
"""

ACTIONS = """
"$@" 2> >(tee "$LOG" >&2) & game=$!
for i in $(seq 1200); do grep -q 'mark at .*: actions may start' "$LOG" && break; sleep 0.05; done
window=$(timeout 30 xdotool search --sync --name '^RoboTidy$' | head -n 1)
xdotool mousemove --window "$window" 332 387 click 1
touch "$DONE"
wait "$game"
"""


def windows_path(path):
    return "Z:" + path.replace("/", "\\\\")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--zip")
    parser.add_argument("--clicks", type=int, default=3)
    args = parser.parse_args()
    archive = args.zip or next(iter(sorted(glob.glob(os.path.join(ROOT, "artifacts", "packages", "RoboTidy-*-win-x64.zip")))), None)
    if not archive or not os.path.exists(archive):
        sys.exit("no Windows archive: build one with python3 tools/package/make_packages.py --rid win-x64, or give --zip")
    work = tempfile.mkdtemp(prefix="robotidy-wine-")
    with zipfile.ZipFile(archive) as z:
        z.extractall(work)
    exe = next(iter(glob.glob(os.path.join(work, "*", "RoboTidy.exe"))))
    env = {**os.environ, "WINEPREFIX": os.path.join(tempfile.gettempdir(), "robotidy-wineprefix"), "WINEDEBUG": "-all"}
    subprocess.run(["wineboot", "-i"], env=env, capture_output=True)
    taken = 0
    for n in range(1, args.clicks + 1):
        run = tempfile.mkdtemp(prefix=f"click{n}-", dir=work)
        done = os.path.join(run, "done")
        probe = os.path.join(run, "probe.jsonl")
        with open(probe, "w") as f:
            f.write(PROBE.replace("DONE", windows_path(done)))
        cmd = ["xvfb-run", "-a", "-s", "-screen 0 1600x1100x24", "bash", "-c", ACTIONS, "click",
               "wine", exe, "--mute", "--ads", "off", "--data-dir", windows_path(os.path.join(run, "data"))]
        r = subprocess.run(cmd, env={**env, "ROBOTIDY_PROBE_SCRIPT": windows_path(probe), "DONE": done, "LOG": os.path.join(run, "log")},
                           capture_output=True, text=True, timeout=300)
        log = open(os.path.join(run, "log")).read() if os.path.exists(os.path.join(run, "log")) else r.stderr
        opened = any(line.startswith("where LoadingPanel: ") and "nowhere" not in line for line in log.splitlines())
        taken += opened
        print(f"click {n}: {'the loading panel opened' if opened else 'LOST: the menu stayed as it was'}")
        if not opened:
            print("\n".join("  " + line for line in log.splitlines()[-12:]))
    print(f"{taken} of {args.clicks} instant clicks on Play taken ({os.path.basename(archive)} under {subprocess.run(['wine', '--version'], env=env, capture_output=True, text=True).stdout.strip()})")
    return 0 if taken == args.clicks else 1


if __name__ == "__main__":
    sys.exit(main())
