"""Draws every drop area of every room over a screenshot of that room, to check that the room's art shows each target
where its rectangle is. Run from the repository root after a build (needs xvfb-run and ImageMagick's convert):

    python3 tools/screens/drop_overlay.py                 # writes /tmp/drop_overlay/<room>.png
    python3 tools/screens/drop_overlay.py --out DIR --content DIR --frames 400 --size 1200x800

Each rectangle comes from content/rooms.json (the house's dustbin rule) and content/rooms/<room>.json ("drops"): an
item is dropped while its centre is strictly inside. The overlay outlines each rectangle, fills it faintly, names its
tag and marks with a dot where each item settles once dropped ("glides"; the dustbin's "into" point).
ROBOTIDY_PROGRAM=/path/to/RoboTidy takes the screenshots with another build.
"""
import argparse
import json
import os
import subprocess
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
DLL = os.path.join(ROOT, "src", "RoboTidy.Desktop", "bin", "Debug", "net10.0", "RoboTidy.dll")
PROGRAM = [os.environ["ROBOTIDY_PROGRAM"]] if os.environ.get("ROBOTIDY_PROGRAM") else ["dotnet", DLL]
VIEW_W, VIEW_H = 9.6, 6.4  # the world view in units, centred on the origin
COLOURS = ["#ff2d6f", "#1e88ff", "#12b34a", "#ff9500"]


def drop_areas(content):
    """(room, scene, [(tag, xs, ys, settle points)]) for every room, the house's dustbin first in each."""
    house = json.load(open(os.path.join(content, "rooms.json")))
    bin_rule = house["dustbin"]
    rooms = []
    for entry in house["rooms"]:
        room = json.load(open(os.path.join(content, "rooms", entry["name"] + ".json")))
        areas = [("dustbin", bin_rule["x"], bin_rule["y"], [bin_rule["into"]])]
        for d in room.get("drops", []):
            areas.append((d["tag"], d["x"], d["y"], list(d.get("glides", {}).values())))
        rooms.append((entry["name"], room["scene"], areas))
    return rooms


def to_px(x, y, w, h):
    return (x + VIEW_W / 2) / VIEW_W * w, (VIEW_H / 2 - y) / VIEW_H * h


def screenshot(scene, out, content, frames, size):
    data = tempfile.mkdtemp()
    w, h = (int(v) for v in size.split("x"))
    # The game fullscreen on a screen of the size asked for.
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 %dx%dx24" % (w, h), *PROGRAM, "--scene", scene, "--screenshot", out,
           "--frames", str(frames), "--fullscreen", "--data-dir", data, "--mute", "--ads", "off", "--content", content]
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def overlay(shot, areas, out):
    w, h = (int(v) for v in subprocess.check_output(["identify", "-format", "%w %h", shot]).split())
    draw = []
    for i, (tag, xs, ys, points) in enumerate(areas):
        c = COLOURS[i % len(COLOURS)]
        x0, y0 = to_px(xs[0], ys[1], w, h)
        x1, y1 = to_px(xs[1], ys[0], w, h)
        draw += ["-fill", c + "33", "-stroke", c, "-strokewidth", "2",
                 "-draw", "rectangle %.1f,%.1f %.1f,%.1f" % (x0, y0, x1, y1)]
        for px, py in (to_px(p[0], p[1], w, h) for p in points):
            draw += ["-fill", c, "-stroke", "white", "-strokewidth", "1", "-draw", "circle %.1f,%.1f %.1f,%.1f" % (px, py, px + 3, py)]
        draw += ["-fill", "white", "-stroke", c, "-strokewidth", "3", "-pointsize", "15", "-annotate",
                 "+%d+%d" % (max(2, x0), max(16, y0 - 5)), tag, "-stroke", "none", "-fill", c, "-annotate",
                 "+%d+%d" % (max(2, x0), max(16, y0 - 5)), tag]
    subprocess.run(["convert", shot, "-font", font(), *draw, out], check=True)


def font():
    """A bold sans from the system's fonts (ImageMagick's own default font is often not installed)."""
    found = subprocess.run(["fc-match", "-f", "%{file}", "sans:bold"], capture_output=True, text=True).stdout
    return found or "DejaVu-Sans-Bold"


def main():
    p = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    p.add_argument("--out", default="/tmp/drop_overlay", help="folder for the overlays (default /tmp/drop_overlay)")
    p.add_argument("--content", help="the content folder to picture and read the rules from (default: the repository's "
                   "content/, not the copy in the build's output)")
    p.add_argument("--frames", type=int, default=400, help="frames before each screenshot (the banner has gone by 400)")
    p.add_argument("--size", default="1200x800", help="screen size WxH, the game fullscreen on it (default 1200x800)")
    p.add_argument("rooms", nargs="*", help="only these rooms (default: every room)")
    args = p.parse_args()
    content = os.path.abspath(args.content) if args.content else os.path.join(ROOT, "content")
    os.makedirs(args.out, exist_ok=True)
    for room, scene, areas in drop_areas(content):
        if args.rooms and room not in args.rooms:
            continue
        shot = os.path.join(args.out, room + "_shot.png")
        screenshot(scene, shot, content, args.frames, args.size)
        out = os.path.join(args.out, room + ".png")
        overlay(shot, areas, out)
        print("wrote", out)


if __name__ == "__main__":
    main()
