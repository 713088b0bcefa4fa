"""The Debian package of the game, made from an unpacked Linux archive with dpkg-deb, its files where Debian's
policy puts a game's:

    /usr/games/robotidy                          the launcher
    /usr/lib/games/robotidy/                     the program and its libraries (they depend on the machine)
    /usr/share/games/robotidy/content/           the content (the same on every machine); the program finds it
                                                 through the link /usr/lib/games/robotidy/content
    /usr/share/applications, /usr/share/icons/hicolor, /usr/share/metainfo, /usr/share/man/man6
    /usr/share/doc/robotidy/copyright            the game's copyright and every bundled component's licence
    /usr/share/doc/robotidy/changelog.Debian.gz

Its dependencies are what dpkg-shlibdeps finds the program's libraries linked against, and the libraries the
window library opens while it runs (OpenGL and EGL, the X11 and Wayland clients); sound through PulseAudio,
PipeWire or ALSA is recommended.
"""
import gzip
import hashlib
import os
import shutil
import subprocess
import time

HERE = os.path.dirname(os.path.abspath(__file__))
APP_ID = "org.robotidy.RoboTidy"
ARCH = {"linux-x64": "amd64", "linux-arm64": "arm64"}
MAINTAINER = "The RoboTidy developers <developers@robotidy.org>"
COPYRIGHT = "Copyright © 2026-2027 The RoboTidy developers"
# Opened with dlopen by SDL3 (the window, OpenGL, input) rather than linked, so dpkg-shlibdeps cannot see them.
OPENED = ["libgl1", "libegl1", "libx11-6", "libxext6", "libxcursor1", "libxi6", "libxfixes3", "libxrandr2", "libxss1",
          "libxkbcommon0", "libwayland-client0", "libwayland-egl1", "libwayland-cursor0"]
RECOMMENDS = "libpulse0 | libpipewire-0.3-0 | libasound2 | libasound2t64"
# What dpkg-shlibdeps finds for linux-x64 on Debian 12, for a platform whose libraries this machine lacks.
LINKED_FALLBACK = "libc6 (>= 2.34), libgcc-s1 (>= 3.0), libstdc++6 (>= 6)"
PROGRAM_DIR = "usr/lib/games/robotidy"
# The libraries the .NET runtime and SkiaSharp build into their own, as their projects ship them: the game uses
# those builds unchanged, so it cannot link Debian's copies instead. The runtime's zlib is in its compression
# library, or in the program itself when that is one file.
OVERRIDES = """# The .NET runtime carries its own zlib (in its compression library, which a single-file program holds), and
# SkiaSharp's graphics library its own FreeType and libjpeg-turbo, as their projects build them; the game ships
# those builds unchanged.
robotidy: embedded-library zlib [usr/lib/games/robotidy/{runtime_zlib}]
robotidy: embedded-library freetype [usr/lib/games/robotidy/libSkiaSharp.so]
robotidy: embedded-library libjpeg [usr/lib/games/robotidy/libSkiaSharp.so]
"""


def run(cmd, **kw):
    print("+", " ".join(cmd), flush=True)
    return subprocess.run(cmd, check=True, **kw)


def linked_depends(root, arch):
    """The shared-library dependencies of the package's ELF files, from dpkg-shlibdeps where it can tell."""
    host = subprocess.run(["dpkg", "--print-architecture"], capture_output=True, text=True).stdout.strip()
    if host != arch or not shutil.which("dpkg-shlibdeps"):
        print(f"note: dependencies of the {arch} package taken as on linux-x64 ({LINKED_FALLBACK})", flush=True)
        return LINKED_FALLBACK
    program = os.path.join(root, PROGRAM_DIR)
    elves = [os.path.join(program, n) for n in sorted(os.listdir(program))
             if n.endswith(".so") or n == "RoboTidy"]
    # dpkg-shlibdeps reads debian/control of the folder it runs in; the libraries of the program's own folder
    # are found there, not looked up in the system.
    scratch = os.path.join(os.path.dirname(root), "shlibdeps")
    os.makedirs(os.path.join(scratch, "debian"), exist_ok=True)
    with open(os.path.join(scratch, "debian", "control"), "w") as f:
        f.write("Source: robotidy\n\nPackage: robotidy\nArchitecture: any\n")
    out = run(["dpkg-shlibdeps", "-O", f"-l{program}", "--ignore-missing-info", *[f"-e{e}" for e in elves]],
              cwd=scratch, capture_output=True, text=True).stdout
    line = next(l for l in out.splitlines() if l.startswith("shlibs:Depends="))
    return line.split("=", 1)[1]


