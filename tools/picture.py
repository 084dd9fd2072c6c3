"""Shared pieces of the picture scripts: writing a PNG, shape distances and seeded value
noise. Pure Python, so the scripts run anywhere python3 does."""
import math, random, struct, zlib, pathlib

TEXTURES = pathlib.Path(__file__).resolve().parent.parent / "content" / "textures"

def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v

def smoothstep(edge0, edge1, x):
    t = clamp((x - edge0) / (edge1 - edge0))
    return t * t * (3 - 2 * t)

def mix(a, b, t):
    return a + (b - a) * t

def circle(px, py, cx, cy, radius):
    return math.hypot(px - cx, py - cy) - radius

def ellipse(px, py, cx, cy, rx, ry):
    # Not an exact distance, but close enough near the edge for soft shapes.
    d = math.hypot((px - cx) / rx, (py - cy) / ry)
    return (d - 1) * min(rx, ry)

def capsule(px, py, ax, ay, bx, by, radius):
    abx, aby = bx - ax, by - ay
    t = clamp(((px - ax) * abx + (py - ay) * aby) / (abx * abx + aby * aby or 1))
    return math.hypot(px - ax - abx * t, py - ay - aby * t) - radius

def box(px, py, cx, cy, half_w, half_h):
    dx, dy = abs(px - cx) - half_w, abs(py - cy) - half_h
    return math.hypot(max(dx, 0), max(dy, 0)) + min(max(dx, dy), 0)

def coverage(distance, soft=1.0):
    """0 outside a shape, 1 inside, smoothed over about one pixel at its edge."""
    return clamp(0.5 - distance / soft)

class Noise:
    """Value noise on a lattice of cells; tiles across the picture when wrap is set."""
    def __init__(self, seed, cells_x, cells_y, wrap=True):
        rng = random.Random(seed)
        self.cx, self.cy, self.wrap = cells_x, cells_y, wrap
        self.values = [[rng.random() for _ in range(cells_x + 1)] for _ in range(cells_y + 1)]

    def at(self, u, v):
        """u, v in 0..1 across the picture."""
        gx, gy = u * self.cx, v * self.cy
        ix, iy = int(math.floor(gx)), int(math.floor(gy))
        fx, fy = gx - ix, gy - iy
        fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        def value(x, y):
            if self.wrap: x, y = x % self.cx, y % self.cy
            else: x, y = min(max(x, 0), self.cx), min(max(y, 0), self.cy)
            return self.values[y][x]
        top = mix(value(ix, iy), value(ix + 1, iy), fx)
        bottom = mix(value(ix, iy + 1), value(ix + 1, iy + 1), fx)
        return mix(top, bottom, fy)

def fractal(noises, u, v):
    """Octaves of noise, each half as strong as the one before."""
    total, weight, norm = 0.0, 1.0, 0.0
    for noise in noises:
        total += noise.at(u, v) * weight
        norm += weight
        weight *= 0.5
    return total / norm

def write_png(name, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) floats in 0..1; writes content/textures/NAME.png (RGBA)."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes((int(clamp(r) * 255 + 0.5), int(clamp(g) * 255 + 0.5), int(clamp(b) * 255 + 0.5), int(clamp(a) * 255 + 0.5)))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    out = TEXTURES / f"{name}.png"
    out.write_bytes(png)
    print(out, len(png), "bytes")
