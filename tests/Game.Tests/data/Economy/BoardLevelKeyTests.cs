/*
 * Checks that client and server code agree on what they share. Levels are saved through
 * ValueControl and read back under the leader boards' own key constants, so a key renamed on one
 * side fails here. The version test compares the client's version text with the server's default
 * requirement in the same way.
 */
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Data.Economy;

/// <summary>The server's level boards read the record by the keys the client saves its levels under.</summary>
public sealed class BoardLevelKeyTests : IDisposable
{
    readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_main_and_unify_country_levels_are_saved_under_the_keys_the_boards_read()
    {
        ValueControl.GMGameLevel(17);
        ValueControl.UpgradeUnifyCountryGameLevel();

        Assert.Equal(17, ServerPlayerPrefs.GetInt(GameServer.LeaderBoardStore.MainLevelKey));
        // One upgrade on a fresh save stores 2, so a level not yet saved counts as 1.
        Assert.Equal(2, ServerPlayerPrefs.GetInt(GameServer.LeaderBoardStore.UnifyLevelKey));
    }

    [Fact]
    public void The_servers_default_version_check_passes_the_clients_own_version_text()
    {
        var client = GameServer.ClientVersion.Parse(Engine.Application.Version);
        Assert.NotNull(client);
        Assert.True(GameServer.ClientVersion.Compare(client, GameServer.ClientVersion.Parse(new GameServer.ServerOptions().RequiredClientVersion)!) >= 0);
    }
}
