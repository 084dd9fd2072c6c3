#!/usr/bin/env python3
"""Draws the Cellar card's picture, content/textures/thumb_cellar.png: a brick vault lit by
a cauldron's green glow, the iron door out with its three lights (two red, one green) and
a slate with chalked digits. Plain Python, no libraries:

  python3 tools/make_cellar_thumbnail.py
"""
import math, pathlib, random, struct, zlib

WIDTH, HEIGHT = 480, 270


def write_png(path, width, height, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 3:(y + 1) * width * 3]) for y in range(height))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    pathlib.Path(path).write_bytes(png)


def glow(x, y, cx, cy, radius):
    d = math.hypot(x - cx, y - cy) / radius
    return max(0.0, 1.0 - d) ** 2


# Seven-segment digits for the slate: which of a..g are lit.
SEGMENTS = {"4": "bcfg", "0": "abcdef", "7": "abc", "1": "bc"}


def on_digit(x, y, ox, oy, digit, w=9, h=16, t=2):
    lx, ly = x - ox, y - oy
    lit = SEGMENTS[digit]
    bars = {"a": (0, 0, w, t), "g": (0, h // 2 - 1, w, t), "d": (0, h - t, w, t),
            "f": (0, 0, t, h // 2), "b": (w - t, 0, t, h // 2), "e": (0, h // 2, t, h // 2), "c": (w - t, h // 2, t, h // 2)}
    return any(s in lit and bx <= lx < bx + bw and by <= ly < by + bh for s, (bx, by, bw, bh) in bars.items())


def pixel(x, y, noise):
    # Brick vault: mortar lines, bricks a little uneven.
    row = y // 14
    offset = 13 if row % 2 else 0
    mortar = y % 14 == 0 or (x + offset) % 26 == 0
    base = (0.16, 0.12, 0.10) if not mortar else (0.07, 0.06, 0.05)
    base = tuple(c * (0.8 + 0.4 * noise) for c in base)
    floor = y > 205
    if floor:
        base = (0.09, 0.08, 0.07)
    r, g, b = base
    # The iron door, left of centre, with its three lights.
    if 60 <= x < 150 and 70 <= y < 215:
        r, g, b = 0.17, 0.18, 0.2
        if y in (95, 96, 185, 186): r, g, b = 0.1, 0.1, 0.11
        if math.hypot(x - 105, y - 140) < 16 and math.hypot(x - 105, y - 140) > 11: r, g, b = 0.55, 0.43, 0.18
    for i, colour in enumerate([(1.0, 0.15, 0.1), (1.0, 0.15, 0.1), (0.2, 1.0, 0.3)]):
        cx, cy = 165, 100 + i * 22
        if math.hypot(x - cx, y - cy) < 6:
            r, g, b = colour
        k = glow(x, y, cx, cy, 26) * 0.35
        r, g, b = r + colour[0] * k, g + colour[1] * k, b + colour[2] * k
    # The slate with the code.
    if 330 <= x < 430 and 40 <= y < 90:
        r, g, b = 0.12, 0.13, 0.13
        for i, digit in enumerate("4071"):
            if on_digit(x, y, 342 + i * 22, 56, digit):
                r, g, b = 0.9, 0.88, 0.8
    # The cauldron, its potion glowing green over the floor.
    if math.hypot((x - 300) / 1.6, y - 205) < 30 and y > 186:
        r, g, b = 0.05, 0.05, 0.06
    if abs(y - 187) <= 3 and abs(x - 300) < 46:
        r, g, b = 0.3, 0.85, 0.35
    k = glow(x, y, 300, 185, 150)
    r, g, b = r + 0.1 * k, g + 0.45 * k, b + 0.12 * k
    # The torch's pool and the corners falling into the dark.
    k = glow(x, y, 240, 150, 330)
    shade = 0.35 + 0.9 * k
    return tuple(min(255, int(255 * c * shade)) for c in (r, g, b))


def main():
    rng = random.Random(18)
    noise = [rng.random() for _ in range(64 * 64)]
    out = []
    for y in range(HEIGHT):
        for x in range(WIDTH):
            out.extend(pixel(x, y, noise[(y // 14) * 64 % len(noise) + (x // 26) % 64]))
    target = pathlib.Path(__file__).resolve().parent.parent / "content" / "textures" / "thumb_cellar.png"
    write_png(target, WIDTH, HEIGHT, out)
    print(f"wrote {target}")


main()
