using System.Globalization;
using Assets.Scripts.Expedition;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Tessra.Scripts.Framework.EventManger;

namespace UI.Arena.PlayerLevel
{
    /// <summary>The two prestige events, each carrying the manager.</summary>
    public static class PlayerLevelEvents
    {
        public static readonly EventDesc<PlayerLevelManager> 经验改变了 = new("经验改变了");
        public static readonly EventDesc<PlayerLevelManager> 等级改变了 = new("等级改变了");
    }

    /// <summary>
    /// The player's prestige level and experience, and the official rank and bonuses of each level
    /// from the prestige table.
    /// </summary>
    public sealed class PlayerLevelManager
    {
        static PlayerLevelManager() => Engine.StaticState.OnReset(ResetForTests);
        static PlayerLevelManager? _instance;
        public static PlayerLevelManager Instance => _instance ??= new PlayerLevelManager();

        readonly List<PlayerLevelItemData> _configData;
        readonly PrefInt _level = new("PlayerLevelManager._level", 1);
        readonly PrefInt _exp = new("PlayerLevelManager._exp", 0);

        /// <summary>Where the prestige rows come from; tests give a small table of their own.</summary>
        internal static Func<IEnumerable<PlayerLevelItemData>> RowSource { get; set; } = () => ExpeditionConfig.PlayerLevelData;

        PlayerLevelManager() => _configData = RowSource().ToList();

        /// <summary>Adds prestige experience (never below zero in total) and sets the level the total reaches.</summary>
        public void GainExp(int exp)
        {
            if (exp < 0) throw new ArgumentOutOfRangeException(nameof(exp), exp, "威望经验不能为负");
            int total = Saturating.Add(_exp.Get(), exp);
            _exp.Set(total);
            PlayerLevelEvents.经验改变了.Broadcast(this);
            // Highest threshold first; rows of one threshold keep table order (a stable sort).
            var row = _configData.OrderByDescending(r => r.exp).FirstOrDefault(r => r.exp <= total);
            if (row == null) return;
            _level.Set(row.level);
            PlayerLevelEvents.等级改变了.Broadcast(this);
            Report(row);
        }

        public void Get(out int level, out int exp, out int nextLevelExp)
        {
            level = _level.Get();
            exp = _exp.Get();
            int next = level + 1;
            nextLevelExp = _configData.FirstOrDefault(r => r.level == next)?.exp ?? 0;
        }

        public PlayerLevelItemData? GetData(int level) => _configData.FirstOrDefault(r => r.level == level);

        /// <summary>The next official rank above a level, or null at the last rank.</summary>
        public PlayerLevelItemData? GetNextGuanZhi(int currentLevel)
        {
            var current = GetData(currentLevel) ?? throw new ArgumentException("威望表没有等级 " + currentLevel, nameof(currentLevel));
            return _configData.FirstOrDefault(r => r.level > currentLevel && r.title != current.title);
        }

        /// <summary>
        /// The progress bar's fill: the share of the way from this level's threshold to the next one's,
        /// empty on reaching a level and full just before the next. (Measuring from the level below over
        /// the whole next threshold never emptied nor filled the bar.)
        /// </summary>
        public float GetProgress()
        {
            Get(out int level, out int exp, out int next);
            if (next == 0) return 1f;
            int floor = GetData(level)?.exp ?? 0;
            if (next <= floor) return 1f;
            return Math.Clamp((float)(exp - floor) / (next - floor), 0f, 1f);
        }

        /// <summary>Columns of the rank table; a Chinese character takes two.</summary>
        public const int ColumnSize = 12;

        /// <summary>
        /// The rank explanation: a header, then one line per official rank (its first level) with the
        /// level, the property bonus and the offline bonus.
        /// </summary>
        public string GetRankTableText()
        {
            var c = CultureInfo.InvariantCulture;
            var text = new System.Text.StringBuilder(string.Format(c, "{0,-10}{1,-8}{2,-8}{3,-8}\n", "官职", "威望等级", "属性加成", "俸禄加成"));
            foreach (var row in Ranks())
            {
                text.Append(row.title).Append(' ', Math.Max(0, ColumnSize - 2 * row.title.Length));
                text.AppendFormat(c, "{0,-12}{1,-12}{2,-12}", row.level, "+" + row.propertyExtra, "+" + row.offlineIncrease + "%").Append('\n');
            }
            return text.ToString();
        }

        /// <summary>Each official rank once, as its first row, in table order.</summary>
        public IEnumerable<PlayerLevelItemData> Ranks() => _configData.GroupBy(r => r.title).Select(g => g.First());

        public void Report(PlayerLevelItemData row)
        {
            EconomyAnalytics.UserProperty("identity_name", row.level.ToString(CultureInfo.InvariantCulture));
            EconomyAnalytics.Identity(row.title, row.level);
        }

        internal static void ResetForTests()
        {
            _instance = null;
            RowSource = () => ExpeditionConfig.PlayerLevelData;
        }
    }
}
