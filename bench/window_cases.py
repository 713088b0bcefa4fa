"""The window cases of bench/README.md: the game's real window under Xvfb (software GL) against the bare SDL3 window
(bench/RoboTidy.BareWindow, the same quads without the game) in the same run, game and bare runs alternating, figures
as medians (range). Run from the repository root; each case is one command:

    python3 bench/window_cases.py frames [--runs 3]        # steady frame p50 / p99, menu and bathroom, 1200x800 and 2560x1707
    python3 bench/window_cases.py scene-change [--runs 3]  # the longest wait between presents at every scene change, leaving a room included
    python3 bench/window_cases.py first-frame [--runs 7]   # process start to the first (complete) frame of the menu, first and later start
    python3 bench/window_cases.py entry [--runs 3]         # the longest wait between presents entering each room
    python3 bench/window_cases.py resize [--runs 3]        # the same after resizing the window, up to 2560x1707
    python3 bench/window_cases.py memory [--runs 3]        # resident set after all four rooms and back to the menu, 1200x800 and 2560x1707
    python3 bench/window_cases.py cpu [--runs 3]           # CPU time over 5 s: idle menu, a room with the robot working
    python3 bench/window_cases.py automation [--visits 30] # memory of an automation run that never reads events or log
    python3 bench/window_cases.py all

It builds the game, the bench and the bare window in Release first (--no-build skips that); --game DLL measures
another build of the game. The game is driven by its measurement hooks (src/RoboTidy.Desktop/Window/WindowProbe.cs
and ProbeScript.cs): a probe script of automation requests and waits, ROBOTIDY_LONG_FRAMES, ROBOTIDY_FIRST_FRAME.
Times vary with whatever else runs on the machine; the ratios are taken within one run.
"""
import argparse
import json
import os
import re
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
GAME = os.path.join(ROOT, "src", "RoboTidy.Desktop", "bin", "Release", "net10.0", "RoboTidy.dll")
BARE = os.path.join(ROOT, "bench", "RoboTidy.BareWindow", "bin", "Release", "net10.0", "RoboTidy.BareWindow.dll")
BENCH = os.path.join(ROOT, "bench", "RoboTidy.Bench", "bin", "Release", "net10.0", "RoboTidy.Bench.dll")
CONTENT = os.path.join(ROOT, "content")
WORK = os.path.join(tempfile.gettempdir(), "robotidy-window-cases")
SCREEN = "1600x1100"
BIG_SCREEN = "2600x1800"
RESIZE_FRAMES = 3  # frames after a resize that the window system and the driver spend on the new size
ROOMS = [("bathroom_scene", "BathroomButton"), ("bedroom_scene", "BedroomButton"),
         ("kitchen_scene", "KitchenButton"), ("tv_lounge_scene", "TVloungeButton")]
sys.path.insert(0, os.path.join(ROOT, "tools", "screens"))
import make_screens as screens  # noqa: E402  the README screenshots' room scripts: the same moves

game_dll = GAME


def build():
    for project in ("src/RoboTidy.Desktop", "bench/RoboTidy.BareWindow", "bench/RoboTidy.Bench"):
        subprocess.run(["dotnet", "build", "-c", "Release", "--nologo", "-v", "q", project], cwd=ROOT, check=True,
                       stdout=subprocess.DEVNULL)


# ---- processes ----

def descendants(pid):
    """Every process below pid (the X server, the shell, the program), from /proc."""
    children = {}
    for entry in os.listdir("/proc"):
        if entry.isdigit():
            try:
                with open(f"/proc/{entry}/stat") as f:
                    ppid = int(f.read().rsplit(")", 1)[1].split()[1])
                children.setdefault(ppid, []).append(int(entry))
            except (OSError, IndexError, ValueError):
                pass
    found, todo = [], [pid]
    while todo:
        for c in children.get(todo.pop(), []):
            found.append(c)
            todo.append(c)
    return found


