using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Battle;

namespace Game.BattleHeroes.Views;

/// <summary>The hero layer of a battle scene: revival and the revive glow.</summary>
public static class BattleHeroesScene
{
    public static void Attach(ExpeditionSceneMgr mgr, GameObject root)
    {
        if (mgr.Battle is not { } battle) return;
        var revival = new HeroAIManager(battle);
        var holder = new GameObject("HeroAIManager", root.Transform);
        holder.AddComponent<HeroAIHolder>().Manager = revival;
        var glow = new GameObject("HeroReviveGlow").AddComponent<HeroReviveGlowView>();
        glow.Battle = battle;
        glow.SortingOrder = 7;
        revival.PlayerRevived += (hero, build) => glow.Fly(build);
        HeroBarView.Build(new ExpeditionHeroPanel(battle, revival));
    }
}

/// <summary>Keeps the battle's revival manager on the scene, where the hero cards find it.</summary>
public sealed class HeroAIHolder : Behaviour
{
    public HeroAIManager? Manager;
}

/// <summary>The revive glow: a ring of light that flies in 0.5 s from the foot of the screen to the building.</summary>
public sealed class HeroReviveGlowView : WorldRenderer
{
    public const float FlySeconds = 0.5f, LingerSeconds = 1.2f;
    public ExpeditionBattle? Battle;
    readonly List<(BuildBaseMgr build, double at)> _flights = new();
    readonly List<DrawVertex> _v = new();

    public void Fly(BuildBaseMgr build) => _flights.Add((build, Battle?.Now ?? 0));

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        if (Battle is not { } battle) return;
        _flights.RemoveAll(f => battle.Now - f.at > FlySeconds + LingerSeconds);
        if (_flights.Count == 0) return;
        _v.Clear();
        Matrix3x2.Invert(m, out var inv);
        float h = list.ScreenHeight == 0 ? Screen.Height : list.ScreenHeight;
        float w = list.ScreenWidth == 0 ? Screen.Width : list.ScreenWidth;
        // The cards sit at the foot of the screen: the glow starts there.
        var from = Vector2.Transform(new Vector2(w / 2, h - 90), inv);
        var glow = Player.PlayerAssetsManager.Instance.GetHeroReviveEffectGlow();
        foreach (var (build, at) in _flights)
        {
            float age = (float)(battle.Now - at);
            var to = new Vector2(build.Position.X, build.Position.Z);
            float k = Math.Clamp(age / FlySeconds, 0, 1);
            var p = Vector2.Lerp(from, to, 1 - (1 - k) * (1 - k));
            float fade = age <= FlySeconds ? 1 : 1 - (age - FlySeconds) / LingerSeconds;
            float r = age <= FlySeconds ? glow.Radius : glow.Radius + 8 * (age - FlySeconds);
            Disc(m, p, r * 1.9f, glow.Halo.WithAlpha(glow.Halo.A * fade));
            Disc(m, p, r, glow.Core.WithAlpha(glow.Core.A * fade));
            Disc(m, p, r * 0.45f, glow.Centre.WithAlpha(glow.Centre.A * fade));
        }
        list.AddTriangles(null, _v);
    }

    void Disc(Matrix3x2 m, Vector2 c, float r, Color color)
    {
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            _v.Add(new DrawVertex(Vector2.Transform(c, m), Vector2.Zero, color));
            _v.Add(new DrawVertex(Vector2.Transform(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, m), Vector2.Zero, color));
            _v.Add(new DrawVertex(Vector2.Transform(c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, m), Vector2.Zero, color));
        }
    }
}
