#!/usr/bin/env python3
"""Writes content/Levels/*.json from the level plans below.

Each level is a list of beats laid out one after another from the start point. The layout keeps a heading and a
height: a run is a path with a movement style that may turn left or right and climb or descend (steps, or a ramp
for a plain run) and ends at a waypoint; an encounter stands at a distance and an angle from the spot where the
last run stopped, and the character turns to it. Edit the plans, run `python3 tools/levels.py`, and commit the
JSON: the game reads only the JSON. The script refuses a plan whose encounters could not be seen or reached from
where the character stands, or whose levels repeat themselves (see `check` and `check_variety`).
"""
import json
import math
import os
import random

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "Levels")

# Where each rune may first appear: the fireball's Circle once three wins have opened it by itself (34 progress a
# win), the others from the level by which their spell's progress can have filled and a video opened it. A
# target whose spell the player has not opened takes the newest opened spell's rune when the level loads, so
# every level stays winnable with the fireball alone.
RUNE_FROM = {"Circle": 4, "Bolt": 8, "Tornado": 12, "Up": 16}
# The runes a level's runed targets take in turn: the plans write "Circle", and from these levels on the
# targets cycle through every rune that may appear by then, so every spell is needed somewhere.
RUNE_CYCLE = [(16, ["Up", "Circle", "Tornado", "Bolt"]), (12, ["Tornado", "Circle", "Bolt"]), (8, ["Bolt", "Circle"])]

# Metres of level ground at the start of every run that has a set piece.
LEAD_IN = 5.0

FAMILY = {1: "Stickman", 2: "Stickman", 3: "Stickman", 4: "Zombie", 5: "Zombie", 6: "Zombie",
          7: "Skeleton", 8: "Skeleton", 9: "Skeleton"}
BOSS = {"Stickman": "PumpkinBoss", "Zombie": "AlienBoss", "Skeleton": "SkeletonBoss"}

# The view, as the game builds it: eye height over the feet, pitch down, vertical field of view when standing.
EYE = 1.65
PITCH = 9.0
FOV = 60.0
# A hanging chest or cage: its body hangs this high over its placement, its chains reach up this far more.
HANG = 2.2
CHAIN = 1.8
# Floor slabs: how wide they are across a run, and how far a chasm reaches to either side of its bridge.
FLOOR_WIDTH = 12.0
CHASM_WIDTH = 14.0
PATH_HALF = 1.3
# The most a single run may turn: the character faces the end of a run from its start.
MAX_TURN = 60.0


def family(n):
    return FAMILY[(n - 1) % 9 + 1]


def r(v):
    return round(v, 2)


def fwd(h):
    a = math.radians(h)
    return math.sin(a), math.cos(a)


def right(h):
    a = math.radians(h)
    return math.cos(a), -math.sin(a)


def bearing(fx, fz, tx, tz):
    """Heading in degrees (0 along +z, 90 along +x) from one point to another."""
    return math.degrees(math.atan2(tx - fx, tz - fz))


class Rect:
    """A rectangle on the ground: centre, heading of its long side, length along it, width across."""

    def __init__(self, cx, cz, h, length, width, y=0.0, what=""):
        self.cx, self.cz, self.h, self.length, self.width, self.y, self.what = cx, cz, h, length, width, y, what

    def local(self, x, z):
        fx, fz = fwd(self.h)
        rx, rz = right(self.h)
        dx, dz = x - self.cx, z - self.cz
        return dx * rx + dz * rz, dx * fx + dz * fz

    def contains(self, x, z, margin=0.0):
        u, v = self.local(x, z)
        return abs(u) <= self.width / 2 + margin and abs(v) <= self.length / 2 + margin

    def corners(self):
        fx, fz = fwd(self.h)
        rx, rz = right(self.h)
        out = []
        for a, b in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            out.append((self.cx + rx * a * self.width / 2 + fx * b * self.length / 2,
                        self.cz + rz * a * self.width / 2 + fz * b * self.length / 2))
        return out

    def crosses(self, ax, az, bx, bz):
        """Whether the segment from a to b passes through the rectangle."""
        u0, v0 = self.local(ax, az)
        u1, v1 = self.local(bx, bz)
        t0, t1 = 0.0, 1.0
        for p, q, lim in ((u0, u1 - u0, self.width / 2), (v0, v1 - v0, self.length / 2)):
            for sign in (-1, 1):
                # sign * (p + q t) <= lim
                num, den = lim - sign * p, sign * q
                if abs(den) < 1e-12:
                    if num < 0:
                        return False
                elif den > 0:
                    t1 = min(t1, num / den)
                else:
                    t0 = max(t0, num / den)
        return t0 <= t1

    def overlaps(self, other):
        """Separating axes: whether two rectangles share any ground."""
        for rect in (self, other):
            for h in (rect.h, rect.h + 90):
                ax, az = fwd(h)
                pa = [x * ax + z * az for x, z in self.corners()]
                pb = [x * ax + z * az for x, z in other.corners()]
                if max(pa) <= min(pb) + 1e-6 or max(pb) <= min(pa) + 1e-6:
                    return False
        return True


def segment_circle(ax, az, bx, bz, cx, cz, radius):
    dx, dz = bx - ax, bz - az
    l2 = dx * dx + dz * dz
    t = 0.0 if l2 < 1e-12 else max(0.0, min(1.0, ((cx - ax) * dx + (cz - az) * dz) / l2))
    px, pz = ax + dx * t, az + dz * t
    return (px - cx) ** 2 + (pz - cz) ** 2 < radius * radius


