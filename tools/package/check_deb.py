"""Checks the game's Debian package the way a player on Debian meets it:

    python3 tools/package/check_deb.py artifacts/packages/robotidy_0.1.0-1_amd64.deb

1. lintian finds no error in it (warnings are printed).
2. Its files are where Debian's policy for games puts them: the launcher in /usr/games, the program in
   /usr/lib/games/robotidy, the content in /usr/share/games/robotidy, the desktop entry, the icons (16 to 512 px),
   the AppStream metainfo, the copyright file and changelog.Debian.gz; no file holds a build path.
3. As root (as CI runs): `dpkg -i` installs it, `robotidy --version` from /usr/games reports the version, an
   automation session from /usr/games goes from the main menu to the room selection (with the SDK's folders
   hidden and an empty environment, as check_package.py runs the archive), the installed metainfo validates, and
   `dpkg -r` removes every file again. Not as root, step 3 is skipped with the reason.
Exits 0 when every check passes, 1 with the reason at the first one that fails.
"""
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
sys.path.insert(0, os.path.join(ROOT, "tools", "package"))
import check_archives  # noqa: E402
import check_package  # noqa: E402

CheckFailed = check_archives.CheckFailed
ok = check_archives.ok
APP_ID = check_archives.APP_ID
NEEDED = ["usr/games/robotidy", "usr/lib/games/robotidy/RoboTidy", "usr/lib/games/robotidy/libSDL3.so",
          "usr/share/games/robotidy/content/scenes/MainMenu.json", f"usr/share/applications/{APP_ID}.desktop",
          f"usr/share/metainfo/{APP_ID}.metainfo.xml", "usr/share/doc/robotidy/copyright",
          "usr/share/doc/robotidy/changelog.Debian.gz", "usr/share/man/man6/robotidy.6.gz"]


def sh(cmd, **kw):
    return subprocess.run(cmd, capture_output=True, text=True, **kw)


def check_lintian(deb):
    if not shutil.which("lintian"):
        raise CheckFailed("lintian is not installed (apt-get install lintian)")
    r = sh(["lintian", "--tag-display-limit", "0", deb])
    tags = [l for l in r.stdout.splitlines() if re.match(r"^[EWIPX]: ", l)]
    errors = [l for l in tags if l.startswith("E: ")]
    for l in tags:
        print(f"  lintian: {l}")
    if errors or r.returncode not in (0,):
        raise CheckFailed(f"lintian found {len(errors)} errors (code {r.returncode}): {r.stderr.strip()[-1000:]}")
    ok(f"lintian: no errors ({len(tags)} other tags, shown above)")


def check_files(deb, place):
    root = os.path.join(place, "root")
    r = sh(["dpkg-deb", "-x", deb, root])
    if r.returncode != 0:
        raise CheckFailed(f"dpkg-deb -x failed: {r.stderr}")
    missing = [n for n in NEEDED if not os.path.isfile(os.path.join(root, n))]
    if missing:
        raise CheckFailed(f"the package lacks {', '.join(missing)}")
    link = os.path.join(root, "usr/lib/games/robotidy/content")
    if os.readlink(link) != "../../../share/games/robotidy/content":
        raise CheckFailed(f"usr/lib/games/robotidy/content leads to {os.readlink(link)}")
    for size in check_archives.THEME_SIZES:
        path = os.path.join(root, f"usr/share/icons/hicolor/{size}x{size}/apps/robotidy.png")
        if not os.path.isfile(path) or check_archives.png_size(path) != (size, size):
            raise CheckFailed(f"no {size} px icon in usr/share/icons/hicolor")
    ok("the launcher in /usr/games, the program in /usr/lib/games/robotidy, the content in /usr/share/games/robotidy, "
       "the entry, the icons (16 to 512 px), the metainfo, copyright and changelog.Debian.gz")
    copyright_text = open(os.path.join(root, "usr/share/doc/robotidy/copyright"), encoding="utf-8").read()
    for needed in ("RoboTidy developers", "Microsoft.NETCore.App", "SkiaSharp", "HarfBuzz", "Sam Lantinga", "Svg.Skia"):
        if needed not in copyright_text:
            raise CheckFailed(f"the copyright file leaves out {needed}")
    ok("the copyright file names the game and every bundled component")
    check_archives.check_no_build_paths(root)