def write(path, text, mode=0o644):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    os.chmod(path, mode)


def gzip_file(path, text, mtime):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as raw, gzip.GzipFile(filename="", mode="wb", fileobj=raw, compresslevel=9, mtime=mtime) as z:
        z.write(text.encode("utf-8"))
    os.chmod(path, 0o644)


def refer_to_common_licences(text):
    """The notices with each full copy of the Apache License 2.0 replaced by a pointer to the one Debian keeps in
    /usr/share/common-licenses, as Debian's policy asks of a copyright file; the licence's short notices stay."""
    lines = text.split("\n")
    out, i = [], 0
    while i < len(lines):
        head = [l.strip() for l in lines[i:i + 16]]
        if head[0] == "Apache License" and "Version 2.0, January 2004" in head[:8] \
                and "TERMS AND CONDITIONS FOR USE, REPRODUCTION, AND DISTRIBUTION" in head:
            end = next((j for j in range(i, min(i + 400, len(lines))) if lines[j].strip() == "END OF TERMS AND CONDITIONS"), None)
            if end is not None:
                appendix = next((j for j in range(end, min(end + 40, len(lines))) if lines[j].strip().startswith("limitations under the License.")), None)
                if appendix is not None and any("APPENDIX: How to apply" in l for l in lines[end:appendix]):
                    end = appendix
                indent = lines[i][:len(lines[i]) - len(lines[i].lstrip())]
                out.append(f"{indent}The Apache License, Version 2.0: see /usr/share/common-licenses/Apache-2.0.")
                i = end + 1
                continue
        out.append(lines[i])
        i += 1
    return "\n".join(out)


def copyright_text(top):
    with open(os.path.join(top, "THIRD-PARTY-NOTICES.txt"), encoding="utf-8") as f:
        bundled = refer_to_common_licences(f.read())
    return (f"RoboTidy, a cosy house-cleaning game with a friendly robot.\n\n{COPYRIGHT}. All rights reserved.\n\n"
            "The game's program (RoboTidy, RoboTidy.*.dll) and its content (/usr/share/games/robotidy/content) are\n"
            "the RoboTidy developers' own. The package carries the third-party components below as well, each under\n"
            "its own licence, whose text follows in full.\n\n" + bundled)


def changelog(ver, mtime):
    stamp = time.strftime("%a, %d %b %Y %H:%M:%S +0000", time.gmtime(mtime))
    return (f"robotidy ({ver}-1) unstable; urgency=medium\n\n"
            f"  * RoboTidy {ver}, packaged from the Linux release archive.\n\n"
            f" -- {MAINTAINER}  {stamp}\n")


