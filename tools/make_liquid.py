#!/usr/bin/env python3
"""Draws content/textures/liquid.png: a seamless pale swirl of blobs and foam, grey so a
liquid material's colour tints it, tiling in both directions as the texture drifts."""
import math
from picture import write_png, Noise, fractal, smoothstep

SIZE = 256
swirl = [Noise(41 + i, 4 << i, 4 << i) for i in range(4)]
foam = [Noise(51 + i, 8 << i, 8 << i) for i in range(2)]

def pixel(x, y):
    u, v = (x + 0.5) / SIZE, (y + 0.5) / SIZE
    # Warp the lookup by the noise itself, so the blobs curl into each other.
    w = fractal(swirl, u, v)
    s = fractal(swirl, (u + 0.3 * w) % 1.0, (v + 0.3 * w) % 1.0)
    bands = 0.5 + 0.5 * math.sin(s * 18.0)
    bubbles = smoothstep(0.72, 0.8, fractal(foam, u, v))
    level = 0.55 + 0.3 * bands * s + 0.35 * bubbles
    return level, level, level, 1.0

write_png("liquid", SIZE, SIZE, pixel)
