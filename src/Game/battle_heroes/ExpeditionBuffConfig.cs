using Engine.Core;
using Game.Battle;
using Game.Data;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.BattleHeroes;

/// <summary>One blessing row of "远征buff表.csv".</summary>
public sealed class ExpeditionBuffData
{
    public int skill_uid;
    public BuffType type;
    public string name = "", des = "", des_imp = "";
    public int quality;
    public float value;
    public int startskill, is_appear;

    public ExpeditionBuffData() { }

    internal ExpeditionBuffData(Row r)
    {
        skill_uid = Cell.Int(r, "skill_uid");
        int t = Cell.Int(r, "type");
        if (!Enum.IsDefined((BuffType)t)) throw new ConfigCellException("type", $"祝福类型 {t} 不存在");
        type = (BuffType)t;
        name = Cell.Text(r, "name");
        des = Cell.Text(r, "des");
        quality = Cell.Int(r, "quality");
        value = Cell.Float(r, "value");
        startskill = Cell.Int(r, "startskill");
        is_appear = Cell.Int(r, "is_appear");
        des_imp = Cell.Text(r, "des_imp");
    }

    /// <summary>The description with its highlighted part in colour (rich text).</summary>
    public string FormattedDes => des.Replace("{0}", $"<color=#FF4500>{des_imp}</color>");

    public override string ToString() => name + quality;
}

/// <summary>One entry of a pool: a blessing id and its whole-number weight.</summary>
public readonly record struct BuffPoolValue(int id, int weight);

/// <summary>One pool row of "远征buff池表.csv".</summary>
public sealed class BuffPoolData
{
    public int pool_id;
    public string skill_uid_weight = "";
    public List<BuffPoolValue> 权重数值 = new();

    public BuffPoolData() { }

    internal BuffPoolData(Row r)
    {
        pool_id = Cell.Int(r, "pool_id");
        skill_uid_weight = Cell.Text(r, "skill_uid_weight");
        foreach (var entry in skill_uid_weight.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('_');
            if (parts.Length != 2) throw new ConfigCellException("skill_uid_weight", $"\"{entry}\" 应为 祝福id_权重");
            int weight = Cell.ParseInt(parts[1], "skill_uid_weight");
            if (weight < 0) throw new ConfigCellException("skill_uid_weight", $"\"{entry}\" 的权重为负");
            权重数值.Add(new BuffPoolValue(Cell.ParseInt(parts[0], "skill_uid_weight"), weight));
        }
    }
}

/// <summary>The blessing table and the pool table, loaded on first use and checked for playable offers.</summary>
public static class ExpeditionBuffConfig
{
    public const string BuffTable = "远征buff表.csv", PoolTable = "远征buff池表.csv";

    sealed class Tables
    {
        public List<ExpeditionBuffData> buffs = null!;
        public List<BuffPoolData> pools = null!;

        public static Tables Load()
        {
            var t = new Tables
            {
                buffs = ConfigTables.Rows(BuffTable, 3, r => new ExpeditionBuffData(r)),
                pools = ConfigTables.Rows(PoolTable, 3, r => new BuffPoolData(r)),
            };
            if (Fault(t.buffs, t.pools) is { } fault) throw new ConfigException(PoolTable, 0, "skill_uid_weight", fault);
            return t;
        }
    }

    static readonly LazyTables<Tables> Loaded = new("祝福配置", Tables.Load);
    static Tables T => Loaded.Value;

    internal static void EnsureLoaded() => _ = T;

    public static List<ExpeditionBuffData> CsvExpeditionBuffData => T.buffs;
    public static List<BuffPoolData> CsvBuffPoolData => T.pools;

    public static ExpeditionBuffData? GetBuffById(int id) => Find(T.buffs, id);
    static ExpeditionBuffData? Find(List<ExpeditionBuffData> rows, int id) => rows.FirstOrDefault(b => b.skill_uid == id);

    public static List<ExpeditionBuffData> OnGetAllBuff => T.buffs.Where(b => b.is_appear == 1 && b.startskill == 1).ToList();
    public static List<ExpeditionBuffData> GetAllBuffByRare(int quality) => OnGetAllBuff.Where(b => b.quality == quality).ToList();
    public static List<ExpeditionBuffData> GetBuffsByRare(int quality) => OnGetAllBuff.Where(b => b.quality <= quality).ToList();
    public static BuffPoolData? GetBuffPoolById(int id) => T.pools.FirstOrDefault(p => p.pool_id == id);
    public static ExpeditionBuffData? GetMaxBuffByType(BuffType ty) => T.buffs.LastOrDefault(b => b.type == ty);

