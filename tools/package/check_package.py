"""Checks a Linux release archive the way a player meets it: unpacked into a fresh folder outside the checkout and
run from there, without the .NET SDK, on a fresh progress store.

    python3 tools/package/check_package.py artifacts/packages/RoboTidy-0.1.0-linux-x64.tar.gz

1. The archive holds the program, its content, the launcher, the desktop entry and the icon.
2. `--version` gives the version in the archive's name.
3. An automation session goes from the main menu to the room selection (adverts online), plays the bathroom to the
   end and comes back to the selection; a second run finds the bathroom's progress saved.
4. Under Xvfb, a window screenshot of the main menu matches the menu art (docs/screens/main_menu.png) within a
   tolerance, and the terminal stays quiet.

Steps 2 to 4 run with the SDK's folders hidden (a private mount namespace with empty folders mounted over them, when
run as root with unshare) and a bare environment (env -i), so the archive must carry everything it needs. Exits 0
when every check passes and 1, with the reason, at the first one that fails. Only the Python standard library is
used.
"""
import argparse
import json
import os
import re
import shutil
import struct
import subprocess
import sys
import tarfile
import tempfile
import time
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
sys.path.insert(0, os.path.join(ROOT, "tools", "screens"))
import make_screens  # noqa: E402  (the way into a room, shared with the README's screenshots)

EXPECTED_FILES = ["RoboTidy", "robotidy", "robotidy.desktop", "install-desktop-entry.sh", "robotidy.png", "robotidy.svg",
                  "README.txt", "content/scenes/MainMenu.json", "content/sounds/sounds.json", "libSDL3.so", "libSkiaSharp.so"]
# Mean difference per colour channel (0-255) between the screenshot and the menu art, both shrunk to 60 x 40. A
# different font or a frame of the mascot's bob stays well below it; another screen, or a blank or error frame,
# lies far above (see the README's "Install" section for the measured values).
MENU_TOLERANCE = 12.0


class CheckFailed(Exception):
    pass


def ok(what):
    print(f"ok: {what}", flush=True)


# ---- Running the packaged program without the SDK ----

def sdk_folders():
    """The folders that hold a .NET installation on this machine, to be hidden from the packaged game."""
    found = set()
    dotnet = shutil.which("dotnet")
    if dotnet:
        found.add(os.path.dirname(os.path.realpath(dotnet)))
    for d in (os.environ.get("DOTNET_ROOT"), "/usr/share/dotnet", "/usr/lib/dotnet", "/usr/local/share/dotnet",
              os.path.expanduser("~/.dotnet"), os.path.expanduser("~/.nuget"), "/opt/nuget"):
        if d and os.path.isdir(d):
            found.add(os.path.realpath(d))
    return sorted(found)


def can_hide_folders():
    if os.geteuid() != 0 or not shutil.which("unshare"):
        return False
    probe = subprocess.run(["unshare", "--mount", "true"], capture_output=True)
    return probe.returncode == 0


class Isolation:
    """Builds command lines that run a program with the SDK hidden and a bare environment."""

    def __init__(self, home):
        self.home = home
        self.hidden = sdk_folders()
        self.mounts = can_hide_folders()

    def describe(self):
        how = "hidden by empty folders mounted over them" if self.mounts else "left in place (not root or no unshare), only off PATH"
        return f"SDK folders {', '.join(self.hidden) or '(none found)'} {how}; environment emptied (env -i)"

    def wrap(self, argv):
        # The display, when Xvfb gives one, is the only thing passed through from outside.
        script = r'''
set -e
for d in "$@"; do
  [ "$d" = "--" ] && break
  mount -t tmpfs -o size=1m robotidy-no-sdk "$d"
done
while [ "$1" != "--" ]; do
  [ ! -e "$1/dotnet" ] || { echo "the SDK at $1 is still reachable" >&2; exit 97; }
  shift
done
shift
exec env -i PATH=/usr/bin:/bin HOME="$GAME_HOME" ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@"
'''
        if not self.mounts:
            script = 'exec env -i PATH=/usr/bin:/bin HOME="$GAME_HOME" ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@"'
            return ["env", f"GAME_HOME={self.home}", "sh", "-c", script, "sh", *argv]
        return ["env", f"GAME_HOME={self.home}", "unshare", "--mount", "--", "sh", "-c", script, "sh", *self.hidden, "--", *argv]


def run(cmd, stdin=None, timeout=300):
    # From the root folder: the program must find its content next to itself, not in the working folder.
    return subprocess.run(cmd, input=stdin, capture_output=True, text=True, timeout=timeout, cwd="/")


