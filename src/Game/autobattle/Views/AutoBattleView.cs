using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Hero;
using Tessra.Scripts.PlayLogic.Defend;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// Draws an auto-battle: the field with both hero grids, every unit by kind and side (infantry a round shield,
/// lancers a wedge, cavalry an arrow, heroes a crest on their rarity's magic circle), hit-point bars, the blow of
/// each hit and the fall of the dead. One list of vertices and one quad per unit, nothing allocated per frame.
/// </summary>
public sealed class AutoBattleView : WorldRenderer
{
    public AutoBattle? Battle;
    public static readonly Color PlayerColor = Color.FromBytes(58, 128, 236), EnemyColor = Color.FromBytes(218, 62, 52);
    static readonly Color Ground = Color.FromBytes(112, 138, 74), GroundDark = Color.FromBytes(92, 116, 60), Line = new(1, 1, 1, 0.12f);
    const float HitFlash = 0.18f, FallTime = 0.9f;

    sealed class Look
    {
        public Vector3 last;
        public Vector2 heading;
        public long blood;
        public float hitT = 99, deadT = -1;
        public Unit? hitBy;
        public DrawItem? kind;
        public int rare;
    }

    readonly Dictionary<Unit, Look> _looks = new();
    readonly List<DrawVertex> _v = new();
    static readonly Dictionary<(string, int), Sprite> Sprites = new();

    protected override void Update()
    {
        var battle = Battle;
        if (battle == null) return;
        float dt = Time.DeltaTime;
        foreach (var u in battle.Units)
        {
            if (!_looks.TryGetValue(u, out var look))
            {
                _looks[u] = look = new Look { last = u.gameObject.Position, blood = u.Blood, kind = DrawItemHolder.KindOf(u),
                    heading = u.group == 0 ? Vector2.UnitY : -Vector2.UnitY };
                if (u.isHero && u.GetProperty("HeroId") is int id && id > 0) look.rare = HeroConfig.GetHero(id)?.Rare ?? 0;
            }
            var p = u.gameObject.Position;
            var d = new Vector2(p.X - look.last.X, p.Z - look.last.Z);
            if (d.LengthSquared() > 1e-4f) look.heading = Vector2.Normalize(d);
            look.last = p;
            if (u.Blood < look.blood) { look.hitT = 0; look.hitBy = u.LastDamageCharacter; }
            else look.hitT += dt;
            look.blood = u.Blood;
            if (u.Dead) look.deadT = look.deadT < 0 ? 0 : look.deadT + dt;
        }
    }

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        var battle = Battle;
        if (battle == null) return;
        _v.Clear();
        Field(m);
        // Magic circles under the heroes, then the blows of this moment.
        foreach (var u in battle.Units)
        {
            if (!_looks.TryGetValue(u, out var look) || look.deadT >= 0 || !u.isHero) continue;
            var c = Flat(look.last);
            var ring = look.rare >= 3 ? Color.FromBytes(255, 200, 60, 170) : look.rare == 2 ? Color.FromBytes(180, 90, 230, 170) : new Color(1, 1, 1, 0.35f);
            Ring(m, c, 2.6f, 2.1f, ring, 16);
        }
        foreach (var u in battle.Units)
        {
            if (!_looks.TryGetValue(u, out var look) || look.hitT > HitFlash || look.hitBy == null) continue;
            var from = Flat(look.hitBy.gameObject.Position);
            var to = Flat(look.last);
            float a = 1 - look.hitT / HitFlash;
            Segment(m, from, to, look.hitBy.isHero ? 0.5f : 0.25f, new Color(1, 0.95f, 0.7f, 0.8f * a));
        }
        SkillEffects(m);
        list.AddTriangles(null, _v);

        // One quad a unit, its side's colour; the dead lie grey and fade.
        foreach (var u in battle.Units)
        {
            if (!_looks.TryGetValue(u, out var look)) continue;
            if (look.deadT > FallTime) continue;
            var sprite = SpriteFor(look.kind, u.group, u.isHero);
            float size = u.isHero ? 3.6f : 1.5f;
            var p = Flat(look.last);
            var h = look.heading;
            var side = new Vector2(h.Y, -h.X);
            var tint = Color.White;
            // The arrow's tip is its texture's right: it points along the march.
            if (look.kind == DrawItem.Cavalry && !u.isHero) (h, side) = (-side, h);
            if (look.deadT >= 0) { tint = new Color(0.45f, 0.45f, 0.45f, 1 - look.deadT / FallTime); (h, side) = (side, -h); }
            else if (look.hitT < HitFlash) tint = new Color(1, 0.6f, 0.6f, 1);
            var a = side * (size / 2);
            var c = h * (size / 2);
            list.AddQuad(sprite, Vector2.Transform(p + c - a, m), Vector2.Transform(p + c + a, m),
                Vector2.Transform(p - c + a, m), Vector2.Transform(p - c - a, m), tint);
        }

