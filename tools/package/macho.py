"""Reads what the packages' checks need of a macOS program (Mach-O), with the Python standard library alone:
the architecture, the lowest macOS it runs on, and its code signature, checked the way macOS checks it before
it runs the program (each page of code against its hash in the signature's code directory, and the hashes of
the bundle's Info.plist and sealed resources the signature names).

    python3 tools/package/macho.py PROGRAM [BUNDLE]   # prints what it found; exits 1 when the signature is not valid
    python3 tools/package/macho.py --bundle APP       # checks an app's signature and the seal of its files
"""
import hashlib
import struct
import sys

MH_MAGIC_64 = 0xFEEDFACF
FAT_MAGIC = 0xCAFEBABE
LC_SEGMENT_64 = 0x19
LC_CODE_SIGNATURE = 0x1D
LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
PLATFORM_MACOS = 1
CPU_TYPES = {0x01000007: "x86_64", 0x0100000C: "arm64"}

CSMAGIC_EMBEDDED_SIGNATURE = 0xFADE0CC0
CSMAGIC_CODEDIRECTORY = 0xFADE0C02
CSMAGIC_REQUIREMENTS = 0xFADE0C01
CSMAGIC_BLOBWRAPPER = 0xFADE0B01
CSSLOT_CODEDIRECTORY = 0
CSSLOT_REQUIREMENTS = 2
CSSLOT_SIGNATURESLOT = 0x10000
CSSLOT_ALTERNATE_CODEDIRECTORIES = 0x1000
CS_ADHOC = 0x2
CS_LINKER_SIGNED = 0x20000
CS_RUNTIME = 0x10000
HASHES = {1: ("sha1", 20), 2: ("sha256", 32), 3: ("sha256", 20)}  # 3: SHA-256 cut to 20 bytes
# Special slots, counted down from the code hashes: what each binds.
SLOT_INFO_PLIST = 1
SLOT_REQUIREMENTS = 2
SLOT_RESOURCES = 3


class MachOError(Exception):
    pass


def version_text(v):
    return f"{v >> 16}.{(v >> 8) & 0xFF}" + (f".{v & 0xFF}" if v & 0xFF else "")


class CodeDirectory:
    def __init__(self, blob):
        (magic, length, self.version, self.flags, self.hash_offset, self.ident_offset, self.n_special, self.n_code,
         self.code_limit, self.hash_size, self.hash_type, self.platform, self.page_shift, _) = struct.unpack(">IIIIIIIIIBBBBI", blob[:44])
        if magic != CSMAGIC_CODEDIRECTORY:
            raise MachOError("the code directory's magic number is wrong")
        self.blob = blob[:length]
        end = blob.index(b"\0", self.ident_offset)
        self.identifier = blob[self.ident_offset:end].decode("utf-8", "replace")
        self.team = None
        if self.version >= 0x20200:
            team_offset = struct.unpack(">I", blob[48:52])[0]
            if team_offset:
                self.team = blob[team_offset:blob.index(b"\0", team_offset)].decode()
        if self.version >= 0x20300:
            code_limit_64 = struct.unpack(">Q", blob[56:64])[0]
            if code_limit_64:
                self.code_limit = code_limit_64
        self.exec_seg = struct.unpack(">QQQ", blob[64:88]) if self.version >= 0x20400 else None
        if self.hash_type not in HASHES:
            raise MachOError(f"unknown hash type {self.hash_type}")

    def hash_of(self, data):
        name, size = HASHES[self.hash_type]
        return hashlib.new(name, data).digest()[:size]

    def slot(self, index):
        """The code hash of page index, or for index < 0 the special slot -index."""
        at = self.hash_offset + index * self.hash_size
        return self.blob[at:at + self.hash_size]

    def cdhash(self):
        return self.hash_of(self.blob)[:20]

    def describe_flags(self):
        names = [n for bit, n in ((CS_ADHOC, "adhoc"), (CS_LINKER_SIGNED, "linker-signed"), (CS_RUNTIME, "runtime")) if self.flags & bit]
        return ",".join(names) or "none"


