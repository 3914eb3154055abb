using Engine;
using Engine.UI;
using UI.Guide.GameGuides;
using UI.Hero;

namespace UI.Guide
{
    /// <summary>
    /// Puts the hub guide's steps on the controls inside the hub's screens: the fixed ones by their path under the
    /// hub, the hero cards by the manager's payload as the hero list shows them, the draw result's button while it
    /// is open. A step whose screen is not in the game yet is passed over with a warning when its turn comes, so
    /// its chain goes on instead of waiting for a control that never comes.
    /// </summary>
    public sealed class GuidePlacer : Behaviour
    {
        /// <summary>Steps on the screens' own controls: the path under the hub, the first name found at any depth.</summary>
        public static readonly (GuideId Step, string Path)[] ScreenPlacements =
        {
            (GuideId.武将升级, "武将详情/HasHeroButtons/升级"),
            (GuideId.武将觉醒, "武将详情/HasHeroButtons/最高级组/升星按钮"),
            (GuideId.武将详情关闭, "武将详情/返回"),
            (GuideId.抽奖, "英雄神奇宝箱/单抽"),
            (GuideId.装备_单抽, "装备神奇宝箱/单抽"),
            (GuideId.装备_武器槽, "武将详情/武将装备/装备槽" + nameof(global::Equipment.EquipmentType.武器)),
            (GuideId.步兵升级1, "卡InfantrySoldier/升级"),
            (GuideId.步兵升级2, "卡InfantrySoldier/升级"),
            (GuideId.步兵升级3, "卡InfantrySoldier/升级"),
            (GuideId.建筑标签, "建筑页签"),
            (GuideId.步兵营升级1, "卡InfantryBarracks/升级"),
            (GuideId.步兵营升级2, "卡InfantryBarracks/升级"),
            (GuideId.步兵营升级3, "卡InfantryBarracks/升级"),
            (GuideId.支线_开始按钮, "支线弹窗/面板/关名栏"),
            (GuideId.支线_目标, "支线弹窗/面板/目标栏"),
            (GuideId.支线_奖励, "支线弹窗/面板/奖励"),
            (GuideId.支线_开战按钮, "支线弹窗/面板/出征"),
            (GuideId.竞技场_名字编辑, "竞技场内容/面板/解锁/段位栏/改名"),
            (GuideId.竞技场_进入匹配, "竞技场内容/面板/解锁/匹配"),
            // The battle pass is reached through the activity centre.
            (GuideId.战令解锁, "活动中心"),
        };

        /// <summary>Steps whose screens this build does not have (none now; a step added before its screen goes here).</summary>
        public static readonly GuideId[] NotInGame = Array.Empty<GuideId>();

        /// <summary>
        /// Steps on popups, placed while the popup is open: the path under the popup, "{0}" the popup's own number
        /// (<see cref="NumberIn"/>: the current chapter on the campaign's, the top prize's slot on the wheel).
        /// </summary>
        public static readonly (GuideId Step, string Popup, string Path)[] PopupPlacements =
        {
            // The wheel: its entry in the activity centre, the top prize's slot, the free spin.
            (GuideId.点击活动转盘, Game.Activities.Views.ActivityCenterView.Template, "幸运转盘/前往"),
            (GuideId.转盘圈出大奖, Game.Activities.Views.TurnTableView.Template, "转盘/格子{0}/奖励"),
            (GuideId.转盘转一次, Game.Activities.Views.TurnTableView.Template, "免费"),
            // The chapter's name plate on its area: the area itself is as large as the whole land.
            (GuideId.天下_选择区域, Quarry.Scripts.Combat.UnifyCountryManager.SelectPopup, "面板/地图/区域/区域{0}/章名"),
            (GuideId.天下_挑战, Quarry.Scripts.Combat.UnifyCountryManager.MapPopup, "面板/" + Quarry.Scripts.Combat.Views.UnifyCountryScreens.FightButton),
            (GuideId.天下_出征, Quarry.Scripts.Combat.UnifyCountryManager.DetailPopup, "面板/" + Quarry.Scripts.Combat.Views.UnifyCountryScreens.FightButton),
            // The centre's entry of the pass, then the window's levels and its premium purchase.
            (GuideId.点击活动战令, Game.Activities.Views.ActivityCenterView.Template, "面板/内容/战令/前往"),
            (GuideId.战令提示奖励, Game.Shop.Views.WarMakesPopup.Template, "面板/内容/列表"),
            (GuideId.战令提示高级奖励, Game.Shop.Views.WarMakesPopup.Template, "面板/内容/头部/解锁高级战令"),
            // Back from the campaign to the hub: the close of its chapter map, or of the select.
            (GuideId.装备_返回, Quarry.Scripts.Combat.UnifyCountryManager.MapPopup, "面板/关闭"),
            (GuideId.装备_返回, Quarry.Scripts.Combat.UnifyCountryManager.SelectPopup, "面板/关闭"),
        };

