using Engine.Core;
using Engine;
using Engine.Rendering;
using Entity;
using Game.Data;
using Player;
using Statistics;

namespace Entity
{
    /// <summary>The bonus that the main-level indicator shows at some levels.</summary>
    public enum LevelBonus { Gold = 0 }
}

namespace Strategy.bonus
{
    /// <summary>A reward that cannot be granted as written; nothing of it was granted.</summary>
    public sealed class RewardException : Exception
    {
        public RewardException(string message) : base(message) { }
    }

    /// <summary>An extension point through which a feature may replace or alter a draw.</summary>
    public interface BonusResultInterceptor
    {
        BonusResult? GetBonusItem(int id, int position);
        bool AlterContent(BonusConfigItem item, out BonusConfigItem? altered);
    }

    /// <summary>The interceptor of the soldier-card draws; it changes nothing.</summary>
    public sealed class GameSoldierCardBonusInterceptor : BonusResultInterceptor
    {
        public BonusResult? GetBonusItem(int id, int position) => null;
        public bool AlterContent(BonusConfigItem item, out BonusConfigItem? altered) { altered = null; return false; }
    }

    /// <summary>
    /// The one road by which a reward reaches the player, and the random draws of the shop and
    /// sign-in tables.
    /// </summary>
    public sealed class BonusManager
    {
        static BonusManager() => Engine.StaticState.OnReset(ResetForTests);
        const string ShopTable = "商城表.csv";
        const string SignInTable = "签到表.csv";

        static BonusManager? _instance;
        public static BonusManager Instance => _instance ??= new BonusManager();

        public static readonly Dictionary<int, LevelBonus> LevelBonus = new() { [8] = Entity.LevelBonus.Gold };

        internal readonly List<BonusConfigItem> _luckDraws;
        internal readonly List<SignInBonusItem> _SignInBonus;
        readonly List<BonusResultInterceptor> _interceptors = new();

        static readonly BonusType[] Amounts =
        {
            BonusType.Gold, BonusType.Diamond, BonusType.Wood, BonusType.ExperienceStone,
            BonusType.EquipmentBoxKey, BonusType.MiracleBoxKey, BonusType.UpdateKey, BonusType.TurntableKey,
            BonusType.Catilla, BonusType.RecastStone, BonusType.FragRare2, BonusType.FragRare3,
        };

        BonusManager()
        {
            _luckDraws = Rows(ShopTable, r => new BonusConfigItem(r));
            _SignInBonus = Rows(SignInTable, r => new SignInBonusItem(r));
        }

        /// <summary>A table that cannot be read gives no rows; a row that does not parse names its file and row.</summary>
        static List<T> Rows<T>(string file, Func<IReadOnlyDictionary<string, string>, T> make) where T : BonusItemBase
        {
            var rows = Statistics.CsvReader.Flat(Statistics.CsvReader.Read(file, 3));
            var result = new List<T>(rows.Count);
            for (int i = 0; i < rows.Count; i++)
            {
                T item;
                try { item = make(rows[i]); }
                catch (FormatException e)
                {
                    throw new ConfigException(file, 0, (e as ConfigCellException)?.Column, $"第 {i + 1} 条数据：{e.Message}", e);
                }
                // The reward text is only parsed when granted; a bad one must stop the load, not a grant.
                try { BonusResult.Validate(item); }
                catch (FormatException e) { throw new ConfigException(file, 0, "prop", $"第 {i + 1} 条数据：{e.Message}", e); }
                result.Add(item);
            }
            return result;
        }

        /// <summary>The amount that a record grants of a currency, before the multiplier.</summary>
        static int AmountOf(BonusResult item, BonusType type) => type switch
        {
            BonusType.Gold => item.GetGold(),
            BonusType.Diamond => item.GetDiamond(),
            BonusType.Wood => item.GetWood(),
            BonusType.ExperienceStone => item.GetExperienceStone(),
            BonusType.EquipmentBoxKey => item.GetGoldenBoxKey(),
            BonusType.MiracleBoxKey => item.GetMiracleBoxKey(),
            BonusType.UpdateKey => item.GetUpdateKey(),
            BonusType.TurntableKey => item.GetTurntableKey(),
            BonusType.Catilla => item.GetCatilla(),
            BonusType.RecastStone => item.GetRecastStone(),
            BonusType.FragRare2 => item.GetFragRare2(),
            BonusType.FragRare3 => item.GetFragRare3(),
            _ => 0,
        };

        /// <summary>The multiplier reaches the plain currencies only; keys, stones and fragments are granted as written.</summary>
        static bool Multiplied(BonusType type) =>
            type is BonusType.Gold or BonusType.Diamond or BonusType.Wood or BonusType.ExperienceStone or BonusType.Catilla;

        /// <summary>Grants each record in order with the same reason and multiplier, as one save change (a kill never
        /// leaves part of the list paid); nothing is granted if any record is bad.</summary>
        public void ApplyBonus(IEnumerable<BonusResult> items, MoneyMethods reason, int multiplier = 1)
        {
            var list = items.ToList();
            foreach (var item in list) Check(item, multiplier);
            Plugins.PrefUtils.Scripts.ServerPlayerPrefs.AsOneChange(() =>
            {
                foreach (var item in list) Grant(item, reason, multiplier);
            });
        }

