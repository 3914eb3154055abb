/*
 * Parses reward texts into typed amounts, hero fragments or equipment, and scales or merges the
 * results. BonusParser.Scan cuts one text into main value, count, price and ad count; BonusResult
 * then stores the main value in the field that belongs to its type, or builds a list of
 * alternatives and draws one at random. The draw happens once, in the constructor, and the stored
 * index decides what Quantity and the GetSingle methods return. Multiply, ForceMultiply and Merge
 * build new results through the long constructor. Validate runs the same parsing for a table
 * check, without a draw.
 */
using System.Globalization;
using System.Text;
using Entity;

namespace Strategy.bonus;

/// <summary>Reads the fields of an amount or an alternative: main, ",count", "#" or "$" price, "@" ad count.</summary>
static class BonusParser
{
    enum Field { Main, Count, DanPrice, DiamondPrice, Ads }

    public struct Parts
    {
        public string Main;
        public int Count;
        /// <summary>
        /// Stays null when the text has no price, which callers must tell apart from a price of 0.
        /// </summary>
        public Price? Cost;
        public int AdCount;
    }

    /// <summary>
    /// Walks the text once and converts a field when the next marker, or the end, closes it.
    /// "7,3$50@2" gives main "7", count 3, a price of 50 Diamond and ad count 2. Fields left out
    /// keep 0 or null, and if both price markers occur, the later one wins.
    /// </summary>
    public static Parts Scan(string text)
    {
        var parts = new Parts { Main = "" };
        var buffer = new StringBuilder();
        var main = new StringBuilder();
        var field = Field.Main;
        bool lastOpened = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            Field? next = c switch
            {
                '#' => Field.DanPrice,
                '$' => Field.DiamondPrice,
                '@' => Field.Ads,
                ',' when field == Field.Main => Field.Count,
                // A second "," used to be dropped silently, turning "$50,3" into a price of 503.
                ',' => throw new FormatException($"奖励文本 \"{text}\" 格式错误：\",\" 只能出现在数量之前"),
                _ => null,
            };
            if (next is { } n)
            {
                Convert(field, buffer.ToString(), text, ref parts);
                buffer.Clear();
                field = n;
                lastOpened = true;
                continue;
            }
            lastOpened = false;
            buffer.Append(c);
            // Kept apart from the buffer, which is cleared at each marker; the main text must
            // survive to the end of the scan.
            if (field == Field.Main) main.Append(c);
        }
        // A marker that ends the text opens a field that is never read ("1,5$" has no price).
        if (text.Length > 0 && !lastOpened) Convert(field, buffer.ToString(), text, ref parts);
        parts.Main = main.ToString();
        return parts;
    }

    static void Convert(Field field, string value, string text, ref Parts parts)
    {
        switch (field)
        {
            case Field.Main: break; // the caller reads the main text itself
            case Field.Count: parts.Count = Integer(value, text); break;
            case Field.DanPrice: parts.Cost = new Price(Integer(value, text), BonusType.DanScore); break;
            case Field.DiamondPrice: parts.Cost = new Price(Integer(value, text), BonusType.Diamond); break;
            case Field.Ads: parts.AdCount = Integer(value, text); break;
        }
    }

    /// <summary>
    /// Allows a leading sign but no spaces, decimals or thousands separators; empty text and values
    /// outside int fail too. The second argument serves only to show the whole reward text in the
    /// error.
    /// </summary>
    public static int Integer(string value, string text)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"奖励文本 \"{text}\" 中的 \"{value}\" 不是整数");
    }
}

/// <summary>One reward or price, parsed from its text form.</summary>
public class BonusResult
{
    public const char OrChar = '|';

