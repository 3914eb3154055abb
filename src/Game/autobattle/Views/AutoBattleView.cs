using System.Numerics;
using ClashCombat;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Rendering;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Hud;
using Tessra.Scripts.PlayLogic.Defend;
using Shape = Quarry.Scripts.Combat.Views.AutoBattleArt.Shape;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// Draws an auto-battle from what its units carry (<see cref="AutoBattleUnits.Looks"/>): each fighter by its kind in
/// the colour its <see cref="ChangeColor"/> gives, turned the way it faces, bobbing as it walks and lunging as it
/// swings; under a hero the magic circle and the weapon's aura that its <see cref="ChangeSpriteColor"/> shows, over a
/// hero of rarity 1 its particles in its side's colours; hit-point bars, the blow of each hit, a body thrown back
/// and lying where a hero felled it, and the dead shrinking away. Nothing is allocated per frame.
/// </summary>
public sealed class AutoBattleView : WorldRenderer
{
    public AutoBattle? Battle;
    public static readonly Color PlayerColor = AutoBattleUnits.PlayerColor, EnemyColor = AutoBattleUnits.EnemyColor;
    static readonly Color Ground = Color.FromBytes(112, 138, 74), GroundDark = Color.FromBytes(92, 116, 60), Line = new(1, 1, 1, 0.12f);
    static readonly Color DeadTint = new(0.62f, 0.58f, 0.55f, 1), HitTint = new(1, 0.55f, 0.55f, 1);
    const float HitFlash = 0.18f;

    sealed class Look
    {
        public Unit unit = null!;
        public AutoBattleUnits.Looks? parts;
        public Shape shape;
        public Vector3 last;
        public Vector2 heading;
        public long blood;
        public float hitT = 99, walk;
        public bool moving;
        public Unit? hitBy;
        public Sprite? sprite;
        public Color spriteColor;
        public Node3D? purple, gold, auraPurple, auraGold;
        public HealthBar bar = null!;
    }

    readonly List<Look> _looks = new();
    readonly List<DrawVertex> _v = new();
    float _t;
    readonly List<Sprite> _preload = new();
    int _preloadFrames;

    protected override void Update()
    {
        var battle = Battle;
        if (battle == null) return;
        if (_preload.Count == 0) _preload.AddRange(AutoBattleArt.All([PlayerColor, EnemyColor]));
        float dt = Time.DeltaTime;
        _t += dt;
        var units = battle.Units;
        for (int i = _looks.Count; i < units.Count; i++) Add(units[i]);
        foreach (var look in _looks)
        {
            var u = look.unit;
            // The side's colours follow the unit in the same frame it changes side.
            if (u.Initiated && look.parts != null)
            {
                look.parts.changeColor.Update();
                look.parts.changeSpriteColor.Update();
            }
            var p = u.gameObject.Position;
            var d = new Vector2(p.X - look.last.X, p.Z - look.last.Z);
            look.moving = d.LengthSquared() > 1e-6f && !u.Dead;
            if (look.moving) look.walk += dt * 14;
            if (!u.Dead)
            {
                var f = u.model.Forward;
                var h = new Vector2(f.X, f.Z);
                if (h.LengthSquared() > 1e-6f) look.heading = Vector2.Normalize(h);
            }
            look.last = p;
            if (u.Blood < look.blood) { look.hitT = 0; look.hitBy = u.LastDamageCharacter; }
            else look.hitT += dt;
            look.blood = u.Blood;
        }
    }

