using System.Numerics;
using Engine.Tweening;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>
/// The floating head-up display of one building: level or the top-level mark, strength number and bar in the
/// camp's colours, the upgrade-ready mark, the stationed heroes' icons with their bars and summed hit points,
/// the key building's clock ring and the mark that a dragged skill may act here. It keeps no game state: the
/// building pushes every change into it and the view draws what it holds.
/// </summary>
public sealed class UIExpeditionInfoTips
{
    /// <summary>Hero-icon slots of the template.</summary>
    public const int HeroSlots = 4;

    /// <summary>One hero-icon slot: free while it has no hero (its sprite is empty); its bar sits under it.</summary>
    public sealed class HeroSlot
    {
        public int? Sprite;
        public bool Shown;
        public float BloodFill;
        public bool BloodShown => Shown;
    }

    // Placement.
    public bool Active { get; private set; }
    /// <summary>The anchor in viewport coordinates (x, y across the screen from the lower left, z the depth).</summary>
    public Vector3 Viewport { get; private set; }

    // Strength and level.
    public float 进度前景 { get; private set; }
    public string m_SoldierNumText { get; private set; } = "";
    public string m_Level { get; private set; } = "";
    public bool LevelShown { get; private set; } = true;
    public bool 最大等级 { get; private set; }
    /// <summary>Camp index of the level frame, bar background and bar fill sprites.</summary>
    public int ColorCamp { get; private set; } = (int)BuildBelong.Neutrality;
    public bool m_CanUpGrade { get; private set; }

    // Heroes.
    public readonly HeroSlot[] heroIconImages = Enumerable.Range(0, HeroSlots).Select(_ => new HeroSlot()).ToArray();
    public readonly Dictionary<int, int> dic_heroImage = new(), dic_heroBloodBar = new();
    public int heroCount { get; private set; }
    public bool m_HeroIconObj { get; private set; }
    public bool m_HeroIconObjArrow { get; private set; }
    public string text_HeroAllFightCapability { get; private set; } = "";
    public bool HeroPowerShown { get; private set; }

    // The key building's clock ring.
    public bool m_FinalityObj { get; private set; }
    public bool finalityIconObj { get; private set; }
    public bool m_FillObj { get; private set; }
    public float m_FinalityFill { get; private set; }
    public string m_MissionClock { get; private set; } = "";
    /// <summary>Camp index of the ring's fill, background and outline colour.</summary>
    public int FinalityCamp { get; private set; } = (int)BuildBelong.Neutrality;

    // The can-cast mark and its tween, restarted at each show.
    public bool image_CanUseSkill { get; private set; }
    public BlinkController? canUseSkillTween { get; private set; }

    int _lastValue = int.MinValue;
    float _lastFill = -1;

    public UIExpeditionInfoTips()
    {
        foreach (var s in heroIconImages) s.Sprite = null;
    }

    /// <summary>
    /// Places the HUD over the target, raised by 0.3 + <paramref name="height"/> on the vertical axis; it shows only
    /// while that anchor lies on the screen in front of the camera.
    /// </summary>
    public void UpdateHUD(Vector3 target, float height, Func<Vector3, Vector3> worldToViewport)
    {
        var v = worldToViewport(target + new Vector3(0, 0.3f + height, 0));
        Active = v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1 && v.Z >= 0;
        if (Active) Viewport = v;
    }

    public void UpdateFightingCapability(float value, float max, BuildHeroMgr? heroes)
    {
        if (heroes != null)
        {
            int active = 0;
            foreach (var s in heroIconImages) if (s.BloodShown) active++;
            if (active == 0) HeroPowerShown = false;
            else
            {
                float sum = 0;
                foreach (var h in heroes.heroPropertyDatas)
                {
                    if (dic_heroBloodBar.TryGetValue(h.HeroId, out int bar)) heroIconImages[bar].BloodFill = h.GetHpProgress();
                    sum += h.currentHp;
                }
                HeroPowerShown = true;
                text_HeroAllFightCapability = ValueRegulate.OnIntUpCeilTransformStr((int)sum, false);
            }
        }
        // The text is made again only when the whole number changes: the building pushes on every step.
        int whole = (int)value;
        if (whole != _lastValue)
        {
            _lastValue = whole;
            m_SoldierNumText = ValueRegulate.OnIntUpCeilTransformStr(whole, false);
        }
        float fill = max > 0 ? value / max : 0;
        if (fill != _lastFill) _lastFill = 进度前景 = fill;
    }

