#!/usr/bin/env python3
"""Draws the sample game's pictures and synthesises its sounds, so that every asset of the game is made here.

Run from anywhere: python3 content/art/generate.py. It writes PNG files and WAV files into the bundle folders of
content/ (and content/server/ for the server's variant); the results are committed, so the build never runs this.
Only the standard library is used: shapes are drawn as signed distances, which gives smooth edges without an
image library.
"""
import math
import os
import struct
import wave
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.dirname(HERE)

# The game's colours by name, shipped as the "common" bundle's palette.txt, which the screens (bundle "ui", which
# needs "common") are tinted with: night blue panels over a bright sky, gold for what counts, green to go, orange
# for rewards.
PALETTE = {
    "ink": "#1a1f3d",
    "panel": "#283593",
    "panelDeep": "#1a237e",
    "row": "#3949ab",
    "rowMine": "#ffb300",
    "text": "#f5f7ff",
    "muted": "#b7c0f0",
    "gold": "#ffc233",
    "green": "#43a047",
    "orange": "#fb8c00",
    "red": "#e53935",
    "sky": "#4aa8ef",
}


# ---------------------------------------------------------------- pictures

class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def blend(self, x, y, rgba, coverage):
        if coverage <= 0 or not (0 <= x < self.w and 0 <= y < self.h):
            return
        a = rgba[3] * min(1.0, coverage)
        p = self.px[y * self.w + x]
        out_a = a + p[3] * (1 - a)
        if out_a <= 0:
            return
        for i in range(3):
            p[i] = (rgba[i] * a + p[i] * p[3] * (1 - a)) / out_a
        p[3] = out_a

    def shape(self, sdf, fill, box=None):
        """Fills where the signed distance is negative, with a one-pixel soft edge. fill(x, y) gives the colour."""
        x0, y0, x1, y1 = box or (0, 0, self.w, self.h)
        for y in range(max(0, int(y0)), min(self.h, int(math.ceil(y1)))):
            for x in range(max(0, int(x0)), min(self.w, int(math.ceil(x1)))):
                d = sdf(x + 0.5, y + 0.5)
                if d < 0.5:
                    c = fill(x + 0.5, y + 0.5) if callable(fill) else fill
                    self.blend(x, y, c, 0.5 - d)

    def save(self, path):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw.extend(int(max(0, min(1, v)) * 255 + 0.5) for v in p)
        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)


def hexc(h, a=1.0):
    h = h.lstrip("#")
    return [int(h[i:i + 2], 16) / 255 for i in (0, 2, 4)] + [a]


