using System.Collections;
using ConsumerFramework.UI.Guide;
using ConsumerFramework.UI.Guide.Steps;
using Engine;
using Engine.UI;
using Game.Tests.Support;
using Game.Ui;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Metaframework.Guide;

/// <summary>A small screen with the framework guide's manager and one presenter, on a save of its own.</summary>
sealed class GuideStage : IDisposable
{
    public const string User = "guide-user";
    public readonly SaveFixture Save;
    public GuideManager Manager = null!;
    public GuidePresenter Presenter = null!;
    public Transform Root = null!;
    public readonly List<(string Id, string Name)> Reports = new();

    public GuideStage(bool running = true, string? dir = null)
    {
        Save = new SaveFixture(dir);
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), User);
        Build(running);
    }

    public Engine.Hosting.HeadlessHost Host => Save.Host;

    void Build(bool running)
    {
        Screen.Width = 540; Screen.Height = 960;
        Engine.Input.InputSystem.EnsureRegistered();
        GuideStep.SendReport = (id, name) => Reports.Add((id, name));
        Root = GameObject.CreateUI("界面").AddComponent<Canvas>().Transform;
        Manager = new GameObject("GuideManager").AddComponent<GuideManager>();
        Manager.Running = running;
        Presenter = GuidePresenter.Build("main");
    }

    /// <summary>The next start of the game: everything in memory gone, the save read back from its file.</summary>
    public void Restart()
    {
        foreach (var go in new[] { Root.GameObject, Manager.GameObject, Presenter.GameObject }) GameObject.DestroyImmediate(go);
        Game.GameServices.Reset();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), User);
        Build(running: true);
    }

    public Button Button(string name, float x = 0, float y = 0) => UiStyle.Button(name, Root, name, primary: true, 300, 120, x, y);

    public (Button Button, GuideTrigger Trigger) Control(string name, string id, float x = 0, float y = 0)
    {
        var b = Button(name, x, y);
        var t = b.GameObject.AddComponent<GuideTrigger>();
        t.guidId = id;
        return (b, t);
    }

    public FocusAndTextStep Focus(string id, Func<bool>? need = null, Action? after = null)
    {
        var step = new FocusAndTextStep(id, "第" + id + "步", _ => need?.Invoke() ?? true, afterShow: _ => after?.Invoke()) { presenterId = "main" };
        Manager.AddGuide(step);
        return step;
    }

    /// <summary>Runs a routine on the manager, as a screen asking for a step on demand does.</summary>
    public void Start(IEnumerator routine) => Manager.StartCoroutine(routine);

    public void Dispose() => Save.Dispose();
}
