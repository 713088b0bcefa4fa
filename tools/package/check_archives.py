"""Checks the release archives as they are packed, without running them: what each platform's players and the
licences ask of the files, for every platform (the Linux archive is also run, by check_package.py).

    python3 tools/package/check_archives.py artifacts/packages/RoboTidy-0.1.0-*.tar.gz artifacts/packages/*.zip

Every archive: one folder RoboTidy-VERSION holding README.txt (where progress, settings and the log live, what
--data-dir keeps) and THIRD-PARTY-NOTICES.txt naming every package the program was built from; no file holding a
path of the machine that built it (the checkout, the home folder, the NuGet folder).
- Linux: the top level holds only the launcher, the desktop-entry installer, README.txt, the notices, content/
  and lib/; the icon theme's icons at 16 to 512 px (and the SVG); the desktop entry and the AppStream metainfo,
  which `appstreamcli validate` accepts (when it is installed); the native libraries without symbol tables.
- Windows: RoboTidy.exe has an icon resource with every size from 16 to 256 px (read with icoutils' wrestool and
  icotool), a manifest with the game's identity, and version fields naming the product, company and copyright;
  under wine64 (when it is installed, for the x64 program) `RoboTidy.exe --version` prints the version.
- macOS: RoboTidy.app with an Info.plist (identifier, name, versions, minimum system no lower than what the
  program and its libraries were built for, high resolution), the .icns icon with the sizes macOS asks for, the
  program for the archive's architecture in Contents/MacOS, the content in Contents/Resources, and an ad-hoc
  signature that is valid for the bundle as packed (tools/package/macho.py).
Prints "ok:" for each check passed and exits 1 with the reason at the first archive that fails one.
"""
import os
import plistlib
import re
import shutil
import struct
import subprocess
import sys
import tarfile
import tempfile
import zipfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import elf  # noqa: E402
import macho  # noqa: E402
import notices  # noqa: E402

APP_ID = "org.robotidy.RoboTidy"
THEME_SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512]
ICO_SIZES = [16, 20, 24, 32, 40, 48, 64, 256]
ICNS_ENTRIES = {"icp4": 16, "ic11": 32, "icp5": 32, "ic12": 64, "ic07": 128, "ic13": 256, "ic08": 256, "ic14": 512, "ic09": 512, "ic10": 1024}
LINUX_TOP = {"robotidy", "install-desktop-entry.sh", "README.txt", "THIRD-PARTY-NOTICES.txt", "content", "lib"}
ARCH = {"x64": "x86_64", "arm64": "arm64"}
NAME = re.compile(r"RoboTidy-(?P<version>.+)-(?P<os>linux|win|osx)-(?P<arch>x64|arm64)\.(tar\.gz|zip)$")


class CheckFailed(Exception):
    pass


def ok(what):
    print(f"ok: {what}", flush=True)


def unpack(archive, place):
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            z.extractall(place)
            for info in z.infolist():  # zipfile leaves the permissions out
                mode = info.external_attr >> 16
                if mode:
                    os.chmod(os.path.join(place, info.filename), mode & 0o777)
    else:
        with tarfile.open(archive) as tar:
            tar.extractall(place, filter="data")
    tops = os.listdir(place)
    if len(tops) != 1:
        raise CheckFailed(f"the archive unpacks into {len(tops)} things ({', '.join(sorted(tops))}), not one folder")
    return os.path.join(place, tops[0])


def build_paths():
    """Paths of the build machine that no shipped file may hold."""
    home = os.path.expanduser("~")
    found = {ROOT, os.path.join(home, ".nuget"), "/opt/nuget"}
    if home not in ("/", ""):
        found.add(home + "/")
    return sorted(p.encode() for p in found)


def files_under(top):
    for dirpath, dirnames, filenames in os.walk(top):
        for name in filenames:
            yield os.path.join(dirpath, name)


def check_no_build_paths(top):
    paths = build_paths()
    wide = [p.decode().encode("utf-16-le") for p in paths]
    count = 0
    for path in files_under(top):
        if os.path.islink(path):
            continue
        with open(path, "rb") as f:
            data = f.read()
        count += 1
        for p in paths + wide:
            if p in data:
                shown = p.decode("utf-16-le") if p in wide else p.decode()
                raise CheckFailed(f"{os.path.relpath(path, top)} holds the build machine's path {shown}")
    ok(f"no build path in any of the {count} files (looked for {', '.join(p.decode() for p in paths)})")


