#!/usr/bin/env python3
"""Renders the cross-promotion clips: short looping trailers of the maker's other games.

    python3 tools/xpromo_clips.py            # the built-in clips into content/XPromoCacheVideos/
    python3 tools/xpromo_clips.py --server   # the sample server's clips into src/Hexloom.Server/sample/media/

Each clip is drawn frame by frame here (flat shapes at twice the size, scaled down by ffmpeg for smooth
edges), encoded as H.264 MP4 (faststart, no audio); the built-in ones get a PNG poster from their middle frame
(shown where ffmpeg is missing). Needs ffmpeg.
"""
import math
import os
import subprocess
import sys

W, H = 640, 360          # drawn size; the clip is half of it
FPS, SECONDS = 24, 3
ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


class Frame:
    def __init__(self):
        self.buf = bytearray(W * H * 3)

    def gradient(self, top, bottom):
        for y in range(H):
            t = y / (H - 1)
            c = bytes(int(top[i] + (bottom[i] - top[i]) * t) for i in range(3))
            self.buf[y * W * 3:(y + 1) * W * 3] = c * W

    def span(self, y, x0, x1, c):
        if y < 0 or y >= H:
            return
        x0, x1 = max(0, int(x0)), min(W, int(x1))
        if x1 > x0:
            o = (y * W + x0) * 3
            self.buf[o:o + (x1 - x0) * 3] = bytes(c) * (x1 - x0)

    def rect(self, x, y, w, h, c):
        for yy in range(int(y), int(y + h)):
            self.span(yy, x, x + w, c)

    def circle(self, cx, cy, r, c):
        for yy in range(int(cy - r), int(cy + r) + 1):
            d = r * r - (yy - cy) ** 2
            if d >= 0:
                s = math.sqrt(d)
                self.span(yy, cx - s, cx + s, c)

    def poly(self, pts, c):
        ys = [p[1] for p in pts]
        for yy in range(int(min(ys)), int(max(ys)) + 1):
            xs = []
            for i in range(len(pts)):
                (x0, y0), (x1, y1) = pts[i], pts[(i + 1) % len(pts)]
                if (y0 <= yy < y1) or (y1 <= yy < y0):
                    xs.append(x0 + (yy - y0) * (x1 - x0) / (y1 - y0))
            xs.sort()
            for i in range(0, len(xs) - 1, 2):
                self.span(yy, xs[i], xs[i + 1], c)


def orbit_hop(f, t, hue):
    """A ball hopping between turning planets over a starfield."""
    f.gradient((12, 14, 40), (40, 20, 70))
    for i in range(40):
        x = (i * 7919 + 13) * 2654435761 % 4294967296 % W
        y = (i * 104729 + 7) * 2246822519 % 4294967296 % H
        tw = 2 + int(2 * (1 + math.sin(t * 6 + i)))
        f.rect(x, y, tw, tw, (220, 220, 255))
    planets = [(150, 230, 62, (90, 200, 255) if hue == 0 else (255, 150, 90)), (470, 140, 78, (255, 120, 170) if hue == 0 else (140, 230, 120))]
    for (x, y, r, c) in planets:
        f.circle(x, y, r, c)
        a = t * 2.5
        for k in range(3):
            f.circle(x + math.cos(a + k * 2.1) * r * 0.55, y + math.sin(a + k * 2.1) * r * 0.55, r * 0.16, tuple(int(v * 0.75) for v in c))
    p = (t / SECONDS * 2) % 1.0
    forward = int(t / SECONDS * 2) % 2 == 0
    (x0, y0, r0, _), (x1, y1, r1, _) = planets if forward else planets[::-1]
    bx = x0 + (x1 - x0) * p
    by = y0 - r0 + ((y1 - r1) - (y0 - r0)) * p - math.sin(p * math.pi) * 80
    f.circle(bx, by + 8, 20, (30, 20, 50))
    f.circle(bx, by, 20, (255, 235, 90))
    f.circle(bx - 6, by - 6, 6, (255, 255, 220))