def build(top, rid, ver, mtime, out, root):
    """Builds robotidy_VERSION-1_ARCH.deb in out from the unpacked archive top; returns its path."""
    arch = ARCH[rid]
    shutil.rmtree(root, ignore_errors=True)
    program = os.path.join(root, PROGRAM_DIR)
    lib = os.path.join(top, "lib")
    shutil.copytree(lib, program, ignore=shutil.ignore_patterns("icons", f"{APP_ID}.*"))
    shutil.copytree(os.path.join(top, "content"), os.path.join(root, "usr/share/games/robotidy/content"))
    os.symlink("../../../share/games/robotidy/content", os.path.join(program, "content"))
    write(os.path.join(root, "usr/games/robotidy"),
          "#!/bin/sh\n# Starts RoboTidy, installed by its Debian package.\nexec /usr/lib/games/robotidy/RoboTidy \"$@\"\n", 0o755)
    shutil.copytree(os.path.join(lib, "icons"), os.path.join(root, "usr/share/icons"))
    os.makedirs(os.path.join(root, "usr/share/applications"))
    shutil.copyfile(os.path.join(lib, f"{APP_ID}.desktop"), os.path.join(root, "usr/share/applications", f"{APP_ID}.desktop"))
    os.makedirs(os.path.join(root, "usr/share/metainfo"))
    shutil.copyfile(os.path.join(lib, f"{APP_ID}.metainfo.xml"), os.path.join(root, "usr/share/metainfo", f"{APP_ID}.metainfo.xml"))
    doc = os.path.join(root, "usr/share/doc/robotidy")
    write(os.path.join(doc, "copyright"), copyright_text(top))
    gzip_file(os.path.join(doc, "changelog.Debian.gz"), changelog(ver, mtime), mtime)
    compression = "libSystem.IO.Compression.Native.so"
    write(os.path.join(root, "usr/share/lintian/overrides/robotidy"),
          OVERRIDES.format(runtime_zlib=compression if os.path.exists(os.path.join(program, compression)) else "RoboTidy"))
    with open(os.path.join(HERE, "linux", "robotidy.6"), encoding="utf-8") as f:
        page = f.read().replace("VERSION", ver).replace("DATE", time.strftime("%Y-%m-%d", time.gmtime(mtime)))
    gzip_file(os.path.join(root, "usr/share/man/man6/robotidy.6.gz"), page, mtime)

    for dirpath, dirnames, filenames in os.walk(root):
        os.chmod(dirpath, 0o755)
        for name in filenames:
            path = os.path.join(dirpath, name)
            if not os.path.islink(path):
                executable = path in (os.path.join(program, "RoboTidy"), os.path.join(root, "usr/games/robotidy"))
                os.chmod(path, 0o755 if executable else 0o644)

    sums = []
    for dirpath, dirnames, filenames in os.walk(root):
        dirnames.sort()
        for name in sorted(filenames):
            path = os.path.join(dirpath, name)
            if not os.path.islink(path):
                with open(path, "rb") as f:
                    sums.append(f"{hashlib.md5(f.read()).hexdigest()}  {os.path.relpath(path, root)}")
    depends = ", ".join([linked_depends(root, arch)] + OPENED)
    control = f"""Package: robotidy
Version: {ver}-1
Architecture: {arch}
Maintainer: {MAINTAINER}
Installed-Size: {installed_bytes(root) // 1024}
Depends: {depends}
Recommends: {RECOMMENDS}
Section: games
Priority: optional
Description: cosy house-cleaning game with a friendly robot
 A friendly little robot helps you restore four rooms of a house, the
 bathroom, the bedroom, the kitchen and the TV lounge, unlocked one after
 another. Drag the junk into the bins, put things back on their shelf, then
 pick the cleaning tools and watch the robot sweep, wipe, scrub and vacuum.
 .
 It plays with the mouse, the keyboard or a gamepad, in a Wayland or X11
 window, and carries its own .NET runtime.
"""
    write(os.path.join(root, "DEBIAN", "control"), control)
    write(os.path.join(root, "DEBIAN", "md5sums"), "\n".join(sums) + "\n")
    for dirpath, dirnames, filenames in os.walk(root):
        for name in dirnames + filenames:
            os.utime(os.path.join(dirpath, name), (mtime, mtime), follow_symlinks=False)
    deb = os.path.join(out, f"robotidy_{ver}-1_{arch}.deb")
    env = dict(os.environ, SOURCE_DATE_EPOCH=str(mtime))
    run(["dpkg-deb", "--root-owner-group", "-Zxz", "--build", root, deb], env=env, stdout=subprocess.DEVNULL)
    return deb


def installed_bytes(root):
    total = 0
    for dirpath, dirnames, filenames in os.walk(root):
        if os.path.relpath(dirpath, root).split(os.sep)[0] == "DEBIAN":
            continue
        total += sum(os.path.getsize(os.path.join(dirpath, n)) for n in filenames if not os.path.islink(os.path.join(dirpath, n)))
    return total