    void Add(Unit u)
    {
        var kind = DrawItemHolder.KindOf(u);
        var look = new Look
        {
            unit = u, parts = AutoBattleUnits.LooksOf(u), last = u.gameObject.Position, blood = u.Blood,
            heading = u.group == 0 ? Vector2.UnitY : -Vector2.UnitY,
            shape = u.isHero ? Shape.Hero
                : DrawItem.IsBoss(kind) ? Shape.Leader
                : kind == DrawItem.Cavalry ? Shape.Cavalry
                : kind == DrawItem.Mauler ? Shape.Mauler
                : Shape.Infantry,
        };
        // Heroes and leaders always show their bar, soldiers once hurt.
        look.bar = new HealthBar(u) { 满血不显示 = look.shape is not (Shape.Hero or Shape.Leader) };
        if (look.parts is { } parts)
        {
            var node = parts.changeSpriteColor.gameObject;
            look.purple = ChangeSpriteColor.Find(node, ChangeSpriteColor.PurpleCircle);
            look.gold = ChangeSpriteColor.Find(node, ChangeSpriteColor.GoldCircle);
            look.auraPurple = ChangeSpriteColor.Find(node, ChangeSpriteColor.PurpleAura);
            look.auraGold = ChangeSpriteColor.Find(node, ChangeSpriteColor.GoldAura);
            parts.changeColor.Start();
        }
        _looks.Add(look);
    }

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        var battle = Battle;
        if (battle == null) return;
        float ppu = new Vector2(m.M11, m.M12).Length();

        _v.Clear();
        Field(m);
        Blows(m);
        list.AddTriangles(null, _v);

        // Under the heroes: the magic circle of their rarity, turning slowly, and the weapon's aura.
        foreach (var look in _looks)
        {
            if (!Standing(look) || look.shape != Shape.Hero) continue;
            var c = Vector2.Transform(GroundAt(look), m);
            bool gold = look.gold?.ActiveSelf == true;
            if (gold || look.purple?.ActiveSelf == true)
                Quad(list, AutoBattleArt.MagicCircle(gold), c, Rotated(new Vector2(ppu, 0), _t * 0.6f), 5.6f, 5.6f, Color.White);
            bool auraGold = look.auraGold?.ActiveSelf == true;
            if (auraGold || look.auraPurple?.ActiveSelf == true)
            {
                // Brighter than the circle and flaming past its rim, so the two read apart.
                var col = auraGold ? Color.FromBytes(255, 236, 150) : Color.FromBytes(236, 176, 255);
                float pulse = 1 + 0.07f * MathF.Sin(_t * 6), flicker = 0.75f + 0.25f * MathF.Sin(_t * 17);
                Quad(list, AutoBattleArt.Glow, c, new Vector2(ppu, 0), 4.6f * pulse, 4.6f * pulse, col.WithAlpha(0.8f));
                Quad(list, AutoBattleArt.AuraRing, c, Rotated(new Vector2(ppu, 0), -_t * 1.3f), 7f * pulse, 7f * pulse, col.WithAlpha(flicker));
            }
        }

        SkillEffects(list, m, ppu);

        // The fallen under the living: a body lying where the blow threw it, then shrinking away as it goes.
        foreach (var look in _looks)
        {
            var u = look.unit;
            if (!u.Dead) continue;
            float scale = u.model.LocalScale.X;
            if (scale <= 0.02f) continue;
            Body(list, m, ppu, look, scale, dead: true);
        }
        foreach (var look in _looks)
            if (Standing(look)) Body(list, m, ppu, look, 1, dead: false);