# ---- Automation ----

def session(iso, program, requests, extra):
    lines = "\n".join(json.dumps(r) for r in requests) + "\n"
    r = run(iso.wrap([program, "--automation", *extra]), stdin=lines)
    answers = [json.loads(l) for l in r.stdout.splitlines() if l.strip()]
    if r.returncode != 0:
        raise CheckFailed(f"automation ended with code {r.returncode}: {r.stderr.strip()[-2000:]}")
    if len(answers) != len(requests):
        raise CheckFailed(f"automation answered {len(answers)} of {len(requests)} requests on standard output")
    for req, ans in zip(requests, answers):
        if not ans.get("ok"):
            raise CheckFailed(f"automation refused {json.dumps(req)}: {ans.get('error')}")
    return answers


def play_bathroom(iso, program, data):
    menu_to_selection = [{"cmd": "step", "frames": 60}, {"cmd": "click", "name": "PlayButton"},
                         {"cmd": "step", "frames": 260}, {"cmd": "scene"}, {"cmd": "ads"}]
    into_room = [{"cmd": "click", "name": "BathroomButton"}, {"cmd": "step", "frames": 60},
                 {"cmd": "ads", "close": True}, {"cmd": "step", "frames": 140}, {"cmd": "scene"}]
    room = make_screens.sorting("bathroom_scene")
    for tool, frames in make_screens.JOBS:
        room += make_screens.job(tool, frames)
    back = [{"cmd": "step", "frames": 400}, {"cmd": "scene"}, {"cmd": "prefs"}]
    requests = menu_to_selection + into_room + room + back
    started = time.monotonic()
    answers = session(iso, program, requests, ["--data-dir", data, "--ads", "online", "--seed", "7"])

    at = len(menu_to_selection)
    if answers[3]["scene"] != "Selection_scene":
        raise CheckFailed(f"Play led to {answers[3]['scene']}, not the room selection")
    if not answers[4]["ads"]["initialised"]:
        raise CheckFailed(f"the simulated adverts did not start: {answers[4]}")
    ok("automation: the main menu's Play leads to the room selection, the simulated adverts answer")
    if answers[at + len(into_room) - 1]["scene"] != "bathroom_scene":
        raise CheckFailed(f"the bathroom button led to {answers[at + len(into_room) - 1]['scene']}")
    if answers[-2]["scene"] != "Selection_scene" or answers[-1]["prefs"].get("LevelCompleted") != 1:
        raise CheckFailed(f"after the bathroom's five jobs: scene {answers[-2]['scene']}, progress {answers[-1]['prefs']}")
    frames = answers[-2]["frame"]
    ok(f"automation: the bathroom played to the end ({frames} frames in {time.monotonic() - started:.1f} s), back at the selection")

    again = session(iso, program, [{"cmd": "prefs"}], ["--data-dir", data])
    if again[0]["prefs"].get("LevelCompleted") != 1:
        raise CheckFailed(f"the next run does not find the progress: {again[0]['prefs']}")
    ok("progress: the next run finds the bathroom completed")


# ---- Screenshots ----

