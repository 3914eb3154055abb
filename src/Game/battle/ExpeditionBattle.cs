using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Core;
using Engine.Paths;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>
/// One battle on the battle map, from a <see cref="BattleSetup"/> alone: the buildings, the registry, the
/// route finder, the clock, the banner and the marching units. It steps on a fixed clock and draws every
/// random choice from its own seeded source, so the same setup and the same input replay the same battle.
/// </summary>
public sealed class ExpeditionBattle
{
    /// <summary>The fixed step of the battle's clock.</summary>
    public const float FixedStep = 0.02f;

    public BattleSetup Setup { get; }
    /// <summary>The run this battle is a section of (its own section alone unless the scene was loaded with one).</summary>
    public ExpeditionRun InRun { get; init; }
    public SeededRandom Random { get; }
    public ExpeditionBuildMgr Registry { get; }
    public PathSelectionMgr Paths { get; }
    public GameTimeScaleMgr Clock { get; }
    public MissionTipsMgr Mission { get; }
    public List<BuildBaseMgr> Builds { get; } = new();
    public List<ExpeditionTurretMgr> Turrets { get; } = new();
    /// <summary>Turret bullets in flight.</summary>
    public List<TurretBullet> Bullets { get; } = new();
    /// <summary>Every marching unit in spawn order.</summary>
    public List<ISoldierPathFinding> Units { get; } = new();

    public double Now { get; private set; }
    public bool isEnd { get; private set; }
    public bool? IsWin { get; private set; }
    public bool IsStarted { get; private set; }
    /// <summary>The log has named the buildings (the window tests read that line once).</summary>
    internal bool StartLogged { get; set; }
    public bool isPauseGame;
    /// <summary>The battle-pass score of the enemy soldiers killed so far.</summary>
    public int WarMakesScore;
    /// <summary>What the player paid in stamina to enter; a lost main battle gives it back.</summary>
    public StaminaCharge EntryStamina { get; set; }
    public bool IsShowGuide => Setup.IsShowGuide;
    public IBattleTutorial? Tutorial { get; set; }
    public int UnitsSpawned { get; private set; }

    /// <summary>The pointer ray's first hit at a screen point; the scene casts against the pick volumes and the floor.</summary>
    public Func<Vector2, PointerHit> Raycast { get; set; } = _ => PointerHit.Nothing;
    public Action<string>? Sound { get; set; }
    public event Action<BuildBaseMgr, string, bool>? Tip;
    public event Action<BuildBaseMgr, BuildBelong>? Captured;
    public event Action<bool>? Completed;
    /// <summary>"OnGameStart": the fight begins.</summary>
    public event Action? Started;
    /// <summary>The game-over routine's end: the result screen is due (1 s after the end sound).</summary>
    public event Action<bool>? ResultDue;
    /// <summary>An arena fight on the map was lost: its defeat popup "YTTXDefeatPop" is due, and nothing else.</summary>
    public event Action? ArenaDefeated;
    /// <summary>A hero stood on a building (placement, card, revival, arrival).</summary>
    public event Action<BuildBaseMgr, BattleHero>? HeroStationed;
    /// <summary>A hero of a camp fell, or found no building of its camp to stand on: it waits to revive.</summary>
    public event Action<BuildBelong, BattleHero, BuildBaseMgr?>? HeroDeadEvent;
    /// <summary>The card that stationed a building's heroes is free again (the building was taken).</summary>
    public event Action<object>? HeroCardFreed;
    /// <summary>The end of each step: volumes that follow the map (skill detectors, the knock-up) catch up here.</summary>
    public event Action? Stepped;
    /// <summary>A troop unit dies from a blow that leaves its body (its remove-force option off), just before it goes.</summary>
    public event Action<ISoldierPathFinding>? UnitKnockedDown;

    /// <summary>This battle's own hero records (hit points change during the fight), from the setup.</summary>
    public List<BattleHero> PlayerHeroes { get; } = new();
    public List<(BuildBelong camp, BattleHero hero)> EnemyHeroes { get; } = new();

