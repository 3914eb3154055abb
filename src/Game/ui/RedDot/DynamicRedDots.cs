using Engine;
using Plugins.PrefUtils.Scripts;

namespace Tessra.RedDot
{
    /// <summary>Red dots keyed by ids made at run time; ids with views are re-evaluated about once a second.</summary>
    public abstract class RedDotManager<TId> : Behaviour where TId : notnull
    {
        public delegate bool Condition(TId id);

        readonly Dictionary<TId, Condition> _showConditions = new();
        readonly Dictionary<TId, List<RedDotView<TId>>> _views = new();
        public float dynamicRedDotUpdateCd;

        public void Register(TId id, Condition condition) => _showConditions[id] = condition;

        public bool CanShow(TId id)
        {
            if (!_showConditions.TryGetValue(id, out var condition)) return false;
            try { return condition(id); }
            catch (Exception e)
            {
                Log.Error("[RedDotManager] 红点条件执行异常: " + e);
                return false;
            }
        }

        public void RegisterView(TId id, RedDotView<TId> view)
        {
            var list = ViewsOf(id);
            if (list.Contains(view)) return;
            list.Add(view);
            view.SetRedDotVisible(CanShow(id));
        }

        public void UnRegisterView(TId id, RedDotView<TId> view) => ViewsOf(id).Remove(view);

        List<RedDotView<TId>> ViewsOf(TId id)
        {
            if (!_views.TryGetValue(id, out var list)) _views[id] = list = new List<RedDotView<TId>>();
            return list;
        }

        public void UpdateAll()
        {
            // A view may change its id while it is told its state; work on a copy.
            foreach (var (id, views) in _views.ToArray())
            {
                if (views.Count == 0) continue;
                bool show = CanShow(id);
                foreach (var view in views.ToArray()) view.SetRedDotVisible(show);
            }
        }

        protected override void Update()
        {
            dynamicRedDotUpdateCd -= Time.DeltaTime;
            if (dynamicRedDotUpdateCd >= 0) return;
            dynamicRedDotUpdateCd = 1;
            UpdateAll();
        }
    }

    /// <summary>Shows its dot (and runs its dot behaviour) while its id's condition holds.</summary>
    public abstract class RedDotView<TId> : Behaviour where TId : notnull
    {
        public TId id = default!;
        public GameObject? redDotView;
        public Behaviour? behaviour;

        public TId Id => id;

        public abstract RedDotManager<TId>? GetManager();

        protected override void OnEnable() => GetManager()?.RegisterView(id, this);

        protected override void OnDisable() => GetManager()?.UnRegisterView(id, this);

        public void SetRedDotVisible(bool visible)
        {
            redDotView?.SetActive(visible);
            if (behaviour != null) behaviour.Enabled = visible;
        }
    }

    /// <summary>Red dots the player dismissed: for this run only, or for good in the save store.</summary>
    public static class RedDotHide
    {
        public static readonly PrefBool HideRedDot = new("rdh.hrd", false);
        public static readonly Dictionary<string, bool> HideRedDotMemory = new();

        public static void Hide<T>(T id, bool persist)
        {
            string text = id?.ToString() ?? "";
            if (persist) HideRedDot.Set(text, true);
            else HideRedDotMemory[text] = true;
        }

        public static bool Hidden<T>(T id)
        {
            string text = id?.ToString() ?? "";
            return HideRedDotMemory.TryGetValue(text, out var hidden) && hidden || HideRedDot.Get(text);
        }
    }
}

namespace UI.Comercial
{
    using Tessra.RedDot;

    public class DynamicRedDotManager : RedDotManager<string> { }

    public class DynamicRedDotView : RedDotView<string>
    {
        // A view placed before its owner gives it an id sits under the empty id, not a null key.
        public DynamicRedDotView() => id = "";

        // While the app quits the registry may already be gone; a view going away then must not make a new one.
        public override RedDotManager<string>? GetManager() => MyRedDotManager.Quitting ? null : MyRedDotManager.Instance.RedDot;

        public void SetId(string? newId)
        {
            newId ??= "";
            if (newId == id) return;
            GetManager()?.UnRegisterView(id, this);
            id = newId;
            GetManager()?.RegisterView(id, this);
        }
    }

    /// <summary>The game's one registry of per-item red dots; it lives for the whole run.</summary>
    public class MyRedDotManager : SingletonBase<MyRedDotManager>
    {
        public DynamicRedDotManager RedDot { get; private set; } = null!;

        protected override void OnCreate() => RedDot = GameObject.AddComponent<DynamicRedDotManager>();
    }
}

namespace UI.RedDot
{
    /// <summary>The ids of the per-item red dots.</summary>
    public static class RedDotId
    {
        public static readonly string 七日任务主界面入口 = "七日任务主界面入口";
        public static readonly string 邮件入口 = "邮件入口";
        public static readonly string 七日任务BP购买按钮 = "周任务BP购买按钮";

        public static string 七日任务日期(int day) => GetKey("七日任务日期", day);
        public static string 七日任务活跃标签(int day) => GetKey("七日任务活跃标签", day);
        public static string 七日任务付费标签(int day) => GetKey("七日任务付费标签", day);
        public static string 任务(string id) => GetKey("任务", id);
        public static string 七日任务积分奖励(string id) => GetKey("七日任务积分奖励", id);
        public static string 武将红点(int heroId) => GetKey("武将红点", heroId);
        /// <summary>The equipment slot's dot; the slot type is named by its member name (such as 武器).</summary>
        public static string 武将界面装备红点<TEquipmentType>(TEquipmentType type) where TEquipmentType : struct, Enum => GetKey("武将界面装备红点", type);

        public static string GetKey<T>(string fixKey, T param) where T : notnull => KeyCacheGroup.GetKey(fixKey, param);
    }

    public static class KeyCacheGroup
    {
        static readonly Dictionary<string, Dictionary<object, string>> Cache = new();

        public static string GetKey<T>(string fixKey, T param) where T : notnull
        {
            if (!Cache.TryGetValue(fixKey, out var byParam)) Cache[fixKey] = byParam = new Dictionary<object, string>();
            if (!byParam.TryGetValue(param, out var key))
                byParam[param] = key = fixKey + Convert.ToString(param, System.Globalization.CultureInfo.InvariantCulture);
            return key;
        }
    }
}