    public BonusType _type;
    public List<HeroFragment>? _heroFragments;
    public List<ShopEquipment>? _shopEquipments;
    /// <summary>
    /// One field per amount type, reached by type through Amount. A parsed result fills only the
    /// field of its own type and leaves the others at 0.
    /// </summary>
    public int _gold, _diamond, _danScore, _passCardScore, _wood, _experienceStone, _goldenBoxKey, _miracleBoxKey,
        _updateKey, _turntableKey, _warMakesScore, _catilla, _recastStone, _pvpScore, _fragRare2, _fragRare3;
    /// <summary>
    /// Position of the drawn alternative in its list; stays 0 in results built by the long
    /// constructor.
    /// </summary>
    public int heroFragmentIndex, equipmentIndex;
    /// <summary>
    /// A private copy of the source item, whose content is narrowed to the drawn alternative.
    /// </summary>
    public BonusItemBase? _bonusItemBase;
    public bool IsValid;
    public Price? cost;
    public int count;

    /// <summary>
    /// Parses the item and, for fragments and equipment, draws one alternative. Each construction
    /// draws anew, so two results from the same item can differ. Malformed text throws
    /// FormatException, while an unknown type gives a result with IsValid false.
    /// </summary>
    public BonusResult(BonusItemBase item)
    {
        // Copied because the content is overwritten below; the caller's item must keep its full
        // list of alternatives.
        _bonusItemBase = item.Copy();
        _type = item.Type;
        if (_type is BonusType.HeroFragment or BonusType.Equipment)
        {
            _heroFragments = _type == BonusType.HeroFragment ? ParseHeroFragments(item.Content) : new List<HeroFragment>();
            // Splitting gives at least one piece and a bad piece throws, so the fragment list is
            // empty here only for equipment.
            if (_heroFragments.Count == 0) _shopEquipments = ParseShopEquipments(item.Content);
            int n = _type == BonusType.HeroFragment ? _heroFragments.Count : _shopEquipments!.Count;
            int index = n > 0 ? Engine.Core.RandomSource.Next(n) : 0;
            if (_type == BonusType.HeroFragment) heroFragmentIndex = index; else equipmentIndex = index;
            var pieces = item.Content.Split(OrChar);
            // The pieces and the parsed list come from the same split, so one index fits both. For
            // "1,5|2,8" and index 1 the content becomes "2,8".
            if (index < pieces.Length) _bonusItemBase.Content = pieces[index];
            // An alternative without a price still gets a cost here, with number 0.
            if (index < n)
                cost = _type == BonusType.HeroFragment
                    ? new Price(_heroFragments[index].Cost, _heroFragments[index].Currency)
                    : new Price(_shopEquipments![index].Cost, _shopEquipments[index].Currency);
            IsValid = true;
            return;
        }
        // Runs before the type check, so broken markers throw even for an unknown type. It also
        // sets count and cost: "100,5$50" leaves 100 as the amount, 5 as the count and 50 Diamond
        // as the cost.
        string main = ParsePrice(item.Content);
        IsValid = true;
        // Relies on the amount types being numbered without other kinds between Gold and
        // FragRare3. A type added inside that range needs a case in Amount, or the assignment
        // below throws.
        if (_type < BonusType.Gold || _type > BonusType.FragRare3)
        {
            _gold = 0;
            cost = new Price(0, BonusType.Gold);
            IsValid = false;
            return;
        }
        // Amount returns a reference, so this writes straight into the field chosen by the type.
        Amount(_type) = CreateValue(main);
    }

    /// <summary>
    /// Takes ready values without parsing or drawing. The source item, cost, count, IsValid and
    /// both indexes keep their defaults, and the lists are stored as given, so callers hand over
    /// copies.
    /// </summary>
    public BonusResult(BonusType type, List<HeroFragment>? heroFragments, List<ShopEquipment>? shopEquipments,
        int gold, int diamond, int danScore, int passCardScore, int wood, int experienceStone, int goldenBoxKey,
        int miracleBoxKey, int updateKey, int turntableKey, int warMakesScore, int catilla, int recastStone,
        int pvpScore, int fragRare2, int fragRare3)
    {
        _type = type; _heroFragments = heroFragments; _shopEquipments = shopEquipments;
        _gold = gold; _diamond = diamond; _danScore = danScore; _passCardScore = passCardScore; _wood = wood;
        _experienceStone = experienceStone; _goldenBoxKey = goldenBoxKey; _miracleBoxKey = miracleBoxKey;
        _updateKey = updateKey; _turntableKey = turntableKey; _warMakesScore = warMakesScore; _catilla = catilla;
        _recastStone = recastStone; _pvpScore = pvpScore; _fragRare2 = fragRare2; _fragRare3 = fragRare3;
    }

