"""Where the main thread's time goes before the game's first frame, by library and by SDL or OpenGL call: records the
game under Xvfb with `perf record --call-graph dwarf` (ROBOTIDY_FIRST_FRAME=exit, so it stops after the first frame) and
attributes every main-thread sample to the first SDL or OpenGL call on its stack (SDL_CreateWindow, glTexImage2D, ...), else
to its library (the .NET JIT, the runtime, llvmpipe's LLVM shader compiler, ...). Needs perf (Debian: linux-perf).
Run from the repository root after `dotnet build -c Release src/RoboTidy.Desktop`:

    python3 bench/first_frame_profile.py [--msaa 0] [--scene NAME]

The sampling slows the program down by about a fifth; the shares matter, not the absolute times.
"""
import argparse
import collections
import os
import re
import subprocess
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
GAME = os.path.join(ROOT, "src", "RoboTidy.Desktop", "bin", "Release", "net10.0", "RoboTidy.dll")
HZ = 2999
WINDOW_CALLS = ["SDL_CreateWindow", "SDL_GL_CreateContext", "SDL_GL_SwapWindow", "SDL_PollEvent", "glTexImage2D",
                "glTexSubImage2D", "glTexStorage2D", "glDrawElements", "glLinkProgram", "glCompileShader"]


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--msaa", default="1")
    parser.add_argument("--scene")
    args = parser.parse_args()
    work = tempfile.mkdtemp()
    data = os.path.join(work, "perf.data")
    env = {**os.environ, "ROBOTIDY_FIRST_FRAME": "exit", "ROBOTIDY_MSAA": args.msaa}
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1600x1100x24", "perf", "record", "-q", "-F", str(HZ),
           "--call-graph", "dwarf,16384", "-o", data, "dotnet", GAME, "--data-dir", os.path.join(work, "d"), "--mute", "--verbose"]
    if args.scene:
        cmd += ["--scene", args.scene]
    out = subprocess.run(cmd, env=env, capture_output=True, text=True).stderr
    print("\n".join(l for l in out.splitlines() if l.startswith(("start-up", "art for"))))
    script = subprocess.run(["perf", "script", "-i", data, "-F", "tid,time,ip,sym,dso"], capture_output=True,
                            text=True, errors="replace").stdout
    samples, cur = [], None
    for line in script.splitlines():
        if not line.strip():
            if cur:
                samples.append(cur)
            cur = None
            continue
        m = re.match(r"\s*(\d+)\s+([\d.]+):\s*$", line)
        if m:
            cur = (int(m.group(1)), float(m.group(2)), [])
            continue
        m = re.match(r"\s*[0-9a-f]+\s+(.*?)\s+\((.*)\)\s*$", line)
        if cur is not None and m:
            cur[2].append((m.group(1), m.group(2).split("/")[-1]))
    if cur:
        samples.append(cur)
    main_tid = samples[0][0]
    counts = collections.Counter()
    for tid, _, stack in samples:
        if tid != main_tid or not stack:
            continue
        names = [s for s, _ in stack]
        call = next((k for k in WINDOW_CALLS if any(n.startswith(k) for n in names)), None)
        leaf = stack[0][1]
        if call:
            counts[f"SDL/GL {call}"] += 1
        elif "clrjit" in leaf:
            counts[".NET JIT (libclrjit)"] += 1
        elif "coreclr" in leaf:
            counts[".NET runtime (libcoreclr)"] += 1
        elif "LLVM" in leaf:
            counts["llvmpipe shader compiler (libLLVM), caller not unwound"] += 1
        elif "memfd:doublemapper" in leaf or leaf.endswith(".dll"):
            counts[".NET code"] += 1
        else:
            counts[leaf] += 1
    total = sum(counts.values())
    print(f"main thread: {total} samples at {HZ} Hz = about {total * 1000 / HZ:.0f} ms of CPU")
    for what, n in counts.most_common(14):
        print(f"  {n * 1000 / HZ:6.0f} ms  {100 * n / total:4.1f} %  {what}")


if __name__ == "__main__":
    main()
