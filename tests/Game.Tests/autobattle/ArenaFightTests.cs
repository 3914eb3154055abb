/*
 * Runs the arena fight from its entrance to its settlement, mostly in a real battle scene stepped
 * by the fixture's host. ArenaFight.SetModule or the entrance prepares a challenge, Load starts
 * the scene, and the fight ends by the clock, by broadcast deaths or by surrender. A loss is
 * reported, its reward text is read and granted, and the result goes to
 * AutoBattleScene.ShowDefeat, which the constructor replaces with a recorder. A win opens the
 * arena result panel, which does the granting. Some tests replace the delegates in
 * DartsSystem.Arena to choose the opponent or to make the report fail.
 */
using Assets.Scripts.Arena;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Arena.Views;
using Entity;
using Equipment;
using Game.Arena;
using Game.Battle;
using Game.Data;
using Game.Tests.Data.Economy;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;
using Strategy.bonus;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;

namespace Game.Tests.AutoBattle;

/// <summary>
/// The arena's fight as an auto-battle: its module and the local stand-in challenge, the opponent the scene fields,
/// the defeat settlement with its retry and the win's reward panel.
/// </summary>
public class ArenaFightTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    /// <summary>
    /// Taken before the constructor puts in the small catalog, so that Dispose can put the former
    /// one back into the static.
    /// </summary>
    readonly IHeroCatalog _oldHeroes = ConfigServices.Heroes;
    /// <summary>
    /// One entry for each defeat shown, with the rewards handed to it; the count tells whether a
    /// fight was settled twice.
    /// </summary>
    readonly List<IReadOnlyList<BonusResult>?> _defeats = new();

    public ArenaFightTests()
    {
        // Set before the services are composed and the hero data is dealt, so both meet the small
        // catalog.
        ConfigServices.Heroes = new Catalog();
        GameServices.Compose();
        // The hub is registered with an empty builder, so a change to that scene has a target
        // without building the real hub.
        SceneManager.Register(DartsSystem.HubScene, _ => { });
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        HeroManager.DealHeroData();
        // Hero 101 is made owned and then put in slot 0, which gives the player one hero to field
        // in the loaded fights.
        HeroManager.SaveHeroAlreadyHad(101);
        HeroManager.SetUpHeroId(101, 0);
        AutoBattleScene.ShowDefeat = rewards => _defeats.Add(rewards);
    }

    /// <summary>
    /// The catalog and the expedition state are static and would reach the next test, so they are
    /// put back before the fixture goes.
    /// </summary>
    public void Dispose()
    {
        ConfigServices.Heroes = _oldHeroes;
        ExpeditionManager.ResetForTests();
        _f.Dispose();
    }

    /// <summary>Three enabled heroes of the shipped hero table, two common and one rare.</summary>
    sealed class Catalog : IHeroCatalog
    {
        public IReadOnlyList<int> GetHeroIdsByRare(int rare) => rare == 1 ? new[] { 101, 102 } : rare == 2 ? new[] { 201 } : Array.Empty<int>();
        public IReadOnlyList<int> GetAllEnableHeroIds() => new[] { 101, 102, 201 };
        public int? GetSkillId(int heroId) => null;
        public HeroLevel GetLevel(int heroId) => HeroLevel.One;
    }

    static int Balance(BonusType t) => PlayerAssetsManager.Instance.GetFinancial(t);
    static PVPArenaManager Arena => PVPArenaManager.Instance;

    /// <summary>
    /// The default of 120 seconds leaves room to end a fight by other means; tests of the timeout
    /// pass 1.
    /// </summary>
    DartsUIManager Load(int time = 120) => AutoBattleKit.LoadScene(_f.Host, time);

    void RunUntil(Func<bool> done, double seconds) => AutoBattleKit.RunUntil(_f.Host, done, seconds);

    [Fact]
    public void The_arena_entrance_sets_the_arena_module_with_a_local_challenge_of_the_players_dan()
    {
        ExpeditionManager.ArenaModule!();
        Assert.Equal(WarModule.Pvp, DartsSystem.WarModule);
        var opponent = Assert.IsType<PVPEnemyData>(ArenaFight.Opponent);
        // A fresh player has no dan score, so the opponent's rank is that of score 0.
        Assert.Equal(ExpeditionConfig.GetDanData(0).RankDan, opponent.rank);
        Assert.Equal(1, opponent.Grade);
        var challenge = Assert.Single(Arena.CurrentChallengePlayers);
        Assert.True(challenge.IsLocal);
        // An empty key goes with a local challenge: there is no server fight to report against.
        Assert.Equal("", challenge.challenge_key);
        Assert.NotEmpty(challenge.data.heros);
        // Equal counts with and without duplicates mean that no hero was drawn twice.
        Assert.Equal(challenge.data.heros.Count, challenge.data.heros.Select(h => h.id).Distinct().Count());
        // A hero's level is text of the form grade,level, so "2,5" is grade 2, level 5; the grade
        // must match the opponent row's star range.
        Assert.All(challenge.data.heros, h => Assert.Equal(opponent.general_star_range, HeroLevel.FromString(h.level).Grade));
    }

    [Fact]
    public async Task The_arena_entrance_keeps_a_matched_server_challenge_until_its_fight_has_started()
    {
        var matched = new GetArenaPVPDateResp { code = 200, challenge_key = "k1", data = new PVPArenaEntity() };
        matched.data.heros.Add(new HerosItem { id = 102, level = "1,1" });
        Arena.CurrentChallengePlayers.Add(matched);
        ExpeditionManager.ArenaModule!();
        Assert.Equal(WarModule.Pvp, DartsSystem.WarModule);
        Assert.Same(matched, Arena.CurrentChallengePlayers.Single());
        Assert.Same(matched.data, DartsSystem.Arena.Opponent());

        // Once fought it is spent: the next entry without a new matching meets a stand-in, not the same key again.
        UniHttp.UniHttp.UseHandler(new Game.Tests.Support.FakeHttp());
        // Reporting a server challenge sends a request, so it needs an address; the fake handler
        // answers it.
        PVPArenaManager.GameBase = "http://arena.test/moss_gate";
        try { await Arena.ReportCombatStarted(); }
        finally { UniHttp.UniHttp.UseHandler(null); }
        ExpeditionManager.ArenaModule!();
        Assert.True(Arena.CurrentChallengePlayers.Single().IsLocal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_local_challenge_answers_its_rows_rewards_once_and_spends_nothing_on_the_server(bool win)
    {
        ArenaFight.SetModule();
        var row = ArenaFight.Opponent!;
        int pass = Balance(BonusType.PassCardScore);
        // No server address is set: a request would fail.
        await Arena.ReportCombatStarted();
        // The start time stays empty, since a local fight is not started on the server.
        Assert.Null(Arena._gameStartTime);
        string text = await Arena.ReportCombatCompleted(win);
        var expected = win ? row.winreward : row.losereward;
        // The answer is reward text, so it is parsed back and compared with the row as pairs of
        // kind and count.
        Assert.Equal(expected.Select(r => (r.rewardType, r.count)), ArenaRewardItem.Create(text).Select(r => (r.rewardType, r.count)));
        // The challenge is used up by the first report, so a second one gets empty text and there
        // is nothing to grant again.
        Assert.Equal("", await Arena.ReportCombatCompleted(win));
        // A win adds one pass point and a loss none. The balance is read after both reports, so a
        // point given twice would show.
        Assert.Equal(pass + (win ? 1 : 0), Balance(BonusType.PassCardScore));
    }

    [Fact]
    public void The_fight_sets_the_line_up_against_the_opponents_drawn_heroes()
    {
        var opponent = ExpeditionConfig.GetPVPEnemyData(ExpeditionConfig.GetDanData(0).RankDan, 1);
        // The 0 is an empty slot. Places keep their index in the line-up, so the two heroes stand
        // at 0 and 2 and do not close up. The fixed seed makes the opponent's draw repeatable.
        var setup = DartsSystem.PvpSetup(opponent, [101, 0, 201], seed: 3);
        Assert.Equal([0, 2], setup.player.Select(s => s.Place));
        Assert.NotEmpty(setup.enemy);
        Assert.Equal(setup.enemy.Count, setup.enemy.Select(s => s.Hero).Distinct().Count());
        Assert.All(setup.enemy, s => Assert.True(s.Soldiers > 0));
        Assert.Empty(setup.enemyBosses);
        Assert.Equal(DartsSystem.DefaultCombatTime, setup.timeLimit);
    }

    [Fact]
    public void An_opponent_without_heroes_fights_hero_101_at_grade_1_with_the_frameworks_damage()
    {
        DartsSystem.WarModule = WarModule.Pvp;
        DartsSystem.Arena.Opponent = () => new PVPArenaEntity();
        var ds = Load().dartsSystem;
        var hero = Assert.Single(ds.enmyWuJiangSoldiersList);
        Assert.Equal(101, hero.GetProperty("HeroId"));
        Assert.Equal(HeroLevel.Create(1, 1), hero.GetProperty("level"));
        // The troop count is grade + 3 × rarity + 4, here with grade 1: a hero of rarity 1 leads 1
        // + 3 + 4 = 8.
        Assert.Equal(3 * HeroConfig.GetHero(101)!.Rare + 5, ds.enmySoldiersList.Count);
        // Without equipment the property is not set at all, and the attacks keep the framework's
        // own damage strategy.
        Assert.Null(hero.GetProperty(YttxCombatRules.EquipmentsPropsKey));
        Assert.All(hero.combatContext.AttackBehaviours.OfType<CharacterAttack>(), a => Assert.IsNotType<YttxCombatRules.YttxCauseDamageStrategy>(a.damageCauseStrategy));
    }

    [Fact]
    public void An_opponent_hero_wears_its_matching_items_and_the_players_heroes_take_the_opponents_player_level()
    {
        DartsSystem.WarModule = WarModule.Pvp;
        // The ConfigId must exist in the equipment table, and any entry will do, so the first key
        // is taken. The id 7 is what the hero refers to.
        var item = new EquipmentData { id = 7, ConfigId = EquipmentConfig.equipmentDatas.Keys.First(), attrs = { new EquipmentFightAttr { equipmentEntry = EquipmentEntry.攻击, count = 30 } } };
        DartsSystem.Arena.Opponent = () => new PVPArenaEntity
        {
            playerLevel = 12,
            heros = { new HerosItem { id = 201, level = "2,5", equipments = [7, 99] } },
            equipments = { item },
        };
        var ds = Load().dartsSystem;
        var hero = Assert.Single(ds.enmyWuJiangSoldiersList);
        Assert.Equal(HeroLevel.Create(2, 5), hero.GetProperty("level"));
        // The hero names items 7 and 99 but the opponent owns just 7; the unknown id is left out
        // and does not stop the fight.
        Assert.Same(item, Assert.Single(Assert.IsType<HeroDt>(hero.GetProperty("heroData")).equipments));
        var props = Assert.IsType<Dictionary<EquipmentEntry, float>>(hero.GetProperty(YttxCombatRules.EquipmentsPropsKey));
        // The item's one attribute of 30 arrives as the total for its entry; with these totals
        // present, the hero's attack takes the game's own damage strategy.
        Assert.Equal(30, props[EquipmentEntry.攻击]);
        Assert.Contains(hero.combatContext.AttackBehaviours.OfType<CharacterAttack>(), a => a.damageCauseStrategy is YttxCombatRules.YttxCauseDamageStrategy);
        // A grade-2 hero of rarity r leads 2 + 3r + 4.
        Assert.Equal(2 + 3 * HeroConfig.GetHero(201)!.Rare + 4, ds.enmySoldiersList.Count);
        // The opponent's player level of 12 is set on the player's heroes and not on the
        // opponent's own, which carry 0.
        Assert.Equal(12, ds.playerWuJiangSoldiersList[0].GetProperty("playerLevel"));
        Assert.Equal(0, hero.GetProperty("playerLevel"));
    }

    [Fact]
    public void The_clock_running_out_in_the_arena_grants_the_losers_rewards_once_on_the_defeat_popup()
    {
        ArenaFight.SetModule();
        var challenge = Arena.CurrentChallengePlayers[0];
        int score = Balance(BonusType.PvpScore);
        var ui = Load(time: 1);
        // The opponent's card instead of the level, and no pause.
        Assert.True(ui.pvp对手信息.GameObject.ActiveSelf);
        Assert.False(ui.PVE关卡信息.ActiveSelf);
        Assert.Equal(challenge.server_user_nickname, ui.pvp对手信息.nameTxtBig.Value);
        Assert.False(ui.pauseBtn.GameObject.ActiveSelf);
        // The handler is called directly to show that it refuses by itself, and not merely because
        // its button is hidden.
        ui.PauseBtnOnClick();
        Assert.False(ui.isPauseGame);
        Assert.Equal(1, Time.TimeScale);

        // The twelve seconds have to cover the opening as well as the one-second fight.
        RunUntil(() => _defeats.Count > 0, 12);
        Assert.Equal(CharacterGroupDict.Enemy, ui.dartsSystem.Winner);
        Assert.True(ui.dartsSystem.Battle.TimeOver);
        // The expected score is summed from the opponent's row; the check that it is above 0 keeps
        // the balance comparison from passing on nothing.
        int lost = ArenaFight.Opponent!.losereward.Where(r => r.rewardType == BonusType.PvpScore).Sum(r => r.count);
        Assert.True(lost > 0);
        Assert.Equal(score + lost, Balance(BonusType.PvpScore));
        Assert.Equal(lost, _defeats[0]!.Sum(r => r.GetPvpScore()));
        // Three more seconds give a second settlement time to appear, if there were one.
        _f.Host.Run(3);
        Assert.Single(_defeats);
        Assert.Equal(score + lost, Balance(BonusType.PvpScore));
    }

    /// <summary>
    /// Any step of the defeat settlement failing (the report, its text, the grant, the popup) logs "结算失败" and
    /// offers the retry; the retry pays the five arena points once, whichever step failed.
    /// </summary>
    [Theory]
    [InlineData("report", 2)]
    [InlineData("parse", 2)]
    [InlineData("grant", 2)]
    [InlineData("popup", 1)]
    public void A_failing_defeat_settlement_offers_a_retry_and_grants_once(string failing, int reports)
    {
        // Names the error texts of the four cases together, since one test body serves them.
        using var expected = LogExpect.Errors(DartsSystem.SettleFailed, "网络中断", "弹窗坏了", "9999", "abc");
        DartsSystem.WarModule = WarModule.Pvp;
        int calls = 0;
        // The first report behaves as the case says and later ones answer "15,5". In "parse" the
        // kind is not a number. In "grant" a good reward of 5 points comes before one that cannot
        // be granted, so a half-done grant would show in the balance.
        DartsSystem.Arena.ReportCombatCompleted = win => ++calls > 1 ? Task.FromResult("15,5") : failing switch
        {
            "report" => Task.FromException<string>(new InvalidOperationException("网络中断")),
            "parse" => Task.FromResult("abc,5"),
            "grant" => Task.FromResult("15,5|3,9999,5"),
            _ => Task.FromResult("15,5"),
        };
        bool popupFailed = false;
        AutoBattleScene.ShowDefeat = rewards =>
        {
            // Throws on the first showing, before anything is recorded, so _defeats holds just the
            // showings that succeeded.
            if (failing == "popup" && !popupFailed) { popupFailed = true; throw new InvalidOperationException("弹窗坏了"); }
            _defeats.Add(rewards);
        };
        int score = Balance(BonusType.PvpScore);
        var ui = Load(time: 1);
        RunUntil(() => PopupManager.Topmost?.PopupName == UI.Common.CommonPopups.TextDialogWithButton, 12);
        var dialog = PopupManager.Topmost!;
        Assert.Equal(["结算失败", "结算失败，点击重试"], dialog.Labels.Take(2).Select(l => l.Value));
        Assert.Equal("重试", dialog.GetButton(0).GetComponentInChildren<Text>(true)!.Value);
        // When the popup fails, the grant is already done and the 5 points are in. In the other
        // cases the balance is untouched, even in "grant", whose first reward was good.
        Assert.Equal(failing == "popup" ? score + 5 : score, Balance(BonusType.PvpScore));
        Assert.Empty(_defeats);
        Assert.Contains(expected.Logged, e => e.Contains(DartsSystem.SettleFailed));

        dialog.GetButton(0).OnClick.Invoke();
        RunUntil(() => _defeats.Count > 0, 5);
        // The retry goes on from the step that failed: a failed popup is shown again without a new
        // report, while the other cases report a second time.
        Assert.Equal(reports, calls);
        Assert.Equal(score + 5, Balance(BonusType.PvpScore));
        // The popup is told of 5 points also when they were granted before the retry, so the
        // player sees what was paid.
        Assert.Equal(5, Assert.Single(_defeats)!.Single().GetPvpScore());
        Assert.True(ui.dartsSystem.PvpSettlement!.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_won_arena_fight_opens_the_arena_panel_which_grants_the_win_rewards_once()
    {
        ArenaFight.SetModule();
        var row = ArenaFight.Opponent!;
        int gold = Balance(BonusType.Gold), pass = Balance(BonusType.PassCardScore);
        var ds = Load().dartsSystem;
        // The units are copied to an array first, so that lists which change as units fall are not
        // being walked meanwhile. Each unit is passed as both arguments of its own death.
        foreach (var u in ds.enmySoldiers.Concat(ds.enmyWuJiangSoldiers).ToArray()) TessraEvents.event_PersonDeath.Broadcast(u, u);
        Assert.Equal(CharacterGroupDict.Player, ds.Winner);
        RunUntil(() => PopupManager.Topmost?.PopupName == Game.BattleHeroes.Views.ExpeditionResultView.ArenaTemplate, 5);
        // One more second lets the panel finish granting before the balances are read.
        _f.Host.Run(1);
        int won = row.winreward.Where(r => r.rewardType == BonusType.Gold).Sum(r => r.count);
        Assert.True(won > 0);
        Assert.Equal(gold + won, Balance(BonusType.Gold));
        Assert.Equal(pass + 1, Balance(BonusType.PassCardScore));
        // The panel has used up the challenge's answer, so a further report returns empty text and
        // the gold below stays as it was.
        Assert.Equal("", await Arena.ReportCombatCompleted(true));
        Assert.Equal(gold + won, Balance(BonusType.Gold));
    }

    /// <summary>
    /// The 投降 button opens "PVP投降弹窗" from the scene's start, holding the fight while it asks; cancel and the back
    /// key put it away and the fight goes on; the confirm ends it lost, settled once through the defeat's road, and
    /// the button is spent.
    /// </summary>
    [Theory]
    [InlineData("confirm")]
    [InlineData("cancel")]
    [InlineData("escape")]
    public void A_surrender_asks_first_and_a_confirmed_one_loses_the_fight_settled_once(string answer)
    {
        ArenaFight.SetModule();
        int score = Balance(BonusType.PvpScore);
        var ui = Load();
        var ds = ui.dartsSystem;
        var surrender = GameObject.FindObjectOfType<ArenaSurrenderedPopup>()!;
        // One frame has to pass before the button's state is read.
        _f.Host.Step();
        Assert.True(surrender.button.Interactable);
        // In the opening already: the challenge was reported as the scene loaded.
        surrender.button.OnClick.Invoke();
        var popup = PopupManager.Topmost!;
        Assert.Equal(ArenaSurrenderedPopup.Template, popup.PopupName);
        // The question stops game time, so the fight cannot be decided while the player is
        // choosing.
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(["取消", "确定"], Enumerable.Range(0, 2).Select(i => popup.GetButton(i).GetComponentInChildren<Text>(true)!.Value));
        switch (answer)
        {
            case "cancel": popup.GetButton(0).OnClick.Invoke(); break;
            case "escape": _f.Host.PressKey(Key.Escape); break;
        }
        // After cancel or the back key the fight must get past its opening and stay undecided;
        // then the question is opened anew. So these cases surrender in a running fight and
        // "confirm" does so during the opening.
        if (answer != "confirm")
        {
            // The fight goes on once the popup is away.
            RunUntil(() => PopupManager.Topmost == null && Time.TimeScale == 1, 2);
            RunUntil(() => ds.Started, 10);
            Assert.False(ds.Finished);
            Assert.Empty(_defeats);
            surrender.button.OnClick.Invoke();
            popup = PopupManager.Topmost!;
            Assert.Equal(ArenaSurrenderedPopup.Template, popup.PopupName);
        }
        // Reached in all three cases; popup is by now the second question if the first was put
        // away.
        popup.GetButton(1).OnClick.Invoke();
        // The fight is decided at once, with no frame in between.
        Assert.Equal(CharacterGroupDict.Enemy, ds.Winner);
        // Game time has to run again here, since the question had set it to 0.
        Assert.Equal(1, Time.TimeScale);
        RunUntil(() => _defeats.Count > 0, 5);
        int lost = ArenaFight.Opponent!.losereward.Where(r => r.rewardType == BonusType.PvpScore).Sum(r => r.count);
        Assert.Equal(score + lost, Balance(BonusType.PvpScore));
        _f.Host.Step();
        Assert.False(surrender.button.Interactable);
        // Both handlers are called past the disabled button: neither may settle the fight again or
        // reopen the question.
        surrender.Surrendered();
        surrender.PVPSurrenderedClick();
        _f.Host.Run(5);
        Assert.Single(_defeats);
        Assert.Equal(score + lost, Balance(BonusType.PvpScore));
        Assert.NotEqual(ArenaSurrenderedPopup.Template, PopupManager.Topmost?.PopupName);
        // Given up in the opening, the opening stops there: no banner, no start, no clock over the defeat.
        Assert.Equal(answer != "confirm", ds.Started);
        // The opening banner must be gone too; a surrender during the opening would otherwise
        // leave it over the defeat.
        Assert.False(ui.开始动画.GameObject.ActiveSelf);
        Assert.Equal(DartsUIManager.Phase.Ended, ui.State);
    }

    [Fact]
    public void A_surrender_the_server_cannot_settle_offers_the_losses_retry_and_pays_once()
    {
        using var expected = LogExpect.Errors(DartsSystem.SettleFailed, "网络中断");
        DartsSystem.WarModule = WarModule.Pvp;
        int calls = 0;
        DartsSystem.Arena.ReportCombatCompleted = win =>
        {
            // A surrender has to be reported as a loss, on the first try and on the retry.
            Assert.False(win);
            return ++calls > 1 ? Task.FromResult("15,5") : Task.FromException<string>(new InvalidOperationException("网络中断"));
        };
        int score = Balance(BonusType.PvpScore);
        Load();
        var surrender = GameObject.FindObjectOfType<ArenaSurrenderedPopup>()!;
        // Opens the question and confirms it through the component's own methods, without going
        // through the buttons.
        surrender.PVPSurrenderedClick();
        surrender.Surrendered();
        RunUntil(() => PopupManager.Topmost?.PopupName == UI.Common.CommonPopups.TextDialogWithButton, 5);
        // The failed report paid nothing; the points come with the retry, whose second report
        // succeeds.
        Assert.Equal(score, Balance(BonusType.PvpScore));
        PopupManager.Topmost!.GetButton(0).OnClick.Invoke();
        RunUntil(() => _defeats.Count > 0, 5);
        Assert.Equal(2, calls);
        Assert.Equal(score + 5, Balance(BonusType.PvpScore));
    }

    [Fact]
    public void A_fight_that_ends_by_itself_takes_the_surrender_question_away()
    {
        ArenaFight.SetModule();
        var ds = Load().dartsSystem;
        var surrender = GameObject.FindObjectOfType<ArenaSurrenderedPopup>()!;
        RunUntil(() => ds.Started, 10);
        // With the question open game time stands still, so the deaths broadcast below end the
        // fight and not the clock.
        surrender.PVPSurrenderedClick();
        Assert.Equal(ArenaSurrenderedPopup.Template, PopupManager.Topmost?.PopupName);
        foreach (var u in ds.enmySoldiers.Concat(ds.enmyWuJiangSoldiers).ToArray()) TessraEvents.event_PersonDeath.Broadcast(u, u);
        Assert.Equal(CharacterGroupDict.Player, ds.Winner);
        RunUntil(() => PopupManager.Topmost?.PopupName == Game.BattleHeroes.Views.ExpeditionResultView.ArenaTemplate, 5);
        // Looks through the whole stack of open popups, because a question left under the result
        // panel would not be the topmost.
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.PopupName == ArenaSurrenderedPopup.Template);
        Assert.Empty(_defeats);
    }

    [Fact]
    public void The_camp_panels_show_both_names_and_follow_each_sides_strength()
    {
        ArenaFight.SetModule();
        var challenge = Arena.CurrentChallengePlayers[0];
        var ds = Load().dartsSystem;
        // Sorted by side, so index 0 is the player's panel and 1 the enemy's, whatever order the
        // search gives.
        var panels = GameObject.FindObjectsOfType<ArenaPlayerInfo>().OrderBy(p => p.buildBelong).ToArray();
        Assert.Equal([BuildBelong.Player, BuildBelong.Enemy], panels.Select(p => p.buildBelong));
        Assert.Equal(ArenaMatchingInfoManager.GetName(BuildBelong.Player), panels[0].text_Name.Value);
        Assert.Equal(challenge.server_user_nickname, panels[1].text_Name.Value);
        Assert.NotEqual("", panels[1].text_Name.Value);
        _f.Host.Step();
        // Both badges show the player's dan: its tier's frame alone.
        int tier = (int)ArenaMatchingInfoManager.GetCurrentRankDan() / 5;
        // Five dans share a tier, so a dan numbered 11 gives 11 / 5 = 2, the frame at index 2. The
        // one-element list also fails if a second frame is lit.
        Assert.All(panels, p => Assert.Equal([tier], p.arenaDanControl.danObjs.Select((f, i) => (f, i)).Where(x => x.f.ActiveSelf).Select(x => x.i)));
        int enemy = ds.Strength(CharacterGroupDict.Enemy);
        Assert.True(enemy > 0);
        // The label holds a shortened number, so the expected text goes through the same
        // formatter.
        Assert.Equal(Utils.NumberDisplayUtils.Short(ds.Strength(CharacterGroupDict.Player), true), panels[0].text_Power.Value);
        Assert.Equal(Utils.NumberDisplayUtils.Short(enemy, true), panels[1].text_Power.Value);
        // A fallen unit leaves the enemy's strength on the next frame.
        var fallen = ds.enmySoldiers[0];
        TessraEvents.event_PersonDeath.Broadcast(fallen, fallen);
        _f.Host.Step();
        // The new strength may shorten to the same text as the old, so the numbers themselves are
        // compared as well.
        Assert.Equal(Utils.NumberDisplayUtils.Short(ds.Strength(CharacterGroupDict.Enemy), true), panels[1].text_Power.Value);
        Assert.True(ds.Strength(CharacterGroupDict.Enemy) < enemy);
    }

    [Fact]
    public void A_campaign_fight_has_no_surrender_and_no_camp_panels()
    {
        // No module is set before loading, so the scene runs as the campaign's.
        var ui = Load();
        Assert.Equal(WarModule.Yttx, DartsSystem.WarModule);
        Assert.Null(GameObject.FindObjectOfType<ArenaSurrenderedPopup>());
        Assert.Empty(GameObject.FindObjectsOfType<ArenaPlayerInfo>());
        // The pause button, which the arena hides, has to stay in a campaign fight.
        Assert.True(ui.pauseBtn.GameObject.ActiveSelf);
    }
}
