"""A small raster for the cinematic art: shapes filled by scanline spans on a canvas drawn at twice the size and
halved at the end, so edges come out smooth. Standard library only; the same calls always give the same bytes."""
import math
import struct
import zlib

SS = 2  # supersampling factor per axis


def rgba(hex_or_tuple, a=255):
    if isinstance(hex_or_tuple, tuple):
        return hex_or_tuple if len(hex_or_tuple) == 4 else hex_or_tuple + (a,)
    h = hex_or_tuple.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


def mix(c1, c2, t):
    t = max(0.0, min(1.0, t))
    return tuple(int(round(a + (b - a) * t)) for a, b in zip(c1, c2))


class Canvas:
    """Coordinates are in output pixels (floats); y grows downwards."""

    def __init__(self, w, h, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.W, self.H = w * SS, h * SS
        px = bytes(fill)
        self.rows = [bytearray(px * self.W) for _ in range(self.H)]

    # ---- spans -----------------------------------------------------------------------------------------------
    def _span(self, Y, X0, X1, c):
        if Y < 0 or Y >= self.H:
            return
        X0, X1 = max(0, X0), min(self.W, X1)
        if X1 <= X0:
            return
        row = self.rows[Y]
        if c[3] >= 255:
            row[X0 * 4:X1 * 4] = bytes(c) * (X1 - X0)
            return
        a = c[3] / 255.0
        for i in range(X0 * 4, X1 * 4, 4):
            da = row[i + 3] / 255.0
            oa = a + da * (1 - a)
            if oa <= 0:
                continue
            for k in range(3):
                row[i + k] = int(round((c[k] * a + row[i + k] * da * (1 - a)) / oa))
            row[i + 3] = int(round(oa * 255))

    def rect(self, x0, y0, x1, y1, c):
        for Y in range(int(round(y0 * SS)), int(round(y1 * SS))):
            self._span(Y, int(round(x0 * SS)), int(round(x1 * SS)), c)

    def vgradient(self, x0, y0, x1, y1, stops):
        """stops: list of (t, colour) with t from 0 (top) to 1 (bottom)."""
        Y0, Y1 = int(round(y0 * SS)), int(round(y1 * SS))
        for Y in range(Y0, Y1):
            t = (Y - Y0) / max(1, Y1 - Y0 - 1)
            for i in range(len(stops) - 1):
                if stops[i][0] <= t <= stops[i + 1][0]:
                    seg = (t - stops[i][0]) / max(1e-9, stops[i + 1][0] - stops[i][0])
                    c = mix(stops[i][1], stops[i + 1][1], seg)
                    break
            else:
                c = stops[-1][1]
            self._span(Y, int(round(x0 * SS)), int(round(x1 * SS)), c)

    def ellipse(self, cx, cy, rx, ry, c):
        CX, CY, RX, RY = cx * SS, cy * SS, rx * SS, ry * SS
        for Y in range(int(CY - RY), int(CY + RY) + 1):
            dy = (Y + 0.5 - CY) / RY if RY else 1
            if abs(dy) > 1:
                continue
            half = RX * math.sqrt(1 - dy * dy)
            self._span(Y, int(round(CX - half)), int(round(CX + half)), c)

    def circle(self, cx, cy, r, c):
        self.ellipse(cx, cy, r, r, c)

    def polygon(self, pts, c):
        P = [(x * SS, y * SS) for x, y in pts]
        ys = [p[1] for p in P]
        n = len(P)
        for Y in range(max(0, int(min(ys))), min(self.H, int(max(ys)) + 1)):
            yc = Y + 0.5
            xs = []
            for i in range(n):
                (x1, y1), (x2, y2) = P[i], P[(i + 1) % n]
                if (y1 <= yc < y2) or (y2 <= yc < y1):
                    xs.append(x1 + (yc - y1) * (x2 - x1) / (y2 - y1))
            xs.sort()
            for i in range(0, len(xs) - 1, 2):
                self._span(Y, int(round(xs[i])), int(round(xs[i + 1])), c)

    def line(self, x0, y0, x1, y1, width, c):
        dx, dy = x1 - x0, y1 - y0
        length = math.hypot(dx, dy) or 1
        nx, ny = -dy / length * width / 2, dx / length * width / 2
        self.polygon([(x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny)], c)

    def rounded_rect(self, x0, y0, x1, y1, r, c):
        self.rect(x0 + r, y0, x1 - r, y1, c)
        self.rect(x0, y0 + r, x0 + r, y1 - r, c)
        self.rect(x1 - r, y0 + r, x1, y1 - r, c)
        for cx, cy in ((x0 + r, y0 + r), (x1 - r, y0 + r), (x0 + r, y1 - r), (x1 - r, y1 - r)):
            self.circle(cx, cy, r, c)

    def hills(self, y_base, amplitude, waves, phase, c, bottom=None):
        """A ridge line from a sum of sines, filled down to the bottom edge."""
        pts = [(0, self.h if bottom is None else bottom)]
        steps = 120
        for i in range(steps + 1):
            x = self.w * i / steps
            y = y_base + sum(a * math.sin(x / self.w * math.pi * 2 * f + phase * (k + 1)) for k, (a, f) in enumerate(waves)) * amplitude
            pts.append((x, y))
        pts.append((self.w, self.h if bottom is None else bottom))
        self.polygon(pts, c)

    # ---- output ----------------------------------------------------------------------------------------------
    def png(self):
        out = []
        for y in range(self.h):
            r0, r1 = self.rows[y * SS], self.rows[y * SS + 1]
            line = bytearray(self.w * 4)
            for x in range(self.w):
                i = x * 8
                a = r0[i + 3] + r0[i + 7] + r1[i + 3] + r1[i + 7]
                j = x * 4
                if a == 0:
                    continue
                for k in range(3):
                    # Colours weighted by coverage so a clear neighbour does not darken the edge.
                    s = r0[i + k] * r0[i + 3] + r0[i + 4 + k] * r0[i + 7] + r1[i + k] * r1[i + 3] + r1[i + 4 + k] * r1[i + 7]
                    line[j + k] = (s + a // 2) // a
                line[j + 3] = (a + 2) // 4
            out.append(b"\x00" + bytes(line))
        raw = b"".join(out)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
