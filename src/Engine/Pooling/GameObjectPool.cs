using System.Numerics;

namespace Engine.Pooling;

/// <summary>Told when its object leaves or returns to a <see cref="GameObjectPool"/>.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>
/// Pools scene objects by template name (built with <see cref="Resources.Instantiate"/>). Free objects are
/// deactivated and kept under this component's object; they die with it. Releasing an object kills the tweens
/// on its transforms and tells its <see cref="IPoolable"/> components.
/// </summary>
public sealed class GameObjectPool : Behaviour
{
    readonly Dictionary<string, ObjectPool<GameObject>> _pools = new();
    readonly Dictionary<GameObject, string> _owned = new();

    /// <summary>Most free objects kept per template.</summary>
    public int MaxSizePerTemplate { get; set; } = 256;

    ObjectPool<GameObject> PoolFor(string template)
    {
        if (_pools.TryGetValue(template, out var p)) return p;
        p = new ObjectPool<GameObject>(
            () => Create(template),
            onGet: null,
            onRelease: go =>
            {
                go.SetActive(false);
                go.Transform.SetParent(Transform);
            },
            onDestroy: go => { _owned.Remove(go); GameObject.Destroy(go); },
            maxSize: Math.Max(1, MaxSizePerTemplate));
        _pools[template] = p;
        return p;
    }

    GameObject Create(string template)
    {
        var go = Resources.Instantiate(template, Transform)
                 ?? throw new InvalidOperationException($"对象池无法创建模板 {template}");
        _owned[go] = template;
        go.Destroyed += OnOwnedDestroyed;
        return go;
    }

    void OnOwnedDestroyed(GameObject go)
    {
        if (!_owned.Remove(go, out var template)) return;
        if (_pools.TryGetValue(template, out var p)) p.Forget(go);
    }

    /// <summary>Builds <paramref name="count"/> free objects of a template; false when the template is unknown.</summary>
    public bool Prefill(string template, int count)
    {
        if (!Resources.HasTemplate(template)) { Log.Error($"对象池预热失败，找不到模板: {template}"); return false; }
        PoolFor(template).Prefill(count);
        return true;
    }

    /// <summary>A free object of the template (or a new one), placed and activated; null when the template is unknown.</summary>
    public GameObject? Spawn(string template, Vector3 position, float rotation = 0, Transform? parent = null)
    {
        if (!Resources.HasTemplate(template)) { Log.Error($"对象池找不到模板: {template}"); return null; }
        var pool = PoolFor(template);
        GameObject go;
        while (true)
        {
            go = pool.Get();
            if (!go.IsDestroyed) break;
            pool.Forget(go);
        }
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        go.Transform.LocalRotation = rotation - (parent?.Rotation ?? 0);
        go.SetActive(true);
        foreach (var p in go.GetComponentsInChildren<IPoolable>(includeInactive: true))
        {
            try { p.OnSpawned(); } catch (Exception e) { Log.Exception(e, $"{go.Name} 出池回调出错"); }
        }
        return go;
    }

    public GameObject? Spawn(string template, Transform? parent = null) => Spawn(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? 0, parent);

    /// <summary>Takes an object back. One that did not come from this pool is destroyed (with a warning).</summary>
    public void Release(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        if (!_owned.TryGetValue(go, out var template))
        {
            Log.Warning($"对象 {go.Name} 不属于对象池，直接销毁");
            GameObject.Destroy(go);
            return;
        }
        var pool = PoolFor(template);
        if (pool.IsFree(go)) { Log.Warning($"对象 {go.Name} 已经在对象池里"); return; }
        foreach (var p in go.GetComponentsInChildren<IPoolable>(includeInactive: true))
        {
            try { p.OnDespawned(); } catch (Exception e) { Log.Exception(e, $"{go.Name} 回池回调出错"); }
        }
        // A tween left running would keep moving or fading the object while it waits in the pool.
        var targets = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var t in go.Transform.SelfAndDescendants())
        {
            targets.Add(t.GameObject);
            foreach (var c in t.GameObject.Components) targets.Add(c);
        }
        Tweening.Tweens.KillTargets(targets);
        pool.Release(go);
    }

    public bool Owns(GameObject go) => _owned.ContainsKey(go);
    public int CountFree(string template) => _pools.TryGetValue(template, out var p) ? p.CountInactive : 0;
    public int CountInUse(string template) => _pools.TryGetValue(template, out var p) ? p.CountActive : 0;

    /// <summary>Destroys the free objects of every template.</summary>
    public void ClearFree()
    {
        foreach (var p in _pools.Values) p.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var go in _owned.Keys.ToArray()) go.Destroyed -= OnOwnedDestroyed;
        _owned.Clear();
        _pools.Clear();
    }
}
