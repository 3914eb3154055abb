using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Entity;
using Assets.Scripts.Expedition;
using Game.Core;
using Game.Data;
using Game.Ui;
using Plugins.PrefUtils.Scripts;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>
/// "竞技场改名弹窗": the arena nickname. The first change is free, later ones cost a rewarded ad; an empty name, a
/// blocked word, a seed name of the arena table and what the server refuses (more than 12 characters, control or
/// invisible characters) are refused here with a tip, and the field keeps what was typed.
/// </summary>
public sealed class ArenaChangeNameManager : Behaviour
{
    public const string Template = "竞技场改名弹窗";
    public const string FirstChangeKey = "IsFirstChangeName";
    public const int MaxLength = 12;
    public const string Rules = "昵称1-12个字，不能含控制字符或不可见字符";
    public const string EmptyTip = "名字不能为空", BlockedTip = "不能包含敏感词", TakenTip = "名字已存在", FailedTip = "设置失败";
    public const string TooLongTip = "昵称不能超过12个字", ControlTip = "昵称不能包含控制字符或不可见字符", BusyTip = "正在提交";

    /// <summary>Set by a guide that leads into the popup; its next step waits until the popup has hidden.</summary>
    public static bool 是否不让展示下个引导;

    /// <summary>The name changed to in this run (the server's record holds it after a restart); null before.</summary>
    public static string? ChangedName { get; private set; }

    /// <summary>After a successful change; the arena tab shows itself again with the new name.</summary>
    public static event Action? NameChanged;

    /// <summary>Plays a placement's ad and tells whether it was watched to the end; tests put their own in.</summary>
    public static Func<Card, Action<bool>, IEnumerator> BuyCard { get; set; } = DefaultBuyCard;

    static ArenaChangeNameManager() => StaticState.OnReset(() =>
    {
        是否不让展示下个引导 = false;
        ChangedName = null;
        NameChanged = null;
        BuyCard = DefaultBuyCard;
    });

    static IEnumerator DefaultBuyCard(Card card, Action<bool> done) => Strategy.ShopManager.Instance.BuyCard(card, done);

    static readonly PrefInt _firstChange = new(FirstChangeKey, 0);

    /// <summary>True while the free change is still there; set false once it is used.</summary>
    public static bool IsFirstChangeName
    {
        get => _firstChange.Get() == 0;
        set => _firstChange.Set(value ? 0 : 1);
    }

    public Button button_ChangeName = null!;
    public InputField inputField_Name = null!;
    public GameObject ADIcon = null!;
    public Text? 字数, 说明;
    public const string FreeNote = "首次改名免费", AdNote = "观看视频后即可改名";
    string _shownName = "";
    bool _sending;

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    public static Popup? ShowChangeNamePopup()
    {
        Register();
        return PopupManager.Show(Template);
    }

    Popup? Popup => GetComponentInParent<Popup>();

    protected override void Start()
    {
        Popup?.OnHideFinished.AddListener(() => 是否不让展示下个引导 = false);
        _shownName = ComercialLeaderBoardManager.Instance.PlayerName;
        inputField_Name.Text = _shownName;
        bool free = IsFirstChangeName;
        ADIcon.SetActive(!free);
        // Without the mark the label takes the whole button again.
        if (free) button_ChangeName.Transform.Find("文字")?.GameObject.RectTransform?.Stretch();
        if (说明 != null) 说明.Value = free ? FreeNote : AdNote;
        inputField_Name.OnValueChanged.AddListener(_ => ShowCount());
        ShowCount();
        button_ChangeName.OnClick.AddListener(() => _ = Confirm());
    }

    void ShowCount()
    {
        if (字数 != null) 字数.Value = $"{inputField_Name.Text.Trim().EnumerateRunes().Count()}/{MaxLength}";
    }

    /// <summary>Why the server would refuse the name, or null; checked as the server stores it (trimmed).</summary>
    public static string? Refusal(string text)
    {
        var name = text.Trim();
        if (name.Length == 0) return EmptyTip;
        if (name.EnumerateRunes().Count() > MaxLength) return TooLongTip;
        if (name.EnumerateRunes().Any(Rune.IsControl) || NameBlock.HasHiddenCharacters(name)) return ControlTip;
        if (NameBlock.InBlock(name)) return BlockedTip;
        if (ExpeditionConfig.GetRankDatas().Any(r => r.name == name)) return TakenTip;
        return null;
    }

