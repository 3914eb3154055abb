using Engine;

namespace Game.Platform;

/// <summary>Stand-in for the runtime-permission plug-in: the desktop build has nothing to ask, so it grants and logs.</summary>
public static class AndroidPermissions
{
    public static readonly List<string> Requested = new();

    public static void Request(string[] permissions, Action<string, bool>? onResult = null)
    {
        foreach (var p in permissions)
        {
            lock (Requested) Requested.Add(p);
            Log.Info("请求权限: " + p);
            onResult?.Invoke(p, true);
        }
    }
}