def mix(c1, c2, t):
    t = max(0.0, min(1.0, t))
    return [c1[i] + (c2[i] - c1[i]) * t for i in range(4)]


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def rounded_rect(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - r, (y1 - y0) / 2 - r
    def d(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def polygon(points):
    def d(x, y):
        best, inside = 1e9, False
        n = len(points)
        for i in range(n):
            (ax, ay), (bx, by) = points[i], points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            t = max(0, min(1, ((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey)))
            best = min(best, math.hypot(x - ax - ex * t, y - ay - ey * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
                inside = not inside
        return -best if inside else best
    return d


def star_points(cx, cy, outer, inner, n=5, turn=-math.pi / 2):
    pts = []
    for i in range(n * 2):
        r = outer if i % 2 == 0 else inner
        a = turn + i * math.pi / n
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def vertical(c_top, c_bottom, y0, y1):
    return lambda x, y: mix(c_top, c_bottom, (y - y0) / max(1, y1 - y0))


def star(size=48):
    c = Canvas(size, size)
    m = size / 2
    c.shape(polygon(star_points(m, m + 1.5, m * 0.92, m * 0.42)), hexc("#b86b00", 0.55))
    c.shape(polygon(star_points(m, m, m * 0.9, m * 0.4)), vertical(hexc("#fff6a0"), hexc("#ffb300"), 0, size))
    c.shape(circle(m - size * 0.12, m - size * 0.12, size * 0.07), hexc("#ffffff", 0.8))
    return c


def gem(size=48):
    c = Canvas(size, size)
    s = size
    outline = [(s * .5, s * .06), (s * .9, s * .36), (s * .5, s * .94), (s * .1, s * .36)]
    c.shape(polygon(outline), vertical(hexc("#9ff5ff"), hexc("#1565c0"), 0, s))
    c.shape(polygon([(s * .5, s * .06), (s * .9, s * .36), (s * .5, s * .4), (s * .1, s * .36)]), hexc("#e0ffff", 0.55))
    c.shape(polygon([(s * .5, s * .4), (s * .9, s * .36), (s * .5, s * .94)]), hexc("#0d3c8a", 0.35))
    return c


def bomb(size=48):
    c = Canvas(size, size)
    s = size
    c.shape(rounded_rect(s * .56, s * .1, s * .74, s * .3, 2), hexc("#6d4c41"))
    c.shape(circle(s * .47, s * .58, s * .36), lambda x, y: mix(hexc("#5a5a6e"), hexc("#15151c"), math.hypot(x - s * .38, y - s * .46) / (s * .5)))
    c.shape(circle(s * .36, s * .46, s * .08), hexc("#ffffff", 0.5))
    c.shape(polygon(star_points(s * .78, s * .1, s * .12, s * .05, 6)), hexc("#ff7043"))
    c.shape(circle(s * .78, s * .1, s * .04), hexc("#fff59d"))
    return c


def heart(size=32):
    c = Canvas(size, size)
    s = size
    def d(x, y):
        # two circles and a triangle below them
        a = circle(s * .32, s * .38, s * .2)(x, y)
        b = circle(s * .68, s * .38, s * .2)(x, y)
        t = polygon([(s * .14, s * .46), (s * .86, s * .46), (s * .5, s * .88)])(x, y)
        return min(a, b, t)
    c.shape(d, vertical(hexc("#ff8a80"), hexc("#d50000"), 0, s))
    c.shape(circle(s * .3, s * .33, s * .06), hexc("#ffffff", 0.7))
    return c


def basket(w=128, h=48):
    c = Canvas(w, h)
    c.shape(rounded_rect(4, 10, w - 4, h - 2, 12), vertical(hexc("#ffcc80"), hexc("#e65100"), 10, h))
    c.shape(rounded_rect(0, 4, w, 16, 6), vertical(hexc("#ffe0b2"), hexc("#fb8c00"), 4, 16))
    for i in range(1, 6):
        x = w * i / 6
        c.shape(rounded_rect(x - 1.5, 18, x + 1.5, h - 6, 1.5), hexc("#bf360c", 0.45))
    return c


def panel(size=48, top=PALETTE["row"], bottom=PALETTE["panelDeep"], border="#c5cae9"):
    """A nine-slice source: 16-pixel corners that scale without distortion."""
    c = Canvas(size, size)
    c.shape(rounded_rect(0, 0, size, size, 14), hexc(border, 0.9))
    c.shape(rounded_rect(3, 3, size - 3, size - 3, 11), vertical(hexc(top), hexc(bottom), 0, size))
    return c


def button(size=48):
    c = Canvas(size, size)
    c.shape(rounded_rect(0, 2, size, size, 14), hexc("#1b5e20", 0.8))
    c.shape(rounded_rect(0, 0, size, size - 3, 14), vertical(hexc("#ffffff"), hexc("#d8d8d8"), 0, size))
    return c


def tiles(cell=40):
    """A 4 x 2 tile sheet over a transparent sky: cloud left/middle/right, grass, grass with a flower, dirt, dirt
    with a stone, a bush. The sky itself is one stretched gradient (sky()), so rows of tiles show no seams."""
    c = Canvas(cell * 4, cell * 2)
    cloud, shade = hexc("#ffffff"), hexc("#dcefff")
    def puffs(col, parts):
        box = (col * cell, 0, (col + 1) * cell, cell)
        for px, py, r in parts:
            c.shape(circle(col * cell + cell * px, cell * py + 2, cell * r), shade, box)
        for px, py, r in parts:
            c.shape(circle(col * cell + cell * px, cell * py, cell * r), cloud, box)
    puffs(0, [(1.0, .62, .34), (.72, .72, .22)])
    puffs(1, [(.5, .5, .42), (0, .62, .34), (1, .62, .34), (.5, .8, .3)])
    puffs(2, [(0, .62, .34), (.28, .72, .22)])
    grass_top, grass, dirt_top = hexc("#aee571"), hexc("#5a9e2f"), hexc("#7a5535")
    def ground(col, flower):
        x0, y0 = col * cell, cell
        box = (x0, y0, x0 + cell, y0 + cell)
        c.shape(rounded_rect(x0, y0 + cell * .18, x0 + cell, y0 + cell, 0), lambda x, y: mix(grass, dirt_top, (y - y0 - cell * .55) / (cell * .45)), box)
        c.shape(rounded_rect(x0, y0 + cell * .1, x0 + cell, y0 + cell * .34, 0), vertical(grass_top, grass, y0 + cell * .1, y0 + cell * .34), box)
        for i in range(5):
            bx = x0 + cell * (i + .5) / 5
            c.shape(polygon([(bx - 3, y0 + cell * .2), (bx + 3, y0 + cell * .2), (bx + 1, y0 + cell * .02)]), grass_top, box)
        if flower:
            fx, fy = x0 + cell * .62, y0 + cell * .2
            for i in range(5):
                a = i * 2 * math.pi / 5
                c.shape(circle(fx + 4 * math.cos(a), fy + 4 * math.sin(a), 3.2), hexc("#fff176"), box)
            c.shape(circle(fx, fy, 2.6), hexc("#ff8f00"), box)
    ground(0, False)
    ground(1, True)
    def dirt(col, stone):
        x0, y0 = col * cell, cell
        box = (x0, y0, x0 + cell, y0 + cell)
        c.shape(rounded_rect(x0, y0, x0 + cell, y0 + cell, 0), vertical(dirt_top, hexc("#4e342e"), y0, y0 + cell * 2), box)
        for px, py, r in [(.22, .3, 2.4), (.7, .55, 2.0), (.4, .82, 2.8), (.86, .18, 1.8)]:
            c.shape(circle(x0 + cell * px, y0 + cell * py, r), hexc("#a1887f", 0.8), box)
        if stone:
            c.shape(rounded_rect(x0 + cell * .3, y0 + cell * .4, x0 + cell * .78, y0 + cell * .74, 6), vertical(hexc("#bdbdbd"), hexc("#757575"), y0 + cell * .4, y0 + cell * .74), box)
    dirt(2, False)
    dirt(3, True)
    # the bush goes in the first row's last cell, standing on the cell's bottom edge
    x0 = cell * 3
    box = (x0, 0, x0 + cell, cell)
    for px, py, r, col in [(.3, .72, .26, "#388e3c"), (.7, .72, .26, "#388e3c"), (.5, .55, .3, "#43a047"), (.42, .5, .12, "#66bb6a")]:
        c.shape(circle(x0 + cell * px, cell * py, cell * r), hexc(col), box)
    return c


def sky(w=4, h=256):
    c = Canvas(w, h)
    c.shape(rounded_rect(0, 0, w, h, 0), vertical(hexc(PALETTE["sky"]), hexc("#d9f1ff"), 0, h))
    return c


def hills(w=512, h=160):
    """Two rows of rolling hills on a transparent sky; the picture tiles left to right."""
    c = Canvas(w, h)
    def hill_row(base, amp, waves, phase, top, bottom):
        def d(x, y):
            ridge = base - amp * (0.5 + 0.5 * math.sin(2 * math.pi * waves * x / w + phase))
            return ridge - y
        c.shape(d, vertical(hexc(top), hexc(bottom), base - amp, h))
    hill_row(h * .55, h * .35, 2, 0.3, "#b9e4a8", "#9ccc65")
    hill_row(h * .85, h * .3, 3, 1.7, "#8bc34a", "#689f38")
    return c


def sparkle(size=48):
    """A white four-pointed sparkle with a soft glow, tinted by the game."""
    c = Canvas(size, size)
    m = size / 2
    c.shape(circle(m, m, size * .3), lambda x, y: hexc("#ffffff", 0.45 * max(0.0, 1 - math.hypot(x - m, y - m) / (size * .3))))
    c.shape(polygon(star_points(m, m, m * .95, m * .16, 4)), hexc("#ffffff"))
    return c


def play(size=64):
    c = Canvas(size, size)
    m = size / 2
    ring = lambda x, y: abs(math.hypot(x - m, y - m) - size * .42) - size * .05
    c.shape(ring, hexc("#ffffff"))
    c.shape(polygon([(m - size * .12, m - size * .2), (m - size * .12, m + size * .2), (m + size * .22, m)]), hexc("#ffffff"))
    return c


def pill(size=32):
    """A plain white rounded rectangle for tinted rows, badges and frames (a nine-slice source, 12-pixel corners)."""
    c = Canvas(size, size)
    c.shape(rounded_rect(0, 0, size, size, 12), hexc("#ffffff"))
    return c


def logo(w=256, h=96, accent="#ffb300"):
    c = Canvas(w, h)
    c.shape(rounded_rect(2, 8, w - 2, h - 4, 24), hexc("#0d47a1", 0.85))
    c.shape(rounded_rect(6, 12, w - 6, h - 8, 20), vertical(hexc("#42a5f5"), hexc("#1565c0"), 12, h))
    for i, (x, r) in enumerate([(40, 22), (w / 2, 30), (w - 40, 22)]):
        c.shape(polygon(star_points(x, h / 2 + 2, r, r * .45)), vertical(hexc("#fff6a0"), hexc(accent), 0, h))
    return c


# ---------------------------------------------------------------- sounds

RATE = 22050


def tone(path, parts, volume=0.5):
    """parts: (seconds, start Hz, end Hz, wave) segments played one after another, each with a short envelope."""
    frames = bytearray()
    phase = 0.0
    for seconds, f0, f1, kind in parts:
        n = int(seconds * RATE)
        for i in range(n):
            t = i / n
            f = f0 + (f1 - f0) * t
            phase += 2 * math.pi * f / RATE
            if kind == "sine":
                v = math.sin(phase)
            elif kind == "square":
                v = 0.6 if math.sin(phase) >= 0 else -0.6
            else:  # noise, deterministic so the file is the same on every run
                phase_bits = int(phase * 1000) * 1103515245 + 12345
                v = ((phase_bits >> 8) & 0xFFFF) / 32768.0 - 1.0
            env = min(1.0, i / (0.005 * RATE)) * (1 - t) ** 1.5
            frames.extend(struct.pack("<h", int(max(-1, min(1, v * env * volume)) * 32767)))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def main():
    with open(os.path.join(CONTENT, "bundles", "common", "palette.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("".join(f"{name}={value}\n" for name, value in PALETTE.items()))
    art = os.path.join(CONTENT, "bundles", "art")
    ui = os.path.join(CONTENT, "bundles", "ui")
    sound = os.path.join(CONTENT, "bundles", "sound")
    star().save(os.path.join(art, "star.png"))
    gem().save(os.path.join(art, "gem.png"))
    bomb().save(os.path.join(art, "bomb.png"))
    basket().save(os.path.join(art, "basket.png"))
    tiles().save(os.path.join(art, "tiles.png"))
    sky().save(os.path.join(art, "sky.png"))
    hills().save(os.path.join(art, "hills.png"))
    sparkle().save(os.path.join(art, "sparkle.png"))
    heart().save(os.path.join(ui, "heart.png"))
    panel().save(os.path.join(ui, "panel.png"))
    button().save(os.path.join(ui, "button.png"))
    pill().save(os.path.join(ui, "pill.png"))
    play().save(os.path.join(ui, "play.png"))
    logo().save(os.path.join(ui, "logo.png"))
    # The server's content holds only what differs from the packaged content: its logo (warmer stars) makes the
    # first run download a changed bundle.
    logo(accent="#ff7043").save(os.path.join(CONTENT, "server", "bundles", "ui", "logo.png"))
    tone(os.path.join(sound, "catch.wav"), [(0.06, 660, 880, "sine"), (0.08, 990, 1320, "sine")])
    tone(os.path.join(sound, "gem.wav"), [(0.05, 880, 880, "sine"), (0.05, 1175, 1175, "sine"), (0.12, 1568, 1568, "sine")])
    tone(os.path.join(sound, "bomb.wav"), [(0.35, 220, 60, "noise")], volume=0.6)
    tone(os.path.join(sound, "tick.wav"), [(0.04, 1200, 1200, "square")], volume=0.3)
    tone(os.path.join(sound, "start.wav"), [(0.1, 523, 523, "square"), (0.1, 659, 659, "square"), (0.18, 784, 784, "square")], volume=0.35)
    tone(os.path.join(sound, "over.wav"), [(0.14, 784, 784, "square"), (0.14, 659, 659, "square"), (0.3, 523, 392, "square")], volume=0.35)
    tone(os.path.join(sound, "reward.wav"), [(0.08, 784, 784, "sine"), (0.08, 988, 988, "sine"), (0.08, 1175, 1175, "sine"), (0.2, 1568, 1568, "sine")])


if __name__ == "__main__":
    main()
