using Plugins.PrefUtils.Scripts;
using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Core;
using Hero;

namespace Equipment;

/// <summary>One owned item (or the one stack of enhancement stones); stored as JSON with these member names.</summary>
public sealed class EquipmentData
{
    public int id;
    public int ConfigId;
    public int grade = 1;
    public int gExp;
    public int level = 1;
    public int lExp;
    public List<EquipmentFightAttr> attrs = new();
    public int num = 1;
}

/// <summary>One filled slot of a hero: the slot type and the instance id of the item in it.</summary>
public sealed class EquipmentPartConfig
{
    public EquipmentType type;
    public int id;

    public EquipmentPartConfig() { }
    public EquipmentPartConfig(EquipmentType type, int id) { this.type = type; this.id = id; }
}

/// <summary>
/// The player's equipment: the owned items under "eqmgr" and each hero's slots under
/// "eqmgr.hero_" + hero id. Every change is written at once.
/// </summary>
public sealed class EquipmentManager
{
    public const string SaveKey = "eqmgr";
    public const string HeroKey = "eqmgr.hero";
    /// <summary>Where unreadable text of a key is kept, so the next write cannot lose it.</summary>
    public const string BackupSuffix = ".bak";
    public const string EventUpdateEquipment = "UpdateEquipment";
    public const string EventUpdateEquipmentByID = "UpdateEquipmentByID";
    public const string EventUpGradeEquipmentChanged = "UpGradeEquipmentChanged";

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    static EquipmentManager? _instance;
    public static EquipmentManager Instance => _instance ??= new EquipmentManager();

    /// <summary>Enhancement stones chosen as material in the open strengthening panel.</summary>
    public static int 强化石数量;

    /// <summary>Offers the limited gift of a config id when an item of it arrives (installed by the shop).</summary>
    public static Action<int>? TryShowEquipmentGiftPopup { get; set; }

    List<EquipmentData>? allEquipmentHaved;
    // instance id → hero id wearing it, over every hero of the table and every sub-key seen.
    Dictionary<int, int>? _wornBy;
    readonly HashSet<int> _usedHeroKeys = new();
    readonly List<int> _usedHeroOrder = new();
    bool _writing;

    EquipmentManager()
    {
        ServerPlayerPrefs.DataChanged += OnDataChanged;
    }

    void OnDataChanged(string key, bool bySync)
    {
        if (_writing || !key.StartsWith(SaveKey, StringComparison.Ordinal)) return;
        // A download or another writer changed the stored equipment: read it again when next asked.
        if (key == SaveKey) allEquipmentHaved = null;
        _wornBy = null;
    }

    /// <summary>A login replaces the save: drop the cache so the new account's items are read.</summary>
    public void OnLogin()
    {
        allEquipmentHaved = null;
        _wornBy = null;
    }

    // ---- reading and writing ----

    public List<EquipmentData> GetAllEquipment() => allEquipmentHaved ??= LoadOwned();

