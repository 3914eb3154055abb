using System.Collections;
using Expedition;
using Game.Battle;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace UI.Guide.GameGuides
{
    /// <summary>The hub tutorial's step ids; a trigger names its step by one of these names.</summary>
    public enum GuideId
    {
        武将界面 = 1, 武将解锁, 武将选中, 武将查看, 武将升级, 武将觉醒, 武将详情关闭, 上阵武将, 选择挑战, 开始挑战,
        商店界面, 抽奖, 抽奖关闭, 武将界面_抽奖, 武将选中_抽奖, 选择挑战_抽奖, 开始挑战_抽奖, 军事, 步兵升级1, 步兵升级2,
        步兵升级3, 建筑标签, 步兵营升级1, 步兵营升级2, 步兵营升级3, 选择挑战_军事, 开始挑战_军事, 转盘解锁, 点击活动转盘, 转盘圈出大奖,
        转盘转一次, 战令解锁, 点击活动战令, 战令提示奖励, 战令提示高级奖励, 支线解锁, 支线_开始按钮, 支线_目标, 支线_奖励, 支线_开战按钮,
        竞技场解锁, 竞技场_名字编辑, 竞技场_进入匹配, 天下_入口按钮, 天下_选择区域, 天下_挑战, 天下_出征, 天下_失败后提示增强武将1, 装备_返回, 装备_商店,
        装备_单抽, 装备_单抽关闭, 装备_英雄, 装备_武将, 装备_查看, 装备_武器槽, 装备_武器, 装备_挑战, 装备_天下,
    }

    /// <summary>A step that dims the hub around its control, says its line, and waits for the press.</summary>
    public sealed class FocusAndTextStep : GuideStep
    {
        public const float MaxWaitTime = 1f;
        readonly int _id;
        readonly string _text;
        readonly Func<GuideTrigger, bool> _needShow;
        readonly Action<GuideTrigger>? _beforeShow, _afterShow;
        readonly Action? _reset;
        float _waitTime;
        public readonly bool isShowHand;
        public bool onlyClickFocus;
        public readonly float y;

        public FocusAndTextStep(int guidId, string text, Func<GuideTrigger, bool> needShow, Action<GuideTrigger>? beforeShow = null,
            Action<GuideTrigger>? afterShow = null, Action? reset = null, float y_pos = 0, bool showhand = true)
        {
            _id = guidId; _text = text; _needShow = needShow; _beforeShow = beforeShow; _afterShow = afterShow; _reset = reset;
            y = y_pos; isShowHand = showhand;
        }

        public override int guidId => _id;
        public string Text => _text;
        public override bool NeedShow(GuideTrigger trigger) => _needShow(trigger);
        public override void OnReset() => _reset?.Invoke();

        public override IEnumerator Show(GuideTrigger trigger, GuidePresenter presenter)
        {
            _beforeShow?.Invoke(trigger);
            presenter.textContainer.AnchoredPosition = new System.Numerics.Vector2(0, y);
            presenter.Focus(trigger.target!);
            presenter.ShowText(_text);
            presenter.ShowHand(isShowHand);
            // At least a second on screen; presses meanwhile count.
            for (_waitTime = MaxWaitTime; _waitTime > 0; _waitTime -= Engine.Time.UnscaledDeltaTime) yield return null;
            while (onlyClickFocus && !presenter.focusClicked) yield return null;
            while (!presenter.anyClicked) yield return null;
            if (trigger != null && trigger.GameObject is { IsDestroyed: false }) trigger.Enabled = false;
            _afterShow?.Invoke(trigger!);
        }
    }

    /// <summary>The hub tutorial's 57 steps, in eight chains; registered on every hub entry.</summary>
    public static class GuidesSetMgr
    {
        public static int _heroId = 101;
        public static int _giftHeroId = 203;
        /// <summary>Set by the hub when the player is back from a lost unify-the-country battle.</summary>
        public static bool ShouldShowYttxFailGuide;
        /// <summary>The arena's name popup holds the next arena step until it is done with.</summary>
        public static bool 是否不让展示下个引导;
        /// <summary>Whether the scene-transition cover is up (the unify steps wait for it).</summary>
        public static Func<bool> TransitionVisible { get; set; } = () => false;
        /// <summary>Whether the chapter's story has been played (the branch and unify chains wait for chapter 3's).</summary>
        public static Func<int, bool> StoryShown { get; set; } = id => ServerPlayerPrefs.GetInt("mdpm.zxjq" + id, 0) == 1;

        static GuidesSetMgr()
        {
            Engine.StaticState.OnReset(() =>
            {
                ShouldShowYttxFailGuide = 是否不让展示下个引导 = false;
                TransitionVisible = () => false;
            });
        }

        const string Red = "<color=#FF3131>", End = "</color>";
        static string R(string s) => Red + s + End;
        static int Level => ValueControl.GameLevel;

        static string HeroName(int id)
        {
            try { return global::Hero.HeroConfig.GetHero(id)?.Name ?? "武将" + id; }
            catch (Exception) { return "武将" + id; }
        }

        /// <summary>The steps with their conditions, texts and text heights, by id.</summary>
        public static List<FocusAndTextStep> Build(GuideManager m)
        {
            try { _heroId = global::Hero.HeroConfig.GetAllHeros().FirstOrDefault()?.HeroId ?? 101; }
            catch (Exception) { _heroId = 101; }
            bool Prev(int id) => m.HasShown(id - 1);
            void Pay(object key, int id) => m.guidePayload[key] = id;
            var list = new List<FocusAndTextStep>();
            void Add(int id, string text = "", Func<GuideTrigger, bool>? need = null, float y = 0, bool hand = true,
                Action<GuideTrigger>? before = null, Action<GuideTrigger>? after = null) =>
                list.Add(new FocusAndTextStep(id, text, need ?? (_ => Prev(id)), before, after, null, y, hand));

            // The hero screen, after the second guided battle.
            Add(1, HeroName(101) + "愿意追随你，快去招募他", _ => !ExpeditionManager.PlayerSecondExpeditionFight, before: _ => Pay(_heroId, 2));
            Add(2, "集齐武将碎片，即可招募该武将", y: -575, before: _ => Pay(_heroId, 3));
            Add(3);
            Add(4, "查看武将详情");
            Add(5, "主公，升级武将可提高武将各项属性");
            Add(6, "觉醒武将可大幅度提升武将技能强度", before: _ => TopUpFragments());
            Add(7);
            Add(8, "让" + HeroName(101) + "上阵");
            Add(9, "我们去看看武将有多强吧");
            Add(10);
            // The fragment draw, after the third guided battle.
            Add(11, "主公，来抽取武将碎片吧", _ => m.HasShown(10) && !ExpeditionManager.PlayerThreeExpeditionFight);
            Add(12, "来进行一次免费抽奖吧！", y: -639, hand: false);
            Add(13);
            Add(14, before: _ => Pay(_giftHeroId, 15));
            Add(15, string.Format("还需要4个" + HeroName(203) + "碎片就能解锁小女了，主公可通过{0}或者{1}领取小女哦", R("继续开箱"), R("明日上线签到")), y: -639, hand: false);
            Add(16);
            Add(17);
            // Soldier and building upgrades.
            Add(18, "主公，成就春秋霸业，兵强马壮可不能少", _ => Prev(18) && Level > 4 && ServerPlayerPrefs.GetInt("ppk.oaepf", 0) == 0, y: -544);
            for (int id = 19; id <= 21; id++) Add(id, string.Format("点击{0}提升步兵战斗力，升级三次吧！", R("升级")), y: -575);
            Add(22);
            for (int id = 23; id <= 25; id++) Add(id, string.Format("点击{0}可提高产兵速度，升级三次吧！", R("升级")), y: -575);
            Add(26, "经主公调教，军队已不可同日而语，让我们马上加入战斗", y: -544);
            Add(27);
            // The lucky wheel.
            Add(28, string.Format("主公，{0}开放了", R("幸运转盘")), _ => Level > ValueControl.TurnTableUnlock && m.HasShown(27), y: -635);
            Add(29, y: -635);
            Add(30, "幸运转盘奖励十分丰富，最高可获得传说武将" + R(HeroName(304)), y: -544);
            Add(31, string.Format("每天有{0}机会，试一下能抽出什么大奖吧！", R("三次免费")), y: -575);
            // The battle pass.
            Add(32, string.Format("主公，因您战功显著，开放了{0}", R("战令")), _ => Level > ValueControl.WarMakesUnlock && m.HasShown(31), y: -720);
            Add(33, y: -720);
            Add(34, string.Format("完成{0}，或者在{1}皆可获得积分升级战令等级，领取对应的奖励", R("任务"), R("主线中消灭敌军")), y: -544);
            Add(35, string.Format("{0}还可获得更丰厚的奖励", R("解锁高级战令")), y: -575);
            // The branch chapters.
            Add(36, "主公，现已开启新的挑战关卡，点击开启吧", _ => Level > ValueControl.BranchUnlock && m.HasShown(35) && StoryShown(3), y: -575);
            Add(37);
            Add(38, "挑战关卡需要完成特殊目标方可通关", y: -575);
            Add(39, "主公，每个挑战关卡都有大量的武将碎片，钻石，金币奖励，快快挑战吧", y: -575);
            Add(40);
            // The arena.
            Add(41, "主公，竞技场已开启，在这里您可以跟其他玩家同场竞技", _ => Level > ValueControl.LevelUnlockArena);
            Add(42, "与别人交战前，先取个响亮的名字吧！", after: _ => 是否不让展示下个引导 = true);
            Add(43, "开始新的征程吧！", _ => m.HasShown(42) && !是否不让展示下个引导);
            // Unify the country.
            Add(44, "主公，乱世三国，群雄并起，为天下归一而战吧！", _ => Level >= 11 && StoryShown(3));
            Add(45, need: _ => m.HasShown(44) && !TransitionVisible());
            Add(46, "关卡内的战斗均不需要您来指挥，士兵将士们将自己为您而战！", _ => m.HasShown(45) && !TransitionVisible(), y: -517);
            Add(47);
            Add(48, "升级、觉醒或者解锁武将，来提升士兵数量和战斗力", _ => m.HasShown(47) && ShouldShowYttxFailGuide, y: -525, hand: false);
            // Hero equipment.
            Add(49, "是否感觉到战斗变的更加艰难了呢？您需要一把好的武器才能保证之后战斗的胜利！", _ => ValueControl.UnifyCountryGameLevel > 5, y: -525);
            Add(50, y: -525);
            Add(51, y: -525);
            Add(52);
            Add(53, "一件好的装备能大量提高武将属性，现在让我们装备上武器", y: -525, before: _ => Pay("装备", 53));
            Add(54, y: -525);
            Add(55, y: -525);
            // A slot that holds a weapon opens that weapon, not the list: the step is not for it (the placer passes it).
            Add(56, need: t => Prev(56) && !WeaponWorn(t), y: -525, before: _ => Pay("武器", 56));
            Add(57, y: -525);
            return list;
        }

        /// <summary>Whether the slot a trigger sits on already holds an item.</summary>
        public static bool WeaponWorn(GuideTrigger? trigger) =>
            trigger?.GameObject.GetComponent<global::Equipment.EquipmentChooseView>() is { equipment: not null };

        /// <summary>Registers the 57 steps with the hub's manager, in id order.</summary>
        public static void AddGuides(GuideManager m)
        {
            foreach (var step in Build(m)) m.AddGuide(step);
        }

        /// <summary>The guided awakening must be possible: the hero gets exactly the fragments its next level asks.</summary>
        public static void TopUpFragments()
        {
            int have = global::Hero.HeroManager.GetFragment(_heroId);
            if (global::Hero.HeroConfig.GetHero(_heroId) is not { } hero) return;
            global::Hero.HeroManager.GetLevel(_heroId, out _, out var next);
            if (!global::Hero.HeroConfig.GetHeroUpgradeResource(hero.Rare, next, out _, out int need)) return;
            if (have < need) global::Hero.HeroManager.SaveFragment(_heroId, need);
        }

        /// <summary>The upgrade panels' steps that make their press free while one of them shows.</summary>
        public static bool IsGuidedFree(int[] steps) =>
            GuideManager.Instance is { ShowingGuideStep: var s and > 0 } && steps.Contains(s);
    }
}