    readonly List<(double due, long seq, Action act)> _timers = new();
    long _seq;
    readonly Stack<ISoldierPathFinding>[] _pool = { new(), new(), new() };

    public ExpeditionBattle(BattleSetup setup)
    {
        Setup = setup;
        InRun = ExpeditionRun.SetLevelID(setup.Level, setup.Type);
        Random = new SeededRandom(setup.Seed);
        Registry = new ExpeditionBuildMgr(this);
        Paths = new PathSelectionMgr(this);
        Clock = new GameTimeScaleMgr(this);
        Mission = new MissionTipsMgr(this);
        Mission.Create();

        // The map comes to life: buildings, their roads, key-building clocks; then the scene's start step.
        foreach (var t in setup.Map.builds) Builds.Add(BuildBaseMgr.Create(this, t));
        var curves = new Dictionary<Maps.MapRoad, PathCurve>();
        foreach (var b in Builds)
            foreach (var n in b.Template.m_NearbyBuild)
            {
                if (!curves.TryGetValue(n.m_Path, out var curve)) curves[n.m_Path] = curve = new PathCurve(n.m_Path.points);
                b.m_NearbyBuild.Add(new PathInfo { m_Pos = Builds[n.m_Pos], m_Path = curve });
            }
        bool hasAI = HasComputerAI(setup);
        foreach (var b in Builds)
        {
            if (hasAI && !b.IsEmptyPoint) b.m_enemyMgr = new EnemyAIMgr(b);
            if (b.isFinalityBuild && setup.Section.mission_type == MissionType.OccupySpecific)
            {
                b.m_OccupyClockMgr = new OccupyClockMgr(this, b);
                Registry.OnAddOccupyClock(b.m_OccupyClockMgr);
            }
        }
        foreach (var b in Builds) b.SceneStart();
        foreach (var b in Builds) if (b is TurretBuildMgr t) Turrets.Add(t.Turret);
        Clock.SceneStart();

        foreach (var h in setup.PlayerHeroes) PlayerHeroes.Add(new BattleHero(h));
        foreach (var (camp, h) in setup.EnemyHeroes) EnemyHeroes.Add((camp, new BattleHero(h)));
        After(0.5f, Registry.TrySetHero);
    }

    /// <summary>The first two main levels play without computer decisions.</summary>
    public static bool HasComputerAI(BattleSetup setup) => setup.Level > 2 || setup.Type != SectionType.Main;

    /// <summary>"AIGetAttackEvent": every computer building bends its chances for its next decision.</summary>
    public void OnAIGetAttack(int no)
    {
        foreach (var b in Builds) b.m_enemyMgr?.OnRescueProbabilityUp(no);
    }

    /// <summary>
    /// The tutorial's "士兵主动出击事件": every building carrying a scripted attack sends its troops at its
    /// target. The scene forwards the event while the battle lives.
    /// </summary>
    public void OnTutorialAttack()
    {
        foreach (var b in Builds)
        {
            if (b.Template.BuildAttackGuide is not { } guide || guide.attack < 0 || guide.attack >= Builds.Count) continue;
            Paths.SetBuildPos(b.m_Type, OperationType.Attack, b, Builds[guide.attack], true);
        }
    }

    // ---- guided battles ----

    bool GuideAt(int level) => IsShowGuide && Setup.Level == level && Setup.Type == SectionType.Main;
    public bool IsNeedMoveNextGuide => GuideAt(ValueControl.FirstGuideLevel);
    public bool IsSecondGuide => GuideAt(ValueControl.SecondGuideLevel);
    public bool IsThirdGuide => GuideAt(ValueControl.ThirdGuideLevel);
    public bool IsFourthGuide => GuideAt(ValueControl.FourthGuideLevel);

    // ---- blessings ----

    /// <summary>The player's blessings; none while no blessing layer joined the battle.</summary>
    public IBattleBlessings? Blessings { get; set; }

