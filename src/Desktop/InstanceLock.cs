using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// One running game per data folder: two wrote the same log, save journal and settings over each other (each file
/// stream writes at its own offset, so one's lines cut into the other's).
/// </summary>
static class InstanceLock
{
    public const string FileName = "instance.lock";

    /// <summary>
    /// Takes the folder's lock, waiting up to <paramref name="wait"/> for a game that is closing (saving its last
    /// changes) to let it go. False only when another game holds it; a folder that cannot hold the lock at all (not
    /// writable, not a folder) gives true and no handle, and the start reports that folder as it always has.
    /// </summary>
    public static bool TryTake(string folder, TimeSpan wait, out FileStream? handle)
    {
        handle = null;
        var path = Path.Combine(folder, FileName);
        var clock = Stopwatch.StartNew();
        for (;;)
        {
            try
            {
                OwnerOnly.CreateFolder(folder);
                handle = OwnerOnly.Open(path, FileMode.OpenOrCreate, FileShare.None, bufferSize: 1);
                return true;
            }
            catch (IOException e) when (HeldByAnother(e))
            {
                if (clock.Elapsed >= wait) return false;
                Thread.Sleep(100);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        }
    }

    // The runtime reports a lock held elsewhere as a plain IOException: EWOULDBLOCK on Unix, a sharing violation on Windows.
    static bool HeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult == 11 || e.HResult == unchecked((int)0x80070020));
}