def tidy_towers(f, t, hue):
    """Blocks swinging in and stacking into a tower."""
    f.gradient((120, 200, 255), (230, 245, 255)) if hue == 0 else f.gradient((255, 190, 140), (255, 235, 200))
    f.rect(0, 320, W, 40, (90, 160, 80))
    colours = [(240, 90, 90), (250, 190, 60), (90, 190, 120), (80, 140, 240), (180, 110, 230)]
    n = int(t / SECONDS * 5)
    for i in range(n):
        w = 170 - i * 14
        f.rect(320 - w / 2 + 2, 320 - (i + 1) * 44 + 4, w, 44, (40, 50, 70))
        f.rect(320 - w / 2, 320 - (i + 1) * 44, w, 44, colours[i % 5])
    p = (t / SECONDS * 5) % 1.0
    w = 170 - n * 14
    swing = math.sin(t * 5) * 180 * (1 - p)
    y = 30 + (320 - (n + 1) * 44 - 30) * p * p
    f.rect(320 + swing - 1, 0, 3, y, (60, 60, 70))
    f.rect(320 + swing - w / 2, y, w, 44, colours[n % 5])


def paper_glide(f, t, hue):
    """A paper plane gliding over scrolling hills."""
    f.gradient((255, 200, 150), (120, 200, 210)) if hue == 0 else f.gradient((170, 160, 255), (250, 200, 230))
    f.circle(520, 90, 46, (255, 245, 200))
    for layer, (amp, base, speed, c) in enumerate([(40, 250, 60, (70, 150, 130)), (55, 300, 130, (40, 110, 100))]):
        off = t * speed
        pts = [(0, H)] + [(x, base - amp * (0.5 + 0.5 * math.sin((x + off) / 90 + layer))) for x in range(0, W + 32, 32)] + [(W, H)]
        f.poly(pts, c)
    y = 150 + math.sin(t * 2.2) * 40
    tilt = math.cos(t * 2.2) * 0.35
    def rot(dx, dy):
        return (300 + dx * math.cos(tilt) - dy * math.sin(tilt), y + dx * math.sin(tilt) + dy * math.cos(tilt))
    f.poly([rot(-60, -8), rot(60, 0), rot(-60, 24)], (255, 255, 255))
    f.poly([rot(-60, 6), rot(60, 0), rot(-40, 10)], (200, 205, 215))


CLIPS = {
    False: [("orbit_hop_a", orbit_hop, 0), ("orbit_hop_b", orbit_hop, 1), ("tidy_towers_a", tidy_towers, 0)],
    True: [("orbit_hop_s1", orbit_hop, 1), ("paper_glide_s1", paper_glide, 0), ("paper_glide_s2", paper_glide, 1)],
}


def render(name, draw, hue, folder, poster):
    os.makedirs(folder, exist_ok=True)
    mp4 = os.path.join(folder, name + ".mp4")
    png = os.path.join(folder, name + ".png")
    enc = subprocess.Popen(["ffmpeg", "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{W}x{H}", "-r", str(FPS), "-i", "pipe:0",
                            "-vf", "scale=320:180:flags=area", "-c:v", "libx264", "-preset", "slow", "-crf", "26", "-pix_fmt", "yuv420p",
                            "-movflags", "+faststart", "-an", mp4], stdin=subprocess.PIPE)
    middle = None
    for i in range(FPS * SECONDS):
        f = Frame()
        draw(f, i / FPS, hue)
        enc.stdin.write(f.buf)
        if i == FPS * SECONDS // 2:
            middle = bytes(f.buf)
    enc.stdin.close()
    if enc.wait() != 0:
        sys.exit(f"ffmpeg failed on {name}")
    if not poster:
        print(f"{mp4}: {os.path.getsize(mp4)} bytes")
        return
    subprocess.run(["ffmpeg", "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{W}x{H}", "-i", "pipe:0",
                    "-vf", "scale=320:180:flags=area", "-pix_fmt", "rgb24", png], input=middle, check=True)
    print(f"{mp4}: {os.path.getsize(mp4)} bytes")


def main():
    server = "--server" in sys.argv
    folder = os.path.join(ROOT, "src/Hexloom.Server/sample/media") if server else os.path.join(ROOT, "content/XPromoCacheVideos")
    for name, draw, hue in CLIPS[server]:
        render(name, draw, hue, folder, poster=not server)


if __name__ == "__main__":
    main()
