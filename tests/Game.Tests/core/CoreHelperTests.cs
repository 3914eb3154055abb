/*
 * Tests the shared helpers of the core: the timed cache, the user table's text form, dictionary
 * and shuffle helpers, the singleton bases and the lazy component lookup. SaveFixture supplies the
 * host whose clock and steps drive the time-dependent cases, and its Result method unwraps the
 * cache's tasks. The closing class opens two hosts of its own, one after the other, to check state
 * that must not outlive a run.
 */
using CollectionUtils;
using Engine;
using Game.Core;
using Game.Tests.Support;
using Plugins.ConsumerFramework.Scripts.Utils;
using Quarry.Scripts.Utils;
using UI.Common;

namespace Game.Tests.Core;

public sealed class TestManager : SingletonBase<TestManager>
{
    /// <summary>
    /// Static, so it survives from one test to the next; a test that counts creations has to set it
    /// to 0 first.
    /// </summary>
    public static int Created;
    protected override void OnCreate() => Created++;
}

public sealed class ScenePanel : Singleton<ScenePanel> { }

public sealed class PlainManager : SingletonBaseNotMount<PlainManager> { }

public sealed class CoreHelperTests : IDisposable
{
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Cache_fetches_first_then_serves_until_expiry_invalidation_or_bypass()
    {
        int fetches = 0;
        bool fail = false;
        // The fetched value is the number of the fetch, so each result tells whether it came from
        // the cache or from a new call. Both locals are captured, which lets the test switch to
        // failing later.
        var cache = new Cache<int>("mm", TimeSpan.FromMinutes(5), () => fail ? Task.FromException<int>(new IOException("断网")) : Task.FromResult(++fetches));

        Assert.Equal(1, _f.Result(cache.Get()));
        Assert.Equal(1, _f.Result(cache.Get()));
        // Passing true skips a cached value that is still fresh.
        Assert.Equal(2, _f.Result(cache.Get(true)));
        cache.Invalidate();
        Assert.Equal(3, _f.Result(cache.Get()));
        // 301 seconds is just past the expiry of five minutes.
        _f.Host.Clock.Advance(301);
        Assert.Equal(4, _f.Result(cache.Get()));

        fail = true;
        cache.Invalidate();
        Assert.Throws<IOException>(() => _f.Result(cache.Get()));
        // The failed fetch reaches the caller as an exception but doesn't overwrite the last good
        // value, which GetCache still returns even after Invalidate.
        Assert.Equal(4, cache.GetCache());
    }

    [Fact]
    public void Cache_with_zero_expiry_still_fetches_on_every_get()
    {
        // No time passes between the two calls, so zero must mean that a value is already stale
        // when it is stored.
        int fetches = 0;
        var cache = new Cache<int>("x", TimeSpan.Zero, () => Task.FromResult(++fetches));
        _f.Result(cache.Get());
        _f.Result(cache.Get());
        Assert.Equal(2, fetches);
    }

    /// <summary>
    /// A third part after a second colon is ignored, a repeated key keeps its last value, and a key
    /// with nothing after the colon gets an empty value.
    /// </summary>
    [Theory]
    [InlineData("a:1@b:2", "a=1,b=2")]
    [InlineData("a:1:x", "a=1")]
    [InlineData("a:1@a:2", "a=2")]
    [InlineData("a:", "a=")]
    public void User_table_text_reads_pairs_in_order(string text, string expected)
    {
        var db = UserDataBase.Deserialize(text);
        Assert.Equal(expected, string.Join(",", db.users.Select(kv => kv.Key + "=" + kv.Value)));
    }

    /// <summary>
    /// In "a:1@b" the first pair is sound, but the second has no colon and the whole text is
    /// refused; no partial table is returned.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a:1@b")]
    public void User_table_text_without_a_colon_is_refused(string text) =>
        Assert.Throws<FormatException>(() => UserDataBase.Deserialize(text));

    [Fact]
    public void User_table_writes_pairs_joined_by_at()
    {
        var db = new UserDataBase { users = { ["a"] = "1", ["b"] = "2" } };
        Assert.Equal("a:1@b:2", db.Serialize());
        Assert.Equal("", new UserDataBase().Serialize());
    }

    [Fact]
    public void Dictionary_helpers_get_put_once_and_add_in_order_until_a_duplicate()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        // A missing key gives the type's default, here 0, and no exception.
        Assert.Equal(0, d.Get("x"));
        int made = 0;
        Assert.Equal(5, d.GetOrPut("b", () => { made++; return 5; }));
        // The key exists now, so the second factory doesn't run: the result stays 5, not 6, and
        // made stays 1.
        Assert.Equal(5, d.GetOrPut("b", () => { made++; return 6; }));
        Assert.Equal(1, made);

