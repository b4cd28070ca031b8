"""Checks the screen gallery's folder: every picture a readable PNG of the size its name says, at both sizes, none
nearly blank (fewer than 50 colours) and no two with the same pixels. Prints one line per problem and a summary;
exits 1 when there is a problem."""
import glob, hashlib, multiprocessing, os, re, struct, sys, zlib

SIZES = ("1280x720", "640x360")
FEWEST_COLOURS = 50


def pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        pos += 12 + length
    width, height, depth, colour_type, _, _, interlace = header
    channels = {2: 3, 6: 4}.get(colour_type)
    if depth != 8 or channels is None or interlace:
        raise ValueError("unsupported PNG layout")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    previous = bytearray(stride)
    rows = []
    for y in range(height):
        start = y * (stride + 1)
        kind, row = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        if kind == 1:
            for i in range(channels, stride):
                row[i] = (row[i] + row[i - channels]) & 255
        elif kind == 2:
            for i in range(stride):
                row[i] = (row[i] + previous[i]) & 255
        elif kind == 3:
            for i in range(stride):
                left = row[i - channels] if i >= channels else 0
                row[i] = (row[i] + ((left + previous[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                left = row[i - channels] if i >= channels else 0
                up = previous[i]
                corner = previous[i - channels] if i >= channels else 0
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                row[i] = (row[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
        rows.append(bytes(row))
        previous = row
    rgb = b"".join(bytes(r[x:x + 3]) for r in rows for x in range(0, stride, channels))
    return width, height, rgb


def look(path):
    try:
        width, height, rgb = pixels(path)
    except Exception as e:  # a broken file is a finding, not a crash
        return path, None, str(e)
    colours = len({rgb[i:i + 3] for i in range(0, len(rgb), 3)})
    return path, (width, height, colours, hashlib.sha256(rgb).hexdigest()), None


def main(folder):
    files = sorted(glob.glob(os.path.join(folder, "*.png")))
    problems = []
    names = {}
    for f in files:
        m = re.fullmatch(r"(.+)-(\d+x\d+)\.png", os.path.basename(f))
        if not m or m.group(2) not in SIZES:
            problems.append(f"{os.path.basename(f)}: not NAME-{SIZES[0]}.png or NAME-{SIZES[1]}.png")
            continue
        names.setdefault(m.group(1), set()).add(m.group(2))
    for name, sizes in sorted(names.items()):
        for size in SIZES:
            if size not in sizes:
                problems.append(f"{name}: no {size} picture")
    with multiprocessing.Pool(min(4, os.cpu_count() or 1)) as pool:
        seen = {}
        for path, found, error in pool.imap(look, files):
            base = os.path.basename(path)
            if error:
                problems.append(f"{base}: {error}")
                continue
            width, height, colours, digest = found
            if not base.endswith(f"-{width}x{height}.png"):
                problems.append(f"{base}: the picture is {width}x{height}")
            if colours < FEWEST_COLOURS:
                problems.append(f"{base}: nearly blank ({colours} colours)")
            if digest in seen:
                problems.append(f"{base}: the same picture as {seen[digest]}")
            seen.setdefault(digest, base)
    for p in problems:
        print("gallery:", p)
    print(f"gallery: {len(names)} screens and panels, {len(files)} pictures, {len(problems)} problems")
    return 1 if problems or not files else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
