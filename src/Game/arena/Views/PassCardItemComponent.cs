/*
 * Draws one season pass level and lets the player claim its two rewards. SetData compares the pass
 * score with the level's lowest score, reads the claimed flags from PassCardManager and lets Side
 * switch the buttons and marks. A tap goes to OnGetReward, which checks the claim first; a free
 * reward is then claimed at once, while an ad reward is claimed only after WatchThenClaim hears
 * that the ad was watched. PassCardManager holds the claim state, so the row is filled again after
 * a claim instead of changing its own flags.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Ui;
using KVRN;

namespace Game.Arena.Views;

/// <summary>One level of the season pass: its free reward and its ad reward, each with a claim button, a claimed mark or a locked mark.</summary>
public sealed class PassCardItemComponent : Behaviour
{
    public const string CellName = "通行证条目";
    public const float Height = 210;
    public const string FreeButton = "领取", AdButton = "看广告领取", ClaimedMark = "已领取", LockedMark = "未解锁";

    public ArenaRewardCell 普通奖励 = null!, 高级奖励 = null!;
    public GameObject 已领取_普通 = null!, 已领取_高级 = null!, 未解锁_普通 = null!, 未解锁_高级 = null!;
    public Button 普通领取 = null!, 高级领取 = null!;
    public Text levelText = null!;
    public Image 等级背景 = null!;
    public Sprite[] 等级背景图 = Array.Empty<Sprite>();

    public int passCardScore;
    public bool unlock, normalGet, hightGet;
    public PassCardData? item;

    // One ad at a time from any row: a second tap while one plays starts nothing.
    static bool _watching;
    /// <summary>
    /// A flag left true by an ad that was running at the reset would block later ad claims, so the
    /// reset clears it.
    /// </summary>
    static PassCardItemComponent() => StaticState.OnReset(() => _watching = false);

    public void SetData(PassCardData data)
    {
        item = data;
        passCardScore = PassCardManager.PassScore;
        普通奖励.SetReward(data.freeReward);
        高级奖励.SetReward(data.ADReward);
        // Reaching the lowest score exactly is enough: with a lowestScore of 30, a score of 30
        // unlocks the level and 29 does not.
        unlock = passCardScore >= data.lowestScore;
        normalGet = PassCardManager.是否领取过普通奖励(data.level);
        hightGet = PassCardManager.是否领取过高级奖励(data.level);
        Side(data, false, normalGet, 普通奖励, 普通领取, 已领取_普通, 未解锁_普通);
        Side(data, true, hightGet, 高级奖励, 高级领取, 已领取_高级, 未解锁_高级);
        levelText.Value = data.level.ToString(CultureInfo.InvariantCulture) + "级";
        // The first sprite is for a reached level, the second for one not reached. With any other
        // array length, such as the empty default, the image is left as it is.
        if (等级背景图.Length == 2) 等级背景.Sprite = unlock ? 等级背景图[0] : 等级背景图[1];
    }

    void Side(PassCardData data, bool isAD, bool claimed, ArenaRewardCell cell, Button claim, GameObject claimedMark, GameObject lockedMark)
    {
        // A reward the table cannot grant shows nothing to claim; the other side of the level stays.
        bool usable = data.HasReward(isAD);
        cell.GameObject.SetActive(usable);
        // For a usable reward, the button needs a reached level and no claim yet; once claimed,
        // the button gives way to the claimed mark.
        claim.GameObject.SetActive(usable && unlock && !claimed);
        claimedMark.SetActive(usable && claimed);
        lockedMark.SetActive(usable && !unlock);
    }

    public void OnGetReward(bool isAD)
    {
        if (item == null) return;
        // Asked before an ad starts, so a level that is not reached or already claimed answers
        // with a tip instead of playing an ad for nothing.
        var can = PassCardManager.CanClaim(item, isAD);
        if (can != PassCardManager.ClaimResult.Granted)
        {
            Tip(can);
            return;
        }
        if (!isAD) GetReward(false);
        else if (!_watching) WatchThenClaim(item);
    }

    /// <summary>
    /// The ad runs on the popups' runner, not on this row, so a row recycled or a popup closed while it plays still
    /// hears its end; only a watched ad records the claim, a failed or cancelled one leaves the reward to claim later.
    /// </summary>
    void WatchThenClaim(PassCardData data)
    {
        // Set before the coroutine starts and cleared first in its callback, so an ad that was not
        // watched to the end also frees the next one.
        _watching = true;
        PopupManager.Runner.StartCoroutine(PassCardPopup.BuyCard(Cards.通行证高级奖励, watched =>
        {
            _watching = false;
            if (!watched) return;
            // Claim judges the level again, since its state may have changed while the ad played,
            // and its result picks the reward show or a tip.
            Granted(data, true, PassCardManager.Claim(data, true));
            // By now the row may be destroyed or recycled for another level. Filling it with the
            // captured data would then show the wrong level, so it is refreshed only if it still
            // holds the same one.
            if (!IsDestroyed && item == data) SetData(data);
        }));
    }

    public void GetReward(bool isAD)
    {
        if (item == null) return;
        Granted(item, isAD, PassCardManager.Claim(item, isAD));
        // Runs whatever Claim answered, so that the button and marks follow what the manager now
        // records.
        SetData(item);
    }

    static void Granted(PassCardData data, bool isAD, PassCardManager.ClaimResult result)
    {
        if (result == PassCardManager.ClaimResult.Granted)
            ArenaRewardShow.Show?.Invoke((isAD ? data.ADReward : data.freeReward).ToBonus(), Statistics.MoneyMethods.通行证奖励);
        else Tip(result);
    }

    /// <summary>
    /// Results without a case of their own fall to the no-reward tip, so Granted must be handled
    /// before calling this.
    /// </summary>
    static void Tip(PassCardManager.ClaimResult result) => DialogAlert.Instance.ShowMainText(result switch
    {
        PassCardManager.ClaimResult.NotReached => PassCardManager.NotReachedTip,
        PassCardManager.ClaimResult.AlreadyClaimed => PassCardManager.ClaimedTip,
        _ => PassCardManager.NoRewardTip,
    }, 1);

    // ---- the look ----

    public static CellTemplate Template() => new(CellName, Height + 10, p => Build(p).GameObject);

    public static PassCardItemComponent Build(Transform parent)
    {
        var rt = ArenaLists.RowRect(CellName, parent, Height);

        var badge = UiStyle.Rect("等级背景", rt, 150, 150);
        badge.AnchorMin = badge.AnchorMax = new Vector2(0, 0.5f);
        badge.AnchoredPosition = new Vector2(100, 0);
        var back = badge.GameObject.AddComponent<Image>();
        back.RaycastTarget = false;
        var level = UiStyle.Label("等级", badge, "", 40, UiStyle.Ink, bold: true);
        level.RaycastTarget = false;

        var row = rt.GameObject.AddComponent<PassCardItemComponent>();
        row.等级背景 = back;
        row.等级背景图 = new[]
        {
            SpriteFactory.Panel(40, UiStyle.Gold, UiStyle.GoldDark, Color.FromBytes(0xA0, 0x55, 0x12), 4, 0.45f),
            SpriteFactory.Panel(40, Color.FromBytes(0xD8, 0xCC, 0xB8), Color.FromBytes(0xB8, 0xA8, 0x90), UiStyle.WoodDark, 4, 0.3f),
        };
        row.levelText = level;
        (row.普通奖励, row.普通领取, row.已领取_普通, row.未解锁_普通) = Half(rt, "普通", "免费", 330, FreeButton, true);
        (row.高级奖励, row.高级领取, row.已领取_高级, row.未解锁_高级) = Half(rt, "高级", "广告", 640, AdButton, false);
        // The listeners are added once and carry no level: OnGetReward reads item at the tap, so a
        // recycled row claims the level it shows now.
        row.普通领取.OnClick.AddListener(() => row.OnGetReward(false));
        row.高级领取.OnClick.AddListener(() => row.OnGetReward(true));
        return row;
    }

    static (ArenaRewardCell, Button, GameObject, GameObject) Half(RectTransform rt, string name, string caption, float x, string buttonText, bool primary)
    {
        var half = UiStyle.Rect(name, rt, 300, Height - 16);
        half.AnchorMin = half.AnchorMax = new Vector2(0, 0.5f);
        half.AnchoredPosition = new Vector2(x, 0);
        var title = UiStyle.Label(name + "标题", UiStyle.Rect(name + "标题栏", half, 300, 40, 0, 74), caption, 26, UiStyle.InkSoft, bold: true);
        title.RaycastTarget = false;
        var cell = ArenaRewardCell.Build(half, 100);
        cell.RectTransform!.AnchoredPosition = new Vector2(-80, -10);
        var button = UiStyle.Button(name + "领取", half, buttonText, primary, 180, 80, 80, -10);
        var claimed = Mark(half, "已领取_" + name, ClaimedMark, UiStyle.TealDark);
        var locked = Mark(half, "未解锁_" + name, LockedMark, UiStyle.InkSoft);
        return (cell, button, claimed, locked);
    }

    /// <summary>
    /// The bar takes the claim button's size and place, 180 by 80 at (80, -10), so swapping button
    /// and marks moves nothing else.
    /// </summary>
    static GameObject Mark(RectTransform half, string name, string text, Color color)
    {
        var bar = UiStyle.Rect(name, half, 180, 80, 80, -10);
        UiStyle.Label("字", bar, text, 30, color, bold: true).RaycastTarget = false;
        return bar.GameObject;
    }
}
