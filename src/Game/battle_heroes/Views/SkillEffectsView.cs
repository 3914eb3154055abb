/*
 * Turns the running skills of a battle into one batch of coloured triangles. Collect walks the
 * buildings and hands each state name to BuildingState and each recent burst to BuildingFlash,
 * then hands the live map effects to MapEffect. Those three switch on the name and compose the
 * picture from the shape helpers, which all end in V. V writes through the shared buffer _v and
 * matrix _m, so both must be set up before a shape is drawn. Triangles keep the order they were
 * added in, so within a case the backdrop comes first and the details follow.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Battle;

namespace Game.BattleHeroes.Views;

/// <summary>
/// The skill layer of the battle map: the states and bursts on each building (shield, ice, empty city, fire,
/// curse, strikes, drains) and the visuals that stand on the map (lightning, ice field, charm, shockwave,
/// spear and dragon, ground crack, the 残暴 charge). It draws nothing while no skill shows.
/// </summary>
public sealed class SkillEffectsView : WorldRenderer
{
    /// <summary>
    /// Lifetime of a burst, in the units of the battle's clock; it is also the divisor that turns a
    /// burst's age into the 0 to 1 progress BuildingFlash expects.
    /// </summary>
    public const float FlashSeconds = 0.9f;
    public ExpeditionBattle? Battle;
    /// <summary>
    /// Reused between passes and cleared at the start of each; three consecutive entries form one
    /// triangle.
    /// </summary>
    readonly List<DrawVertex> _v = new();
    /// <summary>
    /// Applied to each vertex in V, so shapes can be written in map units.
    /// </summary>
    Matrix3x2 _m;

    static readonly Color Ice = Color.FromBytes(150, 225, 255), IceDeep = Color.FromBytes(70, 160, 230);
    static readonly Color Fire = Color.FromBytes(255, 120, 30), FireCore = Color.FromBytes(255, 220, 90);
    static readonly Color Shield = Color.FromBytes(120, 200, 255), Holy = Color.FromBytes(255, 236, 150);
    static readonly Color Curse = Color.FromBytes(150, 70, 200), Blood = Color.FromBytes(220, 30, 40);
    static readonly Color Jade = Color.FromBytes(70, 220, 140), Charm = Color.FromBytes(255, 120, 200);

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        if (Battle is not { } battle) return;
        _v.Clear();
        _m = m;
        // Read once, so that the ages in this pass are measured against the same moment.
        double now = battle.Now;
        foreach (var b in battle.Builds)
        {
            var s = b.skillMgr;
            if (s.Visuals.Count == 0 && s.Flashes.Count == 0) continue;
            // The map lies in the X/Z plane: Z becomes the drawing's y, and height is dropped.
            var c = new Vector2(b.Position.X, b.Position.Z);
            // States get no age limit here; one shows for as long as its name stays in Visuals.
            foreach (var (name, since) in s.Visuals) BuildingState(name, c, (float)(now - since));
            foreach (var (name, at) in s.Flashes)
            {
                float age = (float)(now - at);
                // An entry outside the window is passed over, not removed. A burst 0.45 old is
                // drawn at progress 0.5, and one stamped later than now waits until its age
                // reaches zero.
                if (age >= 0 && age <= FlashSeconds) BuildingFlash(name, c, age / FlashSeconds);
            }
        }
        // Map effects are added after the buildings' triangles, so they come later in the batch.
        foreach (var e in SkillVisuals.For(battle).Live) MapEffect(e, e.Age(now));
        if (_v.Count > 0) list.AddTriangles(null, _v);
    }

    /// <summary>Whether the layer draws anything for the visual <paramref name="name"/> (a state, a burst or a map visual).</summary>
    internal bool Draws(string name)
    {
        // Runs the name through all three switches and looks for vertices. It shares _v with
        // Collect, hence the clearing before and after; a call in the middle of a Collect would
        // drop the shapes gathered so far. Vertices are counted whatever their alpha.
        _v.Clear();
        _m = Matrix3x2.Identity;
        BuildingState(name, Vector2.Zero, 0.5f);
        BuildingFlash(name, Vector2.Zero, 0.3f);
        // With Seconds at 1, the age of 0.3 is also a progress of 0.3.
        MapEffect(new MapSkillEffect { Kind = name, Seconds = 1 }, 0.3f);
        bool any = _v.Count > 0;
        _v.Clear();
        return any;
    }

    // ---- building states (on while their skill lasts) ----

    void BuildingState(string name, Vector2 c, float age)
    {
        // Swings between 0 and 1, one beat in about 1.05 of age (tau / 6).
        float pulse = 0.5f + 0.5f * MathF.Sin(age * 6);
        switch (name)
        {
            case "怜香惜玉":
                Circle(c, 9.5f, Shield.WithAlpha(0.18f + 0.08f * pulse), 28);
                Ring(c, 9.5f, 0.9f, Shield.WithAlpha(0.9f), 28);
                // Chords between six points on the ring, which draw a hexagon inside the circle.
                for (int i = 0; i < 6; i++) Line(c + Dir(i * MathF.Tau / 6) * 9.5f, c + Dir((i + 1) * MathF.Tau / 6) * 9.5f, 0.5f, Color.White.WithAlpha(0.6f));
                break;
            case "美丽冻人":
                Polygon(c, 8.2f, 6, MathF.PI / 6, Ice.WithAlpha(0.45f));
                // Six segments with the same phase as the polygon make the border follow the
                // hexagon's edges instead of a circle.
                Ring(c, 8.2f, 0.7f, Color.White.WithAlpha(0.85f), 6, MathF.PI / 6);
                Snowflake(c + new Vector2(5.5f, 5.5f), 2.2f, Color.White);
                break;
            case "空城计":
                // Stepping by two over sixteenths of a turn leaves eight dashes with equal gaps;
                // adding age to the start angle turns them one radian per unit of time.
                for (int i = 0; i < 16; i += 2)
                    Arc(c, 9.8f, 0.9f, i * MathF.Tau / 16 + age, MathF.Tau / 16, Color.FromBytes(240, 240, 250).WithAlpha(0.9f));
                Circle(c, 8.6f, new Color(0.85f, 0.88f, 1f, 0.22f), 24);
                break;
            case "火攻":
                for (int i = 0; i < 7; i++)
                {
                    float a = i * MathF.Tau / 7;
                    // Height runs from 1.6 to 4.8; the i * 1.7 phase keeps neighbouring tongues
                    // out of step.
                    float h = 3.2f + 1.6f * MathF.Sin(age * 11 + i * 1.7f);
                    var foot = c + Dir(a) * 4.8f;
                    Flame(foot, 1.5f, h);
                }
                break;
            case "悲歌":
                Circle(c, 9f, Curse.WithAlpha(0.2f + 0.1f * pulse), 24);
                for (int i = 0; i < 3; i++)
                {
                    // A looping progress, shifted by a third for each note. At age 1 the three
                    // stand at 0.6, 0.93 and 0.27. Alpha 1 - k reaches zero at the top, which
                    // hides the jump back to the start.
                    float k = (age * 0.6f + i / 3f) % 1;
                    Note(c + new Vector2(-4 + 4 * i, 4 + 8 * k), 1.1f, Curse.WithAlpha(1 - k));
                }
                break;
            case "白衣渡江":
                Ring(c, 9f, 0.7f, Color.White.WithAlpha(0.8f), 24);
                for (int i = 0; i < 3; i++)
                {
                    float k = (age * 0.8f + i / 3f) % 1;
                    Chevron(c + new Vector2(-4 + 4 * i, -3 + 9 * k), 1.6f, true, Jade.WithAlpha(1 - k));
                }
                break;
            case "救死扶伤":
                for (int i = 0; i < 3; i++)
                {
                    float k = (age * 0.9f + i / 3f) % 1;
                    Cross(c + new Vector2(-5 + 5 * i, 2 + 8 * k), 1.4f, Jade.WithAlpha(1 - k));
                }
                break;
            case "江东霸主":
                Ring(c, 8.8f, 0.8f, Blood.WithAlpha(0.5f + 0.4f * pulse), 24);
                // Both arrows slide down 5 units during each unit of age, then jump back up
                // together.
                for (int i = 0; i < 2; i++)
                    Chevron(c + new Vector2(0, 10 - 3 * i - 5 * (age % 1)), 2.2f, false, Blood);
                break;
            case "UltimateSkill":
            {
                // The big sword falls on the building in the second of lead-in, then stands in it.
                float drop = MathF.Max(0, 1 - age);
                // The squared term makes the fall start fast and settle gently: the hilt is 34
                // above the centre at age 0, 11.5 at 0.5 and 4 from age 1 on. With a length of 12
                // the tip then rests 8 below the centre.
                Sword(c + new Vector2(0, 4 + 30 * drop * drop), 12, Holy);
                // Starts once the sword has landed, then grows from radius 6 to 11 three times per
                // unit of age.
                if (age > 1) Ring(c, 6 + 5 * ((age - 1) * 3 % 1), 0.9f, Holy.WithAlpha(0.8f), 24);
                break;
            }
            case "RaidSkill":
                Chevron(c + new Vector2(0, 6 + 2 * pulse), 3, false, Fire);
                break;
            case "FireSkill":
                Flame(c, 3, 6 + 2 * pulse);
                break;
        }
    }

    // ---- one-shot bursts (k from 0 to 1) ----

    void BuildingFlash(string name, Vector2 c, float k)
    {
        // Shared fade: full strength at the start of the burst, gone at its end.
        float a = 1 - k;
        switch (name)
        {
            case "落雷":
                Bolt(c + new Vector2(0, 26), c, 1.4f, Color.FromBytes(255, 250, 160).WithAlpha(a));
                Ring(c, 3 + 8 * k, 1f, Color.White.WithAlpha(a), 20);
                break;
            case "无双一击":
                // Each stroke runs through the centre to the mirrored point, and the factor
                // lengthens it from 0.4 to 1.4 times the base diagonal.
                Line(c + new Vector2(-8, 8) * (0.4f + k), c - new Vector2(-8, 8) * (0.4f + k), 1.6f, Color.White.WithAlpha(a));
                Line(c + new Vector2(8, 8) * (0.4f + k), c - new Vector2(8, 8) * (0.4f + k), 1.6f, Blood.WithAlpha(a));
                break;
            case "青龙偃月":
                // The start angle advances by a full turn over the burst while the radius grows
                // from 7 to 11. The white arc below uses the same angles and a smaller width, so
                // it lies along the middle of the green one.
                Arc(c, 7 + 4 * k, 1.8f, MathF.PI * (0.2f + 2 * k), MathF.PI * 1.1f, Jade.WithAlpha(a));
                Arc(c, 7 + 4 * k, 0.7f, MathF.PI * (0.2f + 2 * k), MathF.PI * 1.1f, Color.White.WithAlpha(a));
                break;
            case "兴国安邦":
                Ring(c, 4 + 9 * k, 1.2f, Holy.WithAlpha(a), 24);
                Chevron(c + new Vector2(0, 4 + 10 * k), 3, true, Holy.WithAlpha(a));
                break;
            case "残暴充能":
                // Shrinks from radius 10 to 3, so the charge draws inward where the other rings
                // here spread.
                Ring(c, 10 - 7 * k, 1.1f, Blood.WithAlpha(a), 24);
                Circle(c, 2 + 2 * k, Blood.WithAlpha(0.6f * a), 12);
                break;
            case "残暴":
                Circle(c, 4 + 10 * k, Blood.WithAlpha(0.45f * a), 24);
                Ring(c, 5 + 10 * k, 1.4f, Fire.WithAlpha(a), 24);
                break;
        }
    }

    // ---- visuals on the map ----

    void MapEffect(MapSkillEffect e, float age)
    {
        var p = new Vector2(e.Position.X, e.Position.Z);
        // Progress through the effect's life. An effect with no duration stays at 0, which avoids
        // the division and leaves the fading kinds at full strength.
        float k = e.Seconds > 0 ? Math.Clamp(age / e.Seconds, 0, 1) : 0;
        switch (e.Kind)
        {
            case "天雷":
            {
                float a = 1 - k;
                Circle(p, SkillArea, Color.FromBytes(255, 240, 120).WithAlpha(0.28f * a), 32);
                Circle(p, SkillArea * 0.45f, Color.White.WithAlpha(0.35f * a), 24);
                for (int i = 0; i < 3; i++)
                {
                    // The first bolt hits the centre, the other two land 7 units out at angles 2.5
                    // and 4.6.
                    var at = p + Dir(i * 2.1f + 0.4f) * (i == 0 ? 0 : 7);
                    Bolt(at + new Vector2(i * 3 - 3, 40), at, 1.5f, Color.White.WithAlpha(a));
                }
                Ring(p, SkillArea * (0.4f + 0.6f * k), 1.2f, Color.White.WithAlpha(a), 32);
                break;
            }
            case "冰原":
            {
                // Fades in over the first 0.3 of age, holds, then fades out over the last 15% of
                // the life. With Seconds at 4, alpha is back to one half at age 3.7, where k is
                // 0.925.
                float a = age < 0.3f ? age / 0.3f : 1 - MathF.Max(0, (k - 0.85f) / 0.15f);
                Circle(p, 16, Ice.WithAlpha(0.32f * a), 36);
                Ring(p, 16, 1.2f, Color.White.WithAlpha(0.8f * a), 36);
                for (int i = 0; i < 6; i++) Snowflake(p + Dir(i * MathF.Tau / 6 + 0.3f) * 9, 2.4f, Color.White.WithAlpha(a));
                Snowflake(p, 3.5f, IceDeep.WithAlpha(a));
                break;
            }
            case "魅惑":
            {
                float a = 1 - k;
                Ring(p, SkillArea * (0.3f + 0.7f * k), 1.1f, Charm.WithAlpha(a), 32);
                // The hearts circle one radian per unit of age while drifting from 0.3 to 0.9 of
                // SkillArea.
                for (int i = 0; i < 6; i++) Heart(p + Dir(i * MathF.Tau / 6 + age) * SkillArea * 0.6f * (0.5f + k), 1.8f, Charm.WithAlpha(a));
                break;
            }
            case "威震":
            {
                float a = 1 - k;
                for (int i = 0; i < 3; i++)
                {
                    // Three ripples, each 0.2 of SkillArea behind the one before. At k 0.5 and a
                    // radius of 14 they stand at 9.8, 7 and 4.2. The lower clamp keeps a ripple
                    // that has not set off at a small positive radius; the upper one stops the
                    // first at 1.2 times the area.
                    float r = SkillArea * Math.Clamp(k * 1.4f - i * 0.2f, 0.05f, 1.2f);
                    Ring(p, r, 1.6f - 0.4f * i, Color.FromBytes(255, 210, 120).WithAlpha(a * (1 - 0.25f * i)), 36);
                }
                break;
            }
            // Ignores k, so the spear keeps its full strength for as long as the effect is live;
            // its motion comes from the effect's position.
            case "枪":
                // The spear flies towards −x: the point leads.
                // A wake along the band behind it, then the shaft, the tassel and the blade.
                Line(p + new Vector2(-2, 0), p + new Vector2(46, 0), 8, Jade.WithAlpha(0.16f));
                Line(p + new Vector2(-2, 0), p + new Vector2(30, 0), 3.5f, Color.White.WithAlpha(0.25f));
                Line(p + new Vector2(-9, 0), p + new Vector2(14, 0), 1.6f, Color.FromBytes(150, 90, 40));
                Tri(p + new Vector2(-16, 0), p + new Vector2(-9, 2.2f), p + new Vector2(-9, -2.2f), Color.FromBytes(235, 240, 250));
                Circle(p + new Vector2(-8.5f, 0), 1.6f, Blood, 10);
                break;
            case "龙":
                Dragon(p, age);
                break;
            case "地裂":
            {
                float a = 1 - k;
                for (int i = 0; i < 9; i++)
                {
                    float x = -54 + i * 13;
                    var a0 = p + new Vector2(x, MathF.Sin(i * 2.3f) * 2);
                    // The end uses i + 1 in the same formula as the next segment's start, so the
                    // nine pieces join into one crack from x -54 to 63.
                    var a1 = p + new Vector2(x + 13, MathF.Sin((i + 1) * 2.3f) * 2);
                    Line(a0, a1, 1.3f, Color.FromBytes(70, 45, 25).WithAlpha(a));
                    // A short side crack, up or down by the sign. The 0.1 matters at i 0, where
                    // the sine is zero and Sign would give 0, a branch with no slant.
                    Line(a0, a0 + new Vector2(3, 3 * MathF.Sign(MathF.Sin(i * 1.7f) + 0.1f)), 0.7f, Color.FromBytes(70, 45, 25).WithAlpha(a));
                }
                break;
            }
            case "残暴飞行":
                Circle(p, 2.6f, Blood.WithAlpha(0.5f), 14);
                Circle(p, 1.6f, Fire, 12);
                Circle(p, 0.8f, FireCore, 8);
                // Trail back to where the charge set out; Line draws nothing while both ends
                // coincide.
                Line(new Vector2(e.From.X, e.From.Z), p, 0.9f, Blood.WithAlpha(0.35f));
                break;
            case "残暴爆炸":
            {
                float a = 1 - k;
                Circle(p, 3 + 9 * k, Fire.WithAlpha(0.5f * a), 24);
                Ring(p, 4 + 11 * k, 1.5f, Blood.WithAlpha(a), 24);
                break;
            }
        }
    }

    /// <summary>The radius the area skills cover, as their detectors do.</summary>
    public static float SkillArea { get; set; } = 14f;

    // ---- shapes ----

    static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>
    /// The single way into the buffer: transforms the point here and leaves the texture coordinate
    /// at zero.
    /// </summary>
    void V(Vector2 p, Color c) => _v.Add(new DrawVertex(Vector2.Transform(p, _m), Vector2.Zero, c));
    void Tri(Vector2 a, Vector2 b, Vector2 c, Color color) { V(a, color); V(b, color); V(c, color); }

    /// <summary>
    /// A fan of n triangles around the centre; phase is the angle of the first corner, in radians.
    /// </summary>
    void Polygon(Vector2 c, float r, int n, float phase, Color color)
    {
        for (int i = 0; i < n; i++) Tri(c, c + Dir(phase + i * MathF.Tau / n) * r, c + Dir(phase + (i + 1) * MathF.Tau / n) * r, color);
    }

    void Circle(Vector2 c, float r, Color color, int n) => Polygon(c, r, n, 0, color);

    /// <summary>
    /// The band is centred on r, reaching w / 2 to either side, and is built from n straight
    /// pieces; a low n therefore gives a polygon outline.
    /// </summary>
    void Ring(Vector2 c, float r, float w, Color color, int n, float phase = 0)
    {
        for (int i = 0; i < n; i++)
        {
            var d0 = Dir(phase + i * MathF.Tau / n);
            var d1 = Dir(phase + (i + 1) * MathF.Tau / n);
            Quad(c + d0 * (r + w / 2), c + d1 * (r + w / 2), c + d1 * (r - w / 2), c + d0 * (r - w / 2), color);
        }
    }

    /// <summary>
    /// An open Ring: from and span are radians, and the span is cut into ten pieces whatever its
    /// length.
    /// </summary>
    void Arc(Vector2 c, float r, float w, float from, float span, Color color)
    {
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            var d0 = Dir(from + span * i / n);
            var d1 = Dir(from + span * (i + 1) / n);
            Quad(c + d0 * (r + w / 2), c + d1 * (r + w / 2), c + d1 * (r - w / 2), c + d0 * (r - w / 2), color);
        }
    }

    /// <summary>
    /// Corners must follow the outline in order, since the split runs along the a to c diagonal.
    /// </summary>
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) { Tri(a, b, c, color); Tri(a, c, d, color); }

    void Line(Vector2 a, Vector2 b, float w, Color color)
    {
        var d = b - a;
        // Normalizing a zero vector would give NaN corners.
        if (d.LengthSquared() < 1e-8f) return;
        // The perpendicular, scaled to half the width.
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (w / 2);
        Quad(a + n, b + n, b - n, a - n, color);
    }

    void Bolt(Vector2 from, Vector2 to, float w, Color color)
    {
        // A glow under a white-hot core, zig-zagging down to the strike.
        for (int pass = 0; pass < 2; pass++)
        {
            var prev = from;
            // The glow has its own yellow but takes its alpha from the caller's colour, so glow
            // and core fade together.
            var c = pass == 0 ? Color.FromBytes(255, 230, 90).WithAlpha(0.45f * color.A) : color;
            float k = pass == 0 ? 3.2f : 1f;
            for (int i = 1; i <= 6; i++)
            {
                // The five inner joints shift 2.6 left or right in turn; the sixth has no shift,
                // so the bolt ends exactly on the target.
                var p = Vector2.Lerp(from, to, i / 6f) + (i < 6 ? new Vector2((i % 2 == 0 ? 1 : -1) * 2.6f, 0) : Vector2.Zero);
                // Tapers from 1.38 to 0.78 times the pass width on the way down.
                Line(prev, p, k * w * (1.5f - i * 0.12f), c);
                prev = p;
            }
            Circle(to, k * w * 1.5f, c, 12);
        }
    }

    /// <summary>
    /// Three full diameters, 60 degrees apart, give the six arms.
    /// </summary>
    void Snowflake(Vector2 c, float r, Color color)
    {
        for (int i = 0; i < 3; i++) Line(c - Dir(i * MathF.PI / 3) * r, c + Dir(i * MathF.PI / 3) * r, r * 0.22f, color);
    }

    /// <summary>
    /// foot is the middle of the base and h rises along +y; the core has half the width and 60% of
    /// the height. Both colours are fixed, so a flame does not fade.
    /// </summary>
    void Flame(Vector2 foot, float w, float h)
    {
        Tri(foot + new Vector2(-w, 0), foot + new Vector2(w, 0), foot + new Vector2(0, h), Fire.WithAlpha(0.9f));
        Tri(foot + new Vector2(-w * 0.5f, 0), foot + new Vector2(w * 0.5f, 0), foot + new Vector2(0, h * 0.6f), FireCore);
    }

    /// <summary>
    /// d mirrors the shape vertically: the point lies 0.4 s from c on the chosen side, the ends 0.6
    /// s on the other.
    /// </summary>
    void Chevron(Vector2 c, float s, bool up, Color color)
    {
        float d = up ? 1 : -1;
        Line(c + new Vector2(-s, -d * s * 0.6f), c + new Vector2(0, d * s * 0.4f), s * 0.45f, color);
        Line(c + new Vector2(0, d * s * 0.4f), c + new Vector2(s, -d * s * 0.6f), s * 0.45f, color);
    }

    void Cross(Vector2 c, float s, Color color)
    {
        Line(c + new Vector2(-s, 0), c + new Vector2(s, 0), s * 0.7f, color);
        Line(c + new Vector2(0, -s), c + new Vector2(0, s), s * 0.7f, color);
    }

    void Note(Vector2 c, float s, Color color)
    {
        Circle(c, s, color, 8);
        Line(c + new Vector2(s * 0.9f, 0), c + new Vector2(s * 0.9f, s * 3), s * 0.4f, color);
    }

    void Heart(Vector2 c, float s, Color color)
    {
        Circle(c + new Vector2(-s * 0.5f, s * 0.3f), s * 0.6f, color, 8);
        Circle(c + new Vector2(s * 0.5f, s * 0.3f), s * 0.6f, color, 8);
        Tri(c + new Vector2(-s * 1.05f, s * 0.1f), c + new Vector2(s * 1.05f, s * 0.1f), c + new Vector2(0, -s * 1.1f), color);
    }

    /// <summary>
    /// hilt is the top of the blade and the tip lies len below it. The colour goes to the guard and
    /// grip only; the blade keeps its steel tones.
    /// </summary>
    void Sword(Vector2 hilt, float len, Color color)
    {
        var tip = hilt - new Vector2(0, len);
        Quad(hilt + new Vector2(-1.1f, 0), hilt + new Vector2(1.1f, 0), tip + new Vector2(0.3f, 1.5f), tip + new Vector2(-0.3f, 1.5f), Color.FromBytes(235, 240, 250));
        Tri(tip + new Vector2(-0.3f, 1.5f), tip + new Vector2(0.3f, 1.5f), tip, Color.White);
        Line(hilt + new Vector2(-3, 0), hilt + new Vector2(3, 0), 1, color);
        Line(hilt, hilt + new Vector2(0, 3), 0.9f, color);
    }

    void Dragon(Vector2 head, float age)
    {
        // A body of discs trailing behind the head along +x, waving.
        const int n = 14;
        // From tail to head, so that the larger discs near the head are added over the ones
        // behind.
        for (int i = n; i >= 0; i--)
        {
            float x = i * 2.4f;
            // The phase lag per disc makes the wave run from the head back along the body.
            var p = head + new Vector2(x, 2.4f * MathF.Sin(age * 8 - i * 0.6f));
            // From 2.6 at the head down to 0.92 at the last disc.
            float r = 2.6f - i * 0.12f;
            Circle(p, r, Color.Lerp(Jade, Color.FromBytes(30, 120, 80), i / (float)n), 10);
            if (i % 3 == 0) Tri(p + new Vector2(-1, r), p + new Vector2(1, r), p + new Vector2(0, r + 1.8f), Color.FromBytes(255, 214, 90));
        }
        Circle(head + new Vector2(-1.8f, 0.8f), 0.6f, Color.FromBytes(255, 60, 40), 8);
        Line(head + new Vector2(-2, -1), head + new Vector2(-6, -3), 0.4f, Color.FromBytes(255, 214, 90));
        Line(head + new Vector2(-2, 1.5f), head + new Vector2(-6, 3.5f), 0.4f, Color.FromBytes(255, 214, 90));
    }
}