    public void UpdateLevel(int startlv, int maxlv)
    {
        bool top = startlv >= maxlv;
        LevelShown = !top;
        最大等级 = top;
        if (!top) m_Level = startlv.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetColor(int camp) => ColorCamp = camp;

    public void OnShowAndHideCanUpGrade(bool value)
    {
        if (m_CanUpGrade != value) m_CanUpGrade = value;
    }

    public void OnShowHideHeroIcon(bool active, int heroId)
    {
        if (!active)
        {
            if (!dic_heroImage.TryGetValue(heroId, out int slot)) return;
            dic_heroImage.Remove(heroId);
            dic_heroBloodBar.Remove(heroId);
            heroCount--;
            heroIconImages[slot].Shown = false;
            heroIconImages[slot].Sprite = null;
            if (heroCount == 0) SetHeroIconBgActive(false);
            return;
        }
        if (dic_heroImage.ContainsKey(heroId)) return;
        if (!m_HeroIconObj) SetHeroIconBgActive(true);
        int free = Array.FindIndex(heroIconImages, s => s.Sprite == null);
        if (free < 0) return;
        var s = heroIconImages[free];
        s.Shown = true;
        s.Sprite = heroId;
        s.BloodFill = 1;
        dic_heroImage[heroId] = free;
        dic_heroBloodBar[heroId] = free;
        heroCount++;
    }

    public void SetHeroIconBgActive(bool value) => m_HeroIconObj = m_HeroIconObjArrow = value;

    public void SetFinality(int camp)
    {
        m_FinalityObj = true;
        m_FinalityFill = 0;
        finalityIconObj = camp == (int)BuildBelong.Neutrality;
        m_FillObj = !finalityIconObj;
        m_MissionClock = "";
        FinalityCamp = camp;
    }

    public void OnMissionClock(string text, float value, bool active)
    {
        m_MissionClock = active ? text : "";
        m_FinalityFill = active ? value : 0;
    }

    public void SetCanUseSkill(bool value)
    {
        image_CanUseSkill = value;
        if (value) canUseSkillTween = BlinkController.CanCastMark();
    }

    /// <summary>The tweens of the HUD run on the battle's clock.</summary>
    public void Step(float dt) => canUseSkillTween?.Step(dt);

    // Hooks of the template that do nothing.
    public void OnSetBuild(BuildBaseMgr building) { }
    public void Initialize() { }
    public void OnShowAndHideShield(bool value, int num) { }
    public void OnShowAndHideScaling(bool value, int num) { }
}

/// <summary>
/// A blinking eye: a driver value moves to three targets in turn (the second after a pause), each move with its
/// own duration and easing; the eye's lid follows the value ("_BlinkParam"), its shape the four eye parameters.
/// </summary>
public sealed class BlinkController
{
    public float 眨眼系数;
    public List<float> 眨眼系数组 = new(), 眨眼时间们 = new(), 等待时间们 = new();
    public Vector4 初始眼睛;
    public Ease[] 平滑系数们 = Array.Empty<Ease>();
    public int step;
    /// <summary>The material's "_BlinkParam": the driver point's x.</summary>
    public float BlinkParam { get; private set; }
    float _t;

    public BlinkController(float start, IReadOnlyList<float> targets, IReadOnlyList<float> times, IReadOnlyList<float> waits, Ease[] eases, Vector4 eye)
    {
        if (targets.Count < 3 || times.Count < 3 || waits.Count < 1 || eases.Length < 3)
            throw new ArgumentException("眨眼参数不足：需要三个目标、三段时间、一段等待和三条缓动");
        眨眼系数 = BlinkParam = start;
        眨眼系数组 = targets.ToList();
        眨眼时间们 = times.ToList();
        等待时间们 = waits.ToList();
        平滑系数们 = eases;
        初始眼睛 = eye;
    }

    /// <summary>The can-cast mark: the eye opens, holds, closes briefly and opens again.</summary>
    public static BlinkController CanCastMark() =>
        new(0, new[] { 1f, 0.1f, 1f }, new[] { 0.25f, 0.12f, 0.18f }, new[] { 0.6f }, new[] { Ease.OutQuad, Ease.InQuad, Ease.OutQuad }, new Vector4(1, 0.55f, 0.3f, 0));

