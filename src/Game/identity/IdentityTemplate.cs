using Engine;
using Plugins.PrefUtils.Scripts;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// The identity object: the manager, the login authority, the save component and the game's handler on one
/// persistent root, wired so that a login starts the save heartbeat and an expired login goes to the handler.
/// </summary>
public static class IdentityTemplate
{
    public const string Name = "防沉迷";
    public const string RulesEnv = "TIEBI_ANTI_ADDICTION";
    public const string RulesPrefKey = "identity.anti_addiction";

    /// <summary>Raised after every announced login, once the save heartbeat has started.</summary>
    public static event Action<AntiAddictionManager>? LoggedIn;

    public static void Register()
    {
        if (!Resources.HasTemplate(Name)) Resources.RegisterTemplate(Name, Build);
    }

    /// <summary>The rules setting: on unless the environment or the device settings switch it off (testing at night).</summary>
    public static bool RulesOn
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(RulesEnv)?.Trim().ToLowerInvariant();
            if (env is "0" or "off" or "false" or "no") return false;
            if (env is "1" or "on" or "true" or "yes") return true;
            return LocalPrefs.GetInt(RulesPrefKey, 1) != 0;
        }
    }

    static GameObject Build(Transform? parent)
    {
        var root = new GameObject(Name, parent);
        // Made inactive so that every reference is set before the components wake.
        root.SetActive(false);
        var authority = root.AddComponent<LocalAuthority>();
        authority.开启防沉迷 = RulesOn;
        var sync = root.AddComponent<ServerDataManager>();
        var handler = root.AddComponent<KvrnAntiAddiction>();
        var manager = root.AddComponent<AntiAddictionManager>();
        manager.authority = authority;
        manager.handler = handler;
        manager.dataSync = sync;

        manager.LoginEvent += () =>
        {
            Game.Core.PlayerSession.UserId = manager.UserId;
            if (Component.Alive(sync)) sync.StartHeartBeat();
            LoggedIn?.Invoke(manager);
        };
        // The save stops while the tokens it uploads with are still stored.
        manager.LoggingOut += () => { if (Component.Alive(sync) && sync.CanUpload) sync.StopHeartBeat(); };
        manager.LogoutEvent += () => Game.Core.PlayerSession.UserId = null;
        sync.onTokenOutdated += () =>
        {
            // After a kick-off nobody is logged in any more: that is not an expired login.
            if (manager.UserId.Length > 0) handler.Logout();
        };
        return root;
    }

    internal static void ResetForTests() => LoggedIn = null;
}
