"""Takes the README's screenshots with the game itself: for each room, a script of automation requests that plays
it (from the room selection) up to a moment, then `--screenshot`. Run from the repository root after a build:

    python3 tools/screens/make_screens.py            # needs xvfb-run, writes docs/screens/*.png

    python3 tools/screens/make_screens.py settings pause   # only those

ROBOTIDY_PROGRAM=/path/to/RoboTidy takes them with another build of the game (an unpacked release archive, say),
ROBOTIDY_SCREENS_DIR=DIR writes them to DIR instead, and ROBOTIDY_SCREEN=WxH sets the virtual screen (1600x1100:
the default 1200 x 800 window; 800x600 shrinks the window to 720 x 480, to see the screens small).
"""
import json
import os
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
DLL = os.path.join(ROOT, "src", "RoboTidy.Desktop", "bin", "Debug", "net10.0", "RoboTidy.dll")
PROGRAM = [os.environ["ROBOTIDY_PROGRAM"]] if os.environ.get("ROBOTIDY_PROGRAM") else ["dotnet", DLL]
SCREENS = os.environ.get("ROBOTIDY_SCREENS_DIR") or os.path.join(ROOT, "docs", "screens")
SCREEN = os.environ.get("ROBOTIDY_SCREEN") or "1600x1100"
ONLY = set(sys.argv[1:])

# The middle of each drop area (the sorting rules' rectangles).
TARGETS = {"dustbin": (4.2, -2.145), "shelf": (-2.54, 1.617), "small_dustbin": (-4.285, -2.062),
           "tv_small_dustbin": (-4.285, -2.062), "cap": (-4.343, 0.15), "apple": (-3.49, -1.655),
           "jug": (2.33, 1.284), "fries": (1.018, 0.482), "cotion": (1.175, -0.24)}
STAGES = ["dustbin", "shelf", "small_dustbin", "tv_small_dustbin", "cap", "apple", "jug", "fries"]
ROOMS = {"bathroom": ("bathroom_scene", "BathroomButton"), "bedroom": ("bedroom_scene", "BedroomButton"),
         "kitchen": ("kitchen_scene", "KitchenButton"), "tvlounge": ("tv_lounge_scene", "TVloungeButton")}
# Frames to wait after ON for each job, long enough for every room; the last (vicume) stops before the loading bar.
JOBS = [("broom", 1700), ("plas", 1300), ("wiper", 1900), ("brush", 2800), ("vicume", 1250)]
# The tag of each room's second stage, whose item the guidance pictures are taken holding.
SECOND = {"bathroom": "shelf", "bedroom": "small_dustbin", "kitchen": "apple", "tvlounge": "tv_small_dustbin"}


def items(scene):
    found = []

    def walk(o):
        if o.get("tag") in TARGETS:
            found.append((o["tag"], o["name"]))
        for c in o.get("children", []):
            walk(c)

    for o in json.load(open(os.path.join(ROOT, "content", "scenes", scene + ".json")))["objects"]:
        walk(o)
    return found


def drag(name, tag):
    x, y = TARGETS[tag]
    return [{"cmd": "press", "name": name}, {"cmd": "step"}, {"cmd": "move", "world": [x, y]}, {"cmd": "step"},
            {"cmd": "release"}, {"cmd": "step"}]


def enter(button, frames):
    """From the room selection, with every room unlocked, into a room and a few frames on."""
    return [{"cmd": "prefs", "set": {"LevelCompleted": 3}}, {"cmd": "step", "frames": 2}, {"cmd": "click", "name": button},
            {"cmd": "step", "frames": frames}]


def sorted_room(scene, button):
    return enter(button, 200) + sorting(scene)


