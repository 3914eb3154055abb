/*
 * Pins down the order in which the engine calls component callbacks, and how lookups and
 * transforms behave in the object tree. Probe components write their callbacks to the shared Calls
 * list, which CallOrder empties before it runs a scenario's script against a fresh host and
 * compares the list with the expected sequence. A scenario is a name, a script and that sequence,
 * and some scripts clear the list again to drop their set-up. The remaining tests cover a throwing
 * update, searches by name, path and type, and world positions under a rotated, scaled parent.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Static because the probes and the static scenarios both write to it, so it outlives a test
    /// and must be cleared before use. xUnit runs the tests of one class one after another, which
    /// keeps their entries from mixing.
    /// </summary>
    static readonly List<string> Calls = new();

    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Hooks let a script act from inside a callback. They run after the callback is noted, so
        /// whatever they trigger appears later in the list.
        /// </summary>
        public Action<Probe>? OnUpdate, OnAwakeDo, OnEnableDo, OnDestroyDo;
        /// <summary>Names the probe in the call list when an object holds more than one.</summary>
        public string? Label;
        void Note(string what) => Calls.Add($"{Label ?? GameObject.Name}.{what}");
        protected override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
        protected override void OnEnable() { Note("OnEnable"); OnEnableDo?.Invoke(this); }
        protected override void Start() => Note("Start");
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() { Note("OnDestroy"); OnDestroyDo?.Invoke(this); }
    }

    /// <summary>
    /// Entries starting with "-" are written by the scripts themselves, to show which calls came
    /// before and after a given action.
    /// </summary>
    public static IEnumerable<object[]> Scenarios()
    {
        yield return new object[]
        {
            "add, two frames, destroy",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("a");
                go.AddComponent<Probe>();
                host.Step(2);
                // Destroy only marks the object. It still gets its update in the next step, and is
                // disabled and destroyed after that.
                GameObject.Destroy(go);
                Calls.Add("-destroy requested");
                host.Step();
            }),
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "-destroy requested", "a.Update", "a.OnDisable", "a.OnDestroy" },
        };
        yield return new object[]
        {
            "inactive object awakes only when activated",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("b");
                go.SetActive(false);
                // Adding a component to an inactive object calls nothing, and neither does the
                // step. Awake and OnEnable come at activation, Start with the following step.
                go.AddComponent<Probe>();
                host.Step();
                Calls.Add("-activate");
                go.SetActive(true);
                host.Step();
            }),
            new[] { "-activate", "b.Awake", "b.OnEnable", "b.Start", "b.Update" },
        };
        yield return new object[]
        {
            "parent deactivation disables children, children first",
            (Action<HeadlessHost>)(host =>
            {
                var p = new GameObject("p");
                p.AddComponent<Probe>();
                var c = new GameObject("c", p.Transform);
                c.AddComponent<Probe>();
                // Drops the wake-up calls, leaving the two switches. Disabling goes child before
                // parent and enabling parent before child. No step runs, so Start does not appear.
                Calls.Clear();
                p.SetActive(false);
                p.SetActive(true);
            }),
            new[] { "c.OnDisable", "p.OnDisable", "p.OnEnable", "c.OnEnable" },
        };
        yield return new object[]
        {
            "object created during update starts before the next frame's updates; destroyed during update gets no more updates",
            (Action<HeadlessHost>)(host =>
            {
                var a = new GameObject("a");
                var probe = a.AddComponent<Probe>();
                probe.OnUpdate = self =>
                {
                    // The new object wakes and starts within frame 1 but gets its first update in
                    // frame 2.
                    if (Time.FrameCount == 1) new GameObject("n").AddComponent<Probe>();
                    // The object is destroyed from its own update, yet "n" still updates in that
                    // frame before the teardown. Frame 3 then holds nothing but "n.Update".
                    if (Time.FrameCount == 2) GameObject.Destroy(self.GameObject);
                };
                host.Step(3);
            }),
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "n.Awake", "n.OnEnable", "n.Start", "a.Update", "n.Update", "a.OnDisable", "a.OnDestroy", "n.Update" },
        };
        yield return new object[]
        {
            "disabled component skips update and re-enables without a second start",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("d");
                var p = go.AddComponent<Probe>();
                host.Step();
                // OnDisable comes straight from this assignment. The step that follows adds no
                // entry, and re-enabling later brings OnEnable without another Awake or Start.
                p.Enabled = false;
                host.Step();
                p.Enabled = true;
                host.Step();
            }),
            new[] { "d.Awake", "d.OnEnable", "d.Start", "d.Update", "d.OnDisable", "d.OnEnable", "d.Update" },
        };
        yield return new object[]
        {
            "scene load destroys old objects but keeps persistent ones",
            (Action<HeadlessHost>)(host =>
            {
                SceneManager.Register("next", s => new GameObject("fresh").AddComponent<Probe>());
                new GameObject("old").AddComponent<Probe>();
                var keep = new GameObject("keep");
                keep.AddComponent<Probe>();
                GameObject.DontDestroyOnLoad(keep);
                // No step has run yet, so "keep" still owes its Start and gets it after the load,
                // ahead of the newer "fresh". The object "old" is torn down without ever starting.
                Calls.Clear();
                SceneManager.LoadScene("next");
                host.Step();
            }),
            new[] { "old.OnDisable", "old.OnDestroy", "fresh.Awake", "fresh.OnEnable", "keep.Start", "fresh.Start", "keep.Update", "fresh.Update" },
        };
        yield return new object[]
        {
            "a component added during another's awake wakes and enables at once, before the adder's enable",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("a");
                go.SetActive(false);
                var adder = go.AddComponent<Probe>();
                adder.Label = "adder";
                // The added probe has no label, so it is listed under the object's name, "a". It
                // goes through Awake and OnEnable inside the adder's Awake, and being enabled
                // first it also starts and updates first.
                adder.OnAwakeDo = self => self.GameObject.AddComponent<Probe>();
                go.SetActive(true);
                host.Step();
            }),
            new[] { "adder.Awake", "a.Awake", "a.OnEnable", "adder.OnEnable", "a.Start", "adder.Start", "a.Update", "adder.Update" },
        };
        yield return new object[]
        {
            "switched off from its own enable: the rest of the object wakes only when it is next switched on",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("o");
                go.SetActive(false);
                bool once = false;
                // The flag limits the switch-off to the first enable. Without it the second
                // activation would be cut short too, and "second" would never wake.
                go.AddComponent<Probe>().OnEnableDo = self => { if (!once) { once = true; self.GameObject.SetActive(false); } };
                go.AddComponent<Probe>().Label = "second";
                go.SetActive(true);
                Calls.Add("-again");
                // The first probe has already been awake, so it is merely enabled again. The
                // second was not reached the first time and now gets its Awake.
                go.SetActive(true);
            }),
            new[] { "o.Awake", "o.OnEnable", "o.OnDisable", "-again", "o.OnEnable", "second.Awake", "second.OnEnable" },
        };
        yield return new object[]
        {
            "destroying itself again from its destroy handler tears it down once",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("d");
                // Both forms of destroy are called on an object already being torn down, and the
                // child below does the same to itself. Each probe must still show one OnDisable
                // and one OnDestroy, with the child's ahead of the parent's.
                go.AddComponent<Probe>().OnDestroyDo = self => { GameObject.DestroyImmediate(self.GameObject); GameObject.Destroy(self.GameObject); };
                var child = new GameObject("c", go.Transform);
                child.AddComponent<Probe>().OnDestroyDo = self => GameObject.DestroyImmediate(self.GameObject);
                GameObject.Destroy(go);
                host.Step();
            }),
            new[] { "d.Awake", "d.OnEnable", "c.Awake", "c.OnEnable", "d.Start", "c.Start", "d.Update", "c.Update",
                    "c.OnDisable", "d.OnDisable", "c.OnDestroy", "d.OnDestroy" },
        };
        yield return new object[]
        {
            "a destroyed component that destroys its object from its handler is not torn down twice",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("k");
                var p = go.AddComponent<Probe>();
                // Here the component is destroyed first and takes its object along from the
                // handler. The object's teardown must not call the dying component a second time.
                p.OnDestroyDo = self => GameObject.DestroyImmediate(self.GameObject);
                GameObject.Destroy(p);
                host.Step();
            }),
            new[] { "k.Awake", "k.OnEnable", "k.Start", "k.Update", "k.OnDisable", "k.OnDestroy" },
        };
        yield return new object[]
        {
            "a component added while its object is being destroyed never wakes",
            (Action<HeadlessHost>)(host =>
            {
                var go = new GameObject("z");
                go.AddComponent<Probe>().OnDestroyDo = self => self.GameObject.AddComponent<Probe>();
                GameObject.Destroy(go);
                host.Step();
                // The call list alone would miss a component that stayed registered without
                // waking, so the live count is recorded as well.
                Calls.Add($"-live {GameLoop.LiveBehaviourCount}");
            }),
            new[] { "z.Awake", "z.OnEnable", "z.Start", "z.Update", "z.OnDisable", "z.OnDestroy", "-live 0" },
        };
    }

    /// <summary>
    /// Runs one scenario. The lists are compared by hand so that a failure prints both sequences in
    /// full.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void CallOrder(string name, Action<HeadlessHost> script, string[] expected)
    {
        Calls.Clear();
        using var host = new HeadlessHost();
        script(host);
        Assert.True(expected.SequenceEqual(Calls), $"{name}:\n expected {string.Join(", ", expected)}\n actual   {string.Join(", ", Calls)}");
    }

    sealed class Thrower : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so the total shows how often the engine came back to it after a
        /// failure.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void ThrowingUpdateDoesNotStopOthers()
    {
        // Declared before the host and therefore disposed after it, so the expectation also covers
        // the host's shutdown.
        using var expected = LogExpect.Errors("boom");
        Calls.Clear();
        using var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Thrower>();
        new GameObject("ok").AddComponent<Probe>();
        host.Step(3);
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, Calls.Count(c => c == "ok.Update"));
    }

    /// <summary>
    /// GameObject.Find takes a bare name or a path from the root and skips inactive objects.
    /// Transform.Find starts below its own transform and still finds them.
    /// </summary>
    [Fact]
    public void FindByNameAndPath()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var b = new GameObject("B", a.Transform);
        Assert.Same(b, GameObject.Find("Root/A/B"));
        Assert.Same(b, GameObject.Find("B"));
        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        b.SetActive(false);
        Assert.Null(GameObject.Find("B"));
        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        // B sits below Root, so this would close a loop in the tree, and it is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Carries no data or callbacks; it exists to be searched for.
    /// </summary>
    sealed class Mark : Component { }

    [Fact]
    public void ComponentsInChildrenComeParentsFirstAndSkipInactiveBranches()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        GameObject Node(string name, GameObject parent) { var g = new GameObject(name, parent.Transform); g.AddComponent<Mark>(); return g; }
        root.AddComponent<Mark>();
        var a = Node("A", root);
        var a1 = Node("A1", a);
        var b = Node("B", root);
        var b1 = Node("B1", b);
        var c = Node("C", root);
        Node("D", root);
        // The mark is gone only after the step. C itself stays active, so searches must pass
        // through it without listing it.
        GameObject.Destroy(c.GetComponent<Mark>());
        host.Step();
        b.SetActive(false);
        string Names(IEnumerable<Mark> marks) => string.Join(",", marks.Select(x => x.Name));

        // B and B1 are missing because B is inactive, C because it has no mark.
        Assert.Equal("Root,A,A1,D", Names(root.GetComponentsInChildren<Mark>()));
        Assert.Equal("Root,A,A1,B,B1,D", Names(root.GetComponentsInChildren<Mark>(includeInactive: true)));
        Assert.Equal("Root,A,A1,D", Names(GameObject.FindObjectsOfType<Mark>()));
        // Under an inactive parent nothing is found unless asked.
        Assert.Empty(b1.GetComponentsInChildren<Mark>());
        Assert.Null(b1.GetComponentInChildren<Mark>());
        Assert.Same(b1.GetComponent<Mark>(), b1.GetComponentInChildren<Mark>(includeInactive: true));
        // C's own mark is gone; the first one below it is its child's.
        var c1 = Node("C1", c);
        Assert.Same(c1.GetComponent<Mark>(), c.GetComponentInChildren<Mark>());
        b.SetActive(true);
        Assert.Equal("Root,A,A1,B,B1,C1,D", Names(GameObject.FindObjectsOfType<Mark>()));
    }

    /// <summary>
    /// The child's offset (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2), then moved to
    /// (10, 2).
    /// </summary>
    [Fact]
    public void WorldTransformComposesParentRotationAndScale()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p");
        p.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        p.Transform.LocalRotation = 90;
        p.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var c = new GameObject("c", p.Transform);
        c.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        var pos = c.Transform.Position;
        Assert.Equal(10, pos.X, 3);
        Assert.Equal(2, pos.Y, 3);
        // Setting the world position runs the steps backwards: (10, 4) less the parent's position
        // is (0, 4), turned back (4, 0), and halved (2, 0).
        c.Transform.Position = new System.Numerics.Vector3(10, 4, 0);
        Assert.Equal(2, c.Transform.LocalPosition.X, 3);
    }
}
