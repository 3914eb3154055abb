using System.Numerics;
using Engine;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// The challenge HUD's tips: each floats in as an "AlertPopupText" on a row from 5 to 10 (never the row of the one
/// before), 80 apart, entering from the right.
/// </summary>
public sealed class UIPopupTextControl : Behaviour
{
    public const string Template = "AlertPopupText";
    public const float RowHeight = 80f, EnterX = 2000f, TipGap = 8f;

    public readonly string[] PopupContents =
    {
        "一组2级兵比两组1级兵强，快去合成吧",
        "BOSS最怕的就是被冻住，遇见冰冻道具立刻拾取吧",
        "士兵的出场顺序很重要，合理排布士兵的位置吧",
        "5级士兵进阶后可以获得技能哦",
        "士兵擦边进场能够得到属性提升",
        "螳螂捕蝉，黄雀在后，不妨让对手们先打一架，再进场收割",
        "打不过的时候多多练兵和合成",
        "当你的士兵不满时，附近的村民会来助阵，你同样可以派遣他们上场战斗",
        "营地没位置合成时，可以出售多余的小兵腾出位置",
        "大哥在战斗中会率先被派出场",
    };

    /// <summary>The row of the last tip.</summary>
    public int temp;
    /// <summary>Where the rows are drawn from; none: the game's shared source.</summary>
    public IRandomSource? Random;
    /// <summary>Raised with the row and the tip of each floating text.</summary>
    public event Action<int, string>? Shown;
    /// <summary>Runs the tips once through as it starts.</summary>
    public bool PopupOnStart;

    protected override void Start()
    {
        StartCoroutine(Idle());
        if (PopupOnStart) StartCoroutine(Popup());
    }

    static System.Collections.IEnumerator Idle()
    {
        while (true) yield return new WaitForSeconds(70f);
    }

    /// <summary>Each tip in order, 8 s apart; then it ends.</summary>
    public System.Collections.IEnumerator Popup()
    {
        foreach (var tip in PopupContents)
        {
            ShowPopupText(tip);
            yield return new WaitForSeconds(TipGap);
        }
    }

    public void AirDrop() { }

    /// <summary>Floats <paramref name="str"/> in on a drawn row; the floating text made.</summary>
    public GameObject? ShowPopupText(string str)
    {
        int row = (Random ?? RandomSource.Current).Next(5, 11);
        if (row == temp) row++;
        temp = row;
        var go = Resources.HasTemplate(Template) ? Resources.Instantiate(Template, Transform) : AlertPopupText.Build(Transform);
        if (go == null) return null;
        if (go.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(EnterX, row * RowHeight);
        go.Transform.LocalScale = Vector3.One;
        if (go.GetComponent<AlertPopupText>() is { } alert) alert.Show(str);
        Shown?.Invoke(row, str);
        return go;
    }
}
