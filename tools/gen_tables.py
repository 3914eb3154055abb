#!/usr/bin/env python3
"""Writes the game's configuration tables into assets/StreamingAssets.

Run from the repository root: python3 tools/gen_tables.py
The tables are generated so that progression stays consistent (levels, costs, rewards and
unlocks grow together); the generated files are committed.
"""
import csv, io, json, os, random

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "StreamingAssets")
rng = random.Random(20260101)


def write(name, header, notes, rows):
    """header: column names; notes: the records between header and data (skip count - 1)."""
    buf = io.StringIO()
    w = csv.writer(buf, lineterminator="\n")
    w.writerow(header)
    for n in notes:
        w.writerow(n)
    for r in rows:
        w.writerow(r)
    path = os.path.join(ROOT, name)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="") as f:
        f.write(buf.getvalue())


def notes3(header, desc, types=None):
    """The two records under the header of a table read with skip 3: meaning and type."""
    types = types or ["int"] * len(header)
    return [desc, types]


SURNAMES = "赵钱孙李周吴郑王冯陈褚卫蒋沈韩杨朱秦许何吕施张孔曹严华金魏陶姜"
GIVEN = ["子龙", "孟德", "云长", "翼德", "奉先", "伯符", "公瑾", "仲谋", "文远", "子义", "伯约", "士元",
         "元直", "文和", "子敬", "汉升", "孝直", "幼常", "公明", "儁乂", "令明", "文长", "休穆", "承渊"]
EN_FIRST = ["Li", "Zhao", "Chen", "Wang", "Liu", "Zhang", "Yang", "Huang", "Zhou", "Wu", "Xu", "Sun", "Ma", "Zhu", "Hu", "Guo"]
EN_LAST = ["Wei", "Long", "Feng", "Yun", "Lei", "Hao", "Jun", "Ming", "Tian", "Xiang", "Yu", "Chen"]


def random_names():
    rows = []
    used = set()
    i = 1
    while len(rows) < 200:
        cn = rng.choice(SURNAMES) + rng.choice(GIVEN)
        en = rng.choice(EN_FIRST) + " " + rng.choice(EN_LAST)
        if cn in used:
            continue
        used.add(cn)
        rows.append([i, cn, en])
        i += 1
    write("随机名称表.csv", ["id", "name_chinese", "name_english"], [["编号", "中文名", "英文名"]], rows)


# ---------------------------------------------------------------- shared game facts
HEROES = {1: [101, 102, 103, 104], 2: [201, 202, 203, 204, 205, 209], 3: [301, 302, 303, 304, 308, 309]}
ALL_HEROES = [h for r in (1, 2, 3) for h in HEROES[r]]
HERO_NAMES = {101: "李牧", 102: "廉颇", 103: "蒙恬", 104: "王翦", 201: "白起", 202: "韩信", 203: "卫青", 204: "霍去病",
              205: "岳飞", 209: "戚继光", 301: "孙武", 302: "吴起", 303: "花木兰", 304: "秦良玉", 308: "郭子仪", 309: "李靖"}
# Templates a battle map is built from; the battle step authors one map per name.
TEMPLATES = []

CHAPTERS = [
    (1, "烽火初燃", 12), (2, "铁壁边关", 12), (3, "江河之争", 12), (4, "群雄逐鹿", 12), (5, "一统山河", 12),
]
MAIN_LEVELS = sum(c[2] for c in CHAPTERS)  # 60
MAX_MILITARY_LEVEL = 50
MAX_STAR = 5
MAX_PRESTIGE = 50
UNIFY_LEVELS = 30

# The main road's hero fragments: (hero, count) by level. The second guided battle pays hero 101's unlock
# price, so the hub recruits it before the third, which fights with it; a new hero follows each line-up slot
# (slots open after levels 6, 20 and 40) and the others' fragments awaken the heroes already owned.
HERO_ROAD = {
    2: (101, 10), 5: (102, 10), 10: (201, 15), 15: (101, 10), 20: (202, 15), 25: (102, 10), 30: (201, 15),
    35: (301, 20), 40: (203, 15), 45: (202, 15), 50: (101, 20), 55: (301, 20), 60: (201, 30),
}

