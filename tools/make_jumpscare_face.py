#!/usr/bin/env python3
"""Draws content/textures/jumpscare_face.png: the scare picture thrown over the whole
screen. A grey, hollow-eyed face lunging at the viewer with its mouth torn open, bright
pin-point pupils and dark veins, fading to black and clear at the edges."""
import math, random
from picture import write_png, Noise, fractal, ellipse, circle, coverage, smoothstep, clamp, mix

WIDTH, HEIGHT = 640, 360
skin = [Noise(61 + i, 6 << i, 4 << i, wrap=False) for i in range(4)]
veins = [Noise(71 + i, 10 << i, 6 << i, wrap=False) for i in range(3)]
random.seed(9)
TEETH_TOP = [(250 + i * 20 + random.uniform(-4, 4), random.uniform(18, 30)) for i in range(8)]
TEETH_BOTTOM = [(258 + i * 19 + random.uniform(-4, 4), random.uniform(14, 26)) for i in range(7)]
CX, CY = 320, 170

def pixel(x, y):
    px, py = x + 0.5, y + 0.5
    u, v = px / WIDTH, py / HEIGHT
    head = ellipse(px, py, CX, CY + 6, 150, 178)
    face = coverage(head, 14)
    s = fractal(skin, u, v)
    vein = 1 - smoothstep(0.0, 0.035, abs(fractal(veins, u, v) - 0.5))
    # Pale grey-green skin, darker towards the rim of the head and in its hollows.
    rim = smoothstep(-20, -110, head)
    shade = (0.45 + 0.35 * s) * mix(0.35, 1.0, rim)
    r, g, b = shade * 0.86, shade * 0.9, shade * 0.82
    r, g, b = mix(r, 0.25, vein * 0.5), mix(g, 0.05, vein * 0.5), mix(b, 0.06, vein * 0.5)
    # Cheekbones: a shadow under each.
    for side in (-1, 1):
        hollow = coverage(ellipse(px, py, CX + side * 78, CY + 40, 38, 22), 30)
        r, g, b = r * (1 - 0.45 * hollow), g * (1 - 0.45 * hollow), b * (1 - 0.45 * hollow)
    # Sunken, black eye sockets with a tiny glint each.
    for side in (-1, 1):
        ex, ey = CX + side * 58, CY - 34
        socket = coverage(ellipse(px, py, ex, ey, 40, 30), 10)
        dark = socket * (0.92 + 0.08 * s)
        r, g, b = r * (1 - dark), g * (1 - dark), b * (1 - dark)
        pupil = coverage(circle(px, py, ex + side * 4, ey + 4, 4.5), 2)
        glow = coverage(circle(px, py, ex + side * 4, ey + 4, 12), 14) * 0.35
        r, g, b = r + pupil * 0.95 + glow * 0.6, g + pupil * 0.9 + glow * 0.1, b + pupil * 0.75
    # The mouth, wide open and dark, with crooked teeth hanging into it.
    mouth = ellipse(px, py, CX, CY + 92, 78, 52)
    inside = coverage(mouth, 4)
    tooth = 0.0
    for tx, length in TEETH_TOP:
        top = CY + 92 - 52 * math.sqrt(max(0.0, 1 - ((tx - CX) / 78) ** 2))
        if top <= py <= top + length:
            width = 8 * (1 - (py - top) / length)
            tooth = max(tooth, coverage(abs(px - tx) - width, 1.5))
    for tx, length in TEETH_BOTTOM:
        bottom = CY + 92 + 52 * math.sqrt(max(0.0, 1 - ((tx - CX) / 78) ** 2))
        if bottom - length <= py <= bottom:
            width = 7 * (1 - (bottom - py) / length)
            tooth = max(tooth, coverage(abs(px - tx) - width, 1.5))
    throat = 0.05 * smoothstep(0, -40, mouth)
    r, g, b = mix(r, 0.12 + throat, inside), mix(g, 0.0, inside), mix(b, 0.01, inside)
    tooth *= inside
    r, g, b = mix(r, 0.78, tooth), mix(g, 0.74, tooth), mix(b, 0.58, tooth)
    # Black all round, so the picture covers the view; the frame's very edge goes clear.
    r, g, b = r * face, g * face, b * face
    edge = min(px, py, WIDTH - px, HEIGHT - py)
    return r, g, b, clamp(0.85 * smoothstep(0, 30, edge) + 0.15 * face)

write_png("jumpscare_face", WIDTH, HEIGHT, pixel)
