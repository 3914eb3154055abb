using Engine;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace UI.Guide.Legacy
{
    /// <summary>
    /// The hub's older numbered tutorial: each step names one button; steps go strictly in number order and are
    /// remembered ("guide_index_" + n: 1 done, 0 not). Only one step is on screen at a time; 5, 6 and 7 are never
    /// offered and step 3 never shows (it waits for a two-position check that never holds).
    /// </summary>
    public sealed class GuideManger
    {
        public const string KeyPrefix = "guide_index_";
        public static GuideManger? instance { get; private set; }

        public sealed class GuideData
        {
            public int guide_index;
            public string desc = "";
            public GameObject? btn_guid;
            public bool isClick;
        }

        public readonly List<GuideData> GuideData_List = new();
        public int at_guide_index = int.MinValue;
        /// <summary>The step on screen, or null; an open step blocks every offer.</summary>
        public int? Showing { get; private set; }
        /// <summary>Shows a step's panel over its button (the view fills it in).</summary>
        public Action<int, GameObject?>? Present { get; set; }
        /// <summary>Stops the hand's animations (the presenter's).</summary>
        public Action? StopHand { get; set; }

        static GuideManger()
        {
            StaticState.OnReset(() => instance = null);
        }

        public static string KeyOf(int index) => KeyPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        static int Key(int index) => ServerPlayerPrefs.GetInt(KeyOf(index), 0);

        public GuideManger(IEnumerable<GuideData>? steps = null)
        {
            instance = this;
            for (int n = -10; n <= 99; n++)
                if (!ServerPlayerPrefs.HasKey(KeyOf(n))) ServerPlayerPrefs.SetInt(KeyOf(n), 0);
            if (steps != null) GuideData_List.AddRange(steps);
            for (int p = 0; p < GuideData_List.Count; p++) GuideData_List[p].isClick = Key(p + 1) == 1;
        }

        public static GuideManger? GetInstance() => instance;

        public GameObject? GetBtnTarget(int index) => GuideData_List.FirstOrDefault(d => d.guide_index == index)?.btn_guid;

        public void isCheckGuide(int index)
        {
            if (index is 5 or 6 or 7) return;
            if (Key(index) != 0 || Showing != null) return;
            if (index == -1)
            {
                at_guide_index = -1;
                Log.Info("  新手引导  index === " + Key(index));
                Show(-1);
                return;
            }
            if (index is not (8 or 9) && Key(index - 1) != 1) return;
            at_guide_index = index;
            Log.Info("  ----新手引导  index === " + Key(index));
            OnDataEvents(index, "enter");
            if (index == 3 && !OnGetTwoPos()) return; // its two-position check never holds
            Show(index);
        }

        /// <summary>Step 3's two-position check: it never holds; while step 3 is not done the hand stops.</summary>
        public bool OnGetTwoPos()
        {
            if (Key(3) == 0) StopHand?.Invoke();
            return false;
        }

        /// <summary>The first merge while step 3 is not done: the step last started is done and step 4 is offered.</summary>
        public void OnSetIndex()
        {
            if (Key(3) != 0) return;
            Log.Info("   第一次合成哇 ");
            if (at_guide_index != int.MinValue) Done(at_guide_index);
            isCheckGuide(4);
        }

        void Show(int index)
        {
            Log.Info("guide_index_ ====== " + index);
            if (index == 0) ServerPlayerPrefs.SetInt("data_guide_index", 0);
            else if (index == 1) ServerPlayerPrefs.SetInt("data_guide_index", 1);
            Showing = index;
            Present?.Invoke(index, GetBtnTarget(index));
        }

        /// <summary>The continue press (through the hole): the step is done.</summary>
        public void Continue()
        {
            if (Showing is not { } index || index == 3) return;
            Log.Info("next=== guide_index === " + index);
            OnDataEvents(index, "continue");
            Done(index);
        }

        public void Skip()
        {
            if (Showing is not { } index) return;
            OnDataEvents(index, "skip");
            Done(index);
            Log.Info("跳过引导==" + index);
        }

        void Done(int index)
        {
            ServerPlayerPrefs.SetInt(KeyOf(index), 1);
            Showing = null;
            Present?.Invoke(int.MinValue, null);
        }

        /// <summary>Writes when each of the first three levels was first entered, in seconds since the game started.</summary>
        public static void OnLevelEnter(int level)
        {
            Log.Info("dataplayerGuideLevel_ === " + level);
            string key = "dataplayerGuideLevel_" + level;
            if (level <= 3 && !ServerPlayerPrefs.HasKey(key))
                ServerPlayerPrefs.SetString(key, Time.RealtimeSinceStartup.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>The analytics name of a step's action; none for the steps without one.</summary>
        public static string? EventName(int index, string action) => index switch
        {
            1 => "guide1_" + action, 2 => "guide3_" + action, 3 => "guide5_" + action, 4 => "guide4_" + action,
            5 => "guide11_" + action, 6 => "guide14_" + action, 7 => "guide15_" + action, 8 => "guide_jinjie_" + action,
            102 => "guide2", 104 => "guide4", 108 => "guide8",
            _ => null,
        };

        public static void OnDataEvents(int index, string action = "")
        {
            if (EventName(index, action) is { } name) ADS_Manager.SendTestEvent(name);
        }
    }
}