class Slice:
    """One architecture's program in a Mach-O file."""

    def __init__(self, data, offset, size):
        self.data = data[offset:offset + size]
        magic, cputype, _, self.filetype, ncmds, _, _ = struct.unpack("<IIIIIII", self.data[:28])
        if magic != MH_MAGIC_64:
            raise MachOError("not a 64-bit Mach-O program")
        self.arch = CPU_TYPES.get(cputype, hex(cputype))
        self.min_macos = None
        self.signature = None
        self.segments = {}
        at = 32
        for _ in range(ncmds):
            cmd, cmdsize = struct.unpack("<II", self.data[at:at + 8])
            if cmd == LC_SEGMENT_64:
                name = self.data[at + 8:at + 24].rstrip(b"\0").decode()
                vmaddr, vmsize, fileoff, filesize = struct.unpack("<QQQQ", self.data[at + 24:at + 56])
                self.segments[name] = (vmaddr, vmsize, fileoff, filesize, at)
            elif cmd == LC_CODE_SIGNATURE:
                self.signature = struct.unpack("<II", self.data[at + 8:at + 16])
                self.signature_command = at
            elif cmd == LC_BUILD_VERSION:
                platform, minos = struct.unpack("<II", self.data[at + 8:at + 16])
                if platform == PLATFORM_MACOS:
                    self.min_macos = minos
            elif cmd == LC_VERSION_MIN_MACOSX:
                self.min_macos = struct.unpack("<I", self.data[at + 8:at + 12])[0]
            at += cmdsize

    def blobs(self):
        """The signature's blobs by slot type."""
        if self.signature is None:
            return {}
        offset, size = self.signature
        sig = self.data[offset:offset + size]
        magic, length, count = struct.unpack(">III", sig[:12])
        if magic != CSMAGIC_EMBEDDED_SIGNATURE:
            raise MachOError("the code signature's magic number is wrong")
        found = {}
        for i in range(count):
            kind, at = struct.unpack(">II", sig[12 + 8 * i:20 + 8 * i])
            blob_length = struct.unpack(">I", sig[at + 4:at + 8])[0]
            found[kind] = sig[at:at + blob_length]
        return found

    def code_directories(self):
        blobs = self.blobs()
        return [CodeDirectory(b) for k, b in sorted(blobs.items())
                if k == CSSLOT_CODEDIRECTORY or CSSLOT_ALTERNATE_CODEDIRECTORIES <= k < CSSLOT_ALTERNATE_CODEDIRECTORIES + 5]

    def check(self, info_plist=None, resources=None):
        """Problems with the signature, as macOS would find them; an empty list when it is valid."""
        if self.signature is None:
            return ["the program is not signed"]
        problems = []
        blobs = self.blobs()
        directories = self.code_directories()
        if not directories:
            return ["the signature has no code directory"]
        for cd in directories:
            page = 1 << cd.page_shift
            if cd.code_limit != self.signature[0]:
                problems.append(f"the code directory covers {cd.code_limit} bytes, but the signature starts at {self.signature[0]}")
            pages = (cd.code_limit + page - 1) // page
            if pages != cd.n_code:
                problems.append(f"{cd.n_code} page hashes for {pages} pages")
            bad = [i for i in range(min(pages, cd.n_code))
                   if cd.hash_of(self.data[i * page:min((i + 1) * page, cd.code_limit)]) != cd.slot(i)]
            if bad:
                problems.append(f"{len(bad)} of {pages} pages do not match their hash (the first is page {bad[0]})")
            special = {SLOT_REQUIREMENTS: blobs.get(CSSLOT_REQUIREMENTS), SLOT_INFO_PLIST: info_plist, SLOT_RESOURCES: resources}
            for n, content in special.items():
                if n > cd.n_special:
                    if content is not None and n != SLOT_REQUIREMENTS:
                        problems.append(f"the signature binds no {slot_name(n)}, but the bundle has one")
                    continue
                stored = cd.slot(-n)
                if stored == bytes(cd.hash_size):
                    if content is not None and n != SLOT_REQUIREMENTS:
                        problems.append(f"the signature binds no {slot_name(n)}, but the bundle has one")
                elif content is None:
                    problems.append(f"the signature binds a {slot_name(n)} that is missing")
                elif cd.hash_of(content) != stored:
                    problems.append(f"the {slot_name(n)} does not match its hash in the signature")
        return problems


