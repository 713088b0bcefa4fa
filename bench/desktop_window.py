"""The "Desktop window" figures of bench/README.md: the game's real window under Xvfb with software GL, and the
bare Raylib-cs window (bench/RoboTidy.BareWindow) drawing the same quads. Run from the repository root:

    python3 bench/desktop_window.py startup [--runs 5]   # process start to the first presented frame
    python3 bench/desktop_window.py frames [--runs 3]    # p50/p99 frame times, game and bare, with and without MSAA
    python3 bench/desktop_window.py revisit              # a scene seen before loads without rasterising again
    python3 bench/desktop_window.py r2r [--runs 5]       # start-up of a ReadyToRun build (published in /tmp)
    python3 bench/desktop_window.py all

It builds both programs in Release first. Every figure is the median of the runs, with the range; each run's raw
line is printed too. The game's figures come from its measurement hooks (src/RoboTidy.Desktop/Window/WindowProbe.cs):
ROBOTIDY_FIRST_FRAME=exit, ROBOTIDY_FRAME_STATS=N, ROBOTIDY_MSAA=0.
"""
import argparse
import json
import os
import re
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
GAME = os.path.join(ROOT, "src", "RoboTidy.Desktop", "bin", "Release", "net10.0", "RoboTidy.dll")
BARE = os.path.join(ROOT, "bench", "RoboTidy.BareWindow", "bin", "Release", "net10.0", "RoboTidy.BareWindow.dll")
BENCH = os.path.join(ROOT, "bench", "RoboTidy.Bench", "bin", "Release", "net10.0", "RoboTidy.Bench.dll")
XVFB = ["xvfb-run", "-a", "-s", "-screen 0 1600x1100x24"]
WORK = os.path.join(tempfile.gettempdir(), "robotidy-bare")


def build():
    for project in ("src/RoboTidy.Desktop", "bench/RoboTidy.BareWindow", "bench/RoboTidy.Bench"):
        subprocess.run(["dotnet", "build", "-c", "Release", "--nologo", "-v", "q", project], cwd=ROOT, check=True,
                       stdout=subprocess.DEVNULL)


def under_xvfb(cmd, env=None):
    """Runs cmd under its own Xvfb; returns (stderr, wall ms of cmd alone, timed inside the X session)."""
    inner = 's=$(date +%s%N); "$@" 2>&1 >/dev/null; e=$(date +%s%N); echo "wall $(( (e - s) / 1000000 )) ms"'
    out = subprocess.run(XVFB + ["bash", "-c", inner, "run"] + cmd, cwd=ROOT, env={**os.environ, **(env or {})},
                         check=True, capture_output=True, text=True).stdout
    wall = int(re.search(r"^wall (\d+) ms", out, re.M).group(1))
    return out, wall


def marks(text):
    line = re.search(r"^start-up: (.*) after process start", text, re.M).group(1)
    return {k: int(v) for k, v in re.findall(r"([a-z][a-z ]*?) (\d+) ms", line)}


def frame_stats(text):
    return {m.group(1): (float(m.group(2)), float(m.group(3)), float(m.group(4)))
            for m in re.finditer(r"^  (\S.*?)\s+([\d.]+) /\s+([\d.]+) /\s+([\d.]+)$", text, re.M)}


def summary(values):
    values = sorted(values)
    return f"{statistics.median(values):.0f} ({values[0]:.0f}-{values[-1]:.0f})"


def startup(runs):
    print(f"## start-up: process start to the first presented frame, median (range) of {runs} runs, ms")
    data = os.path.join(WORK, "data")
    cases = [
        ("game, main menu", ["dotnet", GAME, "--data-dir", data, "--mute", "--verbose"], {"ROBOTIDY_FIRST_FRAME": "exit"}),
        ("game, main menu, ROBOTIDY_MSAA=0", ["dotnet", GAME, "--data-dir", data, "--mute", "--verbose"],
         {"ROBOTIDY_FIRST_FRAME": "exit", "ROBOTIDY_MSAA": "0"}),
        ("game, bathroom_scene", ["dotnet", GAME, "--data-dir", data, "--mute", "--verbose", "--scene", "bathroom_scene"],
         {"ROBOTIDY_FIRST_FRAME": "exit"}),
        ("bare window, empty", ["dotnet", BARE, "open"], {}),
        ("bare window, empty, no MSAA", ["dotnet", BARE, "open", "--no-msaa"], {}),
    ]
    for name, cmd, env in cases:
        seen, walls, arts = {}, [], []
        for _ in range(runs):
            out, wall = under_xvfb(cmd, env)
            print("   ", " | ".join(l for l in out.splitlines() if l.startswith(("start-up", "art for", "wall"))))
            for k, v in marks(out).items():
                seen.setdefault(k, []).append(v)
            walls.append(wall)
            art = re.search(r"^art for \S+: \d+ sprites? rasterised in (\d+) ms", out, re.M)
            if art:
                arts.append(int(art.group(1)))
        print(f"- {name}: " + ", ".join(f"{k} {summary(v)}" for k, v in seen.items())
              + f"; whole process (wall) {summary(walls)}" + (f"; art of the first scene {summary(arts)}" if arts else ""))