        public GuideManager Manager = null!;
        readonly SortedSet<int> _absent = new();
        // Hero id → the steps its card carries, from the payload the steps leave.
        readonly Dictionary<int, int[]> _cardSteps = new();
        readonly List<(GuideTrigger Trigger, HeroCardItem Card, int Hero)> _onCards = new();
        // The hero the equipment chain dresses, picked from the list when its card step first comes up.
        int _equipHero;
        GameObject? _weaponSlot;
        double _placedAt;

        public IReadOnlyCollection<int> Absent => _absent;

        public void Place(Transform hubRoot)
        {
            // The cards' steps wait on their cards from the start, so a chain left midway resumes there; the
            // payload the steps leave only adds to them.
            _cardSteps[GuidesSetMgr._heroId] = new[] { (int)GuideId.武将解锁, (int)GuideId.武将选中, (int)GuideId.武将查看, (int)GuideId.上阵武将 };
            _cardSteps[GuidesSetMgr._giftHeroId] = new[] { (int)GuideId.武将选中_抽奖 };
            foreach (var id in NotInGame) _absent.Add((int)id);
            foreach (var (step, path) in ScreenPlacements)
            {
                var go = FindPath(hubRoot, path);
                if (go == null) { Log.Warning("引导找不到界面里的控件 " + path); _absent.Add((int)step); continue; }
                GuideTrigger.On(go, step);
                if (step == GuideId.装备_武器槽) _weaponSlot = go;
            }
            _placedAt = Time.UnscaledTime;
        }

        protected override void Update()
        {
            if (Manager == null || !Manager.Running) return;
            SkipAbsent();
            PlaceOnCards();
            PlaceOnDrawResult();
            PlaceOnPopups();
            PlaceOnWeaponList();
        }

        bool Ready(int id) => Manager.StepOf(id) is { } step && !Manager.HasShown(id) && Manager.ShowingGuideStep != id && step.NeedShow(null!);

