"""Builds the release archives of the game, one per platform, each self-contained (no .NET needed to play), and the
Debian package:

    python3 tools/package/make_packages.py                       # every platform below, and the .deb
    python3 tools/package/make_packages.py --rid linux-x64       # just one (a Linux one makes its .deb too)

Writes to artifacts/packages/ (or --out):
- RoboTidy-VERSION-linux-x64.tar.gz and -linux-arm64.tar.gz: the launcher `robotidy`, README.txt,
  THIRD-PARTY-NOTICES.txt, `content/`, and `lib/` with the program, its libraries, the desktop entry, the
  AppStream metainfo and the icon theme's icons (16 to 512 px and the SVG); `install-desktop-entry.sh` puts the
  game in the user's menu. And robotidy_VERSION-1_amd64.deb / _arm64.deb (tools/package/debian.py).
- RoboTidy-VERSION-win-x64.zip and -win-arm64.zip: RoboTidy.exe with the game's icon, manifest and version fields.
- RoboTidy-VERSION-osx-x64.tar.gz and -osx-arm64.tar.gz: RoboTidy.app (Info.plist, the icon as .icns, the content in
  Contents/Resources, the program signed ad hoc with its resources sealed, tools/package/macho.py).
Every archive has one folder, RoboTidy-VERSION, with README.txt and THIRD-PARTY-NOTICES.txt in it.

VERSION is the Version of src/RoboTidy.Desktop/RoboTidy.Desktop.csproj, the one the game reports. The publish
settings (trimming, ReadyToRun, no symbols) live in the Package publish profile of that project. The native
libraries of the Linux archives are stripped of their symbol tables (the ones that ship with them: the .NET
runtime's come stripped); the macOS and Windows ones are left as they come, since their signatures cover them.
Prints each archive's size unpacked and packed.
"""
import argparse
import os
import plistlib
import shutil
import stat
import subprocess
import sys
import tarfile
import time
import zipfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
PROJECT = os.path.join(ROOT, "src", "RoboTidy.Desktop")
HERE = os.path.join(ROOT, "tools", "package")
sys.path.insert(0, HERE)
import debian  # noqa: E402
import elf  # noqa: E402
import macho  # noqa: E402
import notices  # noqa: E402

RIDS = ["linux-x64", "linux-arm64", "win-x64", "win-arm64", "osx-x64", "osx-arm64"]
APP_ID = "org.robotidy.RoboTidy"
THEME_SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512]
COPYRIGHT = "Copyright © 2026-2027 The RoboTidy developers"


def run(cmd, **kw):
    print("+", " ".join(cmd), flush=True)
    return subprocess.run(cmd, check=True, **kw)


def version():
    out = subprocess.run(["dotnet", "msbuild", PROJECT, "-getProperty:Version"], check=True, capture_output=True, text=True)
    return out.stdout.strip()


def source_date():
    """One fixed time for every file of the archives, so the same sources give the same archive."""
    if os.environ.get("SOURCE_DATE_EPOCH"):
        return int(os.environ["SOURCE_DATE_EPOCH"])
    try:
        out = subprocess.run(["git", "-C", ROOT, "log", "-1", "--format=%ct"], check=True, capture_output=True, text=True)
        return int(out.stdout.strip())
    except (subprocess.CalledProcessError, FileNotFoundError, ValueError):
        return 0


def publish(rid, folder, icons):
    extra = [f"-p:GameIconFile={os.path.join(icons, 'robotidy.ico')}"] if rid.startswith("win") else []
    run(["dotnet", "publish", PROJECT, "-r", rid, "-p:PublishProfile=Package", "-o", folder, "-nologo", "-v:q", *extra])


def draw_icons(work):
    """The icon as PNGs (every size), robotidy.ico and robotidy.icns, drawn once from the content's SVG."""
    icons = os.path.join(work, "icons")
    run(["dotnet", "run", "-c", "Release", "--project", os.path.join(HERE, "icons"), "--", icons], stdout=subprocess.DEVNULL)
    return icons


def copy_tree(src, dst):
    shutil.copytree(src, dst, dirs_exist_ok=True)


def move_published(pub, dst, leave=("content",)):
    os.makedirs(dst, exist_ok=True)
    for name in sorted(os.listdir(pub)):
        if name not in leave:
            shutil.move(os.path.join(pub, name), os.path.join(dst, name))


def add_common(pub, top, ver):
    shutil.copyfile(os.path.join(HERE, "README.txt"), os.path.join(top, "README.txt"))
    return notices.write(pub, os.path.join(top, "THIRD-PARTY-NOTICES.txt"), f"RoboTidy {ver}: third-party notices")


# ---- Linux ----

