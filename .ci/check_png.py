"""Fails unless the PNG exists, decodes, and holds more than one colour (a real picture). With --title it
also fails unless the picture is the title screen: the emblem's four coloured quarters around the white
die, the yellow word mark under it and the night-sky backdrop, where the title layout puts them."""
import struct
import sys
import zlib


def pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    pos, idat, width, height, ctype = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ctype not in (2, 6):
                raise SystemExit(f"{path}: unexpected PNG format (depth {depth}, colour type {ctype})")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    rows = []
    i = 0
    for _ in range(height):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


# Where the title layout puts its landmarks, as fractions of the window (x, y), and what colour each is.
TITLE_LANDMARKS = [
    ((0.407, 0.130), "red", "the emblem's red quarter"),
    ((0.593, 0.130), "green", "the emblem's green quarter"),
    ((0.407, 0.234), "blue", "the emblem's blue quarter"),
    ((0.593, 0.234), "yellow", "the emblem's yellow quarter"),
    ((0.500, 0.180), "white", "the die in the emblem"),
    ((0.030, 0.020), "night", "the backdrop's top-left corner"),
    ((0.970, 0.500), "night", "the backdrop's right edge"),
]
WORD_MARK_ROW = 0.318  # the middle of "VARKODA"


def kind(rgb, name):
    r, g, b = rgb
    return {
        "red": r > 180 and g < 110 and b < 110,
        "green": g > 140 and r < 110 and b < 130,
        "blue": b > 180 and r < 110,
        "yellow": r > 220 and g > 150 and b < 120,
        "white": min(rgb) > 235,
        "night": b > r and b > g and max(rgb) < 150,
    }[name]


def at(width, height, bpp, rows, fx, fy):
    """The average colour of the 3 x 3 pixels around a point."""
    cx, cy = int(fx * width), int(fy * height)
    total = [0, 0, 0]
    for y in range(max(0, cy - 1), min(height, cy + 2)):
        for x in range(max(0, cx - 1), min(width, cx + 2)):
            for i in range(3):
                total[i] += rows[y][x * bpp + i]
    n = (min(height, cy + 2) - max(0, cy - 1)) * (min(width, cx + 2) - max(0, cx - 1))
    return tuple(t // n for t in total)


def title_problems(width, height, bpp, rows):
    problems = []
    for (fx, fy), name, what in TITLE_LANDMARKS:
        rgb = at(width, height, bpp, rows, fx, fy)
        if not kind(rgb, name):
            problems.append(f"{what} at ({fx:.0%}, {fy:.0%}) is {rgb}, not {name}")
    row = rows[int(WORD_MARK_ROW * height)]
    xs = range(int(0.2 * width), int(0.8 * width))
    yellow = sum(1 for x in xs if kind(tuple(row[x * bpp:x * bpp + 3]), "yellow"))
    if yellow < 0.15 * len(xs):
        problems.append(f"the word mark's row holds {yellow} yellow pixels of {len(xs)}")
    return problems


def main(path, title=False):
    try:
        width, height, bpp, rows = pixels(path)
    except FileNotFoundError:
        raise SystemExit(f"{path}: missing")
    colours = set()
    for row in rows[:: max(1, height // 64)]:
        for x in range(0, width * bpp, bpp * max(1, width // 64)):
            colours.add(row[x:x + 3])
    if len(colours) < 8:
        raise SystemExit(f"{path}: only {len(colours)} colours: a flat or empty picture")
    if title:
        problems = title_problems(width, height, bpp, rows)
        if problems:
            raise SystemExit(f"{path}: not the title screen: " + "; ".join(problems))
    print(f"{path}: {width}x{height}, {len(colours)} sampled colours" + (", the title screen" if title else ""))


if __name__ == "__main__":
    main(sys.argv[1], title="--title" in sys.argv[2:])