        void SkipAbsent()
        {
            foreach (int id in _absent)
                if (Ready(id))
                {
                    Log.Warning($"引导 {id} 的界面还不在游戏里，跳过");
                    Manager.SetShown(id, true);
                }
            // A hero recruited already needs no unlocking, and one in the line-up no press to put him there; the
            // chain goes on with the card as the unlock step would have left it.
            int hero = GuidesSetMgr._heroId;
            if (Ready((int)GuideId.武将解锁) && global::Hero.HeroManager.HasHero(hero))
            {
                Log.Info($"引导 {(int)GuideId.武将解锁}: 武将 {hero} 已拥有");
                Manager.guidePayload[hero] = (int)GuideId.武将选中;
                Manager.SetShown((int)GuideId.武将解锁, true);
            }
            if (Ready((int)GuideId.上阵武将) && global::Hero.HeroManager.IsHeroUp(hero))
            {
                Log.Info($"引导 {(int)GuideId.上阵武将}: 武将 {hero} 已上阵");
                Manager.SetShown((int)GuideId.上阵武将, true);
            }
            // "Back to the hub" from the campaign has nothing to go back from once the player is on the hub (a
            // restart, the campaign closed): the chain goes on from the shop tab.
            if (Ready((int)GuideId.装备_返回) && Time.UnscaledTime - _placedAt > 1 && !CampaignOpen())
            {
                Log.Info($"引导 {(int)GuideId.装备_返回}: 已在主界面");
                Manager.SetShown((int)GuideId.装备_返回, true);
            }
            // A weapon worn already: the slot opens that weapon's details, not the list; the chain's aim is met.
            if (Ready((int)GuideId.装备_武器槽) && _weaponSlot is { ActiveInHierarchy: true } slot
                && GuidesSetMgr.WeaponWorn(slot.GetComponent<GuideTrigger>()))
            {
                Log.Info($"引导 {(int)GuideId.装备_武器槽}: 武将 {Equipment.EquipmentChooseView.HeroId} 已有武器");
                Manager.SetShown((int)GuideId.装备_武器槽, true);
                Manager.SetShown((int)GuideId.装备_武器, true);
            }
        }

        static bool CampaignOpen() => PopupManager.OpenPopups.Any(p => p.PopupName is Quarry.Scripts.Combat.UnifyCountryManager.SelectPopup
            or Quarry.Scripts.Combat.UnifyCountryManager.MapPopup or Quarry.Scripts.Combat.UnifyCountryManager.DetailPopup);

        /// <summary>The hero the equipment steps point at: the first listed in the line-up, else the first owned.</summary>
        static int EquipHero(IReadOnlyList<HeroCardItem> cards)
        {
            var shown = cards.Where(c => c.GameObject.ActiveInHierarchy).Select(c => c.heroId).ToList();
            return shown.FirstOrDefault(global::Hero.HeroManager.IsHeroUp, shown.FirstOrDefault(global::Hero.HeroManager.HasHero));
        }

        void PlaceOnCards()
        {
            // A card the list has taken back for another hero loses the steps of the one it showed.
            for (int i = _onCards.Count - 1; i >= 0; i--)
            {
                var (t, card, hero) = _onCards[i];
                bool alive = t.GameObject is { IsDestroyed: false };
                if (alive && card.heroId == hero && !Manager.HasShown(t.guidId)) continue;
                if (alive) GameObject.Destroy(t);
                _onCards.RemoveAt(i);
            }
            if (HeroPanel.GetInstance() is not { } panel || !panel.GameObject.ActiveInHierarchy) return;
            // The equipment chain's card and its view button, on a hero who can wear what is drawn.
            Manager.guidePayload.Remove("装备");
            if (_equipHero == 0 && (Ready((int)GuideId.装备_武将) || Ready((int)GuideId.装备_查看)) && EquipHero(panel.CardItems) is > 0 and var equip)
            {
                _equipHero = equip;
                var given = new[] { (int)GuideId.装备_武将, (int)GuideId.装备_查看 };
                _cardSteps[equip] = _cardSteps.TryGetValue(equip, out var had) ? had.Union(given).ToArray() : given;
            }
            foreach (var card in panel.CardItems)
            {
                if (!card.GameObject.ActiveInHierarchy) continue;
                if (Manager.guidePayload.Remove(card.heroId, out int id))
                {
                    // The select step brings the card's view and line-up buttons along.
                    var given = id == (int)GuideId.武将选中 ? new[] { id, (int)GuideId.武将查看, (int)GuideId.上阵武将 } : new[] { id };
                    _cardSteps[card.heroId] = _cardSteps.TryGetValue(card.heroId, out var had) ? had.Union(given).ToArray() : given;
                }
                if (!_cardSteps.TryGetValue(card.heroId, out var steps)) continue;
                foreach (int step in steps)
                {
                    if (Manager.HasShown(step) || _onCards.Any(x => x.Card == card && x.Trigger.guidId == step)) continue;
                    var control = step switch
                    {
                        (int)GuideId.武将查看 or (int)GuideId.装备_查看 => card.ExpandPanel?.Transform.Find("Buttons/查看")?.GameObject,
                        (int)GuideId.上阵武将 => card.上阵按钮,
                        _ => card.GameObject,
                    };
                    if (control != null) _onCards.Add((GuideTrigger.On(control, (GuideId)step), card, card.heroId));
                }
            }
        }

