#!/usr/bin/env python3
"""Writes content/Levels/*.json from the level plans below.

Each level is a list of beats laid out one after another along +z. A run is a path with a movement style that ends
at a waypoint; an encounter stands ahead of the spot where the last run stopped. Edit the plans, run
`python3 tools/levels.py`, and commit the JSON: the game reads only the JSON.
"""
import json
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


def family(n):
    return FAMILY[(n - 1) % 9 + 1]


def r(v):
    return round(v, 2)


class Level:
    def __init__(self, number, name, z0=0.0, bonus=False):
        self.number = number
        self.name = name
        self.bonus = bonus
        self.rnd = random.Random(number * 7919 + (1000 if bonus else 0))
        self.objects = []
        self.paths = []
        self.tasks = []
        self.x = 0.0
        self.z = z0
        self.count = {}
        self.gaps = []          # (z from, z to) where the ground is open
        self.z0 = z0
        self.add("start", "StartPoint", [0, 0, z0])
        self.add("barrier", "Barrier", [0, 1, z0 + 4], {"width": 3})

    def id(self, stem):
        self.count[stem] = self.count.get(stem, 0) + 1
        return f"{stem}{self.count[stem]}"

    def add(self, oid, archetype, pos, values=None, rot=None):
        o = {"id": oid, "archetype": archetype, "position": [r(p) for p in pos]}
        if rot is not None:
            o["rotation"] = rot
        if values:
            o["values"] = values
        self.objects.append(o)
        return oid

    # ---- runs ------------------------------------------------------------------------------------------------
    def run(self, style="BasicJump", length=10.0, dx=0.0, side=1, task=True):
        """A path from here forward by `length` (and sideways by dx), shaped for its movement style."""
        x0, z0 = self.x, self.z
        pts = [[x0, 0, z0]]
        if style != "BasicJump":
            # Level ground first: the encounter just passed hangs and lies within a few metres of here, and a
            # column or a wall there would stand between it and the view.
            pts.append([x0, 0, z0 + LEAD_IN])
            z0 += LEAD_IN
        x1, z1 = x0 + dx, z0 + length
        lerp = lambda t: (x0 + (x1 - x0) * t, z0 + (z1 - z0) * t)
        if style == "BasicJump":
            mx, mz = lerp(0.5)
            pts.append([mx, 0, mz])
        elif style == "StepsRun":
            rise = 1.5 if length < 14 else 2.2
            for t, y in ((0.15, 0), (0.38, rise), (0.62, rise), (0.85, 0)):
                px, pz = lerp(t)
                pts.append([px, y, pz])
        elif style == "ColumnJump":
            n = max(2, int(length // 3.2) - 1)
            for i in range(1, n + 1):
                px, pz = lerp(0.8 * i / (n + 1))
                pts.append([px, r(1.0 + 0.4 * (i % 2) + 0.15 * i), pz])
            px, pz = lerp(0.88)
            pts.append([px, 0, pz])
        elif style == "BridgeRun":
            for t in (0.15, 0.85):
                px, pz = lerp(t)
                pts.append([px, 0, pz])
            self.gaps.append((z0 + length * 0.2, z0 + length * 0.8))
        elif style == "BridgeJump":
            mx, mz = lerp(0.5)
            pts.append([mx, -0.6, mz])
            self.gaps.append((z0 + length * 0.3, z0 + length * 0.7))
        elif style == "WallRun":
            for t in (0.2, 0.6):
                px, pz = lerp(t)
                pts.append([px + 2.0 * side, 1.5, pz])
        elif style == "WallJump":
            for i, t in enumerate((0.2, 0.4, 0.6)):
                px, pz = lerp(t)
                s = side if i % 2 == 0 else -side
                pts.append([px + 1.6 * s, r(1.5 + 0.3 * i), pz])
        if style in ("WallRun", "WallJump"):
            # Down from the wall and a few steps straight on: the run ends facing the way the level goes.
            px, pz = lerp(0.8)
            pts.append([px, 0, pz])
        pts.append([x1, 0, z1])
        pid = self.id("run")
        self.paths.append({"id": pid, "points": [[r(v) for v in p] for p in pts]})
        wid = self.id("to")
        values = {"path": pid}
        if style != "BasicJump":
            values["movement"] = style
        self.add(wid, "Waypoint", [x1, 0, z1], values)
        if task:
            self.tasks.append({"type": "ReachPoint", "goals": [wid]})
        self.x, self.z = x1, z1
        return wid

    # ---- encounters ------------------------------------------------------------------------------------------
    def enemies(self, *specs, dist=6.5):
        """Enemies ahead, walking up one after another; each spec is a kind or (kind, values)."""
        goals = []
        n = len(specs)
        for i, spec in enumerate(specs):
            kind, values = (spec, {}) if isinstance(spec, str) else spec
            values = dict(values)
            values.setdefault("seed", self.rnd.randrange(1000))
            if not self.bonus and self.number > 9:
                values.setdefault("speed", 1.8 if self.number <= 18 else 2.1)
            if "rune" in values:
                values["rune"] = self.next_rune(values["rune"])
                assert self.number >= RUNE_FROM.get(values["rune"], 10 ** 6) or self.bonus, (self.number, values["rune"])
            spread = 0.0 if n == 1 else (-1.2 + 2.4 * i / (n - 1))
            eid = self.id("enemy")
            self.add(eid, kind, [self.x + spread, 0, self.z + dist + 1.2 * i], values, [0, 180, 0])
            goals.append(eid)
        self.tasks.append({"type": "Kill", "goals": goals})

    def boss(self, kind, dist=5.5, **values):
        values.setdefault("seed", self.rnd.randrange(1000))
        bid = self.add(self.id("boss"), kind, [self.x, 0, self.z + dist], values, [0, 180, 0])
        self.tasks.append({"type": "Kill", "goals": [bid]})

    def chest(self, chains=2, coins=10, dist=4.5):
        cid = self.add(self.id("chest"), "Chest", [self.x, 0, self.z + dist], {"chains": chains, "coinsReward": coins})
        self.tasks.append({"type": "Chest", "goals": [cid]})

    def cage(self, coins=0, dist=4.5):
        values = {"coinsReward": coins} if coins else None
        cid = self.add(self.id("cage"), "Cage", [self.x, 0, self.z + dist], values)
        self.tasks.append({"type": "Chest", "goals": [cid]})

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

    def runed_chests(self, runes, coins=60, dist=5.5):
        assert all(rune in RUNE_FROM for rune in runes), runes
        ids = []
        for i, rune in enumerate(runes):
            off = (i - (len(runes) - 1) / 2) * 1.4
            ids.append(self.add(self.id("runedChest"), "RunedChest", [self.x + off, 0, self.z + dist + (0.5 if off == 0 else 0)],
                                {"rune": rune, "coins": coins}, [0, 180, 0]))
        values = {f"chest{i + 1}": cid for i, cid in enumerate(ids)}
        gid = self.add(self.id("chests"), "RunedChests", [self.x, 0, self.z + dist], values)
        self.tasks.append({"type": "Chest", "goals": [gid]})

    def portal(self, bonus, length=8.0):
        """A run into a portal; after the bonus level the character comes back at the point beyond it."""
        pid = self.id("portalRun")
        self.paths.append({"id": pid, "points": [[r(self.x), 0, r(self.z)], [r(self.x), 0, r(self.z + length)]]})
        back = self.id("back")
        self.add(back, "StartPoint", [self.x, 0, self.z + length + 1])
        gid = self.add(self.id("portal"), "Portal", [self.x, 0, self.z + length],
                       {"path": pid, "bonusLevel": f"Levels/{bonus}", "backPoint": back})
        self.tasks.append({"type": "ReachPoint", "goals": [gid]})
        self.z += length + 1

    def exit_portal(self, length=8.0):
        pid = self.id("out")
        self.paths.append({"id": pid, "points": [[r(self.x), 0, r(self.z)], [r(self.x), 0, r(self.z + length)]]})
        gid = self.add("exit", "Portal", [self.x, 0, self.z + length], {"path": pid, "portalType": "ToMainLevel"})
        self.tasks.append({"type": "ReachPoint", "goals": [gid]})
        self.z += length

    # ---- dressing --------------------------------------------------------------------------------------------
    def props(self, *shapes, coins=0):
        """Breakable props either side of the spot ahead; money boxes pay when cut."""
        for i, shape in enumerate(shapes):
            side = -1 if i % 2 == 0 else 1
            values = {"coinsReward": coins} if coins and shape == "Crate" else None
            self.add(self.id(shape.lower()), shape, [self.x + side * (2.2 + 0.4 * (i // 2)), 0, self.z + 3 + 1.5 * i], values)

    def platform(self, side=1, dist=5.0):
        self.add(self.id("platform"), "ChainPlatform", [self.x + side * 2.6, 0, self.z + dist])

    # ---- output ----------------------------------------------------------------------------------------------
    def ground(self):
        """Ground slabs under the whole level, open where a bridge crosses a chasm."""
        start, end = self.z0 - 6, self.z + 10
        cuts = sorted(self.gaps)
        spans, at = [], start
        for a, b in cuts:
            spans.append((at, a))
            at = b
        spans.append((at, end))
        for i, (a, b) in enumerate(spans):
            if b - a < 0.5:
                continue
            self.objects.insert(2 + i, {"id": f"floor{i + 1}", "archetype": "Ground", "position": [0, 0, r((a + b) / 2)],
                                        "values": {"width": 12, "depth": r(b - a)}})

    def write(self):
        self.ground()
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


# ---- the plans -------------------------------------------------------------------------------------------------
# Elements arrive one at a time in the first levels: enemies (1), chests (2), the boss and steps (3), cages, bridges
# and the fireball rune (4), armed enemies, wall runs and the first portal (5), columns and chain platforms (6),
# broken bridges and wall jumps (7); later levels mix more of everything, faster.

def armed(kind):
    return (kind, {"armed": 1})


def runed(kind, rune):
    return (kind, {"rune": rune})


def plan(n, l):
    f = family(n)
    boss = BOSS[f]
    if n == 1:
        l.run(length=8); l.enemies(f)
        l.run(length=10); l.props("Crate", "Rock"); l.enemies(f)
        l.run(length=12, dx=1.0); l.enemies(f, f)
        l.run(length=12, dx=-1.0); l.props("Tree", "Crate"); l.enemies(f)
        l.run(length=10); l.enemies(f, f)
        l.run(length=9)
    elif n == 2:
        l.run(length=8); l.enemies(f)
        l.run(length=10, dx=1.0); l.chest(chains=1, coins=10)
        l.run(length=10, dx=-1.0); l.props("Crate", "Tree", coins=5); l.enemies(f, f)
        l.run(length=10); l.chest(chains=2, coins=15)
        l.run(length=9); l.enemies(f)
        l.run(length=10, dx=1.0); l.enemies(f, f)
        l.run(length=8)
    elif n == 3:
        l.run(length=8); l.enemies(f)
        l.run("StepsRun", 12); l.enemies(f, f)
        l.run(length=10); l.props("Crate", "Rock", coins=5); l.chest(chains=2, coins=15)
        l.run("StepsRun", 12, dx=1.0); l.enemies(f, f)
        l.run(length=10, dx=-1.0); l.enemies(f, f, f)
        l.run(length=10); l.boss(boss)
        l.run(length=9)
    elif n == 4:
        l.run(length=8); l.enemies(f)
        l.run(length=10); l.cage()
        l.run("BridgeRun", 12); l.enemies(f, runed(f, "Circle"))
        l.run(length=10, dx=1.0); l.chest(chains=2, coins=15)
        l.run("StepsRun", 12, dx=-1.0); l.enemies(f, f)
        l.run(length=9)
    elif n == 5:
        l.run(length=8); l.enemies(armed(f))
        l.run("WallRun", 14, side=1); l.chest(chains=3, coins=20)
        l.run(length=10); l.enemies(f, runed(f, "Circle"))
        l.portal("BonusLevel_1")
        l.run(length=9); l.enemies(f, armed(f), f)
        l.run("BridgeRun", 12); l.cage(coins=20)
        l.run(length=9)
    elif n == 6:
        l.run(length=8); l.enemies(f, f)
        l.run("ColumnJump", 12); l.platform(side=-1); l.cage(coins=20)
        l.run(length=10); l.enemies(runed(f, "Circle"), armed(f))
        l.run("StepsRun", 14); l.props("Crate", "Pillar", coins=5); l.chest(chains=2, coins=20)
        l.run("WallRun", 14, side=-1); l.enemies(f, f, f)
        l.run(length=10); l.boss(boss)
        l.run(length=9)
    elif n == 7:
        l.run(length=8); l.enemies(f)
        l.run("BridgeJump", 12); l.enemies(f, f)
        l.run("WallJump", 13); l.chest(chains=3, coins=20)
        l.run(length=10); l.platform(side=1); l.cage(coins=20)
        l.run("BridgeRun", 12); l.enemies(f, runed(f, "Circle"), f)
        l.run(length=9)
    elif n == 8:
        l.run(length=8); l.enemies(armed(f))
        l.run("WallRun", 14, side=1); l.enemies(runed(f, "Circle"), f)
        l.run(length=10); l.props("Crate", "Rock", "Crate", coins=5); l.chest(chains=2, coins=25)
        l.run("ColumnJump", 13); l.enemies(f, armed(f), runed(f, "Circle"))
        l.run("StepsRun", 12); l.cage(coins=25)
        l.run(length=10); l.enemies(f, f)
        l.run(length=9)
    elif n == 9:
        l.run(length=8); l.enemies(f, f)
        l.run("BridgeRun", 12); l.chest(chains=3, coins=25)
        l.run("WallJump", 13); l.enemies(runed(f, "Circle"), armed(f), f)
        l.run(length=10); l.props("Crate", "Pillar", coins=5); l.cage(coins=25)
        l.run("StepsRun", 14); l.enemies(f, runed(f, "Circle"))
        l.run(length=10); l.boss(boss, armed=1)
        l.run(length=9)
    elif n == 10:
        l.run(length=8); l.enemies(f, f)
        l.run("ColumnJump", 13); l.chest(chains=2, coins=25)
        l.run(length=10, dx=1.0); l.enemies(armed(f), runed(f, "Circle"), f)
        l.run("BridgeJump", 12, dx=-1.0); l.cage(coins=25)
        l.run("WallRun", 14, side=-1); l.enemies(runed(f, "Circle"), f, armed(f))
        l.run(length=9)
    elif n == 11:
        l.run(length=8); l.enemies(armed(f), f)
        l.run("StepsRun", 14); l.platform(side=1); l.chest(chains=3, coins=25)
        l.run(length=10); l.enemies(runed(f, "Circle"), runed(f, "Circle"))
        l.portal("BonusLevel_2")
        l.run("WallJump", 13); l.enemies(f, f, armed(f))
        l.run("BridgeRun", 12); l.cage(coins=30)
        l.run(length=9)
    elif n == 12:
        l.run(length=8); l.enemies(f, armed(f))
        l.run("WallRun", 14, side=1); l.cage(coins=30)
        l.run("ColumnJump", 13); l.enemies(runed(f, "Circle"), f, f)
        l.run(length=10); l.props("Crate", "Rock", "Crate", coins=5); l.chest(chains=3, coins=30)
        l.run("BridgeJump", 12); l.enemies(armed(f), runed(f, "Circle"), armed(f))
        l.run(length=10); l.boss(boss)
        l.run(length=9)
    elif n == 13:
        l.run(length=8); l.enemies(f, runed(f, "Circle"))
        l.run("BridgeRun", 12); l.chest(chains=2, coins=30)
        l.run("WallJump", 13); l.enemies(armed(f), f, armed(f))
        l.run(length=10); l.platform(side=-1); l.cage(coins=30)
        l.run("StepsRun", 14); l.enemies(runed(f, "Circle"), runed(f, "Circle"), f)
        l.run(length=9)
    elif n == 14:
        l.run(length=8); l.enemies(armed(f), f, f)
        l.run("ColumnJump", 13); l.chest(chains=3, coins=30)
        l.run("WallRun", 14, side=-1); l.enemies(runed(f, "Circle"), armed(f))
        l.run(length=10); l.props("Crate", "Pillar", coins=8); l.cage(coins=30)
        l.run("BridgeJump", 12); l.enemies(f, runed(f, "Circle"), f, armed(f))
        l.run(length=9)
    elif n == 15:
        l.run(length=8); l.enemies(f, armed(f))
        l.run("StepsRun", 14, dx=1.0); l.enemies(runed(f, "Circle"), f, f)
        l.run("BridgeRun", 12, dx=-1.0); l.chest(chains=3, coins=30)
        l.run("WallJump", 13); l.cage(coins=35)
        l.run(length=10); l.enemies(runed(f, "Circle"), armed(f), runed(f, "Circle"))
        l.run(length=10); l.boss(boss, armed=1)
        l.run(length=9)
    elif n == 16:
        l.run(length=8); l.enemies(f, f, f)
        l.run("WallRun", 14, side=1); l.chest(chains=3, coins=35)
        l.run(length=10); l.enemies(armed(f), runed(f, "Circle"))
        l.portal("BonusLevel_3")
        l.run("ColumnJump", 13); l.enemies(runed(f, "Circle"), f, armed(f))
        l.run("BridgeJump", 12); l.platform(side=1); l.cage(coins=35)
        l.run(length=9)
    elif n == 17:
        l.run(length=8); l.enemies(armed(f), armed(f))
        l.run("BridgeRun", 12); l.enemies(runed(f, "Circle"), f, runed(f, "Circle"))
        l.run("StepsRun", 14); l.props("Crate", "Rock", "Crate", coins=8); l.chest(chains=2, coins=35)
        l.run("WallJump", 13); l.enemies(f, armed(f), f, f)
        l.run(length=10); l.cage(coins=35)
        l.run(length=9)
    elif n == 18:
        l.run(length=8); l.enemies(f, runed(f, "Circle"))
        l.run("ColumnJump", 13); l.cage(coins=40)
        l.run("WallRun", 14, side=-1); l.enemies(armed(f), runed(f, "Circle"), f)
        l.run(length=10); l.chest(chains=3, coins=40)
        l.run("BridgeJump", 12); l.enemies(runed(f, "Circle"), armed(f), f, armed(f))
        l.run(length=10); l.boss(boss, armed=1)
        l.run(length=9)
    elif n == 19:
        l.run(length=8); l.enemies(f, runed(f, "Circle"))
        l.run("StepsRun", 14); l.chest(chains=3, coins=40)
        l.run("BridgeRun", 12); l.enemies(armed(f), f, runed(f, "Circle"))
        l.run("WallJump", 13); l.platform(side=-1); l.cage(coins=40)
        l.run(length=10); l.enemies(runed(f, "Circle"), f, armed(f), f)
        l.run(length=9)
    elif n == 20:
        l.run(length=8); l.enemies(armed(f), f, f)
        l.run("WallRun", 14, side=1); l.cage(coins=40)
        l.run("ColumnJump", 13); l.enemies(runed(f, "Circle"), runed(f, "Circle"))
        l.run(length=10); l.props("Crate", "Pillar", "Crate", coins=10); l.chest(chains=3, coins=40)
        l.run("BridgeJump", 12); l.enemies(f, armed(f), runed(f, "Circle"), f)
        l.run(length=9)
    elif n == 21:
        l.run(length=8); l.enemies(f, armed(f), f)
        l.run("BridgeRun", 12); l.enemies(runed(f, "Circle"), runed(f, "Circle"))
        l.run("StepsRun", 14); l.chest(chains=3, coins=45)
        l.run("WallJump", 13); l.cage(coins=45)
        l.run(length=10); l.enemies(armed(f), runed(f, "Circle"), armed(f), f)
        l.run(length=10); l.boss(boss, armed=1)
        l.run(length=9)
    elif n == 22:
        l.run(length=8); l.enemies(armed(f), runed(f, "Circle"), f)
        l.run("ColumnJump", 13); l.chest(chains=3, coins=45)
        l.run(length=10); l.enemies(f, f, runed(f, "Circle"))
        l.portal("BonusLevel_4")
        l.run("WallRun", 14, side=-1); l.enemies(armed(f), runed(f, "Circle"), armed(f))
        l.run("BridgeRun", 12); l.platform(side=1); l.cage(coins=45)
        l.run(length=9)
    elif n == 23:
        l.run(length=8); l.enemies(f, f, armed(f))
        l.run("BridgeJump", 12); l.cage(coins=45)
        l.run("StepsRun", 14); l.enemies(runed(f, "Circle"), runed(f, "Circle"), f)
        l.run("WallJump", 13); l.props("Crate", "Rock", "Crate", coins=10); l.chest(chains=3, coins=50)
        l.run(length=10); l.enemies(armed(f), f, runed(f, "Circle"), armed(f))
        l.run(length=9)
    elif n == 24:
        l.run(length=8); l.enemies(armed(f), armed(f), f)
        l.run("WallRun", 14, side=1); l.chest(chains=3, coins=50)
        l.run("ColumnJump", 13); l.enemies(runed(f, "Circle"), f, runed(f, "Circle"))
        l.run("BridgeRun", 12); l.cage(coins=50)
        l.run(length=10); l.enemies(f, armed(f), runed(f, "Circle"), f)
        l.run(length=10); l.boss(boss, armed=1)
        l.run(length=9)
    elif n == 25:
        l.run(length=8); l.enemies(f, runed(f, "Circle"), armed(f))
        l.run("BridgeJump", 12); l.chest(chains=3, coins=50)
        l.run("WallJump", 13); l.enemies(armed(f), runed(f, "Circle"), f, f)
        l.run("StepsRun", 14); l.platform(side=-1); l.cage(coins=50)
        l.run(length=10); l.enemies(runed(f, "Circle"), armed(f), runed(f, "Circle"))
        l.run(length=9)
    elif n == 26:
        l.run(length=8); l.enemies(armed(f), f, armed(f))
        l.run("ColumnJump", 13); l.cage(coins=55)
        l.run("WallRun", 14, side=-1); l.enemies(runed(f, "Circle"), runed(f, "Circle"), f)
        l.run(length=10); l.props("Crate", "Pillar", "Crate", coins=10); l.chest(chains=3, coins=55)
        l.run("BridgeRun", 12); l.enemies(f, armed(f), runed(f, "Circle"), armed(f))
        l.run(length=9)
    elif n == 27:
        l.run(length=8); l.enemies(armed(f), runed(f, "Circle"), f)
        l.run("BridgeRun", 12); l.chest(chains=3, coins=60)
        l.run("WallJump", 13); l.enemies(runed(f, "Circle"), armed(f), runed(f, "Circle"), f)
        l.run("StepsRun", 14); l.cage(coins=60)
        l.run("ColumnJump", 13); l.enemies(armed(f), f, armed(f), runed(f, "Circle"))
        l.run(length=10); l.boss(boss, armed=1)
        l.run(length=9)


# Bonus levels stand far beyond the main levels, which stay where they are while one is played.
BONUS_Z = 400.0
BONUS = {"BonusLevel_1": ["Circle", "Circle", "Circle"], "BonusLevel_2": ["Circle", "Bolt", "Circle"],
         "BonusLevel_3": ["Tornado", "Circle", "Bolt"], "BonusLevel_4": ["Up", "Tornado", "Bolt"]}


def bonus_plan(name, runes, l):
    l.run(length=8); l.runed_chests(runes, coins=60)
    l.run("StepsRun", 12); l.boss("SirenBoss")
    l.exit_portal()


def main():
    os.makedirs(OUT, exist_ok=True)
    for n in range(1, 28):
        l = Level(n, f"Level_{n}")
        plan(n, l)
        l.write()
    for i, (name, runes) in enumerate(BONUS.items()):
        l = Level(100 + i, name, z0=BONUS_Z, bonus=True)
        bonus_plan(name, runes, l)
        l.write()
    print(f"wrote 27 main and {len(BONUS)} bonus levels to {os.path.normpath(OUT)}")


if __name__ == "__main__":
    main()
