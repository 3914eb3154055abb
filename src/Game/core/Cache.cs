/*
 * Holds one value and refetches it through the supplied delegate when it is missing, expired,
 * invalidated or bypassed by the caller.
 */
using Engine;

namespace Quarry.Scripts.Utils;

/// <summary>The last value fetched from the server, kept fresh for an expiry span.</summary>
public class Cache<T>
{
    public delegate Task<T> FetchFromRemote();

    readonly TimeSpan _expire;
    readonly string _key;
    readonly FetchFromRemote _fetch;
    bool _dirty;
    T _memoryCache = default!;
    DateTime _updateTime = DateTime.MinValue;
    bool _fetched;

    public Cache(string key, TimeSpan expire, FetchFromRemote fetch)
    {
        _key = key;
        _expire = expire;
        _fetch = fetch;
    }

    public string Key => _key;

    public async Task<T> Get(bool ignoreCache = false)
    {
        if (_fetched && !_dirty && !ignoreCache && Time.Now - _updateTime < _expire) return _memoryCache;
        // If the fetch throws, the lines below do not run, so the old value and its state stay and
        // the next Get tries again.
        var value = await _fetch();
        _memoryCache = value;
        _dirty = false;
        _fetched = true;
        _updateTime = Time.Now;
        return value;
    }

    public void Invalidate() => _dirty = true;

    /// <summary>
    /// Ignores expiry and invalidation, and gives the type's default until a first fetch has
    /// succeeded.
    /// </summary>
    public T GetCache() => _memoryCache;
}
