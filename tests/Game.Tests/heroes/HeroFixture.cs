
/*
 * Gives the hero tests a disposable game world. HeroFixture wraps an EconomyFixture, installs the
 * hero stores on top of it, records Messenger events on request and can restart over the same
 * save. SmallHeroTables fills the fixture's table folder with the shipped tables and then replaces
 * the hero ones with a few rows whose results can be worked out by hand. CsvLine splits a record
 * for tests that edit a table themselves.
 */
using Game.Tests.Data.Economy;
using Hero;

namespace Game.Tests.Heroes;

/// <summary>An economy fixture whose hero and equipment stores back the rewards and combat power.</summary>
sealed class HeroFixture : IDisposable
{
    public readonly EconomyFixture F;
    public readonly List<(string Name, object? Arg)> Events = new();
    /// <summary>
    /// Keeps the exact delegates that were registered, since Dispose needs the same instances to
    /// remove them. The base type is used because the handlers have two signatures.
    /// </summary>
    readonly List<(string, Delegate)> _listeners = new();

    public HeroFixture(bool shippedTables = true)
    {
        F = new EconomyFixture(shippedTables: shippedTables);
        HeroesStartup.InstallStores();
    }

    /// <summary>Records every raise of a hero event with no argument or one int.</summary>
    public void Listen(params string[] names)
    {
        foreach (var n in names)
        {
            var name = n;
            // This event is raised without an argument and is recorded with a null Arg. Any other
            // name is bound as a one-int event.
            if (name == HeroManager.EventUpHeroChanged)
            {
                Game.Core.Callback h = () => Events.Add((name, null));
                Game.Core.Messenger.AddListener(name, h);
                _listeners.Add((name, h));
            }
            else
            {
                Game.Core.Callback<int> h = v => Events.Add((name, v));
                Game.Core.Messenger.AddListener(name, h);
                _listeners.Add((name, h));
            }
        }
    }

    /// <summary>A new process over the same save: memory gone, stores installed again.</summary>
    public void Restart()
    {
        // Taken before memory is reset, because the new process starts from this value. The stores
        // go in last, on top of the restarted economy, as in the constructor.
        var server = F.Sync();
        HeroesStartup.ResetForTests();
        F.Restart(server);
        HeroesStartup.InstallStores();
    }

    public void Dispose()
    {
        foreach (var (name, h) in _listeners)
        {
            if (h is Game.Core.Callback c) Game.Core.Messenger.RemoveListener(name, c);
            else Game.Core.Messenger.RemoveListener(name, (Game.Core.Callback<int>)h);
        }
        F.Dispose();
    }
}

/// <summary>Five heroes (one of them not a hero, one disabled), three levels, two grades per rarity.</summary>
static class SmallHeroTables
{
    static readonly string Shipped = FindShipped();

    static string FindShipped()
    {
        // Climbs from the test binaries until a folder contains assets/StreamingAssets.
        // GetDirectoryName returns null at the root, which ends the loop and leads to the
        // exception below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "assets", "StreamingAssets"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("assets/StreamingAssets"), "assets", "StreamingAssets");
    }

    public static void Write(EconomyFixture f)
    {
        // The other tables as shipped (the prestige level and the sections are read through them).
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(f.Tables, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        // Has to follow the copy loop, or the shipped files would overwrite these small tables.
        f.Table("武将说明.csv", "hero_id,skill_id,hero_name,rare,hero_des,hero_icon,icon_battle,rare_name,camp,solider,hero_channel,sex,skill_time,enable",
            "101,1001,甲,1,d,i,b,精英,北境,1,c,男,8,1",
            "201,2001,乙,2,d,i,b,史诗,中原,2,c,女,9,1",
            "301,3001,丙,3,d,i,b,传说,东海,3,c,男,10,0",
            "302,3002,戊,3,d,i,b,传说,东海,3,c,男,10,1",
            "999,9999,丁,0,d,i,b,统领,西陲,1,c,男,10,0");
        // Rows are levels and columns are hero ids. A cell starts with attack, defence and HP, so
        // hero 101 at level 3 has 120, 60 and 500.
        f.Table("武将升级.csv", "Level,101,201,301,302,999",
            "1,100|50|400|20,100|50|400|20,100|50|400|20,100|50|400|20,1|1|1|1",
            "2,101|50|400|20,110|55|440|20,120|60|480|20,120|60|480|20,1|1|1|1",
            "3,120|60|500|18,130|65|520|18,140|70|560|18,140|70|560|18,1|1|1|1");
        // Increases add up over the grades: rarity 1 at grade 2 gets 0.1 + 0.2 = 0.3. Rarity 3 has
        // no rows.
        WriteSkip2(f, "武将升星消耗.csv", "rare,grade,increase,cost_fragment", "1,1,0.1,10", "1,2,0.2,20", "2,1,0,15", "2,2,0.15,30");
        WriteSkip2(f, "WJ武将升级表.csv", "rare,level,gold", "1,2,18", "1,5,30", "1,6,34", "1,10,50", "1,11,54", "2,16,80");
        f.Table("威望表.csv", "exp,level,title,propertyExtra,offlineIncrease", "0,1,伍长,2,0", "100,2,什长,4,0");
        f.Table("技能说明.csv", "skill_id,skill_name,rare,skilltype,rare_name,skill_des_type,skill_des,battle_icon",
            "1001,落雷,1,3,精英,0,强度{0},s", "2001,兴国安邦,2,1,史诗,3,每{0}毫秒,s", "3001,青龙偃月,3,2,传说,0,{0},s", "9999,海皇之怒,1,1,精英,0,{0},s");
        f.Table("松林奇兵-技能升级.csv", "level,1001,2001,3001,9999", "1,12,300|15,127|9,1", "2,13,400|14,15000|8,1", "4,14,500|13,3|7,1");
    }

    /// <summary>
    /// Puts one filler line under the header, so the data starts on the third line.
    /// </summary>
    static void WriteSkip2(EconomyFixture f, string name, string header, params string[] rows) =>
        File.WriteAllText(Path.Combine(f.Tables, name), header + "\n说明\n" + string.Join("\n", rows) + "\n");

}

/// <summary>One CSV record split into its cells, quotes removed.</summary>
static class CsvLine
{
    /// <summary>
    /// A quote only toggles the state and is dropped, so 1,"2,3",4 gives the cells 1 and 2,3 and 4.
    /// An empty line gives one empty cell.
    /// </summary>
    public static string[] Split(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (char c in line)
        {
            if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        // No comma follows the last cell, so it is added after the loop.
        cells.Add(cell.ToString());
        return cells.ToArray();
    }
}
