using System.Globalization;
using Game.Battle;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;
using HeroStats = Game.Battle.BattleHero;

namespace Game.BattleHeroes;

public enum HeroState { Wait = 0, Battle = 1, Revive = 2 }

/// <summary>
/// The hero bar of a battle: one card per line-up hero, which the player drags onto an own building to station
/// the hero there, and a state line with the revive clock. Owns the battle's revival manager.
/// </summary>
public sealed class ExpeditionHeroPanel
{
    /// <summary>The heroes whose cards may station them, each on a building of the player's own camp only.</summary>
    static readonly int[] PlaceableHeroes = { 101, 102, 201, 202, 203, 301, 302, 303 };

    public ExpeditionBattle Battle { get; }
    public HeroAIManager heroAIManager { get; }
    public List<HeroStats> heroPropertyDatas => Battle.PlayerHeroes;
    public readonly List<HeroCastItem> Cards = new();
    public readonly Dictionary<int, HeroStateCard> dic_HeroCard = new();

    public ExpeditionHeroPanel(ExpeditionBattle battle, HeroAIManager revival)
    {
        Battle = battle;
        heroAIManager = revival;
        battle.CastChecks.Add(IsCanExecute);
        foreach (var h in battle.PlayerHeroes)
        {
            Cards.Add(new HeroCastItem(this, h));
            dic_HeroCard[h.HeroId] = new HeroStateCard(battle, h.HeroId, BuildBelong.Player);
        }
        revival.Reviving += (id, seconds, camp) =>
        {
            if (camp == BuildBelong.Player && dic_HeroCard.TryGetValue(id, out var card)) card.OnHeroRevive(seconds);
        };
        revival.HeroBattle += (id, camp) =>
        {
            if (camp == BuildBelong.Player && dic_HeroCard.TryGetValue(id, out var card)) card.SetHeroState(HeroState.Battle);
        };
        battle.HeroCardFreed += card => { if (card is HeroCastItem c) c.StartCalculateCD(); };
    }

    public List<HeroStats> GetAllHeroPropertyData() => heroPropertyDatas;
    public HeroStats? OnGetHeroByHeroId(int heroId) => GetAllHeroPropertyData().FirstOrDefault(h => h.HeroId == heroId);
    public static bool IsNeedDragExecute(int heroId) => true;
    public static bool IsRangeExecute(int heroId) => false;

    public static bool IsCanExecute(int heroId, BuildBelong target, BuildBelong start) =>
        Array.IndexOf(PlaceableHeroes, heroId) >= 0 && target == start;

    public int GetHeroExecuteTimes() => Cards.Sum(c => c.使用次数);
    public bool GetPlayerHeroIsDeaded(int heroId) => heroAIManager.GetPlayerHeroIsDeaded(heroId);
    public bool GetEnemyHeroIsDeaded(int heroId) => heroAIManager.GetEnemyHeroIsDeaded(heroId);

    /// <summary>Where the hero fights now: stationed on a building, or on the march.</summary>
    public bool IsHeroInField(HeroStats hero) =>
        Battle.Builds.Any(b => b.OnGetBuildHero() is { } h && h.heroPropertyDatas.Contains(hero))
        || Battle.Units.Any(u => u is HeroPathFindingMgr m && !m.IsRemoved && ReferenceEquals(m.m_HeroPropertydata, hero));
}

/// <summary>A hero card of the bar: dragged onto a building of the player's it stations its hero; then it cools down for the hero's <c>para4</c>.</summary>
public sealed class HeroCastItem : HeroSkillBase
{
    readonly ExpeditionHeroPanel _panel;
    public HeroStats data { get; }
    public HeroCastItem(ExpeditionHeroPanel panel, HeroStats hero) : base(panel.Battle, () => hero.para4)
    {
        _panel = panel;
        data = hero;
        ID = heroId = hero.HeroId;
        isAutoExecute = false;
        heroExecute = new HeroAStrategy(panel.Battle, hero.HeroId);
    }

    /// <summary>How the card places its hero on the building it is dropped on.</summary>
    public IHeroAttackStrategy heroExecute { get; }

    public new ExpeditionBattle Battle => _panel.Battle;

    /// <summary>Why the card cannot be dropped on <paramref name="building"/> now, or null when it can.</summary>
    public string? Refusal(BuildBaseMgr building)
    {
        if (_panel.Battle.isEnd || !_panel.Battle.IsStarted) return "战斗未开始";
        if (IsCd) return "冷却中";
        if (!ExpeditionHeroPanel.IsCanExecute(data.HeroId, building.m_Type, BuildBelong.Player)) return "只能派往己方建筑";
        // One record per hero: placing it again would stand it twice and refill its hit points.
        if (_panel.GetPlayerHeroIsDeaded(data.HeroId)) return "武将重伤中";
        if (_panel.IsHeroInField(data)) return "武将已出战";
        return null;
    }

    /// <summary>The drop on a building: stations the hero with full hit points and starts the cooldown; false when refused.</summary>
    public bool DragChooseUnitExecute(BuildBaseMgr building)
    {
        if (Refusal(building) != null) return false;
        Bus.ExecuteEvent(EventName.OnConfirmExecuteHero, data.HeroId, BuildBelong.Player);
        StartCalculateCD();
        heroExecute.SetBuild(building);
        heroExecute.HeroExecute(data, this);
        return true;
    }
}

/// <summary>The state line of a hero: "出战中" while it fights, "重伤" with the revive clock while it waits.</summary>
public sealed class HeroStateCard
{
    readonly ExpeditionBattle _battle;
    public int heroID { get; }
    public BuildBelong buildBelong { get; }
    public HeroState heroState { get; private set; } = HeroState.Battle;
    double _clockStart;
    float _clockSeconds;
    bool _clock;

    public HeroStateCard(ExpeditionBattle battle, int heroId, BuildBelong camp)
    {
        _battle = battle;
        heroID = heroId;
        buildBelong = camp;
    }

    public static (string text, string color)? StateLine(HeroState s) => s switch
    {
        HeroState.Wait => ("等待中", "FFE402"),
        HeroState.Battle => ("出战中", "FFE402"),
        HeroState.Revive => ("重伤", "FF4B4B"),
        _ => null,
    };

    public void SetHeroState(HeroState state)
    {
        if (StateLine(state) == null) return;
        heroState = state;
    }

    public void OnHeroRevive(float seconds)
    {
        SetHeroState(HeroState.Revive);
        _clockStart = _battle.Now;
        // A wiped-out camp never brings the hero back: the clock never runs out.
        _clockSeconds = _battle.Registry.IsDeadByBuildBlong(buildBelong) ? float.MaxValue : seconds;
        _clock = true;
    }

    int Elapsed => (int)Math.Floor(_battle.Now - _clockStart + 1e-6);

    /// <summary>The revive seconds as the card shows them: the full time first, then whole seconds left, empty below one.</summary>
    public string clockText
    {
        get
        {
            if (!_clock) return "";
            int e = Elapsed;
            if (e >= _clockSeconds) return "";
            if (e == 0) return _clockSeconds.ToString(CultureInfo.InvariantCulture);
            int left = (int)Math.Floor(_clockSeconds - e);
            return left < 1 ? "" : left.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The radial shade of the revive wait: 1 at the fall, 0 when the wait is over.</summary>
    public float fillAmount => !_clock || Elapsed >= _clockSeconds ? 0 : 1 - Elapsed / _clockSeconds;
}