def slot_name(n):
    return {SLOT_INFO_PLIST: "Info.plist", SLOT_REQUIREMENTS: "requirements", SLOT_RESOURCES: "sealed resources (_CodeSignature/CodeResources)"}[n]


def slices(path):
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 8:
        raise MachOError(f"{path} is not a Mach-O file")
    if struct.unpack(">I", data[:4])[0] == FAT_MAGIC:
        count = struct.unpack(">I", data[4:8])[0]
        return [Slice(data, *struct.unpack(">II", data[8 + 20 * i + 8:8 + 20 * i + 16])) for i in range(count)]
    return [Slice(data, 0, len(data))]


def is_macho(path):
    try:
        with open(path, "rb") as f:
            head = f.read(4)
    except OSError:
        return False
    return len(head) == 4 and (struct.unpack("<I", head)[0] == MH_MAGIC_64 or struct.unpack(">I", head)[0] == FAT_MAGIC)


# ---- Signing a bundle ad hoc ----

CS_EXECSEG_MAIN_BINARY = 0x1
MH_EXECUTE = 2
PAGE = 4096

# The resource rules codesign writes for an app: what is sealed, what is left out (Info.plist and PkgInfo, bound
# by the signature itself), which folders hold nested code.
RULES = {
    "^Resources/": True,
    "^Resources/.*\\.lproj/": {"optional": True, "weight": 1000.0},
    "^Resources/.*\\.lproj/locversion.plist$": {"omit": True, "weight": 1100.0},
    "^Resources/Base\\.lproj/": {"weight": 1010.0},
    "^version.plist$": True,
}
RULES2 = {
    ".*\\.dSYM($|/)": {"weight": 11.0},
    "^(.*/)?\\.DS_Store$": {"omit": True, "weight": 2000.0},
    "^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/": {"nested": True, "weight": 10.0},
    "^.*": True,
    "^Info\\.plist$": {"omit": True, "weight": 20.0},
    "^PkgInfo$": {"omit": True, "weight": 20.0},
    "^Resources/": {"weight": 20.0},
    "^Resources/.*\\.lproj/": {"optional": True, "weight": 1000.0},
    "^Resources/.*\\.lproj/locversion.plist$": {"omit": True, "weight": 1100.0},
    "^Resources/Base\\.lproj/": {"weight": 1010.0},
    "^[^/]+$": {"nested": True, "weight": 10.0},
    "^embedded\\.provisionprofile$": {"weight": 20.0},
    "^version\\.plist$": {"weight": 20.0},
}
UNSEALED = ("Info.plist", "PkgInfo")


def bundle_files(contents, executable):
    """The files of a bundle's Contents that its seal covers, as paths relative to Contents, sorted."""
    import os
    found = []
    for dirpath, dirnames, filenames in os.walk(contents):
        dirnames.sort()
        for name in filenames:
            rel = os.path.relpath(os.path.join(dirpath, name), contents).replace(os.sep, "/")
            if rel in UNSEALED or rel == "MacOS/" + executable or rel.startswith("_CodeSignature/") or rel.endswith("/.DS_Store"):
                continue
            found.append(rel)
    return sorted(found)