        // Hit-point bars: every hero, and soldiers once hurt.
        _v.Clear();
        foreach (var u in battle.Units)
        {
            if (!_looks.TryGetValue(u, out var look) || look.deadT >= 0 || u.MaxBlood <= 0) continue;
            if (!u.isHero && u.Blood >= u.MaxBlood) continue;
            float w = u.isHero ? 4f : 1.6f, y = u.isHero ? 2.8f : 1.2f, th = u.isHero ? 0.55f : 0.3f;
            var p = Flat(look.last) + new Vector2(-w / 2, y);
            float r = Math.Clamp((float)u.Blood / u.MaxBlood, 0, 1);
            Rect(m, p.X - 0.1f, p.Y - 0.1f, p.X + w + 0.1f, p.Y + th + 0.1f, new Color(0, 0, 0, 0.7f));
            Rect(m, p.X, p.Y, p.X + w * r, p.Y + th, u.group == 0 ? Color.FromBytes(90, 220, 90) : Color.FromBytes(240, 80, 60));
        }
        list.AddTriangles(null, _v);
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// The skill effects playing now: a burst that grows and fades over its life, in the effect's colour (heals
    /// green, fire orange, blasts gold, slashes white), at the effect's scale.
    /// </summary>
    void SkillEffects(Matrix3x2 m)
    {
        float now = Tessra.Scripts.Framework.Utils.TimerTool.Instance.GetCurrentTimer();
        foreach (var fx in UI.Arena.ClashCombat.Skills.ParticleController.Playing)
        {
            float life = MathF.Max(fx.StopTime - fx.StartTime, 0.01f);
            float t = Math.Clamp((now - fx.StartTime) / life, 0, 1);
            var c = Flat(fx.Root.Position);
            float s = fx.Root.LocalScale.X;
            var col = fx.Root.Name switch
            {
                "vfx_heal" => Color.FromBytes(120, 255, 140),
                "vfx_fire" => Color.FromBytes(255, 130, 40),
                "vfx_blast" => Color.FromBytes(255, 215, 70),
                _ => Color.FromBytes(255, 250, 235),
            };
            float a = 1 - t;
            float r = s * (1.2f + 3.3f * MathF.Sqrt(t));
            Ring(m, c, r, r - 0.55f * s, new Color(col.R, col.G, col.B, 0.9f * a), 24);
            Ring(m, c, r * 0.55f, 0, new Color(col.R, col.G, col.B, 0.35f * a), 16);
            for (int i = 0; i < 8; i++)
            {
                float ang = i * MathF.Tau / 8 + t * 1.5f;
                var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                Segment(m, c + d * r * 0.35f, c + d * r * 1.15f, 0.3f * s, new Color(col.R, col.G, col.B, 0.8f * a));
            }
        }
    }

    /// <summary>The field: a meadow, the two hero grids drawn faintly, the no man's land between them.</summary>
    void Field(Matrix3x2 m)
    {
        Rect(m, -60, -70, 60, 70, Ground);
        Rect(m, -60, -4, 60, 4, GroundDark);
        for (int g = 0; g < 2; g++)
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    var c = DartsSystem.CellCentre(g, x, y);
                    float h = DartsSystem.CellSize / 2 - 0.3f;
                    RectOutline(m, c.X - h, c.Z - h, c.X + h, c.Z + h, Line);
                }
    }

    static Sprite SpriteFor(DrawItem? kind, int group, bool hero)
    {
        string name = hero ? "hero" : kind?.Name ?? "";
        if (Sprites.TryGetValue((name, group), out var s)) return s;
        var fill = group == 0 ? PlayerColor : EnemyColor;
        var dark = new Color(fill.R * 0.45f, fill.G * 0.45f, fill.B * 0.45f, 1);
        s = hero ? SpriteFactory.Circle(72, fill, Color.FromBytes(255, 224, 120), 9)
            : kind == DrawItem.Mauler ? SpriteFactory.Triangle(40, fill, dark)
            : kind == DrawItem.Cavalry ? SpriteFactory.Arrow(48, 40, fill, dark)
            : SpriteFactory.Circle(36, fill, dark, 5);
        Sprites[(name, group)] = s;
        return s;
    }

    void V(Matrix3x2 m, Vector2 p, Color c) => _v.Add(new DrawVertex(Vector2.Transform(p, m), Vector2.Zero, c));

    void Rect(Matrix3x2 m, float x0, float y0, float x1, float y1, Color c)
    {
        V(m, new(x0, y0), c); V(m, new(x1, y0), c); V(m, new(x1, y1), c);
        V(m, new(x0, y0), c); V(m, new(x1, y1), c); V(m, new(x0, y1), c);
    }

    void RectOutline(Matrix3x2 m, float x0, float y0, float x1, float y1, Color c)
    {
        const float t = 0.15f;
        Rect(m, x0, y0, x1, y0 + t, c); Rect(m, x0, y1 - t, x1, y1, c);
        Rect(m, x0, y0, x0 + t, y1, c); Rect(m, x1 - t, y0, x1, y1, c);
    }

    void Segment(Matrix3x2 m, Vector2 a, Vector2 b, float width, Color c)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        V(m, a + n, c); V(m, b + n, c); V(m, b - n, c);
        V(m, a + n, c); V(m, b - n, c); V(m, a - n, c);
    }

    void Ring(Matrix3x2 m, Vector2 c, float outer, float inner, Color color, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var o0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var o1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * outer;
            var i0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * inner;
            var i1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            V(m, o0, color); V(m, o1, color); V(m, i1, color);
            V(m, o0, color); V(m, i1, color); V(m, i0, color);
        }
    }
}
