#!/usr/bin/env python3
"""Writes the game's short sound effects and two music loops as 16-bit mono WAV files.

Every sound is a few soft sine or plucked tones with smooth attack and release, so nothing clicks or
grates. Run from the repository root: python3 tools/make_sounds.py
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join("assets", "Resources", "Sounds")

# Pentatonic steps in semitones above A3 (220 Hz).
def freq(step):
    return 220.0 * 2 ** (step / 12.0)


def tone(f, length, volume=0.5, attack=0.01, release=None, harmonics=(1.0, 0.3, 0.1), pluck=False):
    n = int(RATE * length)
    release = length * 0.6 if release is None else release
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) if attack > 0 else 1.0
        if pluck:
            env *= math.exp(-t * 6.0 / length)
        tail = length - t
        if tail < release:
            env *= max(0.0, tail / release)
        s = sum(a * math.sin(2 * math.pi * f * (k + 1) * t) for k, a in enumerate(harmonics))
        out.append(volume * env * s / sum(harmonics))
    return out


def noise(length, volume=0.3, seed=1):
    rnd = random.Random(seed)
    n = int(RATE * length)
    out, last = [], 0.0
    for i in range(n):
        t = i / RATE
        last = last * 0.85 + rnd.uniform(-1, 1) * 0.15  # soft low-passed noise
        out.append(volume * last * math.exp(-t * 12) * min(1.0, t / 0.003))
    return out


def mix(*parts):
    n = max(len(p) for p in parts)
    return [sum(p[i] for p in parts if i < len(p)) for i in range(n)]


def seq(notes, gap, **kw):
    """Plays the steps one after another, each `gap` seconds apart, overlapping their tails."""
    parts = []
    for k, step in enumerate(notes):
        if step is None:
            continue
        parts.append([0.0] * int(RATE * gap * k) + tone(freq(step), gap * 2.5, **kw))
    return mix(*parts)


def save(name, samples):
    peak = max(1e-6, max(abs(s) for s in samples))
    scale = min(1.0, 0.8 / peak)
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples))


def music(steps, beat, bars, seed):
    rnd = random.Random(seed)
    melody, bass = [], []
    for bar in range(bars):
        root = steps[bar % len(steps)]
        bass.append([0.0] * int(RATE * beat * 4 * bar) + tone(freq(root - 12), beat * 4, 0.35, 0.05, beat * 2))
        for b in range(4):
            step = root + rnd.choice([0, 3, 5, 7, 10, 12])
            melody.append([0.0] * int(RATE * beat * (4 * bar + b)) + tone(freq(step), beat * 1.5, 0.25, 0.02, beat, pluck=True))
    total = int(RATE * beat * 4 * bars)
    return mix(*bass, *melody)[:total]


def main():
    os.makedirs(OUT, exist_ok=True)
    pluck = dict(pluck=True, volume=0.5)
    effects = {
        "Hit": mix(noise(0.12, 0.5, 2), tone(freq(-5), 0.12, 0.4, 0.002, 0.08)),
        "Send": seq([7, 12], 0.05, **pluck),
        "Card": mix(noise(0.08, 0.25, 3), tone(freq(12), 0.1, 0.3, 0.003, 0.07)),
        "Fire": mix(noise(0.35, 0.45, 4), tone(freq(-12), 0.3, 0.3, 0.01, 0.2)),
        "Arrow": mix(noise(0.15, 0.3, 5), tone(freq(19), 0.12, 0.2, 0.005, 0.1)),
        "Upgrade": seq([0, 4, 7, 12], 0.07, **pluck),
        "HeroLevelUp": seq([5, 9, 12, 17], 0.08, **pluck),
        "hero_level_up": seq([7, 12, 16, 19], 0.08, **pluck),
        "audioClip_Jinbi": seq([19, 24], 0.06, **pluck),
        "audioClip_Pengzhuang": mix(noise(0.2, 0.5, 6), tone(freq(-17), 0.2, 0.4, 0.002, 0.15)),
        "audioClip_Tongguan": seq([0, 4, 7, 12, 16], 0.1, **pluck),
        "audioClip_Zhuanpan": seq([12, 14, 16, 19, 21, 24], 0.05, **pluck),
        "expedition_build": seq([-5, 0], 0.08, **pluck),
        "expedition_lock_target": seq([12, 12], 0.06, **pluck),
        "expedition_start": seq([0, 7, 12], 0.09, **pluck),
        "开箱": seq([7, 11, 14, 19], 0.06, **pluck),
        "觉醒": seq([0, 7, 12, 19, 24], 0.09, **pluck),
        "胜利": seq([0, 4, 7, 12, None, 12, 16], 0.11, **pluck),
        "失败": seq([7, 3, 0, -5], 0.16, **pluck),
        "男武将死亡": seq([-5, -9], 0.15, **pluck),
        "女武将死亡": seq([7, 3], 0.15, **pluck),
        "dianji": tone(freq(24), 0.06, 0.35, 0.002, 0.04, pluck=True),
        # The auto-battle heroes' skill casts: a struck blow and a rising chime.
        "技能攻击": mix(noise(0.22, 0.45, 30), tone(freq(-9), 0.22, 0.4, 0.002, 0.16), seq([5, 12], 0.05, **pluck)),
        "技能治疗": seq([0, 4, 7, 12, 16], 0.07, pluck=True, volume=0.35),
    }
    for n in range(1, 4):
        effects[f"expedition_attack{n}"] = mix(noise(0.12, 0.35, 10 + n), tone(freq(-5 + n * 2), 0.12, 0.3, 0.002, 0.08))
        effects[f"fight_{n}"] = mix(noise(0.25, 0.3, 20 + n), tone(freq(-12 + n * 3), 0.25, 0.25, 0.005, 0.15))
    skills = ["兴国安邦", "决战时刻", "号令冲锋", "怜香惜玉", "无双一击", "残暴", "海皇之怒", "火攻",
              "空城计", "美丽冻人", "落雷", "青龙偃月", "魅惑"]
    for k, name in enumerate(skills):
        base = (k * 5) % 12
        effects[name] = seq([base, base + 7, base + 12], 0.08, **pluck)
    for name, samples in effects.items():
        save(name, samples)
    save("bgm1", music([0, 5, 7, 3], 0.4, 8, 7))
    save("bgm2", music([0, -2, 3, 5], 0.45, 8, 11))


if __name__ == "__main__":
    main()
