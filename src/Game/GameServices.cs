using System.Runtime.CompilerServices;
using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Game.Platform;
using KVRN;
using Statistics;
using Strategy.bonus;
using UI.Bonus;

namespace Game;

/// <summary>
/// The one place the game's services are wired into each other, and the one reset that takes them apart.
/// Lower folders offer hooks with stand-alone defaults; only this class fills them.
/// </summary>
public static class GameServices
{
    static void WeekGoalsCombatEnded(global::Tessra.Scripts.Framework.EventManger.EventDesc _, object?[] __) =>
        Game.Activities.WeekTaskManager.Instance.OnCombatEnded();

    /// <summary>Connects the subsystems (no network, no login): the start-up calls it, and so does a test that wants the game's wiring.</summary>
    public static void Compose()
    {
        // Table lookups by main level, the reports' player figures and the sound settings all follow the save.
        ConfigServices.GameLevel = () => ValueControl.GameLevel;
        ReportServices.Player = new EconomyPlayerData();
        SoundControl.Settings = new ValueControl.SoundSettings();
        // Breakthrough ads name their placement by id.
        MilitaryManager.BuyCard = (id, callback) =>
            Strategy.ShopManager.Instance.BuyCard(Strategy.ShopManager.Instance.GetCardById(id) ?? new Card(id), callback);

        // What the economy shows goes through the reward views and the common dialogs.
        ExpeditionStaminaMgr.ShowStaminaAdPopup = () => 看广告获取资源弹窗.ShowStamina();
        // The bar's "+" opens the watch-ad popup, whose currency panels claim through the shop's daily ad cells.
        UI.Top.TopPanel.ShowCurrencyPopup = type => 看广告获取资源弹窗.ShowCurrency(type);
        CurrencyOffers.Of = Game.Shop.ShopCurrencyOffer.For;
        ExpeditionStaminaMgr.ShowTip = (text, seconds) => DialogAlert.Instance.ShowMainText(text, seconds);
        RewardReceiveItem.ShowClaimed = (rewards, reason) => BonusUtils.GetRewardClaim(rewards, reason, true)?.Show();
        Game.Shop.ShopGetCurrencyBase.ShowClaim = (rewards, reason) => BonusUtils.GetRewardClaim(rewards, reason, true)?.Show();
        Game.Shop.ShopGetByDiamondBase.ShowClaim = (rewards, reason) => BonusUtils.GetRewardClaim(rewards, reason, true)?.Show();
        Game.Shop.BoxOpeningView.Show = (rewards, reason, card) => BonusUtils.GetLucyDraw(rewards, reason, true, card)?.Show();
        Game.Shop.ShopGetMiracleBox.MarkGuideShown = id => UI.Guide.GuideManager.Instance?.SetShown(id, true);
        // The framework guide's steps report as "user_guide".
        ConsumerFramework.UI.Guide.GuideStep.SendReport = (id, name) => new GuideStat { guide_id = id, guide_name = name }.Report();
        RewardItem.OpenDetail = bonus => UI.ItemDetail.ItemDetailView.Show(bonus);
        OffLine.OfflineManager.ShowTextTips = text => UI.Common.DialogUtils.ShowTextTips(text, false);
        OffLine.OfflineManager.OpenPopup = _ => OffLine.OfflineRewardTemplate.Open();
        ADS_Manager.Feedback = new DialogFeedback();
        Utils.ColorStringUtils.QualityColor = rare => ScriptObjects.QualityColors.Get().GetColor(rare);
        // Every icon, frame and portrait comes from the drawn art catalogue.
        Player.PlayerAssetsManager.LoadArt = Game.Ui.Art.ArtCatalogue.Load;
        // Shown rewarded ads are counted by the hub, whose shop cells follow the count.
        ADS_Manager.SetAdsAdd = Game.Screens.MergeMain.SetAdsAdd;
        // Shop cells spend keys through the hub, which shows the change.
        Game.Shop.ShopDraws.HubKeyChange = Game.Screens.MergeUI.GetChangeKeyAction;
        // The reminders know when the hero chest's ad is ready again and when the offline income is full.
        Player.GameNotificationScheduler.HeroChestCdRemaining = () => Strategy.ShopManager.Instance.GetCdRemaining(Cards.英雄宝箱);
        Player.GameNotificationScheduler.OfflineTime = () => OffLine.OfflineManager.OfflineTime;

        // The battle scene, its reports and its reward names.
        Game.Battle.Views.ExpeditionScene.Register();
        Game.BattleHeroes.Views.ExpeditionResultView.Register();
        Game.Battle.Views.ExpeditionScene.ShowResult = (mgr, win) => Game.BattleHeroes.Views.ExpeditionResultView.Show(mgr, win);
        Game.Battle.Views.ExpeditionScene.ArenaDefeatPopup = () => BonusUtils.GetYTTXDefeatRewardClaim(Array.Empty<BonusResult>(), Statistics.MoneyMethods.竞技场结算, true);
        Game.BattleHeroes.Views.ExpeditionResultView.RewardName = BonusUtils.ShowName;
        Game.BattleHeroes.Views.ExpeditionResultView.ClaimPopup = rewards => BonusUtils.GetRewardClaim(rewards, Statistics.MoneyMethods.多倍领取, true);
        Game.Battle.ExpeditionSceneMgr.ReportSink = BattleReports.Send;
        Game.Battle.ExpeditionSceneMgr.ArenaTimes = () => Game.Arena.ArenaMatchingInfoManager.ArenaTimes;
        Game.Battle.ExpeditionSceneMgr.PvpOpponents = Game.Arena.ArenaMatchingInfoManager.GetPVPEnemyDatas;
        Game.Battle.ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
        // The hero auto-battle "TestYaBiao" and the campaign; a won level reopens the campaign, "get stronger" the hero tab.
        Quarry.Scripts.Combat.Views.AutoBattleScene.Register();
        Game.Screens.AutoBattleWiring.Install();
        Quarry.Scripts.Combat.Views.YTTXWinPopup.ClaimPopup = (name, rewards, reason) => BonusUtils.GetPopup(rewards, reason, true, name);
        Quarry.Scripts.Combat.Views.UnifyCountryScreens.RewardCell = (parent, bonus) =>
        {
            var cell = UI.Common.RewardPopupTemplates.BuildCell(parent);
            cell.UpdateRewardItem(bonus);
            return (Engine.RectTransform)cell.Transform;
        };
        Quarry.Scripts.Combat.UnifyCountryManager.ReopenOnReturn = () => Game.Screens.MergeUI.EnterUnifyCountry = true;
        Quarry.Scripts.Combat.UnifyCountryManager.RewardReceiveRow = Game.Screens.UnifyCountryRewardRow.Create;
        Quarry.Scripts.Combat.UnifyCountryManager.JumpToHeroes = () => Game.Activities.TaskEventInvocation.Instance?.ExecuteTask(Game.Activities.TaskNavigationType.英雄);
        Quarry.Scripts.Combat.Views.YTTXWinPopup.PayByAd = (placement, success) =>
            new Game.Shop.PayByAdStrategy(Strategy.ShopManager.Instance.GetCardById(placement) ?? new Card(placement), success).ExecutePay;
        Quarry.Scripts.Combat.UnifyCountryManager.OpenHeroesOnReturn = () =>
        {
            Game.Screens.MergeUI.EnterUnifyCountry = false;
            Game.Screens.MergeUI.EnterHeroPanel = true;
            Game.Screens.TabGroup.autoChooseArena = false;
        };
        Game.Battle.ExpeditionSceneMgr.Attach += Game.BattleHeroes.Views.BlessingScene.Attach;
        Game.Battle.ExpeditionSceneMgr.Attach += UI.Guide.GameGuides.FightGuideView.Attach;
        UI.Military.MilitaryPanelServices.GuidedFree = UI.Guide.GameGuides.GuidesSetMgr.IsGuidedFree;
        // The campaign's first steps wait while the cloud pass covers the screen.
        UI.Guide.GameGuides.GuidesSetMgr.TransitionVisible = () => global::Tessra.Scripts.UI.TransitionAnimateObject.Existing is { Visible: true };
        UI.Military.MilitaryPanelServices.SetGuideShown = (id, shown) => UI.Guide.GuideManager.Instance?.SetShown(id, shown);
        Game.Data.EconomyServices.GuideShowing = () => UI.Guide.GuideManager.Instance is { ShowingGuideStep: > 0 };
        // The hub opens the sign-in by itself only while no guide step is on screen.
        Game.Screens.PanelMain.ShowingGuideStep = Game.Data.EconomyServices.GuideShowing;
        Hero.HeroActions.GuidedLevelUpFree = () => UI.Guide.GameGuides.GuidesSetMgr.IsGuidedFree(new[] { (int)UI.Guide.GameGuides.GuideId.武将升级 });
        // A kick-off back to the first scene switches the hub's guides off first.
        QMPlayerIdentity.Scripts.KvrnAntiAddiction.HideGuides = () => UI.Guide.GuideManager.Instance?.Hide();
        Game.BattleHeroes.SkillAIManager.Install();
        Game.Battle.Views.BattlePopups.RewardName = BonusUtils.ShowName;
        // The result screen counts defeats for the first-purchase offer and settles arena fights on the server.
        Game.BattleHeroes.UIGameOverExpedition.Hooks = new Game.BattleHeroes.UIGameOverExpedition.Services
        {
            FirstPayOnGameOver = Game.Shop.FirstPayUtil.OnGameOver,
            ReportCombatCompleted = win => Game.Arena.PVPArenaManager.Instance.ReportCombatCompleted(win),
            DanScore = () => Game.Arena.PVPArenaManager.Instance.DanScore,
            SetWinTime = Game.Arena.ArenaMatchingInfoManager.SetWinTime,
            AddTaskStageById = Game.Activities.TaskItem.AddTaskStageById,
        };
        // Every feature that does a daily task counts it in the daily tasks, whose red dot follows.
        EconomyServices.AddTaskStage = Game.Activities.TaskItem.AddTaskStageById;
        UI.RedDotSources.DailyTaskClaimable = Game.Activities.DailyTaskManager.CanShowDailyTaskRedPoint;
        UI.RedDotSources.ArenaPassCardUnclaimed = Game.Arena.PassCardManager.是否拥有未领取的;
        // Ads, diamonds spent and payments count in the bargain activity's periods.
        EconomyServices.AddBargainCount = Game.Activities.BargainActivityManager.AddCount;
        Game.Shop.PayServices.AddBargainCount = Game.Activities.BargainActivityManager.AddCount;
        // The diamond cards' privileges (the battle's soldiers, the offline income) follow the cards in the save.
        EconomyServices.HasMonthCard = () => Game.Shop.ShopDiamondCard.有月卡特权;
        EconomyServices.HasLifetimeCard = () => Game.Shop.ShopDiamondCard.有终身卡特权;
        Game.Shop.Views.FreeAdsUp.MarkSecondLevelOpen = () => { if (Game.Screens.MergeUI.instance != null) Game.Screens.MergeUI.instance.isOpenTwoUI = true; };
        Game.Shop.ShopPaidOffers.Register();
        Game.Activities.SignInManager.ShowReward = rewards => BonusUtils.GetRewardClaim(rewards, Statistics.MoneyMethods.每日签到, true)?.Show();
        // The daily-play popups (tasks, sign-in, bargain, activity centre, mail) are there for the hub's buttons.
        Game.Activities.Views.ActivityViews.Register();
        // The seven-day goals: daily-task steps, hero changes and hero battles count toward them; the pass is a paid offer;
        // the daily entry shows once they are over or done.
        Game.Activities.TaskItem.Progressed = id => Game.Activities.WeekTaskManager.Instance.OnDailyTaskProgress(id);
        Hero.HeroManager.OnHeroUpdated = (id, old, now) => Game.Activities.WeekTaskManager.Instance.OnHeroUpdated(id, old, now);
        Game.Activities.WeekTaskManager.GuideShowing = Game.Data.EconomyServices.GuideShowing;
        Game.Activities.WeekTaskManager.RegisterOffer();
        Quarry.Scripts.Combat.DartsSystem.EventEndCombat.Unregister(WeekGoalsCombatEnded);
        Quarry.Scripts.Combat.DartsSystem.EventEndCombat.Register(WeekGoalsCombatEnded);
        Game.Screens.MainButtonsActive.WeekGoalsOver = () =>
            Game.Activities.WeekTaskManager.Instance is var w && (!w.Running || w.AllTaskFinished());
        // The lucky wheel: its tutorial's last step, the spin the hub settled at its start, its dots and the centre's countdown.
        Game.Activities.TurnTableUIPopupCtl.GuideDone = () => Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetInt(UI.Guide.GuideManager.KeyOf(Game.Activities.TurnTableUIPopupCtl.LastGuideStep), 0) == 1;
        Game.Activities.TurnTableUIPopupCtl.KeptRecord = () => Game.Screens.MergeMain.instance?.quitGameDate ?? new List<string>();
        UI.RedDotSources.TurnTableHasKey = Game.Activities.TurnTableUIPopupCtl.IsHasTurnTableKey;
        UI.RedDotSources.TurnTableCanUse = Game.Activities.TurnTableRewardManager.IsCanUse;
        Game.Activities.Views.ActivityCenterView.TurnTableReset = () => Game.Activities.TurnTableUIPopupCtl.TurnTableDataUpdateRecord;
        Game.Activities.ActivityRewards.ShowClaimed = (rewards, reason) => BonusUtils.GetRewardClaim(rewards.ToList(), reason, true)?.Show();
        Game.Activities.ActivityRewards.TurnTableClaim = (rewards, reason) => BonusUtils.GetTurnTableRewardClaim(rewards.ToList(), reason, true);
        Game.Activities.ActivityRewards.FlyToBar = rewards => BonusUtils.PlayCollectAnimation(rewards.ToList());
        Game.Activities.ActivityRewards.Cell = (parent, reward) =>
        {
            var cell = UI.Common.RewardPopupTemplates.BuildCell(parent);
            cell.bonusResult = reward;
            return cell.GameObject;
        };

        // Combat hits sound; the simulated ads draw their overlay on screen.
        Game.Tessra.TessraSounds.Install();
        SimulatedPangleMediator.View = new UiAdOverlayView();

        // The hub enters the main battle through its scene, and the battle comes back to the hub.
        Game.Screens.BattleEntry.Current = new Game.Screens.SceneBattleEntry();
        Game.Battle.ExpeditionManager.StartSceneName = Game.Screens.LoadPanelManager.HubScene;
        // The maze's first play runs the battle tutorial's first steps; its cover leads on to the main battle.
        CityBattle.CityBattleManager.Tutorial = new UI.Guide.GameGuides.CityGuide();
        CityBattle.CityBattleManager.EnterMainBattle = () => Game.Screens.BattleEntry.TryEnter(ValueControl.GameLevel, SectionType.Main);
        // The challenge sends the line-up's heroes first.
        Game.Sidemodes.ChallengeLevel.PlayerHeroes = () => Hero.HeroManager.GetUpHeros()
            .Select(id => { Hero.HeroManager.GetLevel(id, out var level, out _); return new Game.Sidemodes.GameValue.HeroInfo(id, level); })
            .ToList();
        // A lost challenge counts towards the first-purchase offer, as a lost battle does.
        Game.Sidemodes.UIGameOverCombat.GameOverSeen = Game.Shop.FirstPayUtil.OnGameOver;
        // Merge-board hero pieces earn through the hub's gold display and stop for its panels.
        var alone = new Game.Sidemodes.HeroItemHub();
        Game.Sidemodes.HeroItem.Hub = new Game.Sidemodes.HeroItemHub
        {
            IsOpenTwoUI = () => Game.Screens.MergeUI.instance?.isOpenTwoUI ?? false,
            OnChangeGold = (gold, reason) =>
            {
                if (Game.Screens.MergeUI.instance is { } hub) hub.OnChangeGold(gold, reason);
                else alone.OnChangeGold(gold, reason);
            },
            DeveloperBuild = () => Game.Screens.GMControl.DeveloperBuild,
        };
        // The top bar's shop shortcut and the military tabs reach the hub's tab bar and top bar.
        UI.Top.TopPanel.SelectMainTab = tab => Game.Screens.MergeUI.instance?.tab?.SelectTab(tab);
        UI.Military.MilitaryPanelServices.SetTopPanelState = layout =>
            Game.Screens.MergeUI.instance?.tab?.topPanel?.SetTopPanelState((UI.Top.TopPanelType)layout);

        // Rewards, the tables' hero catalogue and combat power read the hero and equipment stores;
        // the hero subsystem brings its own level-change popups, and the reports its line-up.
        Hero.HeroesStartup.Install();
        UI.Hero.LevelChangePopups.Register();
        Hero.HeroActions.ShowShortage = c => UI.Bonus.看广告获取资源弹窗.ShowCurrency(c);
        Hero.HeroActions.AskReview = Game.Screens.MergeUI.CheckReview;
        Hero.HeroActions.OfferLevelGift = id => Game.Shop.DailyPayHeroGiftManager.Instance.TryShowHeroGiftPopup(id);
        Hero.HeroActions.OfferUnlockGift = id => Game.Shop.DailyPayHeroGiftManager.Instance.TryShowHeroFragmentExchangeGift(id);
        UI.Bonus.看广告获取资源弹窗.HowToGet = id => Hero.HeroConfig.GetHero(id)?.HowToGet;
        // The item detail of an equipment reward and the battle guide's step names read the hero subsystem's tables.
        UI.ItemDetail.ItemDetailView.EquipmentDetails = id => Equipment.EquipmentConfig.FindEquipmentData(id) is { } row
            ? new UI.ItemDetail.EquipmentDetail(row.equip_name, row.Description, row.Channel, row.equipmentType.ToString(),
                Utils.ColorStringUtils.QualityColor((int)row.equipmentRare))
            : null;
        Game.Battle.ExpeditionManager.HeroName = id => Hero.HeroConfig.GetHero(id)?.Name ?? "武将" + id;
        Hero.HeroFragmentExchangeManager.ShowReward = r => UI.Bonus.BonusUtils.GetRewardClaim(new[] { r }, Statistics.MoneyMethods.万能碎片兑换, true);
        Hero.HeroReports.HeroLevel = UserInfoReportManager.UpdateHeroReport;
        Hero.HeroReports.WeaponLevel = (level, rare, method, name) =>
            new ReportEvents.weapon_level { af_weapon_level = level, weapon_quality = rare, method = method, weapon_name = name }.Report();
        Hero.HeroReports.WeaponRecast = (rare, name, result) =>
            new ReportEvents.weapon_recast { weapon_quality = rare, weapon_name = name, result = result }.Report();
        UI.Common.RewardPopupTemplates.EquipmentCell = parent => Equipment.EquipmentShowItem.Build(parent);
        ReportServices.Player = new HeroPlayerData();
        // The player badge shows the line-up's lead and the account's binding.
        UI.PlayerLevel.PlayerInfoServices.LeadHeroId = () => Hero.HeroManager.GetUpHeroId(0);
        // The badge shows the arena nickname as changed in this run ("竞技场改名弹窗", which its rename button opens).
        UI.PlayerLevel.PlayerInfoServices.PlayerName = () => Game.Arena.Views.ArenaChangeNameManager.ChangedName ?? ReportServices.Player.PlayerName;
        Game.Arena.Views.ArenaChangeNameManager.Register();
        Game.Arena.Views.ArenaRewardShow.Show = (reward, reason) => BonusUtils.GetRewardClaim(new[] { reward }, reason, true)?.Show();
        UI.PlayerLevel.PlayerInfoServices.WechatBound = () =>
            QMPlayerIdentity.Scripts.AntiAddictionManager.Instance?.IsBound(QMPlayerIdentity.Scripts.LoginType.微信) ?? false;
        UI.PlayerLevel.PlayerInfoServices.ListenToBind = PlayerInfoBinding.Listen;
        UI.PlayerLevel.PlayerInfoServices.BindWechat = () =>
            QMPlayerIdentity.Scripts.AntiAddictionManager.Instance?.BindWechat(QMPlayerIdentity.Scripts.DataSyncMode.None);
        // The identity system's flows run on its popups; its first scene carries the hub loading bar.
        QMPlayerIdentity.Scripts.LoginUi.Screens = new QMPlayerIdentity.Scripts.UI.LoginScreens();
        QMPlayerIdentity.Scripts.UI.LoadingScene.LoadPanel = parent => Game.Screens.Views.LoadPanelView.Build(parent);

        // Paying: the simulated WeChat sheet on screen, the pay records, the reward views and the bind reminder.
        SimulatedWeChatPay.Sheet = new UiPaySheetView();
        Game.Shop.Views.PayViews.Register();
        Game.Shop.Views.OfferPopups.Register();
        Game.Shop.Views.DailyPayPopup.DailyRechargePage = Game.Activities.Views.DailyPayView.Build;
        Game.Screens.MainButtonsActive.Offers = new Game.Screens.ShopHubOffers();
        Game.Screens.MergeUI.TryShowHeroGift = Game.Shop.HeroGiftReminder.TryShowGiftPopup;
        Equipment.EquipmentManager.TryShowEquipmentGiftPopup = id => Game.Shop.EquipmentGiftManager.Instance.TryShowEquipmentGiftPopup(id);
        UI.Hero.HeroPanel.CultivationGiftPush = Game.Shop.CultivationOfGiftBagManager.Push;
        Game.Activities.Views.ActivityCenterView.FirstPayDayStart = () => Game.Shop.FirstPayFreeRewardManager.首充当天零点;
        Game.Activities.Views.ActivityCenterView.FirstPayAllTaken = Game.Shop.FirstPayFreeRewardManager.GetAllRewardAlreadyFinish;
        UI.RedDotSources.FirstPayDayStart = () => Game.Shop.FirstPayFreeRewardManager.首充当天零点;
        UI.RedDotSources.FirstPayFreeRewardsClaimed = () => Game.Shop.FirstPayFreeRewardManager.已经领取首充免费奖励次数;
        UI.RedDotSources.DefenseEquipmentGiftBought = () => Game.Shop.DefenseEquipmentGiftView.alreadyBuy;
        // The battle pass: its red dot and the activity centre's countdown to the season's end.
        UI.RedDotSources.WarMakesUnclaimed = () => Game.Shop.WarMakesManager.Unlocked && Game.Shop.WarMakesManager.是否拥有未领取的();
        Game.Activities.Views.ActivityCenterView.PassCardReset = () => Game.Shop.WarMakesManager.PassCardDataUpdateRecord;
        Game.Shop.PayServices.Reports = new PayAnalytics();
        Game.Shop.PayByDiamondStrategy.ShowDiamondPopup = () => 看广告获取资源弹窗.ShowCurrency(BonusType.Diamond);
        Game.Shop.RandomShopManager.OpenPopup = () => Game.Shop.Views.RandomShopPopup.Open();
        UI.RedDotSources.RandomShopAdRefreshesLeft = () => Game.Shop.RandomShopManager.AdRefreshesLeft();
        // The shop window is a page of the hub; its banner leads through the hub's jumps.
        Game.Shop.Views.ShopUI.Host = () => Game.Screens.MergeUI.instance;
        // A box's draws show in "十连抽弹窗", whose draw-again buttons draw that box again; the rewards fly to the bar as it closes.
        UI.Bonus.BonusUtils.FillTenRewards = Game.Shop.Views.TenRewardsView.Fill;
        Game.Shop.ShopGetMiracleBox.ShowResults = (box, ten, results) =>
        {
            Game.Shop.Views.TenRewardsView.Register();
            Game.Shop.Views.TenRewardsView.DrawAgainOf(box);
            var popup = BonusUtils.十连抽弹窗(ten, results);
            popup?.OnHideFinished.AddListener(() => BonusUtils.PlayCollectAnimation(results));
            return popup?.Show();
        };
        Game.Shop.Views.ShopPageManager.HighLevelWarMakesBought = () => Game.Shop.WarMakesManager.isBuyHighLevelWarMakes == 1;
        Game.Shop.Views.ShopPageManager.ExecuteTask = t => Game.Activities.TaskEventInvocation.Instance?.ExecuteTask((Game.Activities.TaskNavigationType)t);
        Game.Shop.PayRewardViews.ClaimPopup = (rewards, reason) => BonusUtils.GetRewardClaim(rewards, reason, true);
        Game.Shop.PayRewardViews.Cell = (parent, bonus) =>
        {
            var cell = UI.Common.RewardPopupTemplates.BuildCell(parent);
            cell.UpdateRewardItem(bonus);
            return cell.GameObject;
        };
        Game.Shop.PayExtension.WechatBound = UI.PlayerLevel.PlayerInfoServices.WechatBound;
        Game.Shop.PayExtension.BindWechat = () => UI.PlayerLevel.PlayerInfoServices.BindWechat?.Invoke();
        Game.Shop.PayExtension.ListenToBind = PlayerInfoBinding.Listen;
        // The framework's own modules reach the ads and analytics hub through it.
        Plugins.ConsumerFramework.Scripts.FrameworkHub.Hub = new FrameworkHubAdapter();
    }

