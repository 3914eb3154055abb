using System.Numerics;
using Assets.Scripts.Arena;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Spatial;
using Game.Arena;
using Equipment;
using Game.Core;
using Game.Data;
using Hero;
using Player;
using Statistics;
using Strategy.bonus;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;
using Tessra.Scripts.Framework.GridSystem;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The controller of the auto-battle scene "TestYaBiao": builds both sides (a campaign level's bosses or the arena
/// opponent's line-up against the player's), deploys heroes on the 4×4 hero grids and each squad on the sub-grid in
/// front of its hero, starts the fight when the start sequence says so, counts the dead of each side, finishes the
/// battle once and settles it 1.5 s later. The fight itself is an <see cref="AutoBattle"/> that the controller steps.
/// </summary>
public sealed class DartsSystem : Behaviour
{
    public const string SceneName = "TestYaBiao";
    /// <summary>World size of a hero cell; a squad's sub-grid cell is a fifth of it.</summary>
    public const float CellSize = 8, SubCells = 5;
    /// <summary>Default clock when no campaign row exists.</summary>
    public const int DefaultCombatTime = 60;
    /// <summary>The game events of the start sequence's end and of the clock running out.</summary>
    public const string StartCombatEvent = "YaBiaoStartCombat", TimeOutEvent = "YaBiaoDefead_Time";
    public const string HubScene = "merge";
    /// <summary>Seconds from the start to the heroes' order, and from the finish to the settlement.</summary>
    public const float HeroDelay = 1, SettleDelay = 1.5f;
    /// <summary>The retry dialog of a failed arena settlement.</summary>
    public const string SettleFailed = "结算失败", SettleFailedText = "结算失败，点击重试", RetryButton = "重试";
    /// <summary>The hero an arena opponent without heroes fights with.</summary>
    public const int StandInHero = 101;

    public static readonly EventDesc EventStartCombat = new("event_StartCombat");
    /// <summary>Declared with the module; broadcast with no argument.</summary>
    public static readonly EventDesc<WarModule> EventEndCombat = new("event_EndCombat");
    public static readonly EventDesc EventInitWuJiang = new("event_InitWuJiang");
    public static readonly Dictionary<int, PlayerInfo> PlayerInfos = new(), SoldierInfos = new();
    public static List<GridData> _enemyGridData = new();

    public static WarModule WarModule { get; set; } = WarModule.Yttx;
    /// <summary>The arena and its result panel (the composition fills them).</summary>
    public static ArenaBattleServices Arena { get; set; } = new();
    /// <summary>The analytics records "start_battle" and "end_battle" with its result (the composition sends them).</summary>
    public static Action ReportStartBattle { get; set; } = () => { };
    public static Action<string> ReportEndBattle { get; set; } = _ => { };

    static DartsSystem() => StaticState.OnReset(() =>
    {
        WarModule = WarModule.Yttx;
        Arena = new ArenaBattleServices();
        ReportStartBattle = () => { };
        ReportEndBattle = _ => { };
        PlayerInfos.Clear();
        SoldierInfos.Clear();
        _enemyGridData = new List<GridData>();
    });

    // The scene's parts (the builder sets them before the controller wakes).
    public Node3D enmyRoot = null!, playerRoot = null!;
    /// <summary>Living units of each side: the battle's own lists, which the target search and the skills read too.</summary>
    public List<Unit> enmySoldiers = null!, playerSoldiers = null!, playerWuJiangSoldiers = null!, enmyWuJiangSoldiers = null!;
    /// <summary>Every unit created for a side; never shrinks.</summary>
    public readonly List<Unit> enmySoldiersList = new(), playerSoldiersList = new(), playerWuJiangSoldiersList = new(), enmyWuJiangSoldiersList = new();
    public GridSystem enmyGridSystem = null!, playerGridSystem1 = null!, wuJiangGridSystem = null!;
    int _playDeadCount, _enmyDeadCount;
    public int gridX = 4, gridY = 4, mCellSize = 5;
    bool _isPlayerSoldier, _isEnmySoldier;
    public PlayerInfoItem? playerIconItem;
    public GameObject? scene_Yttx, scene_Pvp;

    /// <summary>The popups of the settlement (the scene's views fill them): a won level's with its rewards, a defeat's with the rewards it brought (none in the campaign).</summary>
    public Action<List<BonusResult>> showYttxWin = _ => { };
    public Action<IReadOnlyList<BonusResult>?> showDefeat = _ => { };

    /// <summary>The fight's engine; the scene's view draws it.</summary>
    public AutoBattle Battle { get; private set; } = null!;
    /// <summary>The campaign row of the level (also the arena fight's clock), none past the last.</summary>
    public UnifyCountryChapterData? Row { get; private set; }
    public int seed;
    public bool Finished { get; private set; }
    public CharacterGroupDict? Winner { get; private set; }
    /// <summary>The arena's defeat settlement runs (or waits on its retry).</summary>
    public Task? PvpSettlement { get; private set; }
    /// <summary>The arena rewards once granted, so a retry after a failed popup does not report or grant again.</summary>
    List<BonusResult>? _pvpGranted;
    float _acc;
    readonly Action _onStart, _onTimeOut;
    readonly EventManager.OnEventHandler _onDeath;

    public DartsSystem()
    {
        _onStart = StartCombat;
        _onTimeOut = OnDefeated;
        _onDeath = Handle;
    }

    /// <summary>The scene's hero grids, facing each other across z = 0 (the player's row 0 and the enemy's row 3 in front).</summary>
    public static GridSystem HeroGrid(string name, int group)
    {
        var node = new Node3D(name) { Position = new Vector3(0, 0, group == 0 ? -18 : 18), LocalScale = new Vector3(1, 1, -1) };
        return new GridSystem(node, 4, 4, CellSize, GridPosMode.Center);
    }

    protected override void Awake()
    {
        UnifyCountryProgress.LastCombatFailed = false;
        try { SoundControl.Instance.PauseBGM(); }
        catch (InvalidOperationException e) { Log.Warning("背景音乐不可用: " + e.Message); }
        GameEvent.Base.EventHandler.RegisterEvent(TimeOutEvent, _onTimeOut);
        GameEvent.Base.EventHandler.RegisterEvent(StartCombatEvent, _onStart);
        Row = UnifyCountryProgress.CurrentRow();
        var setup = new AutoBattleSetup { seed = seed, timeLimit = float.MaxValue };
        Battle = new AutoBattle(setup) { judge = false };
        TessraEvents.event_PersonDeath.Register(_onDeath);
        enmySoldiers = Battle.roster.enmySoldiers;
        playerSoldiers = Battle.roster.playerSoldiers;
        playerWuJiangSoldiers = Battle.roster.playerWuJiangSoldiers;
        enmyWuJiangSoldiers = Battle.roster.enmyWuJiangSoldiers;

        var player = new List<GridData>();
        _enemyGridData = new List<GridData>();
        int playerLevel;
        switch (WarModule)
        {
            case WarModule.Pvp:
                scene_Yttx?.SetActive(false);
                scene_Pvp?.SetActive(true);
                var opponent = InitPvpEnemy(_enemyGridData);
                GetPlayerHeroData(player, HeroManager.GetArenaUpHeros());
                _ = ReportStarted();
                playerLevel = opponent?.playerLevel ?? 0;
                break;
            case WarModule.Yttx:
                scene_Yttx?.SetActive(true);
                scene_Pvp?.SetActive(false);
                InitYttxEnmy(_enemyGridData);
                GetPlayerHeroData(player, HeroManager.GetUnifyCountryUpHeros());
                playerLevel = 0;
                break;
            default:
                // No side for an unknown module: the screen's set-up rejects it.
                playerLevel = 0;
                break;
        }
        SetPlayerInfo(PlayerInfos, new PlayerInfo { group = 0, units = player });
        SetPlayerInfo(SoldierInfos, new PlayerInfo { group = 1, units = _enemyGridData });
        InitPlayerInfo(PlayerInfos, wuJiangGridSystem, true, playerLevel, playerRoot, enmyGridSystem.gameObject);
        InitPlayerInfo(SoldierInfos, enmyGridSystem, false, 0, enmyRoot, playerGridSystem1.gameObject);
    }

    static async Task ReportStarted()
    {
        try { await Arena.ReportCombatStarted(); }
        catch (Exception e) { Log.Warning($"竞技场开战上报失败: {e.Message}"); }
    }

    /// <summary>The current campaign chapter's bosses: 0 keeps an empty cell, 1 to 3 are soldier leaders, other ids heroes.</summary>
    public void InitYttxEnmy(List<GridData> list)
    {
        var row = Row;
        if (row == null) return;
        var level = HeroLevel.Create(Math.Max(1, row.star_level), Math.Max(1, row.level));
        foreach (var text in row.boss)
        {
            if (!int.TryParse(text.Trim(), out int id))
            {
                Log.Warning($"一统天下关卡表.csv 关卡 {row.ID} 的 boss \"{text}\" 不是整数，这一格空着");
                id = 0;
            }
            var hero = new HeroDt { id = id, level = level };
            hero.type = id == 0 ? null
                : Enum.IsDefined(typeof(Boss), id) ? new DrawItem(((Boss)id).ToString())
                : new DrawItem(HeroConfig.GetHero(id)?.Name ?? id.ToString());
            list.Add(new GridData { hero = hero });
        }
    }

    /// <summary>The first challenge's opponent; an empty line-up fights hero 101 at grade 1, level 1.</summary>
    PVPArenaEntity? InitPvpEnemy(List<GridData> list)
    {
        var opponent = Arena.Opponent();
        if (opponent == null)
        {
            Log.Warning("竞技场没有当前对手，敌方只有默认武将");
            opponent = new PVPArenaEntity();
        }
        if (opponent.heros.Count == 0) opponent.heros.Add(new HerosItem { id = StandInHero, level = "1,1" });
        foreach (var item in opponent.heros)
        {
            var hero = new HeroDt
            {
                id = item.id,
                type = new DrawItem(((HeroType)item.id).ToString()),
                level = HeroLevel.FromStringOr(item.level, HeroLevel.One, $"竞技场对手武将 {item.id} 的等级"),
            };
            foreach (int eq in item.equipments)
                if (opponent.equipments.FirstOrDefault(e => e.id == eq) is { } found) hero.equipments.Add(found);
            list.Add(new GridData { hero = hero });
        }
        return opponent;
    }

    /// <summary>One entry per hero of the line-up: its current level, its kind, the owned items it wears.</summary>
    public void GetPlayerHeroData(List<GridData> list, IReadOnlyList<int> heroIds)
    {
        foreach (int id in heroIds)
        {
            var level = HeroManager.GetLevel(id, out var lv, out _) ? lv : HeroLevel.One;
            var hero = new HeroDt { id = id, type = new DrawItem(((HeroType)id).ToString()), level = level };
            foreach (var part in EquipmentManager.Instance.GetHeroEquipment(id))
                if (EquipmentManager.Instance.GetEquipmentById(part.id) is { } item) hero.equipments.Add(item);
            list.Add(new GridData { hero = hero });
        }
    }

    public static void SetPlayerInfo(Dictionary<int, PlayerInfo> map, PlayerInfo info)
    {
        map.Clear();
        map[info.group] = info;
    }

    /// <summary>Creates and places every hero of the side and its squad: the hero on its cell, the squad on the sub-grid of the cell in front.</summary>
    public void InitPlayerInfo(Dictionary<int, PlayerInfo> map, GridSystem heroGrid, bool isPlayer, int playerLevel, Node3D root, Node3D target)
    {
        foreach (var info in map.Values)
        {
            int group = info.group;
            for (int i = 0; i < info.units.Count; i++)
            {
                var data = info.units[i].hero;
                if (data?.type is not { } kind) continue;
                var (cx, cy) = HeroCell(isPlayer ? 0 : 1, i);
                bool equipped = data.equipments.Count > 0;
                var props = equipped ? YttxCombatRules.GetAllFromEquipments(data.equipments) : null;
                // A hero the hero tables cannot build stays home with its squad (the error names it).
                if (DrawItem.IsHero(kind) && !AutoBattle.HeroReady(new AutoBattleSetup.Squad((HeroType)data.id, data.level, kind, 0, props, playerLevel), group)) continue;
                var hero = CreateCharacter(kind, root, group, target, true, heroGrid.GetWorldPosition(cx, cy, GridPosMode.Center), u =>
                {
                    u.SetProperty("playerLevel", playerLevel);
                    u.SetProperty("HeroId", data.id);
                    u.SetProperty("isPlayer", isPlayer);
                    u.SetProperty("level", data.level);
                    u.SetProperty("heroData", data);
                    if (props != null) u.SetProperty(YttxCombatRules.EquipmentsPropsKey, props);
                });
                if (hero == null) continue;
                // Without equipment the framework's own damage stays.
                if (equipped)
                    foreach (var a in hero.combatContext.AttackBehaviours)
                        if (a is CharacterAttack attack) attack.damageCauseStrategy = new YttxCombatRules.YttxCauseDamageStrategy();
                (isPlayer ? playerWuJiangSoldiersList : enmyWuJiangSoldiersList).Add(hero);
                (isPlayer ? playerWuJiangSoldiers : enmyWuJiangSoldiers).Add(hero);
                if (isPlayer && playerIconItem != null)
                {
                    playerIconItem.GameObject.SetActive(false);
                    var icon = playerIconItem.Copy(playerWuJiangSoldiersList.Count - 1);
                    icon.GameObject.SetActive(true);
                    icon.heroCharacter = hero;
                    icon.heroId = data.id;
                    icon.Init();
                }
                var squad = GetSoldier(data, isPlayer);
                heroGrid.GetXY(hero.gameObject.Position, out int hx, out int hy);
                var sub = GenerateGrid(hx, isPlayer ? hy - 1 : hy + 1, heroGrid);
                var leader = new HeroAtkAndHp(hero.valueAdjuster?.GetAttack() ?? 0, hero.valueAdjuster?.GetHp() ?? 0, data.level);
                if (squad.type is not { } soldierKind) continue;
                for (int j = 0; j < squad.count; j++)
                {
                    // Beyond 16 the soldiers go on along the same rows, off the sub-grid.
                    var (sx, sy) = SoldierCell(isPlayer ? 0 : 1, j);
                    var at = sub.GetWorldPosition(sx, sy, GridPosMode.Center);
                    var soldier = CreateCharacter(soldierKind, root, group, target, false, at, u =>
                    {
                        u.SetProperty("isPlayer", isPlayer);
                        u.SetProperty("belongToHeroId", leader);
                    });
                    if (soldier == null) continue;
                    (isPlayer ? playerSoldiersList : enmySoldiersList).Add(soldier);
                    (isPlayer ? playerSoldiers : enmySoldiers).Add(soldier);
                }
            }
        }
    }

    /// <summary>A squad's 4×4 sub-grid, centred on cell (x, y) of the hero grid, its cells a fifth of a hero cell.</summary>
    public GridSystem GenerateGrid(int x, int y, GridSystem heroGrid)
    {
        var node = new Node3D("gridObj", heroGrid.gameObject);
        node.Position = heroGrid.GetWorldPosition(x, y, GridPosMode.Center);
        return new GridSystem(node, gridY, gridX, heroGrid.cellSize / mCellSize, GridPosMode.Center) { preview = true };
    }

    /// <summary>
    /// One unit from the kind's template, facing the target, with the soldier-first target choice and an avoidance
    /// priority (heroes 0 to 19, cavalry 20 to 29, the rest 30 to 99); heroes cast their skills by themselves.
    /// </summary>
    public Unit? CreateCharacter(DrawItem drawItem, Node3D root, int group, Node3D target, bool isHero, Vector3 at, Action<Unit> setProperties)
    {
        var u = Battle.CreateUnit(drawItem, group, at, setProperties);
        if (u == null) return null;
        u.isHero = isHero;
        u.group = group;
        u.gameObject.SetParent(root, worldPositionStays: true);
        Tessra.Scripts.Combat.Character.Expression.Facing.LookAt(u.gameObject, target.Position);
        if (u.thirdPersonController.navMeshAgent is { } agent)
        {
            var dice = AutoBattleDice.Source;
            agent.AvoidancePriority = isHero ? dice.Next(0, 20) : dice.Next(30, 100);
            if (drawItem == DrawItem.Cavalry) agent.AvoidancePriority = dice.Next(20, 30);
        }
        return u;
    }

    /// <summary>A hero's squad: leaders lead b + 7 of their kind, heroes b + 3 × rarity + 4 of their row's kind; b is the hero's grade.</summary>
    public SoldierDt GetSoldier(HeroDt hero, bool isPlayer)
    {
        int b = WarModule switch
        {
            WarModule.Pvp => hero.level.Grade,
            WarModule.Yttx when isPlayer => HeroManager.GetLevel(hero.id, out var lv, out _) ? lv.Grade : hero.level.Grade,
            WarModule.Yttx => Row?.star_level ?? hero.level.Grade,
            _ => throw new ArgumentOutOfRangeException(nameof(WarModule), WarModule, "不支持的战斗模式"),
        };
        if (LeaderSquad(hero.type) is { } leader) return new SoldierDt { type = leader, count = b + 7 };
        var (kind, count) = SquadOf(hero.id, b);
        return new SoldierDt { type = count > 0 ? kind : null, count = count };
    }

    /// <summary>The soldier kind a soldier leader leads; none for any other kind.</summary>
    public static DrawItem? LeaderSquad(DrawItem? leader) => leader?.Name switch
    {
        nameof(Boss.盾兵头目) => DrawItem.Mauler,
        nameof(Boss.枪兵头目) => DrawItem.Infantry,
        nameof(Boss.骑兵头目) => DrawItem.Cavalry,
        _ => null,
    };

    /// <summary>After the seconds given (0: the next frame), every unit of the list at that moment is ordered to fight.</summary>
    public System.Collections.IEnumerator SetAtkOrder(List<Unit> units, float seconds)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        else yield return null;
        SetSoldierCommand(units);
    }

    public void SetSoldierCommand(List<Unit> units)
    {
        if (Finished) return;
        foreach (var u in units.ToArray())
        {
            u.GiveCommand(AutoBattle.FightCommand);
            u.combatContext.PrepareForCombat();
        }
    }

    public void SetPlayerCommand() => SetSoldierCommand(playerSoldiers);

    /// <summary>The heroes' order, a second in (unless a side's soldiers fell first).</summary>
    public void SetDelayAtc()
    {
        EventInitWuJiang.Broadcast();
        if (_isPlayerSoldier || _isEnmySoldier) return;
        _isPlayerSoldier = _isEnmySoldier = true;
        OrderHeroes();
    }

    void OrderHeroes()
    {
        StartCoroutine(SetAtkOrder(enmyWuJiangSoldiers, 0));
        StartCoroutine(SetAtkOrder(playerWuJiangSoldiers, 0));
    }

    public bool Started { get; private set; }

    /// <summary>"YaBiaoStartCombat": the soldiers fight at once, the heroes a second later.</summary>
    public void StartCombat()
    {
        if (Started) return;
        Started = true;
        EventStartCombat.Broadcast();
        ReportStartBattle();
        StartCoroutine(SetAtkOrder(enmySoldiers, 0));
        StartCoroutine(SetAtkOrder(playerSoldiers, 0));
        Invoke(SetDelayAtc, HeroDelay);
    }

    /// <summary>"YaBiaoDefead_Time": the clock ran out, the enemy wins.</summary>
    public void OnDefeated() => OnCombatFinish(CharacterGroupDict.Enemy, timeOver: true);

    /// <summary>A death: counted on its side, and a side with all its units down ends the battle.</summary>
    public void Handle(EventDesc desc, object?[] data)
    {
        if (desc != TessraEvents.event_PersonDeath) return;
        var dead = TessraEvents.event_PersonDeath.GetArg1(data);
        if (dead.group == 1)
        {
            _enmyDeadCount++;
            (dead.isHero ? enmyWuJiangSoldiers : enmySoldiers).Remove(dead);
        }
        else if (dead.group == 0)
        {
            _playDeadCount++;
            (dead.isHero ? playerWuJiangSoldiers : playerSoldiers).Remove(dead);
        }
        if (_playDeadCount >= playerSoldiersList.Count + playerWuJiangSoldiersList.Count) OnCombatFinish(CharacterGroupDict.Enemy);
        if (_enmyDeadCount >= enmySoldiersList.Count + enmyWuJiangSoldiersList.Count) OnCombatFinish(CharacterGroupDict.Player);
        if (_playDeadCount >= playerSoldiers.Count && !_isPlayerSoldier && !_isEnmySoldier)
        {
            _isPlayerSoldier = true;
            OrderHeroes();
        }
        if (_enmyDeadCount >= enmySoldiers.Count && !_isPlayerSoldier && !_isEnmySoldier)
        {
            _isEnmySoldier = true;
            OrderHeroes();
        }
    }

    /// <summary>A side's remaining hit points, heroes and soldiers (their data read afresh when asked).</summary>
    public int Strength(CharacterGroupDict side, bool refresh = false) => side == CharacterGroupDict.Player
        ? Sum(playerSoldiers, refresh) + Sum(playerWuJiangSoldiers, refresh)
        : Sum(enmySoldiers, refresh) + Sum(enmyWuJiangSoldiers, refresh);

    static int Sum(List<Unit> units, bool refresh)
    {
        int s = 0;
        foreach (var u in units)
        {
            if (refresh) u.RefreshData();
            s += (int)u.Blood;
        }
        return s;
    }

    public void EndCombat() => EventEndCombat.Broadcast();

    /// <summary>The finish, once: the result is noted, the screen stops its clock, every AI stops (the winners cheer), and 1.5 s later the settlement.</summary>
    public void OnCombatFinish(CharacterGroupDict winner, bool timeOver = false)
    {
        if (Finished) return;
        Finished = true;
        Winner = winner;
        UnifyCountryProgress.LastCombatFailed = winner != CharacterGroupDict.Player;
        EndCombat();
        Battle.End((int)winner, timeOver);
        CancelAI(playerWuJiangSoldiers, winner == CharacterGroupDict.Player);
        CancelAI(playerSoldiers, winner == CharacterGroupDict.Player);
        CancelAI(enmyWuJiangSoldiers, winner == CharacterGroupDict.Enemy);
        CancelAI(enmySoldiers, winner == CharacterGroupDict.Enemy);
        Invoke(() => Settle(winner), SettleDelay);
    }

    void Settle(CharacterGroupDict winner)
    {
        bool won = winner == CharacterGroupDict.Player;
        SoundControl.TryPlayOneShot(won ? "胜利" : "失败");
        switch (won, WarModule)
        {
            case (false, WarModule.Pvp):
                PvpSettlement = OnPvpDefeated();
                break;
            case (false, _):
                CombatFinishReport("失败");
                UnifyCountryProgress.SettleDefeat();
                showDefeat(null);
                break;
            case (true, WarModule.Pvp):
                Arena.ShowWin();
                break;
            case (true, _):
                CombatFinishReport("胜利");
                // Granted at the win (prestige, rewards ×1, the next level); the popup lists them.
                showYttxWin(UnifyCountryProgress.SettleWin(Row));
                break;
        }
    }

    /// <summary>
    /// A lost arena fight: the loss is reported, the rewards it answers are granted once and listed on the defeat
    /// popup. A failure of any step logs "结算失败" and offers a retry of the settlement; nothing is granted before the
    /// report has answered, and a retry after the grant only shows the popup again (the report is not sent twice).
    /// </summary>
    public async Task OnPvpDefeated()
    {
        try
        {
            if (_pvpGranted == null)
            {
                string text = await Arena.ReportCombatCompleted(false);
                var rewards = ArenaRewardItem.Create(text).Select(r => r.ToBonus()).ToList();
                // All or nothing: a refused reward leaves the list ungranted for the retry.
                BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.竞技场结算, 1);
                _pvpGranted = rewards;
            }
            showDefeat(_pvpGranted);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error(SettleFailed);
            UI.Common.DialogUtils.ShowTextDialogWithButton(SettleFailed, SettleFailedText, RetryButton, pressed =>
            {
                if (pressed) PvpSettlement = OnPvpDefeated();
                else SceneManager.LoadScene(HubScene);
            });
        }
    }

    public static void CombatFinishReport(string result) => ReportEndBattle(result);

    /// <summary>Stops the AI of every unit of the list; the winners play their melee swing as a cheer.</summary>
    public void CancelAI(List<Unit> units, bool isPlayWinAnim)
    {
        foreach (var u in units)
        {
            if (Battle.AiOf(u) is { } ai) ai.enabled = false;
            if (isPlayWinAnim) u.thirdPersonController.MeleeAttack();
        }
    }

    /// <summary>The fight in fixed steps of game time (a time scale of 0 holds it); after the finish the field still settles.</summary>
    protected override void Update()
    {
        _acc += Time.DeltaTime;
        while (_acc >= AutoBattle.Step)
        {
            _acc -= AutoBattle.Step;
            if (Battle.Over) Battle.Advance();
            else Battle.Tick();
        }
    }

    protected override void OnDestroy()
    {
        GameEvent.Base.EventHandler.UnregisterEvent(TimeOutEvent, _onTimeOut);
        GameEvent.Base.EventHandler.UnregisterEvent(StartCombatEvent, _onStart);
        TessraEvents.event_PersonDeath.Unregister(_onDeath);
        Battle?.Dispose();
    }

    /// <summary>The hero cell of line-up place i: the player's x = 3 − c, y = r + (r mod 2) + 1; the enemy's y = 2 − r − (r mod 2).</summary>
    public static (int x, int y) HeroCell(int group, int i)
    {
        int r = i / 4, c = i % 4;
        return group == 0 ? (3 - c, r + r % 2 + 1) : (3 - c, 2 - r - r % 2);
    }

    /// <summary>Soldier j's cell of its squad's sub-grid: x = 3 − (j mod 4), y = ⌊j / 4⌋ (the enemy's 3 − ⌊j / 4⌋), beyond 16 the rows go on.</summary>
    public static (int x, int y) SoldierCell(int group, int j) => (3 - j % 4, group == 0 ? j / 4 : 3 - j / 4);

    /// <summary>
    /// The world point of a cell. The two hero grids face each other across z = 0: the player's row 0 and the
    /// enemy's row 3 are the front rows, so the squads (y − 1 for the player, y + 1 for the enemy) stand before their heroes.
    /// </summary>
    public static Vector3 CellCentre(int group, float x, float y)
    {
        float wx = (x - 1.5f) * CellSize;
        float wz = group == 0 ? -6 - y * CellSize : 6 + (3 - y) * CellSize;
        return new Vector3(wx, 0, wz);
    }

    /// <summary>Where a unit stands: the hero on its cell, soldier j on the squad's sub-grid.</summary>
    public static Vector3 PlaceOf(int group, int place, int soldier)
    {
        var (hx, hy) = HeroCell(group, place);
        if (soldier < 0) return CellCentre(group, hx, hy);
        float sy = group == 0 ? hy - 1 : hy + 1;
        var (sx, syy) = SoldierCell(group, soldier);
        // The sub-grid is centred on its cell, its cells a fifth of a hero cell, in the hero grid's directions.
        float fx = hx + (sx - 1.5f) / SubCells, fy = sy + (syy - 1.5f) / SubCells;
        return CellCentre(group, fx, fy);
    }

    /// <summary>A hero's squad: the soldier kind of its hero row and b + 3 × rarity + 4 soldiers.</summary>
    public static (DrawItem kind, int count) SquadOf(int heroId, int grade)
    {
        var hero = HeroConfig.GetHero(heroId);
        if (hero == null) return (DrawItem.Infantry, 0);
        var kind = hero.solider switch { soldierType.Mauler => DrawItem.Mauler, soldierType.Cavalry => DrawItem.Cavalry, _ => DrawItem.Infantry };
        return (kind, grade + 3 * hero.Rare + 4);
    }

    /// <summary>A campaign level headless: the row's bosses against the player's line-up, on the scene's grids, with the row's clock.</summary>
    public static AutoBattleSetup YttxSetup(UnifyCountryChapterData? row, IReadOnlyList<int> lineUp, int seed)
    {
        var setup = new AutoBattleSetup { seed = seed, placeAt = PlaceOf, timeLimit = row?.time > 0 ? row.time : DefaultCombatTime };
        for (int i = 0; i < lineUp.Count && i < HeroConfig.UnifyCountryMaxHeroCountInCombat; i++)
        {
            int id = lineUp[i];
            if (id < 1) continue;
            var level = HeroManager.GetLevel(id, out var lv, out _) ? lv : HeroLevel.Create(1, 1);
            var (kind, count) = SquadOf(id, level.Grade);
            setup.player.Add(new AutoBattleSetup.Squad((HeroType)id, level, kind, count, Place: i));
        }
        if (row == null) return setup;
        var enemyLevel = HeroLevel.Create(Math.Max(1, row.star_level), Math.Max(1, row.level));
        for (int i = 0; i < row.boss.Count; i++)
        {
            if (!int.TryParse(row.boss[i].Trim(), out int id) || id == 0) continue;
            if (Enum.IsDefined(typeof(Boss), id))
            {
                var leader = new DrawItem(((Boss)id).ToString());
                setup.enemyBosses.Add(leader);
                setup.enemyBossPlaces.Add(i);
                setup.enemyBossSquads.Add((LeaderSquad(leader)!, row.star_level + 7));
                continue;
            }
            var (kind, count) = SquadOf(id, row.star_level);
            setup.enemy.Add(new AutoBattleSetup.Squad((HeroType)id, enemyLevel, kind, count, Place: i));
        }
        return setup;
    }

    /// <summary>An arena fight headless: the line-up's squads as in the campaign, the opponent's heroes drawn from its row's pools.</summary>
    public static AutoBattleSetup PvpSetup(PVPEnemyData opponent, IReadOnlyList<int> lineUp, int seed)
    {
        var setup = YttxSetup(null, lineUp, seed);
        var heroes = opponent.GetPVPHeros(BuildBelong.Enemy);
        for (int i = 0; i < heroes.Count; i++)
        {
            var (kind, count) = SquadOf(heroes[i].HeroId, heroes[i].HeroLevel.Grade);
            setup.enemy.Add(new AutoBattleSetup.Squad((HeroType)heroes[i].HeroId, heroes[i].HeroLevel, kind, count, Place: i));
        }
        return setup;
    }

    /// <summary>The clock's text: under a minute "00:ss", else minutes, ":" and two-digit seconds.</summary>
    public static string BackTimeMSString(int seconds) =>
        seconds < 60 ? "00:" + seconds.ToString("00") : $"{seconds / 60}:{seconds % 60:00}";
}
