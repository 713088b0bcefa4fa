"""Builds the release archives of the game, one per platform, each self-contained (no .NET needed to play):

    python3 tools/package/make_packages.py                       # every platform below
    python3 tools/package/make_packages.py --rid linux-x64       # just one

Writes artifacts/packages/RoboTidy-VERSION-linux-x64.tar.gz and -linux-arm64.tar.gz (with a launcher script, a
desktop entry and the icon), RoboTidy-VERSION-win-x64.zip and -win-arm64.zip (RoboTidy.exe), and
RoboTidy-VERSION-osx-x64.tar.gz and -osx-arm64.tar.gz, and prints each one's size
unpacked and packed. VERSION is the Version of src/RoboTidy.Desktop/RoboTidy.Desktop.csproj, the one the game
reports. The publish settings (trimming, ReadyToRun) live in the Package publish profile of that project.
"""
import argparse
import os
import shutil
import stat
import subprocess
import sys
import tarfile
import zipfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
PROJECT = os.path.join(ROOT, "src", "RoboTidy.Desktop")
HERE = os.path.join(ROOT, "tools", "package")
RIDS = ["linux-x64", "linux-arm64", "win-x64", "win-arm64", "osx-x64", "osx-arm64"]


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


def publish(rid, folder):
    run(["dotnet", "publish", PROJECT, "-r", rid, "-p:PublishProfile=Package", "-o", folder, "-nologo", "-v:q"])


def add_linux_files(folder, work):
    """The launcher, the desktop entry and its installer, and the icon as PNG and SVG."""
    for name in ("robotidy", "install-desktop-entry.sh", "robotidy.desktop"):
        shutil.copyfile(os.path.join(HERE, "linux", name), os.path.join(folder, name))
    icons = os.path.join(work, "icons")
    run(["dotnet", "run", "-c", "Release", "--project", os.path.join(HERE, "icons"), "--", icons, "256"], stdout=subprocess.DEVNULL)
    shutil.copyfile(os.path.join(icons, "robotidy-256.png"), os.path.join(folder, "robotidy.png"))
    shutil.copyfile(os.path.join(ROOT, "content", "art", "icon", "robotidy.svg"), os.path.join(folder, "robotidy.svg"))


def is_executable(rel):
    return rel in ("RoboTidy", "robotidy", "install-desktop-entry.sh")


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
    import time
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
    parser = argparse.ArgumentParser(description="Builds the game's release archives.")
    parser.add_argument("--rid", action="append", choices=RIDS, help="a platform to build (default: all)")
    parser.add_argument("--out", default=os.path.join(ROOT, "artifacts", "packages"), help="where the archives go")
    args = parser.parse_args()

    ver = version()
    mtime = source_date()
    out = os.path.abspath(args.out)
    work = os.path.join(out, "work")
    os.makedirs(out, exist_ok=True)
    rows = []
    for rid in args.rid or RIDS:
        top = f"RoboTidy-{ver}"
        folder = os.path.join(work, rid, top)
        shutil.rmtree(os.path.join(work, rid), ignore_errors=True)
        publish(rid, folder)
        shutil.copyfile(os.path.join(HERE, "README.txt"), os.path.join(folder, "README.txt"))
        if rid.startswith("linux"):
            add_linux_files(folder, os.path.join(work, rid))
        archive = os.path.join(out, f"RoboTidy-{ver}-{rid}" + (".zip" if rid.startswith("win") else ".tar.gz"))
        (make_zip if archive.endswith(".zip") else make_tar)(folder, top, archive, mtime)
        rows.append((os.path.basename(archive), unpacked_bytes(folder), os.path.getsize(archive)))

    print()
    print("| archive | unpacked | packed |")
    print("|---|---|---|")
    for name, unpacked, packed in rows:
        print(f"| {name} | {unpacked / 1e6:.1f} MB | {packed / 1e6:.1f} MB |")
    return 0


if __name__ == "__main__":
    sys.exit(main())