MISSIONS = {
    1: ("占领全部敌方建筑", lambda lv: 0),
    # The occupy clocks read para as the hold time in seconds; the map marks the key buildings.
    2: ("占领并坚守指定建筑{0}秒", lambda lv: 15 + 5 * min(3, lv // 15)),
}


def template(name):
    TEMPLATES.append(name)
    return name


def prestige_exp(level):
    """Total prestige experience at which a prestige level is reached (level 1 at 0)."""
    return 100 * (level - 1) + 20 * level * (level - 1)


def reward(*items):
    return "|".join(f"{t},{c}" for t, c in items)


# The soldier levels a player on the main road has bought before each main level: every coin of the rewards
# spent on the cheapest open upgrade (the difficulty-curve test walks that road and prints it). Each kind opens
# at its unlock level.
ROAD_SOLDIERS = {
    "infantry": [(1, 1), (4, 1), (5, 7), (10, 13), (20, 18), (30, 26), (40, 27), (50, 32), (60, 37)],
    "cavalry": [(1, 1), (10, 1), (11, 6), (13, 12), (20, 17), (30, 23), (40, 26), (50, 31), (60, 36)],
    "lancer": [(1, 1), (30, 1), (31, 13), (36, 23), (40, 26), (50, 32), (60, 36)],
}
# How many levels the computer's soldiers stand below the road's, by chapter: the first chapter is won by
# anyone who plays, each later one asks for more of the player.
ENEMY_GAP = {1: 4, 2: 2, 3: 1, 4: 0, 5: -1}


def road_level(kind, lv):
    pts = ROAD_SOLDIERS[kind]
    for (a, va), (b, vb) in zip(pts, pts[1:]):
        if a <= lv <= b:
            return va + (vb - va) * (lv - a) // (b - a)
    return pts[-1][1]


def enemy_levels(lv, chapter, main=True):
    """Soldier levels (infantry, cavalry, lancers) and the building level of the computer camp at main level lv."""
    gap = ENEMY_GAP[chapter]
    soldiers = [max(1, min(MAX_MILITARY_LEVEL - 4, road_level(k, lv) - gap)) for k in ("infantry", "cavalry", "lancer")]
    if chapter == 1 and main:
        # The first chapter is met by a player who may not have bought an upgrade yet (the military tab opens
        # at level 5): the computer's soldiers stay at level 1 through it.
        soldiers = [1 for _ in soldiers]
    build = max(1, min(5, 1 + (lv - 1) // 12))
    return soldiers, build


def section_rows(kind, ids, chapter_of, name_of, with_lose=True):
    rows = []
    for n, lv in enumerate(ids, 1):
        ch = chapter_of(lv)
        order = lv if kind == "main" else lv * 5
        reward_level = kind == "main" and lv % 6 == 0
        # Every section is a fight: wipe out the enemy camp, or take and hold the key buildings.
        mission = 2 if lv > 4 and lv % 6 in (1, 3) else 1
        des, para = MISSIONS[mission]
        soldiers, build = enemy_levels(order, ch, kind == "main")
        gold = 200 + order * 60
        exp = 20 + order * 6
        win = [(1, gold * (2 if reward_level else 1)), (7, exp)]
        if order % 4 == 0:
            win.append((6, 50 + order * 10))
        if order % 10 == 0:
            win.append((2, 50))
        win_text = reward(*win)
        if order % 5 == 0:
            # Tiger tallies pay for soldier awakening; the fifth levels are their steady source.
            win_text += f"|13,{10 + order * 2}"
            if kind != "main":
                win_text += f"|3,{ALL_HEROES[(order // 5) % len(ALL_HEROES)]},{5 + order // 10}"
        if kind == "main" and lv in HERO_ROAD:
            hero, count = HERO_ROAD[lv]
            win_text += f"|3,{hero},{count}"
        boss = "0"
        # A new player's first chapter has a longer clock and bosses no stronger than the recruits (see enemy_levels).
        new_player = kind == "main" and ch == 1
        if order >= (9 if new_player else 8):
            heroes = [ALL_HEROES[(order * 3 + k) % len(ALL_HEROES)] for k in range(1 + order // 25)]
            # The road's heroes are recruited at grade 1 level 1 and nothing raises them yet: the bosses stay near them.
            grade = 1 + order // 30
            # In a new player's first chapter they stay at the recruits' own level 1.
            boss = "|".join(f"{h},{grade},{1 if new_player else 1 + order // 6}" for h in heroes)
        ai_type = min(6, 1 + (order - 1) // 12)
        prefab = template(f"{kind}_level{lv}")
        row = [lv, prefab, 2 if reward_level else 1, ch, name_of(lv), f"chapter_map_{ch}", f"battle_bg_{ch}",
               240 if new_player else 150 + ch * 30, 60, 1.5, mission, des, para(order), win_text]
        if with_lose:
            row.append(reward((1, gold // 5)))
        row += [f"road_{ch}", boss, "40|30|20|10", round(0.8 + order * 0.01, 2),
                *soldiers, build, build, build, build, min(5, 1 + order // 15), round(0.1 + order * 0.005, 3), ai_type]
        rows.append(row)
    return rows


SECTION_HEADER = ["ID", "prefab", "prefab_type", "chapterid", "chaptername", "main_map", "battle_map", "time", "fight_time",
                  "fight_mul", "mission_type", "mission_des", "para", "winreward", "losereward", "roadName", "boss",
                  "AIaction_pro", "AIaction_rate", "enemy_bubing_level", "enemy_qibing_level", "enemy_qiangbing_level",
                  "enemy_bubingying_level", "enemy_qibingying_level", "enemy_qiangbingying_level", "enemy_jianta_level",
                  "wujiang_kill_AIaction_level", "wujiang_kill_AIaction_rate", "AItype"]


def sections():
    chapter_of = {}
    names = {}
    lv = 0
    for ch, title, count in CHAPTERS:
        for i in range(1, count + 1):
            lv += 1
            chapter_of[lv] = ch
            names[lv] = f"{title}·第{i}关"
    rows = section_rows("main", list(range(1, MAIN_LEVELS + 1)), lambda l: chapter_of[l], lambda l: names[l])
    write("关卡表.csv", SECTION_HEADER, notes3(SECTION_HEADER, ["关卡"] * len(SECTION_HEADER), ["string"] * len(SECTION_HEADER)), rows)
    # Branch line: five sections for each of the first two chapters; one opens every five main levels.
    header = [h for h in SECTION_HEADER if h != "losereward"]
    branch_chapter = lambda b: 1 if b <= 5 else 2
    rows = section_rows("branch", list(range(1, 11)), branch_chapter, lambda b: f"支线·{['山林伏兵', '夜袭粮道', '渡口之战', '古城救援', '断桥阻敌', '雪原奔袭', '关隘争夺', '孤城死守', '烽台传讯', '决战边关'][b - 1]}", with_lose=False)
    write("支线关卡表.csv", header, notes3(header, ["支线关卡"] * len(header), ["string"] * len(header)), rows)
    # Arena sections: the fight rebuilds the enemy side from the opponents; the row holds the clock and mission.
    rows = []
    for i in range(1, 4):
        prefab = template(f"1v1_level{i}")
        rows.append([i, prefab, 1, 1, "竞技场", "arena_map", "battle_bg_arena", 180, 60, 1.5, 1, "占领全部敌方建筑", 0,
                     "15,20", "15,5", "road_arena", "0", "40|30|20|10", 1.0, 10, 10, 10, 3, 3, 3, 3, 3, 0.2, 3])
    for i in range(4, 8):
        template(f"1v1_level{i}")
    write("pvp关卡表.csv", SECTION_HEADER, notes3(SECTION_HEADER, ["竞技场关卡"] * len(SECTION_HEADER), ["string"] * len(SECTION_HEADER)), rows)


def chapters():
    plots = ["边境烽烟四起，敌军压境，守住第一座城池。", "敌军据守雄关，唯有步步为营方能破敌。", "大江两岸战船林立，夺取渡口是胜负关键。",
             "诸方势力并起，合纵连横，逐鹿中原。", "最后的决战已经到来，一统山河在此一役。"]
    rows = [[ch, 0, title, reward((1, 2000 * ch), (2, 100 * ch), (13, 100 * ch), (17, 5 * ch)), plots[ch - 1]] for ch, title, _ in CHAPTERS]
    header = ["chapterid", "cost", "name", "reward", "plot"]
    write("章节表.csv", header, notes3(header, ["章节", "价格", "名称", "通关奖励", "剧情"], ["int", "int", "string", "string", "string"]), rows)
    header = ["ID", "name", "plot1", "plot1_key", "plot2", "plot2_key"]
    rows = [[ch, title, f"将军，{title}的时刻到了，@正在等待我们！", "前线的将士", "集结兵马，向@进发！", title] for ch, title, _ in CHAPTERS]
    write("主线章节剧情.csv", header, notes3(header, ["章节", "标题", "台词1", "关键词1", "台词2", "关键词2"], ["int"] + ["string"] * 5), rows)
    header = ["ID", "name", "plot1", "plot2"]
    rows = [[b, f"支线剧情{b}", f"{ALL_HEROES[b % len(ALL_HEROES)]}|此地地势险要，务必小心埋伏。", f"{ALL_HEROES[(b + 3) % len(ALL_HEROES)]}|末将愿为先锋！"] for b in range(1, 11)]
    write("支线剧情.csv", header, notes3(header, ["支线关卡", "标题", "台词1", "台词2"], ["int", "string", "string", "string"]), rows)
    header = ["ID", "freereward", "ADreward"]
    rows = [[s, reward((1, 500 * s)), reward((2, 10 * s))] for s in range(3, 31, 3)]
    write("支线通关奖励表.csv", header, notes3(header, ["星数", "免费奖励", "广告奖励"], ["int", "string", "string"]), rows)


# The AI levels the sections' "wujiang_kill_AIaction_level" and the arena rows use.
SKILL_AI_LEVELS = range(1, 6)
# Target modes per skill, best first: area skills take a point (troops on the march at our buildings, the
# largest column, a weak building), building skills a building, map-wide skills cast with mode 16.
SKILL_AI_MODES = {
    1001: [14, 1, 23, 3], 2002: [14, 1, 24, 3], 2003: [14, 1, 23], 2004: [14, 1, 24], 3008: [23, 25, 3],
    1002: [10, 33], 1003: [33, 10], 2001: [12, 13], 3004: [10, 11],
    1004: [17, 31, 29], 2005: [29, 31, 19], 3002: [17, 31, 19], 3009: [29, 31, 30],
    2009: [16], 3001: [16], 3003: [16],
}


def skill_ai_cell(skill, lvl):
    """Higher levels cast more often and lean on the sharper first mode; what is left of 100 waits (mode 9)."""
    modes = SKILL_AI_MODES[skill]
    total = min(100, 50 + 10 * lvl)
    first = total // 2 + 5 * lvl if len(modes) > 1 else total
    rest = total - min(first, total)
    shares = [min(first, total)] + [rest // (len(modes) - 1) + (1 if i < rest % (len(modes) - 1) else 0)
                                    for i in range(len(modes) - 1)] if len(modes) > 1 else [total]
    cells = [f"{m},{p}" for m, p in zip(modes, shares)]
    if total < 100:
        cells.append(f"9,{100 - total}")
    return "|".join(cells)


def battle_tables():
    header = ["buildid", "level", "cost", "Upgrade time", "recoveryspeed", "limit", "debuff", "attackradius", "bulletspeed"]
    rows = []
    for kind in range(1, 7):
        # An empty point is a road junction: one level, no garrison, nothing to grow.
        for lv in range(1, 2 if kind == 5 else 6):
            turret = kind == 3
            if kind == 5:
                rows.append([kind, lv, 0, 0, 1, 0, 0.5, 0, 0])
                continue
            # A turret reaches 17 units per unit of attackradius: about a road's length, not the map.
            rows.append([kind, lv, 10 * lv if lv < 5 else 0, 3 + lv, round(1.2 - 0.15 * lv, 2),
                         20 + 15 * lv, 0.5, round(1.0 + 0.1 * lv, 2) if turret else 0, 8 if turret else 0])
    write("远征建筑表.csv", header, notes3(header, ["建筑"] * len(header)), rows)
    behaviours = ["Idle", "Rescue", "Dispatch", "Upgrade", "Attack1", "Attack2", "UpgradeProbabilityUp"]
    header = ["typeid"] + behaviours
    # Each behaviour's chances of: attack a camp | attack a neutral building | upgrade | move troops; the rest
    # of 100 does nothing. Higher levels press harder and idle less.
    def ai_row(t):
        a = 3 * t
        return [t,
                f"5|5|{10 + t}|0",                 # Idle: the building under attack holds
                f"{5 + t}|5|5|{45 + a}",            # Rescue: the others send help
                f"{30 + a}|{25}|0|{25 - t}",        # Dispatch: above the limit at the top level
                f"{5 + t}|{5 + t}|{60 + t}|10",     # Upgrade: above the limit or rich
                f"{65 + a}|10|5|5",                 # Attack1: twice a hostile neighbour's strength
                f"{40 + a}|15|15|10",               # Attack2: one and a half times
                f"{10 + t}|{10 + t}|{45 + t}|10"]   # UpgradeProbabilityUp
    rows = [ai_row(t) for t in range(1, 7)]
    write("AI表.csv", header, notes3(header, ["AI"] * len(header)), rows)
    header = ["AItype", "Weight"]
    write("AI攻击权重表.csv", header, notes3(header, ["AI类型", "权重"]), [[t, f"{50 + t * 5}|{50 - t * 5}"] for t in range(1, 7)])
    skill_ids = [HERO_SKILLS[h][0] for h in ALL_HEROES]
    header = ["AILevel"] + [str(s) for s in skill_ids]
    rows = [[lvl] + [skill_ai_cell(s, lvl) for s in skill_ids] for lvl in SKILL_AI_LEVELS]
    for name in ["AI技能表PVP（1v1）.csv", "主线AI技能表.csv"]:
        write(name, header, notes3(header, ["技能AI"] * len(header)), rows)
    header = ["Level", "bubing_Power", "bubing_Cost", "qibing_Power", "qibing_Cost", "qiangbing_Power", "qiangbing_Cost"]
    # Costs grow a little faster than the main line's gold, so the offline income and the shops matter
    # without the enemy's soldier levels running out of reach.
    soldier_cost = lambda lv, k: int((150 + 30 * lv + 2 * lv * lv) * k)
    rows = [[lv, 10 + lv * 2, soldier_cost(lv, 1), 11 + lv * 2, soldier_cost(lv, 1.1), 10 + lv * 2, soldier_cost(lv, 1.05)]
            for lv in range(1, MAX_MILITARY_LEVEL + 1)]
    write("士兵升级表.csv", header, notes3(header, ["士兵"] * len(header)), rows)
    header = ["Level", "bubing_speed", "bubing_Cost", "qibing_speed", "qibing_Cost", "qiangbing_speed", "qiangbing_Cost", "jianta_attack", "jianta_Cost"]
    # Buildings are paid in wood, which comes in more slowly than gold.
    barracks_cost = lambda lv: 120 + 20 * lv + lv * lv
    rows = [[lv, round(1 + lv * 0.04, 2), barracks_cost(lv), round(1 + lv * 0.04, 2), barracks_cost(lv),
             round(1 + lv * 0.04, 2), barracks_cost(lv), 5 + lv, barracks_cost(lv) + 10 + 2 * lv] for lv in range(1, MAX_MILITARY_LEVEL + 1)]
    write("建筑升级.csv", header, notes3(header, ["建筑升级"] * len(header)), rows)
    prefixes = ["bubing", "qibing", "qiangbing", "bubingying", "qibingying", "qiangbingying", "jianta"]
    header = ["Level"] + [f"{p}_{f}" for p in prefixes for f in ("skill", "awaken_Level", "awaken_Cost")]
    rows = []
    for star in range(0, MAX_STAR + 1):
        row = [star]
        for _ in prefixes:
            # Awakening to the next star needs level 10 per star; the last star has nothing further.
            nxt = star < MAX_STAR
            row += [[0, 5, 8, 12, 16, 20][star], (star + 1) * 10 if nxt else 0, 200 * (star + 1) if nxt else 0]
        rows.append(row)
    write("军事升星表.csv", header, notes3(header, ["升星"] * len(header)), rows)


def arena_tables():
    tiers = ["青铜", "白银", "黄金", "铂金", "钻石", "大师", "王者"]
    dans = [f"{t}{g}" for t in tiers for g in range(1, 6)] + ["最强王者"]
    header = ["rank", "rankName", "lowestScore", "highestScore", "lowestWarpower", "highestWarpower", "rankWard"]
    rows = []
    for i, d in enumerate(dans):
        lo, hi = i * 100 + 1, (i + 1) * 100
        if d == "最强王者":
            hi = 999999
        rows.append([d, d, lo, hi, i * 2000, (i + 1) * 2000, reward((2, 20 + i * 5), (1, 1000 + i * 300))])
    write("pvp段位表.csv", header, notes3(header, ["段位"] * len(header), ["string"] + ["int"] * 5 + ["string"]), rows)
    header = ["rank", "grade", "general1", "general2", "general3", "general4", "general_star_range", "general_level_range",
              "enemy_level_range", "build_level_range", "AItype", "AIaction_pro", "AIaction_rate", "wujiang_kill_AIaction_level",
              "wujiang_kill_AIaction_rate", "winreward", "losereward"]
    rows = []
    for i, d in enumerate(dans):
        for grade in range(1, 6):
            strength = i + grade * 2
            r1 = max(10, 70 - strength)
            r3 = min(40, 5 + strength)
            pool = f"1,{r1}|2,{100 - r1 - r3}|3,{r3}"
            lv = 1 + strength
            soldier = min(MAX_MILITARY_LEVEL, 2 + strength)
            build = min(5, 1 + strength // 10)
            rows.append([d, grade, pool, pool, pool if grade >= 2 else "1,0|2,0|3,0", pool if grade >= 4 else "1,0|2,0|3,0",
                         1 + min(4, i // 7), f"{lv},{lv + 5}", f"{soldier},{min(MAX_MILITARY_LEVEL, soldier + 3)}",
                         f"{build},{min(5, build + 1)}", min(6, 1 + i // 6), "40|30|20|10", round(0.9 + grade * 0.05, 2),
                         min(5, 1 + i // 8), round(0.1 + grade * 0.02, 3), f"15,{20 + grade * 2}|1,{500 + i * 50}", "15,5"])
    write("pvp段位对手表.csv", header, notes3(header, ["对手"] * len(header), ["string"] * len(header)), rows)
    header = ["state", "level1", "level2", "level3", "level4", "level5"]
    write("pvp匹配权重表.csv", header, notes3(header, ["匹配"] * 6),
          [[1, 1, 2, 3, 4, 5], [2, 1, 1, 2, 2, 3], [3, 3, 4, 4, 5, 5]])
    header = ["placing", "name", "score", "power"]
    rows = []
    for p in range(1, 51):
        rows.append([p, rng.choice(SURNAMES) + rng.choice(GIVEN), 3600 - p * 60, 200000 - p * 3000])
    write("竞技场排行榜.csv", header, notes3(header, ["排名", "名字", "积分", "战力"], ["int", "string", "int", "int"]), rows)
    header = ["rank", "state", "reward", "df_reward"]
    rows = [[d, s, f"15,{20 + s * 5}|1,{300 + i * 50}", "15,5"] for i, d in enumerate(dans) for s in (1, 2, 3)]
    write("pvp奖励表.csv", header, notes3(header, ["段位", "名次", "奖励", "失败奖励"], ["string", "int", "string", "string"]), rows)
    header = ["rank", "reward"]
    ranges = [("1,1", 3000), ("2,2", 2500), ("3,3", 2000), ("4,10", 1500), ("11,50", 1000), ("51,100", 600), ("101,500", 300), ("501,99999", 100)]
    write("pvp赛季奖励.csv", header, notes3(header, ["名次", "奖励"], ["string", "string"]),
          [[r, reward((2, d), (1, d * 20))] for r, d in ranges])
    header = ["level", "lowestScore", "highestScore", "freeReward", "ADReward"]
    rows = [[lv, (lv - 1) * 100, lv * 100, reward((1, 500 + lv * 100)), reward((2, 20 + lv * 5))] for lv in range(1, 31)]
    write("通行证奖励表.csv", header, notes3(header, ["通行证"] * 5, ["int", "int", "int", "string", "string"]), rows)
    return dans


def economy_tables():
    header = ["level", "lowestScore", "highestScore", "freeReward", "ADReward"]
    rows = [[lv, (lv - 1) * 120, lv * 120, reward((1, 800 + lv * 150)), f"3,{ALL_HEROES[lv % len(ALL_HEROES)]},{5 + lv // 5}"] for lv in range(1, 41)]
    write("战令奖励表.csv", header, notes3(header, ["战令"] * 5, ["int", "int", "int", "string", "string"]), rows)
    header = ["type", "reward", "cost", "stage_id"]
    rows = [
        [1, reward((2, 300)), 6, "1,999"],
        [2, "3,201,30|" + reward((1, 20000)), 0, "1,999"],
        [3, reward((2, 200), (7, 500)), 0, "1,999"],
        [4, "3,301,20|" + reward((6, 3000)), 0, "1,999"],
        [5, reward((1, 8000), (7, 200)), 6, "1,20"],
        [5, reward((1, 20000), (7, 500)), 6, "21,40"],
        [5, reward((1, 50000), (7, 1200)), 6, "41,999"],
        [6, reward((2, 300), (8, 2)), 12, "1,999"],
        [7, reward((9, 2), (10, 3)), 30, "1,999"],
        [8, "14,2001,1|" + reward((16, 20)), 30, "1,999"],
        [9, reward((2, 100), (1, 5000)), 6, "1,10"],
        [9, reward((2, 200), (1, 10000)), 6, "11,40"],
    ]
    write("首充礼包奖励表.csv", header, notes3(header, ["礼包"] * 4, ["int", "string", "int", "string"]), rows)
    header = ["taskid", "on-off", "task", "task_icon", "task_details", "stage", "reward"]
    # The ids' meanings are fixed by the features that count them; the wheel, the hero box and the random
    # shop are not in the game yet, so their tasks stay off.
    tasks = [(1, "观看广告", "观看广告{0}次", 3), (2, "升级士兵", "升级士兵{0}次", 2), (3, "英雄升级", "用经验石升级英雄{0}次", 1),
             (4, "升级建筑", "升级建筑{0}次", 2), (5, "快速升级", "用广告、钻石或免费升级{0}次", 1), (6, "主线胜利", "通关主线关卡{0}次", 1),
             (7, "释放技能", "战斗中释放英雄技能{0}次", 5), (8, "战斗增益", "战斗中看广告获取增益{0}次", 1), (9, "竞技挑战", "完成竞技场挑战{0}次", 1),
             (10, "支线胜利", "通关支线关卡{0}次", 1), (11, "领取挂机", "领取挂机收益{0}次", 1), (12, "商店钻石", "在商店看广告领取钻石{0}次", 1),
             (13, "转动转盘", "转动转盘{0}次", 1), (14, "开启宝箱", "在商店开启英雄宝箱{0}次", 1), (15, "刷新商店", "刷新随机商店{0}次", 1)]
    rows = [[i, 0 if i in (13, 14, 15) else 1, n, f"task_icon_{i}", d.format(s), s, 5 if i in (8, 10, 11, 12) else 10]
            for i, n, d, s in tasks]
    write("日常任务表.csv", header, notes3(header, ["任务"] * 7, ["int", "int", "string", "string", "string", "int", "int"]), rows)
    header = ["boxid", "box_icon", "score", "reward"]
    rows = [[b, f"box_{b}", b * 20, reward((1, 2000 * b), (2, 10 * b))] for b in range(1, 6)]
    write("日常任务奖励表.csv", header, notes3(header, ["宝箱"] * 4, ["int", "string", "int", "string"]), rows)
    header = ["id", "type", "txt", "reward", "cost"]
    rows = []
    rid = 1
    for t, txt, costs in [(1, "观看{0}次广告", [1, 3, 5, 10]), (2, "消耗{0}钻石", [100, 500, 1000, 3000]),
                          (3, "单日充值{0}元", [6, 30, 68, 128]), (4, "本周充值{0}元", [30, 128, 328, 648])]:
        for k, c in enumerate(costs, 1):
            rows.append([rid, t, txt, reward((1, 3000 * k * t), (2, 20 * k * t)), c])
            rid += 1
    write("超值活动奖励表.csv", header, notes3(header, ["超值"] * 5, ["int", "int", "string", "string", "int"]), rows)
    header = ["id", "level", "pro", "type", "reward", "stage_id"]
    rows = []
    rid = 1
    for level in range(1, 6):
        for slot in range(1, 9):
            grand = slot == 8
            if grand:
                rw = f"3,{HEROES[min(3, 1 + level // 2)][level % 4]},{10 * level}"
            else:
                rw = [reward((1, 1000 * level * slot)), reward((7, 50 * level * slot)), reward((6, 200 * level * slot)),
                      reward((2, 10 * level)), reward((10, 1)), reward((8, 1)), reward((16, 2 * level))][slot - 1]
            rows.append([rid, level, 5 if grand else 15, 1 if grand else 0, rw, "1,999"])
            rid += 1
    write("转盘表.csv", header, notes3(header, ["转盘"] * 6, ["int", "int", "int", "int", "string", "string"]), rows)
    header = ["boxid", "score", "reward"]
    write("转盘奖励表.csv", header, notes3(header, ["宝箱"] * 3, ["int", "int", "string"]),
          [[b, b * 10, reward((2, 30 * b), (11, 1))] for b in range(1, 6)])
    header = ["type", "reward", "cost"]
    costs = [12, 30, 68, 128, 328, 648]
    rows = [[t, f"3,{HEROES[3][t - 1]},{costs[t - 1] // 4}|" + reward((2, costs[t - 1] * 10)), costs[t - 1]] for t in range(1, 7)]
    write("武将成长礼包.csv", header, notes3(header, ["成长礼包"] * 3, ["int", "string", "int"]), rows)
    header = ["jiemian", "type"]
    write("物品界面展示表.csv", header, notes3(header, ["界面", "货币"], ["int", "string"]),
          [[1, "1,2,6"], [2, "1,6"], [3, "1,2"], [4, "2,11"], [5, "1,7"], [6, "2,10"], [7, "1"], [8, "1,6"]])
    header = ["pack_type", "type", "pack_name", "reward", "cost", "pack_time", "pack_picture", "hero_level", "hero_star"]
    rows = []
    for h in HEROES[2] + HEROES[3]:
        rows.append([1, h, f"{HERO_NAMES[h]}成长礼包", f"3,{h},20|" + reward((7, 1000)), 30, 7200, f"gift_{h}", "1,30", "1,3"])
        rows.append([2, h, f"{HERO_NAMES[h]}碎片礼包", f"3,{h},40", 12, 7200, f"gift_frag_{h}", "1,60", "1,5"])
    write("限时成长礼包.csv", header, notes3(header, ["限时礼包"] * 9, ["int", "int", "string", "string", "int", "int", "string", "string", "string"]), rows)
    header = ["hero_id", "hero_name", "enable", "prop_id"]
    write("万能碎片表.csv", header, notes3(header, ["英雄", "名字", "开启", "道具"], ["int", "string", "int", "int"]),
          [[h, HERO_NAMES[h], 1, 17 if h < 300 else 18] for h in HEROES[2] + HEROES[3]])
    header = ["exp", "level", "title", "propertyExtra", "offlineIncrease"]
    titles = ["伍长", "什长", "百夫长", "校尉", "都尉", "中郎将", "将军", "大将军", "上将军", "大元帅"]
    rows = [[prestige_exp(lv), lv, titles[(lv - 1) // 5], lv * 2, (lv - 1) // 5 * 5] for lv in range(1, MAX_PRESTIGE + 1)]
    write("威望表.csv", header, notes3(header, ["经验", "等级", "官职", "属性加成", "挂机加成"], ["int", "int", "string", "int", "int"]), rows)
    header = ["stage_id", "coin_speed", "wood_speed", "stone_speed"]
    rows = [[f"{a},{b}", 600 + i * 400, 200 + i * 150, 60 + i * 40] for i, (a, b) in enumerate([(1, 10), (11, 20), (21, 30), (31, 40), (41, 50), (51, 999)])]
    write("挂机表.csv", header, notes3(header, ["关卡", "金币/小时", "木材/小时", "经验石/小时"], ["string", "int", "int", "int"]), rows)


def shop_tables():
    header = ["type", "prop", "discount", "stage_id", "jackpottype", "rewardpos", "groupprop", "num"]
    rows = []
    # Pool 5: the random shop's six slots; pool 18: the arena score shop; pools 1 to 3: chests and draws.
    goods = [(1, "5000$50", 1), (7, "300$60", 0.8), (6, "2000$40", 1), (10, "1$30", 1), (8, "1$80", 0.9), (16, "10$100", 1)]
    for pos in range(1, 7):
        for k, (t, c, d) in enumerate(goods):
            rows.append([t, c, d, "1,999", 5, pos, 10 + k * 5, 1])
        frag = "|".join(f"{h},10$120" for h in HEROES[2][:3])
        rows.append([3, frag, 1, "5,999", 5, pos, 10, 1])
    for pos in range(1, 7):
        rows.append([2, "100#200", 1, "1,999", 18, pos, 20, 3])
        rows.append([7, "500#150", 1, "1,999", 18, pos, 20, 5])
        rows.append([3, "|".join(f"{h},5#300" for h in HEROES[3][:4]), 1, "1,999", 18, pos, 10, 2])
    # The shop cells: 1 and 2 the ad diamonds and gold (the amount shown before the claim), 7, 8 and 19 wood,
    # experience stones and strengthening stones, 3 and 4 the equipment and hero card pools.
    def cell(t, prop, pool, pos, weight):
        rows.append([t, prop, 0, "1,999", pool, pos, weight, 0])
    for amount, weight in [(20, 50), (30, 30), (50, 15), (100, 5)]:
        cell(2, amount, 1, 1, weight)
    for amount, weight in [(1000, 50), (2000, 30), (3000, 15), (5000, 5)]:
        cell(1, amount, 2, 1, weight)
    for pool, t, amounts in [(7, 6, (500, 1000)), (8, 7, (100, 200))]:
        for amount, weight in zip(amounts, (70, 30)):
            cell(t, amount, pool, 1, weight)
    # Currencies for diamonds, "amount$price": gold 6 and 11, wood 9 and 12, experience stones 10 and 13.
    for t, prop, pool in [(1, "10000$50", 6), (1, "30000$120", 11), (6, "1500$50", 9), (6, "4500$120", 12),
                          (7, "300$50", 10), (7, "900$120", 13)]:
        cell(t, prop, pool, 1, 1)
    cell(14, f"{STONE_ID},5", 19, 1, 70)
    cell(14, f"{STONE_ID},10", 19, 1, 30)
    # The timed free boxes: 27 the free gold box, 28 the timed box, 29 the big timed box (a second position
    # adds a second reward).
    cell(1, 1500, 27, 1, 1)
    for t, amount, weight in [(6, 800, 50), (7, 150, 50)]:
        cell(t, amount, 28, 1, weight)
    cell(2, 30, 29, 1, 1)
    cell(1, 3000, 29, 2, 1)

    def equipment_rows(pool, pos, weights):
        for rare, weight in weights.items():
            for t in range(1, 7):
                cell(14, f"{equip_id(rare, t)},1", pool, pos, weight)

    def fragment_rows(pool, pos, weights):
        for rare, (count, weight) in weights.items():
            for h in HEROES[rare]:
                cell(3, f"{h},{count}", pool, pos, weight)
    equipment_rows(3, 1, {1: 30, 2: 10, 3: 2})
    fragment_rows(4, 1, {1: (10, 30), 2: (5, 10), 3: (3, 2)})
    # The miracle boxes: single draw, ten-draw (position 10 the guarantee: a rarity 2 hero, epic equipment),
    # and the pity pull every 80 (a legendary hero or equipment).
    for pool in (21, 22):
        fragment_rows(pool, 1, {1: (5, 30), 2: (5, 8), 3: (3, 1)})
    fragment_rows(22, 10, {2: (10, 10)})
    fragment_rows(23, 1, {3: (10, 10)})
    for pool in (24, 25):
        equipment_rows(pool, 1, {1: 30, 2: 10, 3: 2})
    equipment_rows(25, 10, {3: 10})
    equipment_rows(26, 1, {4: 10})
    write("商城表.csv", header, notes3(header, ["商城"] * 8, ["int", "string", "float", "string", "int", "int", "int", "int"]), rows)
    header = ["type", "prop", "discount", "signin", "day"]
    rows = []
    week1 = [(1, "5000"), (2, "50"), (7, "300"), (6, "2000"), (8, "1"), (2, "100"), (3, "201,20|202,20|203,20")]
    later = [(1, "8000"), (7, "500"), (6, "3000"), (2, "80"), (10, "2"), (9, "1"), (3, "301,10|302,10")]
    festival = [(2, "188"), (1, "18888"), (11, "2"), (7, "888"), (9, "2"), (18, "5"), (3, "303,30")]
    for group, items in [(1, week1), (2, later), (-1, festival)]:
        for day, (t, c) in enumerate(items, 1):
            rows.append([t, c, 0, group, day])
    write("签到表.csv", header, notes3(header, ["签到"] * 5, ["int", "string", "float", "int", "int"]), rows)
    header = ["goods_id", "goods_position", "goods_type", "goods_number"]
    rows = [[i, (i - 1) % 6 + 1, [1, 2, 7, 6, 10, 16][(i - 1) % 6], str([5000, 50, 300, 2000, 1, 10][(i - 1) % 6])] for i in range(1, 13)]
    write("神秘商店表.csv", header, [["商品", "位置", "类型", "数量"]], rows)


def unify_tables():
    names = ["中原", "江南", "西域", "北疆", "岭南"]
    header = ["ID", "ChineseID", "levelNum", "prefab_type", "boss", "chapterid", "chaptername", "battle_map", "time", "winreward",
              "losereward", "wujiang_kill_AIaction_rate", "level", "star_level", "prestige", "enemy_qiangbing_level",
              "enemy_qibing_level", "enemy_bubing_level"]
    digits = "一二三四五六七八九十"
    rows = []
    lid = 0
    # Prestige comes only from these levels: clearing them all reaches the top prestige level.
    # Each level gives a little more than the one before.
    reached = lambda i: round(prestige_exp(MAX_PRESTIGE) * i * (i + 1) / (UNIFY_LEVELS * (UNIFY_LEVELS + 1)))
    prestige = lambda i: reached(i) - reached(i - 1)
    for ch in range(1, 6):
        for n in range(1, 7):
            lid += 1
            heroes = [ALL_HEROES[(lid * 2 + k) % len(ALL_HEROES)] for k in range(min(4, 1 + lid // 8))]
            boss = "|".join(str(h) for h in heroes) + ("|1" if n == 6 else "")
            lvl = 1 + lid * 2
            rows.append([lid, digits[n - 1] if n <= 10 else str(n), n, 1 if n < 6 else 2, boss, ch, names[ch - 1], f"unify_bg_{ch}",
                         120, reward((1, 1500 + lid * 200), (7, 100 + lid * 10)), reward((1, 300)), 0.1, lvl, 1 + min(4, lid // 8),
                         prestige(lid), min(MAX_MILITARY_LEVEL, lvl), min(MAX_MILITARY_LEVEL, lvl), min(MAX_MILITARY_LEVEL, lvl)])
    write("一统天下关卡表.csv", header, notes3(header, ["一统天下"] * len(header), ["string"] * len(header)), rows)
    header = ["chapterid", "name", "reward"]
    write("一统天下奖励表.csv", header, notes3(header, ["章节", "名称", "奖励"], ["int", "string", "string"]),
          [[ch, names[ch - 1], reward((2, 100 * ch))] for ch in range(1, 6)])
    header = ["type", "atkFreq", "moveSpd", "attackRange", "alertRange"]
    units = [("Infantry", 1.0, 3.0, 1.5, 8), ("Cavalry", 0.8, 5.0, 1.5, 10), ("Mauler", 1.2, 3.5, 2.5, 8),
             ("Boss1", 1.0, 3.0, 2.0, 10), ("Boss2", 0.9, 4.0, 2.0, 10), ("Boss3", 1.1, 3.5, 3.0, 10)]
    units += [(f"Hero{h}", 1.0, 3.5, 2.0, 12) for h in ALL_HEROES]
    write("一统天下单位属性表.csv", header, notes3(header, ["单位"] * 5, ["string", "float", "float", "float", "float"]), [list(u) for u in units])
    header = ["skill_id", "skill_name", "skillPrefab", "skilltype", "skill_des", "condition", "condition_value", "probability",
              "fail_probability", "skill_hurt", "cd", "fail_cd", "cd_reduce"]
    rows = [[h, f"{HERO_NAMES[h]}之技", f"skill_fx_{h}", 1 + h % 3, "造成攻击力{0}%的伤害", 1, 50, 60, 10, 150 + (h % 100) * 10, 8, 3, 2]
            for h in ALL_HEROES]
    write("一统天下技能说明.csv", header, notes3(header, ["技能"] * len(header), ["string"] * len(header)), rows)


def item_sheet():
    items = {
        1: ("金币", 1, "通用货币，用于升级士兵与建筑。", "主线关卡、挂机收益"),
        2: ("钻石", 3, "珍贵货币，可在商城购买各类物品。", "充值、活动奖励"),
        3: ("英雄碎片", 2, "集齐碎片可招募或升星英雄。", "商城、关卡奖励"),
        4: ("段位积分", 2, "竞技场段位的积分。", "竞技场挑战"),
        5: ("通行证积分", 2, "提升通行证等级。", "竞技场挑战"),
        6: ("木材", 1, "建造与升级建筑所需的材料。", "主线关卡、挂机收益"),
        7: ("经验石", 1, "提升英雄等级。", "主线关卡、挂机收益"),
        8: ("装备宝箱钥匙", 2, "开启装备宝箱。", "商城、签到"),
        9: ("英雄宝箱钥匙", 3, "开启英雄宝箱。", "商城、活动"),
        10: ("刷新卷", 1, "刷新随机商店的商品。", "日常任务、商城"),
        11: ("转盘卷", 2, "免费转动一次幸运转盘。", "活动奖励"),
        12: ("占领积分", 2, "提升战令等级。", "主线关卡"),
        13: ("虎符", 3, "调兵遣将的凭证。", "活动奖励"),
        14: ("装备", 2, "为英雄穿戴以提升属性。", "装备宝箱、商城"),
        15: ("pvp积分", 2, "在竞技场商店兑换奖励。", "竞技场挑战"),
        16: ("洗练石", 2, "重新洗练装备的附加属性。", "商城、活动"),
        17: ("万能碎片紫", 3, "可兑换任意紫色英雄的碎片。", "活动、礼包"),
        18: ("万能碎片金", 4, "可兑换任意金色英雄的碎片。", "活动、礼包"),
    }
    sheet = {str(k): {"Id": str(k), "Name": n, "Quality": q, "Description": d, "Channel": c} for k, (n, q, d, c) in items.items()}
    path = os.path.join(ROOT, "Configs", "Quarry", "WP物品表.json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(sheet, f, ensure_ascii=False, indent=2)
        f.write("\n")


def map_templates():
    path = os.path.join(ROOT, "maps", "templates.csv")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    buf = io.StringIO()
    w = csv.writer(buf, lineterminator="\n")
    w.writerow(["prefab", "mode", "used_by"])
    for name in TEMPLATES:
        mode, _, rest = name.partition("_level")
        used = {"main": "关卡表.csv", "branch": "支线关卡表.csv", "1v1": "pvp关卡表.csv"}[mode]
        w.writerow([name, mode, used])
    with open(path, "w", encoding="utf-8", newline="") as f:
        f.write(buf.getvalue())


# ---------------------------------------------------------------- heroes and equipment
MAX_HERO_LEVEL = 60
HERO_SKILLS = {101: (1001, "落雷"), 102: (1002, "怜香惜玉"), 103: (1003, "救死扶伤"), 104: (1004, "残暴"),
               201: (2001, "兴国安邦"), 202: (2002, "美丽冻人"), 203: (2003, "魅惑"), 204: (2004, "威震长坂"),
               205: (2005, "火攻"), 209: (2009, "白衣渡江"), 301: (3001, "青龙偃月"), 302: (3002, "无双一击"),
               303: (3003, "悲歌"), 304: (3004, "空城计"), 308: (3008, "枪出如龙"), 309: (3009, "江东霸主"),
               999: (9999, "海皇之怒")}
# The leader the computer camps field; no reward names it and the player cannot recruit it.
GUARD_HERO = 999
RARE_NAMES = {0: "统领", 1: "精英", 2: "史诗", 3: "传说"}
CAMPS = ["北境", "中原", "东海", "西陲"]
WOMEN = {303, 304, 202}
# Fragments paid to reach each grade (grade 1 unlocks the hero) and the stat increase it adds.
HERO_GRADE_COST = {1: [10, 10, 20, 30, 40], 2: [15, 15, 30, 45, 60], 3: [20, 20, 40, 60, 80]}
HERO_GRADE_INCREASE = [0.0, 0.1, 0.15, 0.2, 0.25]


def hero_rare(h):
    return 0 if h == GUARD_HERO else h // 100


def hero_level_cost(rare, level):
    """Experience stones to reach a level: about one main battle's stones at the matching main level."""
    return int((10 + 4 * level) * (1 + 0.25 * (rare - 1)))


def hero_stats(h, level):
    scale = {0: 1.8, 1: 1.0, 2: 1.25, 3: 1.5}[hero_rare(h)]
    tilt = (h % 10) * 0.02
    atk = int((100 + 12 * (level - 1)) * scale * (1 + tilt))
    dfn = int((50 + 6 * (level - 1)) * scale * (1.1 - tilt))
    hp = int((400 + 50 * (level - 1)) * scale)
    cd = 20 + (h % 7) * 2
    return f"{atk}|{dfn}|{hp}|{cd}"


# How a skill is cast: 1 a tap (map-wide), 3 aimed at an area, 2 dropped on one building.
AUTO_SKILLS = {2009, 3001, 3003, 9999}
AREA_SKILLS = {1001, 2002, 2003, 2004, 3008}


def skill_family(sid):
    return 1 if sid in AUTO_SKILLS else (3 if sid in AREA_SKILLS else 2)


# Each skill's number (para1) at grade g, in the unit its effect reads: a budget or a count of soldiers, hits,
# units, seconds, or a percent. Map-wide skills stay small, as they reach every building at once.
SKILL_NUMBER = {
    1001: (8, 4),     # 落雷: budget in soldiers
    1002: (10, 5),    # 怜香惜玉: shield in soldiers
    1003: (6, 3),     # 救死扶伤: reinforcing hits
    1004: (80, 20),   # 残暴: percent of the drained total
    2001: (5, 3),     # 兴国安邦: reinforcing hits
    2002: (8, 4),     # 美丽冻人: budget in soldiers
    2003: (3, 2),     # 魅惑: units turned
    2004: (10, 4),    # 威震长坂: budget in soldiers
    2005: (8, 4),     # 火攻: soldiers burnt over the burn
    2009: (60, -5),   # 白衣渡江: percent of the growth interval (below 100 grows faster)
    3001: (3, 1),     # 青龙偃月: hits of each of the five strikes
    3002: (10, 5),    # 无双一击: hits
    3003: (2, 1),     # 悲歌: soldiers off every building of the other camps
    3004: (3, 1),     # 空城计: seconds
    3008: (6, 3),     # 枪出如龙: soldiers off everything the spear touches
    3009: (1, 0),     # 江东霸主: one level
    9999: (15, 5),    # 海皇之怒: hits of one soldier on every computer building
}


# What each skill does, with "{0}" for its para1. The fixed numbers (seconds, ratios, strikes) are the effects' own.
SKILL_TEXT = {
    1001: "落雷轰击所选区域，击杀共计{0}名步兵兵力的敌军并将其击飞，余力劈向敌方建筑。",
    1002: "为一座我方建筑张开护盾3秒，抵挡相当于{0}名守军兵力的伤害。",
    1003: "为一座我方建筑连续补充{0}名士兵。",
    1004: "抽取我方每座建筑20%的兵力，以{0}%的威力汇成一击，轰向一座敌方或中立建筑。",
    2001: "使一座未满级的我方建筑立即升一级，并补充{0}名士兵。",
    2002: "冰封所选区域5秒：消灭共计{0}名步兵兵力的敌军，其余敌军与敌方建筑冻结5秒。",
    2003: "魅惑所选区域内至多{0}名敌方行军士兵，使其倒戈加入我方。",
    2004: "威震所选区域：击杀共计{0}名步兵兵力的敌方行军部队，其余敌军掉头撤退。",
    2005: "火烧一座敌方或中立建筑5秒，其间停止增兵，共烧掉相当于{0}名守军的兵力。",
    2009: "6秒内我方所有建筑的增兵间隔缩短为原来的{0}%，且兵力可突破上限。",
    3001: "连挥5刀，每刀劈向一座随机的敌方建筑，造成相当于{0}名守军兵力的伤害。",
    3002: "对一座敌方或中立建筑发动无双一击，造成相当于{0}名守军兵力的伤害。",
    3003: "悲歌响彻敌营：每座敌方建筑立即损失{0}名守军兵力，6秒内增兵间隔延长至1.7倍。",
    3004: "使一座我方建筑进入空城状态{0}秒，其间敌军攻击无效，正赶来的敌军立即折返。",
    3008: "长枪横扫战场，对沿途的敌方行军部队与建筑各造成相当于{0}名步兵兵力的伤害。",
    3009: "震慑一座2级及以上的敌方或中立建筑，2秒后使其降低{0}级。",
    9999: "召唤海皇之怒，1秒后对每座敌方建筑连续打击{0}次，每次相当于我方一名步兵的兵力。",
}


def skill_number(sid, g):
    base, step = SKILL_NUMBER[sid]
    return base + step * g


def hero_tables():
    ids = ALL_HEROES + [GUARD_HERO]
    header = ["hero_id", "skill_id", "hero_name", "rare", "hero_des", "hero_icon", "icon_battle", "rare_name", "camp",
              "solider", "hero_channel", "sex", "skill_time", "enable"]
    rows = []
    for i, h in enumerate(ids):
        name = HERO_NAMES.get(h, "无名统领")
        rare = hero_rare(h)
        des = (f"{name}，{CAMPS[i % 4]}名将，擅长以{HERO_SKILLS[h][1]}扭转战局。" if rare else
               "敌军的无名统领，只在敌阵中出现，无法招募。")
        channel = "主线关卡、商城与活动奖励" if rare else "无法获得"
        rows.append([h, HERO_SKILLS[h][0], name, rare, des, f"hero_{h}", f"hero_battle_{h}", RARE_NAMES[rare],
                     CAMPS[i % 4], 1 + i % 3, channel, "女" if h in WOMEN else "男", 8 + (h % 5), 0 if h == GUARD_HERO else 1])
    write("武将说明.csv", header, notes3(header, ["武将"] * len(header), ["int", "int", "string", "int", "string", "string", "string",
                                                               "string", "string", "int", "string", "string", "float", "int"]), rows)
    header = ["Level"] + [str(h) for h in ids]
    rows = [[lv] + [hero_stats(h, lv) for h in ids] for lv in range(1, MAX_HERO_LEVEL + 1)]
    write("武将升级.csv", header, notes3(header, ["等级"] + ["攻击|防御|血量|冷却"] * len(ids), ["int"] + ["string"] * len(ids)), rows)
    header = ["rare", "grade", "increase", "cost_fragment"]
    rows = [[r, g, HERO_GRADE_INCREASE[g - 1], HERO_GRADE_COST[r][g - 1]] for r in (1, 2, 3) for g in range(1, MAX_STAR + 1)]
    write("武将升星消耗.csv", header, [["稀有度", "星级", "属性提升", "碎片消耗"]], rows)
    header = ["rare", "level", "gold"]
    rows = [[r, lv, hero_level_cost(r, lv)] for r in (1, 2, 3) for lv in range(2, MAX_HERO_LEVEL + 1)]
    write("WJ武将升级表.csv", header, [["稀有度", "目标等级", "经验石"]], rows)
    header = ["skill_id", "skill_name", "rare", "skilltype", "rare_name", "skill_des_type", "skill_des", "battle_icon"]
    rows = []
    for h in ids:
        sid, sname = HERO_SKILLS[h]
        # Every number is the skill's para1 as its effect reads it, so the text shows it unchanged (type 0).
        rows.append([sid, sname, max(1, hero_rare(h)), skill_family(sid), RARE_NAMES[max(1, hero_rare(h))],
                     0, SKILL_TEXT[sid], f"skill_{sid}"])
    write("技能说明.csv", header, notes3(header, ["技能"] * len(header), ["int", "string", "int", "int", "string", "int", "string", "string"]), rows)
    header = ["level"] + [str(HERO_SKILLS[h][0]) for h in ids]
    rows = []
    for g in range(1, MAX_STAR + 1):
        row = [g]
        for h in ids:
            sid = HERO_SKILLS[h][0]
            cd = 30 - 2 * g - (sid % 5)
            row.append(f"{skill_number(sid, g)}|{cd}")
        rows.append(row)
    write("松林奇兵-技能升级.csv", header, notes3(header, ["星级"] + ["强度|冷却"] * len(ids), ["int"] + ["string"] * len(ids)), rows)


EQUIP_TYPES = {1: "长剑", 2: "头盔", 3: "战甲", 4: "战靴", 5: "护手", 6: "玉佩"}
EQUIP_RARES = {1: "粗制", 2: "精良", 3: "玄铁", 4: "传世"}
MAIN_ENTRY = {1: 1, 2: 3, 3: 2, 4: 2, 5: 3, 6: 1}
MAIN_RANGE = {1: (20, 30), 2: (40, 55), 3: (70, 90), 4: (110, 140)}
SECOND_ENTRY = {1: 4, 2: 8, 3: 7, 4: 5, 5: 6, 6: 4}
MAX_EQUIP_LEVEL = 30
STONE_ID = 5001


def equip_id(rare, t):
    return rare * 1000 + t


def equipment_tables():
    header = ["equip_id", "equip_name", "rare", "type", "equip_skill", "equip_icon", "Description", "Channel",
              "attribute1", "minimum1", "Maximum1", "attribute2", "minimum2", "Maximum2"]
    rows = []
    for rare in (1, 2, 3, 4):
        for t in range(1, 7):
            lo, hi = MAIN_RANGE[rare]
            scale = 8 if MAIN_ENTRY[t] == 3 else (0.8 if MAIN_ENTRY[t] == 2 else 1)
            second = [SECOND_ENTRY[t], rare, rare * 2] if rare >= 3 else [0, 0, 0]
            rows.append([equip_id(rare, t), EQUIP_RARES[rare] + EQUIP_TYPES[t], rare, t, 0, f"equip_{rare}_{t}",
                         f"{EQUIP_RARES[rare]}品质的{EQUIP_TYPES[t]}，穿戴后提升武将属性。", "主线关卡、宝箱与商城",
                         MAIN_ENTRY[t], int(lo * scale), int(hi * scale)] + second)
    rows.append([STONE_ID, "强化石", 1, 7, 0, "equip_stone", "用于强化装备的材料。", "宝箱与商城", 0, 0, 0, 0, 0, 0])
    write("装备表.csv", header, notes3(header, ["装备"] * len(header), ["int", "string", "int", "int", "int", "string", "string", "string"]
                                      + ["int"] * 6), rows)
    header = ["equip_id", "rare", "attribute", "minimum", "Maximum", "chance"]
    rows = []
    rid = 1
    for rare in (1, 2, 3, 4):
        for entry in range(1, 15):
            flat = entry in (1, 2, 3, 9, 13)
            lo, hi = (5 * rare, 12 * rare) if flat else (rare, 3 * rare)
            if entry == 3:
                lo, hi = lo * 8, hi * 8
            rows.append([rid, rare, entry, lo, hi, 10 if flat else 6])
            rid += 1
    write("装备随机词条.csv", header, notes3(header, ["随机词条"] * len(header)), rows)
    header = ["Level", "green", "blue", "violet", "golden", "type1", "type2", "type3", "type4", "type5", "type6", "Consume"]
    rows = [[lv, 20 + 10 * lv, 30 + 15 * lv, 50 + 25 * lv, 80 + 40 * lv, 5, 4, 4, 4, 4, 5, 100 + 50 * lv] for lv in range(0, MAX_EQUIP_LEVEL + 1)]
    write("装备强化.csv", header, notes3(header, ["强化"] * len(header)), rows)
    header = ["Rare", "Level", "Quantity", "Increase", "Consume"]
    rows = [[rare, g, [1, 1, 2, 2, 0][g - 1], [0, 10, 15, 20, 25][g - 1], 0 if g == MAX_STAR else 500 * g * rare]
            for rare in (1, 2, 3, 4) for g in range(1, MAX_STAR + 1)]
    write("装备星级.csv", header, notes3(header, ["星级"] * len(header)), rows)
    header = ["attribute", "value"]
    values = [1.0, 1.2, 0.1, 8, 8, 10, 10, 10, 2, 6, 6, 6, 3, 5]
    write("装备附加属性参数.csv", header, notes3(header, ["属性", "战力"], ["int", "float"]),
          [[e, values[e - 1]] for e in range(1, 15)])
    header = ["rare", "type"] + [f"chance{i}" for i in range(6)] + ["Recast"]
    chances = {1: [60, 40, 0, 0, 0, 0], 2: [20, 50, 30, 0, 0, 0], 3: [0, 30, 50, 20, 0, 0], 4: [0, 0, 30, 40, 20, 10]}
    rows = [[rare, t] + chances[rare] + [rare - 1] for rare in (1, 2, 3, 4) for t in range(1, 7)]
    rows.append([1, 7, 100, 0, 0, 0, 0, 0, 0])
    write("装备随机词条数.csv", header, notes3(header, ["词条数"] * len(header)), rows)
    header = ["type", "reward", "cost"]
    rows = [[equip_id(3, t), f"14,{equip_id(4, t)},1|16,10|14,{STONE_ID},5", 30] for t in range(1, 7)]
    write("限时装备礼包.csv", header, notes3(header, ["礼包"] * 3, ["int", "string", "int"]), rows)


# Blessings: (type, name, description with {0}, [(value, highlighted part) per quality 1..3]).
BLESSINGS = [
    (1, "士气高涨", "我方士兵行军速度提升{0}", [(0.2, "20%"), (0.35, "35%"), (0.5, "50%")]),
    (2, "全副武装", "我方士兵战力提升{0}", [(0.1, "10%"), (0.2, "20%"), (0.3, "30%")]),
    (3, "幸运礼物", "随机一座我方建筑立即提升{0}", [(1, "1级"), (1, "1级"), (2, "2级")]),
    (4, "天降陨石", "陨石砸向{0}，每座承受10次打击", [(1, "3座敌方建筑"), (1, "3座敌方建筑"), (1, "3座敌方建筑")]),
    (5, "兵强马壮", "我方建筑兵力上限增加{0}", [(5, "5"), (10, "10"), (15, "15")]),
    (6, "维京勇士", "行军中的士兵重新激发{0}", [(1, "增益"), (1, "增益"), (1, "增益")]),
    (7, "生产双倍", "我方建筑造兵速度提升{0}", [(0.2, "20%"), (0.35, "35%"), (0.5, "50%")]),
    (8, "护盾", "我方建筑获得抵挡{0}的护盾", [(5, "5名士兵"), (10, "10名士兵"), (20, "20名士兵")]),
    (9, "巩固防线", "建筑受到攻击后2秒内造兵速度提升{0}", [(0.3, "30%"), (0.5, "50%"), (0.7, "70%")]),
    (10, "冷却缩减", "武将技能冷却时间缩短{0}", [(0.85, "15%"), (0.75, "25%"), (0.6, "40%")]),
]
# Pool 1 holds the common first-pick blessings, pool 2 the fine ones, pool 3 the re-roll's best.
BLESSING_WEIGHTS = {1: 10, 2: 10, 3: 6, 4: 6, 5: 10, 7: 10, 8: 10, 9: 8, 10: 6}


def blessing_tables():
    header = ["skill_uid", "type", "name", "des", "quality", "value", "startskill", "is_appear", "des_imp"]
    rows = []
    for t, name, des, levels in BLESSINGS:
        for q, (value, imp) in enumerate(levels, start=1):
            # The Viking blessing has no effect of its own: it is never offered.
            rows.append([t * 100 + q, t, name, des, q, value, 1, 0 if t == 6 else 1, imp])
    write("远征buff表.csv", header, notes3(header, ["祝福id", "类型", "名称", "描述", "品质", "数值", "开局", "出现", "高亮"],
                                                ["int", "int", "string", "string", "int", "float", "int", "int", "string"]), rows)
    header = ["pool_id", "skill_uid_weight"]
    def pool(q, types):
        return "|".join(f"{t * 100 + q}_{BLESSING_WEIGHTS[t]}" for t in types)
    rows = [[1, pool(1, [1, 2, 3, 5, 7, 8, 9, 10])],
            [2, pool(2, [1, 2, 3, 4, 5, 7, 8, 9, 10])],
            [3, pool(3, [1, 2, 3, 4, 5, 7, 8, 9, 10])]]
    write("远征buff池表.csv", header, notes3(header, ["池", "祝福id_权重"], ["int", "string"]), rows)


def main():
    random_names()
    chapters()
    sections()
    battle_tables()
    arena_tables()
    economy_tables()
    shop_tables()
    unify_tables()
    hero_tables()
    equipment_tables()
    item_sheet()
    map_templates()
    blessing_tables()


if __name__ == "__main__":
    main()