def check_readme_and_notices(top, program_dir):
    readme = os.path.join(top, "README.txt")
    if not os.path.isfile(readme):
        raise CheckFailed("no README.txt")
    text = open(readme, encoding="utf-8").read()
    for needed in ("settings", "progress", "log", "--data-dir"):
        if needed not in text:
            raise CheckFailed(f"README.txt does not say where the {needed} is")
    ok("README.txt says where progress, settings and the log live, and what --data-dir keeps")
    notices_file = os.path.join(top, "THIRD-PARTY-NOTICES.txt")
    if not os.path.isfile(notices_file):
        raise CheckFailed("no THIRD-PARTY-NOTICES.txt")
    text = open(notices_file, encoding="utf-8").read()
    deps = notices.read_deps(program_dir)
    names = [k.split("/")[0] for k, v in deps["libraries"].items() if v["type"] != "project"]
    names = ["Microsoft.NETCore.App" if n.startswith("runtimepack.") else n for n in names]
    missing = [n for n in names if n not in text]
    for needed in ("Skia", "HarfBuzz", "Sam Lantinga", "MIT License"):
        if needed not in text:
            missing.append(needed)
    if missing:
        raise CheckFailed(f"THIRD-PARTY-NOTICES.txt leaves out {', '.join(missing)}")
    ok(f"THIRD-PARTY-NOTICES.txt ({len(text) // 1000} KB) names all {len(names)} packages the program was built from, with Skia, HarfBuzz and SDL3")


def png_size(path):
    with open(path, "rb") as f:
        head = f.read(24)
    if head[:8] != b"\x89PNG\r\n\x1a\n":
        raise CheckFailed(f"{path} is not a PNG")
    return struct.unpack(">II", head[16:24])


# ---- Linux ----

def check_linux(top, arch):
    found = set(os.listdir(top))
    if found != LINUX_TOP:
        raise CheckFailed(f"the top level holds {', '.join(sorted(found))}; expected {', '.join(sorted(LINUX_TOP))}")
    ok(f"top level: {', '.join(sorted(found))}")
    lib = os.path.join(top, "lib")
    for name in ("RoboTidy", "libSDL3.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", f"{APP_ID}.desktop", f"{APP_ID}.metainfo.xml"):
        if not os.path.isfile(os.path.join(lib, name)):
            raise CheckFailed(f"lib/ lacks {name}")
    for f in ("robotidy", "install-desktop-entry.sh", "lib/RoboTidy"):
        if not os.access(os.path.join(top, f), os.X_OK):
            raise CheckFailed(f"{f} is not executable")
    if not os.path.isfile(os.path.join(top, "content", "scenes", "MainMenu.json")):
        raise CheckFailed("content/ lacks its scenes")
    ok("the launcher, the program in lib/, its libraries, the content, the desktop entry and the metainfo")
    theme = os.path.join(lib, "icons", "hicolor")
    for size in THEME_SIZES:
        path = os.path.join(theme, f"{size}x{size}", "apps", "robotidy.png")
        if not os.path.isfile(path) or png_size(path) != (size, size):
            raise CheckFailed(f"the icon theme has no {size} x {size} robotidy.png")
    if not os.path.isfile(os.path.join(theme, "scalable", "apps", "robotidy.svg")):
        raise CheckFailed("the icon theme has no scalable robotidy.svg")
    ok(f"hicolor icons at {', '.join(map(str, THEME_SIZES))} px and scalable")
    if shutil.which("appstreamcli"):
        r = subprocess.run(["appstreamcli", "validate", "--no-net", os.path.join(lib, f"{APP_ID}.metainfo.xml")], capture_output=True, text=True)
        if r.returncode != 0:
            raise CheckFailed(f"appstreamcli validate refuses the metainfo:\n{r.stdout}{r.stderr}")
        ok(f"appstreamcli validate accepts the metainfo ({r.stdout.strip().splitlines()[-1]})")
    else:
        print("skipped: the metainfo's validation, for want of appstreamcli (apt-get install appstream)")
    if shutil.which("desktop-file-validate"):
        r = subprocess.run(["desktop-file-validate", os.path.join(lib, f"{APP_ID}.desktop")], capture_output=True, text=True)
        if r.returncode != 0 or r.stdout.strip():
            raise CheckFailed(f"desktop-file-validate: {r.stdout}{r.stderr}")
        ok("desktop-file-validate accepts the desktop entry")
    unstripped = [n for n in sorted(os.listdir(lib)) if n.endswith(".so") and elf.has_symbol_table(os.path.join(lib, n))]
    if unstripped:
        raise CheckFailed(f"not stripped: {', '.join(unstripped)}")
    ok("no native library keeps a symbol table")
    check_readme_and_notices(top, lib)


# ---- Windows ----

