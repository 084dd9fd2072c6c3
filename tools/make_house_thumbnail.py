#!/usr/bin/env python3
"""Makes the House card's picture, content/textures/thumb_house.png, from a screenshot of
the House level: the HUD rows are cut off, the rest is brought to 16:9, shrunk to 480x270
by averaging and lifted a little so it reads on the small card.

  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Hollowhouse.Desktop -- \\
      --scene House --size 1280x720 --frames 90 --screenshot /tmp/house.png
  python3 tools/make_house_thumbnail.py /tmp/house.png
"""
import pathlib, struct, sys, zlib

WIDTH, HEIGHT = 480, 270
TOP_CUT = 120          # the counters and the objective line of the HUD
LIFT = 1.35            # brightness for the card


def read_png(path):
    data = pathlib.Path(path).read_bytes()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG file")
    pos, chunks, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            chunks.append(body)
        pos += 12 + length
    width, height, depth, colour, _, _, interlace = header
    channels = {2: 3, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace:
        sys.exit(f"{path}: only 8-bit RGB or RGBA, not interlaced, is read here")
    raw = zlib.decompress(b"".join(chunks))
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        kind = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for x in range(stride):
            left = line[x - channels] if x >= channels else 0
            up = previous[x]
            corner = previous[x - channels] if x >= channels else 0
            if kind == 1: line[x] = (line[x] + left) & 255
            elif kind == 2: line[x] = (line[x] + up) & 255
            elif kind == 3: line[x] = (line[x] + (left + up) // 2) & 255
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[x] = (line[x] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
        rows.append(line)
        previous = line
    return width, height, channels, rows


def write_png(path, width, height, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 3:(y + 1) * width * 3]) for y in range(height))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    pathlib.Path(path).write_bytes(png)


def main():
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    width, height, channels, rows = read_png(sys.argv[1])
    crop_h = height - TOP_CUT
    crop_w = min(width, crop_h * 16 // 9)
    left = (width - crop_w) // 2
    out = []
    for ty in range(HEIGHT):
        y0, y1 = TOP_CUT + ty * crop_h // HEIGHT, TOP_CUT + (ty + 1) * crop_h // HEIGHT
        for tx in range(WIDTH):
            x0, x1 = left + tx * crop_w // WIDTH, left + (tx + 1) * crop_w // WIDTH
            for c in range(3):
                total = sum(rows[y][x * channels + c] for y in range(y0, y1) for x in range(x0, x1))
                out.append(min(255, int(total / ((y1 - y0) * (x1 - x0)) * LIFT)))
    target = pathlib.Path(__file__).resolve().parent.parent / "content" / "textures" / "thumb_house.png"
    write_png(target, WIDTH, HEIGHT, out)
    print(f"wrote {target}")


main()
