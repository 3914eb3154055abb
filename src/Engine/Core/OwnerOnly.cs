namespace Engine;

/// <summary>
/// Files and folders only their owner may open: the data folder holds the device id, the login tokens and the
/// unsent save, which other users of the machine must not read. Nothing changes on Windows, whose folders under
/// the user's profile are private already.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FileAccess = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderAccess = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder for its owner only, or takes the others' rights off an existing one.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        if (!Directory.Exists(path)) Directory.CreateDirectory(path, FolderAccess);
        Restrict(path);
    }

    /// <summary>Opens a file (creating it for its owner only); an existing file open to others is narrowed first.</summary>
    public static FileStream Open(string path, FileMode mode, FileShare share = FileShare.Read, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = System.IO.FileAccess.Write, Share = share, BufferSize = bufferSize };
        if (OperatingSystem.IsWindows()) return new FileStream(path, options);
        if (mode != FileMode.Truncate) options.UnixCreateMode = FileAccess;
        Restrict(path);
        return new FileStream(path, options);
    }

    /// <summary>Takes group and other rights off a file or folder; a link is left alone, a failure only logged.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path)) return;
            if (info.LinkTarget != null) return;
            var mode = info.UnixFileMode;
            var owner = mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (mode != owner) File.SetUnixFileMode(path, owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"无法收紧文件权限 {path}: {e.Message}");
        }
    }

    /// <summary>Narrows a folder and everything in it (files of older builds were open to every user).</summary>
    public static void RestrictTree(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        Restrict(folder);
        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo) RestrictTree(entry.FullName);
                else Restrict(entry.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"无法收紧文件夹权限 {folder}: {e.Message}");
        }
    }
}