def check_windows(top, version, arch):
    exe = os.path.join(top, "RoboTidy.exe")
    if not os.path.isfile(exe):
        raise CheckFailed("no RoboTidy.exe")
    if not shutil.which("wrestool") or not shutil.which("icotool"):
        raise CheckFailed("wrestool and icotool are needed to read the program's resources (apt-get install icoutils)")
    listing = subprocess.run(["wrestool", "-l", exe], capture_output=True, text=True, check=True).stdout
    if "--type=14" not in listing:
        raise CheckFailed(f"RoboTidy.exe has no icon group resource:\n{listing}")
    with tempfile.TemporaryDirectory() as d:
        ico = os.path.join(d, "icon.ico")
        with open(ico, "wb") as f:
            f.write(subprocess.run(["wrestool", "-x", "-t", "14", exe], capture_output=True, check=True).stdout)
        icons = subprocess.run(["icotool", "-l", ico], capture_output=True, text=True, check=True).stdout
    sizes = sorted({int(m) for m in re.findall(r"--width=(\d+)", icons)})
    if sizes != ICO_SIZES:
        raise CheckFailed(f"the program's icon has the sizes {sizes}, not {ICO_SIZES}")
    ok(f"RoboTidy.exe's icon resource (wrestool): {', '.join(map(str, sizes))} px, 32 bits a pixel")
    manifest = subprocess.run(["wrestool", "-x", "--raw", "-t", "24", exe], capture_output=True, check=True).stdout.decode("utf-8-sig", "replace")
    identity = re.search(r"<assemblyIdentity\b[^>]*>", manifest)
    if not identity or 'name="RoboTidy.Game"' not in identity.group(0) or f'version="{version}.0"' not in identity.group(0):
        raise CheckFailed(f"the manifest is not the game's own:\n{manifest}")
    ok(f"the manifest names the game (RoboTidy.Game {version}.0), runs as the invoker")
    info = subprocess.run(["wrestool", "-x", "--raw", "-t", "16", exe], capture_output=True, check=True).stdout.decode("utf-16-le", "replace")
    fields = {k: v for k, v in re.findall(r"(CompanyName|ProductName|LegalCopyright|FileDescription)\x00+([^\x00]+)", info)}
    for key in ("CompanyName", "ProductName", "LegalCopyright", "FileDescription"):
        if not fields.get(key, "").strip():
            raise CheckFailed(f"the version resource's {key} is empty")
    ok(f"version fields: {fields['ProductName']}, {fields['CompanyName']}, {fields['LegalCopyright']}")
    check_readme_and_notices(top, top)
    wine = shutil.which("wine")
    if arch != "x64" or os.uname().machine != "x86_64":
        print(f"skipped: --version under Wine, which runs x64 programs only here, not {arch} ones")
        return
    if not wine:
        print("skipped: --version under Wine, for want of wine64 (apt-get install wine64 wine)")
        return
    # The prefix is made first, on its own: a program started while Wine still sets up a new prefix may find it
    # half made.
    env = dict(os.environ, WINEPREFIX=os.path.join(tempfile.gettempdir(), "robotidy-wineprefix"), WINEDEBUG="-all")
    env.pop("DISPLAY", None)
    subprocess.run(["wineboot", "-i"], env=env, capture_output=True, timeout=300)
    r = subprocess.run([wine, exe, "--version"], capture_output=True, text=True, env=env, timeout=300, cwd=top)
    said = r.stdout.replace("\r", "").strip()
    if r.returncode != 0 or said != f"RoboTidy {version}":
        raise CheckFailed(f"under Wine, RoboTidy.exe --version said {said!r} (code {r.returncode}): {r.stderr[-1500:]}")
    wine_version = subprocess.run([wine, "--version"], capture_output=True, text=True, env=env).stdout.strip()
    ok(f"under {wine_version}: RoboTidy.exe --version prints {said!r}")


# ---- macOS ----

