using Entity;
using Game.Shop;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Shop;

/// <summary>
/// The shop's offers for real money on a China-time clock: registered with the pay road as the composition does, the
/// pay records captured, and a confirmed order played as the road plays it once the server said paid.
/// </summary>
sealed class PaidOfferFixture : IDisposable
{
    public readonly EconomyFixture F;
    public readonly List<(PayRecord Record, bool? Success)> Reports = new();

    /// <param name="tables">read the game's own tables beside the fixture's, so the first-purchase table can be rewritten</param>
    public PaidOfferFixture(bool tables = false)
    {
        F = new EconomyFixture();
        if (tables) ShippedBeside(F);
        ShopPaidOffers.Register();
        PayServices.Reports = new Recorder(Reports);
    }

    /// <summary>The game's own tables beside those the fixture wrote, which stay.</summary>
    public static void ShippedBeside(EconomyFixture f)
    {
        var shipped = Path.Combine(Engine.Application.AssetsPath, "StreamingAssets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(f.Tables, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (!File.Exists(to)) File.Copy(file, to);
        }
    }

    internal sealed class Recorder(List<(PayRecord, bool?)> into) : IPayReports
    {
        public void Click(PayRecord record) => into.Add((record, null));
        public void Result(PayRecord record, bool success, int stateCode) => into.Add((record, success));
        public void Call(bool called) { }
    }

    /// <summary>2026-03-01 plus <paramref name="day"/> days, at <paramref name="hour"/> China time.</summary>
    public void At(int day, double hour) =>
        F.Clock.UtcNow = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(day).AddHours(hour - 8);

    /// <summary>The Unix time of China midnight starting 2026-03-01 plus <paramref name="day"/> days.</summary>
    public static long Midnight(int day) => (long)(new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(day).AddHours(-8) - DateTime.UnixEpoch).TotalSeconds;

    public static int Diamonds => PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);

    /// <summary>
    /// An order the server confirmed, as the road settles it: the click report, the offer's grant as one save change,
    /// the screen's after-grant, then the result report.
    /// </summary>
    public static void Paid(IPayStrategy strategy)
    {
        var wechat = Assert.IsType<PayByWeChatStrategy>(strategy);
        wechat.action_PayButtonClickReport();
        ServerPlayerPrefs.AsOneChange(wechat.action_PaySuccessCallback);
        wechat.AfterGrant?.Invoke();
        wechat.action_PayResultReport(true, 200);
    }

    public void Dispose() => F.Dispose();
}