class Level:
    def __init__(self, number, name, z0=0.0, bonus=False):
        self.number = number
        self.name = name
        self.bonus = bonus
        self.rnd = random.Random(number * 7919 + (1000 if bonus else 0))
        self.objects = []
        self.paths = []
        self.tasks = []
        self.x, self.y, self.z, self.h = 0.0, 0.0, z0, 0.0
        self.count = {}
        self.floors = []        # Rects of level floor, each at its height
        self.gaps = []          # Rects of open chasm under a bridge
        self.drops = []         # Rects where the way goes down: no floor higher than the bottom may reach over them
        self.blockers = []      # ("rect", Rect) or ("circle", x, z, radius, id): what stands in the way of a view
        self.encounters = []    # (goal id, kind, x, y, z, stand (x, y, z), extra height to see)
        self.features = set()
        self.opening = None
        self.clear = 0.0        # how far ahead the encounters since the last run reach
        self.pending_platform = 0
        self.add("start", "StartPoint", [0, 0, z0])
        self.add("barrier", "Barrier", [0, 1, z0 + 4], {"width": 3})
        self.floor_along(0.0, z0 - 6.0, 0.0, 6.0, 0.0)

    def id(self, stem):
        self.count[stem] = self.count.get(stem, 0) + 1
        return f"{stem}{self.count[stem]}"

    def add(self, oid, archetype, pos, values=None, rot=None):
        o = {"id": oid, "archetype": archetype, "position": [r(p) for p in pos]}
        if rot is not None:
            o["rotation"] = [r(a) for a in rot]
        if values:
            o["values"] = values
        self.objects.append(o)
        return oid

    def ahead(self, dist, angle=0.0, lat=0.0):
        """A point on the ground `dist` ahead of the character, `angle` degrees to its right, `lat` across that."""
        b = self.h + angle
        fx, fz = fwd(b)
        rx, rz = right(b)
        return self.x + fx * dist + rx * lat, self.z + fz * dist + rz * lat

    def facing(self, px, pz):
        """The heading from a placement back to where the character stands."""
        return bearing(px, pz, self.x, self.z)

    def floor_along(self, x, z, h, length, y, width=FLOOR_WIDTH):
        fx, fz = fwd(h)
        self.floors.append(Rect(x + fx * length / 2, z + fz * length / 2, h, length + 0.6, width, y))

    # ---- runs ------------------------------------------------------------------------------------------------
    def run(self, style="BasicJump", length=10.0, turn=0.0, climb=0.0, side=1, street=None, task=True):
        """A path from here: `length` metres (after a straight lead-in for set pieces), turning `turn` degrees to the
        right on the way (negative: left), rising `climb` metres (steps, or a ramp on a plain run). `street`: "both",
        "left" or "right" puts buildings beside it."""
        assert abs(turn) <= MAX_TURN, (self.name, turn)
        assert turn == 0 or style in ("BasicJump", "StepsRun", "ColumnJump"), (self.name, style, "walls and bridges run straight")
        assert climb == 0 or style in ("BasicJump", "StepsRun"), (self.name, style, "only steps and ramps climb")
        x0, y0, z0, h0 = self.x, self.y, self.z, self.h
        y1 = y0 + climb
        assert y1 >= 0, (self.name, "below the ground")
        # Level ground first: the encounter just passed stands within a few metres of here, and a set piece or a way
        # up or down there would stand between it and the view, or open under it.
        lead = LEAD_IN if style != "BasicJump" else 0.0
        if style != "BasicJump" or climb:
            lead = max(lead, self.clear)
        total = lead + length
        step = 0.05
        samples = [(x0, z0, h0)]
        x, z = x0, z0
        n = int(round(total / step))
        for k in range(n):
            mid = (k + 0.5) * step
            hh = h0 + turn * max(0.0, mid - lead) / length
            fx, fz = fwd(hh)
            x += fx * step
            z += fz * step
            samples.append((x, z, h0 + turn * max(0.0, (k + 1) * step - lead) / length))

        def at_s(s):
            return samples[max(0, min(n, int(round(s / step))))]

        def at(t):
            return at_s(lead + t * length)

        def pt(t, y, lat=0.0):
            px, pz, hh = at(t)
            rx, rz = right(hh)
            return [px + rx * lat, y, pz + rz * lat]

        pts = [[x0, y0, z0]]
        if lead:
            pts.append(pt(0.0, y0))
        curve = [0.25, 0.5, 0.75] if turn else [0.5]
        if style == "BasicJump":
            for t in curve:
                pts.append(pt(t, y0 + climb * t))
        elif style == "StepsRun":
            if climb:
                for t, y in ((0.15, y0), (0.5, (y0 + y1) / 2), (0.85, y1)):
                    pts.append(pt(t, y))
            else:
                rise = 1.5 if length < 14 else 2.2
                for t, y in ((0.15, y0), (0.38, y0 + rise), (0.62, y0 + rise), (0.85, y0)):
                    pts.append(pt(t, y))
        elif style == "ColumnJump":
            k = max(2, int(length // 3.2) - 1)
            for i in range(1, k + 1):
                t = 0.8 * i / (k + 1)
                p = pt(t, r(y0 + 1.0 + 0.4 * (i % 2) + 0.15 * i))
                pts.append(p)
                self.blockers.append(("circle", p[0], p[2], 0.6, None))
            pts.append(pt(0.88, y0))
        elif style == "BridgeRun":
            for t in (0.15, 0.85):
                pts.append(pt(t, y0))
        elif style == "BridgeJump":
            pts.append(pt(0.5, y0 - 0.6))
        elif style == "WallRun":
            for t in (0.2, 0.6):
                pts.append(pt(t, y0 + 1.5, 2.0 * side))
            self.wall(at, 0.2, 0.6, side * 2.45, length)
        elif style == "WallJump":
            for i, t in enumerate((0.2, 0.4, 0.6)):
                s = side if i % 2 == 0 else -side
                pts.append(pt(t, r(y0 + 1.5 + 0.3 * i), 1.6 * s))
            self.wall(at, 0.2, 0.6, side * 2.05, length)
            self.wall(at, 0.4, 0.4, -side * 2.05, length)
        if style in ("WallRun", "WallJump"):
            # Down from the wall and a few steps straight on: the run ends facing the way the level goes.
            pts.append(pt(0.8, y0))
        x1, z1, h1 = samples[-1]
        pts.append([x1, y1, z1])

        # The floor: under the whole run at its lower height, the upper terrace where a climb starts or ends, none
        # over a bridge's chasm.
        gap = {"BridgeRun": (0.2, 0.8), "BridgeJump": (0.3, 0.7)}.get(style)
        if gap:
            (gx0, gz0, gh), (gx1, gz1, _) = at(gap[0]), at(gap[1])
            self.gaps.append(Rect((gx0 + gx1) / 2, (gz0 + gz1) / 2, gh, length * (gap[1] - gap[0]), CHASM_WIDTH, y0, "chasm"))
        low = min(y0, y1)
        cuts = [0.0]
        # One slab for a straight run; a turning one in pieces that follow the bend.
        while cuts[-1] < total - 1e-6:
            cuts.append(min(total, cuts[-1] + (4.0 if turn else total)))
        for a, b in zip(cuts, cuts[1:]):
            if gap and lead + gap[0] * length - 0.3 < b and a < lead + gap[1] * length + 0.3:
                # Split round the chasm: floor up to its near edge and from its far edge.
                parts = [(a, min(b, lead + gap[0] * length)), (max(a, lead + gap[1] * length), b)]
            else:
                parts = [(a, b)]
            for pa, pb in parts:
                if pb - pa < 0.3:
                    continue
                (ax, az, _), (bx, bz, _) = at_s(pa), at_s(pb)
                hh = bearing(ax, az, bx, bz)
                self.floors.append(Rect((ax + bx) / 2, (az + bz) / 2, hh, math.hypot(bx - ax, bz - az) + 0.6, FLOOR_WIDTH, low))
        if climb:
            # Steps climb between 15 % and 85 % of the run, a ramp all along it.
            a, b = (lead + 0.15 * length, lead + 0.85 * length) if style == "StepsRun" else (lead, total)
            top = (b, total) if climb > 0 else (0.0, a)
            if top[1] - top[0] > 0.2:
                (ax, az, _), (bx, bz, _) = at_s(top[0]), at_s(top[1])
                self.floors.append(Rect((ax + bx) / 2, (az + bz) / 2, bearing(ax, az, bx, bz), math.hypot(bx - ax, bz - az) + 0.6,
                                        FLOOR_WIDTH, max(y0, y1)))
            if climb < 0:
                (ax, az, _), (bx, bz, _) = at_s(a), at_s(b)
                self.drops.append(Rect((ax + bx) / 2, (az + bz) / 2, bearing(ax, az, bx, bz), math.hypot(bx - ax, bz - az), 3.0, low, "drop"))
        if street:
            self.street(at, length, street, low)

        pid = self.id("run")
        self.paths.append({"id": pid, "points": [[r(v) for v in p] for p in pts]})
        wid = self.id("to")
        values = {"path": pid}
        if style != "BasicJump":
            values["movement"] = style
        self.add(wid, "Waypoint", [x1, y1, z1], values)
        if task:
            self.tasks.append({"type": "ReachPoint", "goals": [wid]})
        self.x, self.y, self.z, self.h = x1, y1, z1, h1
        self.clear = 0.0
        shape = [style]
        if turn:
            shape.append("right" if turn > 0 else "left")
        if climb:
            shape.append("up" if climb > 0 else "down")
        if street:
            shape.append("street")
        if self.opening is None:
            self.opening = ["-".join(shape) + f"{abs(turn):.0f}"]
        return wid

    def wall(self, at, t0, t1, lat, length):
        """What the view sees of a wall beside a run, from a little before its first point to a little after its last."""
        (ax, az, h), (bx, bz, _) = at(t0), at(t1)
        fx, fz = fwd(h)
        rx, rz = right(h)
        ax, az = ax - fx * 1.4, az - fz * 1.4
        bx, bz = bx + fx * 1.4, bz + fz * 1.4
        cx, cz = (ax + bx) / 2 + rx * lat, (az + bz) / 2 + rz * lat
        self.blockers.append(("rect", Rect(cx, cz, h, math.hypot(bx - ax, bz - az), 0.5, what="wall")))

    def street(self, at, length, sides, y):
        """Buildings close either side of the middle of a run, their fronts a few metres off the path."""
        for side in {"both": (-1, 1), "left": (-1,), "right": (1,)}[sides]:
            t = 0.0
            while True:
                width = 3.0 + 1.8 * self.rnd.random()
                depth = 4.0 + 2.0 * self.rnd.random()
                t_mid = t + width / 2 / length
                if t + width / length > 0.8:
                    break
                px, pz, hh = at(t_mid)
                rx, rz = right(hh)
                off = PATH_HALF + 2.4 + depth / 2 + 0.6 * self.rnd.random()
                cx, cz = px + rx * side * off, pz + rz * side * off
                height = 7.0 + 9.0 * self.rnd.random()
                bid = self.add(self.id("building"), "Building", [cx, y, cz],
                               {"width": r(width), "depth": r(depth), "height": r(height)}, [0, hh, 0])
                self.blockers.append(("rect", Rect(cx, cz, hh, width, depth, y, bid)))
                t += (width + 0.4 + 1.0 * self.rnd.random()) / length

    # ---- encounters ------------------------------------------------------------------------------------------
    def stage(self, far, angle):
        """Floor under an encounter: from where the character stands out past the farthest of it."""
        b = self.h + angle
        self.floor_along(self.x, self.z, b, far + 2.5, self.y, 8.0)

    def reach(self, px, pz, beyond=1.5):
        fx, fz = fwd(self.h)
        self.clear = max(self.clear, (px - self.x) * fx + (pz - self.z) * fz + beyond)

    def encounter(self, goal, kind, px, pz, see=1.0):
        self.reach(px, pz)
        self.encounters.append((goal, kind, px, self.y, pz, (self.x, self.y, self.z), see))
        if self.opening is not None and len(self.opening) == 1:
            dist = math.hypot(px - self.x, pz - self.z)
            ang = (bearing(self.x, self.z, px, pz) - self.h + 540) % 360 - 180
            self.opening.append(f"{kind}@{dist:.0f}m{'L' if ang < -8 else 'R' if ang > 8 else ''}")

    def enemies(self, *specs, dist=6.5, angle=0.0, spread=1.2):
        """Enemies at `dist` and `angle`, walking up one after another; each spec is a kind or (kind, values)."""
        goals = []
        n = len(specs)
        kinds = set()
        self.place_platform(dist, angle)
        for i, spec in enumerate(specs):
            kind, values = (spec, {}) if isinstance(spec, str) else spec
            values = dict(values)
            values.setdefault("seed", self.rnd.randrange(1000))
            if not self.bonus and self.number > 9:
                values.setdefault("speed", 1.8 if self.number <= 18 else 2.1)
            tag = "armed" if values.get("armed") else "runed" if "rune" in values else "enemy"
            kinds.add(tag)
            self.features.add(tag)
            if "rune" in values:
                values["rune"] = self.next_rune(values["rune"])
                assert self.number >= RUNE_FROM.get(values["rune"], 10 ** 6) or self.bonus, (self.number, values["rune"])
            lat = 0.0 if n == 1 else (-spread + 2 * spread * i / (n - 1))
            px, pz = self.ahead(dist + 1.2 * i, angle, lat)
            eid = self.add(self.id("enemy"), kind, [px, self.y, pz], values, [0, self.facing(px, pz), 0])
            goals.append(eid)
            self.encounter(eid, tag, px, pz)
        self.features.add(f"group{n}")
        if len(kinds) == 3:
            self.features.add("mixed group")
        if abs(angle) >= 15:
            self.features.add("enemies from the " + ("right" if angle > 0 else "left"))
        if dist >= 9:
            self.features.add("enemies from afar")
        self.stage(dist + 1.2 * (n - 1) + 1.5, angle)
        self.tasks.append({"type": "Kill", "goals": goals})

    def boss(self, kind, dist=5.5, angle=0.0, **values):
        values.setdefault("seed", self.rnd.randrange(1000))
        px, pz = self.ahead(dist, angle)
        bid = self.add(self.id("boss"), kind, [px, self.y, pz], values, [0, self.facing(px, pz), 0])
        self.encounter(bid, "boss", px, pz, 2.0)
        self.features.add("boss")
        self.stage(dist + 2.0, angle)
        self.tasks.append({"type": "Kill", "goals": [bid]})

    def hanging(self, archetype, values, dist, angle, see=HANG + CHAIN * 0.5):
        self.place_platform(dist, angle)
        px, pz = self.ahead(dist, angle)
        # The archetype's front faces -z: turned so it faces the character.
        cid = self.add(self.id(archetype.lower()), archetype, [px, self.y, pz], values, [0, self.facing(px, pz) - 180, 0])
        self.encounter(cid, archetype.lower(), px, pz, see)
        self.stage(dist + 1.5, angle)
        self.tasks.append({"type": "Chest", "goals": [cid]})
        return cid

    def chest(self, chains=2, coins=10, dist=4.8, angle=0.0):
        self.features.add(f"chest on {chains} chain" + ("s" if chains > 1 else ""))
        self.hanging("Chest", {"chains": chains, "coinsReward": coins}, dist, angle)

    def cage(self, coins=0, dist=5.4, angle=0.0):
        self.features.add("cage with a reward" if coins else "cage")
        self.hanging("Cage", {"coinsReward": coins} if coins else None, dist, angle, HANG + CHAIN * 0.5 + 0.3)

    def next_rune(self, rune):
        """The rune of the next runed target: as planned, or the level's turn in the cycle of runes open by now."""
        if rune != "Circle" or self.bonus:
            return rune
        for first, cycle in RUNE_CYCLE:
            if self.number >= first:
                k = self.count.get("rune", 0)
                self.count["rune"] = k + 1
                return cycle[(k + self.number) % len(cycle)]
        return rune

    def runed_chests(self, runes, coins=60, dist=5.5, angle=0.0):
        assert all(rune in RUNE_FROM for rune in runes), runes
        ids = []
        for i, rune in enumerate(runes):
            off = (i - (len(runes) - 1) / 2) * 1.4
            px, pz = self.ahead(dist + (0.5 if off == 0 else 0), angle, off)
            ids.append(self.add(self.id("runedChest"), "RunedChest", [px, self.y, pz], {"rune": rune, "coins": coins},
                                [0, self.facing(px, pz), 0]))
        gx, gz = self.ahead(dist, angle)
        values = {f"chest{i + 1}": cid for i, cid in enumerate(ids)}
        gid = self.add(self.id("chests"), "RunedChests", [gx, self.y, gz], values)
        self.encounter(gid, "runed chests", gx, gz)
        self.stage(dist + 1.5, angle)
        self.tasks.append({"type": "Chest", "goals": [gid]})

    def straight(self, length):
        """A straight path ahead and the point beyond its end, for portals."""
        x1, z1 = self.ahead(length)
        pts = [[r(self.x), r(self.y), r(self.z)], [r(x1), r(self.y), r(z1)]]
        self.floor_along(self.x, self.z, self.h, length + 1, self.y)
        return pts, (x1, z1)

    def portal(self, bonus, length=8.0, boss_offer=False):
        """A run into a portal; after the bonus level the character comes back at the point beyond it. With
        `boss_offer` the portal is a boss's: before the run an offer asks for a video to go in, and declining it
        skips the portal."""
        if boss_offer:
            oid = self.id("bossOffer")
            ox, oz = self.ahead(1.5)
            self.add(oid, "BossFightOffer", [ox, self.y, oz], {"portal": f"portal{self.count.get('portal', 0) + 1}"})
            self.tasks.append({"type": "BossFightRV", "goals": [oid]})
            self.features.add("boss offer")
        pid = self.id("portalRun")
        # Beyond the encounter just passed: the portal must not stand in front of it.
        length = max(length, self.clear + 1.5)
        pts, (px, pz) = self.straight(length)
        self.paths.append({"id": pid, "points": pts})
        back = self.id("back")
        bx, bz = self.ahead(length + 1)
        self.add(back, "StartPoint", [bx, self.y, bz], rot=[0, self.h, 0])
        gid = self.add(self.id("portal"), "Portal", [px, self.y, pz],
                       {"path": pid, "bonusLevel": f"Levels/{bonus}", "backPoint": back}, [0, self.h, 0])
        self.tasks.append({"type": "ReachPoint", "goals": [gid]})
        self.features.add("portal")
        self.x, self.z = bx, bz

    def exit_portal(self, length=8.0):
        pid = self.id("out")
        pts, (px, pz) = self.straight(length)
        self.paths.append({"id": pid, "points": pts})
        gid = self.add("exit", "Portal", [px, self.y, pz], {"path": pid, "portalType": "ToMainLevel"}, [0, self.h, 0])
        self.tasks.append({"type": "ReachPoint", "goals": [gid]})
        self.x, self.z = px, pz

    # ---- dressing --------------------------------------------------------------------------------------------
    def props(self, *shapes, coins=0):
        """Breakable props either side of the way ahead; money boxes pay when cut."""
        for i, shape in enumerate(shapes):
            side = -1 if i % 2 == 0 else 1
            values = {"coinsReward": coins} if coins and shape == "Crate" else None
            px, pz = self.ahead(3 + 1.5 * i, 0, side * (2.2 + 0.4 * (i // 2)))
            oid = self.add(self.id(shape.lower()), shape, [px, self.y, pz], values)
            self.reach(px, pz)
            self.blockers.append(("circle", px, pz, 0.45, oid))
            self.features.add(shape.lower())
        if coins:
            self.features.add("money box")

    def platform(self, side=1):
        """A platform hung on chains beside the next encounter, on its `side`."""
        self.pending_platform = side
        self.features.add("platform")

    def place_platform(self, dist, angle):
        side, self.pending_platform = self.pending_platform, 0
        if not side:
            return
        px, pz = self.ahead(dist + 0.2, angle, side * 2.6)
        self.add(self.id("platform"), "ChainPlatform", [px, self.y, pz], rot=[0, self.facing(px, pz) - 180, 0])
        self.reach(px, pz)

    # ---- checks ----------------------------------------------------------------------------------------------
    def check(self):
        """Every encounter stands on floor at the character's height, off every chasm, near enough to cut and far
        enough to see whole, with nothing of the level between it and the character's eye."""
        half = FOV / 2
        faults = []

        def fault(ok, message):
            if not ok:
                faults.append(message)
        for goal, kind, x, y, z, (sx, sy, sz), see in self.encounters:
            where = f"{self.name}: {goal} ({kind})"
            d = math.hypot(x - sx, z - sz)
            fault(3.5 <= d <= 13.5, f"{where} stands {d:.1f} m from the character")
            fault(abs(y - sy) < 1e-6, f"{where} stands at another height than the character")
            fault(any(abs(f.y - y) < 1e-6 and f.contains(x, z, -0.5) for f in self.floors), f"{where} has no floor under it")
            fault(not any(g.contains(x, z, 0.5) for g in self.gaps), f"{where} stands over a chasm")
            # The character turns to it; it must sit inside the view's height, eye pitched down PITCH degrees.
            top = math.degrees(math.atan2(y + see - (sy + EYE), d))
            bottom = math.degrees(math.atan2(y - (sy + EYE), d))
            fault(top <= half - PITCH - 1, f"{where}: its top is {top:.0f} degrees up, out of view")
            fault(bottom >= -half - PITCH + 1, f"{where}: its feet are {bottom:.0f} degrees down, out of view")
            for b in self.blockers:
                if b[0] == "rect":
                    fault(not b[1].crosses(sx, sz, x, z), f"{where} is hidden behind a {b[1].what or 'wall'}")
                else:
                    _, cx, cz, rad, oid = b
                    if math.hypot(cx - x, cz - z) > 0.8:
                        fault(not segment_circle(sx, sz, x, z, cx, cz, rad), f"{where} is hidden behind {oid or 'a column'}")
        for g in self.gaps:
            for f in self.floors:
                fault(not f.overlaps(g), f"{self.name}: floor at ({f.cx:.1f}, {f.cz:.1f}) covers a chasm")
        return faults

    # ---- output ----------------------------------------------------------------------------------------------
    def ground(self):
        """Floor slabs: a little past the end of the level, then every slab clipped off the chasms."""
        self.floor_along(self.x, self.z, self.h, 10.0, self.y)
        def clash(f):
            return any(f.overlaps(g) for g in self.gaps) or any(f.y > d.y + 1e-6 and f.overlaps(d) for d in self.drops)
        for f in self.floors:
            # Shortened from its far end until no chasm lies under it and it hangs over no way down (the near end
            # is where the character is).
            while clash(f) and f.length > 1.0:
                fx, fz = fwd(f.h)
                f.length -= 0.5
                f.cx -= fx * 0.25
                f.cz -= fz * 0.25
        self.floors = [f for f in self.floors if not clash(f)]
        for i, f in enumerate(self.floors):
            rot = [0, r(f.h), 0] if abs(f.h) > 1e-6 else None
            o = {"id": f"floor{i + 1}", "archetype": "Ground", "position": [r(f.cx), r(f.y), r(f.cz)]}
            if rot:
                o["rotation"] = rot
            o["values"] = {"width": r(f.width), "depth": r(f.length)}
            self.objects.insert(2 + i, o)

    def write(self):
        self.ground()
        self.faults = self.check()
        doc = {"objects": self.objects, "paths": self.paths, "startPoint": "start", "startBarrier": "barrier", "tasks": self.tasks}
        path = os.path.join(OUT, self.name + ".json")
        with open(path, "w") as f:
            f.write(dump(doc))
        return path


def dump(doc):
    """One object, path or task a line: readable diffs, and a level still reads top to bottom."""
    lines = ["{"]
    for key in ("objects", "paths", "tasks"):
        items = doc[key]
        lines.append(f'  "{key}": [')
        for i, item in enumerate(items):
            lines.append("    " + json.dumps(item, separators=(", ", ": ")) + ("," if i < len(items) - 1 else ""))
        lines.append("  ],")
    lines.append(f'  "startPoint": "{doc["startPoint"]}",')
    lines.append(f'  "startBarrier": "{doc["startBarrier"]}"')
    lines.append("}")
    return "\n".join(lines) + "\n"


def check_variety(levels):
    """No two levels open alike, and each brings an encounter the two before it did not have."""
    seen = {}
    for l in levels:
        key = " / ".join(l.opening)
        assert key not in seen, f"{l.name} opens like {seen[key]}: {key}"
        seen[key] = l.name
    for i, l in enumerate(levels):
        before = set().union(*(p.features for p in levels[max(0, i - 2):i])) if i else set()
        new = l.features - before
        assert new or i == 0, f"{l.name} has nothing the two levels before it did not: {sorted(l.features)}"
        l.new = sorted(new)


# ---- the plans -------------------------------------------------------------------------------------------------
# Elements arrive one at a time in the first levels: enemies, turns and streets (1), chests and ramps (2), the boss
# and steps (3), cages, bridges and the fireball rune (4), armed enemies, wall runs and the first portal (5),
# columns and chain platforms (6), broken bridges and wall jumps (7); later levels mix more of everything, faster.
# Every level opens its own way: the first run and the first encounter differ from every other level's.

def armed(kind):
    return (kind, {"armed": 1})


def runed(kind, rune):
    return (kind, {"rune": rune})


def plan(n, l):
    f = family(n)
    boss = BOSS[f]
    a, c = armed(f), runed(f, "Circle")
    if n == 1:
        l.run(length=8); l.enemies(f)
        l.run(length=10, turn=25, street="both"); l.enemies(f, angle=-12)
        l.run(length=12, turn=-30); l.props("Crate", "Rock"); l.enemies(f, f, angle=10)
        l.run(length=12, climb=1.0); l.enemies(f, dist=8)
        l.run(length=10, turn=-20); l.props("Tree", "Crate"); l.enemies(f, f, angle=-15)
        l.run(length=12, climb=-1.0, turn=15); l.enemies(f, f, f, dist=7)
        l.run(length=9)
    elif n == 2:
        l.run(length=9, turn=-30); l.chest(chains=1, coins=10, angle=15)
        l.run(length=10, turn=20, street="right"); l.enemies(f, angle=-10)
        l.run(length=10, climb=1.2); l.props("Crate", "Tree", coins=5); l.enemies(f, f, dist=7.5)
        l.run(length=12, turn=35); l.chest(chains=2, coins=15, angle=-18)
        l.run(length=11, climb=-1.2, turn=-20); l.enemies(f, angle=18)
        l.run(length=10, turn=-25, street="both"); l.enemies(f, f, dist=8)
        l.run(length=10, turn=20); l.enemies(f, f, f, angle=12)
        l.run(length=8)
    elif n == 3:
        l.run("StepsRun", 12, climb=1.2); l.enemies(f, dist=7, angle=18)
        l.run(length=10, turn=-35); l.enemies(f, f, angle=-10)
        l.run(length=10, street="both"); l.props("Crate", "Rock", coins=5); l.chest(chains=2, coins=15, angle=-14)
        l.run("StepsRun", 12, turn=30); l.enemies(f, f, dist=8)
        l.run("StepsRun", 12, climb=-1.2); l.enemies(f, f, f, angle=-16)
        l.run(length=10, turn=25); l.boss(boss, angle=-8)
        l.run(length=9)
    elif n == 4:
        l.run(length=10, street="both"); l.cage(dist=5.8)
        l.run(length=10, turn=30); l.enemies(f, angle=-15)
        l.run("BridgeRun", 12); l.enemies(f, c, angle=12)
        l.run(length=10, turn=-40, climb=1.0); l.chest(chains=2, coins=15, angle=16)
        l.run("StepsRun", 12, climb=-1.0, turn=20); l.enemies(f, f, dist=8.5)
        l.run(length=10, turn=-25); l.enemies(f, f, c, angle=-12)
        l.run(length=9)
    elif n == 5:
        l.run("WallRun", 14, side=1); l.enemies(a, dist=8, angle=-12)
        l.run(length=10, turn=30); l.chest(chains=3, coins=20, angle=-15)
        l.run(length=10, turn=-20, street="left"); l.enemies(f, c, angle=10)
        l.portal("BonusLevel_1")
        l.run("StepsRun", 12, climb=1.2, turn=-25); l.enemies(f, a, f, angle=14)
        l.run("BridgeRun", 12); l.cage(coins=20, angle=-12)
        l.run(length=9, turn=20)
    elif n == 6:
        l.run(length=10, climb=1.0, turn=20); l.enemies(f, f, angle=-20)
        l.run("ColumnJump", 12, turn=-25); l.platform(side=-1); l.cage(coins=20, angle=10)
        l.run(length=10, climb=-1.0); l.enemies(c, a, dist=8, angle=-10)
        l.run("StepsRun", 14, turn=30); l.props("Crate", "Pillar", coins=5); l.chest(chains=2, coins=20, angle=-12)
        l.run("WallRun", 14, side=-1); l.enemies(f, f, f, angle=15)
        l.run(length=10, turn=-30, street="both"); l.boss(boss, angle=10)
        l.run(length=9)
    elif n == 7:
        l.run("BridgeRun", 12); l.enemies(f, dist=9)
        l.run("BridgeJump", 12); l.enemies(f, f, angle=-15)
        l.run(length=8, turn=35); l.run("WallJump", 13); l.chest(chains=3, coins=20, angle=12)
        l.run(length=10, turn=-30, climb=1.2); l.platform(side=1); l.cage(coins=20, angle=-10)
        l.run("StepsRun", 12, climb=-1.2, turn=20); l.props("Vase", "Barrel"); l.enemies(f, c, f, angle=-14)
        l.run(length=10, turn=-20, street="right"); l.enemies(f, f, dist=8.5, angle=10)
        l.run(length=9)
    elif n == 8:
        l.run("ColumnJump", 12, turn=-25); l.enemies(a, angle=15)
        l.run("WallRun", 14, side=1); l.enemies(c, f, angle=-10)
        l.run(length=10, turn=30, street="both"); l.props("Crate", "Rock", "Crate", coins=5); l.chest(chains=2, coins=25, angle=-15)
        l.run("ColumnJump", 13, turn=-20); l.enemies(f, a, c, dist=8)
        l.run("StepsRun", 12, climb=1.5); l.cage(coins=25, angle=14)
        l.run(length=10, turn=-35); l.enemies(f, f, angle=-12)
        l.run(length=9, climb=-1.5)
    elif n == 9:
        l.run(length=8, turn=45); l.enemies(f, f, angle=-10)
        l.run("WallJump", 13); l.chest(chains=3, coins=25, angle=14)
        l.run("BridgeRun", 12); l.enemies(c, a, f, dist=8)
        l.run(length=10, turn=-40, street="both"); l.props("Crate", "Pillar", coins=5); l.cage(coins=25, angle=12)
        l.run("StepsRun", 14, climb=1.5, turn=20); l.enemies(f, c, angle=-16)
        l.run(length=10, turn=-25); l.boss(boss, armed=1, angle=8)
        l.run(length=9)
    elif n == 10:
        l.run("StepsRun", 14, turn=30); l.enemies(f, f, dist=8)
        l.run("ColumnJump", 13, turn=-20); l.chest(chains=2, coins=25, angle=-14)
        l.run(length=10, turn=-25, street="left"); l.enemies(a, c, f, angle=12)
        l.run("BridgeJump", 12); l.cage(coins=25, angle=15)
        l.run(length=10, turn=30, climb=1.2); l.props("Barrel", "Vase", "Barrel"); l.enemies(f, f, dist=9, angle=-8)
        l.run("WallRun", 14, side=-1); l.enemies(c, f, a, angle=10)
        l.run(length=9, turn=-20)
    elif n == 11:
        l.run(length=10, turn=-45, street="right"); l.enemies(a, f, angle=20)
        l.run("StepsRun", 14, climb=1.2); l.platform(side=1); l.chest(chains=3, coins=25, angle=-12)
        l.run(length=10, turn=30); l.enemies(c, c, angle=-14)
        l.portal("BonusLevel_2", boss_offer=True)
        l.run("WallJump", 13); l.enemies(f, f, a, dist=8.5)
        l.run(length=9, turn=-30, climb=-1.2); l.run("BridgeRun", 12); l.cage(coins=30, angle=12)
        l.run(length=9)
    elif n == 12:
        l.run("BridgeJump", 12); l.enemies(f, a, angle=15)
        l.run("WallRun", 14, side=1); l.cage(coins=30, angle=-12)
        l.run("ColumnJump", 13, turn=30); l.enemies(c, f, f, dist=8)
        l.run(length=10, turn=-30, street="both"); l.props("Crate", "Rock", "Crate", coins=5); l.chest(chains=3, coins=30, angle=14)
        l.run("StepsRun", 12, climb=1.2, turn=-20); l.enemies(a, c, a, angle=-12)
        l.run(length=10, turn=25, climb=-1.2); l.boss(boss, angle=-10)
        l.run(length=9)
    elif n == 13:
        l.run(length=12, climb=1.5, street="both"); l.enemies(f, c, dist=7)
        l.run("StepsRun", 12, climb=-1.5, turn=-25); l.run("BridgeRun", 12); l.chest(chains=2, coins=30, angle=-15)
        l.run("WallJump", 13); l.enemies(a, f, a, angle=12)
        l.run(length=10, turn=35); l.platform(side=-1); l.cage(coins=30, angle=-10)
        l.run("StepsRun", 14, turn=-30); l.props("Vase", "Pillar"); l.enemies(c, c, f, dist=8.5)
        l.run(length=9, turn=20)
    elif n == 14:
        l.run("ColumnJump", 13); l.chest(chains=3, coins=30, angle=-15)
        l.run(length=10, turn=30, street="left"); l.enemies(a, f, f, angle=10)
        l.run("WallRun", 14, side=-1); l.enemies(c, a, dist=8)
        l.run(length=10, turn=-35, climb=1.2); l.props("Crate", "Pillar", coins=8); l.cage(coins=30, angle=14)
        l.run("BridgeJump", 12); l.enemies(f, c, f, a, angle=-10)
        l.run(length=9, turn=25, climb=-1.2)
    elif n == 15:
        l.run("WallJump", 13); l.enemies(f, a, dist=7)
        l.run("StepsRun", 14, climb=1.2, turn=25); l.enemies(c, f, f, angle=-12)
        l.run(length=10, turn=-30); l.run("BridgeRun", 12); l.chest(chains=3, coins=30, angle=12)
        l.run(length=10, turn=-25, street="both"); l.cage(coins=35, angle=-14)
        l.run("ColumnJump", 12, turn=30); l.enemies(c, a, c, dist=8.5)
        l.run(length=10, climb=-1.2); l.boss(boss, armed=1, angle=-10)
        l.run(length=9)
    elif n == 16:
        l.run(length=8, turn=35); l.enemies(f, f, f, dist=9, angle=-10)
        l.run("WallRun", 14, side=1); l.chest(chains=3, coins=35, angle=-14)
        l.run(length=10, turn=-30, street="right"); l.enemies(a, c, angle=12)
        l.portal("BonusLevel_3")
        l.run("ColumnJump", 13, turn=-20); l.enemies(c, f, a, angle=-12)
        l.run("BridgeJump", 12); l.platform(side=1); l.cage(coins=35, angle=-12)
        l.run(length=9, turn=20)
    elif n == 17:
        l.run("StepsRun", 12, climb=1.5, turn=-30); l.enemies(a, a, angle=12)
        l.run(length=10, turn=25); l.run("BridgeRun", 12); l.enemies(c, f, c, dist=8)
        l.run("StepsRun", 14, climb=-1.5); l.props("Crate", "Rock", "Crate", coins=8); l.chest(chains=2, coins=35, angle=-15)
        l.run("WallJump", 13); l.enemies(f, a, f, f, angle=10)
        l.run(length=10, turn=-35, street="both"); l.cage(coins=35, angle=15)
        l.run(length=9, turn=20)
    elif n == 18:
        l.run(length=10, turn=20, street="left"); l.cage(coins=40, angle=-15)
        l.run("ColumnJump", 13, turn=-25); l.enemies(f, c, angle=12)
        l.run("WallRun", 14, side=-1); l.enemies(a, c, f, dist=8)
        l.run(length=10, turn=35, climb=1.2); l.props("Barrel", "Vase"); l.chest(chains=3, coins=40, angle=-12)
        l.run("StepsRun", 12, climb=-1.2); l.run("BridgeJump", 12); l.enemies(c, a, f, a, angle=14)
        l.run(length=10, turn=-25); l.boss(boss, armed=1, angle=10)
        l.run(length=9)
    elif n == 19:
        l.run("BridgeRun", 12); l.chest(chains=3, coins=40, dist=5.2, angle=15)
        l.run(length=10, turn=-30); l.enemies(f, c, angle=-12)
        l.run("StepsRun", 14, climb=1.2, turn=25); l.enemies(a, f, c, dist=8)
        l.run("WallJump", 13); l.platform(side=-1); l.cage(coins=40, angle=-12)
        l.run(length=10, turn=30, street="both", climb=-1.2); l.enemies(c, f, a, f, angle=12)
        l.run(length=9, turn=-20)
    elif n == 20:
        l.run(length=9, turn=-50); l.enemies(a, f, f, dist=8)
        l.run("WallRun", 14, side=1); l.cage(coins=40, angle=14)
        l.run("ColumnJump", 13, turn=25); l.enemies(c, c, angle=-12)
        l.run(length=10, turn=-30, street="right"); l.props("Crate", "Pillar", "Crate", coins=10); l.chest(chains=3, coins=40, angle=12)
        l.run("StepsRun", 12, climb=1.5); l.run("BridgeJump", 12); l.enemies(f, a, c, f, angle=-10)
        l.run(length=9, turn=25, climb=-1.5)
    elif n == 21:
        l.run("WallRun", 14, side=-1); l.enemies(f, a, f, angle=10)
        l.run("BridgeRun", 12); l.enemies(c, c, dist=8.5, angle=-8)
        l.run("StepsRun", 14, climb=1.2, turn=-30); l.chest(chains=3, coins=45, angle=15)
        l.run(length=8, turn=30); l.run("WallJump", 13); l.cage(coins=45, angle=-12)
        l.run(length=10, turn=-20, street="both", climb=-1.2); l.enemies(a, c, a, f, angle=12)
        l.run(length=10, turn=25); l.boss(boss, armed=1, angle=-10)
        l.run(length=9)
    elif n == 22:
        l.run("StepsRun", 14, turn=40); l.enemies(a, c, f, angle=-10)
        l.run("ColumnJump", 13, turn=-25); l.chest(chains=3, coins=45, angle=12)
        l.run(length=10, turn=-20, street="left"); l.enemies(f, f, c, dist=8)
        l.portal("BonusLevel_4", boss_offer=True)
        l.run("WallRun", 14, side=-1); l.enemies(a, c, a, angle=12)
        l.run("BridgeRun", 12); l.platform(side=1); l.cage(coins=45, angle=-14)
        l.run(length=9, turn=20)
    elif n == 23:
        l.run(length=12, climb=1.2, turn=-20); l.cage(coins=45, dist=6.2)
        l.run("StepsRun", 14, climb=-1.2, turn=25); l.enemies(f, f, a, angle=-12)
        l.run("BridgeJump", 12); l.enemies(c, c, f, dist=8, angle=10)
        l.run("WallJump", 13); l.props("Crate", "Rock", "Crate", coins=10); l.chest(chains=3, coins=50, angle=-12)
        l.run(length=10, turn=35, street="both"); l.enemies(a, f, c, a, angle=-12)
        l.run(length=9, turn=-20)
    elif n == 24:
        l.run("BridgeJump", 12); l.enemies(a, a, f, angle=-15)
        l.run("WallRun", 14, side=1); l.chest(chains=3, coins=50, angle=12)
        l.run("ColumnJump", 13, turn=-30); l.enemies(c, f, c, dist=8)
        l.run(length=10, turn=30, climb=1.2, street="right"); l.cage(coins=50, angle=-12)
        l.run("StepsRun", 12, climb=-1.2, turn=-20); l.enemies(f, a, c, f, angle=12)
        l.run(length=10, turn=25); l.boss(boss, armed=1, angle=-8)
        l.run(length=9)
    elif n == 25:
        l.run("ColumnJump", 13, turn=30); l.enemies(f, c, a, dist=6, angle=16)
        l.run("StepsRun", 14, climb=1.5, turn=-30); l.platform(side=-1); l.cage(coins=50, angle=12)
        l.run("BridgeJump", 12); l.chest(chains=3, coins=50, angle=-14)
        l.run("WallJump", 13); l.enemies(a, c, f, f, angle=10)
        l.run(length=10, turn=25, street="both", climb=-1.5); l.props("Vase", "Barrel", "Vase"); l.enemies(c, a, c, angle=-12)
        l.run(length=9)
    elif n == 26:
        l.run(length=10, turn=-25, street="both"); l.enemies(a, f, a, angle=15)
        l.run("ColumnJump", 13, turn=20); l.cage(coins=55, angle=-12)
        l.run("WallRun", 14, side=-1); l.enemies(c, c, f, dist=8.5)
        l.run(length=10, turn=-30, climb=1.2); l.props("Crate", "Pillar", "Crate", coins=10); l.chest(chains=3, coins=55, angle=12)
        l.run("StepsRun", 12, climb=-1.2); l.run("BridgeRun", 12); l.enemies(f, a, c, a, angle=-12)
        l.run(length=9, turn=20)
    elif n == 27:
        l.run("WallJump", 13, side=-1); l.enemies(a, c, f, dist=8, angle=-12)
        l.run("BridgeRun", 12); l.chest(chains=3, coins=60, angle=14)
        l.run("StepsRun", 14, climb=1.5, turn=30); l.enemies(c, a, c, f, angle=-12)
        l.run(length=10, turn=-35, street="left"); l.cage(coins=60, angle=12)
        l.run("ColumnJump", 13, turn=25); l.enemies(a, f, a, c, dist=8.5)
        l.run(length=10, turn=-25, climb=-1.5); l.boss(boss, armed=1, angle=10)
        l.run(length=9)


# Bonus levels stand far beyond the main levels, which stay where they are while one is played.
BONUS_Z = 400.0
BONUS = {"BonusLevel_1": ["Circle", "Circle", "Circle"], "BonusLevel_2": ["Circle", "Bolt", "Circle"],
         "BonusLevel_3": ["Tornado", "Circle", "Bolt"], "BonusLevel_4": ["Up", "Tornado", "Bolt"]}


def bonus_plan(name, runes, l):
    turn = {"BonusLevel_1": 25, "BonusLevel_2": -25, "BonusLevel_3": 35, "BonusLevel_4": -35}[name]
    l.run(length=8, turn=turn); l.runed_chests(runes, coins=60)
    l.run("StepsRun", 12, climb=1.2, turn=-turn); l.boss("SirenBoss")
    l.exit_portal()


def main():
    os.makedirs(OUT, exist_ok=True)
    levels = []
    for n in range(1, 28):
        l = Level(n, f"Level_{n}")
        plan(n, l)
        l.write()
        levels.append(l)
    faults = [m for l in levels for m in l.faults]
    assert not faults, "\n".join(faults)
    check_variety(levels)
    for i, (name, runes) in enumerate(BONUS.items()):
        l = Level(100 + i, name, z0=BONUS_Z, bonus=True)
        bonus_plan(name, runes, l)
        l.write()
        assert not l.faults, "\n".join(l.faults)
    print(f"wrote 27 main and {len(BONUS)} bonus levels to {os.path.normpath(OUT)}")
    for l in levels:
        print(f"  {l.name:9} opens {' / '.join(l.opening):44} new: {', '.join(l.new)}")


if __name__ == "__main__":
    main()