        /// <summary>Grants one record; a record that cannot be granted is refused whole with a <see cref="RewardException"/>.</summary>
        public void ApplyBonus(BonusResult item, MoneyMethods reason, int multiplier = 1)
        {
            Check(item, multiplier);
            Grant(item, reason, multiplier);
        }

        /// <summary>Everything that could stop a grant halfway is checked before the first change.</summary>
        static void Check(BonusResult item, int multiplier)
        {
            if (item == null) throw new RewardException("奖励为空");
            if (multiplier < 1) throw new RewardException($"奖励倍数必须至少为 1，实际为 {multiplier}");
            var type = item.GetBonusType();
            if (type < BonusType.Gold || type > BonusType.FragRare3)
                throw new RewardException($"未知奖励类型：{(int)type}");
            if (item.GetHeroFragments().Any())
            {
                var fragment = Chosen(item.GetHeroFragments().ToList(), item.heroFragmentIndex, "英雄碎片");
                if (EconomyServices.Heroes.GetHero(fragment.HeroId) == null)
                    throw new RewardException($"奖励中的英雄 {fragment.HeroId} 不存在");
                if (fragment.Count < 0) throw new RewardException($"英雄 {fragment.HeroId} 的碎片数量不能为负：{fragment.Count}");
            }
            if (item.GetShopEquipments().Any())
            {
                var equipment = Chosen(item.GetShopEquipments().ToList(), item.equipmentIndex, "装备");
                if (EconomyServices.Equipment.GetEquipment(equipment.EquipmentID) == null)
                    throw new RewardException($"奖励中的装备 {equipment.EquipmentID} 不存在");
            }
        }

        static T Chosen<T>(List<T> list, int index, string what) =>
            index >= 0 && index < list.Count ? list[index] : throw new RewardException($"{what}奖励的选项 {index} 不存在");

        static void Grant(BonusResult item, MoneyMethods reason, int multiplier)
        {
            var assets = PlayerAssetsManager.Instance;
            // Straight to the balance: a grant made before the hub screen exists must not be lost.
            foreach (var currency in Amounts)
            {
                int amount = AmountOf(item, currency);
                if (amount == 0) continue;
                assets.ChangeFinancial(currency, Multiplied(currency) ? Saturating.Mul(amount, multiplier) : amount, reason);
            }
            if (item.GetPvpScore() != 0) assets.ChangeFinancial(BonusType.PvpScore, item.GetPvpScore(), reason);

            var heroes = EconomyServices.Heroes;
            HeroFragment? fragment = null;
            int fragmentsLeft = 0;
            if (item.GetHeroFragments().Any())
            {
                fragment = item.GetSingleHeroFragment();
                fragmentsLeft = Saturating.Add(heroes.GetFragment(fragment.Value.HeroId), fragment.Value.Count);
                heroes.SaveFragment(fragment.Value.HeroId, fragmentsLeft);
            }

            if (item.GetShopEquipments().Any())
            {
                var equipment = item.GetSingleEquipment();
                var row = EconomyServices.Equipment.GetEquipment(equipment.EquipmentID)!;
                for (int i = 0; i < equipment.Count; i++)
                {
                    EconomyServices.Equipment.CreateNewEquipmentOrStone(equipment.EquipmentID);
                    EconomyAnalytics.Gained(row.IsStone ? "装备强化石" : row.Name, 1, reason.ToString(), 0);
                }
            }

            switch (item.GetBonusType())
            {
                case BonusType.HeroFragment when fragment != null:
                    EconomyAnalytics.Gained(heroes.GetHero(fragment.Value.HeroId)!.Name + "碎片", fragment.Value.Count, reason.ToString(), fragmentsLeft);
                    break;
                case BonusType.DanScore:
                    assets.ChangeFinancial(BonusType.DanScore, item.GetDanScore(), reason);
                    break;
                case BonusType.PassCardScore:
                    assets.ChangeFinancial(BonusType.PassCardScore, item.GetPassCardScore(), reason);
                    break;
                case BonusType.WarMakesScore:
                    assets.ChangeFinancial(BonusType.WarMakesScore, item.GetWarMakesScore(), reason);
                    break;
            }
        }

        public void RegisterInterceptor(BonusResultInterceptor interceptor)
        {
            if (!_interceptors.Contains(interceptor)) _interceptors.Add(interceptor);
        }

        public void UnregisterInterceptor(BonusResultInterceptor interceptor) => _interceptors.Remove(interceptor);

        /// <summary>The rows of a pool slot that the main level allows, lightest first (ties keep table order).</summary>
        internal List<BonusConfigItem> Candidates(int id, int position, int level) =>
            _luckDraws.Where(r => r.Id == id && r.Position == position && (r.stageMax == 0 || (r.stageMin <= level && level <= r.stageMax)))
                .OrderBy(r => r.Weight).ToList();