    public float Duration => 眨眼时间们[0] + 等待时间们[0] + 眨眼时间们[1] + 眨眼时间们[2];
    public bool Done => _t >= Duration;

    public void Step(float dt)
    {
        _t += dt;
        BlinkParam = Evaluate(_t);
    }

    /// <summary>The driver's value <paramref name="t"/> seconds after creation; the sequence plays once.</summary>
    public float Evaluate(float t)
    {
        float from = 眨眼系数;
        float[] seg = { 眨眼时间们[0], 等待时间们[0], 眨眼时间们[1], 眨眼时间们[2] };
        float[] to = { 眨眼系数组[0], 眨眼系数组[0], 眨眼系数组[1], 眨眼系数组[2] };
        int[] ease = { 0, -1, 1, 2 };
        for (int i = 0; i < 4; i++)
        {
            if (t < seg[i])
            {
                if (ease[i] < 0) return from;
                float k = seg[i] <= 0 ? 1 : t / seg[i];
                return from + (to[i] - from) * Easing.Evaluate(平滑系数们[ease[i]], k);
            }
            t -= seg[i];
            from = to[i];
        }
        return 眨眼系数组[2];
    }
}

/// <summary>A floating text over a building: it shows its text, rises 100 units in 1 s and goes back to the pool.</summary>
public sealed class BuildTips
{
    public const float RiseUnits = 100, Seconds = 1, Lift = 8;

    public string text = "";
    public bool Hurt { get; internal set; }
    public BuildBaseMgr? Target { get; private set; }
    public bool Shown { get; private set; }
    /// <summary>Where it started, in viewport coordinates.</summary>
    public Vector3 Viewport { get; private set; }
    public float Age { get; private set; }
    /// <summary>Local height risen so far, in UI units.</summary>
    public float Rise => RiseUnits * Math.Clamp(Age / Seconds, 0, 1);
    public bool Returned => Age >= Seconds;

    public void UpdateHUD(BuildBaseMgr target, string str, Func<Vector3, Vector3> worldToViewport)
    {
        text = str;
        Target = target;
        Age = 0;
        var v = worldToViewport(target.Position + new Vector3(0, Lift, 0));
        // No lower bound on x: a tip beside the left edge still shows.
        Shown = HudBounds.OnScreen(v);
        Viewport = v;
    }

    public void Step(float dt) => Age += dt;

    /// <summary>Disabled on its return to the pool: the text and position clear.</summary>
    public void OnDisable()
    {
        text = "";
        Shown = false;
        Target = null;
    }
}

/// <summary>
/// The battle scene's spawner of floating texts over buildings: while enabled it turns "OnShowHurtTips" (a loss)
/// and "OnShowBuildTips" (a level, a bonus) into pooled <see cref="BuildTips"/>.
/// </summary>
public sealed class UIBuildTipsMgr
{
    readonly Stack<BuildTips> _pool = new();
    public readonly List<BuildTips> Live = new();
    /// <summary>The view's camera: world point to viewport coordinates.</summary>
    public Func<Vector3, Vector3> WorldToViewport = p => new Vector3(0.5f, 0.5f, 1);
    readonly Action<string, BuildBaseMgr> _hurt, _build;
    bool _enabled;

    public UIBuildTipsMgr()
    {
        _hurt = (t, b) => Spawn(t, b, true);
        _build = (t, b) => Spawn(t, b, false);
    }

    public void OnEnable()
    {
        if (_enabled) return;
        _enabled = true;
        Bus.RegisterEvent(EventName.OnShowHurtTips, _hurt);
        Bus.RegisterEvent(EventName.OnShowBuildTips, _build);
    }

    public void OnDisable()
    {
        if (!_enabled) return;
        _enabled = false;
        Bus.UnregisterEvent(EventName.OnShowHurtTips, _hurt);
        Bus.UnregisterEvent(EventName.OnShowBuildTips, _build);
    }

    void Spawn(string text, BuildBaseMgr target, bool hurt)
    {
        var tip = _pool.Count > 0 ? _pool.Pop() : new BuildTips();
        tip.Hurt = hurt;
        tip.UpdateHUD(target, text, WorldToViewport);
        Live.Add(tip);
    }

    public int Pooled => _pool.Count;

    public void Step(float dt)
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var tip = Live[i];
            tip.Step(dt);
            if (!tip.Returned) continue;
            tip.OnDisable();
            Live.RemoveAt(i);
            _pool.Push(tip);
        }
    }
}