def program_pid(root, dll):
    for p in descendants(root):
        try:
            with open(f"/proc/{p}/cmdline", "rb") as f:
                cmdline = f.read()
            if os.path.basename(dll).encode() in cmdline and b"xvfb-run" not in cmdline:
                return p
        except OSError:
            pass
    return None


def cpu_ticks(pid):
    """utime + stime of every thread of the process, in clock ticks (1/100 s)."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


class Run:
    """A program under its own Xvfb, its standard error read line by line as it comes."""

    def __init__(self, cmd, env=None, screen=SCREEN):
        self.dll = next(a for a in cmd if a.endswith(".dll"))
        self.proc = subprocess.Popen(["xvfb-run", "-a", "-s", f"-screen 0 {screen}x24"] + cmd, cwd=ROOT,
                                     env={**os.environ, **(env or {})}, stdout=subprocess.DEVNULL,
                                     stderr=subprocess.PIPE, text=True, start_new_session=True)
        self.lines = []
        self.changed = threading.Condition()
        threading.Thread(target=self._read, daemon=True).start()

    def _read(self):
        for line in self.proc.stderr:
            with self.changed:
                self.lines.append(line.rstrip("\n"))
                self.changed.notify_all()
        with self.changed:
            self.lines.append(None)
            self.changed.notify_all()

    def wait_line(self, pattern, timeout=120):
        """Waits for a line matching pattern; returns it (None when the program ended first)."""
        deadline = time.monotonic() + timeout
        seen = 0
        with self.changed:
            while True:
                while seen < len(self.lines):
                    line = self.lines[seen]
                    seen += 1
                    if line is None:
                        return None
                    if re.search(pattern, line):
                        return line
                left = deadline - time.monotonic()
                if left <= 0:
                    return None
                self.changed.wait(left)

    def pid(self):
        for _ in range(200):
            p = program_pid(self.proc.pid, self.dll)
            if p:
                return p
            time.sleep(0.05)
        raise RuntimeError(f"{self.dll} did not start")

    def finish(self, timeout=300):
        try:
            self.proc.wait(timeout=timeout)
        except subprocess.TimeoutExpired:
            self.stop()
        self.wait_line(r"$^", timeout=5)
        return "\n".join(line for line in self.lines if line is not None)

    def stop(self):
        try:
            os.killpg(self.proc.pid, 15)
        except ProcessLookupError:
            pass
        self.proc.wait(timeout=30)


def sized_data(width, height):
    """A new data folder whose settings put the window at a size (and at the screen's corner)."""
    data = tempfile.mkdtemp(prefix="data-", dir=WORK)
    with open(os.path.join(data, "settings.json"), "w") as f:
        json.dump({"window_x": 0, "window_y": 0, "window_width": width, "window_height": height}, f)
    return data


def game(args=(), env=None, screen=SCREEN, script=None, data=None):
    """The game in its window, with a new data folder unless given one (`data`, e.g. a folder an earlier run used)."""
    env = dict(env or {})
    if script is not None:
        path = os.path.join(WORK, f"probe-{time.monotonic_ns()}.jsonl")
        with open(path, "w") as f:
            f.write("\n".join(json.dumps(line) for line in script) + "\n")
        env["ROBOTIDY_PROBE_SCRIPT"] = path
    data = data or tempfile.mkdtemp(prefix="data-", dir=WORK)
    return Run(["dotnet", game_dll, "--content", CONTENT, "--data-dir", data, "--mute", "--verbose", "--ads", "off"] + list(args), env, screen)


def bare(args, screen=SCREEN):
    return Run(["dotnet", BARE] + list(args), screen=screen)


def drawlist(scene, name, size="1200x800"):
    """The bare window's quads for a scene after 300 frames at a window size (the game's own rasterised PNGs)."""
    path = os.path.join(WORK, f"{name}-{size}.tsv")
    if not os.path.exists(path):
        subprocess.run(["dotnet", BENCH, "drawlist", scene, "300", path, size], cwd=ROOT, check=True,
                       stdout=subprocess.DEVNULL)
    return path


# ---- reading the programs' lines ----

def med(values):
    return statistics.median(values) if values else float("nan")


def spread(values, unit="ms"):
    values = sorted(v for v in values if v == v)
    return f"{med(values):.0f} {unit} ({values[0]:.0f}-{values[-1]:.0f})" if values else "n/a"


def marks(text):
    m = re.search(r"^start-up: (.*) after process start", text, re.M)
    return {k: float(v) for k, v in re.findall(r"([a-z][a-z ]*?) (\d+) ms", m.group(1))} if m else {}


def memory_line(text, label):
    m = re.search(rf"^memory {re.escape(label)}: resident (\d+) MB", text, re.M)
    return float(m.group(1)) if m else float("nan")


def bare_memory(text):
    m = re.search(r"^memory: resident (\d+) MB", text, re.M)
    return float(m.group(1)) if m else float("nan")


def waits_after(text, mark):
    """The waits between presents logged after a probe mark (ROBOTIDY_LONG_FRAMES=0.01 logs every one)."""
    m = re.search(rf"^mark at \d+ ms: {re.escape(mark)}$", text, re.M)
    tail = text[m.end():] if m else ""
    return [float(w.group(1)) for w in re.finditer(r"^long frame: ([\d.]+) ms between presents", tail, re.M)]


def frame_stats(text):
    return {m.group(1): (float(m.group(2)), float(m.group(3)), float(m.group(4)))
            for m in re.finditer(r"^  (\S.*?)\s+([\d.]+) /\s+([\d.]+) /\s+([\d.]+)$", text, re.M)}


# ---- cases ----

def first_frame(runs):
    print(f"## process start to the first frame of the main menu at 1200x800, {runs} alternating runs")
    menu = drawlist("MainMenu", "menu")
    g_first, g_full, g_later, b_empty, b_menu = [], [], [], [], []
    for _ in range(runs):
        data = tempfile.mkdtemp(prefix="data-", dir=WORK)
        m = marks(game(env={"ROBOTIDY_FIRST_FRAME": "exit"}, data=data).finish())
        g_first.append(m.get("first frame presented", float("nan")))
        g_full.append(m.get("first complete frame presented", float("nan")))
        # A later start: the same data folder, which now holds the first start's settings, progress and the
        # runtime's record of what that start compiled (Cli/StartupProfile.cs).
        g_later.append(marks(game(env={"ROBOTIDY_FIRST_FRAME": "exit"}, data=data).finish()).get("first frame presented", float("nan")))
        b_empty.append(marks(bare(["open", "--no-msaa"]).finish()).get("first frame presented", float("nan")))
        b_menu.append(marks(bare(["quads", menu, "--frames", "1", "--skip", "0", "--no-msaa"]).finish()).get("first frame presented", float("nan")))
    print(f"- game: first frame presented {spread(g_first)}; first complete frame (art and text in) {spread(g_full)}")
    print(f"- game, a later start (the first start's data folder): first frame presented {spread(g_later)}")
    print(f"- bare window: empty {spread(b_empty)}; with the menu's PNGs uploaded and drawn {spread(b_menu)}")
    print(f"- game / bare (empty): first frame {med(g_first) / med(b_empty):.2f}, complete frame {med(g_full) / med(b_empty):.2f}, "
          f"later start's first frame {med(g_later) / med(b_empty):.2f}")


def visit(level, button, scene):
    """Progress set to `level`, Play, the room selection (it prepares the room it expects), then a click on a room."""
    return [{"cmd": "prefs", "set": {"LevelCompleted": level}}, {"probe": "wait", "until": "shown"},
            {"cmd": "click", "name": "PlayButton"}, {"probe": "wait", "until": "shown", "scene": "Selection_scene"},
            {"probe": "wait", "frames": 60}, {"probe": "mark", "text": "enter"}, {"cmd": "click", "name": button},
            {"probe": "wait", "until": "shown", "scene": scene}, {"probe": "mark", "text": "shown"},
            {"probe": "wait", "frames": 60}, {"probe": "quit"}]


def entry(runs):
    print(f"## entering a room from the room selection at 1200x800: the longest wait between presents from the click"
          f" until 60 frames after the room shows whole, and the time until its first frame's art was in (0: at once,"
          f" no fade; else it showed its background colour that long, then faded in); {runs} runs each")
    print("   (the selection prepares the first room not completed yet: 'expected'; with every room open it expects"
          " the TV lounge, so the other rooms entered then are 'not expected')")
    for index, (scene, button) in enumerate(ROOMS):
        for expected in (True, False):
            if not expected and index == 3:
                continue
            worst, until = [], []
            for _ in range(runs):
                text = game(env={"ROBOTIDY_LONG_FRAMES": "0.01"}, script=visit(index if expected else 3, button, scene)).finish()
                waits = waits_after(text, "enter")
                worst.append(max(waits) if waits else float("nan"))
                # The window's own line: the art was all in at once ("nothing new"), or after that many ms.
                art = re.search(rf"^art for {scene}: (?:nothing new|\d+ sprites? rasterised in (\d+) ms)", text, re.M)
                until.append(float(art.group(1) or 0) if art else float("nan"))
            print(f"- {scene}, {'expected' if expected else 'not expected'}: longest wait {spread(worst)}, its art all in after {spread(until)}")


def resize(runs):
    print(f"## resizing the window (Xvfb screen {BIG_SCREEN}): the longest wait between presents in the first {RESIZE_FRAMES} frames"
          f" after the resize (the window system and the driver making the new buffers) and in the rest, until the art for"
          f" the new size is in and 60 frames more; {runs} runs; the bare window resized the same way (its first {RESIZE_FRAMES}"
          f" frames after the resize), and its p50 / p99 frame at the size")
    sizes = [(2560, 1707), (800, 533), (1920, 1280), (1200, 800)]
    for scene in ("MainMenu", "bathroom_scene"):
        script = [{"probe": "wait", "until": "shown"}, {"probe": "wait", "frames": 30}]
        for w, h in sizes:
            script += [{"probe": "mark", "text": f"resize{w}x{h}"}, {"probe": "resize", "size": [w, h]},
                       {"probe": "wait", "frames": 20}, {"probe": "wait", "until": "shown"}, {"probe": "wait", "frames": 60}]
        script += [{"probe": "quit"}]
        first = {s: [] for s in sizes}
        rest = {s: [] for s in sizes}
        for _ in range(runs):
            text = game(["--scene", scene], env={"ROBOTIDY_LONG_FRAMES": "0.01"}, screen=BIG_SCREEN, script=script).finish()
            parts = re.split(r"^mark at \d+ ms: resize(\d+)x(\d+)$", text, flags=re.M)
            for i in range(1, len(parts) - 2, 3):
                waits = [float(m.group(1)) for m in re.finditer(r"^long frame: ([\d.]+) ms between presents", parts[i + 2], re.M)]
                key = (int(parts[i]), int(parts[i + 1]))
                first[key].append(max(waits[:RESIZE_FRAMES]) if waits else float("nan"))
                rest[key].append(max(waits[RESIZE_FRAMES:]) if len(waits) > RESIZE_FRAMES else float("nan"))
        previous = (1200, 800)
        for (w, h) in sizes:
            quads = drawlist(scene, "menu" if scene == "MainMenu" else "bathroom", f"{w}x{h}")
            out = bare(["quads", quads, "--frames", "300", "--no-msaa", "--size", f"{previous[0]}x{previous[1]}",
                        "--resize-to", f"{w}x{h}"], screen=BIG_SCREEN).finish()
            b = frame_stats(out).get("between presents", (float("nan"),) * 3)
            after = [float(m.group(1)) for m in re.finditer(r"^after the resize, frame \d+: ([\d.]+) ms", out, re.M)]
            bare_first = max(after[:RESIZE_FRAMES]) if after else float("nan")
            print(f"- {scene} to {w}x{h}: first {RESIZE_FRAMES} frames {spread(first[(w, h)])}, then {spread(rest[(w, h)])};"
                  f" bare window resized from {previous[0]}x{previous[1]}: first {RESIZE_FRAMES} frames {bare_first:.0f} ms, then p50 / p99 {b[0]:.1f} / {b[1]:.1f} ms")
            previous = (w, h)


def four_rooms():
    """All four rooms played in the window (each shown, sorted, every job), then back to the main menu."""
    lines = [{"probe": "wait", "until": "shown"}, {"probe": "wait", "frames": 30}]
    for index, (scene, button) in enumerate(ROOMS):
        lines += [{"cmd": "prefs", "set": {"LevelCompleted": index}}]
        if index == 0:
            lines += [{"cmd": "click", "name": "PlayButton"}]
        lines += [{"probe": "wait", "until": "shown", "scene": "Selection_scene"}, {"probe": "wait", "frames": 30},
                  {"cmd": "click", "name": button}, {"probe": "wait", "until": "shown", "scene": scene},
                  {"probe": "wait", "frames": 30}]
        room = screens.sorted_room(scene, button)[4:]  # without entering: the click above did that
        lines += [{"cmd": "step", "frames": 200}] + room + [{"probe": "wait", "frames": 30}]
        for tool, frames in screens.JOBS:
            lines += screens.job(tool, frames) + [{"probe": "wait", "frames": 10}]
        lines += [{"cmd": "step", "frames": 400}]
    lines += [{"probe": "wait", "until": "shown", "scene": "MainMenu"}, {"probe": "wait", "frames": 120},
              {"probe": "memory", "label": "back at the menu"}, {"probe": "quit"}]
    return lines


SIZES = [(1200, 800, SCREEN), (2560, 1707, BIG_SCREEN)]


def memory(runs):
    print(f"## resident set after playing all four rooms in the window and returning to the main menu, {runs} alternating runs")
    for w, h, screen in SIZES:
        bathroom = drawlist("bathroom_scene", "bathroom", f"{w}x{h}")
        g, b = [], []
        for _ in range(runs):
            text = game(script=four_rooms(), screen=screen, data=sized_data(w, h)).finish()
            g.append(memory_line(text, "back at the menu"))
            b.append(bare_memory(bare(["quads", bathroom, "--frames", "300", "--size", f"{w}x{h}"], screen=screen).finish()))
        print(f"- {w}x{h}: game {spread(g, 'MB')}; bare window drawing the bathroom's quads: {spread(b, 'MB')}; game / bare {med(g) / med(b):.2f}")


def frames(runs):
    print(f"## steady frames, unpaced (no frame cap, Xvfb does not pace presents): p50 / p99 of the wait between presents over"
          f" 600 frames after 600, the game against the bare window drawing the same quads; {runs} alternating runs")
    for w, h, screen in SIZES:
        for scene, name in (("MainMenu", "menu"), ("bathroom_scene", "bathroom")):
            quads = drawlist(scene, name, f"{w}x{h}")
            g50, g99, b50, b99 = [], [], [], []
            for _ in range(runs):
                env = {"ROBOTIDY_FRAME_STATS": "600", "ROBOTIDY_FRAME_STATS_SKIP": "600", "ROBOTIDY_FRAME_CAP": "off"}
                text = game(["--scene", scene], env=env, screen=screen, data=sized_data(w, h)).finish()
                g = frame_stats(text).get("between presents", (float("nan"),) * 3)
                out = bare(["quads", quads, "--frames", "600", "--skip", "120", "--size", f"{w}x{h}"], screen=screen).finish()
                b = frame_stats(out).get("between presents", (float("nan"),) * 3)
                g50.append(g[0])
                g99.append(g[1])
                b50.append(b[0])
                b99.append(b[1])
            print(f"- {scene} at {w}x{h}: game p50 {med(g50):.2f} / p99 {med(g99):.2f} ms (p99 {min(g99):.2f}-{max(g99):.2f}),"
                  f" bare p50 {med(b50):.2f} / p99 {med(b99):.2f} ms (p99 {min(b99):.2f}-{max(b99):.2f});"
                  f" game / bare p50 {med(g50) / med(b50):.2f}, p99 {med(g99) / med(b99):.2f}")


def scene_changes():
    """Menu, room choice, the bathroom, back to the room choice from the pause screen, then the menu: a mark before each change."""
    def change(mark, action, scene):
        return [{"probe": "mark", "text": mark}] + action + [{"probe": "wait", "until": "shown", "scene": scene},
                                                           {"probe": "wait", "frames": 60}]
    return ([{"probe": "wait", "until": "shown"}, {"probe": "wait", "frames": 60}]
            + change("menu to room choice", [{"cmd": "click", "name": "PlayButton"}], "Selection_scene")
            + change("room choice to bathroom", [{"cmd": "click", "name": "BathroomButton"}], "bathroom_scene")
            + [{"cmd": "step", "frames": 120}, {"probe": "wait", "frames": 30}]
            + change("leaving the bathroom", [{"cmd": "key", "key": "escape", "down": True}, {"cmd": "step"},
                                              {"cmd": "key", "key": "escape", "down": False}, {"cmd": "step", "frames": 30},
                                              {"cmd": "click", "name": "PauseRooms"}], "Selection_scene")
            + change("room choice to menu", [{"cmd": "key", "key": "escape", "down": True}, {"cmd": "step"},
                                             {"cmd": "key", "key": "escape", "down": False}], "MainMenu")
            + [{"probe": "mark", "text": "end"}, {"probe": "quit"}])


def scene_change(runs):
    print(f"## every scene change at 1200x800: the longest wait between presents from the change until 60 frames after the"
          f" new scene shows whole (ROBOTIDY_LONG_FRAMES logs every wait); {runs} runs")
    marks_in_order = ["menu to room choice", "room choice to bathroom", "leaving the bathroom", "room choice to menu"]
    worst = {m: [] for m in marks_in_order}
    for _ in range(runs):
        text = game(env={"ROBOTIDY_LONG_FRAMES": "0.01"}, script=scene_changes()).finish()
        for i, m in enumerate(marks_in_order):
            nxt = marks_in_order[i + 1] if i + 1 < len(marks_in_order) else "end"
            part = re.search(rf"^mark at \d+ ms: {re.escape(m)}$(.*?)^mark at \d+ ms: {re.escape(nxt)}$", text, re.M | re.S)
            waits = [float(w.group(1)) for w in re.finditer(r"^long frame: ([\d.]+) ms between presents", part.group(1), re.M)] if part else []
            worst[m].append(max(waits) if waits else float("nan"))
    for m in marks_in_order:
        print(f"- {m}: longest wait {spread(worst[m])}")


def sample_cpu(run, start_pattern, seconds=5.0):
    if run.wait_line(start_pattern) is None:
        return float("nan")
    pid = run.pid()
    time.sleep(1.0)
    before = cpu_ticks(pid)
    time.sleep(seconds)
    return cpu_ticks(pid) - before


def cpu(runs):
    print(f"## CPU time over 5 s (ticks of 10 ms, every thread of the process), 1200x800, {runs} alternating runs;"
          f" the bare window draws the same quads capped at 60 a second (--fps 60)")
    menu, bathroom = drawlist("MainMenu", "menu"), drawlist("bathroom_scene", "bathroom")
    room = [{"cmd": "step", "frames": 200}] + screens.sorted_room("bathroom_scene", "BathroomButton")[4:] + [{"cmd": "click", "name": "wiper"},
                                                                          {"cmd": "step", "frames": 130}, {"cmd": "click", "name": "ON"}]
    cases = [("idle main menu", [], [{"probe": "wait", "until": "shown"}, {"probe": "mark", "text": "measure"},
                                      {"probe": "wait", "frames": 900}, {"probe": "quit"}], menu),
             ("bathroom, the robot working", ["--scene", "bathroom_scene"],
              [{"probe": "wait", "until": "shown"}] + room + [{"probe": "wait", "until": "shown"}, {"probe": "mark", "text": "measure"},
                                                          {"probe": "wait", "frames": 900}, {"probe": "quit"}], bathroom)]
    for name, args, script, quads in cases:
        g, b = [], []
        for _ in range(runs):
            r = game(args, env={"ROBOTIDY_LONG_FRAMES": "1000"}, script=script)
            g.append(sample_cpu(r, r"^mark at .*: measure"))
            r.stop()
            r = bare(["quads", quads, "--frames", "900", "--skip", "0", "--no-msaa", "--fps", "60"])
            g_line = r.wait_line(r"^start-up:")
            b.append(sample_cpu(r, r"") if g_line else float("nan"))
            r.stop()
        print(f"- {name}: game {spread(g, 'ticks')}, bare {spread(b, 'ticks')}; game / bare {med(g) / med(b):.2f}")


def automation(visits):
    print(f"## an automation run that plays the bathroom {visits} times and never asks for events or log lines: resident set")
    script = screens.sorted_room("bathroom_scene", "BathroomButton")
    for tool, frames in screens.JOBS:
        script += screens.job(tool, frames)
    script += [{"cmd": "step", "frames": 400}]
    data = tempfile.mkdtemp(prefix="data-", dir=WORK)
    p = subprocess.Popen(["dotnet", game_dll, "--automation", "--content", CONTENT, "--data-dir", data, "--ads", "off"], cwd=ROOT,
                         stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    p.stdin.write(json.dumps({"cmd": "step", "frames": 5}) + "\n" + json.dumps({"cmd": "click", "name": "PlayButton"}) + "\n"
                  + json.dumps({"cmd": "step", "frames": 300}) + "\n")
    p.stdin.flush()
    for _ in range(3):
        p.stdout.readline()
    rss = []
    for n in range(1, visits + 1):
        for line in script:
            p.stdin.write(json.dumps(line) + "\n")
        p.stdin.flush()
        for _ in script:
            p.stdout.readline()
        with open(f"/proc/{p.pid}/status") as f:
            rss.append(int(re.search(r"VmRSS:\s+(\d+)", f.read()).group(1)) / 1024)
        if n in (1, 5, 10) or n % 10 == 0:
            print(f"- after visit {n}: resident {rss[-1]:.0f} MB")
    answer = None
    for cmd in ("events", "log"):
        p.stdin.write(json.dumps({"cmd": cmd}) + "\n")
        p.stdin.flush()
        answer = json.loads(p.stdout.readline())
        print(f"- then {cmd}: {len(answer.get('events', answer.get('lines', [])))} kept, dropped {answer.get('dropped', 0)}")
    p.stdin.close()
    p.wait()
    print(f"- growth from visit 5 to visit {visits}: {rss[-1] - rss[min(4, len(rss) - 1)]:+.0f} MB")


def main():
    global game_dll
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("case", choices=["frames", "scene-change", "first-frame", "entry", "resize", "memory", "cpu", "automation", "all"])
    parser.add_argument("--runs", type=int, default=0, help="runs per figure")
    parser.add_argument("--visits", type=int, default=30, help="bathroom visits of the automation case")
    parser.add_argument("--game", help="another build's RoboTidy.dll to measure")
    parser.add_argument("--no-build", action="store_true")
    args = parser.parse_args()
    os.makedirs(WORK, exist_ok=True)
    if args.game:
        game_dll = os.path.abspath(args.game)
    if not args.no_build:
        build()
    cases = {"frames": lambda: frames(args.runs or 3), "scene-change": lambda: scene_change(args.runs or 3),
             "first-frame": lambda: first_frame(args.runs or 7), "entry": lambda: entry(args.runs or 3),
             "resize": lambda: resize(args.runs or 3), "memory": lambda: memory(args.runs or 3),
             "cpu": lambda: cpu(args.runs or 3), "automation": lambda: automation(args.visits)}
    for name, case in cases.items():
        if args.case in (name, "all"):
            case()


if __name__ == "__main__":
    main()
