using Entity;
using Game.Arena;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using static Game.Arena.PVPArenaManager;

namespace Game.Tests.Arena;

/// <summary>
/// One arena fight from the client's arena manager through the real game server: unlock, the first look and the
/// unchanged list, the opponent check, the challenge, the fight's start and settlement, the season and the arena
/// board with the player's own row.
/// </summary>
public sealed class ArenaServerRoadTests(ServerFixture server) : ArenaServerTestBase(server)
{
    static PVPArenaManager Arena => PVPArenaManager.Instance;

    [Fact]
    public void A_fight_goes_from_the_first_look_to_its_settlement_once_and_the_board_shows_the_servers_score()
    {
        var tokens = new TestTokens();
        UniHttp.UniHttp.AddInterceptor(tokens);
        Run(tokens.LoginAsync(_server.Gate, "arena-road"));
        Run(Arena.EnablePvp());

        // The first look: the counts, then a list for ranking −1; a second look is answered "unchanged" and shows the same.
        var list = Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, list.Select(r => r.gear_id));
        int place = Arena.LastMatchPlayerRanking;
        Assert.True(place > 0);
        var again = Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        Assert.Equal(list.Select(r => r.id), again.Select(r => r.id));

        var opponent = list[0];
        var (check, row) = Run(Arena.CheckCanChallengePlayer(opponent.id, opponent.ranking));
        Assert.Equal((CheckChallengePlayerResult.Ok, opponent.id), (check, row.id));

        var (before, _) = Run(Arena.GetChallengeCount());
        var challenge = Run(Arena.ChallengePlayer(opponent.id, opponent.gear_id));
        Assert.Same(challenge, Arena.CurrentChallengePlayers.Single());
        Assert.NotEmpty(challenge.challenge_key);
        Assert.NotEmpty(challenge.data!.heros);

        Run(Arena.ReportCombatStarted());
        var (after, _) = Run(Arena.GetChallengeCount());
        Assert.Equal(before.total_times + 1, after.total_times);

        int pass = PlayerAssetsManager.Instance.GetFinancial(BonusType.PassCardScore);
        var reward = Run(Arena.ReportCombatCompleted(true));
        int score = Assets.Scripts.Arena.ArenaRewardItem.Create(reward).Single(r => r.rewardType == BonusType.DanScore).count;
        Assert.InRange(score, 10, 40);
        Assert.Equal(pass + 1, PlayerAssetsManager.Instance.GetFinancial(BonusType.PassCardScore));
        // Settled again (a second tap, a lost reply): the server answers its stored settlement, the client grants nothing.
        Assert.Equal("", Run(Arena.ReportCombatCompleted(true)));
        Assert.Equal(pass + 1, PlayerAssetsManager.Instance.GetFinancial(BonusType.PassCardScore));

        // The season: the first reply starts the season on the client, its end ahead.
        var season = Run(Arena.FetchArenaReward());
        Assert.Equal(201, season.code);
        Assert.True(Arena.NowSessionEndTime > DateTime.Now);
        Assert.Equal(season.server_season_finish_time, ServerPlayerPrefs.GetInt("pvpam.nsetu", 0));

        // The arena board: the player's row stands at the server's place with the server's score.
        var board = Run(ComercialLeaderBoardManager.Instance.GetLeaderBoard(ComercialLeaderBoardManager.LeaderBoardType.ArenaPVP, true));
        var me = board.Single(r => r.isPlayer);
        Assert.True(me.ranking > 0);
        Assert.Equal(score, me.pvp_score);
    }
}
