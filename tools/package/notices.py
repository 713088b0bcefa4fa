"""THIRD-PARTY-NOTICES.txt for a published game: every component the publish folder carries, found from the
program's own list of what it was built from (RoboTidy.deps.json), each with the licence text its package ships
(or, for a package that names only its licence, that licence's text with the package's copyright line), and the
notices of the native libraries those packages bundle (tools/package/notices/).

A native library the list does not account for stops the build: the notices must name everything that ships.
"""
import json
import os
import re
import struct
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
NOTICES = os.path.join(HERE, "notices")
LICENCE_FILES = re.compile(r"^(licen[cs]e|copying)(\.(txt|md))?$", re.IGNORECASE)
NOTICE_FILES = re.compile(r"^third-party-notices(\.(txt|md))?$", re.IGNORECASE)
NATIVE = re.compile(r"\.(so|dylib|dll)$")

# What the packages' own notices leave out of the native libraries they bundle, by package, and the platforms
# whose build of that library has it.
EXTRA = {
    "ppy.sdl3-cs": [("sdl3.txt", "")],
    "skiasharp.nativeassets.linux.nodependencies": [("wuffs.txt", ""), ("vulkan-memory-allocator.txt", "")],
    "skiasharp.nativeassets.win32": [("wuffs.txt", "")],
    "skiasharp.nativeassets.macos": [("wuffs.txt", "")],
}


# What a package is, for the contents list, where its name alone does not say.
WHAT = [
    (re.compile(r"^ppy\.sdl3-cs$"), "SDL3, the window, input and sound library, and its C# bindings"),
    (re.compile(r"^skiasharp\.nativeassets\."), "libSkiaSharp: Skia and the libraries built into it"),
    (re.compile(r"^harfbuzzsharp\.nativeassets\."), "libHarfBuzzSharp: HarfBuzz"),
    (re.compile(r"^svg\.skia$"), "the SVG renderer"),
]


class NoticeError(Exception):
    pass


def package_root():
    return os.environ.get("NUGET_PACKAGES") or os.path.join(os.path.expanduser("~"), ".nuget", "packages")


def nuspec(folder):
    for name in os.listdir(folder):
        if name.endswith(".nuspec"):
            root = ET.parse(os.path.join(folder, name)).getroot()
            meta = next(iter(root))
            def get(tag):
                found = [e for e in meta if e.tag.rsplit("}", 1)[-1] == tag]
                return (found[0].text or "").strip() if found else ""
            lic = [e for e in meta if e.tag.rsplit("}", 1)[-1] == "license"]
            return {"id": get("id"), "authors": get("authors"), "copyright": get("copyright"),
                    "license": lic[0].text.strip() if lic else "", "license_type": lic[0].get("type") if lic else "",
                    "url": get("projectUrl")}
    return {}


def read(path):
    with open(path, encoding="utf-8-sig", errors="replace") as f:
        return f.read().replace("\r\n", "\n").strip("\n")


def licence_of(folder, meta):
    """The package's licence text: its own file, else the named licence's text under its copyright line."""
    files = sorted(n for n in os.listdir(folder) if LICENCE_FILES.match(n))
    if meta.get("license_type") == "file" and os.path.isfile(os.path.join(folder, meta["license"])):
        files = [meta["license"]]
    if files:
        return read(os.path.join(folder, files[0]))
    expression = meta.get("license", "")
    template = os.path.join(NOTICES, "licenses", expression + ".txt")
    if not os.path.isfile(template):
        raise NoticeError(f"the package in {folder} ships no licence file and names the licence {expression!r}, "
                          f"whose text is not in {os.path.join(NOTICES, 'licenses')}")
    holder = meta.get("copyright") or f"Copyright (c) {meta.get('authors') or meta.get('id')}"
    return f"{holder}\n\n{read(template)}"


# The marker the .NET host finds a single-file program's bundle by, preceded by the bundle header's offset.
BUNDLE_MARKER = bytes([0x8B, 0x12, 0x02, 0xB9, 0x6A, 0x61, 0x20, 0x38, 0x72, 0x7B, 0x93, 0x02, 0x14, 0xD7, 0xA0, 0x32,
                       0x13, 0xF5, 0xB9, 0xE6, 0xEF, 0xAE, 0x33, 0x18, 0xEE, 0x3B, 0x2D, 0xCE, 0x24, 0xB3, 0x6A, 0xAE])


