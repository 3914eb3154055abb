#!/usr/bin/env python3
"""Writes and checks the battle map templates (assets/Resources/Map/MapPrefabs/<prefab>.json).

Run from anywhere:
    python3 tools/maps.py            write every map listed in tools/map_designs.txt, then check all
    python3 tools/maps.py --check    only check the shipped maps against the designs and the tables

Each line of map_designs.txt is one map: `prefab family key=value ...`. The family lays out the
nodes and roads (lanes, ring, islands, fortress, grid, hourglass, serpent); the keys tune it and
say how many buildings each camp starts with. Camps, kinds, levels and key buildings are then
given out from the section's row (chapter, mission) so that harder chapters get bigger maps
with more kinds. The JSON format is described on Game.Battle.Maps.MapTemplate.
"""
import csv, json, math, os, sys

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..", "assets")
OUT = os.path.join(ASSETS, "Resources", "Map", "MapPrefabs")
TABLES = os.path.join(ASSETS, "StreamingAssets")
DESIGNS = os.path.join(HERE, "map_designs.txt")

BOUNDS = [-36.0, -60.0, 36.0, 60.0]  # what the portrait camera (size 64.21) shows
MIN_GAP = 16.0        # between two buildings: the pick boxes are 14 wide
MIN_GAP_JUNCTION = 10.0
ROAD_CLEARANCE = 7.0  # a road passes no other building closer than this
ROUTE_CAP = 1000.0    # the route finder never settles a node this far away
NEW_PLAYER_FIELD = 12  # soldiers in a grey camp of chapter 1 past the guided battles
ROAD_PENALTY = 10.0   # added per road by the route finder
LONGEST_ROAD = 62.0   # about 7 s of marching: longer roads make a dispatch drag on
STEP = 4.0            # spacing of the points of a road's polyline

KIND = {"M": "InfantryBarracks", "H": "CavalryBarracks", "T": "Turret", "O": "OccupyPoint",
        "X": "EmptyPoint", "L": "LancerBarracks"}
KIND_ID = {"InfantryBarracks": 1, "CavalryBarracks": 2, "Turret": 3, "OccupyPoint": 4, "EmptyPoint": 5, "LancerBarracks": 6}
CAMP = {"P": "Player", "E": "Enemy", "N": "Neutrality", "Y": "YellowEnemy"}


# ------------------------------------------------------------------ geometry
class Node:
    def __init__(self, x, z, role=None):
        self.x, self.z, self.role = float(x), float(z), role
        self.camp = self.kind = self.name = None
        self.level = 1
        self.key = False
        self.extra = {}


def straight(a, b, bend=0.0):
    """Points from a to b; bend bulges the middle sideways by that many units."""
    dx, dz = b.x - a.x, b.z - a.z
    length = math.hypot(dx, dz)
    n = max(1, int(math.ceil(length / STEP)))
    nx, nz = -dz / length, dx / length
    pts = []
    for i in range(n + 1):
        t = i / n
        off = bend * math.sin(math.pi * t)
        pts.append((a.x + dx * t + nx * off, a.z + dz * t + nz * off))
    return pts


def arc(cx, cz, rx, rz, t0, t1):
    n = max(2, int(math.ceil(abs(t1 - t0) * max(rx, rz) / STEP)))
    return [(cx + rx * math.cos(t0 + (t1 - t0) * i / n), cz + rz * math.sin(t0 + (t1 - t0) * i / n)) for i in range(n + 1)]


def linspace(a, b, n):
    return [a] if n == 1 else [a + (b - a) * i / (n - 1) for i in range(n)]


class Layout:
    def __init__(self):
        self.nodes, self.edges = [], []  # edges: (i, j, points or None, bend)

    def add(self, x, z, role=None):
        # rounded so that mirror images match exactly (cos 180° is not quite -1 in floats)
        self.nodes.append(Node(round(x, 2) + 0.0, round(z, 2) + 0.0, role))
        return len(self.nodes) - 1

    def link(self, i, j, pts=None, bend=0.0):
        if i != j and not any({i, j} == {a, b} for a, b, _, _ in self.edges):
            self.edges.append((i, j, pts, bend))

    def points(self, e):
        i, j, pts, bend = e
        return pts if pts is not None else straight(self.nodes[i], self.nodes[j], bend)


def wave(L, amplitude):
    """Long straight roads bow gently, alternately left and right, so the field does not look ruled."""
    for k, (i, j, pts, bend) in enumerate(L.edges):
        a, b = L.nodes[i], L.nodes[j]
        if pts is None and bend == 0 and math.hypot(a.x - b.x, a.z - b.z) > 28:
            L.edges[k] = (i, j, None, amplitude * (1 if k % 2 == 0 else -1))