    /// <summary>
    /// What keeps the offers from being drawn, naming the pool row; null when every offer can be made:
    /// pools 1–3 exist, every entry names a blessing row, and each pool holds two blessings of weight above 0
    /// outside every type it may be asked to leave out (pool 1: pool 2's types; pool 2: the types of pools 1–3).
    /// </summary>
    internal static string? Fault(List<ExpeditionBuffData> buffs, List<BuffPoolData> pools)
    {
        var byId = new Dictionary<int, ExpeditionBuffData>();
        foreach (var b in buffs) byId.TryAdd(b.skill_uid, b);
        for (int i = 0; i < pools.Count; i++)
            foreach (var e in pools[i].权重数值)
                if (!byId.ContainsKey(e.id)) return $"第 {i + 1} 个池 (pool_id {pools[i].pool_id}) 的祝福 {e.id} 不在 {BuffTable} 中";
        var pool = new Dictionary<int, BuffPoolData>();
        foreach (var id in new[] { 1, 2, 3 })
        {
            var row = pools.FirstOrDefault(p => p.pool_id == id);
            if (row == null) return $"缺少 pool_id {id} 的池";
            if (!row.权重数值.Any(e => e.weight > 0)) return $"pool_id {id} 的池没有权重大于 0 的祝福";
            pool[id] = row;
        }
        HashSet<BuffType> TypesOf(params int[] ids) =>
            ids.SelectMany(id => pool[id].权重数值.Where(e => e.weight > 0).Select(e => byId[e.id].type)).ToHashSet();
        foreach (var (id, excluded) in new[] { (1, TypesOf(2)), (2, TypesOf(1, 2, 3)) })
            foreach (var ty in excluded.Order())
            {
                int n = pool[id].权重数值.Where(e => e.weight > 0 && byId[e.id].type != ty).Select(e => e.id).Distinct().Count();
                if (n < 2) return $"pool_id {id} 的池除去 {ty} 类祝福后不足 2 个可抽的祝福";
            }
        return null;
    }
}

/// <summary>The draws behind the offers of three blessings and the decoys of the pick popup's reels.</summary>
public static class BuffPoolManager
{
    /// <summary>One weighted draw: each entry with the chance weight ÷ total; an entry of weight 0 is never drawn.</summary>
    public static ExpeditionBuffData? OnGetRandomBuff(IReadOnlyList<BuffPoolValue> pool, IRandomSource random)
    {
        var live = pool.Where(e => e.weight > 0).ToList();
        if (live.Count == 0) return null;
        return ExpeditionBuffConfig.GetBuffById(live[Strategy.bonus.BonusManager.DrawIndex(live, e => e.weight, random)].id);
    }

    /// <summary><paramref name="num"/> draws with distinct ids, leaving out blessings of type <paramref name="ty"/> (−1 keeps all).</summary>
    public static List<ExpeditionBuffData> GetNoRepetitionBuff(BuffPoolData pool, int num, BuffType ty, IRandomSource random)
    {
        var candidates = pool.权重数值.Where(e => ty == BuffType.空 || ExpeditionBuffConfig.GetBuffById(e.id)?.type != ty).ToList();
        var result = new List<ExpeditionBuffData>();
        for (int i = 0; i < num; i++)
        {
            var b = OnGetRandomBuff(candidates, random);
            if (b == null) break;
            candidates.RemoveAll(e => e.id == b.skill_uid);
            result.Add(b);
        }
        return result;
    }

    static BuffPoolData Pool(int id) => ExpeditionBuffConfig.GetBuffPoolById(id)
        ?? throw new ConfigException(ExpeditionBuffConfig.PoolTable, 0, "pool_id", $"缺少 pool_id {id} 的池");

    /// <summary>The special blessing in a random slot among two others drawn without its type.</summary>
    static List<ExpeditionBuffData> Offer(ExpeditionBuffData? special, int otherPool, IRandomSource random, int specialPool)
    {
        if (special == null) throw new ConfigException(ExpeditionBuffConfig.PoolTable, 0, "skill_uid_weight", $"pool_id {specialPool} 的池抽不出祝福");
        var list = GetNoRepetitionBuff(Pool(otherPool), 2, special.type, random);
        if (list.Count < 2)
            throw new ConfigException(ExpeditionBuffConfig.PoolTable, 0, "skill_uid_weight", $"pool_id {otherPool} 的池除去 {special.type} 类祝福后不足 2 个");
        list.Insert(random.Next(3), special);
        return list;
    }

    public static List<ExpeditionBuffData> GetFirstBuff(IRandomSource random) =>
        Offer(OnGetRandomBuff(Pool(2).权重数值, random), 1, random, 2);

    public static List<ExpeditionBuffData> GetSecondBuff(ExpeditionBuffData data, IRandomSource random) =>
        Offer(ExpeditionBuffConfig.GetMaxBuffByType(data.type), 2, random, 0);

    public static List<ExpeditionBuffData> GetSecondRandomBuff(IRandomSource random) =>
        Offer(OnGetRandomBuff(Pool(3).权重数值, random), 2, random, 3);

    /// <summary>Decoys for the reel that shows <paramref name="data"/>: shown start blessings of at most its quality, itself left out, shuffled by a stable split.</summary>
    public static List<ExpeditionBuffData> GetFakeBuffs(ExpeditionBuffData data, IRandomSource random) =>
        ExpeditionBuffConfig.GetBuffsByRare(data.quality).Where(b => b.skill_uid != data.skill_uid)
            .Select(b => (b, key: b.skill_uid >= random.Next(-12, 12)))
            .ToList().OrderBy(p => p.key).Select(p => p.b).ToList();
}