def strip_tool(rid):
    """A strip that knows the platform's machine code, or None."""
    names = ["strip"] if rid == "linux-x64" and os.uname().machine == "x86_64" else []
    names += {"linux-x64": ["x86_64-linux-gnu-strip"], "linux-arm64": ["aarch64-linux-gnu-strip"]}[rid] + ["llvm-strip"]
    if rid == "linux-arm64" and os.uname().machine == "aarch64":
        names.insert(0, "strip")
    return next((shutil.which(n) for n in names if shutil.which(n)), None)


def strip_native(folder, rid):
    """Strips the symbol tables off the shared libraries that come with them; returns the bytes saved."""
    tool = strip_tool(rid)
    if tool is None:
        print(f"note: no strip for {rid} (install binutils-aarch64-linux-gnu or llvm); its libraries ship unstripped", flush=True)
        return 0
    saved = 0
    for name in sorted(os.listdir(folder)):
        path = os.path.join(folder, name)
        if not name.endswith(".so") or not elf.has_symbol_table(path):
            continue
        before = os.path.getsize(path)
        # --strip-unneeded keeps the dynamic symbols the loader and dlsym look up, and drops the rest.
        run([tool, "--strip-unneeded", path])
        saved += before - os.path.getsize(path)
    return saved


def layout_linux(pub, top, rid, icons, ver, date):
    lib = os.path.join(top, "lib")
    move_published(pub, lib)
    shutil.move(os.path.join(pub, "content"), os.path.join(top, "content"))
    for name in ("robotidy", "install-desktop-entry.sh"):
        shutil.copyfile(os.path.join(HERE, "linux", name), os.path.join(top, name))
    shutil.copyfile(os.path.join(HERE, "linux", f"{APP_ID}.desktop"), os.path.join(lib, f"{APP_ID}.desktop"))
    with open(os.path.join(HERE, "linux", f"{APP_ID}.metainfo.xml"), encoding="utf-8") as f:
        metainfo = f.read().replace('version="VERSION"', f'version="{ver}"').replace('date="DATE"', f'date="{date}"')
    with open(os.path.join(lib, f"{APP_ID}.metainfo.xml"), "w", encoding="utf-8") as f:
        f.write(metainfo)
    theme = os.path.join(lib, "icons", "hicolor")
    for size in THEME_SIZES:
        os.makedirs(os.path.join(theme, f"{size}x{size}", "apps"), exist_ok=True)
        shutil.copyfile(os.path.join(icons, "png", f"robotidy-{size}.png"), os.path.join(theme, f"{size}x{size}", "apps", "robotidy.png"))
    os.makedirs(os.path.join(theme, "scalable", "apps"), exist_ok=True)
    shutil.copyfile(os.path.join(top, "content", "art", "icon", "robotidy.svg"), os.path.join(theme, "scalable", "apps", "robotidy.svg"))
    return strip_native(lib, rid)


# ---- Windows ----

def layout_windows(pub, top):
    move_published(pub, top, leave=())


# ---- macOS ----

def info_plist(ver, minimum):
    return {
        "CFBundleDevelopmentRegion": "en",
        "CFBundleDisplayName": "RoboTidy",
        "CFBundleExecutable": "RoboTidy",
        "CFBundleIconFile": "robotidy.icns",
        "CFBundleIdentifier": APP_ID,
        "CFBundleInfoDictionaryVersion": "6.0",
        "CFBundleName": "RoboTidy",
        "CFBundlePackageType": "APPL",
        "CFBundleShortVersionString": ver,
        "CFBundleVersion": ver,
        "CFBundleSupportedPlatforms": ["MacOSX"],
        "LSApplicationCategoryType": "public.app-category.casual-games",
        "LSMinimumSystemVersion": minimum,
        "NSHighResolutionCapable": True,
        "NSHumanReadableCopyright": COPYRIGHT,
    }


def minimum_macos(folder):
    """The newest of the lowest macOS versions the program and its libraries were built for."""
    lowest = 0
    for name in os.listdir(folder):
        path = os.path.join(folder, name)
        if macho.is_macho(path):
            lowest = max([lowest] + [s.min_macos or 0 for s in macho.slices(path)])
    return macho.version_text(lowest)


def layout_macos(pub, top, icons, ver):
    contents = os.path.join(top, "RoboTidy.app", "Contents")
    programs = os.path.join(contents, "MacOS")
    resources = os.path.join(contents, "Resources")
    move_published(pub, programs)
    os.makedirs(resources)
    shutil.move(os.path.join(pub, "content"), os.path.join(resources, "content"))
    shutil.copyfile(os.path.join(icons, "robotidy.icns"), os.path.join(resources, "robotidy.icns"))
    shutil.copyfile(os.path.join(top, "THIRD-PARTY-NOTICES.txt"), os.path.join(resources, "THIRD-PARTY-NOTICES.txt"))
    minimum = minimum_macos(programs)
    with open(os.path.join(contents, "Info.plist"), "wb") as f:
        plistlib.dump(info_plist(ver, minimum), f, fmt=plistlib.FMT_XML)
    with open(os.path.join(contents, "PkgInfo"), "w") as f:
        f.write("APPL????")
    macho.sign_bundle(os.path.join(top, "RoboTidy.app"), APP_ID)
    problems = macho.check_bundle(os.path.join(top, "RoboTidy.app"))
    if problems:
        raise SystemExit(f"make_packages: the app's signature is not valid: {'; '.join(problems)}")