def frames(runs, count):
    print(f"## frames: {count} presented frames after 60, ms p50 / p99 (median of {runs} runs)")
    os.makedirs(WORK, exist_ok=True)
    lists = {"MainMenu": os.path.join(WORK, "menu.tsv"), "bathroom_scene": os.path.join(WORK, "bathroom.tsv")}
    for scene, path in lists.items():
        out = subprocess.run(["dotnet", BENCH, "drawlist", scene, "300", path], cwd=ROOT, check=True,
                             capture_output=True, text=True).stdout
        print("   ", out.strip())
    data = os.path.join(WORK, "data")
    results = {}
    for scene, path in lists.items():
        for msaa in (True, False):
            game = ["dotnet", GAME, "--data-dir", data, "--mute", "--verbose"] + ([] if scene == "MainMenu" else ["--scene", scene])
            env = {"ROBOTIDY_FRAME_STATS": str(count), **({} if msaa else {"ROBOTIDY_MSAA": "0"})}
            bare = ["dotnet", BARE, "quads", path, "--frames", str(count)] + ([] if msaa else ["--no-msaa"])
            for who, cmd, e in (("game", game, env), ("bare", bare, {})):
                rows = []
                for _ in range(runs):
                    out, _ = under_xvfb(cmd, e)
                    stats = frame_stats(out)
                    rows.append(stats)
                    print(f"    {scene} {who} msaa={'on' if msaa else 'off'}: " + "; ".join(
                        f"{k} {v[0]:.2f}/{v[1]:.2f}/{v[2]:.2f}" for k, v in stats.items()))
                results[(scene, msaa, who)] = {k: (statistics.median(r[k][0] for r in rows),
                                                   statistics.median(r[k][1] for r in rows)) for k in rows[0]}
    print("| scene | MSAA | game frame work p50 / p99 | bare p50 / p99 | game draw calls p50 | game EndDrawing p50 | ratio game/bare p50 / p99 |")
    print("|---|---|---:|---:|---:|---:|---:|")
    for scene in lists:
        for msaa in (True, False):
            g, b = results[(scene, msaa, "game")], results[(scene, msaa, "bare")]
            gw, bw = g["frame work"], b["frame work"]
            print(f"| {scene} | {'4x' if msaa else 'off'} | {gw[0]:.1f} / {gw[1]:.1f} | {bw[0]:.1f} / {bw[1]:.1f} | "
                  f"{g['draw calls'][0]:.1f} | {g['EndDrawing'][0]:.1f} | {gw[0] / bw[0]:.2f} / {gw[1] / bw[1]:.2f} |")


def click(x, y):
    """A left click at a point of the 1200x800 window, held for a tenth of a second (one poll must see it down)."""
    subprocess.run(["xdotool", "search", "--name", "^RoboTidy$", "mousemove", "--window", "%1", str(x), str(y),
                    "mousedown", "1", "sleep", "0.1", "mouseup", "1"], check=True)


def art_lines(game, want, on_line):
    """Prints the game's "art for" lines as they come, with the time since start; on_line may click."""
    start = time.monotonic()
    seen = 0
    try:
        for line in game.stderr:
            if line.startswith("art for"):
                seen += 1
                print(f"    {time.monotonic() - start:5.1f} s  {line.rstrip()}", flush=True)
                on_line(line)
                if seen == want:
                    break
    finally:
        game.terminate()
        game.wait(timeout=10)


