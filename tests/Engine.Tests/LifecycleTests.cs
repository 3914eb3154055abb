using Engine;
using Engine.Hosting;

namespace Engine.Tests;

public class LifecycleTests
{
    sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void AddUpdateDestroyRunsInOrder()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        host.Step();
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy" }, p.Calls);
    }
}
