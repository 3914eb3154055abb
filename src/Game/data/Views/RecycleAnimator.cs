/*
 * Turns granted rewards into flying icons. A RecycleAnimatorTarget raises an event carrying
 * itself, and RecycleAnimator stores its Transform as the destination for that kind of reward. The
 * reward popup's close event then starts one coroutine that walks the rewards, and from it a
 * further coroutine per reward that spawns the icons towards a destination fixed beforehand. Both
 * events are handled only between the animator's Start and OnDestroy.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Entity;
using Game.Core;
using Player;
using Strategy.bonus;
using EventHandler = GameEvent.Base.EventHandler;

namespace Game.Data;

/// <summary>A counter that rewards fly to; it registers itself with the scene's collect animation.</summary>
public class RecycleAnimatorTarget : Behaviour
{
    public enum Target { CurrencyGold = 0, CurrencyDiamon = 1, MenuHero = 2, CurrencyWood = 3 }

    public Target target;

    /// <summary>
    /// Sends the component itself, since OnRegisterTarget needs both its target value and its
    /// Transform.
    /// </summary>
    protected override void Start() => EventHandler.ExecuteEvent(EventName.event_RegisterRecycleAnimatorTarget, this);
}

/// <summary>
/// Flies small icons of shown rewards from a burst point to their counters once a reward popup has hidden.
/// Decoration only: the balances changed when the rewards were granted.
/// </summary>
public class RecycleAnimator : Behaviour
{
    public Transform? m_startPosition;
    public float m_radius = 80;
    public float m_PopupDuration = 0.35f, m_HoldDuration = 0.2f, m_MaxDuration = 0.9f;
    /// <summary>
    /// Any destination may stay null, in which case EndPoint falls back. Gold, diamond, fragment
    /// and wood can also be filled at run time by OnRegisterTarget.
    /// </summary>
    public Transform? m_GoldPosition, m_DiamondPosition, m_FragmentPosition, m_WoodPosition, m_ExperienceStonePosition,
        m_DanScorePosition, m_PassCardScorePosition, m_GoldenBoxKeyPosition, m_MiracleBoxKeyPosition, m_UpdateKeyPosition,
        m_TurntableKeyPosition, m_WarMakesScorePosition, m_CatillaPosition, m_HeadIconPosition, m_RecastStonePosition,
        m_FragRare2Position, m_FragRare3Position;

    /// <summary>The randomness of the burst and the timings: the shared source unless one is given.</summary>
    public Engine.Core.IRandomSource? random;
    Engine.Core.IRandomSource Rng => random ?? Engine.Core.RandomSource.Current;

    /// <summary>
    /// Kept in fields so that RegisterEvent and UnregisterEvent receive the same delegate objects.
    /// </summary>
    readonly Action<IEnumerable<BonusResult>> _onReward;
    readonly Action<RecycleAnimatorTarget> _onTarget;

    public RecycleAnimator()
    {
        _onReward = OnRewardItem;
        _onTarget = OnRegisterTarget;
    }

    protected override void Start()
    {
        EventHandler.RegisterEvent(EventName.event_rewardPopupClose, _onReward);
        EventHandler.RegisterEvent(EventName.event_RegisterRecycleAnimatorTarget, _onTarget);
    }

    protected override void OnDestroy()
    {
        EventHandler.UnregisterEvent(EventName.event_rewardPopupClose, _onReward);
        EventHandler.UnregisterEvent(EventName.event_RegisterRecycleAnimatorTarget, _onTarget);
    }

    public void OnRegisterTarget(RecycleAnimatorTarget target)
    {
        // A later registration for the same value replaces the earlier Transform, including one
        // assigned to the field beforehand.
        switch (target.target)
        {
            case RecycleAnimatorTarget.Target.CurrencyGold: m_GoldPosition = target.Transform; break;
            case RecycleAnimatorTarget.Target.CurrencyDiamon: m_DiamondPosition = target.Transform; break;
            case RecycleAnimatorTarget.Target.MenuHero: m_FragmentPosition = target.Transform; break;
            case RecycleAnimatorTarget.Target.CurrencyWood: m_WoodPosition = target.Transform; break;
        }
    }

    /// <summary>
    /// ToList takes a copy because the walk is spread over several frames; a caller changing its
    /// collection meanwhile could otherwise break the enumeration.
    /// </summary>
    public void OnRewardItem(IEnumerable<BonusResult> rewards) => StartCoroutine(CreateAnimator(rewards.ToList()));

    IEnumerator CreateAnimator(List<BonusResult> rewards)
    {
        foreach (var reward in rewards)
        {
            // Started without waiting for it to finish, so the icon streams of several rewards
            // overlap, each beginning a frame after the one before.
            StartCoroutine(PlayAnimator(reward, EndPoint(reward)));
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>The counter a reward flies to, or the head icon when that counter is hidden or missing.</summary>
    public Vector3 EndPoint(BonusResult reward)
    {
        var destination = GetItemTypePos(reward.GetBonusType());
        // ActiveInHierarchy also rejects a counter whose own object is on but whose parent is
        // hidden. The result is a plain position, so icons already launched do not follow a
        // counter that moves.
        if (destination != null && destination.GameObject.ActiveInHierarchy) return destination.Position;
        return m_HeadIconPosition?.Position ?? Transform.Position;
    }

    /// <summary>
    /// Kinds without an arm, Gold among them, go to the gold counter. Equipment and PvpScore land
    /// there too, but GetBonusCount gives them no icons.
    /// </summary>
    public Transform? GetItemTypePos(BonusType type) => type switch
    {
        BonusType.Diamond => m_DiamondPosition,
        BonusType.HeroFragment => m_FragmentPosition,
        BonusType.DanScore => m_DanScorePosition,
        BonusType.PassCardScore => m_PassCardScorePosition,
        BonusType.Wood => m_WoodPosition,
        BonusType.ExperienceStone => m_ExperienceStonePosition,
        BonusType.EquipmentBoxKey => m_GoldenBoxKeyPosition,
        BonusType.MiracleBoxKey => m_MiracleBoxKeyPosition,
        BonusType.UpdateKey => m_UpdateKeyPosition,
        BonusType.TurntableKey => m_TurntableKeyPosition,
        BonusType.WarMakesScore => m_WarMakesScorePosition,
        BonusType.Catilla => m_CatillaPosition,
        BonusType.RecastStone => m_RecastStonePosition,
        BonusType.FragRare2 => m_FragRare2Position,
        BonusType.FragRare3 => m_FragRare3Position,
        _ => m_GoldPosition,
    };

    /// <summary>
    /// Feeds Stairs, so 0 means that nothing flies. PvpScore is held at 0 although BonusAmounts.Of
    /// would return its amount: CloneItem sets no sprite for it, nor for Equipment. A hero reward
    /// without fragments is checked first, so no single fragment is asked of an empty set.
    /// </summary>
    public static long GetBonusCount(BonusResult reward) => reward.GetBonusType() switch
    {
        BonusType.HeroFragment => reward.GetHeroFragments().Any() ? reward.GetSingleHeroFragment().Count : 0,
        BonusType.Equipment or BonusType.PvpScore => 0,
        _ => BonusAmounts.Of(reward),
    };

    /// <summary>How many icons an amount flies as: one each up to 4, then slowly more, at most 25.</summary>
    public static int Stairs(long sum)
    {
        if (sum <= 4) return (int)Math.Max(0, sum);
        // Adding 5 inside the logarithm joins this curve to the one-to-one part: 5 gives 5 *
        // log10(10) = 5, 50 gives 8 and 99 gives 10.
        if (sum <= 99) return (int)Math.Floor(5 * Math.Log10(sum + 5));
        // Carries on from there: 100 gives 10 * 1 = 10 and 999 gives 14. From 1000 on the count
        // jumps to the flat 25.
        if (sum <= 999) return (int)Math.Floor(10 * Math.Log(sum, 100));
        return 25;
    }

    IEnumerator PlayAnimator(BonusResult reward, Vector3 end)
    {
        int icons = Stairs(GetBonusCount(reward));
        for (int i = 0; i < icons; i++)
        {
            var item = CloneItem(reward);
            var t = item.Transform;
            // Scales the timings by distance, capped at one screen height. At half a screen height
            // k is 0.5, so with the default 0.9 the shrink lasts 0.45 s and the flight 0.27 to
            // 0.45 s. The inner Max keeps the divisor from being zero.
            float k = MathF.Min(1, Vector3.Distance(t.Position, end) / MathF.Max(1, Screen.Height));
            var start = m_startPosition?.Position ?? Transform.Position;
            // The square root spreads icons evenly over the disc instead of crowding its centre: a
            // draw of 0.25 gives half the radius, which encloses a quarter of the area.
            double angle = Rng.NextDouble() * Math.PI * 2, r = m_radius * Math.Sqrt(Rng.NextDouble());
            var burst = start + new Vector3((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r), 0);
            float flight = (float)(0.6 + Rng.NextDouble() * 0.4) * k * m_MaxDuration;
            float shrink = k * m_MaxDuration;

            var seq = Tweens.Sequence();
            seq.Insert(0, t.TweenMove(burst, m_PopupDuration).SetEase(Ease.OutCubic));
            seq.Insert(0, t.TweenScale(1f, m_PopupDuration).SetEase(Ease.OutCubic));
            seq.InsertCallback(m_PopupDuration + m_HoldDuration, () => { });
            // Flight and shrink start when the burst tweens end, so no two tweens drive the same
            // position or scale at once. The flight never outlasts the shrink, as its random
            // factor stays below 1.
            seq.Insert(m_PopupDuration, t.TweenMove(end, flight).SetEase(Ease.OutBack));
            seq.Insert(m_PopupDuration, t.TweenScale(0f, shrink));
            // The icon is a child of this object and may already have been destroyed along with it
            // when the sequence completes.
            seq.OnComplete(() => { if (!item.IsDestroyed) GameObject.Destroy(item); });
            yield return new WaitForSeconds((float)(0.01 + Rng.NextDouble() * 0.03));
        }
    }

    GameObject CloneItem(BonusResult reward)
    {
        var go = GameObject.CreateUI("Item", Transform);
        var image = go.AddComponent<Image>();
        // Icons passing over buttons must not catch their clicks.
        image.RaycastTarget = false;
        var assets = PlayerAssetsManager.Instance;
        var type = reward.GetBonusType();
        if (type == BonusType.HeroFragment && reward.GetHeroFragments().Any())
            image.Sprite = assets.GetHeroIcon(reward.GetSingleHeroFragment().HeroId, PlayerAssetsManager.HeroIconType.Fragment);
        else if (type is not (BonusType.HeroFragment or BonusType.Equipment or BonusType.PvpScore))
            image.Sprite = assets.GetIcon(type);
        // Has to follow the sprite assignment, because the native size is taken from the sprite.
        image.SetNativeSize();
        go.Transform.Position = m_startPosition?.Position ?? Transform.Position;
        // Starts invisible; the first scale tween in PlayAnimator grows it to 1.
        go.Transform.LocalScale = Vector3.Zero;
        return go;
    }
}
