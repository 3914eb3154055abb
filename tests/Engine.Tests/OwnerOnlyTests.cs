/*
 * Checks Unix permissions on the data folder, the log and the files below it, for a new folder and
 * for one that starts out open to everyone. Assigning Application.PersistentDataPath handles the
 * folder, Log.OpenFile the log, and OwnerOnly.RestrictTree what lies beneath. Each is checked
 * right after its own call. The path and the log are static state, so Dispose resets both.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The data folder and what the engine writes in it are for their owner only.</summary>
public sealed class OwnerOnlyTests : IDisposable
{
    readonly string _parent = Directory.CreateTempSubdirectory("tiebi-owner-").FullName;
    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Mode 0700: a folder needs the execute bit for its owner to enter it, which is why it differs
    /// from the files' 0600.
    /// </summary>
    const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;
    static readonly UnixFileMode Open644 = OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    public void Dispose()
    {
        // The log is closed before the folder that contains it is deleted.
        Log.CloseFile();
        Application.ResetForTests();
        try { Directory.Delete(_parent, true); } catch (IOException) { }
    }

    [Fact]
    public void A_new_or_older_data_folder_its_log_and_its_files_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var fresh = Path.Combine(_parent, "new");
        // Assigning the path is enough to create the folder; nothing else here does.
        Application.PersistentDataPath = fresh;
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(fresh));
        var log = Path.Combine(fresh, "app.log");
        Log.OpenFile(log);
        Log.Info("写入");
        Log.CloseFile();
        Assert.Equal(OwnerFile, File.GetUnixFileMode(log));

        // What an older build left: a folder, a log and files open to every user.
        var older = Path.Combine(_parent, "old");
        // A file in a subfolder makes sure the restriction goes deeper than one level.
        Directory.CreateDirectory(Path.Combine(older, "server"));
        File.SetUnixFileMode(older, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var files = new[] { Path.Combine(older, "app.log"), Path.Combine(older, "journal"), Path.Combine(older, "server", "game.db") };
        foreach (var f in files) { File.WriteAllText(f, "x"); File.SetUnixFileMode(f, Open644); }
        Application.PersistentDataPath = older;
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(older));
        Log.OpenFile(files[0]);
        Log.CloseFile();
        // Checked before RestrictTree runs, so the narrowed mode can only come from opening the
        // log that already existed with 0644.
        Assert.Equal(OwnerFile, File.GetUnixFileMode(files[0]));
        OwnerOnly.RestrictTree(older);
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.Combine(older, "server")));
        foreach (var f in files) Assert.Equal(OwnerFile, File.GetUnixFileMode(f));
    }
}