        // Over a hero of rarity 1: its particles rising in its side's colours.
        foreach (var look in _looks)
        {
            if (!Standing(look) || look.parts == null) continue;
            var particles = look.parts.changeSpriteColor.particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                if (!p.gameObject.ActiveSelf || !p.isPlaying) continue;
                var c = Vector2.Transform(GroundAt(look), m);
                for (int j = 0; j < 2; j++)
                {
                    float age = (_t - p.startedAt) * 0.9f + i * 0.33f + j * 0.5f;
                    float f = age - MathF.Floor(age);
                    float a = (i * 2.1f + j * 3.7f) + MathF.Floor(age) * 1.3f;
                    var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.5f) * (1.5f * ppu) - new Vector2(0, f * 3f * ppu);
                    float s = 1.2f * (1 - f * 0.4f);
                    Quad(list, AutoBattleArt.Spark, at, new Vector2(ppu, 0), s, s, p.startColor.WithAlpha(MathF.Sin(f * MathF.PI)));
                }
            }
        }

        HitPointBars(list, m);
        Preload(list);
    }

    /// <summary>
    /// The first frames draw every picture once, a pixel wide and all but transparent, so the renderer takes them
    /// into its atlas before the fight rather than on the frame a picture first shows.
    /// </summary>
    void Preload(DrawList list)
    {
        if (_preloadFrames >= 2) return;
        _preloadFrames++;
        foreach (var sprite in _preload)
            list.AddQuad(sprite, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, new Color(1, 1, 1, 0.002f));
    }

    /// <summary>On the field and fighting: initiated and alive.</summary>
    static bool Standing(Look look) => look.unit.Initiated && !look.unit.Dead;

    Vector2 GroundAt(Look look)
    {
        var g = look.parts?.ground.gameObject.Position ?? look.unit.gameObject.Position;
        return new Vector2(g.X, g.Z);
    }

    /// <summary>
    /// A fighter's picture: along its heading, a walk's bob, a swing's lunge and twist, a red flash when hit; a dead
    /// one turned on its side and darkened, lifted while the blow throws it, at the scale it shrinks to.
    /// </summary>
    void Body(DrawList list, Matrix3x2 m, float ppu, Look look, float scale, bool dead)
    {
        var u = look.unit;
        var color = look.parts?.body.color ?? (u.group == 0 ? PlayerColor : EnemyColor);
        if (look.sprite == null || look.spriteColor != color)
        {
            look.sprite = AutoBattleArt.Body(look.shape, color);
            look.spriteColor = color;
        }
        var size = AutoBattleArt.SizeOf(look.shape) * scale;
        var p = u.gameObject.Position;
        var c = Vector2.Transform(new Vector2(p.X, p.Z), m) - new Vector2(0, MathF.Max(0, p.Y) * ppu);
        var fwd = Vector2.TransformNormal(look.heading, m);
        var tint = Color.White;
        if (dead)
        {
            fwd = new Vector2(fwd.Y, -fwd.X);
            tint = DeadTint;
        }
        else
        {
            if (look.hitT < HitFlash) tint = HitTint;
            if (look.moving) size *= 1 + 0.05f * MathF.Abs(MathF.Sin(look.walk));
            if (u.thirdPersonController.animator is { PlayingState: ThirdPersonController.AttackState, PlayingClip: { } clip } an)
            {
                float t = Math.Clamp(an.PlayingTime / clip.Length, 0, 1);
                c += fwd * (MathF.Sin(t * MathF.PI) * 0.3f * size.Y);
                fwd = Rotated(fwd, MathF.Sin(t * MathF.Tau) * 0.45f);
            }
        }
        Quad(list, look.sprite, c, new Vector2(-fwd.Y, fwd.X), size.X, size.Y, tint, fwd);
    }

    static Vector2 Rotated(Vector2 v, float a)
    {
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// A picture centred on a screen point: <paramref name="right"/> is one world unit along the picture's x on
    /// screen, its top toward <paramref name="up"/> (the right turned a quarter when not given).
    /// </summary>
    static void Quad(DrawList list, Sprite sprite, Vector2 c, Vector2 right, float width, float length, Color tint, Vector2? up = null)
    {
        var r = right * (width / 2);
        var f = (up ?? new Vector2(right.Y, -right.X)) * (length / 2);
        list.AddQuad(sprite, c + f - r, c + f + r, c - f + r, c - f - r, tint);
    }

    /// <summary>Each hit of this moment: a streak from the striker to the struck.</summary>
    void Blows(Matrix3x2 m)
    {
        foreach (var look in _looks)
        {
            if (look.hitT > HitFlash || look.hitBy == null) continue;
            var from = look.hitBy.gameObject.Position;
            float a = 1 - look.hitT / HitFlash;
            Segment(m, new Vector2(from.X, from.Z), new Vector2(look.unit.gameObject.Position.X, look.unit.gameObject.Position.Z), look.hitBy.isHero ? 0.5f : 0.25f, new Color(1, 0.95f, 0.7f, 0.8f * a));
        }
    }

    /// <summary>Hit-point bars: every hero, and soldiers once hurt.</summary>
    void HitPointBars(DrawList list, Matrix3x2 m)
    {
        _v.Clear();
        foreach (var look in _looks)
        {
            var u = look.unit;
            if (!Standing(look) || u.MaxBlood <= 0) continue;
            look.bar.Update();
            if (!look.bar.Shown) continue;
            bool big = look.shape is Shape.Hero or Shape.Leader;
            float w = big ? 4f : 1.6f, y = big ? 2.8f : 1.2f, th = big ? 0.55f : 0.3f;
            var at = u.gameObject.Position;
            var p = new Vector2(at.X - w / 2, at.Z + y);
            float r = Math.Clamp(look.bar.Value, 0, 1);
            Rect(m, p.X - 0.1f, p.Y - 0.1f, p.X + w + 0.1f, p.Y + th + 0.1f, new Color(0, 0, 0, 0.7f));
            Rect(m, p.X, p.Y, p.X + w * r, p.Y + th, u.group == 0 ? Color.FromBytes(90, 220, 90) : Color.FromBytes(240, 80, 60));
        }
        list.AddTriangles(null, _v);
    }

    /// <summary>
    /// The skill effects playing now: a burst that grows, turns and fades over its life, in the effect's colour
    /// (heals green, fire orange, blasts gold, slashes white), at the effect's scale. A ring with its spokes and a glow,
    /// two quads of the atlas rather than some hundred slivers of triangles.
    /// </summary>
    void SkillEffects(DrawList list, Matrix3x2 m, float ppu)
    {
        float now = Tessra.Scripts.Framework.Utils.TimerTool.Instance.GetCurrentTimer();
        foreach (var fx in UI.Arena.ClashCombat.Skills.ParticleController.Playing)
        {
            float life = MathF.Max(fx.StopTime - fx.StartTime, 0.01f);
            float t = Math.Clamp((now - fx.StartTime) / life, 0, 1);
            var c = Vector2.Transform(new Vector2(fx.Root.Position.X, fx.Root.Position.Z), m);
            float s = fx.Root.LocalScale.X;
            var col = fx.Root.Name switch
            {
                "vfx_heal" => Color.FromBytes(120, 255, 140),
                "vfx_fire" => Color.FromBytes(255, 130, 40),
                "vfx_blast" => Color.FromBytes(255, 215, 70),
                _ => Color.FromBytes(255, 250, 235),
            };
            float a = 1 - t;
            if (a <= 0) continue;
            float r = s * (1.2f + 3.3f * MathF.Sqrt(t));
            Quad(list, AutoBattleArt.Glow, c, new Vector2(ppu, 0), r * 1.4f, r * 1.4f, col.WithAlpha(0.45f * a));
            Quad(list, AutoBattleArt.Burst, c, Rotated(new Vector2(ppu, 0), t * 1.5f), r * AutoBattleArt.BurstReach * 2, r * AutoBattleArt.BurstReach * 2, col.WithAlpha(0.9f * a));
        }
    }

    /// <summary>
    /// The field: both hero grids drawn faintly and the no man's land between them, on the meadow, which is the
    /// camera's clear colour (a full-screen fill saved; the camera keeps moving, so a kept layer would be drawn
    /// again every frame).
    /// </summary>
    void Field(Matrix3x2 m)
    {
        if (Camera.Main is { } camera && camera.Background != Ground) camera.Background = Ground;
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
}
