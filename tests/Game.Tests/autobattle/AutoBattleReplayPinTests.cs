using System.Security.Cryptography;
using System.Text;
using Game.Tests.Tessra;
using Quarry.Scripts.Combat;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;

namespace Game.Tests.AutoBattle;

/// <summary>
/// The bench's battles pinned to their exact end: clock, winner, every unit's blood and where it stands, to the bit,
/// fought by bare units and by units with their looks (whose bodies thrown back by a hero lie elsewhere).
/// Speed work on the step must leave these untouched.
/// </summary>
public class AutoBattleReplayPinTests : TessraTest
{
    static string EndState(int seed, int soldiersPerHero, bool looks)
    {
        Engine.StaticState.ResetAll();
        var battle = new Quarry.Scripts.Combat.AutoBattle(AutoBattleSetup.FourAgainstFour(seed, soldiersPerHero, HeroLevel.Create(1, 30)),
            AutoBattleUnits.MappingFor(0, looks), AutoBattleUnits.MappingFor(1, looks));
        battle.RunToEnd();
        var text = new StringBuilder(battle.Fingerprint());
        foreach (var u in battle.Units)
        {
            var p = u.model.Position;
            text.Append($";{BitConverter.SingleToInt32Bits(p.X):x8}{BitConverter.SingleToInt32Bits(p.Y):x8}{BitConverter.SingleToInt32Bits(p.Z):x8}");
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    [Theory]
    [InlineData(40, 20, "C5B48F66CF5F77F3", "4ECC5EB72FB7B2BB")]
    [InlineData(41, 20, "815C9053BB66AAAD", "FEE97613C997859D")]
    [InlineData(40, 49, "256307F83B649F19", "3F614AAA1B2530F0")]
    public void A_seeded_battle_ends_exactly_as_pinned(int seed, int soldiersPerHero, string bare, string withLooks)
    {
        Assert.Equal(bare, EndState(seed, soldiersPerHero, looks: false));
        Assert.Equal(withLooks, EndState(seed, soldiersPerHero, looks: true));
    }
}