    List<EquipmentData> LoadOwned()
    {
        string text = ServerPlayerPrefs.GetString(SaveKey, "");
        if (string.IsNullOrEmpty(text)) return new List<EquipmentData>();
        var list = new List<EquipmentData>();
        bool damaged = false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) damaged = true;
            else
                foreach (var element in doc.RootElement.EnumerateArray())
                {
                    var item = ReadItem(element);
                    if (item == null) damaged = true;
                    else list.Add(item);
                }
        }
        catch (JsonException) { damaged = true; list.Clear(); }
        if (damaged)
        {
            string backup = KeepBackup(SaveKey, text);
            Log.Error($"反序列化失败：{SaveKey}，原文已保存到 {backup}，读出 {list.Count} 件可用装备");
        }
        list.Sort((a, b) => a.id.CompareTo(b.id));
        return list;
    }

    static EquipmentData? ReadItem(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        try
        {
            var item = element.Deserialize<EquipmentData>(Json);
            if (item == null) return null;
            item.attrs ??= new List<EquipmentFightAttr>();
            if (item.attrs.Any(a => a == null)) return null;
            return item;
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Keeps unreadable text under key + ".bak" (never over an earlier backup) and gives that key.</summary>
    static string KeepBackup(string key, string text)
    {
        string backup = key + BackupSuffix;
        if (ServerPlayerPrefs.HasKey(backup) && ServerPlayerPrefs.GetString(backup, "") != text)
            backup += "_" + TimeManager.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
        ServerPlayerPrefs.SetString(backup, text);
        return backup;
    }

    void SaveOwned()
    {
        var list = GetAllEquipment();
        Write(SaveKey, JsonSerializer.Serialize(list, Json));
    }

    void Write(string key, string text)
    {
        _writing = true;
        try { ServerPlayerPrefs.SetString(key, text); }
        finally { _writing = false; }
    }

    static string HeroSubKey(int heroId) => HeroKey + "_" + heroId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored slots of a hero, or null; unreadable text is kept aside and reads as no slots.</summary>
    List<EquipmentPartConfig>? ReadHero(int heroId)
    {
        Touch(heroId);
        string key = HeroSubKey(heroId);
        string text = ServerPlayerPrefs.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var list = JsonSerializer.Deserialize<List<EquipmentPartConfig>>(text, Json);
            if (list != null && list.All(p => p != null)) return list;
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { }
        string backup = KeepBackup(key, text);
        // The text is safe under the backup key; clearing it keeps every later read quiet.
        Write(key, "[]");
        Log.Error($"反序列化失败：{key}，原文已保存到 {backup}，按未穿戴处理");
        return null;
    }

    void WriteHero(int heroId, List<EquipmentPartConfig> slots)
    {
        Touch(heroId);
        Write(HeroSubKey(heroId), JsonSerializer.Serialize(slots, Json));
        _wornBy = null;
    }

    void Touch(int heroId)
    {
        if (_usedHeroKeys.Add(heroId)) _usedHeroOrder.Add(heroId);
    }

    /// <summary>Which hero wears each item, over every hero of the table, read or not in this run.</summary>
    Dictionary<int, int> WornBy()
    {
        if (_wornBy != null) return _wornBy;
        var map = new Dictionary<int, int>();
        foreach (int heroId in AllHeroIds())
        {
            var slots = ReadHero(heroId);
            if (slots == null) continue;
            foreach (var s in slots) map.TryAdd(s.id, heroId);
        }
        return _wornBy = map;
    }

    IEnumerable<int> AllHeroIds()
    {
        var ids = new List<int>();
        try { ids.AddRange(HeroConfig.heroCsvData.Keys); }
        catch (Game.Data.ConfigException) { }
        foreach (int h in _usedHeroOrder.ToList()) if (!ids.Contains(h)) ids.Add(h);
        return ids;
    }

    // ---- queries ----

    public EquipmentData? GetEquipmentById(int id)
    {
        foreach (var e in GetAllEquipment()) if (e.id == id) return e;
        return null;
    }

    public List<EquipmentPartConfig> GetHeroEquipment(int heroId) => ReadHero(heroId) ?? new List<EquipmentPartConfig>();

    /// <summary>The hero wearing an item, or 0.</summary>
    public int GetWearer(int instanceId) => WornBy().TryGetValue(instanceId, out int hero) ? hero : 0;

    public List<EquipmentPartConfig> GetAlreadyUsedEquipment()
    {
        var list = new List<EquipmentPartConfig>();
        foreach (int heroId in AllHeroIds()) list.AddRange(GetHeroEquipment(heroId));
        return list;
    }

    /// <summary>Owned items that no hero wears; with a slot type, only that type (stones only under All).</summary>
    public List<EquipmentData> GetCanUseEquipments(EquipmentType type)
    {
        var worn = WornBy();
        var list = new List<EquipmentData>();
        foreach (var e in GetAllEquipment())
        {
            if (worn.ContainsKey(e.id) && !IsStone(e)) continue;
            if (type != EquipmentType.All && EquipmentConfig.FindEquipmentData(e.ConfigId)?.equipmentType != type) continue;
            list.Add(e);
        }
        return list;
    }

    static bool IsStone(EquipmentData e) => e.ConfigId == EquipmentConfig.StoneId;

    public static EquipmentEntry GetEntryByType(EquipmentType type) => EquipmentConfig.MainEntry(type);

    public int GetRandomEntryNum(EquipmentData item)
    {
        var row = EquipmentConfig.FindEquipmentData(item.ConfigId);
        return row == null ? 0 : EquipmentConfig.GetRandomEntryNum(row.equipmentRare, row.equipmentType);
    }

    public List<EquipmentFightAttr> GetRandomAttrs(EquipmentData item)
    {
        var row = EquipmentConfig.FindEquipmentData(item.ConfigId);
        return row == null ? new List<EquipmentFightAttr>() : EquipmentConfig.GetRandomAttrs(row.equipmentRare, GetRandomEntryNum(item));
    }

    public int GetPower(int id)
    {
        var item = GetEquipmentById(id);
        return item == null ? 0 : EquipmentConfig.GetEquipmentPower(item);
    }

    public int GetPower(EquipmentData item) => EquipmentConfig.GetEquipmentPower(item);

    /// <summary>Item power a hero's slots add to its combat power.</summary>
    public int GetHeroItemPower(int heroId)
    {
        int sum = 0;
        foreach (var slot in GetHeroEquipment(heroId)) sum = Game.Data.Saturating.Add(sum, GetPower(slot.id));
        return sum;
    }

    /// <summary>
    /// The smallest free instance id. The list is kept sorted by id, so a halving search finds the first
    /// gap. A list that is not a run of distinct ids (a damaged save) gets the largest id + 1 instead.
    /// </summary>
    public int GetCanUsedID()
    {
        var list = GetAllEquipment();
        if (TryGetCanUsedID(list, out int id)) return id;
        int max = list.Count == 0 ? -1 : list.Max(e => e.id);
        int next = Math.Max(max + 1, 0);
        Log.Error($"错误：装备编号不连贯或重复，新装备取最大编号 + 1 = {next}");
        return next;
    }

    internal static bool TryGetCanUsedID(IReadOnlyList<EquipmentData> sorted, out int result)
    {
        int start = 0, count = sorted.Count, baseId = 0;
        while (count > 0)
        {
            int m = count / 2;
            int id = sorted[start + m].id;
            if (baseId + m < id)
            {
                count = m;
                continue;
            }
            if (id != baseId + m)
            {
                result = -1;
                return false;
            }
            int drop = m + count % 2;
            start += drop;
            count -= drop;
            baseId += drop;
        }
        result = baseId;
        return true;
    }

    public EquipmentFactory EquipmentFactory => new();

    // ---- strengthening and star walks ----

    static EquipmentRare RareOf(EquipmentData item) => EquipmentConfig.FindEquipmentData(item.ConfigId)?.equipmentRare ?? EquipmentRare.普通;

    /// <summary>Worth of one item as material: Exp(0) + lExp + Exp(1) + … + Exp(level − 1).</summary>
    public int GetEquipmentExp(EquipmentData item)
    {
        var r = RareOf(item);
        long sum = (long)EquipmentConfig.GetEquipmentExp(0, r) + item.lExp;
        for (int l = 1; l < item.level && sum < int.MaxValue; l++) sum += EquipmentConfig.GetEquipmentExp(l, r);
        return Game.Data.Saturating.Clamp(sum);
    }

    /// <summary>Worth of materials; the stone stack counts once per chosen stone.</summary>
    public int GetEquipmentExp(IEnumerable<EquipmentData> materials)
    {
        long sum = 0;
        foreach (var m in materials)
            sum += IsStone(m) ? (long)GetEquipmentExp(m) * 强化石数量 : GetEquipmentExp(m);
        return Game.Data.Saturating.Clamp(sum);
    }

    /// <summary>Level from a total exp; the largest int from the top level on stops the walk there.</summary>
    public int GetLevelByExp(ref int total, EquipmentData item)
    {
        var r = RareOf(item);
        int level = 0;
        for (int need = EquipmentConfig.GetEquipmentExp(level, r); total >= need; need = EquipmentConfig.GetEquipmentExp(level, r))
        {
            total -= need;
            level++;
        }
        return level;
    }

    /// <summary>Star total: gExp + 1 + Need(1) + … + Need(grade − 1).</summary>
    public int GetEquipmentGExp(EquipmentData item)
    {
        var r = RareOf(item);
        long sum = (long)item.gExp + 1;
        for (int g = 1; g < item.grade && sum < int.MaxValue; g++) sum += EquipmentConfig.GetEquipmentUpGradeGExp(g, r);
        return Game.Data.Saturating.Clamp(sum);
    }

    /// <summary>Grade from a star total; stops at the top grade.</summary>
    public int GetGradeByGExp(ref int total, EquipmentData item)
    {
        var r = RareOf(item);
        int grade = 1;
        total -= 1;
        for (int need = EquipmentConfig.GetEquipmentUpGradeGExp(grade, r); total >= need; need = EquipmentConfig.GetEquipmentUpGradeGExp(grade, r))
        {
            total -= need;
            grade++;
        }
        return grade;
    }

    /// <summary>The item as it would be after eating the materials; nothing is stored.</summary>
    public EquipmentData GetNewEquipment(EquipmentData item, IReadOnlyCollection<EquipmentData> materials)
    {
        var copy = EquipmentUtil.Clone(item);
        int stars = Game.Data.Saturating.Add(GetEquipmentGExp(item), materials.Count(m => m.ConfigId == item.ConfigId));
        copy.grade = GetGradeByGExp(ref stars, copy);
        copy.gExp = stars;
        var others = materials.Where(m => m.ConfigId != item.ConfigId).ToList();
        if (others.Count == 0) return copy;
        int gain = GetEquipmentExp(others);
        int t = Game.Data.Saturating.Add((int)Math.Min(MathF.Ceiling(gain * 0.7f), int.MaxValue), GetEquipmentExp(item));
        copy.level = GetLevelByExp(ref t, copy);
        copy.lExp = t;
        return copy;
    }

    /// <summary>
    /// The fewest stones that reach the next level: n stones of worth w add ⌈0.7 × n × w⌉. None when nothing is
    /// needed; when a stone is worth nothing no count helps (the largest int, never a division by zero).
    /// </summary>
    public int GetEquipmentUpLevelNeedStoneNum(EquipmentData item, EquipmentData stones)
    {
        long need = (long)EquipmentConfig.GetEquipmentExp(item.level, RareOf(item)) - item.lExp;
        if (need <= 0) return 0;
        if (need >= int.MaxValue) return int.MaxValue;
        int worth = GetEquipmentExp(stones);
        if (worth <= 0) return int.MaxValue;
        // ⌈0.7 n w⌉ ≥ need ⇔ 7 n w > 10 (need − 1): the least n is ⌊10 (need − 1) ÷ 7w⌋ + 1, in whole numbers.
        return Game.Data.Saturating.Clamp(10 * (need - 1) / (7L * worth) + 1);
    }

    // ---- changes ----

    public void AddEquipment(EquipmentData item)
    {
        var list = new List<EquipmentData>(GetAllEquipment()) { item };
        // A stable sort: equal ids keep their order.
        allEquipmentHaved = list.OrderBy(e => e.id).ToList();
        SaveOwned();
        TryShowEquipmentGiftPopup?.Invoke(item.ConfigId);
    }

    public void AddEquipmentStone(int configId)
    {
        var stack = GetAllEquipment().FirstOrDefault(e => e.ConfigId == configId);
        if (stack != null)
        {
            stack.num = Game.Data.Saturating.Add(stack.num, 1);
            SaveOwned();
            return;
        }
        EquipmentFactory.CreateNewEquipment(configId);
    }

    public void ChangeEquipment(int id, EquipmentData item)
    {
        var list = GetAllEquipment();
        int i = list.FindIndex(e => e.id == id);
        if (i >= 0) list[i] = item;
        SaveOwned();
    }

    /// <summary>
    /// Removes items eaten as material. The stone stack loses only the chosen stones; an item a hero
    /// wears is never removed (it stays on the hero, with an error line).
    /// </summary>
    public void RemoveEquipment(int[] ids)
    {
        var list = GetAllEquipment();
        foreach (int id in ids)
        {
            var first = list.FirstOrDefault(e => e.id == id);
            if (first == null) continue;
            if (IsStone(first) && 强化石数量 < first.num)
            {
                first.num -= 强化石数量;
                强化石数量 = 0;
                continue;
            }
            if (!IsStone(first) && GetWearer(id) is int hero and not 0)
            {
                Log.Error($"装备 {id} 穿在武将 {hero} 身上，不能作为材料");
                continue;
            }
            list.RemoveAll(e => e.id == id);
        }
        SaveOwned();
    }

    /// <summary>
    /// Puts an item into the hero's slot of its type, replacing what was there (the callback runs first).
    /// The stone stack is never equipped, and an item another hero wears is not taken from it.
    /// </summary>
    public void SetEquipment(int heroId, EquipmentData item, Action? callback = null)
    {
        if (IsStone(item)) return;
        var row = EquipmentConfig.FindEquipmentData(item.ConfigId);
        if (row == null) return;
        int wearer = GetWearer(item.id);
        if (wearer != 0 && wearer != heroId)
        {
            Log.Error($"装备 {item.id} 已穿在武将 {wearer} 身上，不能再给武将 {heroId}");
            return;
        }
        var slots = GetHeroEquipment(heroId);
        int old = slots.FindIndex(s => s.type == row.equipmentType);
        if (old >= 0)
        {
            callback?.Invoke();
            slots.RemoveAt(old);
        }
        slots.RemoveAll(s => s.id == item.id);
        slots.Add(new EquipmentPartConfig(row.equipmentType, item.id));
        WriteHero(heroId, slots);
    }

    public void TakeDownEquipment(int heroId, EquipmentData item)
    {
        var type = EquipmentConfig.FindEquipmentData(item.ConfigId)?.equipmentType ?? EquipmentType.All;
        var slots = GetHeroEquipment(heroId);
        int i = slots.FindIndex(s => s.type == type);
        if (i >= 0) slots.RemoveAt(i);
        WriteHero(heroId, slots);
    }

    public void TryRemoveEquipmentFormHero(int id)
    {
        foreach (int heroId in AllHeroIds())
        {
            var slots = ReadHero(heroId);
            if (slots == null) continue;
            if (slots.RemoveAll(s => s.id == id) > 0) WriteHero(heroId, slots);
        }
    }

    public void ClearAllStone()
    {
        GetAllEquipment().RemoveAll(IsStone);
        SaveOwned();
    }

    public void ClearHeroEquipments()
    {
        foreach (var h in HeroConfig.GetAllEnableHeros()) ServerPlayerPrefs.DeleteKey(HeroSubKey(h.HeroId));
        _wornBy = null;
    }

    public void ClearAllDatas()
    {
        ServerPlayerPrefs.DeleteKey(SaveKey);
        allEquipmentHaved = null;
        GetAllEquipment();
        ServerPlayerPrefs.DeleteKey(HeroKey);
        ClearHeroEquipments();
        Messenger.Broadcast(EventUpdateEquipment);
    }

    internal static void ResetForTests()
    {
        if (_instance != null) ServerPlayerPrefs.DataChanged -= _instance.OnDataChanged;
        _instance = null;
        强化石数量 = 0;
        TryShowEquipmentGiftPopup = null;
    }
}

/// <summary>Makes items: a new one with rolled attributes, a stone onto the stack, or a recast copy.</summary>
public sealed class EquipmentFactory
{
    public void CreateNewEquipmentOrStone(int configId)
    {
        if (configId == EquipmentConfig.StoneId) EquipmentManager.Instance.AddEquipmentStone(configId);
        else CreateNewEquipment(configId);
    }

    public EquipmentData? CreateNewEquipment(int configId)
    {
        var row = EquipmentConfig.GetEquipmentDataByID(configId);
        if (row == null) return null;
        var store = EquipmentManager.Instance;
        var item = new EquipmentData { id = store.GetCanUsedID(), ConfigId = configId, attrs = row.GetFixedAttr() };
        item.attrs.AddRange(store.GetRandomAttrs(item));
        store.AddEquipment(item);
        return item;
    }

    /// <summary>A deep copy keeping the fixed attributes, with freshly rolled random entries; not stored.</summary>
    public EquipmentData CloneNewExtraAttrEquipment(EquipmentData item)
    {
        var copy = EquipmentUtil.Clone(item);
        copy.attrs = copy.attrs.Where(a => a.isFixed).ToList();
        copy.attrs.AddRange(EquipmentManager.Instance.GetRandomAttrs(copy));
        return copy;
    }
}
