using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;
using UI.Common;

namespace KVRN;

/// <summary>The scene's dialog host on its alert canvas: dialogs from resource paths, tips, the ad-loading overlay.</summary>
public class DialogAlert : Behaviour
{
    static DialogAlert? _instance;

    /// <summary>The host made last; a fresh one is made when the scene has none left.</summary>
    public static DialogAlert Instance
    {
        get
        {
            if (_instance != null && Alive(_instance)) return _instance;
            return CreateHost();
        }
    }

    /// <summary>The dimming layer behind dialogs; may be unset.</summary>
    public Image? dimBackground;
    GameObject? _adLoading;

    public GameObject? AdLoading => _adLoading != null && !_adLoading.IsDestroyed ? _adLoading : null;

    protected override void Awake() => _instance = this;

    /// <summary>An alert canvas with its dim image and host, as each scene has one.</summary>
    public static DialogAlert CreateHost()
    {
        var go = GameObject.CreateUI("AlertCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = PopupManager.CanvasOrder - 10;
        var dim = UiStyle.Overlay(go.Transform, 0);
        dim.Enabled = false;
        var host = go.AddComponent<DialogAlert>();
        host.dimBackground = dim;
        return host;
    }

    public GameObject? InstantiateDialog(string path, bool animate)
    {
        CommonPopups.Register();
        if (!Resources.HasTemplate(path))
        {
            Log.Error($"找不到对话框: {path}");
            DialogUtils.ShowTextTips("界面加载失败,请稍后再试", false);
            return null;
        }
        var go = Resources.Instantiate(path, Transform);
        if (go == null) return null;
        if (go.Transform.Parent != Transform) go.Transform.SetParent(Transform);
        Place(go, animate);
        return go;
    }

    /// <summary>Makes a dialog from a template built elsewhere (a factory of its objects).</summary>
    public GameObject InstantiateDialog(Func<Transform, GameObject> template, bool animate)
    {
        var go = template(Transform);
        if (go.Transform.Parent != Transform) go.Transform.SetParent(Transform);
        Place(go, animate);
        return go;
    }

    void Place(GameObject go, bool animate)
    {
        if (go.RectTransform is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = Vector2.Zero;
        }
        go.Transform.LocalScale = Vector3.One;
        // A rectangle is placed by its anchors; a zero local position would pin its centre to the canvas's corner origin.
        if (go.RectTransform == null) go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = 0;
        if (!animate) return;
        // Real time throughout: the ad-loading overlay opens and closes while the game's clock stands at 0.
        go.Transform.TweenScale(new Vector3(1.2f), 0.2f).SetEase(Ease.OutExpo).SetUpdate(true)
            .OnComplete(() => { if (!go.IsDestroyed) go.Transform.TweenScale(Vector3.One, 0.1f).SetUpdate(true); });
        if (dimBackground != null)
        {
            dimBackground.Enabled = true;
            FadeDim(0.7f, null);
        }
    }

    void FadeDim(float to, Action? done)
    {
        var dim = dimBackground!;
        Tweens.Kill(dim);
        var t = Tweens.To(() => dim.Color.A, a => dim.Color = dim.Color.WithAlpha(a), to, 0.2f).SetTarget(dim).SetUpdate(true);
        if (done != null) t.OnComplete(done);
    }

    public GameObject? ShowAssignUI(string uiName) => InstantiateDialog(uiName, false);

    public void Close(GameObject? go, bool animate)
    {
        if (go != null && !go.IsDestroyed)
        {
            if (animate)
            {
                Tweens.Kill(go.Transform);
                go.Transform.TweenScale(Vector3.Zero, 0.2f).SetUpdate(true).OnComplete(() => GameObject.Destroy(go));
            }
            else GameObject.Destroy(go);
        }
        if (dimBackground != null)
        {
            var dim = dimBackground;
            FadeDim(0, () => dim.Enabled = false);
        }
    }

    public Popup? ShowMainText(string content, float time) => ShowMainTextByTime(content, time);

    public Popup? ShowMainTextByTime(string content, float delete)
    {
        var tip = DialogUtils.ShowTextTips(content, false);
        if (tip == null) return null;
        tip.AutoHide = true;
        tip.AutoHideDelay = delete;
        return tip;
    }

    public void ShowAdLoading()
    {
        if (AdLoading != null) return;
        _adLoading = InstantiateDialog(CommonPopups.AdLoadingPath, true);
    }

    public void HideAdLoading()
    {
        if (AdLoading is { } overlay) Close(overlay, true);
        _adLoading = null;
    }

    public void ShowSettings()
    {
        CommonPopups.Register();
        PopupManager.Show(CommonPopups.Settings);
    }

    public Popup? ShowBlocking(string text)
    {
        CommonPopups.Register();
        var p = PopupManager.Get(CommonPopups.Blocking);
        if (p == null) return null;
        p.SetLabel(0, text);
        return p.Show();
    }

    public GameObject? ShowMainSectionGuide()
    {
        CommonPopups.Register();
        return Resources.Instantiate(CommonPopups.FightGuidePath, Transform);
    }
}

/// <summary>The text of a tip template.</summary>
public class AlertMainText : Behaviour
{
    public Text? TextContent;
    public void Show(string str) { if (TextContent != null) TextContent.Value = str; }
}