def sorting(scene):
    """In a room just entered: every item dragged to its place, the repairs made, and the tool panel up."""
    lines = []
    found = items(scene)
    for stage in STAGES:
        for tag, name in found:
            if tag == stage:
                lines += drag(name, tag)
    for repair in ("indicator4", "sceneri", "lamp"):
        if repair_exists(scene, repair):
            lines += [{"cmd": "click", "name": repair}, {"cmd": "step", "frames": 40}]
    for tag, name in found:
        if tag == "cotion":
            lines += drag(name, tag)
    return lines + [{"cmd": "step", "frames": 70}]


def repair_exists(scene, name):
    return ('"name": "%s"' % name) in open(os.path.join(ROOT, "content", "scenes", scene + ".json")).read()


def job(tool, frames):
    return [{"cmd": "click", "name": tool}, {"cmd": "step", "frames": 130}, {"cmd": "click", "name": "ON"},
            {"cmd": "step", "frames": frames}]


def tap(key):
    return [{"cmd": "key", "key": key}, {"cmd": "step"}, {"cmd": "key", "key": key, "down": False}, {"cmd": "step"}]


def held_over(scene, tag):
    """The room's first stage sorted, then an item of the next stage picked up and held beside its drop area, towards
    the middle of the room (far enough that the place, lit as drop help makes it, shows whole beside it)."""
    lines = []
    for t, name in items(scene):
        if t == "dustbin":
            lines += drag(name, t)
    first = next(name for t, name in items(scene) if t == tag)
    x, y = TARGETS[tag]
    return lines + [{"cmd": "step", "frames": 30}, {"cmd": "press", "name": first}, {"cmd": "step"},
                    {"cmd": "move", "world": [x + (1.9 if x < 0 else -1.9), y + 0.3]}, {"cmd": "step", "frames": 3}]


def guide_shots(room, scene, button):
    """The guidance and the reward in a room: the first stage's caption and outlines (in the bathroom with the first-run
    hand), an item of the second stage held over its lit drop area under that stage's caption, the "Pick a tool" card
    with a finished tool's check, and the celebration over the loading bar."""
    shoot(room + "_guide", enter(button, 236))
    shoot(room + "_held", enter(button, 200) + held_over(scene, SECOND[room]))
    base = sorted_room(scene, button)
    shoot(room + "_tools", base + job("wiper", 1900) + [{"cmd": "step", "frames": 10}])
    done = list(base)
    for tool, frames in JOBS:
        done += job(tool, frames)
    shoot(room + "_restored", done + [{"cmd": "step", "frames": 110}])
    if room == "kitchen":
        # The celebration stays over the room selection until the player moves on.
        shoot("kitchen_restored_stays", done + [{"cmd": "step", "frames": 400}])
    if room == "tvlounge":
        # The last room leads to the finale over the title screen.
        shoot("finale", done + [{"cmd": "step", "frames": 400}])


def players_rooms(data):
    """The tests' attic installed as a player's room (docs/making-a-room.md), and beside it a room folder holding only
    a copy of the attic's room file, which cannot be played."""
    attic = os.path.join(ROOT, "tests", "RoboTidy.Game.Tests", "FifthRoom")
    for part in ("rooms", "scenes", "art"):
        shutil.copytree(os.path.join(attic, part), os.path.join(data, "rooms", "attic", part))
    os.makedirs(os.path.join(data, "rooms", "cellar", "rooms"))
    shutil.copy(os.path.join(attic, "rooms", "attic.json"), os.path.join(data, "rooms", "cellar", "rooms", "cellar.json"))


def shoot(name, script, scene="Selection_scene", ads="off", setup=None):
    if ONLY and name not in ONLY:
        return
    out = os.path.join(SCREENS, name + ".png")
    with tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False) as f:
        f.write("\n".join(json.dumps(l) for l in script) + "\n")
    data = tempfile.mkdtemp()
    if setup:
        setup(data)
    cmd = ["xvfb-run", "-a", "-s", f"-screen 0 {SCREEN}x24", *PROGRAM, "--scene", scene, "--script", f.name,
           "--screenshot", out, "--frames", "2", "--data-dir", data, "--mute", "--ads", ads]
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    print("wrote", out)


