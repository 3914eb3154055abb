using System.Collections;
using Engine;
using Engine.UI;
using Plugins.PrefUtils.Scripts;

namespace Game.Screens;

/// <summary>
/// The hand-over to the hub: loads the hub scene behind a bar that climbs at most one percent a frame and lets
/// it in no sooner than three seconds after the load began; arms the chapter map's once-per-entry popups.
/// </summary>
public sealed class LoadPanelManager : Behaviour
{
    public const string HubScene = "merge";
    public const string FirstPayKey = "ppk.oaepf", SignInKey = "ppk.oaepsi";
    public const float MinimumSeconds = 3;

    public static string ScenesName = HubScene;

    public Image? LocaSlider;
    public Text? loadingText;
    public SceneLoadOperation? operation;
    public int displayProgress;
    public int toProgress;

    protected override void Start()
    {
        ServerPlayerPrefs.SetInt(FirstPayKey, 1);
        ServerPlayerPrefs.SetInt(SignInKey, 1);
        if (LocaSlider != null)
        {
            LocaSlider.GameObject.SetActive(true);
            LocaSlider.FillAmount = 0.03f;
        }
        StartCoroutine(loadScend(ScenesName));
    }

    public IEnumerator loadScend(string scenesName)
    {
        // Counted on the real clock: the frame that builds the hub behind the bar is long, and the game clock
        // counts such a frame only in part, which left the full bar waiting for the seconds it had not counted.
        double start = Time.RealtimeSinceStartup;
        operation = SceneManager.LoadSceneAsync(scenesName);
        operation.AllowSceneActivation = false;
        bool full = false;
        while (displayProgress < 100)
        {
            if (!full)
            {
                float progress = operation.Progress;
                if (progress < 0.9f) toProgress = (int)(progress * 100);
                else { toProgress = 100; full = true; }
            }
            if (displayProgress < toProgress)
            {
                displayProgress++;
                SetLoadingPercentage(displayProgress);
            }
            // The next frame, not this frame's end: the bar rises at most one percent per frame.
            yield return null;
        }
        while (Time.RealtimeSinceStartup - start < MinimumSeconds) yield return null;
        operation.AllowSceneActivation = true;
    }

    public void SetLoadingPercentage(int Percentage)
    {
        if (LocaSlider != null) LocaSlider.FillAmount = Percentage / 100f;
        if (loadingText != null) loadingText.Value = "正在进入: " + Percentage + "%";
    }

    /// <summary>Loads a scene at once after freeing what nothing uses; with <paramref name="isAsync"/> the next panel loads it too.</summary>
    public static void LodingScene(string sceneName, bool isAsync)
    {
        GC.Collect();
        if (isAsync) ScenesName = sceneName;
        SceneManager.LoadScene(sceneName);
    }
}

/// <summary>A loading scene without the login road: asks for the phone permission, fills a bar, then loads the hub.</summary>
public sealed class Loading : Behaviour
{
    public string sceneName = "Merge";
    public Image? image_Progress;
    public Text? text_Progress;
    public SceneLoadOperation? currentAsyncOperation;

    protected override void Start() => StartCoroutine(LoadScene());

    IEnumerator LoadScene()
    {
        var state = Game.Platform.AndroidPermissions.Check("android.permission.READ_PHONE_STATE");
        if (state == Game.Platform.PermissionState.Granted) Log.Info("We have permission to access external storage!");
        else Log.Info("Permission state: " + state);
        for (int i = 1; i <= 100; i++)
        {
            UpdateUI(i);
            yield return null;
        }
        Log.Info("允许跳转");
        SceneManager.LoadScene(sceneName);
    }

    public void UpdateUI(int progress)
    {
        if (image_Progress != null) image_Progress.FillAmount = progress / 100f;
        if (text_Progress != null) text_Progress.Value = progress + "%";
    }
}

/// <summary>A loading scene that shows the next of four tips, then loads the hub at once.</summary>
public sealed class LoadingUI : Behaviour
{
    public static int page;
    public static readonly string[] PopupContents =
    [
        "强化技能可以得到更好的游戏体验",
        "不要一味的升级，尝试尝试快攻",
        "可以通过商店免费获得碎片",
        "可以通过看广告快速获得",
    ];

    public Text? TextContent;

    protected override void Start()
    {
        SetViewBottomString();
        SceneManager.LoadScene(LoadPanelManager.HubScene);
    }

    public void SetViewBottomString()
    {
        if (page >= PopupContents.Length) page = 0;
        if (TextContent != null) TextContent.Value = PopupContents[page];
        page++;
    }
}