def ints(s):
    return [int(v) for v in str(s).split(",") if v != ""]


def family_lanes(o):
    """k vertical lanes from bottom to top with rungs between them; fork joins each end into one base."""
    k, r = int(o.get("k", 2)), int(o.get("r", 4))
    xs = {1: [0], 2: [-16, 16], 3: [-26, 0, 26]}[k]
    zs = linspace(-48, 48, r)
    L = Layout()
    grid = [[None] * r for _ in range(k)]
    fork = int(o.get("fork", 0))
    lo, hi = (1, r - 1) if fork else (0, r)
    for i, x in enumerate(xs):
        for j in range(lo, hi):
            grid[i][j] = L.add(x, zs[j])
        for j in range(lo, hi - 1):
            L.link(grid[i][j], grid[i][j + 1], bend=float(o.get("bend", 0)) * (1 if i % 2 else -1))
    for j in ints(o.get("rungs", "")):
        for i in range(k - 1):
            if o.get("alt") and (i + j) % 2:  # alternate rungs: a staggered ladder
                continue
            L.link(grid[i][j], grid[i + 1][j])
    if fork:
        bottom, top = L.add(0, -52), L.add(0, 52)
        for i in range(k):
            L.link(bottom, grid[i][lo])
            L.link(top, grid[i][hi - 1])
    for t, j in enumerate(ints(o.get("side", ""))):  # spare outposts beside the outer lanes, left then right
        lane = 0 if t % 2 == 0 else k - 1
        s = L.add(xs[lane] + (-18 if t % 2 == 0 else 18) if k > 1 else (-20 if t % 2 == 0 else 20), zs[j])
        L.link(s, grid[lane][j])
    return L


def family_ring(o):
    """n buildings on an oval; hub adds a centre joined to the nodes listed in spokes; inner adds a second ring."""
    n = int(o.get("n", 8))
    rx, rz = float(o.get("rx", 30)), float(o.get("rz", 46))
    L = Layout()
    ang = [-math.pi / 2 + 2 * math.pi * i / n for i in range(n)]
    ring = [L.add(rx * math.cos(a), rz * math.sin(a)) for a in ang]
    gaps = set(ints(o.get("gaps", "")))
    for i in range(n):
        if i not in gaps:
            L.link(ring[i], ring[(i + 1) % n], arc(0, 0, rx, rz, ang[i], ang[i] + 2 * math.pi / n))
    m = int(o.get("inner", 0))
    if m:
        ir = float(o.get("ir", 0.4))
        irx, irz = rx * ir, rz * ir * 1.05
        iang = [-math.pi / 2 + 2 * math.pi * i / m for i in range(m)]
        inner = [L.add(irx * math.cos(a), irz * math.sin(a)) for a in iang]
        for i in range(m):
            L.link(inner[i], inner[(i + 1) % m], arc(0, 0, irx, irz, iang[i], iang[i] + 2 * math.pi / m))
        for s in ints(o.get("spokes", "")):
            # an outer node joins the inner node nearest in angle
            best = min(range(m), key=lambda t: abs(math.remainder(iang[t] - ang[s], 2 * math.pi)))
            L.link(ring[s], inner[best])
        if o.get("hub"):
            h = L.add(0, 0, "hub")
            for t in ints(o.get("hubspokes", "")):
                L.link(h, inner[t])
    elif o.get("hub"):
        h = L.add(0, 0, "hub")
        for s in ints(o.get("spokes", "")):
            L.link(h, ring[s])
    return L


def family_islands(o):
    """Clusters of buildings joined by bridges; each bridge crosses the water over a junction."""
    L = Layout()
    centres = [tuple(float(v) for v in c.split(",")) for c in o["c"].split(";")]
    sizes = ints(o.get("s", ",".join("3" * len(centres))))
    members = []
    for (cx, cz), size in zip(centres, sizes):
        if size == 1:
            members.append([L.add(cx, cz)])
            continue
        rad = 10.0 if size == 2 else (10.5 if size == 3 else 12.5)
        rot = float(o.get("rot", 90)) * math.pi / 180
        ids = [L.add(cx + rad * math.cos(rot + 2 * math.pi * t / size), cz + rad * math.sin(rot + 2 * math.pi * t / size)) for t in range(size)]
        for t in range(size if size > 2 else 1):
            L.link(ids[t], ids[(t + 1) % size])
        members.append(ids)
    for b in o["b"].split(","):
        a, c = (int(v) for v in b.split("-"))
        # the bridge runs between the two closest buildings of the islands
        i, j = min(((i, j) for i in members[a] for j in members[c]),
                   key=lambda p: math.hypot(L.nodes[p[0]].x - L.nodes[p[1]].x, L.nodes[p[0]].z - L.nodes[p[1]].z))
        na, nc = L.nodes[i], L.nodes[j]
        if o.get("junction", "1") == "1" and math.hypot(na.x - nc.x, na.z - nc.z) >= 2 * MIN_GAP_JUNCTION:
            x = L.add((na.x + nc.x) / 2, (na.z + nc.z) / 2, "junction")
            L.link(i, x)
            L.link(x, j)
        else:
            L.link(i, j)
    return L


