using Engine.Hosting;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Support;

/// <summary>
/// The test assembly run as a program of its own, for tests that must kill a real process:
/// "journal-writer DIR" logs in offline and changes keys until it is killed, printing each change's
/// number once SetValue has returned; "game-server DB" and "save-client …" are the two sides of
/// <see cref="SaveFaultRig"/>.
/// </summary>
public static class ChildProgram
{
    public const string JournalWriter = "journal-writer";

    public const string GameServer = "game-server";
    public const string SaveClient = "save-client";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == JournalWriter) return WriteJournalForever(args[1]);
        if (args.Length == 2 && args[0] == GameServer) return SaveFaultRig.ServeForever(args[1]);
        if (args.Length == 5 && args[0] == SaveClient) return SaveFaultRig.PlayUntilKilled(args[1], args[2], args[3], int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The value the writer gives key <c>k{n % Keys}</c> at change n: long enough that a kill can land inside a write.</summary>
    public static string ValueOf(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + new string('值', 1500);

    public const int Keys = 300;

    static int WriteJournalForever(string dir)
    {
        using var host = new HeadlessHost(dataDir: dir);
        Engine.Log.ToConsole = false;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "killed");
        var stdout = Console.Out;
        for (int n = 0; ; n++)
        {
            ServerPlayerPrefs.SetString("k" + (n % Keys), ValueOf(n));
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }
}
