/*
 * Tests the pieces that earn gold while idle, be it on their own timer, by dragging or with the
 * developer key. HeroItem reaches the game only through its static Hub, so the constructor puts in
 * one whose callbacks read this class's flags and write payments to _gold. The host from
 * SaveFixture moves time, and a payment comes only when the label's rise has ended, some time
 * after the label appears.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Core;
using Game.Sidemodes;
using Game.Tests.Support;
using Statistics;

namespace Game.Tests.Sidemodes;

public class HeroItemTests : IDisposable
{
    readonly SaveFixture _save = new();
    readonly List<(int Gold, MoneyMethods Reason)> _gold = new();
    /// <summary>
    /// The hub's callbacks read these at the moment they are called, so a test can change them
    /// halfway through.
    /// </summary>
    bool _panelOpen, _developer;

    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets a hub tied to its own flags and
    /// list.
    /// </summary>
    public HeroItemTests()
    {
        InputSystem.EnsureRegistered();
        HeroItem.Hub = new HeroItemHub
        {
            IsOpenTwoUI = () => _panelOpen,
            OnChangeGold = (g, r) => _gold.Add((g, r)),
            DeveloperBuild = () => _developer,
        };
    }

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// Type and star are set before the first step, so the piece starts with them.
    /// </summary>
    HeroItem Piece(OldHeroType type, int star)
    {
        var piece = new GameObject("piece").AddComponent<HeroItem>();
        piece.heroType = type;
        piece.heroStarLevel = star;
        _save.Host.Step();
        return piece;
    }

    [Fact]
    public void A_piece_of_star_2_shows_plus_3_and_adds_it_every_5_seconds_once_the_label_has_risen()
    {
        var piece = Piece(OldHeroType.type_zhanshi, 2);
        // Just after the label appears: it shows the amount, but nothing is paid until it has
        // risen.
        _save.Host.Run(1.05);
        Assert.True(piece.goldLabel!.GameObject.ActiveSelf);
        Assert.Equal("+3", piece.goldLabel.txt_gold!.Value);
        Assert.Empty(_gold);
        _save.Host.Run(2.1);
        Assert.Equal(new[] { (3, MoneyMethods.闲置挂机小兵产出) }, _gold);
        Assert.False(piece.goldLabel.GameObject.ActiveSelf);
        // 8.15 s in total, enough for the second gain to have been paid and too soon for a third.
        _save.Host.Run(5);
        Assert.Equal(2, _gold.Count);
        Assert.Equal(2, (int)MoneyMethods.闲置挂机小兵产出);
    }

    [Fact]
    public void A_farmer_piece_shows_no_label_and_earns_nothing()
    {
        var piece = Piece(OldHeroType.type_nongming, 4);
        _save.Host.Run(8);
        Assert.False(piece.goldLabel!.GameObject.ActiveSelf);
        Assert.Empty(_gold);
    }

    [Fact]
    public void A_drag_step_moves_the_piece_and_tells_the_others_unless_a_hub_panel_is_open()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var piece = Piece(OldHeroType.type_qibing, 1);
        var seen = new List<(OldHeroType, int, bool)>();
        Callback<OldHeroType, int, bool> listen = (t, l, a) => seen.Add((t, l, a));
        Messenger.AddListener(HeroItem.EffectEvent, listen);
        // The right edge of the screen, so a piece that follows the pointer clearly leaves the
        // origin.
        InputSystem.PointerMove(new Vector2(Screen.Width, Screen.Height / 2f));
        _save.Host.Step();
        _panelOpen = true;
        piece.StartMove();
        Assert.Equal((Vector3.Zero, false), (piece.Transform.Position, piece.isDragTrigger));
        Assert.Empty(seen);
        _panelOpen = false;
        piece.StartMove();
        Assert.True(piece.isDragTrigger);
        Assert.Equal(cam.ScreenToWorldPoint(Input.MousePosition).X, piece.Transform.Position.X, 3);
        Assert.Equal(new[] { (OldHeroType.type_qibing, 1, true) }, seen);
        // Messenger is shared by the whole process; a listener left behind would go on hearing
        // later tests.
        Messenger.RemoveListener(HeroItem.EffectEvent, listen);
    }

    [Fact]
    public void The_K_key_plays_gains_only_in_developer_builds_and_gains_that_overlap_all_pay()
    {
        // A farmer earns nothing by itself, so any gold here comes from the key.
        var piece = Piece(OldHeroType.type_nongming, 0);
        InputSystem.KeyDown(Key.K);
        _save.Host.Run(3);
        Assert.Empty(_gold);
        _developer = true;
        // Three frames with the key held start three gains while only one label shows. Each must
        // still pay its own amount.
        _save.Host.Step(3);
        InputSystem.KeyUp(Key.K);
        _save.Host.Step();
        int played = piece.goldLabel!.GameObject.ActiveSelf ? 1 : 0;
        Assert.Equal(1, played);
        _save.Host.Run(2.2);
        Assert.True(_gold.Count >= 3, $"{_gold.Count} gains paid");
        Assert.All(_gold, g => Assert.InRange(g.Gold, 1, 9));
        Assert.False(piece.goldLabel.GameObject.ActiveSelf);
    }
}