    /// <summary>
    /// Everything as at process start: every hook back to its stand-alone default and every manager's state
    /// dropped, the engine's registered resets included. Every new start of the loop (a headless host) runs it too.
    /// </summary>
    public static void Reset() => StaticState.ResetAll();

#pragma warning disable CA2255 // the game's reset must be known before any loop starts
    [ModuleInitializer]
#pragma warning restore CA2255
    // Each manager registers its own reset beside its statics (the save store and the event buses at their later
    // stages). These ones clear the statics of several classes each, so a static constructor of one of them might
    // never run: the composition registers them, the start-up's wiring first.
    internal static void RegisterReset()
    {
        StaticState.OnReset(GameStartup.Uninstall, ResetStage.Wiring);
        StaticState.OnReset(Game.Battle.ExpeditionManager.ResetForTests);
        StaticState.OnReset(Hero.HeroesStartup.ResetForTests);
        StaticState.OnReset(QMPlayerIdentity.Scripts.IdentityReset.ResetAll);
        StaticState.OnReset(Game.Screens.HubReset.ResetForTests);
    }

    /// <summary>The identity manager's binding event, for views that outlive no scene.</summary>
    static class PlayerInfoBinding
    {
        public static Action Listen(Action callback)
        {
            var manager = QMPlayerIdentity.Scripts.AntiAddictionManager.Instance;
            if (manager == null) return () => { };
            manager.OnBind += callback;
            return () => manager.OnBind -= callback;
        }
    }