    public float OnGetExtraMoveSpeed(BuildBelong camp) => Blessings?.OnGetExtraMoveSpeed(camp) ?? 0;
    public float OnGetExtraAttack(BuildBelong camp) => Blessings?.OnGetExtraAttack(camp) ?? 0;

    /// <summary>"OnBuffGet" as the marching player troops hear it: march speed and strength are read again.</summary>
    public void OnTroopBuff(BuffType type)
    {
        if (type is not (BuffType.士气高涨 or BuffType.全副武装 or BuffType.维京勇士)) return;
        foreach (var u in Units)
            if (!u.IsRemoved && u.m_BelongType == BuildBelong.Player) u.OnSetBuff();
    }

    // ---- skill drags ----

    /// <summary>The skill panel's and the hero panel's "can cast": dragged id, target camp, dragging camp.</summary>
    public List<Func<int, BuildBelong, BuildBelong, bool>> CastChecks { get; } = new();

    public bool CanCastOn(int id, BuildBelong target, BuildBelong start)
    {
        foreach (var check in CastChecks) if (check(id, target, start)) return true;
        return false;
    }

    /// <summary>"OnDragSkill" and "OnEndDragSkill", forwarded by the scene to every building.</summary>
    public void OnDragSkill(int id, BuildBelong camp) { foreach (var b in Builds) b.OnDragSkill(id, camp); }
    public void OnEndDragSkill() { foreach (var b in Builds) b.OnEndDragSkill(); }

    // ---- flow ----

    /// <summary>The scene's start step: guided battles and three-camp arenas show the mission at once,
    /// main and branch sections after the blessing picks (at once without a blessing layer), two-camp arenas after their intro.</summary>
    public void Begin()
    {
        if (!IsShowGuide && Setup.Type is SectionType.Main or SectionType.Branch && Blessings?.OfferPicks() == true) return;
        if (IsShowGuide || Setup.Type is SectionType.Main or SectionType.Branch or SectionType.PVPVP) ShowMission();
    }

    /// <summary>"OnShowMission": the banner runs, then the fight begins.</summary>
    public void ShowMission()
    {
        Bus.ExecuteEvent(EventName.OnShowMission);
        Mission.OnShowMission();
    }

    /// <summary>The two-camp arena's intro has run.</summary>
    public void ArenaGameStart() => ShowMission();

    internal void OnGameStart()
    {
        if (IsStarted) return;
        IsStarted = true;
        Clock.OnGameStart();
        foreach (var b in Builds) b.OnGameStart();
        Started?.Invoke();
    }

    /// <summary>Ends the battle once; later calls do nothing.</summary>
    public void OnCompleteGame(bool isWin)
    {
        if (isEnd) return;
        isEnd = true;
        IsWin = isWin;
        Bus.ExecuteEvent(EventName.OnCompletedGame, isWin);
        Mission.OnCompletedGame(isWin);
        foreach (var c in Registry.m_list_Occupy_Clock) c.OnCompletedGame(isWin);
        foreach (var b in Builds) b.OnCompletedGame(isWin);
        // The turrets test no more, so their circles go.
        foreach (var t in Turrets) t.m_Mgr.OnShowHideRange(false);
        Clock.GameOver();
        Completed?.Invoke(isWin);
        if (IsShowGuide && (IsSecondGuide || IsFourthGuide) && Tutorial != null) return;
        if (IsArena && !isWin) { ArenaDefeated?.Invoke(); return; }
        ShowGameOver(isWin);
    }

    bool IsArena => Setup.Type is SectionType.PVP or SectionType.PVPVP;

    /// <summary>
    /// The game-over routine alone (the tutorial opens a guided battle's result through it): the end sound, then
    /// 1 s later the result screen, which arena fights do without.
    /// </summary>
    public void ShowGameOver(bool isWin)
    {
        PlaySound(isWin ? "胜利" : "失败");
        if (IsArena) return;
        After(1f, () => ResultDue?.Invoke(isWin));
    }

