/*
 * Drives the arena nickname popup without a screen and checks what reaches the fake server, what
 * the player is told and whether the free change survives. The constructor stores a current name,
 * answers the rename path with success and replaces the ad call with a stub. Open shows the popup,
 * Confirm types a name and taps the button, and the tests then read the requests, the tips and the
 * stored state. A test that needs another server answer sets it before the tap, because the
 * fixture looks answers up when a request arrives.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Arena;
using Game.Arena.Views;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using static Game.Arena.Views.ArenaChangeNameManager;
using static Game.Tests.Arena.ArenaScreenFixture;

namespace Game.Tests.Arena;

/// <summary>The arena nickname popup: what it refuses and why, the free first change, the ad after it, and a server that refuses.</summary>
public sealed class ArenaNicknameTests : IDisposable
{
    const string NamePath = "/modify/user/name";
    readonly ArenaScreenFixture _f = new();
    readonly List<string> _ads = new();
    bool _adWatched = true;
    int _changed;

    public ArenaNicknameTests()
    {
        ServerPlayerPrefs.SetString("server_user_nickname", "老兵");
        _f.Routes[NamePath] = _ => FakeHttp.Envelope(200, "成功");
        // No ad is played here: the card's title is recorded and done is called at once with
        // _adWatched, so a test picks the ad's outcome by setting that field before it confirms.
        BuyCard = (card, done) => { _ads.Add(card.title); done(_adWatched); return Empty(); };
        NameChanged += () => _changed++;
    }

    static IEnumerator Empty() { yield break; }

    public void Dispose() => _f.Dispose();

    ArenaChangeNameManager Open()
    {
        ShowChangeNamePopup();
        _f.Run();
        return _f.Top<ArenaChangeNameManager>();
    }

    void Confirm(ArenaChangeNameManager view, string name)
    {
        view.inputField_Name.Text = name;
        view.button_ChangeName.OnClick.Invoke();
        // The tap only starts the rename; these frames let the tip appear or the request go out.
        // Tests that expect the popup to close wait for that themselves.
        _f.Run(0.3);
    }

    // typed → the tip, or null when the name may go to the server
    [Theory]
    [InlineData("", EmptyTip)]
    [InlineData("   ", EmptyTip)]
    [InlineData("一二三四五六七八九十一二三", TooLongTip)]
    [InlineData("坏\u0007人", ControlTip)]
    [InlineData("坏\u202E人", ControlTip)]
    [InlineData("零\u200B宽", ControlTip)]
    [InlineData("我是管理员", BlockedTip)]
    [InlineData("陈文和", TakenTip)]
    [InlineData(" 北境孤狼 ", null)]
    [InlineData("一二三四五六七八九十一二", null)]
    [InlineData("👨‍👩‍👧", null)]
    public void A_name_is_refused_as_the_server_would_with_a_blocked_word_or_a_seed_name_besides(string typed, string? tip)
    {
        // The length limit falls between twelve and thirteen characters. Spaces around a name are
        // no reason to refuse it, while a name of nothing but spaces counts as empty. The family
        // emoji passes although zero-width joiners hold it together, yet the zero-width space is
        // refused, so a check that banned both alike would fail here.
        Assert.Equal(tip, Refusal(typed));
    }

    [Fact]
    public void The_popup_shows_the_servers_rules_and_counts_the_characters_typed_up_to_12()
    {
        var view = Open();
        Assert.True(Shows(Rules));
        // The two characters counted are those of 老兵, the name the constructor stored.
        Assert.Equal("2/12", view.字数!.Value);
        // A paste of ten thousand characters keeps the first twelve and says so in the count.
        view.inputField_Name.Text = new string('长', 10_000);
        Assert.Equal((12, "12/12"), (view.inputField_Name.Text.Length, view.字数.Value));
    }

    [Theory]
    [InlineData("", EmptyTip)]
    [InlineData("我是管理员", BlockedTip)]
    [InlineData("陈文和", TakenTip)]
    public void A_refused_name_keeps_the_popup_open_with_the_typed_text_sends_nothing_and_keeps_the_free_change(string typed, string tip)
    {
        var view = Open();
        Confirm(view, typed);
        Assert.True(Shows(tip));
        Assert.True(IsOpen(Template));
        Assert.Equal(typed, view.inputField_Name.Text);
        Assert.Empty(_f.To(NamePath));
        Assert.True(IsFirstChangeName);
    }

    [Fact]
    public void The_unchanged_name_closes_the_popup_without_a_request_or_the_free_change()
    {
        var view = Open();
        // Same text as the stored name, so confirming it is no change at all and must not use up
        // the free one.
        Confirm(view, "老兵");
        _f.Run(1);
        Assert.False(IsOpen(Template));
        Assert.Empty(_f.To(NamePath));
        Assert.True(IsFirstChangeName);
    }

    [Fact]
    public void The_first_change_is_free_and_every_later_one_needs_a_watched_ad()
    {
        var view = Open();
        Assert.False(view.ADIcon.ActiveSelf);
        Confirm(view, "北境孤狼");
        _f.Until(() => !IsOpen(Template));
        Assert.Equal("北境孤狼", Assert.Single(_f.To(NamePath)).Form["user_name"]);
        Assert.Equal(("北境孤狼", 1, false, 1), (ComercialLeaderBoardManager.Instance.PlayerName, ServerPlayerPrefs.GetInt(FirstChangeKey), IsFirstChangeName, _changed));
        Assert.Empty(_ads);
        Assert.Equal("北境孤狼", UI.PlayerLevel.PlayerInfoServices.DisplayName());

        view = Open();
        Assert.True(view.ADIcon.ActiveSelf);
        _adWatched = false;
        Confirm(view, "南山猛虎");
        Assert.True(IsOpen(Template));
        // Still the single request of the free change: an ad that was not watched to the end stops
        // the rename before anything is sent.
        Assert.Single(_f.To(NamePath));

        _adWatched = true;
        Confirm(view, "南山猛虎");
        _f.Until(() => !IsOpen(Template));
        // Two entries, because the unwatched try and the watched one both asked for the ad.
        Assert.Equal(new[] { "竞技场看广告改名字", "竞技场看广告改名字" }, _ads);
        Assert.Equal(("南山猛虎", 2), (_f.To(NamePath).Last().Form["user_name"], _changed));
    }

    [Fact]
    public void A_name_the_server_refuses_is_told_with_its_reason_and_leaves_the_free_change_and_the_popup()
    {
        _f.Routes[NamePath] = _ => FakeHttp.Envelope(409, "昵称已被使用");
        var view = Open();
        Confirm(view, "北境孤狼");
        _f.Until(() => Shows("昵称已被使用"));
        Assert.True(Shows(FailedTip));
        Assert.True(IsOpen(Template));
        Assert.Equal(("老兵", true, 0), (ComercialLeaderBoardManager.Instance.PlayerName, IsFirstChangeName, _changed));
    }

    [Fact]
    public void A_second_tap_while_the_name_is_on_its_way_sends_nothing_more()
    {
        var slow = new TaskCompletionSource<HttpResponseMessage>();
        // Replaces the fixture's routing for all paths, so the reply stays open until slow is
        // completed and both taps fall inside the same request.
        _f.Server.Answer = (_, _) => slow.Task;
        var view = Open();
        view.inputField_Name.Text = "北境孤狼";
        view.button_ChangeName.OnClick.Invoke();
        view.button_ChangeName.OnClick.Invoke();
        _f.Run(0.2);
        Assert.Single(_f.Requests);
        Assert.True(Shows(BusyTip));
        slow.SetResult(FakeHttp.Envelope(200, "成功"));
        _f.Until(() => !IsOpen(Template));
        Assert.Single(_f.Requests);
    }

    [Fact]
    public void The_guides_hold_is_cleared_once_the_popup_has_hidden()
    {
        // The flag is static, so it is raised before the popup exists and read after the popup has
        // gone; the second of frames lets the hiding finish.
        是否不让展示下个引导 = true;
        var view = Open();
        view.GetComponentInParent<Popup>()!.Hide();
        _f.Run(1);
        Assert.False(是否不让展示下个引导);
    }
}