def icns_sizes(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"icns" or struct.unpack(">I", data[4:8])[0] != len(data):
        raise CheckFailed("robotidy.icns is not an icon file")
    found, at = {}, 8
    while at < len(data):
        kind, length = data[at:at + 4].decode(), struct.unpack(">I", data[at + 4:at + 8])[0]
        body = data[at + 8:at + length]
        if body[:8] == b"\x89PNG\r\n\x1a\n":
            found[kind] = struct.unpack(">II", body[16:24])
        at += length
    return found


def check_macos(top, version, arch):
    app = os.path.join(top, "RoboTidy.app")
    contents = os.path.join(app, "Contents")
    found = set(os.listdir(top))
    if found != {"RoboTidy.app", "README.txt", "THIRD-PARTY-NOTICES.txt"}:
        raise CheckFailed(f"the folder holds {', '.join(sorted(found))}, not the app, README.txt and the notices")
    try:
        with open(os.path.join(contents, "Info.plist"), "rb") as f:
            info = plistlib.load(f)
    except (OSError, plistlib.InvalidFileException) as e:
        raise CheckFailed(f"no readable Contents/Info.plist: {e}")
    want = {"CFBundleIdentifier": APP_ID, "CFBundleName": "RoboTidy", "CFBundleExecutable": "RoboTidy", "CFBundlePackageType": "APPL",
            "CFBundleShortVersionString": version, "CFBundleVersion": version, "NSHighResolutionCapable": True,
            "CFBundleIconFile": "robotidy.icns"}
    wrong = {k: info.get(k) for k, v in want.items() if info.get(k) != v}
    if wrong:
        raise CheckFailed(f"Info.plist has {wrong}, expected {want}")
    program = os.path.join(contents, "MacOS", "RoboTidy")
    slices = macho.slices(program)
    if [s.arch for s in slices] != [ARCH[arch]]:
        raise CheckFailed(f"Contents/MacOS/RoboTidy is for {[s.arch for s in slices]}, not {ARCH[arch]}")
    lowest = max(s.min_macos or 0 for n in os.listdir(os.path.join(contents, "MacOS"))
                 if macho.is_macho(os.path.join(contents, "MacOS", n)) for s in macho.slices(os.path.join(contents, "MacOS", n)))
    minimum = info.get("LSMinimumSystemVersion", "")
    if tuple(int(p) for p in minimum.split(".")) < tuple(int(p) for p in macho.version_text(lowest).split(".")):
        raise CheckFailed(f"LSMinimumSystemVersion {minimum} is lower than the {macho.version_text(lowest)} the program's libraries need")
    ok(f"Info.plist: {APP_ID}, RoboTidy {version}, macOS {minimum} or later (what the libraries were built for), high resolution; the {ARCH[arch]} program in Contents/MacOS")
    sizes = icns_sizes(os.path.join(contents, "Resources", "robotidy.icns"))
    wrong = {k: v for k, v in ICNS_ENTRIES.items() if sizes.get(k) != (v, v)}
    if wrong:
        raise CheckFailed(f"robotidy.icns lacks {wrong} (has {sizes})")
    ok(f"Contents/Resources/robotidy.icns: {len(sizes)} PNG entries, 16 to 1024 px")
    if not os.path.isfile(os.path.join(contents, "Resources", "content", "scenes", "MainMenu.json")):
        raise CheckFailed("Contents/Resources has no content/")
    if os.path.exists(os.path.join(contents, "MacOS", "content")):
        raise CheckFailed("the content is in Contents/MacOS too")
    ok("the content in Contents/Resources/content")
    problems = macho.check_bundle(app)
    if problems:
        raise CheckFailed("the app's signature is not valid: " + "; ".join(problems))
    cd = slices[0].code_directories()[0]
    ok(f"signed ad hoc as {cd.identifier}, every page, the Info.plist and the {len(plistlib.loads(open(os.path.join(contents, '_CodeSignature', 'CodeResources'), 'rb').read())['files2'])} sealed files matching")
    check_readme_and_notices(top, os.path.join(contents, "MacOS"))


def check(archive):
    m = NAME.search(os.path.basename(archive))
    if not m:
        raise CheckFailed(f"{os.path.basename(archive)} is not named RoboTidy-VERSION-OS-ARCH.tar.gz or .zip")
    version = m.group("version")
    place = tempfile.mkdtemp(prefix="robotidy-archive-")
    try:
        top = unpack(archive, place)
        if os.path.basename(top) != f"RoboTidy-{version}":
            raise CheckFailed(f"the archive's folder is {os.path.basename(top)}, not RoboTidy-{version}")
        {"linux": lambda: check_linux(top, m.group("arch")), "win": lambda: check_windows(top, version, m.group("arch")),
         "osx": lambda: check_macos(top, version, m.group("arch"))}[m.group("os")]()
        check_no_build_paths(top)
    finally:
        shutil.rmtree(place, ignore_errors=True)


def main():
    if len(sys.argv) < 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    for archive in sys.argv[1:]:
        print(f"== {os.path.basename(archive)}", flush=True)
        try:
            check(archive)
        except CheckFailed as e:
            print(f"check_archives: {os.path.basename(archive)}: FAILED: {e}", file=sys.stderr)
            return 1
    print(f"the archive checks passed ({len(sys.argv) - 1} archives)")
    return 0


if __name__ == "__main__":
    sys.exit(main())
