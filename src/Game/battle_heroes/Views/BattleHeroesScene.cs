/*
 * Builds the hero and skill layer of a battle scene and draws the glow of a revived hero. Attach
 * creates the revival manager first, then wires its events to the glow, the hero cards, the skill
 * panel and the enemy column, so one revival updates them all. Casts take another road:
 * SkillHudHooks listens on the event bus and passes them to the enemy column and the camp banners.
 * Small holder components tie plain objects to scene objects, and the glow view keeps its own list
 * of flights timed on the battle clock.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Battle;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes.Views;

/// <summary>The hero layer of a battle scene: revival and the revive glow.</summary>
public static class BattleHeroesScene
{
    public static void Attach(ExpeditionSceneMgr mgr, GameObject root)
    {
        // Everything below hangs on the battle, so without one the scene gets no hero layer at
        // all.
        if (mgr.Battle is not { } battle) return;
        var revival = new HeroAIManager(battle);
        var holder = new GameObject("HeroAIManager", root.Transform);
        holder.AddComponent<HeroAIHolder>().Manager = revival;
        var glow = new GameObject("HeroReviveGlow").AddComponent<HeroReviveGlowView>();
        glow.Battle = battle;
        glow.SortingOrder = 7;
        var cards = new ExpeditionHeroPanel(battle, revival);
        var heroBar = HeroBarView.Build(cards);
        // Without a hero bar, or without a position for this hero's card, the flight starts at the
        // building itself, so the glow only swells and fades in place.
        revival.PlayerRevived += (hero, build) => glow.Fly(build, heroBar?.GetCardWorldPos(hero.HeroId) ?? build.Position);

        // Declared before the panel because the ad callback captures the variable, while the bar
        // can only be built from the finished panel. A request made before Build returns finds
        // null and starts no ad.
        SkillBarView? bar = null;
        var skills = new ExpeditionHeroSkillPanel(battle, requestAd: done =>
            bar?.StartCoroutine(Strategy.ShopManager.Instance.BuyCard(Entity.Cards.局内固定技能, done)));
        skills.FloorRaycast = FloorUnder;
        skills.Sound = Game.Core.SoundControl.TryPlayOneShot;
        // Revival events carry a camp; the skill panel takes only the player's, or an enemy's
        // revival would reach the player's skills.
        revival.Reviving += (id, seconds, camp) => { if (camp == Game.Data.BuildBelong.Player) skills.OnHeroRevive(id, seconds); };
        revival.HeroBattle += (id, camp) => { if (camp == Game.Data.BuildBelong.Player) skills.OnHeroBattle(id); };
        bar = SkillBarView.Build(skills);
        mgr.UseCounts = () => (cards.GetHeroExecuteTimes(), skills.GetSkillExecuteTimes());
        mgr.ChargesLeft = () => skills.mainADSkill.residueNum;
        holder.AddComponent<SkillPanelHolder>().Panel = skills;
        AttachSkills(battle, root, revival);
    }

    /// <summary>The skill layer on the map and the skill HUD: the enemy hero column, and the cast banners.</summary>
    static void AttachSkills(ExpeditionBattle battle, GameObject root, HeroAIManager revival)
    {
        var effects = new GameObject("SkillEffects").AddComponent<SkillEffectsView>();
        effects.Battle = battle;
        effects.SortingOrder = 4;
        var canvas = GameObject.CreateUI("SkillHudUI").AddComponent<Engine.UI.Canvas>();
        canvas.SortingOrder = 12;
        var column = new UIEnemyHeroStatus(battle);
        column.InitEnemy(battle.Setup.Section);
        revival.Reviving += (id, seconds, camp) =>
        {
            // Both id and camp must match, since the same hero id can stand in more than one
            // camp's group.
            foreach (var c in column.ShownCards) if (c.heroId == id && c.buildBelong == camp) c.stateCard?.OnHeroRevive(seconds);
        };
        revival.HeroBattle += (id, camp) =>
        {
            foreach (var c in column.ShownCards) if (c.heroId == id && c.buildBelong == camp) c.stateCard?.SetHeroState(HeroState.Battle);
        };
        EnemyHeroColumnView.Build(canvas.Transform, column, 960 - 250);
        var banners = new[]
        {
            new UISkillExecuteTipsMgr(BuildBelong.Player, -1, () => battle.Now),
            new UISkillExecuteTipsMgr(BuildBelong.Enemy, 1, () => battle.Now),
            new UISkillExecuteTipsMgr(BuildBelong.YellowEnemy, 1, () => battle.Now),
        };
        // Banners are stacked downward by camp: 300, 140 and -20.
        for (int i = 0; i < banners.Length; i++) CastBannerView.Build(canvas.Transform, banners[i], 300 - i * 160);
        var hooks = root.AddComponent<SkillHudHooks>();
        hooks.Cast = (id, camp) => column.OnConfirmExecuteSkill(id, camp);
        // Each banner gets the event and drops the casts of other camps itself.
        hooks.Banner = (id, camp) => { foreach (var b in banners) b.OnExecuteSkillTips(id, camp); };
    }

    /// <summary>The battle map's floor object.</summary>
    public const string FloorName = "对象023";

    /// <summary>The point of the map floor "对象023" under a screen point, whatever stands over it.</summary>
    static Vector3? FloorUnder(Vector2 screen)
    {
        var cam = Engine.Input.Camera.Main;
        if (cam == null) return null;
        // Goes through all hits by name, so a building hit before the floor does not end the
        // search. The height is flattened to 0, and a point off the floor gives null.
        foreach (var hit in Engine.Physics.Physics.RaycastAll(Engine.Physics.Physics.TopDownRay(cam, screen)))
            if (hit.GameObject.Name == FloorName) return hit.Point with { Y = 0 };
        return null;
    }
}

/// <summary>Keeps the skill HUD on the scene's skill events while the battle scene lives.</summary>
public sealed class SkillHudHooks : Behaviour
{
    public Action<int, BuildBelong> Cast = (_, _) => { }, Banner = (_, _) => { };
    Action<int, BuildBelong>? _cast, _banner;

    protected override void OnEnable()
    {
        // The wrappers read Cast and Banner when an event arrives, so handlers assigned after
        // registration still work. They are kept in fields because unregistering needs the same
        // delegate that was registered.
        _cast = (id, camp) => Cast(id, camp);
        _banner = (id, camp) => Banner(id, camp);
        Bus.RegisterEvent(EventName.OnConfirmExecuteSkill, _cast);
        Bus.RegisterEvent(EventName.OnExecuteSkillTips, _banner);
    }

    protected override void OnDisable()
    {
        if (_cast != null) Bus.UnregisterEvent(EventName.OnConfirmExecuteSkill, _cast);
        if (_banner != null) Bus.UnregisterEvent(EventName.OnExecuteSkillTips, _banner);
    }
}

/// <summary>Keeps the battle's skill panel on the scene and clears the live panel with it.</summary>
public sealed class SkillPanelHolder : Behaviour
{
    public ExpeditionHeroSkillPanel? Panel;
    protected override void OnDestroy() => Panel?.Destroy();
}

/// <summary>Keeps the battle's revival manager on the scene, where the hero cards find it.</summary>
public sealed class HeroAIHolder : Behaviour
{
    public HeroAIManager? Manager;
}

/// <summary>The revive glow: a ring of light that flies in 0.5 s from the map point under the hero's card to the building.</summary>
public sealed class HeroReviveGlowView : WorldRenderer
{
    public const float FlySeconds = 0.5f, LingerSeconds = 1.2f;
    public ExpeditionBattle? Battle;
    readonly List<(BuildBaseMgr build, Vector2 from, double at)> _flights = new();
    readonly List<DrawVertex> _v = new();

    /// <summary>
    /// The map is flat here: the start keeps X and Z as a 2D point. The time stamp is battle time,
    /// the same clock Collect measures age with.
    /// </summary>
    public void Fly(BuildBaseMgr build, Vector3 from) => _flights.Add((build, new Vector2(from.X, from.Z), Battle?.Now ?? 0));
    public int Flights => _flights.Count;
    /// <summary>Where a glow is <paramref name="age"/> seconds after it started: eased from its start to the building.</summary>
    public static Vector2 GlowAt(Vector2 from, Vector2 to, float age)
    {
        float k = Math.Clamp(age / FlySeconds, 0, 1);
        // Quadratic ease-out: at age 0.25, k is 0.5 and the glow has covered 0.75 of the way.
        return Vector2.Lerp(from, to, 1 - (1 - k) * (1 - k));
    }

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        if (Battle is not { } battle) return;
        // A flight lives 1.7 s, the end of its fade; dropping it later would make the fade below
        // negative.
        _flights.RemoveAll(f => battle.Now - f.at > FlySeconds + LingerSeconds);
        if (_flights.Count == 0) return;
        _v.Clear();
        var glow = Player.PlayerAssetsManager.Instance.GetHeroReviveEffectGlow();
        foreach (var (build, from, at) in _flights)
        {
            float age = (float)(battle.Now - at);
            // The building's position is read on each draw, so the end point follows it.
            var p = GlowAt(from, new Vector2(build.Position.X, build.Position.Z), age);
            // After landing the glow fades and widens together: at age 1.1, half of the linger is
            // over, so fade is 0.5 and the radius has grown by 4.8.
            float fade = age <= FlySeconds ? 1 : 1 - (age - FlySeconds) / LingerSeconds;
            float r = age <= FlySeconds ? glow.Radius : glow.Radius + 8 * (age - FlySeconds);
            // Largest disc first, so the smaller, inner ones are added after it and are not
            // covered by the halo.
            Disc(m, p, r * 1.9f, glow.Halo.WithAlpha(glow.Halo.A * fade));
            Disc(m, p, r, glow.Core.WithAlpha(glow.Core.A * fade));
            Disc(m, p, r * 0.45f, glow.Centre.WithAlpha(glow.Centre.A * fade));
        }
        list.AddTriangles(null, _v);
    }

    /// <summary>
    /// Adds a filled circle as a fan of 20 separate triangles, 60 vertices, each spanning 18
    /// degrees. Points are offset in map units and then transformed, so the radius scales with the
    /// view.
    /// </summary>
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