def installed_files():
    r = sh(["dpkg-query", "-L", "robotidy"])
    return [l for l in r.stdout.splitlines() if l.startswith("/")] if r.returncode == 0 else []


def check_install(deb, place):
    if os.geteuid() != 0 or not shutil.which("dpkg"):
        print("skipped: installing the package, which needs root (CI runs as root)")
        return
    if sh(["dpkg-query", "-W", "robotidy"]).returncode == 0:
        raise CheckFailed("a robotidy package is installed already; remove it first (dpkg -r robotidy)")
    r = sh(["dpkg", "-i", deb])
    try:
        if r.returncode != 0:
            raise CheckFailed(f"dpkg -i failed (code {r.returncode}): {r.stdout[-1500:]}{r.stderr[-1500:]}")
        version = sh(["dpkg-query", "-W", "-f", "${Version}", "robotidy"]).stdout.strip().rsplit("-", 1)[0]
        files = installed_files()
        ok(f"dpkg -i installed robotidy {version}: {len(files)} paths")
        home = os.path.join(place, "home")
        os.makedirs(home)
        iso = check_package.Isolation(home)
        print(f"note: {iso.describe()}", flush=True)
        r = check_package.run(iso.wrap(["/usr/games/robotidy", "--version"]))
        if r.returncode != 0 or r.stdout.strip() != f"RoboTidy {version}":
            raise CheckFailed(f"/usr/games/robotidy --version said {r.stdout.strip()!r} (code {r.returncode}): {r.stderr.strip()}")
        ok(f"/usr/games/robotidy --version: {r.stdout.strip()}")
        requests = [{"cmd": "step", "frames": 60}, {"cmd": "click", "name": "PlayButton"}, {"cmd": "step", "frames": 260}, {"cmd": "scene"}]
        answers = check_package.session(iso, "/usr/games/robotidy", requests, ["--data-dir", os.path.join(place, "data"), "--ads", "off"])
        if answers[-1]["scene"] != "Selection_scene":
            raise CheckFailed(f"Play led to {answers[-1]['scene']}")
        ok("/usr/games/robotidy --automation: the main menu's Play leads to the room selection, content read from /usr/share/games/robotidy")
        if shutil.which("appstreamcli"):
            r = sh(["appstreamcli", "validate", "--no-net", f"/usr/share/metainfo/{APP_ID}.metainfo.xml"])
            if r.returncode != 0:
                raise CheckFailed(f"the installed metainfo does not validate: {r.stdout}")
            ok("the installed metainfo validates")
    finally:
        removed = sh(["dpkg", "-r", "robotidy"])
    left = [f for f in files if os.path.isfile(f) or os.path.islink(f)] if r.returncode == 0 else []
    if removed.returncode != 0 or left or os.path.exists("/usr/lib/games/robotidy"):
        raise CheckFailed(f"dpkg -r robotidy (code {removed.returncode}) left {left[:5]}: {removed.stderr}")
    ok("dpkg -r removed every file of the package")


def main():
    if len(sys.argv) != 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    deb = os.path.abspath(sys.argv[1])
    place = tempfile.mkdtemp(prefix="robotidy-deb-")
    try:
        check_lintian(deb)
        check_files(deb, place)
        check_install(deb, place)
    except CheckFailed as e:
        print(f"check_deb: FAILED: {e}", file=sys.stderr)
        return 1
    finally:
        shutil.rmtree(place, ignore_errors=True)
    print("the Debian package checks passed")
    return 0


if __name__ == "__main__":
    sys.exit(main())