if __name__ == "__main__":
    os.makedirs(SCREENS, exist_ok=True)
    shoot("main_menu", [{"cmd": "step", "frames": 60}], scene="MainMenu")
    shoot("selection", [{"cmd": "prefs", "set": {"LevelCompleted": 1}}, {"cmd": "step", "frames": 30}])
    # An interstitial as it covers the bathroom (the simulated advert network online).
    shoot("advert", [{"cmd": "step", "frames": 90}, {"cmd": "click", "name": "PlayButton"}, {"cmd": "step", "frames": 260},
                     {"cmd": "click", "name": "BathroomButton"}, {"cmd": "step", "frames": 60}], scene="MainMenu", ads="online")
    # The settings from the main menu's gear, with the keyboard's ring on the music slider; the pause screen over a
    # room in the middle of a job.
    shoot("settings", [{"cmd": "step", "frames": 30}, {"cmd": "click", "name": "SettingsGear"},
                       {"cmd": "settings", "set": {"music_volume": 70, "captions": True}},
                       {"cmd": "key", "key": "tab"}, {"cmd": "key", "key": "tab", "down": False}, {"cmd": "step", "frames": 3}],
          scene="MainMenu")
    # The controls page, waiting for the key for pause; a piece of junk picked up with the keyboard, the ring on its
    # place (the bin, lit as drop help makes it), and the next item the ring goes to once it is in.
    shoot("controls", [{"cmd": "step", "frames": 30}, {"cmd": "click", "name": "SettingsGear"}, {"cmd": "click", "name": "ControlsButton"},
                       {"cmd": "click", "name": "pause_key"}, {"cmd": "step", "frames": 3}], scene="MainMenu")
    shoot("keyboard_pickup", enter("BathroomButton", 220) + tap("tab") + tap("enter") + [{"cmd": "step", "frames": 3}])
    shoot("keyboard_placed", enter("BathroomButton", 220) + tap("tab") + tap("enter") + tap("enter") + [{"cmd": "step", "frames": 40}])
    shoot("pause", sorted_room("kitchen_scene", "KitchenButton") + job("wiper", 200)
          + [{"cmd": "key", "key": "escape"}, {"cmd": "step"}, {"cmd": "key", "key": "escape", "down": False}, {"cmd": "step", "frames": 3}])
    # The robot waiting for ON (with the first-run hand), and hurried with F held; the restored rooms' cards.
    bath = sorted_room("bathroom_scene", "BathroomButton")
    shoot("bathroom_on", bath + [{"cmd": "click", "name": "wiper"}, {"cmd": "step", "frames": 140}])
    shoot("bathroom_hurry", bath + job("wiper", 200) + [{"cmd": "key", "key": "f"}, {"cmd": "step", "frames": 2}])
    shoot("selection_restored", [{"cmd": "prefs", "set": {"LevelCompleted": 3}}, {"cmd": "settings", "set": {"rooms_restored": 4}},
                                 {"cmd": "step", "frames": 30}])
    # Players' rooms, on the page after the house's once the house is restored: the attic, and a folder that cannot
    # be played, its card naming the file and the problem.
    shoot("players_rooms", [{"cmd": "prefs", "set": {"LevelCompleted": 3}}, {"cmd": "settings", "set": {"rooms_restored": 4}},
                            {"cmd": "step", "frames": 3}, {"cmd": "click", "name": "RoomsNextPage"}, {"cmd": "step", "frames": 30}],
          setup=players_rooms)
    for room, (scene, button) in ROOMS.items():
        guide_shots(room, scene, button)
        shoot(room + "_dirty", enter(button, 100))
        base = sorted_room(scene, button)
        shoot(room + "_robot", base + job("wiper", 330))
        clean = list(base)
        for tool, frames in JOBS:
            clean += job(tool, frames)
        shoot(room + "_clean", clean)
