"""What the packages need to know of a Linux library (ELF): whether it still has a symbol table to strip."""
import struct

SHT_SYMTAB = 2


def has_symbol_table(path):
    """Whether a 64-bit ELF file has a .symtab section (stripping removes it; the dynamic symbols stay)."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"\x7fELF" or data[4] != 2:
        return False
    shoff, = struct.unpack_from("<Q", data, 0x28)
    shentsize, shnum = struct.unpack_from("<HH", data, 0x3A)
    return any(struct.unpack_from("<I", data, shoff + n * shentsize + 4)[0] == SHT_SYMTAB for n in range(shnum))
