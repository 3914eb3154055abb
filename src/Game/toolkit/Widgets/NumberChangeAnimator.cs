using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>One digit of a changing number: cycles through the digits, then settles on one.</summary>
public class NumberChangeAnimator : Behaviour
{
    public Image? 数字图片;
    public List<Sprite> sprites = new();
    public int startNum;
    public bool canAnim;

    protected override void Awake() => 数字图片 = GameObject.GetComponent<Image>();

    public void SetSprites(IEnumerable<Sprite> list)
    {
        sprites = list.ToList();
        if (sprites.Count != 10) Log.Error("图片配置错误");
    }

    public void StartAnim()
    {
        GameObject.SetActive(true);
        startNum = Engine.Core.RandomSource.Next(0, 10);
        canAnim = true;
    }

    public void SetShowText(int digit)
    {
        canAnim = false;
        Show(digit);
    }

    void Show(int digit)
    {
        // A missing digit sprite shows nothing rather than failing the whole display.
        if (数字图片 != null) 数字图片.Sprite = digit >= 0 && digit < sprites.Count ? sprites[digit] : null;
    }

    protected override void Update()
    {
        if (!canAnim) return;
        startNum = (startNum + 1) % 10;
        Show(startNum);
    }
}