def read_deps(folder):
    """The program's list of what it was built from: RoboTidy.deps.json beside it, or inside a single-file program."""
    beside = os.path.join(folder, "RoboTidy.deps.json")
    if os.path.isfile(beside):
        with open(beside, encoding="utf-8-sig") as f:
            return json.load(f)
    program = next((os.path.join(folder, n) for n in ("RoboTidy", "RoboTidy.exe") if os.path.isfile(os.path.join(folder, n))), None)
    if program is None:
        raise NoticeError(f"no RoboTidy.deps.json and no program in {folder}")
    with open(program, "rb") as f:
        data = f.read()
    marker = data.find(BUNDLE_MARKER)
    header = struct.unpack_from("<q", data, marker - 8)[0] if marker >= 8 else 0
    if header <= 0:
        raise NoticeError(f"{program} is not a single-file program and has no RoboTidy.deps.json beside it")
    at = header + 12  # major and minor version, file count
    length, shift = 0, 0
    while True:  # the bundle's id: a 7-bit encoded length, then the UTF-8 text
        byte = data[at]
        at += 1
        length |= (byte & 0x7F) << shift
        shift += 7
        if byte < 0x80:
            break
    offset, size = struct.unpack_from("<qq", data, at + length)
    return json.loads(data[offset:offset + size].decode("utf-8-sig"))


def components(publish):
    """The packages the published program was built from, with the published files each brought."""
    deps = read_deps(publish)
    target = next(v for k, v in deps["targets"].items() if "/" in k)
    found = []
    for key, entry in target.items():
        kind = deps["libraries"][key]["type"]
        if kind == "project":
            continue
        name, version = key.split("/")
        files = [os.path.basename(p) for part in ("runtime", "native") for p in entry.get(part, {})]
        found.append({"key": key, "name": name, "version": version, "kind": kind, "files": files,
                      "path": deps["libraries"][key].get("path")})
    return found


def folder_of(component):
    root = package_root()
    if component["kind"] == "runtimepack":
        pack = component["name"].split(".", 1)[1].lower()  # Microsoft.NETCore.App.Runtime.<rid>
        return os.path.join(root, pack, component["version"])
    return os.path.join(root, component["path"] or f"{component['name'].lower()}/{component['version']}")


def unaccounted_native(publish, comps):
    """Native libraries in the publish folder that no component brought."""
    brought = {f for c in comps for f in c["files"]}
    return sorted(n for n in os.listdir(publish) if NATIVE.search(n) and n not in brought and not is_managed(os.path.join(publish, n)))


def is_managed(path):
    """A .NET assembly (a .dll with CLI metadata) rather than a native library."""
    try:
        with open(path, "rb") as f:
            head = f.read(4096)
    except OSError:
        return False
    if head[:2] != b"MZ":
        return False
    pe = int.from_bytes(head[0x3C:0x40], "little")
    if head[pe:pe + 4] != b"PE\0\0":
        return False
    magic = int.from_bytes(head[pe + 24:pe + 26], "little")
    dirs = pe + 24 + (96 if magic == 0x10B else 112)
    clr = dirs + 14 * 8
    return int.from_bytes(head[clr:clr + 4], "little") != 0


def write(publish, path, title):
    """Writes the notices for the program published in publish; returns the components' names."""
    comps = components(publish)
    stray = unaccounted_native(publish, comps)
    if stray:
        raise NoticeError(f"no package accounts for {', '.join(stray)}: its licence is unknown, so it cannot ship")
    sections, seen_notices, names = [], {}, []
    for c in sorted(comps, key=lambda c: (c["kind"] != "runtimepack", c["name"].lower())):
        folder = folder_of(c)
        if not os.path.isdir(folder):
            raise NoticeError(f"the package folder of {c['key']} is not at {folder} (restore first)")
        meta = nuspec(folder)
        label = ".NET runtime and libraries (Microsoft.NETCore.App)" if c["kind"] == "runtimepack" else c["name"]
        what = next((w for r, w in WHAT if r.search(c["name"].lower())), None)
        names.append(f"{label} ({what})" if what else label)
        shipped = ", ".join(sorted(c["files"])) if c["kind"] != "runtimepack" else f"{len(c['files'])} files: the runtime, its libraries and the program's launcher"
        body = [f"{label} {c['version']}", f"Shipped as: {shipped}"]
        if meta.get("url"):
            body.append(f"Project: {meta['url']}")
        body += ["", licence_of(folder, meta)]
        for n in sorted(os.listdir(folder)):
            if NOTICE_FILES.match(n):
                text = read(os.path.join(folder, n))
                if text in seen_notices:
                    body += ["", f"The notices of what it contains are those given above for {seen_notices[text]}."]
                else:
                    seen_notices[text] = label
                    body += ["", "The notices of what it contains:", "", text]
        for extra, _ in EXTRA.get(c["name"].lower(), []):
            body += ["", read(os.path.join(NOTICES, extra))]
        sections.append("\n".join(body))
    rule = "=" * 79
    head = [title, "", "RoboTidy ships with the components below, each under its own licence. Each section names the",
            "component, its version, the files of this package it makes up, and its licence text; the .NET runtime's and",
            "SkiaSharp's sections also hold the notices of the third-party code inside them.", "", "Contents:"]
    head += [f"  {i + 1}. {n}" for i, n in enumerate(names)]
    text = "\n".join(head) + "\n\n" + "\n\n".join(f"{rule}\n{i + 1}. {s}" for i, s in enumerate(sections)) + "\n"
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    return names
