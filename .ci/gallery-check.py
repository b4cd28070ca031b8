"""Checks the screen gallery's folder: every picture a readable PNG of the size its name says, at both sizes, none
nearly blank (fewer than 50 colours) and no two with the same pixels. Prints one line per problem and a summary;
exits 1 when there is a problem."""
import glob, hashlib, multiprocessing, os, re, sys

from pngread import pixels

SIZES = ("1280x720", "640x360")
FEWEST_COLOURS = 50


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