# ---- Archives ----

EXECUTABLES = ("RoboTidy", "robotidy", "install-desktop-entry.sh", "lib/RoboTidy", "RoboTidy.app/Contents/MacOS/RoboTidy")


def is_executable(rel):
    return rel in EXECUTABLES


def files_of(folder):
    for dirpath, dirnames, filenames in os.walk(folder):
        dirnames.sort()
        for name in sorted(filenames):
            full = os.path.join(dirpath, name)
            yield full, os.path.relpath(full, folder).replace(os.sep, "/")


def make_tar(folder, top, path, mtime):
    def entry(info):
        info.uid = info.gid = 0
        info.uname = info.gname = ""
        info.mtime = mtime
        rel = info.name.split("/", 1)[1] if "/" in info.name else ""
        info.mode = 0o755 if info.isdir() or is_executable(rel) else 0o644
        return info

    with tarfile.open(path, "w:gz", compresslevel=9, format=tarfile.PAX_FORMAT) as tar:
        tar.add(folder, arcname=top, recursive=False, filter=entry)
        for dirpath, dirnames, filenames in os.walk(folder):
            dirnames.sort()
            for name in sorted(dirnames) + sorted(filenames):
                full = os.path.join(dirpath, name)
                tar.add(full, arcname=top + "/" + os.path.relpath(full, folder).replace(os.sep, "/"), recursive=False, filter=entry)


def make_zip(folder, top, path, mtime):
    stamp = time.gmtime(max(mtime, 315532800))[:6]  # zip times start in 1980
    with zipfile.ZipFile(path, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for full, rel in files_of(folder):
            info = zipfile.ZipInfo(top + "/" + rel, stamp)
            info.compress_type = zipfile.ZIP_DEFLATED
            info.external_attr = ((0o755 if is_executable(rel) else 0o644) | stat.S_IFREG) << 16
            with open(full, "rb") as f:
                z.writestr(info, f.read())


def unpacked_bytes(folder):
    return sum(os.path.getsize(full) for full, _ in files_of(folder))


def main():
    parser = argparse.ArgumentParser(description="Builds the game's release archives and its Debian package.")
    parser.add_argument("--rid", action="append", choices=RIDS, help="a platform to build (default: all)")
    parser.add_argument("--out", default=os.path.join(ROOT, "artifacts", "packages"), help="where the archives go")
    parser.add_argument("--no-deb", action="store_true", help="leave out the Debian package of a Linux archive")
    args = parser.parse_args()

    ver = version()
    mtime = source_date()
    date = time.strftime("%Y-%m-%d", time.gmtime(mtime))
    out = os.path.abspath(args.out)
    work = os.path.join(out, "work")
    shutil.rmtree(work, ignore_errors=True)
    os.makedirs(work)
    icons = draw_icons(work)
    rows = []
    for rid in args.rid or RIDS:
        top_name = f"RoboTidy-{ver}"
        pub = os.path.join(work, rid, "publish")
        top = os.path.join(work, rid, top_name)
        publish(rid, pub, icons)
        os.makedirs(top)
        add_common(pub, top, ver)
        note = ""
        if rid.startswith("linux"):
            saved = layout_linux(pub, top, rid, icons, ver, date)
            note = f"{saved / 1e6:.1f} MB of symbols stripped"
        elif rid.startswith("win"):
            layout_windows(pub, top)
        else:
            layout_macos(pub, top, icons, ver)
        archive = os.path.join(out, f"RoboTidy-{ver}-{rid}" + (".zip" if rid.startswith("win") else ".tar.gz"))
        (make_zip if archive.endswith(".zip") else make_tar)(top, top_name, archive, mtime)
        rows.append((os.path.basename(archive), unpacked_bytes(top), os.path.getsize(archive), note))
        if rid.startswith("linux") and not args.no_deb:
            deb = debian.build(top, rid, ver, mtime, out, os.path.join(work, rid, "deb"))
            rows.append((os.path.basename(deb), debian.installed_bytes(os.path.join(work, rid, "deb")), os.path.getsize(deb), "installed size"))

    print()
    print("| package | unpacked | packed | |")
    print("|---|---|---|---|")
    for name, unpacked, packed, note in rows:
        print(f"| {name} | {unpacked / 1e6:.1f} MB | {packed / 1e6:.1f} MB | {note} |")
    return 0


if __name__ == "__main__":
    sys.exit(main())