    /// <summary>The field that holds the amount of an amount type.</summary>
    ref int Amount(BonusType type)
    {
        switch (type)
        {
            case BonusType.Gold: return ref _gold;
            case BonusType.Diamond: return ref _diamond;
            case BonusType.DanScore: return ref _danScore;
            case BonusType.PassCardScore: return ref _passCardScore;
            case BonusType.Wood: return ref _wood;
            case BonusType.ExperienceStone: return ref _experienceStone;
            case BonusType.EquipmentBoxKey: return ref _goldenBoxKey;
            case BonusType.MiracleBoxKey: return ref _miracleBoxKey;
            case BonusType.UpdateKey: return ref _updateKey;
            case BonusType.TurntableKey: return ref _turntableKey;
            case BonusType.WarMakesScore: return ref _warMakesScore;
            case BonusType.Catilla: return ref _catilla;
            case BonusType.PvpScore: return ref _pvpScore;
            case BonusType.RecastStone: return ref _recastStone;
            case BonusType.FragRare2: return ref _fragRare2;
            case BonusType.FragRare3: return ref _fragRare3;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "不是数量类型");
        }
    }

    // A text of "-2147483648" has no positive counterpart; read it as the largest amount.
    static int Magnitude(int v) => v == int.MinValue ? int.MaxValue : Math.Abs(v);

    /// <summary>
    /// The amount getters drop the sign, so a text of "-50" reads as 50. The two score getters at
    /// the end return the stored value, sign included.
    /// </summary>
    public int GetGold() => Magnitude(_gold);
    public int GetDiamond() => Magnitude(_diamond);
    public int GetWood() => Magnitude(_wood);
    public int GetExperienceStone() => Magnitude(_experienceStone);
    public int GetGoldenBoxKey() => Magnitude(_goldenBoxKey);
    public int GetMiracleBoxKey() => Magnitude(_miracleBoxKey);
    public int GetUpdateKey() => Magnitude(_updateKey);
    public int GetTurntableKey() => Magnitude(_turntableKey);
    public int GetWarMakesScore() => Magnitude(_warMakesScore);
    public int GetCatilla() => Magnitude(_catilla);
    public int GetRecastStone() => Magnitude(_recastStone);
    public int GetPvpScore() => Magnitude(_pvpScore);
    public int GetFragRare2() => Magnitude(_fragRare2);
    public int GetFragRare3() => Magnitude(_fragRare3);
    public int GetDanScore() => _danScore;
    public int GetPassCardScore() => _passCardScore;
    public BonusType GetBonusType() => _type;

    /// <summary>How many of its kind the reward gives: the amount, or the count of the drawn fragment or piece.</summary>
    public int Quantity => _type switch
    {
        BonusType.HeroFragment => _heroFragments is { Count: > 0 } f ? f[heroFragmentIndex].Count : 0,
        BonusType.Equipment => _shopEquipments is { Count: > 0 } e ? e[equipmentIndex].Count : 0,
        >= BonusType.Gold and <= BonusType.FragRare3 => Magnitude(Amount(_type)),
        _ => 0,
    };

    /// <summary>
    /// Gives all alternatives, and an empty sequence when there is no list; GetSingleHeroFragment
    /// gives only the drawn one and throws without a list.
    /// </summary>
    public IEnumerable<HeroFragment> GetHeroFragments() => _heroFragments ?? Enumerable.Empty<HeroFragment>();
    public IEnumerable<ShopEquipment> GetShopEquipments() => _shopEquipments ?? Enumerable.Empty<ShopEquipment>();
    public HeroFragment GetSingleHeroFragment() => (_heroFragments ?? throw new InvalidOperationException("不是英雄碎片奖励"))[heroFragmentIndex];
    public ShopEquipment GetSingleEquipment() => (_shopEquipments ?? throw new InvalidOperationException("不是装备奖励"))[equipmentIndex];
    public BonusItemBase? ToBonus() => _bonusItemBase;

    /// <summary>Reads an amount content; sets <see cref="count"/> and <see cref="cost"/> and returns the amount text.</summary>
    public string ParsePrice(string text)
    {
        var parts = BonusParser.Scan(text);
        count = parts.Count;
        // A text without a price leaves the earlier cost in place, while count is overwritten on
        // each call.
        if (parts.Cost != null) cost = parts.Cost;
        return parts.Main;
    }

    /// <summary>
    /// Reads one alternative: "12,5$30" is hero 12, count 5, for 30 Diamond. Without a price the
    /// cost is 0 and the currency is the enum's zero value.
    /// </summary>
    public static HeroFragment ParseHeroFragment(string text)
    {
        var p = BonusParser.Scan(text);
        return new HeroFragment(CreateValue(p.Main, text), p.Count, p.Cost?.currency ?? 0, p.Cost?.number ?? 0, p.AdCount);
    }

    public static ShopEquipment ParseShopEquipment(string text)
    {
        var p = BonusParser.Scan(text);
        return new ShopEquipment(CreateValue(p.Main, text), p.Count, p.Cost?.currency ?? 0, p.Cost?.number ?? 0, p.AdCount);
    }

    public static List<HeroFragment> ParseHeroFragments(string content) => ParseEach(content, ParseHeroFragment);
    public static List<ShopEquipment> ParseShopEquipments(string content) => ParseEach(content, ParseShopEquipment);

    // A plain loop: LINQ over these value types is compiled on first use, while the tables load.
    static List<T> ParseEach<T>(string content, Func<string, T> parse)
    {
        // Empty content still gives one empty piece, which the parser rejects; an empty text is
        // therefore an error and not an empty list.
        var parts = content.Split(OrChar);
        var list = new List<T>(parts.Length);
        for (int i = 0; i < parts.Length; i++) list.Add(parse(parts[i]));
        return list;
    }

    public static List<HeroFragment> CreateHeroFragments(BonusItemBase item) =>
        item.Type == BonusType.HeroFragment ? ParseHeroFragments(item.Content) : new List<HeroFragment>();

    public static List<ShopEquipment> CreateShopEquipments(BonusItemBase item) =>
        item.Type == BonusType.Equipment ? ParseShopEquipments(item.Content) : new List<ShopEquipment>();

    /// <summary>
    /// Reads an item's text the way a grant would, without drawing an alternative, so a table row
    /// that cannot be granted is found when its table loads.
    /// </summary>
    public static void Validate(BonusItemBase item)
    {
        // The parsed values are thrown away; only the exception matters. Unlike the constructor,
        // an unknown type throws here, so a loader cannot overlook it.
        switch (item.Type)
        {
            case BonusType.HeroFragment: ParseHeroFragments(item.Content); break;
            case BonusType.Equipment: ParseShopEquipments(item.Content); break;
            case >= BonusType.Gold and <= BonusType.FragRare3: CreateValue(BonusParser.Scan(item.Content).Main, item.Content); break;
            default: throw new FormatException($"未知奖励类型：{(int)item.Type}");
        }
    }

    public static int CreateValue(string text) => BonusParser.Integer(text, text);
    static int CreateValue(string value, string text) => BonusParser.Integer(value, text);

    /// <summary>
    /// Replaces the whole list with a copy of the array. The drawn index is not touched, so it must
    /// still fit the new list.
    /// </summary>
    public void AddHeroFragments(HeroFragment[] fragments) => _heroFragments = new List<HeroFragment>(fragments);

    // Amounts stop at the largest int instead of wrapping to a negative grant, as the grant path does.
    static int M(int amount, int mul) => Game.Data.Saturating.Mul(amount, mul);

    /// <summary>
    /// Scales Gold, Diamond, Wood, ExperienceStone and Catilla; the keys, RecastStone and fragment
    /// counts pass through unscaled, and the remaining scores and rare fragments become 0. With mul
    /// 3, 100 gold becomes 300, but 2 turntable keys stay 2. The argument order must match the long
    /// constructor, since a swap of two ints would still compile.
    /// </summary>
    public BonusResult Multiply(int mul) => new(_type,
        CopyFragments(1), _shopEquipments == null ? null : new List<ShopEquipment>(_shopEquipments),
        M(GetGold(), mul), M(GetDiamond(), mul), 0, 0, M(GetWood(), mul), M(GetExperienceStone(), mul),
        GetGoldenBoxKey(), GetMiracleBoxKey(), GetUpdateKey(), GetTurntableKey(), 0, M(GetCatilla(), mul),
        GetRecastStone(), 0, 0, 0);

    /// <summary>
    /// Scales the keys and the fragment counts as well, so 2 turntable keys with mul 3 become 6.
    /// RecastStone becomes 0 here, and equipment is copied with its counts unchanged.
    /// </summary>
    public BonusResult ForceMultiply(int mul) => new(_type,
        CopyFragments(mul), _shopEquipments == null ? null : new List<ShopEquipment>(_shopEquipments),
        M(GetGold(), mul), M(GetDiamond(), mul), 0, 0, M(GetWood(), mul), M(GetExperienceStone(), mul),
        M(GetGoldenBoxKey(), mul), M(GetMiracleBoxKey(), mul), M(GetUpdateKey(), mul), M(GetTurntableKey(), mul), 0,
        M(GetCatilla(), mul), 0, 0, 0, 0);

    /// <summary>
    /// Sums two records of one type. Every amount is kept (signed scores keep their sign), where
    /// the old combine kept only four currencies and zeroed the rest of a merged reward.
    /// </summary>
    public BonusResult? Merge(BonusResult other)
    {
        // Different types cannot share one result; null tells the caller to keep the two apart.
        if (other._type != _type) return null;
        // The getters add magnitudes, so -5 and 3 gold give 8, while the two scores are read from
        // their fields, so -5 and 3 give -2. Alternatives of both sides are joined, this one's
        // first, and the index starts again at 0.
        return new BonusResult(_type,
            Concat(_heroFragments, other._heroFragments), Concat(_shopEquipments, other._shopEquipments),
            GetGold() + other.GetGold(), GetDiamond() + other.GetDiamond(),
            _danScore + other._danScore, _passCardScore + other._passCardScore,
            GetWood() + other.GetWood(), GetExperienceStone() + other.GetExperienceStone(),
            GetGoldenBoxKey() + other.GetGoldenBoxKey(), GetMiracleBoxKey() + other.GetMiracleBoxKey(),
            GetUpdateKey() + other.GetUpdateKey(), GetTurntableKey() + other.GetTurntableKey(),
            GetWarMakesScore() + other.GetWarMakesScore(), GetCatilla() + other.GetCatilla(),
            GetRecastStone() + other.GetRecastStone(), GetPvpScore() + other.GetPvpScore(),
            GetFragRare2() + other.GetFragRare2(), GetFragRare3() + other.GetFragRare3());
    }

    /// <summary>
    /// Makes new records and a new list, so the scaled result shares nothing with this one; a
    /// missing list stays null.
    /// </summary>
    List<HeroFragment>? CopyFragments(int mul) =>
        _heroFragments?.Select(f => f with { Count = M(f.Count, mul) }).ToList();

    /// <summary>
    /// Null only when both sides have no list, which keeps "no list" distinct from an empty one.
    /// The inputs are not changed.
    /// </summary>
    static List<T>? Concat<T>(List<T>? a, List<T>? b) =>
        a == null && b == null ? null : (a ?? new List<T>()).Concat(b ?? new List<T>()).ToList();
}
