namespace Game.Shop;

/// <summary>The small label over a diamond pack that shows its first-purchase bonus while it is due.</summary>
public sealed class ShopExtraDescription
{
    public string 描述1 { get; private set; } = "";
    public string 描述2 { get; private set; } = "";
    public bool Shown { get; private set; } = true;

    public void SetDescriptions(string str1, string str2)
    {
        描述1 = str1;
        描述2 = str2;
    }

    public void Show() => Shown = true;

    public void Hide() => Shown = false;
}
