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


def main():
    random_names()


if __name__ == "__main__":
    main()
