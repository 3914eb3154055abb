using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>The offers page's pack sold over the payment server: a full row, its first purchase doubled.</summary>
public static class GetDiamondByPayCell
{
    public const string Title = "钻石直充";
    public const int Diamonds = 120, Fen = 1200;

    internal static GetDiamondByPay Build(ShopCellsPage.Column page, ShopCellsView view)
    {
        page.Header(Title);
        var rt = ShopCellsPage.Cell(page.Take(220), Title);
        var pack = rt.GameObject.AddComponent<GetDiamondByPay>();
        pack.cost = Fen;
        pack.diamondCount = Diamonds;
        ShopCellsPage.Icon(rt, IconKind.Gem, 150, -360, 0, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", $"{Diamonds} 钻石", 42, UiStyle.Ink, 440, 56, -40, 40, TextAnchor.MiddleLeft, bold: true);
        var note = ShopCellsPage.Line(rt, "说明", "", 30, UiStyle.RibbonDark, 440, 44, -40, -24, TextAnchor.MiddleLeft, bold: true);
        var buy = view.Button("购买", rt, "￥" + PaidDiamonds.Yuan(Fen), true, 240, 100, 320, 0, pack.PayButtonClick);
        view.OnUpdate(() =>
        {
            note.Value = GetDiamondByPay.isFirstGetDiamondByPay ? $"首次购买双倍，立得 {Diamonds * 2} 钻石" : $"立得 {Diamonds} 钻石";
            // One payment at a time: the button rests while an order or its query is on the way.
            buy.Interactable = !pack.Paying;
        });
        return pack;
    }
}