    /// <summary>Runs <paramref name="act"/> after <paramref name="seconds"/> of battle time.</summary>
    public void After(float seconds, Action act) => _timers.Add((Now + seconds - 1e-6, _seq++, act));

    /// <summary>One step of battle time.</summary>
    public void Step(float dt)
    {
        Now += dt;
        RunTimers();
        Clock.Step(dt);
        foreach (var b in Builds) b.Step(dt);
        foreach (var c in Registry.m_list_Occupy_Clock) c.Step(dt);
        // Turrets shoot only while the battle lasts; bullets in flight at the end do no harm.
        if (!isEnd)
        {
            foreach (var t in Turrets) t.Step(dt);
            for (int i = 0; i < Bullets.Count; i++) Bullets[i].Step(dt);
        }
        else Bullets.Clear();
        Bullets.RemoveAll(x => x.IsDone);
        for (int i = 0; i < Units.Count; i++) Units[i].Step(dt);
        Units.RemoveAll(u => u.IsRemoved);
        Stepped?.Invoke();
    }

    public void Fire(TurretBullet bullet) => Bullets.Add(bullet);

    void RunTimers()
    {
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].due > Now) continue;
                if (best < 0 || _timers[i].due < _timers[best].due || _timers[i].due == _timers[best].due && _timers[i].seq < _timers[best].seq) best = i;
            }
            if (best < 0) return;
            var t = _timers[best];
            _timers.RemoveAt(best);
            t.act();
        }
    }

    /// <summary>Runs whole fixed steps for <paramref name="seconds"/> of battle time.</summary>
    public void Run(float seconds)
    {
        int steps = (int)MathF.Round(seconds / FixedStep);
        for (int i = 0; i < steps; i++) Step(FixedStep);
    }

    // ---- units ----

    internal string NewTeamId()
    {
        Span<byte> bytes = stackalloc byte[16];
        for (int i = 0; i < 16; i++) bytes[i] = (byte)Random.Next(256);
        return new Guid(bytes).ToString();
    }

    internal void SpawnSoldier(SoldierTypeNew type, BuildBaseMgr target, List<PathCurve> roads, BuildBelong belong,
        BuildBaseMgr start, float offset, OperationType op, float strength, string teamId, int tier)
    {
        var pool = _pool[(int)type];
        ISoldierPathFinding unit = pool.Count > 0 ? pool.Pop() : type switch
        {
            SoldierTypeNew.InfantrySoldier => new InfantrySoldierPathFinding(),
            SoldierTypeNew.Lancer => new LancerPathFinding(),
            _ => new CavalryPathFinding(),
        };
        unit.ResetForPool();
        unit.Battle = this;
        unit.Create();
        unit.OnSetTargetPos(target, roads, belong, start, offset, op, strength);
        unit.TeamId = teamId;
        unit.Tier = tier;
        Registry.OnAddSoldiers(unit);
        Units.Add(unit);
        UnitsSpawned++;
    }

    internal HeroPathFindingMgr SpawnHero(BuildBaseMgr target, List<PathCurve> roads, BuildBelong belong, BuildBaseMgr start,
        BattleHero hero, string teamId)
    {
        var unit = new HeroPathFindingMgr { Battle = this };
        unit.Create();
        unit.OnSetTargetPos(target, roads, belong, start, hero);
        unit.TeamId = teamId;
        // Not in the registry's lists: turrets and area skills pass the marching hero by.
        Units.Add(unit);
        return unit;
    }

    readonly Stack<HeroHpUIMgr> _heroBars = new();
    /// <summary>The scene's camera for the HUD that follows map points: world point to viewport coordinates.</summary>
    public Func<Vector3, Vector3> WorldToViewport = p => new Vector3(0.5f, 0.5f, 1);

    /// <summary>A marching hero's bar ("Hero/HeroHpUI") from the pool.</summary>
    internal HeroHpUIMgr TakeHeroHpUI() => _heroBars.Count > 0 ? _heroBars.Pop() : new HeroHpUIMgr();

    internal void ReleaseHeroHpUI(HeroHpUIMgr bar)
    {
        bar.Reset();
        _heroBars.Push(bar);
    }

    public int PooledHeroBars => _heroBars.Count;

    readonly Stack<HeroDefenseManager> _heroModels = new();

    /// <summary>A hero model from the pool, fresh for its hero and camp.</summary>
    internal HeroDefenseManager TakeHeroModel(int heroId, BuildBelong camp)
    {
        var m = _heroModels.Count > 0 ? _heroModels.Pop() : new HeroDefenseManager();
        m.SetHeroID(heroId);
        m.Camp = camp;
        m.SetAnimatorState(AIState.Idle);
        return m;
    }

    internal void ReturnHeroModel(HeroDefenseManager m) => _heroModels.Push(m);
    public int PooledHeroModels => _heroModels.Count;

    internal void ReleaseUnit(ISoldierPathFinding unit)
    {
        if (unit is BaseSoldierPathFinding s) _pool[(int)s.m_SoldierType].Push(unit);
    }

    // ---- outward signals ----

    public void PlaySound(string name) => Sound?.Invoke(name);
    internal void RaiseTip(BuildBaseMgr b, string text, bool hurt) => Tip?.Invoke(b, text, hurt);
    internal void RaiseCaptured(BuildBaseMgr b, BuildBelong old) => Captured?.Invoke(b, old);
    internal void OnBuildingFinished(BuildBaseMgr b) => Registry.OnCheckResult();
    internal void RaiseHeroStationed(BuildBaseMgr b, BattleHero h) => HeroStationed?.Invoke(b, h);
    internal void RaiseHeroDead(BuildBelong camp, BattleHero h, BuildBaseMgr? b) => HeroDeadEvent?.Invoke(camp, h, b);
    internal void RaiseHeroCardFreed(object card) => HeroCardFreed?.Invoke(card);
    internal void RaiseKnockedDown(ISoldierPathFinding unit) => UnitKnockedDown?.Invoke(unit);

    /// <summary>The two halves of the score bar: the player's and the enemy's share of their summed strength.</summary>
    public static (float player, float enemy) ScoreFill(int playernum, int enemynum)
    {
        int total = playernum + enemynum;
        // Both camps at nothing: an even bar instead of a division by zero.
        if (total <= 0) return (0.5f, 0.5f);
        return (playernum / (float)total, enemynum / (float)total);
    }

    /// <summary>The state that a replay must reproduce: every building and every marching unit.</summary>
    public string StateText()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"t={Now:F2} end={isEnd} win={IsWin} used={Clock.usedTime}\n");
        foreach (var b in Builds)
            sb.Append(CultureInfo.InvariantCulture, $"{b.No} {b.m_Type} lv{b.startLevel} n{b.SoldierNum} hp{b.buildHp:R} up{b.isUpGrade}\n");
        foreach (var u in Units)
            sb.Append(CultureInfo.InvariantCulture, $"u {u.m_BelongType} {u.TeamId[..8]} {u.curretIndex} {u.currentTime:R} {u.power:R}\n");
        return sb.ToString();
    }
}

/// <summary>What the battle reads of the player's blessings; the blessing layer provides it.</summary>
public interface IBattleBlessings
{
    float OnGetExtraMoveSpeed(BuildBelong camp);
    float OnGetExtraAttack(BuildBelong camp);
    /// <summary>A building came (back) to the player: the picks that belong to buildings apply to it.</summary>
    void ResettingBuff(BuildBaseMgr build);
    /// <summary>Opens the picks before the fight; false when none are offered (the mission then shows at once).
    /// When true, the layer calls <see cref="ExpeditionBattle.ShowMission"/> once the picks are done.</summary>
    bool OfferPicks();
    /// <summary>The report's text of a pick by its place in pick order: name and quality, or "空".</summary>
    string PickName(int index);
}