        // The pairs go in one by one: c is added, a already exists and throws, and d is not
        // reached. What was added before the failure stays, so a caller can't treat AddRange as
        // all or nothing.
        var source = new[] { new KeyValuePair<string, int>("c", 3), new("a", 9), new("d", 4) };
        Assert.Throws<ArgumentException>(() => d.AddRange(source));
        Assert.Equal(3, d["c"]);
        Assert.False(d.ContainsKey("d"));
        Assert.Equal("target", Assert.Throws<ArgumentNullException>(() => DicUtils.AddRange(null!, source)).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => d.AddRange(null!)).ParamName);
    }

    [Fact]
    public void Shuffles_keep_the_elements_and_random_of_empty_is_none()
    {
        var items = Enumerable.Range(0, 50).ToArray();
        // The order is random and can't be asserted; sorting the result back proves that no
        // element was lost or doubled.
        Assert.Equal(items, IEnumerableUtils.Shuffled(items).OrderBy(x => x));
        Assert.Equal(items, IEnunerableUtils.Shuffled(items).OrderBy(x => x));
        Assert.Equal(new[] { 7 }, IEnumerableUtils.Shuffled(new[] { 7 }));
        Assert.Empty(IEnunerableUtils.Shuffled(Array.Empty<int>()));
        Assert.Null(Array.Empty<string>().Random());
        Assert.Contains(new[] { 1, 2, 3 }.Random(), new[] { 1, 2, 3 });
    }

    [Fact]
    public void SingletonBase_keeps_the_first_instance_and_removes_later_components()
    {
        TestManager.Created = 0;
        var placed = new GameObject("场景里的").AddComponent<TestManager>();
        var second = new GameObject("第二个").AddComponent<TestManager>();
        // One step of the loop has to pass before the later component is checked as destroyed. Its
        // GameObject stays alive, because only the surplus component is removed, and OnCreate has
        // run for the first one alone.
        _f.Host.Step();
        Assert.Same(placed, TestManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);
        Assert.Equal(1, TestManager.Created);
        Assert.Same(PlainManager.Instance, PlainManager.Instance);
    }

    [Fact]
    public void Singleton_with_two_copies_logs_destroys_both_and_makes_a_third()
    {
        using var expected = LogExpect.Errors("exists multiple times");
        var a = new GameObject("a").AddComponent<ScenePanel>();
        var b = new GameObject("b").AddComponent<ScenePanel>();
        // Reading Instance triggers the search that finds two copies. Neither is kept: both
        // GameObjects go, and a new one named after the class takes their place and is returned
        // from then on.
        var got = ScenePanel.Instance;
        Assert.True(_f.Logged("Class ScenePanel exists multiple times in violation of singleton pattern. Destroying all copies", LogLevel.Error));
        Assert.True(a.GameObject.IsDestroyed && b.GameObject.IsDestroyed);
        Assert.NotSame(a, got);
        Assert.NotSame(b, got);
        Assert.Equal("ScenePanel", got.GameObject.Name);
        Assert.Same(got, ScenePanel.Instance);
    }

    [Fact]
    public void LazyComponent_looks_up_again_until_found()
    {
        var owner = new GameObject("o").AddComponent<ScenePanel>();
        var lazy = new LazyComponent<TestManagerHolder>();
        // The miss must not be remembered. The same lazy object finds the component once it has
        // been added to the owner's GameObject.
        Assert.Null(lazy.Get(owner));
        var holder = owner.GameObject.AddComponent<TestManagerHolder>();
        Assert.Same(holder, lazy.Get(owner));
    }

    public sealed class TestManagerHolder : Behaviour { }
}

/// <summary>Two runs of the loop one after the other, as two processes would be.</summary>
public sealed class SingletonRunTests
{
    // A run that ended marked its singletons as quitting; the next run (a fresh process, as far as the game knows)
    // must not find the mark, or every dynamic red dot stays hidden.
    [Fact]
    public void A_singletons_quitting_mark_ends_with_its_run()
    {
        // The block matters: the first host has to be disposed before the second opens, as it is
        // this change of run that clears the static mark.
        using (var ended = new Engine.Hosting.HeadlessHost())
        {
            // Creates the singleton, so there is an instance that Quit can mark.
            _ = TestManager.Instance;
            ended.Run(0.1);
            Engine.Application.Quit(); // the exit key's double press, say
            Assert.True(TestManager.Quitting);
        }
        using var next = new Engine.Hosting.HeadlessHost();
        Assert.False(TestManager.Quitting);
    }
}
