using Assets.Scripts.Expedition;
using Engine;
using Entity;

namespace UI.Top
{
    [Serializable]
    public class TopPanelConfig
    {
        public int type;
        public GameObject? obj;
    }

    /// <summary>The hub's currency bar: each screen shows its own currency slots.</summary>
    public class TopPanel : Singleton<TopPanel>
    {
        /// <summary>Opens the watch-ad-for-resources popup of a currency; the reward popups install it.</summary>
        public static Action<BonusType>? ShowCurrencyPopup { get; set; }
        /// <summary>Selects a tab of the hub's tab bar; the hub installs it.</summary>
        public static Action<UI.Main.MainTabs>? SelectMainTab { get; set; }

        static TopPanel() => Engine.StaticState.OnReset(() => { SelectMainTab = null; ShowCurrencyPopup = null; });

        /// <summary>The player-info head of the scene, if any.</summary>
        public static Func<GameObject?> PlayerInfoIndicator { get; set; } = () => GameObject.Find("PlayerInfoIndicator");

        public List<TopPanelConfig> topPanelConfigs = new();
        /// <summary>The stamina pill, shown on the chapter map only, where battles spend it.</summary>
        public GameObject? stamina;
        public readonly Dictionary<int, GameObject?> dic_Config = new();
        GameObject? _head;

        protected override void Start()
        {
            dic_Config.Clear();
            foreach (var config in topPanelConfigs)
            {
                if (!dic_Config.TryAdd(config.type, config.obj))
                    throw new InvalidOperationException($"顶栏配置中货币类型 {config.type} 重复");
            }
            SetTopPanelState(TopPanelType.主界面);
        }

        public void SetTopPanelState(TopPanelType topPanelType)
        {
            List<int> shown;
            try { shown = ExpeditionConfig.GetDisplayCurrencyTypes(topPanelType); }
            catch (KeyNotFoundException e)
            {
                Log.Error("[TopPanel] " + e.Message);
                return;
            }
            foreach (var (type, obj) in dic_Config) obj?.SetActive(shown.Contains(type));
            stamina?.SetActive(topPanelType == TopPanelType.主界面);
            // Kept once found: a hidden head is no longer found by name.
            if (_head == null || _head.IsDestroyed) _head = PlayerInfoIndicator();
            _head?.SetActive(topPanelType != TopPanelType.军事);
        }

        public void SetShownCurrency(List<BonusType> currency) { }

        public void OpenGetGoldPopup() => OpenCurrencyPopup(BonusType.Gold);
        public void OpenGetDiamondPopup() => OpenCurrencyPopup(BonusType.Diamond);
        public void OpenGetWoodPopup() => OpenCurrencyPopup(BonusType.Wood);
        public void OpenGetExperienceStonePopup() => OpenCurrencyPopup(BonusType.ExperienceStone);

        static void OpenCurrencyPopup(BonusType currency)
        {
            if (ShowCurrencyPopup != null) ShowCurrencyPopup(currency);
            else Log.Warning("[TopPanel] 看广告获取资源弹窗尚未就绪：" + currency);
        }

        public void OnMoveToShop()
        {
            if (SelectMainTab != null) SelectMainTab(UI.Main.MainTabs.Shop);
            else Log.Warning("[TopPanel] 主界面页签尚未就绪");
        }
    }
}
