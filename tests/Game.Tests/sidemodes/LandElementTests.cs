/*
 * Checks which parts of a land object show after an obstacle type is announced, and what the
 * augmented reality variant hides at the start. Land builds the object with up to three looks and
 * wires them to a LandElement; the tests then broadcast through Messenger or switch the element
 * off, and read the result from Shown.
 */
using Engine;
using Engine.Hosting;
using Game.Core;
using Game.Sidemodes;
using Xunit;

namespace Game.Tests.Sidemodes;

public class LandElementTests
{
    sealed class Land : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LandElement Element;
        public readonly GameObject?[] Looks = new GameObject?[3];
        public readonly GameObject ARHide;

        /// <summary>
        /// Order matters. The variant is set first, and the object stays inactive until its fields
        /// are filled, so the element doesn't wake with empty references. Since GameType.Type is
        /// static, setting it here also clears what an earlier test chose.
        /// </summary>
        public Land(bool[] present, GameType.Game variant = GameType.Game.Main)
        {
            GameType.Type = variant;
            var go = new GameObject("Land");
            go.SetActive(false);
            for (int i = 0; i < 3; i++)
                if (present[i]) Looks[i] = new GameObject("Look" + i, go.Transform);
            ARHide = new GameObject("ARHide", go.Transform);
            Element = go.AddComponent<LandElement>();
            Element.GameTypeObstacleOnly = Looks[0];
            Element.GameTypeLandRotateOnly = Looks[1];
            Element.GameTypeObstacleExclusiveOnly = Looks[2];
            Element.ARHide = ARHide;
            go.SetActive(true);
        }

        /// <summary>
        /// A look that was never made counts as not shown.
        /// </summary>
        public bool[] Shown => Looks.Select(l => l?.ActiveSelf ?? false).ToArray();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// In the last two cases the announced look is missing: the others must still be hidden and
    /// nothing may throw.
    /// </summary>
    [Theory]
    [InlineData(GameObstacleType.Obstacle, new[] { true, true, true }, new[] { true, false, false })]
    [InlineData(GameObstacleType.LandRotate, new[] { true, true, true }, new[] { false, true, false })]
    [InlineData(GameObstacleType.ObstacleExclusive, new[] { true, true, true }, new[] { false, false, true })]
    [InlineData(GameObstacleType.LandRotate, new[] { true, false, true }, new[] { false, false, false })]
    [InlineData(GameObstacleType.ObstacleExclusive, new[] { false, true, false }, new[] { false, false, false })]
    public void The_announced_type_shows_its_own_look_and_hides_the_others(GameObstacleType type, bool[] present, bool[] shown)
    {
        using var land = new Land(present);
        Messenger.Broadcast(CombatValue.SetGameObstacleType, type);
        Assert.Equal(shown, land.Shown);
    }

    /// <summary>
    /// The second announcement must change nothing, so the look from the first one stays.
    /// </summary>
    [Fact]
    public void A_disabled_element_no_longer_listens()
    {
        using var land = new Land(new[] { true, true, true });
        Messenger.Broadcast(CombatValue.SetGameObstacleType, GameObstacleType.LandRotate);
        land.Element.Enabled = false;
        Messenger.Broadcast(CombatValue.SetGameObstacleType, GameObstacleType.Obstacle);
        Assert.Equal(new[] { false, true, false }, land.Shown);
    }

    [Theory]
    [InlineData(GameType.Game.Main, true)]
    [InlineData(GameType.Game.HuaweiAR, false)]
    public void The_augmented_reality_variant_hides_what_it_does_not_show(GameType.Game variant, bool kept)
    {
        using var land = new Land(new[] { true, true, true }, variant);
        Assert.Equal(kept, land.ARHide.ActiveSelf);
    }
}
