using Engine;
using Engine.UI;

namespace Game.Shop.Views;

/// <summary>
/// The 精兵 page: a summary row for each of the four soldier types, and a row for each buff that watched ads unlock.
/// The rows are made from their templates when the page first shows.
/// </summary>
public sealed class ShopInfos : Behaviour
{
    static ShopInfos? _instance;

    static ShopInfos() => StaticState.OnReset(() => _instance = null);

    /// <summary>The page made last; none before one was made.</summary>
    public static ShopInfos? GetInstance => _instance != null && Alive(_instance) ? _instance : null;

    public Transform? shop_Parent;
    /// <summary>Makes one buff row under a parent.</summary>
    public Func<Transform, ShopItem>? shop_item;
    public Transform? shop_All_Parent;
    /// <summary>Makes one summary row under a parent.</summary>
    public Func<Transform, ShopAllItem>? shop_all_item;

    readonly List<ShopAllItem> _summaries = new();
    readonly List<ShopItem> _rows = new();

    public IReadOnlyList<ShopAllItem> Summaries => _summaries;
    public IReadOnlyList<ShopItem> Rows => _rows;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        if (shop_All_Parent != null && shop_all_item != null)
            for (int type = 0; type < ShopAllItem.Names.Length; type++)
            {
                var summary = shop_all_item(shop_All_Parent);
                summary.OnRefreshData(type);
                _summaries.Add(summary);
            }
        if (shop_Parent != null && shop_item != null)
            for (int i = 0; i < SoldierBuffRow.Rows.Count; i++)
            {
                var r = SoldierBuffRow.Rows[i];
                var row = shop_item(shop_Parent);
                row.OnRefreshData(r.Ads, r.HeroType, r.Attack, r.HitPoints, r.MoveSpeed, r.AttackSpeed, i);
                if (row.name != null && r.HeroType >= 1 && r.HeroType <= ShopAllItem.Names.Length) row.name.Value = ShopAllItem.Names[r.HeroType - 1];
                _rows.Add(row);
            }
    }
}
