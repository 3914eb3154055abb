using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Support;

/// <summary>
/// A kill at a chosen point of a run: the moment the key is first changed, the user's journal file is taken as a
/// kill there leaves it on disk; <see cref="Restart"/> starts the save again from that file with empty memory, as
/// the next start of the game does. Nothing of the run is stopped, so the rest of it shows what a kill would have cut.
/// </summary>
public sealed class SaveKill
{
    readonly string _user;
    byte[]? _left;

    public SaveKill(string user, string key)
    {
        _user = user;
        ServerPlayerPrefs.DataChanged += (changed, bySync) =>
        {
            if (bySync || changed != key || _left != null) return;
            var path = ServerPlayerPrefs.JournalPath(user);
            _left = File.Exists(path) ? File.ReadAllBytes(path) : [];
        };
    }

    public bool Hit => _left != null;

    /// <summary>Empty memory and the journal as the kill left it; the server had nothing newer (the run was offline).</summary>
    public void Restart(Action? wiring = null)
    {
        Assert.True(Hit, "the run never reached the kill's key");
        Game.GameServices.Reset();
        var path = ServerPlayerPrefs.JournalPath(_user);
        if (_left!.Length > 0) File.WriteAllBytes(path, _left);
        else File.Delete(path);
        wiring?.Invoke();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), _user);
    }
}