        void PlaceOnDrawResult()
        {
            // The hero box's result, then the equipment box's: whichever chain is at its close takes the button.
            foreach (var close in new[] { GuideId.抽奖关闭, GuideId.装备_单抽关闭 })
            {
                if (Manager.HasShown((int)close)) continue;
                foreach (var popup in PopupManager.OpenPopups)
                {
                    if (popup.PopupName != Game.Shop.Views.TenRewardsView.PopupName) continue;
                    var ok = popup.Buttons.FirstOrDefault();
                    if (ok != null && !ok.GameObject.GetComponents<GuideTrigger>().Any(t => t.guidId == (int)close))
                        GuideTrigger.On(ok.GameObject, close);
                }
            }
        }

        /// <summary>The replacement list's top entry (the best weapon), while the list is open at the weapon step.</summary>
        void PlaceOnWeaponList()
        {
            const int step = (int)GuideId.装备_武器;
            Manager.guidePayload.Remove("武器");
            if (Manager.HasShown(step)) return;
            foreach (var popup in PopupManager.OpenPopups)
            {
                if (popup.PopupName != HeroPopups.EquipmentChoose || popup.State != PopupState.Shown) continue;
                if (popup.GetComponentInChildren<Equipment.EquipmentReplaceView>() is not { Items.Count: > 0 } list) continue;
                var top = popup.GetComponentsInChildren<Equipment.ReplaceEquipmentComponent>()
                    .FirstOrDefault(c => c.GameObject.ActiveInHierarchy && c.data == list.Items[0]);
                if (top == null || top.GameObject.GetComponents<GuideTrigger>().Any(t => t.guidId == step)) continue;
                GuideTrigger.On(top.GameObject, GuideId.装备_武器);
            }
        }

        void PlaceOnPopups()
        {
            foreach (var popup in PopupManager.OpenPopups)
            {
                if (popup.State != PopupState.Shown) continue;
                foreach (var (step, name, path) in PopupPlacements)
                {
                    if (popup.PopupName != name || Manager.HasShown((int)step)) continue;
                    var at = string.Format(System.Globalization.CultureInfo.InvariantCulture, path, NumberIn(popup));
                    var control = FindPath(popup.Transform, at);
                    if (control == null || control.GetComponents<GuideTrigger>().Any(t => t.guidId == (int)step)) continue;
                    GuideTrigger.On(control, step);
                }
            }
        }

        /// <summary>The number a popup's paths take: the top prize's slot on the wheel, the current chapter on the others.</summary>
        static int NumberIn(Popup popup) =>
            popup.PopupName == Game.Activities.Views.TurnTableView.Template
                ? popup.GetComponentInChildren<Game.Activities.Views.TurnTableView>()?.ctl.Pool.FirstOrDefault(r => r.type == 1)?.id ?? 0
                : Quarry.Scripts.Combat.UnifyCountryProgress.CurrentRow()?.chapterid ?? 1;

        /// <summary>The first object named as the path's head, at any depth, under which the rest of the path leads.</summary>
        public static GameObject? FindPath(Transform root, string path)
        {
            int slash = path.IndexOf('/');
            string head = slash < 0 ? path : path[..slash], rest = slash < 0 ? "" : path[(slash + 1)..];
            if (root.GameObject.Name == head && (rest.Length == 0 ? root : root.Find(rest)) is { } hit) return hit.GameObject;
            foreach (var c in root.Children)
                if (FindPath(c, path) is { } found) return found;
            return null;
        }
    }
}