def family_fortress(o):
    """A fort in the centre: a key keep inside four (or six) walls, approached from the outer fields."""
    L = Layout()
    w = int(o.get("walls", 4))
    keep = L.add(0, 0, "keep")
    rad = 18.0
    wang = [-math.pi / 2 + 2 * math.pi * i / w for i in range(w)]
    walls = [L.add(rad * math.cos(a), rad * 1.15 * math.sin(a), "wall") for a in wang]
    for i in range(w):
        L.link(walls[i], walls[(i + 1) % w], arc(0, 0, rad, rad * 1.15, wang[i], wang[i] + 2 * math.pi / w))
    for g in ints(o.get("gates", "0," + str(w // 2))):
        L.link(keep, walls[g])
    outer = o.get("outer", "corners")
    if outer == "corners":
        spots = [(-24, -46), (24, -46), (-24, 46), (24, 46)]
        ids = [L.add(x, z) for x, z in spots]
        bottom, top = walls[0], walls[w // 2]
        L.link(ids[0], ids[1]); L.link(ids[2], ids[3])
        L.link(ids[0], bottom); L.link(ids[1], bottom); L.link(ids[2], top); L.link(ids[3], top)
        if o.get("flanks"):
            fl, fr = L.add(-34, 0), L.add(34, 0)
            L.link(ids[0], fl); L.link(fl, ids[2]); L.link(ids[1], fr); L.link(fr, ids[3])
            if w == 4:
                L.link(fl, walls[3]); L.link(fr, walls[1])
    else:  # "bases": one base below and one above, fields at the sides
        b, t = L.add(0, -48), L.add(0, 48)
        L.link(b, walls[0]); L.link(t, walls[w // 2])
        sl, sr = L.add(-28, -30), L.add(28, -30)
        tl, tr = L.add(-28, 30), L.add(28, 30)
        for s in (sl, sr):
            L.link(b, s)
        for s in (tl, tr):
            L.link(t, s)
        L.link(sl, tl); L.link(sr, tr)
        if w == 6:
            L.link(sl, walls[5]); L.link(sr, walls[1]); L.link(tl, walls[4]); L.link(tr, walls[2])
        else:
            L.link(sl, walls[3]); L.link(tr, walls[1])
    return L


def family_grid(o):
    """A lattice of fields; drop removes roads (listed as r.c-r.c) to make walls in it."""
    cols, rows = int(o.get("cols", 3)), int(o.get("rows", 4))
    xs, zs = linspace(-26, 26, cols), linspace(-48, 48, rows)
    L = Layout()
    g = {}
    skip = set(tuple(int(v) for v in s.split(".")) for s in o.get("holes", "").split(",") if s)
    for r, z in enumerate(zs):
        for c, x in enumerate(xs):
            if (r, c) not in skip:
                g[r, c] = L.add(x, z)
    drop = set()
    for d in o.get("drop", "").split(","):
        if d:
            a, b = d.split("-")
            drop.add(frozenset([tuple(int(v) for v in a.split(".")), tuple(int(v) for v in b.split("."))]))
    for (r, c), i in g.items():
        for nr, nc in ((r + 1, c), (r, c + 1)):
            if (nr, nc) in g and frozenset([(r, c), (nr, nc)]) not in drop:
                L.link(i, g[nr, nc])
    for d in o.get("diag", "").split(","):
        if d:
            a, b = d.split("-")
            L.link(g[tuple(int(v) for v in a.split("."))], g[tuple(int(v) for v in b.split("."))])
    return L


def family_hourglass(o):
    """Two fans, one at each end, that meet at a narrow neck in the middle."""
    L = Layout()
    neck = int(o.get("neck", 1))
    fan = int(o.get("fan", 3))
    necks = [L.add(x, 0) for x in linspace(-8 * (neck - 1), 8 * (neck - 1), neck)]
    for side in (-1, 1):
        base = L.add(0, 50 * side)
        xs = linspace(-26, 26, fan)
        mids = [L.add(x, 26 * side if abs(x) > 1 else 30 * side) for x in xs]
        for m in mids:
            L.link(base, m)
        for a, b in zip(mids, mids[1:]):
            L.link(a, b)
        for m in mids:
            # ties go left below and right above, so the two halves mirror each other
            n = min(necks, key=lambda t: (abs(L.nodes[t].x - L.nodes[m].x), -side * L.nodes[t].x))
            if abs(L.nodes[m].x) < 20 or neck > 1 or fan <= 2:
                L.link(m, n)
    for a, b in zip(necks, necks[1:]):
        L.link(a, b)
    return L


def family_serpent(o):
    """A road that winds across the map row by row, with short cuts between the bends."""
    rows, cols = int(o.get("rows", 4)), int(o.get("cols", 3))
    xs, zs = linspace(-26, 26, cols), linspace(-48, 48, rows)
    L = Layout()
    g = {}
    for r, z in enumerate(zs):
        order = xs if r % 2 == 0 else list(reversed(xs))
        for c, x in enumerate(order):
            g[r, c] = L.add(x, z)
        for c in range(cols - 1):
            L.link(g[r, c], g[r, c + 1])
        if r:
            L.link(g[r - 1, cols - 1], g[r, 0])
    for s in ints(o.get("cuts", "")):  # a cut joins row s to row s+1 in the middle column
        mid = cols // 2
        L.link(g[s, mid], g[s + 1, cols - 1 - mid])
    return L


FAMILIES = {"lanes": family_lanes, "ring": family_ring, "islands": family_islands, "fortress": family_fortress,
            "grid": family_grid, "hourglass": family_hourglass, "serpent": family_serpent}


# ------------------------------------------------------------------ tables
def read_table(name):
    with open(os.path.join(TABLES, name), encoding="utf-8-sig") as f:
        rows = list(csv.reader(f))
    return [dict(zip(rows[0], r)) for r in rows[3:]]


def sections():
    """prefab -> (table, row) for every section that names a map."""
    out = {}
    for table in ("关卡表.csv", "支线关卡表.csv", "pvp关卡表.csv"):
        for row in read_table(table):
            out.setdefault(row["prefab"], (table, row))
    # an arena fight draws any of the seven arena maps, whatever its row names
    arena = next(v for v in out.values() if v[0] == "pvp关卡表.csv")
    for n in range(1, 8):
        out.setdefault(f"1v1_level{n}", arena)
    return out


def build_rows():
    return {(int(r["buildid"]), int(r["level"])): r for r in read_table("远征建筑表.csv")}


# ------------------------------------------------------------------ giving out camps and kinds
def by_height(L, ids, top=False, side=-1):
    """Bottom first (top first with top); among equals the centre, then the left (side -1) or right (side 1)."""
    return sorted(ids, key=lambda i: ((-1 if top else 1) * L.nodes[i].z, abs(L.nodes[i].x), -side * L.nodes[i].x))


def kind_pool(chapter, branch):
    pools = {1: "MMHM", 2: "MHLM", 3: "MHLTM", 4: "MHLTLH", 5: "MHLTHL"}
    return pools[min(5, chapter + (1 if branch else 0))]


def assign(L, o, table, row):
    arena = table == "pvp关卡表.csv"
    branch = table == "支线关卡表.csv"
    chapter = int(row["chapterid"])
    mission = int(row["mission_type"])
    free = [i for i, n in enumerate(L.nodes) if n.role != "junction"]
    for i, n in enumerate(L.nodes):
        if n.role == "junction":
            n.camp, n.kind = "N", "X"
    p, e = int(o.get("p", 1)), int(o.get("e", 1))
    players = by_height(L, free, side=int(o.get("pside", -1)))[:p]
    if arena:
        enemies = []
        for i in players:
            a = L.nodes[i]
            mirror = min(free, key=lambda j: math.hypot(L.nodes[j].x + a.x, L.nodes[j].z + a.z))
            enemies.append(mirror)
    else:
        enemies = by_height(L, [i for i in free if i not in players], top=True, side=int(o.get("eside", -1)))[:e]
    for i in players:
        L.nodes[i].camp = "P"
    for i in enemies:
        L.nodes[i].camp = "E"
    for i in free:
        if L.nodes[i].camp is None:
            L.nodes[i].camp = "N"

    # the arena is fought with the whole army: every kind is on the board
    pool = kind_pool(3 if arena else chapter, branch)
    shift = int(o.get("shift", 0))
    ordered = by_height(L, free)
    for k, i in enumerate(ordered):
        L.nodes[i].kind = pool[(k + shift) % len(pool)]
    # the player's first base is always infantry, the unit every player has
    L.nodes[players[0]].kind = "M"
    if arena:
        for a, b in zip(players, enemies):
            L.nodes[b].kind = L.nodes[a].kind
    for spec in o.get("kinds", "").split(","):  # explicit kinds: node index:kind letter
        if spec:
            i, k = spec.split(":")
            L.nodes[int(i)].kind = k
    for i, n in enumerate(L.nodes):
        if n.role in ("keep", "hub") and "kinds" not in o:
            n.kind = "T" if chapter >= 3 and mission != 2 else "O"
        if n.kind == "T" and n.camp == "P":
            n.kind = "M"

    def mirror_of(i):
        a = L.nodes[i]
        return min(range(len(L.nodes)), key=lambda j: math.hypot(L.nodes[j].x + a.x, L.nodes[j].z + a.z))

    if arena:  # both sides get the same board: each field's mirror image matches it
        for i in free:
            a = L.nodes[i]
            if a.z < 0 or (a.z == 0 and a.x < 0):
                L.nodes[mirror_of(i)].kind = a.kind

    # key buildings of an occupy mission: the neutral fields nearest the centre
    if mission == 2:
        want = int(o.get("keys", 2 + (chapter >= 3) + (chapter >= 5)))
        cands = sorted((i for i in free if L.nodes[i].camp == "N"), key=lambda i: (math.hypot(L.nodes[i].x, L.nodes[i].z), L.nodes[i].x))
        for i in cands[:want]:
            L.nodes[i].key = True
            if L.nodes[i].kind == "T":
                L.nodes[i].kind = "O"

    # levels: the enemy's home grows with the chapter; the fields stay low so the player can expand
    top = min(5, 1 + (chapter - 1) // 2 + (1 if branch else 0))
    for i in free:
        n = L.nodes[i]
        if n.camp == "P":
            n.level = int(o.get("plv", 1 if chapter < 3 else 2))
        elif n.camp == "E":
            n.level = top if arena is False else int(o.get("plv", 2))
        else:
            n.level = 1 + (chapter >= 4 and n.kind == "T")
    if arena:
        for i in free:
            a = L.nodes[i]
            if a.z < 0 or (a.z == 0 and a.x < 0):
                L.nodes[mirror_of(i)].level = a.level
    if enemies and not arena:
        L.nodes[enemies[0]].level = min(5, top + (chapter >= 3))

    # names: camp letter and a running number, bottom to top
    counts = {}
    for i in by_height(L, range(len(L.nodes))):
        n = L.nodes[i]
        letter = "X" if n.kind == "X" else n.camp
        counts[letter] = counts.get(letter, 0) + 1
        n.name = f"{letter}{counts[letter]}"

    if row["prefab"] == "main_level1":
        # the first guided battle is fought by drags alone: the player's camp is big enough that one
        # send takes the empty grey camp in front of it, and the next one holds a small garrison
        for n in L.nodes:
            if n.name == "P1":
                n.level = 3
            if n.name in ("N1", "N3"):
                n.extra["startSoldier"] = {"N1": 0, "N3": 10}[n.name]

    if chapter == 1 and row["prefab"].startswith("main_level") and int(row["prefab"][len("main_level"):]) > 4:
        # the rest of the first chapter is met by a player who may not have bought an upgrade yet: the grey
        # camps hold a small garrison, so one send from a level-1 camp takes the nearest
        for n in L.nodes:
            if n.camp == "N" and n.kind != "X":
                n.extra["startSoldier"] = NEW_PLAYER_FIELD

    if row["prefab"] == "main_level4":
        # the fourth guided battle: when the lent hero arrives, the player's camp marches on the grey camp
        # in front of it by itself; taking it (the tutorial watches it) starts the fight
        by_name = {n.name: n for n in L.nodes}
        by_name["P1"].extra["BuildAttackGuide"] = {"attack": "N1"}
        by_name["N1"].extra["BuildDeadTrigger"] = True
        by_name["N1"].extra["startSoldier"] = 8

    if row["prefab"] == "main_level3":
        # the third guided battle: the tutorial watches the enemy's front building; once the
        # player has taken it, the enemy's home strikes back at it along their road
        front = min(enemies, key=lambda i: L.nodes[i].z)
        home = max(enemies, key=lambda i: L.nodes[i].z)
        L.nodes[front].extra["BuildDeadTrigger"] = True
        L.nodes[home].extra["BuildAttackGuide"] = {"attack": L.nodes[front].name}


# ------------------------------------------------------------------ writing
def rnd(v):
    v = round(v, 2)
    return int(v) if v == int(v) else v


def to_json(prefab, family, L):
    builds = []
    road_of = {}
    roads = []
    for e in L.edges:
        i, j = e[0], e[1]
        a, b = L.nodes[i], L.nodes[j]
        pts = L.points(e)
        pts[0], pts[-1] = (a.x, a.z), (b.x, b.z)
        name = f"{a.name}-{b.name}"
        roads.append({"name": name, "points": [[rnd(x), rnd(z)] for x, z in pts]})
        road_of.setdefault(i, []).append((j, name))
        road_of.setdefault(j, []).append((i, name))
    for i, n in enumerate(L.nodes):
        b = {"name": n.name, "position": [rnd(n.x), rnd(n.z)], "m_Kind": KIND[n.kind], "m_Type": CAMP[n.camp], "startLevel": n.level}
        if n.key:
            b["isFinalityBuild"] = True
        b.update(n.extra)
        b["m_NearbyBuild"] = [{"m_Pos": L.nodes[j].name, "m_Path": name} for j, name in road_of.get(i, [])]
        builds.append(b)
    return {"name": prefab, "shape": family, "bounds": BOUNDS, "builds": builds, "roads": roads}


def dump(doc):
    """One building or road per line: small diffs, readable files."""
    head = json.dumps({k: doc[k] for k in ("name", "shape", "bounds")}, ensure_ascii=False)[1:-1]
    lines = ["{", "  " + head + ",", '  "builds": [']
    lines += ["    " + json.dumps(b, ensure_ascii=False) + ("," if k < len(doc["builds"]) - 1 else "") for k, b in enumerate(doc["builds"])]
    lines += ["  ],", '  "roads": [']
    lines += ["    " + json.dumps(r, ensure_ascii=False) + ("," if k < len(doc["roads"]) - 1 else "") for k, r in enumerate(doc["roads"])]
    lines += ["  ]", "}", ""]
    return "\n".join(lines)


def read_designs():
    designs = []
    with open(DESIGNS, encoding="utf-8") as f:
        for line in f:
            line = line.split("#", 1)[0].strip()
            if not line:
                continue
            parts = line.split()
            opts = dict(p.split("=", 1) for p in parts[2:])
            designs.append((parts[0], parts[1], opts))
    return designs


# ------------------------------------------------------------------ checking
def seg_dist(px, pz, ax, az, bx, bz):
    dx, dz = bx - ax, bz - az
    l2 = dx * dx + dz * dz
    t = 0 if l2 == 0 else max(0, min(1, ((px - ax) * dx + (pz - az) * dz) / l2))
    return math.hypot(px - ax - t * dx, pz - az - t * dz)


def crosses(p, q):
    def orient(a, b, c):
        return (b[0] - a[0]) * (c[1] - a[1]) - (b[1] - a[1]) * (c[0] - a[0])
    for a, b in zip(p, p[1:]):
        for c, d in zip(q, q[1:]):
            o1, o2, o3, o4 = orient(a, b, c), orient(a, b, d), orient(c, d, a), orient(c, d, b)
            if o1 * o2 < 0 and o3 * o4 < 0:
                return True
    return False


def check(doc, table, row, rows):
    """Faults of one map as text lines; empty when the map is sound."""
    faults = []
    builds = {b["name"]: b for b in doc["builds"]}
    roads = {r["name"]: r for r in doc["roads"]}
    minx, minz, maxx, maxz = doc["bounds"]
    chapter = int(row["chapterid"])
    length = {n: sum(math.dist(a, b) for a, b in zip(r["points"], r["points"][1:])) for n, r in roads.items()}
    adj = {n: [] for n in builds}
    for b in doc["builds"]:
        x, z = b["position"]
        if not (minx <= x <= maxx and minz <= z <= maxz):
            faults.append(f"{b['name']} 在地图范围外")
        if (KIND_ID[b["m_Kind"]], b["startLevel"]) not in rows:
            faults.append(f"{b['name']}: 建筑表没有 {b['m_Kind']} {b['startLevel']} 级")
        if b["m_Kind"] == "EmptyPoint" and b["m_Type"] != "Neutrality":
            faults.append(f"{b['name']}: 空点应为 Neutrality")
        for nb in b["m_NearbyBuild"]:
            other = builds.get(nb["m_Pos"])
            r = roads.get(nb["m_Path"])
            if other is None or r is None:
                faults.append(f"{b['name']}: 道路 {nb['m_Path']} 指向不存在的对象")
                continue
            if not any(m["m_Pos"] == b["name"] and m["m_Path"] == nb["m_Path"] for m in other["m_NearbyBuild"]):
                faults.append(f"道路 {nb['m_Path']} 只登记在 {b['name']} 一端")
            ends = {tuple(r["points"][0]), tuple(r["points"][-1])}
            if ends != {tuple(b["position"]), tuple(other["position"])}:
                faults.append(f"道路 {nb['m_Path']} 的端点不在 {b['name']} 和 {other['name']}")
            adj[b["name"]].append((other["name"], length[nb["m_Path"]] + ROAD_PENALTY))
    names = list(builds)
    for i, a in enumerate(names):
        for bname in names[i + 1:]:
            A, B = builds[a], builds[bname]
            gap = MIN_GAP_JUNCTION if "EmptyPoint" in (A["m_Kind"], B["m_Kind"]) else MIN_GAP
            if math.dist(A["position"], B["position"]) < gap:
                faults.append(f"{a} 和 {bname} 太近")
    for rn, r in roads.items():
        ends = {tuple(r["points"][0]), tuple(r["points"][-1])}
        for b in doc["builds"]:
            if tuple(b["position"]) in ends:
                continue
            d = min(seg_dist(*b["position"], *p, *q) for p, q in zip(r["points"], r["points"][1:]))
            if d < ROAD_CLEARANCE:
                faults.append(f"道路 {rn} 穿过 {b['name']}")
    for rn, l in length.items():
        if l > LONGEST_ROAD:
            faults.append(f"道路 {rn} 长 {l:.0f}，太长")
    rl = list(roads.values())
    for i, p in enumerate(rl):
        for q in rl[i + 1:]:
            if crosses(p["points"], q["points"]):
                faults.append(f"道路 {p['name']} 与 {q['name']} 交叉")
    # every building reachable
    seen, todo = {names[0]}, [names[0]]
    while todo:
        for nxt, _ in adj[todo.pop()]:
            if nxt not in seen:
                seen.add(nxt)
                todo.append(nxt)
    for n in names:
        if n not in seen:
            faults.append(f"{n} 无路可达")
    # the longest route any camp could ever be sent along stays under the cap
    best = [0.0, None]

    def dfs(node, dist, path):
        if dist > best[0]:
            best[0], best[1] = dist, list(path)
        if best[0] >= ROUTE_CAP:
            return
        for nxt, w in adj[node]:
            if nxt not in path:
                path.append(nxt)
                dfs(nxt, dist + w, path)
                path.pop()
    for n in names:
        dfs(n, 0.0, [n])
        if best[0] >= ROUTE_CAP:
            faults.append("路线 " + "-".join(best[1]) + f" 长 {best[0]:.0f}，达到 1000 上限")
            break
    camps = {b["m_Type"] for b in doc["builds"] if b["m_Kind"] != "EmptyPoint"}
    for c in ("Player", "Enemy"):
        if c not in camps:
            faults.append(f"阵营 {c} 没有建筑")
    if "YellowEnemy" in camps:
        faults.append("关卡没有 YellowEnemy 阵营的设置")
    mission = int(row["mission_type"])
    keys = [b for b in doc["builds"] if b.get("isFinalityBuild")]
    if mission == 2 and not keys:
        faults.append("占领指定建筑的关卡没有关键建筑")
    for k in keys:
        if k["m_Type"] == "Player" or k["m_Kind"] == "EmptyPoint":
            faults.append(f"关键建筑 {k['name']} 应为可争夺的建筑")
    # a fair start: the player is not buried, and has somewhere to go
    def garrison(camp):
        total = 0
        for b in doc["builds"]:
            if b["m_Type"] == camp and b["m_Kind"] != "EmptyPoint":
                total += int(rows.get((KIND_ID[b["m_Kind"]], b["startLevel"]), {"limit": 0})["limit"])
        return total
    pg, eg = garrison("Player"), garrison("Enemy")
    if pg == 0 or eg > 3 * pg:
        faults.append(f"开局不公: 我方兵力 {pg}，敌方 {eg}")
    # the race for the fields: the player is nearer to at least as many of them as the enemy
    def dist_from(camp):
        import heapq
        d = {n: math.inf for n in names}
        heap = [(0.0, n) for n in names if builds[n]["m_Type"] == camp and builds[n]["m_Kind"] != "EmptyPoint"]
        for _, n in heap:
            d[n] = 0.0
        heapq.heapify(heap)
        while heap:
            dn, n = heapq.heappop(heap)
            if dn > d[n]:
                continue
            for m, w in adj[n]:
                if dn + w < d[m]:
                    d[m] = dn + w
                    heapq.heappush(heap, (d[m], m))
        return d
    dp, de = dist_from("Player"), dist_from("Enemy")
    fields = [n for n in names if builds[n]["m_Type"] == "Neutrality" and builds[n]["m_Kind"] != "EmptyPoint"]
    mine = sum(1 for n in fields if dp[n] < de[n] - 1)
    theirs = sum(1 for n in fields if de[n] < dp[n] - 1)
    # the enemy may lead the race in the later chapters, by a quarter of the fields at most
    lead = 0 if chapter <= 2 else max(1, len(fields) // 4)
    if fields and theirs - mine > lead:
        faults.append(f"敌方离中立建筑更近: 我方先到 {mine} 座，敌方先到 {theirs} 座")
    player_front = [nb for b in doc["builds"] if b["m_Type"] == "Player" for nb, _ in adj[b["name"]] if builds[nb]["m_Type"] != "Player"]
    if not player_front:
        faults.append("我方没有可进攻或占领的邻居")
    return faults


def svg(doc):
    """A top-down sketch of a map for review: camps by colour, kinds by letter."""
    minx, minz, maxx, maxz = doc["bounds"]
    sc = 4
    w, h = (maxx - minx) * sc, (maxz - minz) * sc
    col = {"Player": "#2f7bff", "Enemy": "#e03030", "Neutrality": "#999999", "YellowEnemy": "#e0b000"}
    out = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{w:.0f}" height="{h + 20:.0f}"><rect width="100%" height="100%" fill="#2b3a1f"/>']
    X = lambda x: (x - minx) * sc
    Z = lambda z: (maxz - z) * sc + 20
    out.append(f'<text x="4" y="14" fill="white" font-size="13">{doc["name"]} {doc["shape"]}</text>')
    for r in doc["roads"]:
        pts = " ".join(f"{X(x):.1f},{Z(z):.1f}" for x, z in r["points"])
        out.append(f'<polyline points="{pts}" fill="none" stroke="#d8c08a" stroke-width="3" stroke-linejoin="round"/>')
    for b in doc["builds"]:
        x, z = b["position"]
        letter = [k for k, v in KIND.items() if v == b["m_Kind"]][0]
        rad = 14 if b["m_Kind"] != "EmptyPoint" else 6
        ring = ' stroke="gold" stroke-width="4"' if b.get("isFinalityBuild") else ""
        out.append(f'<circle cx="{X(x):.1f}" cy="{Z(z):.1f}" r="{rad}" fill="{col[b["m_Type"]]}"{ring}/>')
        if b["m_Kind"] != "EmptyPoint":
            out.append(f'<text x="{X(x) - 12:.1f}" y="{Z(z) + 5:.1f}" fill="white" font-size="13">{letter}{b["startLevel"]}</text>')
        out.append(f'<text x="{X(x) - 10:.1f}" y="{Z(z) + 28:.1f}" fill="#ffffffaa" font-size="10">{b["name"]}</text>')
    out.append("</svg>")
    return "\n".join(out)


def stats(doc):
    real = [b for b in doc["builds"] if b["m_Kind"] != "EmptyPoint"]
    return len(real), len(doc["builds"]) - len(real), len(doc["roads"])


def main(argv):
    only_check = "--check" in argv
    designs = read_designs()
    secs = sections()
    rows = build_rows()
    bad = 0
    listed = set()
    for prefab, family, opts in designs:
        listed.add(prefab)
        if prefab not in secs:
            print(f"{prefab}: 没有关卡使用这张地图")
            bad += 1
            continue
        table, row = secs[prefab]
        path = os.path.join(OUT, prefab + ".json")
        L = FAMILIES[family](opts)
        # arena boards stay exact mirror images
        wave(L, float(opts.get("wave", 0 if table == "pvp关卡表.csv" else 3)))
        assign(L, opts, table, row)
        doc = to_json(prefab, family, L)
        if only_check:
            if not os.path.exists(path):
                print(f"{prefab}: 缺少 {path}")
                bad += 1
                continue
            with open(path, encoding="utf-8") as f:
                text = f.read()
            if text != dump(doc):
                print(f"{prefab}: 文件与设计不符，请运行 python3 tools/maps.py")
                bad += 1
            doc = json.loads(text)
        else:
            os.makedirs(OUT, exist_ok=True)
            with open(path, "w", encoding="utf-8", newline="\n") as f:
                f.write(dump(doc))
        if "--svg" in argv:
            folder = argv[argv.index("--svg") + 1]
            os.makedirs(folder, exist_ok=True)
            with open(os.path.join(folder, prefab + ".svg"), "w", encoding="utf-8") as f:
                f.write(svg(doc))
        faults = check(doc, table, row, rows)
        n, j, r = stats(doc)
        camps = " ".join(f"{c[0]}{sum(1 for b in doc['builds'] if b['m_Type'] == c and b['m_Kind'] != 'EmptyPoint')}" for c in ("Player", "Enemy", "Neutrality"))
        print(f"{prefab:16} 第{row['chapterid']}章 {family:10} 建筑 {n:2} ({camps})  空点 {j}  道路 {r:2}" + ("" if not faults else "  !! " + "; ".join(faults)))
        bad += bool(faults)
    for prefab in secs:
        if prefab not in listed:
            print(f"{prefab}: 关卡表使用的地图没有设计")
            bad += 1
    print(f"maps: {len(designs)} written, {bad} with faults" if not only_check else f"maps: {len(designs)} checked, {bad} with faults")
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