def read_png(path):
    """Width, height, channels and rows of an 8-bit RGB or RGBA PNG (the kind the game and its screenshots write)."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise CheckFailed(f"{path} is not a PNG file")
    pos, idat, width = 8, [], 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise CheckFailed(f"{path}: only 8-bit RGB or RGBA PNGs without interlacing are read here")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + length
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        kind, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if kind == 1:
            for i in range(channels, stride):
                line[i] = (line[i] + line[i - channels]) & 255
        elif kind == 2:
            line = bytearray((a + b) & 255 for a, b in zip(line, prev))
        elif kind == 3:
            for i in range(stride):
                left = line[i - channels] if i >= channels else 0
                line[i] = (line[i] + ((left + prev[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                a = line[i - channels] if i >= channels else 0
                b, c = prev[i], prev[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def shrink(path, w=60, h=40):
    """The picture averaged down to w x h RGB cells, as a flat list."""
    width, height, channels, rows = read_png(path)
    cells = []
    for cy in range(h):
        y0, y1 = cy * height // h, (cy + 1) * height // h
        for cx in range(w):
            x0, x1 = cx * width // w, (cx + 1) * width // w
            sums, n = [0, 0, 0], 0
            for y in range(y0, y1, 2):
                row = rows[y]
                for x in range(x0, x1, 2):
                    i = x * channels
                    sums[0] += row[i]
                    sums[1] += row[i + 1]
                    sums[2] += row[i + 2]
                    n += 1
            cells.extend(s / max(n, 1) for s in sums)
    return cells


def difference(a, b):
    return sum(abs(x - y) for x, y in zip(a, b)) / len(a)


def check_menu_window(iso, program, reference):
    shot = os.path.join(tempfile.mkdtemp(prefix="robotidy-shot-"), "menu.png")
    script = os.path.join(os.path.dirname(shot), "script.txt")
    with open(script, "w") as f:
        f.write(json.dumps({"cmd": "step", "frames": 60}) + "\n")
    # The same moment as the README's picture of the menu (tools/screens/make_screens.py).
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1600x1100x24", *iso.wrap(
        [program, "--scene", "MainMenu", "--script", script, "--screenshot", shot, "--frames", "2", "--mute", "--ads", "off"])]
    r = run(cmd, timeout=180)
    if r.returncode != 0:
        raise CheckFailed(f"the window run ended with code {r.returncode}: {r.stderr.strip()[-2000:]}")
    said = [l for l in r.stderr.splitlines() if l.strip()]
    if r.stdout.strip() or len(said) != 1 or not said[0].startswith("screenshot "):
        raise CheckFailed(f"the terminal was not quiet: standard output {r.stdout!r}, standard error {said!r}")
    ok("window: the terminal stays quiet (only the screenshot's own line)")

    d = difference(shrink(shot), shrink(reference))
    if d > MENU_TOLERANCE:
        raise CheckFailed(f"the window does not show the main menu: it differs from {reference} by {d:.1f} (tolerance {MENU_TOLERANCE})")
    ok(f"window: the screenshot shows the main menu (difference {d:.1f}, tolerance {MENU_TOLERANCE})")

    state = os.path.join(iso.home, ".local", "state", "robotidy", "robotidy.log")
    if not os.path.isfile(state) or "started" not in open(state).read():
        raise CheckFailed(f"no log file at {state}")
    ok(f"window: the log went to {state}")


def main():
    parser = argparse.ArgumentParser(description="Checks a Linux release archive of the game.")
    parser.add_argument("archive")
    parser.add_argument("--reference", default=os.path.join(ROOT, "docs", "screens", "main_menu.png"))
    parser.add_argument("--no-window", action="store_true", help="leave out the window check (no Xvfb)")
    args = parser.parse_args()

    name = os.path.basename(args.archive)
    m = re.fullmatch(r"RoboTidy-(.+)-linux-x64\.tar\.gz", name)
    if not m:
        print(f"check_package: {name} is not named RoboTidy-VERSION-linux-x64.tar.gz", file=sys.stderr)
        return 1
    version = m.group(1)
    place = tempfile.mkdtemp(prefix="robotidy-package-")
    try:
        with tarfile.open(args.archive) as tar:
            tar.extractall(place, filter="data")
        top = os.path.join(place, f"RoboTidy-{version}")
        missing = [f for f in EXPECTED_FILES if not os.path.isfile(os.path.join(top, f))]
        if missing:
            raise CheckFailed(f"the archive lacks {', '.join(missing)}")
        for f in ("RoboTidy", "robotidy", "install-desktop-entry.sh"):
            if not os.access(os.path.join(top, f), os.X_OK):
                raise CheckFailed(f"{f} is not executable")
        ok(f"unpacked into {top}: program, content, launcher, desktop entry and icon")

        home = os.path.join(place, "home")
        os.makedirs(home)
        iso = Isolation(home)
        print(f"note: {iso.describe()}", flush=True)
        launcher = os.path.join(top, "robotidy")
        r = run(iso.wrap([launcher, "--version"]))
        if r.returncode != 0 or r.stdout.strip() != f"RoboTidy {version}":
            raise CheckFailed(f"--version said {r.stdout.strip()!r} (code {r.returncode}, {r.stderr.strip()}), not 'RoboTidy {version}'")
        ok(f"--version through the launcher: {r.stdout.strip()}, from the root folder, without the SDK")

        play_bathroom(iso, os.path.join(top, "RoboTidy"), os.path.join(place, "data"))
        if args.no_window:
            print("skipped: the window check (--no-window)")
        elif not shutil.which("xvfb-run"):
            print("skipped: the window check, for want of xvfb-run (install xvfb to run it)")
        else:
            check_menu_window(iso, launcher, args.reference)
    except CheckFailed as e:
        print(f"check_package: FAILED: {e}", file=sys.stderr)
        return 1
    finally:
        shutil.rmtree(place, ignore_errors=True)
    print("the package checks passed")
    return 0


if __name__ == "__main__":
    sys.exit(main())