    /// <summary>The pay records as analytics events.</summary>
    sealed class PayAnalytics : Game.Shop.IPayReports
    {
        public void Click(Game.Shop.PayRecord r) => new QMPlayerIdentity.Scripts.ReportEvents.PayClick
        {
            prod_position = r.ProdPosition, prod_type = r.ProdType, prod_num = r.ProdNum, pay_channel = r.PayChannel, price = r.Price,
            currency = r.Currency, is_first_time = r.IsFirstTime, extra_prod_name = r.ExtraProdName,
        }.Report();

        public void Result(Game.Shop.PayRecord r, bool success, int stateCode) => new QMPlayerIdentity.Scripts.ReportEvents.PayResult
        {
            prod_position = r.ProdPosition, prod_type = r.ProdType, prod_num = r.ProdNum, pay_channel = r.PayChannel, currency_amount = r.Price,
            currency = r.Currency, is_first_time = r.IsFirstTime, is_success = success, extra_prod_name = r.ExtraProdName, state_code = stateCode,
        }.Report();

        public void SignIn(string position, int account) =>
            new QMPlayerIdentity.Scripts.ReportEvents.PaySignIn { prod_position = position, account = account }.Report();

        public void Call(bool called) => new QMPlayerIdentity.Scripts.ReportEvents.PayCall
        {
            prod_position = "支付页、订单页无从得知", result = called ? "Success" : "Fail",
        }.Report();
    }

