"""Times the start of unpacked builds of the game, for the README's start-up figures:

    python3 tools/package/measure_startup.py --runs 7 archive=/tmp/a/RoboTidy-0.1.0/robotidy other=/tmp/b/RoboTidy

Each program is started RUNS times, the programs taken in turn (so that the machine's load falls on all alike),
under Xvfb with ROBOTIDY_FIRST_FRAME=exit and --mute: the game prints when its first frame was presented and
when the first complete one was (the main menu's art and text in), in ms from the process's start. A "first"
start has a fresh data folder; a "later" start reuses the folder of the one before it, with its start-up record.
Prints the median and the range of each, per program.
"""
import argparse
import re
import statistics
import subprocess
import tempfile

MARKS = {"presented": re.compile(r"first frame presented (\d+) ms"), "complete": re.compile(r"first complete frame presented (\d+) ms")}


def start(program, data):
    r = subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1600x1100x24", "env", "ROBOTIDY_FIRST_FRAME=exit", program, "--mute", "--data-dir", data],
                       capture_output=True, text=True, timeout=120, cwd="/")
    found = {k: m.search(r.stderr) for k, m in MARKS.items()}
    if not all(found.values()):
        raise SystemExit(f"{program}: no start-up line (code {r.returncode}): {r.stderr[-800:]}")
    return {k: int(m.group(1)) for k, m in found.items()}


def main():
    parser = argparse.ArgumentParser(description="Times the start of unpacked builds of the game.")
    parser.add_argument("--runs", type=int, default=7)
    parser.add_argument("programs", nargs="+", help="LABEL=PROGRAM")
    args = parser.parse_args()
    programs = [p.split("=", 1) for p in args.programs]
    times = {(label, kind): [] for label, _ in programs for kind in ("first", "later")}
    for _ in range(args.runs):
        for label, program in programs:
            data = tempfile.mkdtemp(prefix="robotidy-start-")
            times[(label, "first")].append(start(program, data))
            times[(label, "later")].append(start(program, data))
    print("| build | start | first frame presented | first complete frame |")
    print("|---|---|---|---|")
    for (label, kind), runs in times.items():
        cells = []
        for mark in ("presented", "complete"):
            values = [r[mark] for r in runs]
            cells.append(f"{statistics.median(values):.0f} ms ({min(values)}–{max(values)})")
        print(f"| {label} | {kind} | {cells[0]} | {cells[1]} |")


if __name__ == "__main__":
    main()
