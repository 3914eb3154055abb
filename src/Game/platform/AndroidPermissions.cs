using Engine;

namespace Game.Platform;

public enum PermissionState { Denied = 0, Granted = 1, ShouldAsk = 2 }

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

    /// <summary>The answer the permission interface gives for one permission; everything is granted here.</summary>
    public static PermissionState Check(string permission)
    {
        lock (Requested) Requested.Add(permission);
        return PermissionState.Granted;
    }
}