    sealed class DialogFeedback : ADS_Manager.IShowFeedback
    {
        public void ShowLoading() => DialogAlert.Instance.ShowAdLoading();
        public void HideLoading() => DialogAlert.Instance.HideAdLoading();
        public void Tip(string text, float seconds) => DialogAlert.Instance.ShowMainText(text, seconds);
    }

    /// <summary>The reports' player figures, with the hero line-up and levels.</summary>
    sealed class HeroPlayerData : EconomyPlayerData
    {
        public override int GetUpHeroId(int slot) => Hero.HeroManager.GetUpHeroId(slot);
        public override IReadOnlyList<int> GetUnifyCountryUpHeros() => Hero.HeroManager.GetUnifyCountryUpHeros();
        public override (int grade, int level) GetHeroLevel(int heroId)
        {
            Hero.HeroManager.GetLevel(heroId, out var level, out _);
            return (level.Grade, level.Level);
        }
        public override string? GetHeroName(int heroId) => Hero.HeroConfig.GetHero(heroId)?.Name;
        public override int GetPlayerAllFightingCapacity() => Hero.HeroManager.GetPlayerAllFightingCapacity();
        public override int GetEnemyAllFightingCapacity() => Hero.HeroManager.GetEnemyAllFightingCapacity();
    }
}

/// <summary>The battle's reports as analytics records.</summary>
static class BattleReports
{
    public static void Send(Game.Battle.BattleReport r)
    {
        StatData data = r.Event switch
        {
            Game.Battle.BattleReport.Guide => new ReportEvents.GuideStat { guide_id = r.guide_id, guide_name = r.guide_name },
            Game.Battle.BattleReport.StartPvp => new ReportEvents.start_pvp { total_pvp_num = r.total_pvp_num },
            Game.Battle.BattleReport.EndPlay => Fill(new ReportEvents.RoundEnd
            {
                result = r.result, duration = r.duration, total_hero_use = r.total_hero_use, total_skill_use = r.total_skill_use,
            }, r),
            _ => Fill(new ReportEvents.RoundStart(), r),
        };
        data.Report();
    }

    static ReportEvents.RoundStart Fill(ReportEvents.RoundStart d, Game.Battle.BattleReport r)
    {
        d.lucky1 = r.lucky1;
        d.lucky2 = r.lucky2;
        d.ectype_name = r.ectype_name;
        d.ectype_chapter = r.ectype_chapter;
        d.ectype_id = r.ectype_id;
        return d;
    }
}
