"""Lists the managed assemblies among the given files (or every .dll of the given folders) whose code is only IL,
not native code (ReadyToRun: a CLI header whose managed native header starts "RTR"). Prints them on one line,
empty when all are native images. Native libraries and assemblies without methods of their own (facades that
only forward types) are skipped.
With --executables, lists instead the given files that are not NativeAOT executables (ELF files with the section
the native compiler puts the managed code in), empty when all are."""
import os
import struct
import sys


def nativeaot(path):
    """Whether the file is an ELF executable with a __managedcode section."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"\x7fELF" or data[4] != 2:
        return False
    section_offset = struct.unpack_from("<Q", data, 0x28)[0]
    entry_size, count, names_index = struct.unpack_from("<HHH", data, 0x3A)
    header = lambda i: section_offset + i * entry_size
    names_at = struct.unpack_from("<Q", data, header(names_index) + 0x18)[0]
    for i in range(count):
        name_at = names_at + struct.unpack_from("<I", data, header(i))[0]
        if data[name_at:data.index(b"\0", name_at)] == b"__managedcode":
            return True
    return False


def kind(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ" or len(data) < 0x40:
        return "native"
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return "native"
    sections, optional_size = struct.unpack_from("<H12xH", data, pe + 6)
    optional = pe + 24
    directories = optional + (96 if struct.unpack_from("<H", data, optional)[0] == 0x10B else 112)
    table = optional + optional_size

    def offset(rva):
        for i in range(sections):
            size, address, _, raw = struct.unpack_from("<IIII", data, table + i * 40 + 8)
            if rva and address <= rva < address + max(size, 1):
                return raw + rva - address
        return None

    cli = offset(struct.unpack_from("<I", data, directories + 14 * 8)[0])
    if cli is None:
        return "native"
    native = offset(struct.unpack_from("<I", data, cli + 64)[0])
    if native is not None and data[native:native + 4] == b"RTR\0":
        return "ready-to-run"
    return "il" if methods(data, offset(struct.unpack_from("<I", data, cli + 8)[0])) else "facade"


def methods(data, root):
    """Methods with a body (a non-zero RVA in the MethodDef table), from the metadata root's #~ stream."""
    version_length = struct.unpack_from("<I", data, root + 12)[0]
    at = root + 16 + version_length + 2
    streams = struct.unpack_from("<H", data, at)[0]
    at += 2
    for _ in range(streams):
        stream_offset, _size = struct.unpack_from("<II", data, at)
        name_end = data.index(b"\0", at + 8)
        name = data[at + 8:name_end]
        at += 8 + ((name_end - (at + 8)) // 4 + 1) * 4
        if name not in (b"#~", b"#-"):
            continue
        tables = root + stream_offset
        heaps = data[tables + 6]
        valid = struct.unpack_from("<Q", data, tables + 8)[0]
        rows, cursor = [0] * 64, tables + 24
        for t in range(64):
            if valid >> t & 1:
                rows[t] = struct.unpack_from("<I", data, cursor)[0]
                cursor += 4
        string, guid, blob = (4 if heaps & bit else 2 for bit in (1, 2, 4))
        index = lambda t: 2 if rows[t] < 65536 else 4
        coded = lambda ts, bits: 2 if max(rows[t] for t in ts) < (1 << (16 - bits)) else 4
        sizes = [
            2 + string + 3 * guid,                                                        # Module
            coded((0x00, 0x1A, 0x23, 0x01), 2) + 2 * string,                              # TypeRef
            4 + 2 * string + coded((0x02, 0x01, 0x1B), 2) + index(4) + index(6),          # TypeDef
            index(4),                                                                     # FieldPtr
            2 + string + blob,                                                            # Field
            index(6),                                                                     # MethodPtr
        ]
        cursor += sum(size * rows[t] for t, size in enumerate(sizes))
        row = 8 + string + blob + index(8)
        return sum(1 for r in range(rows[6]) if struct.unpack_from("<I", data, cursor + r * row)[0])
    return 0


if sys.argv[1:2] == ["--executables"]:
    print(" ".join(os.path.basename(f) for f in sys.argv[2:] if not os.path.isfile(f) or not nativeaot(f)))
    sys.exit(0)

files = []
for argument in sys.argv[1:]:
    if os.path.isdir(argument):
        files += sorted(os.path.join(argument, f) for f in os.listdir(argument) if f.endswith(".dll"))
    else:
        files.append(argument)
print(" ".join(os.path.basename(f) for f in files if kind(f) == "il"))
