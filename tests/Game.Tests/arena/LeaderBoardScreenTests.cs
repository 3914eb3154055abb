/*
 * Drives the leaderboard widgets as a player would and reads back what they show. The row tests
 * build one ComercialRankItem on a bare canvas and feed it through SetData, SetOpponentRow or
 * Contents. The view tests script the fake server first, open the popup, tap tabs and then step
 * frames until the asynchronous loads have landed, because the list and the pinned row fill in
 * some time after the tap. The last test attaches the entrance component to a plain button and
 * checks it at three main levels.
 */
using Engine;
using Engine.UI;
using Game.Arena;
using Game.Arena.Views;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts;
using Type = Game.Arena.ComercialLeaderBoardManager.LeaderBoardType;
using static Game.Tests.Arena.ArenaScreenFixture;

namespace Game.Tests.Arena;

/// <summary>The leaderboard row and its place badge, the leaderboards' five tabs with the player's row pinned, a board that cannot be read, and the hub's entrance.</summary>
public sealed class LeaderBoardScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// fixture and canvas, and Dispose tears that fixture down again.
    /// </summary>
    readonly ArenaScreenFixture _f = new();
    readonly RectTransform _canvas;

    public LeaderBoardScreenTests() => _canvas = GameObject.CreateUI("画布").AddComponent<Canvas>().GameObject.RectTransform!;

    public void Dispose() => _f.Dispose();

    // place → badge index of five, badge text, highlighted background
    [Theory]
    [InlineData(0, 0, "未上榜", 1)]
    [InlineData(-3, 0, "未上榜", 1)]
    [InlineData(1, 1, "1", 1)]
    [InlineData(3, 3, "3", 1)]
    [InlineData(4, 4, "4", 0)]
    [InlineData(250, 4, "250", 0)]
    public void A_row_shows_its_place_on_the_badge_of_that_place_the_last_badge_for_every_later_one(int rank, int badge, string text, int background)
    {
        // Places of 0 and below share badge 0 and its text, while a place past the badges is held
        // at index 4 with its real number as text: 250 gives badge 4 and "250". Background 1
        // covers places up to 3, the unranked ones included, and 0 starts at place 4.
        var row = ComercialRankItem.Build(_canvas);
        Assert.Equal(5, row.rankIcon.imageSwitcher.ImageCount);
        row.SetData(rank, null, "名字", "", "12");
        Assert.Equal((badge, text, background), (row.rankIcon.imageSwitcher.index, row.rankIcon.text.Value, row.bgSwitcher!.index));
    }

    [Fact]
    public void An_empty_name_line_hides_and_a_row_without_an_icon_keeps_its_face()
    {
        var row = ComercialRankItem.Build(_canvas);
        var face = row.iconImg.Sprite;
        // The icon argument is null in both calls, which must leave the sprite from Build in
        // place. Null and the empty string both hide a name line, and each call has to show again
        // the line that the call before it hid.
        row.SetData(5, null, "大", null, "v");
        Assert.Equal((true, false, "v"), (row.nameTxtBig.GameObject.ActiveSelf, row.nameTxtSmall.GameObject.ActiveSelf, row.valueTxt.Value));
        Assert.Same(face, row.iconImg.Sprite);
        row.SetData(5, null, "", "小", "");
        Assert.Equal((false, true), (row.nameTxtBig.GameObject.ActiveSelf, row.nameTxtSmall.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The figures straddle the point where numbers are shortened: 9999 is written out in full,
    /// while 12345 becomes "12.3K" and 15000 becomes "15.0K". Each field has a different value, so
    /// a board that reads the wrong one fails.
    /// </summary>
    static ComercialLeaderBoardEntity Entity() => new()
    {
        server_user_nickname = "老兵", user_avatar_id = 101, general_type = 101, general_highest_power = 12345,
        total_power = 9999, game_level = 7, unify_country_game_level = 23, pvp_power = 4321, pvp_score = 15000,
    };

    // board → big name, small name, value
    [Theory]
    [InlineData(Type.TotalCe, "老兵", "", "9999")]
    [InlineData(Type.MainLevelDaily, "老兵", "", "过7关")]
    [InlineData(Type.YttxLevelTotal, "老兵", "", "第23关")]
    [InlineData(Type.ArenaPVP, "4321", "老兵", "15.0K")]
    public void Each_board_shows_its_own_figures_on_a_row(Type type, string big, string small, string value)
    {
        var (icon, b, s, v) = ComercialRankItem.Contents(Entity(), type);
        Assert.Equal((big, small, value), (b, s, v));
        Assert.NotNull(icon);
    }

    [Fact]
    public void The_hero_board_names_the_hero_and_a_hero_the_game_does_not_know_reads_as_a_question_mark()
    {
        var known = ComercialRankItem.Contents(Entity(), Type.HeroCe);
        Assert.Equal((Hero.HeroConfig.GetHero(101)!.Name, "老兵", "12.3K"), (known.big, known.small, known.value));
        var unknown = Entity();
        // Hero type and avatar are both set to an id without a hero, so the missing icon cannot be
        // covered up by the other field.
        unknown.general_type = 987654;
        unknown.user_avatar_id = 987654;
        var (icon, big, _, _) = ComercialRankItem.Contents(unknown, Type.HeroCe);
        Assert.Equal("?", big);
        Assert.Null(icon);
        // A board value outside the enum throws and does not fall back to some default board.
        Assert.Throws<ArgumentOutOfRangeException>(() => ComercialRankItem.Contents(unknown, (Type)9));
    }

    [Fact]
    public void An_opponent_row_shows_power_over_the_name_and_no_value()
    {
        var row = ComercialRankItem.Build(_canvas);
        row.SetOpponentRow(Entity());
        Assert.Equal(("4321", "老兵", ""), (row.nameTxtBig.Value, row.nameTxtSmall.Value, row.valueTxt.Value));
    }

    /// <summary>
    /// Opens the popup and steps frames before looking it up, so callers get a view that is already
    /// on screen; its board data may still be loading.
    /// </summary>
    ComercialLeaderBoardView Open()
    {
        ComercialLeaderBoardView.Open();
        _f.Run();
        return _f.Top<ComercialLeaderBoardView>();
    }

    /// <summary>
    /// Invokes the tab button's click event directly, so no pointer position or hit test is
    /// involved.
    /// </summary>
    static void Tap(ComercialLeaderBoardView view, int tab) => view.tabContainer.Tabs[tab].GameObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void Each_of_the_five_tabs_shows_its_board_with_its_titles_and_the_players_own_row_from_that_board()
    {
        ServerPlayerPrefs.SetString("server_user_nickname", "铁壁守将");
        // The player's place is 2, so the player's row stands in for "b" and the list stays at
        // three rows on each tab.
        _f.Board(2, Row("a", 1, score: 300, power: 900), Row("b", 2, score: 200, power: 800), Row("c", 3, score: 100, power: 700));
        var view = Open();
        Assert.Equal(5, view.tabContainer.Tabs.Count);
        var seen = new List<string>();
        for (int tab = 0; tab < 5; tab++)
        {
            Tap(view, tab);
            // The list and the pinned row are both awaited, since the assertions below read both.
            _f.Until(() => view.host.Rows.Count == 3 && view.myRank.rankIcon.text.Value != "未上榜");
            var board = ComercialLeaderBoardView.Boards[tab].type;
            Assert.Equal(board, view.CurrentBoard);
            Assert.Equal(ComercialLeaderBoardView._headers[board].Split(','), view.headerTexts.Select(t => t.Value));
            // Collects the indexes of the active panels and compares them with the one tab, so a
            // panel left on from the previous tab fails as well.
            Assert.Equal(new[] { tab }, view.panels.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i));
            // The name may be on either line: the arena board puts the power on the big line and
            // the name on the small one, and the other boards differ among themselves.
            Assert.Contains("铁壁守将", new[] { view.myRank.nameTxtBig.Value, view.myRank.nameTxtSmall.Value });
            seen.Add(new Uri(_f.Requests.Last().Url).AbsolutePath);
        }
        // Compares in order, which ties the order of the tabs to the order of the entries in
        // GetLeaderBoardApi; reordering one without the other breaks this.
        Assert.Equal(ComercialLeaderBoardManager.GetLeaderBoardApi.Values.Select(p => "/moss_gate" + p), seen);
        // The arena board keeps the server's places: the player stands second there, by the dan score.
        Assert.Equal(("2", "积分"), (view.myRank.rankIcon.text.Value, view.headerTexts[3].Value));
    }

    [Theory]
    [InlineData("不是JSON")]
    [InlineData("{\"code\":200,\"data\":{\"行\":1},\"self_ranking\":0}")]
    [InlineData("{\"code\":500,\"msg\":\"服务器忙\"}")]
    public void A_board_that_cannot_be_read_shows_the_failure_in_the_list_and_the_pinned_row_and_the_popup_still_closes(string reply)
    {
        // The three replies fail at different steps: text that is not JSON, an object where the
        // rows should be a list, and a well-formed envelope with an error code.
        foreach (var path in ComercialLeaderBoardManager.GetLeaderBoardApi.Values) _f.Routes[path] = _ => Game.Tests.Support.FakeHttp.Json(reply);
        using var expected = LogExpect.Errors("列表加载失败", "解析失败", "JsonException");
        var view = Open();
        // The failure has to reach two places, the list's hint and the pinned row, so the wait
        // covers both before anything is asserted.
        _f.Until(() => view.host.HintText?.StartsWith(ShopView.FailedPrefix) == true && view.myRank.valueTxt.Value == ComercialLeaderBoardDataSource.Failed);
        Assert.Equal(("未上榜", ComercialLeaderBoardDataSource.Failed), (view.myRank.rankIcon.text.Value, view.myRank.nameTxtBig.Value));
        Assert.Empty(view.host.Rows);
        view.GetComponentInParent<Popup>()!.Hide();
        _f.Run(1);
        Assert.False(IsOpen(ComercialLeaderBoardView.Template));
    }

    [Fact]
    public void A_late_reply_of_a_tab_left_since_does_not_overwrite_the_pinned_row()
    {
        // Continuations run asynchronously, so SetResult below returns at once and does not run
        // the waiting reply inside the test's own call.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _f.Board(1, Row("a", 1, score: 300));
        var view = Open();
        // The pinned row must first read "1"; only then does a later "未上榜" prove that the arena
        // reply was applied.
        _f.Until(() => view.myRank.rankIcon.text.Value == "1");
        // The hero board answers only when released; the player moves on to the arena board, which answers at once.
        _f.Server.Answer = async (s, _) =>
        {
            // Only the hero board's path contains "general". Its reply carries place 7 and the
            // others 0, so a late overwrite would show up as "7" in the pinned row.
            if (s.Url.Contains("general")) await release.Task;
            return Game.Tests.Support.FakeHttp.Json($"{{\"code\":200,\"data\":[],\"self_ranking\":{(s.Url.Contains("general") ? 7 : 0)}}}");
        };
        Tap(view, 1);
        Tap(view, 4);
        _f.Until(() => view.CurrentBoard == Type.ArenaPVP && view.myRank.rankIcon.text.Value == "未上榜");
        release.SetResult();
        // The hero board's reply is kept once it is read (its place is the player's there).
        _f.Until(() => ComercialLeaderBoardManager.Instance.GetPlayerRank(Type.HeroCe).ranking == 7);
        // The reply is stored by now, and these extra frames give the view time to react to it.
        // Without them the assertion could pass before a wrong overwrite had happened.
        _f.Run(0.3);
        Assert.Equal("未上榜", view.myRank.rankIcon.text.Value);
    }

    // main level → entrance kept, what a tap does
    [Theory]
    [InlineData(5, false, null)]
    [InlineData(10, true, "排行榜在16关开启")]
    [InlineData(16, true, ComercialLeaderBoardView.Template)]
    public void The_entrance_is_gone_up_to_level_5_tells_the_opening_level_until_16_and_opens_the_boards_from_there(int level, bool kept, string? opens)
    {
        // The level is saved before the component is added, and the frames after it let the
        // component act on that level.
        ServerPlayerPrefs.SetInt("GameLevel", level);
        var button = Game.Ui.UiStyle.Button("排行榜", _canvas, "排行榜", false);
        button.GameObject.AddComponent<ComercialLeaderBoardIcon>();
        _f.Run(0.1);
        Assert.Equal(kept, Component.Alive(button));
        // At level 5 the button itself has been destroyed, so there is nothing left to tap.
        if (!kept) return;
        button.OnClick.Invoke();
        _f.Run();
        // The expected value plays two roles: the view's template name means the popup opens, and
        // other text is the message shown while the popup stays closed.
        if (opens == ComercialLeaderBoardView.Template) Assert.True(IsOpen(opens));
        else
        {
            Assert.False(IsOpen(ComercialLeaderBoardView.Template));
            Assert.True(Shows(opens!));
        }
    }
}
