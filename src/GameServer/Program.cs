/*
 * Turns the command line into either a one-off mail command or a running server. When the first
 * argument is send-mail, the remaining ones go to MailOperator and its result becomes the exit
 * code. Otherwise the flags fill one ServerOptions, which reaches GameServerHost.StartAsync only
 * after the whole line has been read without a fault. The process then waits for Ctrl+C or SIGTERM
 * and exits with 0; an unknown flag or durability level exits with 2.
 */
namespace GameServer;

public static class Program
{
    // dotnet run --project src/GameServer -- --urls http://127.0.0.1:PORT [--db PATH] [--city NAME] [--rest-days FILE] [--durability full|normal|off]
    // dotnet run --project src/GameServer -- send-mail --db PATH --to PLAYER_ID|all --title T [--content C] [--attach JSON] [--days N]
    public static async Task<int> Main(string[] args)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:5080" };
        // The operator's mail: run beside (or instead of) the server on the same database, then exit.
        if (args.Length > 0 && args[0] == "send-mail")
            return await MailOperator.RunAsync(args[1..], options);
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is not read again as a flag: with i at 0 on
            // "--db PATH" it returns PATH, leaves i at 1, and the loop goes on at 2. A flag that
            // ends the line throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("缺少参数值: " + args[i]);
            switch (args[i])
            {
                case "--urls": options.Urls = Next(); break;
                case "--db": options.DatabasePath = Next(); break;
                case "--city": options.GeoCity = Next(); break;
                case "--blocked-cities": options.BlockedCities = Next(); break;
                case "--rest-days": options.RestDaysFile = Next(); break;
                case "--durability":
                    var durability = Next();
                    SaveDurability? level = durability.ToLowerInvariant() switch
                    {
                        "full" => SaveDurability.Full,
                        "normal" => SaveDurability.Normal,
                        "off" => SaveDurability.Off,
                        _ => null,
                    };
                    if (level is null)
                    {
                        Console.Error.WriteLine("未知的持久化级别: " + durability + "（可用 full、normal、off）");
                        return 2;
                    }
                    options.Durability = level.Value;
                    break;
                default:
                    Console.Error.WriteLine("未知参数: " + args[i]);
                    Console.Error.WriteLine("用法: GameServer --urls http://127.0.0.1:PORT [--db PATH] [--city NAME] [--blocked-cities A,B] [--rest-days FILE] [--durability full|normal|off]");
                    return 2;
            }
        }

        await using var host = await GameServerHost.StartAsync(options);
        Console.WriteLine($"铁壁远征 游戏服务器 已启动: {host.GameBaseAddress} (数据库 {Path.GetFullPath(options.DatabasePath)})");
        using var stop = new CancellationTokenSource();
        // Cancel = true keeps the runtime from ending the process at once, so the wait below
        // returns and the host is disposed on the way out.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, e => { e.Cancel = true; stop.Cancel(); });
        try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        return 0;
    }
}