def seal_resources(contents, executable):
    """_CodeSignature/CodeResources for the bundle: a SHA-1 and a SHA-256 hash of every file but the program."""
    import os
    import plistlib
    files, files2 = {}, {}
    for rel in bundle_files(contents, executable):
        with open(os.path.join(contents, rel), "rb") as f:
            data = f.read()
        sha1, sha256 = hashlib.sha1(data).digest(), hashlib.sha256(data).digest()
        if rel.startswith("Resources/"):
            files[rel] = sha1
        files2[rel] = {"hash": sha1, "hash2": sha256}
    seal = plistlib.dumps({"files": files, "files2": files2, "rules": RULES, "rules2": RULES2}, fmt=plistlib.FMT_XML)
    os.makedirs(os.path.join(contents, "_CodeSignature"), exist_ok=True)
    with open(os.path.join(contents, "_CodeSignature", "CodeResources"), "wb") as f:
        f.write(seal)
    return seal


def sign_adhoc(path, identifier, info_plist, resources):
    """Signs a thin Mach-O program ad hoc in place, binding the bundle's Info.plist and sealed resources, as
    `codesign --sign - --identifier IDENTIFIER` does; the old signature's room at the end of the file is reused."""
    with open(path, "rb") as f:
        data = bytearray(f.read())
    if struct.unpack(">I", data[:4])[0] == FAT_MAGIC:
        raise MachOError(f"{path} holds several architectures; only a single one is signed here")
    s = Slice(bytes(data), 0, len(data))
    if s.signature is None or "__LINKEDIT" not in s.segments or "__TEXT" not in s.segments:
        raise MachOError(f"{path} has no room for a signature (no LC_CODE_SIGNATURE)")
    code_limit = s.signature[0]
    requirements = struct.pack(">III", CSMAGIC_REQUIREMENTS, 12, 0)
    wrapper = struct.pack(">II", CSMAGIC_BLOBWRAPPER, 8)
    ident = identifier.encode() + b"\0"
    n_special = SLOT_RESOURCES
    n_code = (code_limit + PAGE - 1) // PAGE
    header = 88
    hash_offset = header + len(ident) + n_special * 32
    cd_length = hash_offset + n_code * 32
    superblob_length = 12 + 3 * 8 + cd_length + len(requirements) + len(wrapper)
    size = (superblob_length + 15) // 16 * 16

    # The load commands first, since the first page's hash covers them: the signature's new size, and the
    # __LINKEDIT segment that holds it grown or shrunk to match.
    struct.pack_into("<I", data, s.signature_command + 12, size)
    vmaddr, vmsize, fileoff, filesize, at = s.segments["__LINKEDIT"]
    new_filesize = code_limit + size - fileoff
    struct.pack_into("<QQQQ", data, at + 24, vmaddr, (new_filesize + 0x3FFF) // 0x4000 * 0x4000, fileoff, new_filesize)
    del data[code_limit:]

    text = s.segments["__TEXT"]
    cd = bytearray(struct.pack(">IIIIIIIIIBBBBIIIIQQQQ", CSMAGIC_CODEDIRECTORY, cd_length, 0x20400, CS_ADHOC, hash_offset, header,
                               n_special, n_code, code_limit, 32, 2, 0, 12, 0, 0, 0, 0, 0, text[2], text[3],
                               CS_EXECSEG_MAIN_BINARY if s.filetype == MH_EXECUTE else 0))
    cd += ident
    for content in (resources, requirements, info_plist):  # slots -3, -2, -1
        cd += hashlib.sha256(content).digest()
    for i in range(n_code):
        cd += hashlib.sha256(data[i * PAGE:min((i + 1) * PAGE, code_limit)]).digest()
    first = 12 + 3 * 8
    index = [(CSSLOT_CODEDIRECTORY, first), (CSSLOT_REQUIREMENTS, first + len(cd)), (CSSLOT_SIGNATURESLOT, first + len(cd) + len(requirements))]
    blob = struct.pack(">III", CSMAGIC_EMBEDDED_SIGNATURE, superblob_length, len(index))
    blob += b"".join(struct.pack(">II", kind, offset) for kind, offset in index) + bytes(cd) + requirements + wrapper
    data += blob + bytes(size - len(blob))
    with open(path, "wb") as f:
        f.write(data)


def sign_bundle(app, identifier):
    """Seals an app's resources and signs its program ad hoc (see sign_adhoc)."""
    import os
    import plistlib
    contents = os.path.join(app, "Contents")
    with open(os.path.join(contents, "Info.plist"), "rb") as f:
        info = f.read()
    executable = plistlib.loads(info)["CFBundleExecutable"]
    resources = seal_resources(contents, executable)
    sign_adhoc(os.path.join(contents, "MacOS", executable), identifier, info, resources)


def check_bundle(app):
    """Problems with an app's signature and seal; an empty list when macOS would find it whole."""
    import os
    import plistlib
    contents = os.path.join(app, "Contents")
    info_path = os.path.join(contents, "Info.plist")
    if not os.path.isfile(info_path):
        return ["the app has no Contents/Info.plist"]
    with open(info_path, "rb") as f:
        info = f.read()
    executable = plistlib.loads(info).get("CFBundleExecutable", "")
    program = os.path.join(contents, "MacOS", executable)
    if not os.path.isfile(program):
        return [f"CFBundleExecutable names {executable!r}, which is not in Contents/MacOS"]
    seal_path = os.path.join(contents, "_CodeSignature", "CodeResources")
    seal = open(seal_path, "rb").read() if os.path.isfile(seal_path) else None
    problems = [p for s in slices(program) for p in s.check(info, seal)]
    if seal is None:
        return problems + ["the app's resources are not sealed (no _CodeSignature/CodeResources)"]
    sealed = plistlib.loads(seal).get("files2", {})
    present = bundle_files(contents, executable)
    for rel in present:
        entry = sealed.get(rel)
        if entry is None:
            problems.append(f"{rel} is not sealed")
            continue
        with open(os.path.join(contents, rel), "rb") as f:
            if hashlib.sha256(f.read()).digest() != entry.get("hash2"):
                problems.append(f"{rel} does not match its seal")
    problems += [f"{rel} is sealed but missing" for rel in sorted(set(sealed) - set(present))]
    return problems


def main():
    if len(sys.argv) == 3 and sys.argv[1] == "--bundle":
        problems = check_bundle(sys.argv[2])
        for p in problems:
            print(f"problem: {p}")
        print("the app's signature and seal are valid" if not problems else f"{len(problems)} problems")
        return 1 if problems else 0
    if len(sys.argv) not in (2, 3):
        print(__doc__.strip(), file=sys.stderr)
        return 2
    import os
    info = resources = None
    if len(sys.argv) == 3:
        contents = os.path.join(sys.argv[2], "Contents")
        info = open(os.path.join(contents, "Info.plist"), "rb").read()
        seal = os.path.join(contents, "_CodeSignature", "CodeResources")
        resources = open(seal, "rb").read() if os.path.exists(seal) else None
    status = 0
    for s in slices(sys.argv[1]):
        cds = s.code_directories()
        print(f"{s.arch}: macOS {version_text(s.min_macos) if s.min_macos else '?'} or later; "
              + (", ".join(f"signed ({cd.describe_flags()}), identifier {cd.identifier}, team {cd.team or '-'}, "
                           f"{HASHES[cd.hash_type][0]}, {cd.n_code} pages, {cd.n_special} special slots, cdhash {cd.cdhash().hex()}" for cd in cds) or "not signed"))
        problems = s.check(info, resources)
        for p in problems:
            print(f"  problem: {p}")
        status |= bool(problems)
    return status


if __name__ == "__main__":
    sys.exit(main())