        /// <summary>A random reward of a pool slot for the player's current main level, or null.</summary>
        public BonusResult? GetBonusItem(int id, int position)
        {
            foreach (var interceptor in _interceptors)
                if (interceptor.GetBonusItem(id, position) is { } replaced) return replaced;

            var candidates = Candidates(id, position, ValueControl.GameLevel);
            if (candidates.Count == 0) return null;
            var pool = new List<BonusConfigItem>();
            if (_interceptors.Count == 0) pool.AddRange(candidates);
            else
                foreach (var row in candidates)
                    foreach (var interceptor in _interceptors)
                        pool.Add(interceptor.AlterContent(row, out var altered) && altered != null ? altered : row);

            var pick = Draw(pool, Engine.Core.RandomSource.Current);
            if (pick.Type == BonusType.HeroFragment) WidenRare3(pick);
            return new BonusResult(pick);
        }

        /// <summary>
        /// Each row is drawn with a chance of its weight over the total; a row of weight 0 is never
        /// drawn unless every weight is 0, when the first row is.
        /// </summary>
        internal static BonusConfigItem Draw(List<BonusConfigItem> pool, Engine.Core.IRandomSource random) =>
            pool[DrawIndex(pool, r => r.Weight, random)];

        /// <summary>The same weighted draw over any rows.</summary>
        public static int DrawIndex<T>(IReadOnlyList<T> pool, Func<T, int> weight, Engine.Core.IRandomSource random) =>
            DrawIndex(pool, weight, total => random.NextInt64(total));

        /// <summary>
        /// The index drawn: each row's chance is its weight over the total; negative weights count as 0;
        /// when every weight is 0 the first row is drawn.
        /// </summary>
        internal static int DrawIndex<T>(IReadOnlyList<T> pool, Func<T, int> weight, Func<long, long> below)
        {
            long total = 0;
            foreach (var row in pool) total += Math.Max(0, weight(row));
            if (total <= 0) return 0;
            long r = below(total);
            long cumulative = 0;
            for (int i = 0; i < pool.Count; i++)
            {
                cumulative += Math.Max(0, weight(pool[i]));
                if (r < cumulative) return i;
            }
            return pool.Count - 1;
        }

        /// <summary>
        /// A rare-3 fragment row also offers every owned rare-3 hero (but 301 and 302) at the same
        /// count; the row keeps the widened content for the rest of the run.
        /// </summary>
        void WidenRare3(BonusConfigItem pick)
        {
            var first = pick.Content.Split(BonusResult.OrChar)[0].Split(',');
            if (!int.TryParse(first[0], out int heroId)) return;
            var heroes = EconomyServices.Heroes;
            if (heroes.GetHero(heroId)?.Rare != 3) return;
            if (first.Length < 2)
            {
                Log.Error($"商城表奖励 \"{pick.Content}\" 缺少碎片数量，不能加入已有英雄");
                return;
            }
            var present = new HashSet<int>(BonusResult.ParseHeroFragments(pick.Content).Select(f => f.HeroId));
            foreach (var owned in heroes.OwnedHeroes)
            {
                if (owned.Rare != 3 || owned.HeroId is 301 or 302 || !present.Add(owned.HeroId)) continue;
                pick.Content += "|" + owned.HeroId + "," + first[1];
            }
        }

        /// <summary>The first row of a pool slot, without level filter or draw.</summary>
        public BonusResult? GetShopItem(int id, int position)
        {
            var row = GetShopRow(id, position);
            return row == null ? null : new BonusResult(row);
        }

        /// <summary>The first row of a pool slot itself (its limit, weight and stages), or null.</summary>
        public BonusConfigItem? GetShopRow(int id, int position) => _luckDraws.FirstOrDefault(r => r.Id == id && r.Position == position);

        /// <summary>
        /// A sign-in day's reward. A fragment day with several heroes picks one and keeps it in the
        /// row, so the day later shows the hero that was granted.
        /// </summary>
        public BonusResult GetSignInBonus(SignInBonusItem row)
        {
            if (row.Type == BonusType.HeroFragment)
            {
                var pieces = row.Content.Split(BonusResult.OrChar);
                if (pieces.Length > 1) row.Content = pieces[Engine.Core.RandomSource.Next(pieces.Length)];
            }
            return new BonusResult(row);
        }

        /// <summary>The sign-in rows of the current group: week 1, then the later weeks, or the event sign-in.</summary>
        public List<SignInBonusItem> GetCurrentSevenData(int days, bool isEvent)
        {
            int group = isEvent ? -1 : Math.Min(days / 7 + 1, 2);
            return _SignInBonus.Where(r => r.signIn == group).ToList();
        }

        public LevelBonus? GetBonus(int level) => LevelBonus.TryGetValue(level, out var b) ? b : null;

        public Sprite? LoadBonusSprite(LevelBonus bonus) => Resources.LoadOptional<Sprite>("LevelBonus/" + bonus);

        internal static void ResetForTests()
        {
            _instance = null;
        }
    }
}
