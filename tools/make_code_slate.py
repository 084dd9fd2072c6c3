#!/usr/bin/env python3
"""Draws content/textures/code_slate.png: a small blackboard slate, dark grey stone with
faint chalk smudges in a worn wooden frame, on which a code is written as world text."""
from picture import write_png, Noise, fractal, smoothstep, mix

WIDTH, HEIGHT = 512, 256
stone = [Noise(11 + i, 8 << i, 4 << i) for i in range(4)]
smudge = [Noise(21 + i, 4 << i, 2 << i) for i in range(3)]
grain = [Noise(31, 2, 48), Noise(32, 4, 96)]
FRAME = 26

def pixel(x, y):
    u, v = (x + 0.5) / WIDTH, (y + 0.5) / HEIGHT
    edge = min(x, y, WIDTH - 1 - x, HEIGHT - 1 - y)
    if edge < FRAME:
        # Wood: streaks along the nearer long side, darker where the slate meets it.
        along = grain[0].at(u, v) * 0.6 + grain[1].at(u, v) * 0.4 if min(y, HEIGHT - 1 - y) <= min(x, WIDTH - 1 - x) \
            else grain[0].at(v, u) * 0.6 + grain[1].at(v, u) * 0.4
        shade = 0.75 + 0.35 * along
        shade *= mix(0.65, 1.0, smoothstep(FRAME, FRAME - 6, edge)) * mix(0.8, 1.0, smoothstep(0, 4, edge))
        return 0.36 * shade, 0.23 * shade, 0.13 * shade, 1.0
    s = fractal(stone, u, v)
    chalk = smoothstep(0.55, 0.85, fractal(smudge, u, v)) * 0.18
    inner = smoothstep(FRAME, FRAME + 10, edge)   # a shadow of the frame on the slate
    base = (0.14 + 0.08 * s) * mix(0.6, 1.0, inner)
    return base + chalk, base + chalk * 1.02, base + 0.015 + chalk * 1.05, 1.0

write_png("code_slate", WIDTH, HEIGHT, pixel)
