using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Data;

namespace Game.Battle.Views;

/// <summary>
/// The hero models beside the buildings: the defenders in their fighting pose swinging at the hostiles' side, a
/// revived hero running in, and a fallen one sinking away. Each is a caped warrior in its camp's colour, larger
/// than any soldier, its initial on the chest.
/// </summary>
public sealed class HeroModelsView : WorldRenderer
{
    public ExpeditionBattle? Battle { get; set; }
    /// <summary>World size of one model at scale 1.</summary>
    public const float ModelSize = 1.9f;

    readonly ScreenShapes _s = new();
    readonly List<(string text, Vector2 at, float size, Color color)> _texts = new();
    readonly List<(Sprite sprite, Vector2 at, float r, Color tint)> _faces = new();

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        if (Battle is not { } battle) return;
        _s.Clear();
        _texts.Clear();
        _faces.Clear();
        float ppu = BattleProjection.PixelsPerUnit(m);
        foreach (var b in battle.Builds)
        {
            foreach (var h in b.heroDefenseManagers) Model(m, ppu, h);
            foreach (var h in b.runUpBuildObjs) Model(m, ppu, h);
            foreach (var h in b.DyingHeroModels) Model(m, ppu, h);
        }
        if (_s.V.Count == 0) return;
        list.AddTriangles(null, _s.V);
        foreach (var (sprite, c, r, tint) in _faces)
            list.AddQuad(sprite, c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r), tint);
        foreach (var (text, at, size, color) in _texts)
            list.AddText(text, size, at - WorldText.Measure(text, size, true) / 2, color, 0, true);
    }

    void Model(Matrix3x2 m, float ppu, HeroDefenseManager h)
    {
        float s = ModelSize * h.Scale * ppu;
        float alpha = 1, sink = 0, lean = 0;
        if (h.State == AIState.Die)
        {
            float k = Math.Clamp(h.StateAge / BuildBaseMgr.HeroDieSeconds, 0, 1);
            alpha = 1 - k * k;
            sink = k * 0.5f;
            lean = k * 1.2f;
        }
        float bob = h.State == AIState.Run ? MathF.Abs(MathF.Sin(h.StateAge * 18)) * 0.25f : 0;
        var c = Vector2.Transform(new Vector2(h.Position.X, h.Position.Z), m) + new Vector2(0, (sink - bob) * s);
        var front = Vector2.Normalize(new Vector2(h.Front.X, -h.Front.Z) + new Vector2(1e-4f, 0));
        var camp = BattleMapView.CampColor(h.Camp);
        var gold = BuildInfoHudView.Gold.WithAlpha(alpha);
        var ink = new Color(0.08f, 0.06f, 0.05f, 0.9f * alpha);

        _s.Circle(c + new Vector2(0.15f, 0.75f) * s, 0.8f * s, new Color(0, 0, 0, 0.3f * alpha), 16);
        // The cape behind, towards the building.
        var back = -front;
        var side = new Vector2(-front.Y, front.X);
        _s.Tri(c + side * 0.55f * s, c - side * 0.55f * s, c + back * 1.05f * s + side * 0.2f * s * MathF.Sin(h.StateAge * 6), Shade(camp, 0.6f).WithAlpha(alpha));
        if (h.State == AIState.Run)
        {
            // Legs striding.
            float stride = MathF.Sin(h.StateAge * 18) * 0.35f;
            _s.Circle(c + new Vector2(-0.25f + stride, 0.6f) * s, 0.2f * s, ink, 8);
            _s.Circle(c + new Vector2(0.25f - stride, 0.6f) * s, 0.2f * s, ink, 8);
        }
        var body = c + new Vector2(lean * 0.3f * s, 0);
        _s.Circle(body, 0.72f * s, ink, 20);
        _s.Circle(body, 0.64f * s, gold, 20);
        _s.Circle(body, 0.52f * s, camp.WithAlpha(alpha), 20);
        var face = BuildInfoHudView.RoundIcon(h.heroID);
        if (face == null)
        {
            // Without the hero's picture: a helmet and plume over the body.
            var head = body + new Vector2(0, -0.72f * s);
            _s.Circle(head, 0.36f * s, ink, 14);
            _s.Circle(head, 0.3f * s, Color.FromBytes(226, 228, 236).WithAlpha(alpha), 14);
            _s.Tri(head + new Vector2(-0.12f, -0.2f) * s, head + new Vector2(0.12f, -0.2f) * s, head + new Vector2(0.05f, -0.62f) * s, Color.FromBytes(226, 48, 38).WithAlpha(alpha));
        }

        // The sword swings towards the hostiles while it fights; held up while running; dropped while falling.
        float swing = h.State switch
        {
            AIState.Attack => MathF.Sin(h.StateAge * HeroDefenseManager.SwingRate) * 0.9f,
            AIState.Run => -0.6f,
            AIState.Die => 1.6f,
            _ => 0,
        };
        var dir = Rotate(front, swing);
        var hand = body + Rotate(front, swing - 0.9f) * 0.55f * s;
        var tip = hand + dir * 1.15f * s;
        Blade(hand, tip, 0.16f * s, ink);
        Blade(hand, tip, 0.1f * s, Color.FromBytes(236, 240, 248).WithAlpha(alpha));
        _s.Circle(hand, 0.14f * s, gold, 8);
        // The flash of the blow, for a moment around each attack moment the animation reports.
        if (h.State == AIState.Attack && h.AttackEffectAt >= 0 && h.StateAge - h.AttackEffectAt < 0.08f)
            _s.Arc(body, 1.25f * s, 0.08f * s, 0.12f, new Color(1, 0.95f, 0.7f, 0.7f * alpha));

        // The hero's picture in the shield when the art has it, else its initial.
        if (face != null) _faces.Add((face, body, 0.55f * s, Color.White.WithAlpha(alpha)));
        else if (alpha > 0.3f) _texts.Add((BuildInfoHudView.Initial(h.heroID), body, MathF.Max(9, 0.62f * s), Color.White.WithAlpha(alpha)));
    }

    static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    void Blade(Vector2 a, Vector2 b, float w, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (w / 2);
        _s.Tri(a + n, b, a - n, color);
    }
}