    /// <summary>The confirm button: refuses with a tip, closes on the unchanged name, else sends it (free or after an ad).</summary>
    public async Task Confirm()
    {
        // One change at a time: a second tap while the first is on its way sends nothing and costs nothing.
        if (_sending) { KVRN.DialogAlert.Instance.ShowMainText(BusyTip, 1f); return; }
        string text = inputField_Name.Text;
        if (text.Trim() == _shownName.Trim() && text.Trim().Length > 0)
        {
            Popup?.Hide();
            return;
        }
        if (Refusal(text) is { } refusal)
        {
            if (refusal == BlockedTip) DialogUtils.ShowTextTips(refusal, false);
            else KVRN.DialogAlert.Instance.ShowMainText(refusal, 1f);
            return;
        }
        string name = text.Trim();
        if (IsFirstChangeName)
        {
            _sending = true;
            try { await Send(name, free: true); }
            finally { _sending = false; }
            return;
        }
        _sending = true;
        StartCoroutine(WatchThenSend(name));
    }

    IEnumerator WatchThenSend(string name)
    {
        bool? watched = null;
        yield return BuyCard(Cards.竞技场看广告改名字, ok => watched = ok);
        while (watched == null) yield return null;
        if (watched != true)
        {
            _sending = false;
            yield break;
        }
        var send = Send(name, free: false);
        while (!send.IsCompleted) yield return null;
        _sending = false;
    }

    async Task Send(string name, bool free)
    {
        try
        {
            await ComercialLeaderBoardManager.Instance.SetUserName(name);
        }
        catch (Exception e)
        {
            // The server's own refusal (a taken name) is the clearest tip; the free change stays for the next try.
            Log.Warning($"改名失败: {Quarry.Scripts.ShopView.GetMessage(e)}");
            if (Alive(this)) KVRN.DialogAlert.Instance.ShowMainText(FailedTip + ": " + Quarry.Scripts.ShopView.GetMessage(e), 1.5f);
            return;
        }
        if (free) IsFirstChangeName = false;
        ChangedName = name;
        if (Alive(this)) Popup?.Hide();
        NameChanged?.Invoke();
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "修改昵称", 900, 780, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<ArenaChangeNameManager>();
        var rules = UiStyle.Rect("规则", content, 800, 60, 0, 190);
        UiStyle.Label("字", rules, Rules, 30, UiStyle.InkSoft).RaycastTarget = false;
        var box = UiStyle.Rect("输入框", content, 800, 120, 0, 70);
        var bg = UiStyle.Sliced(box, UiStyle.CellSprite);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.CharacterLimit = MaxLength;
        var hint = UiStyle.Label("提示", box, "请输入新昵称", UiStyle.SmallSize + 4, UiStyle.InkSoft.WithAlpha(0.55f), TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(30, 130, 0, 0);
        hint.RaycastTarget = false;
        var text = UiStyle.Label("文字", box, "", UiStyle.BodySize, UiStyle.Ink, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(30, 130, 0, 0);
        text.RaycastTarget = false;
        text.WordWrap = false;
        field.Placeholder = hint;
        field.TextComponent = text;
        view.inputField_Name = field;
        var count = UiStyle.Rect("字数", box, 100, 60);
        count.AnchorMin = count.AnchorMax = new Vector2(1, 0.5f);
        count.AnchoredPosition = new Vector2(-70, 0);
        view.字数 = UiStyle.Label("字", count, "", 28, UiStyle.InkSoft, TextAnchor.MiddleRight);
        view.字数.RaycastTarget = false;
        var free = UiStyle.Rect("说明", content, 800, 60, 0, -40);
        view.说明 = UiStyle.Label("字", free, "", 28, UiStyle.RibbonDark);
        view.说明.RaycastTarget = false;
        var ok = UiStyle.Button("确认修改", panel, "确认修改", primary: true, 420, 120);
        ok.RectTransform.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        ok.RectTransform.AnchoredPosition = new Vector2(0, 130);
        HideAdButtonIfBypass.Mark(ok);
        view.button_ChangeName = ok;
        view.ADIcon = ok.Transform.Find("广告")!.GameObject;
        return popup.GameObject;
    }
}
