/*
 * Tests two pools: the generic ObjectPool, driven through its callbacks, and GameObjectPool, which
 * builds objects from templates registered by name. The GameObject tests start a headless host,
 * register a template, add the pool as a component and then spawn and release, reading the result
 * from counts, parents and active flags. Templates sit in static Resources, so the host helper
 * resets them before each host is made. Where a test checks that a released object was destroyed,
 * it steps the host first.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Pooling;
using Engine.Tweening;

namespace Engine.Tests;

public class PoolTests
{
    static HeadlessHost NewHost()
    {
        // A folder with a fresh GUID in its name gives each host its own data directory, so tests
        // share no saved files.
        var dir = Path.Combine(Path.GetTempPath(), "pool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Resources.ResetForTests();
        return new HeadlessHost(dataDir: dir);
    }

    /// <summary>
    /// Counts the pool's callbacks per instance, so a test can tell a spawn or release that reached
    /// the component from one that only switched the object.
    /// </summary>
    sealed class Counter : Behaviour, IPoolable
    {
        public int Spawned, Despawned;
        public void OnSpawned() => Spawned++;
        public void OnDespawned() => Despawned++;
    }

    [Fact]
    public void ObjectPoolReusesAndCapsFreeInstances()
    {
        var log = new List<string>();
        int made = 0;
        var pool = new ObjectPool<List<int>>(() => { made++; return new List<int>(); },
            onGet: _ => log.Add("get"), onRelease: l => { l.Clear(); log.Add("release"); }, onDestroy: _ => log.Add("destroy"),
            maxSize: 2);
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        a.Add(1);
        Assert.Equal(3, made);
        Assert.Equal(3, pool.CountActive);
        // With room for two, a and b fill the free list and c is destroyed, so "destroy" is the
        // last log entry and CountAll falls from 3 to 2.
        pool.Release(a); pool.Release(b); pool.Release(c);
        Assert.Equal(2, pool.CountInactive);
        Assert.Equal(2, pool.CountAll);
        Assert.Equal("destroy", log[^1]);
        var again = pool.Get();
        Assert.Same(b, again);                    // last released, first reused
        Assert.Empty(pool.Get());                  // a, cleared on release
        Assert.Equal(3, made);
        // Both free lists entries are out again by now, so the first release is valid and the
        // second one throws.
        Assert.Throws<InvalidOperationException>(() => { pool.Release(again); pool.Release(again); });
        pool.Clear();
        Assert.Equal(0, pool.CountInactive);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<object>(() => new object(), maxSize: 0));
    }

    [Fact]
    public void GameObjectPoolSpawnsReleasesAndReuses()
    {
        using var host = NewHost();
        int built = 0;
        Resources.RegisterTemplate("Soldier", parent =>
        {
            built++;
            var go = new GameObject("soldier", parent);
            go.AddComponent<Counter>();
            return go;
        });
        var pool = new GameObject("pool").AddComponent<GameObjectPool>();
        Assert.True(pool.Prefill("Soldier", 2));
        Assert.Equal(2, pool.CountFree("Soldier"));
        Assert.All(pool.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        var building = new GameObject("building");
        building.Transform.Position = new Vector3(5, 5, 0);
        // The position given is a world one: under a building at (5, 5, 0) the soldier still reads
        // (1, 2, 0), not (6, 7, 0).
        var s = pool.Spawn("Soldier", new Vector3(1, 2, 0), 0, building.Transform)!;
        Assert.True(s.ActiveInHierarchy);
        Assert.Same(building.Transform, s.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), s.Transform.Position);
        Assert.Equal(1, s.GetComponent<Counter>()!.Spawned);
        Assert.Equal(2, built);

        pool.Release(s);
        Assert.False(s.ActiveSelf);
        Assert.Same(pool.Transform, s.Transform.Parent);
        Assert.Equal(1, s.GetComponent<Counter>()!.Despawned);
        pool.Release(s); // twice: warned and ignored
        Assert.Equal(2, pool.CountFree("Soldier"));

        var again = pool.Spawn("Soldier")!;
        Assert.Same(s, again);
        Assert.Equal(2, built);

        // A tween still running when the object goes back must not move it while it waits.
        var rise = again.Transform.TweenLocalMoveY(100, 1);
        // The three tweens reach the object by different routes: its own transform, a component on
        // a child, and a plain value tween tied to it by SetTarta alone. Release has to end them
        // all.
        var badge = GameObject.CreateUI("badge", again.Transform).AddComponent<Engine.UI.Image>();
        var fade = badge.TweenFade(0, 1);
        var pulse = Tweens.To(() => 0f, _ => { }, 1f, 1).SetTarget(again);
        host.Step();
        pool.Release(again);
        Assert.False(rise.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void GameObjectPoolCopesWithUnknownForeignAndDestroyedObjects()
    {
        using var expected = LogExpect.Errors("找不到模板");
        using var host = NewHost();
        Resources.RegisterTemplate("Tip", parent => new GameObject("tip", parent));
        var pool = new GameObject("pool").AddComponent<GameObjectPool>();
        pool.MaxSizePerTemplate = 1;
        Assert.Null(pool.Spawn("Nope"));
        Assert.False(pool.Prefill("Nope", 3));

        var stranger = new GameObject("stranger");
        // The pool never spawned this object, so it is destroyed rather than parked.
        pool.Release(stranger);
        host.Step();
        Assert.True(stranger.IsDestroyed);

        var a = pool.Spawn("Tip")!;
        var b = pool.Spawn("Tip")!;
        GameObject.DestroyImmediate(a);             // destroyed by its user while in use
        Assert.Equal(1, pool.CountInUse("Tip"));
        pool.Release(b);
        var c = pool.Spawn("Tip")!;
        Assert.Same(b, c);
        pool.Release(c);
        // The free list holds one object here, so extra takes it and extra2 is newly built.
        var extra = pool.Spawn("Tip")!;
        var extra2 = pool.Spawn("Tip")!;
        pool.Release(extra); pool.Release(extra2);  // over the cap of one: the second is destroyed
        host.Step();
        Assert.Equal(1, pool.CountFree("Tip"));
        Assert.True(extra2.IsDestroyed);

        // Released objects are parked as children of the pool, so its first child is the free one.
        var free = pool.Transform.GetChild(0).GameObject;
        GameObject.DestroyImmediate(free);          // a free object destroyed behind the pool's back
        Assert.Equal(0, pool.CountFree("Tip"));
        Assert.NotNull(pool.Spawn("Tip"));
    }
}