def revisit():
    """First the way a player goes: the main menu, Play, the bathroom card (each scene's art as it first appears).
    Then a scene seen again: the bathroom played headless (--script) to just before its end, so the window shows
    the bathroom, then the room selection it returns to; a click on the bathroom card brings the bathroom back."""
    if not os.environ.get("DISPLAY"):
        subprocess.run(XVFB + [sys.executable, os.path.abspath(__file__), "revisit"], cwd=ROOT, check=True)
        return

    print("## the way a player goes: main menu, Play, bathroom card")
    game = subprocess.Popen(["dotnet", GAME, "--data-dir", tempfile.mkdtemp(), "--mute", "--verbose"], cwd=ROOT,
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)

    def forward(line):
        time.sleep(1.5)
        if line.startswith("art for MainMenu"):
            click(333, 393)  # Play
        elif line.startswith("art for Selection_scene"):
            click(204, 373)  # the bathroom card

    art_lines(game, 3, forward)

    print("## a scene seen again: the bathroom, the room selection after it, the bathroom again")
    sys.path.insert(0, os.path.join(ROOT, "tools", "screens"))
    import make_screens as screens  # the README screenshots' room script: the same moves, through automation

    script = screens.sorted_room("bathroom_scene", "BathroomButton")
    for tool, n in screens.JOBS:
        script += screens.job(tool, n)
    with tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False) as f:
        f.write("\n".join(json.dumps(line) for line in script) + "\n")
    data = tempfile.mkdtemp()
    game = subprocess.Popen(["dotnet", GAME, "--scene", "Selection_scene", "--script", f.name, "--data-dir", data, "--mute", "--verbose"],
                            cwd=ROOT, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)

    def back(line):
        if line.startswith("art for Selection_scene"):
            time.sleep(1.0)
            click(204, 373)  # the bathroom card

    art_lines(game, 3, back)


def r2r(runs):
    """The start-up of the same program compiled ahead of time (ReadyToRun). Published from a copy of the sources
    in /tmp: a publish for a runtime identifier restores the project again, which must not disturb the work tree."""
    print(f"## start-up of a ReadyToRun build, median (range) of {runs} runs, ms")
    copy = os.path.join(tempfile.gettempdir(), "robotidy-r2r")
    subprocess.run(["rm", "-rf", copy], check=True)
    os.makedirs(copy)
    subprocess.run(f"tar --exclude=bin --exclude=obj -cf - src content Directory.Build.props Directory.Packages.props"
                   f" | tar -xf - -C {copy}", shell=True, cwd=ROOT, check=True)
    out = os.path.join(copy, "out")
    subprocess.run(["dotnet", "publish", os.path.join(copy, "src", "RoboTidy.Desktop"), "-c", "Release", "-r", "linux-x64",
                    "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", out, "--nologo", "-v", "q"],
                   check=True, stdout=subprocess.DEVNULL)
    cmd = ["dotnet", os.path.join(out, "RoboTidy.dll"), "--content", os.path.join(copy, "content"),
           "--data-dir", os.path.join(WORK, "data"), "--mute", "--verbose"]
    for name, env in (("ReadyToRun, main menu", {"ROBOTIDY_FIRST_FRAME": "exit"}),
                      ("ReadyToRun, main menu, ROBOTIDY_MSAA=0", {"ROBOTIDY_FIRST_FRAME": "exit", "ROBOTIDY_MSAA": "0"})):
        seen, walls, arts = {}, [], []
        for _ in range(runs):
            text, wall = under_xvfb(cmd, env)
            print("   ", " | ".join(l for l in text.splitlines() if l.startswith(("start-up", "art for", "wall"))))
            for k, v in marks(text).items():
                seen.setdefault(k, []).append(v)
            walls.append(wall)
            arts += [int(a) for a in re.findall(r"^art for \S+: \d+ sprites? rasterised in (\d+) ms", text, re.M)]
        print(f"- {name}: " + ", ".join(f"{k} {summary(v)}" for k, v in seen.items())
              + f"; whole process (wall) {summary(walls)}" + (f"; art of the first scene {summary(arts)}" if arts else ""))


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("what", choices=["startup", "frames", "revisit", "r2r", "all"])
    parser.add_argument("--runs", type=int, default=0, help="runs per figure (startup 5, frames 3)")
    parser.add_argument("--frames", type=int, default=600, help="frames timed per run (600)")
    parser.add_argument("--no-build", action="store_true")
    args = parser.parse_args()
    if not args.no_build and not os.environ.get("ROBOTIDY_BENCH_BUILT"):
        build()
        os.environ["ROBOTIDY_BENCH_BUILT"] = "1"
    if args.what in ("startup", "all"):
        startup(args.runs or 5)
    if args.what in ("frames", "all"):
        frames(args.runs or 3, args.frames)
    if args.what in ("revisit", "all"):
        revisit()
    if args.what in ("r2r", "all"):
        r2r(args.runs or 5)


if __name__ == "__main__":
    main()
