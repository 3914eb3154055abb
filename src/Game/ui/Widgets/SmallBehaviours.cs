using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

namespace Game.Ui
{
    /// <summary>An outline around a label's glyphs, with its colour.</summary>
    public class CircleOutline : Behaviour
    {
        public Color effectColor = Color.Black;
    }
}

/// <summary>Shows the sprite of its index; out-of-range indices show the last one.</summary>
public class ImageSwitcher : Behaviour
{
    public Image? image;
    public List<Sprite> sprites = new();
    public int index;
    int _lastIndex = -1;

    public int ImageCount => sprites.Count;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (index != _lastIndex) Apply();
    }

    void Apply()
    {
        _lastIndex = index;
        if (image == null) return;
        image.Sprite = sprites.Count == 0 ? null : index >= 0 && index < sprites.Count ? sprites[index] : sprites[^1];
    }
}

/// <summary>One digit of a changing number: cycles through the digits, then settles on one.</summary>
public class NumberChangeAnimator : Behaviour
{
    public Image? 数字图片;
    public List<Sprite> sprites = new();
    public int startNum;
    public bool canAnim;

    protected override void Awake() => 数字图片 = GameObject.GetComponent<Image>();

    public void SetSprites(IEnumerable<Sprite> list)
    {
        sprites = list.ToList();
        if (sprites.Count != 10) Log.Error("图片配置错误");
    }

    public void StartAnim()
    {
        GameObject.SetActive(true);
        startNum = Engine.Core.RandomSource.Next(0, 10);
        canAnim = true;
    }

    public void SetShowText(int digit)
    {
        canAnim = false;
        Show(digit);
    }

    void Show(int digit)
    {
        // A missing digit sprite shows nothing rather than failing the whole display.
        if (数字图片 != null) 数字图片.Sprite = digit >= 0 && digit < sprites.Count ? sprites[digit] : null;
    }

    protected override void Update()
    {
        if (!canAnim) return;
        startNum = (startNum + 1) % 10;
        Show(startNum);
    }
}

/// <summary>A toggle that joins its parent's group and labels all its texts at once.</summary>
public class ToggleItem : Behaviour
{
    public Toggle? toggle;
    public List<Text> texts = new();

    protected override void Awake()
    {
        toggle ??= GameObject.GetComponent<Toggle>();
        var group = Transform.Parent?.GameObject.GetComponent<ToggleGroup>();
        if (toggle != null && group != null) toggle.Group = group;
    }

    public void SetToggleText(string text)
    {
        foreach (var t in texts) t.Value = text;
    }
}

/// <summary>Colours a toggle's label and outline for on and off.</summary>
public class ToggleTextColor : Behaviour
{
    public Color 选中颜色 = Color.White, 取消颜色 = Color.Gray, 选中描边 = Color.Black, 取消描边 = Color.Black;
    public Text? text;
    public CircleOutline? circleOutline;
    Toggle? _toggle;

    protected override void Awake() => _toggle = GameObject.GetComponent<Toggle>();
    protected override void Start() => _toggle?.OnValueChanged.AddListener(OnChanged);
    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnChanged);

    void OnChanged(bool on)
    {
        if (text != null) text.Color = on ? 选中颜色 : 取消颜色;
        if (circleOutline != null) circleOutline.effectColor = on ? 选中描边 : 取消描边;
    }
}

/// <summary>Keeps an object facing the viewer (flat on screen in this 2D view).</summary>
public class TransformLookAtCamera : Behaviour
{
    public Transform? m_Transform;
    protected override void Update() { if (m_Transform != null) m_Transform.LocalRotation = -(m_Transform.Parent?.Rotation ?? 0); }
}

/// <summary>Spins an obstacle part at the challenge mode's obstacle speed.</summary>
public class RotateSelf : Behaviour
{
    /// <summary>Factor on every part's speed; the challenge mode sets it (as its obstacle speed).</summary>
    public static float SpeedFactor = 1f;

    public Transform? Trans;
    public bool Direction;
    public float speed = 50;

    protected override void Update()
    {
        if (Trans == null) return;
        float d = speed * Time.DeltaTime * SpeedFactor;
        Trans.LocalRotation += Direction ? -d : d;
    }

    public void StopAnimatpr() => speed = 0;
}

/// <summary>Pulses its scale by ±5 %.</summary>
public class BtnActivation : Behaviour
{
    float r;
    protected override void Update()
    {
        float s = 1 + 0.05f * MathF.Sin(r);
        Transform.LocalScale = new Vector3(s, s, s);
        r += 10 * Time.DeltaTime;
    }
}

/// <summary>Bobs up and down.</summary>
public class BtnPos : Behaviour
{
    float r;
    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y + 2 * MathF.Sin(r), p.Z);
        r += 10 * Time.DeltaTime;
    }
}

public class BtnActivationWeak : Behaviour
{
    public static bool anim;
}

/// <summary>Plays the click sound on every click of its button.</summary>
public class ButtonAudioMgr : Behaviour
{
    public string m_AudioName = "dianji";
    Button? _button;

    protected override void Start()
    {
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(Play);
    }

    void Play() => SoundControl.Instance.PlayOneShot(m_AudioName);
    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Play);
}

public class ButtonClick : Behaviour
{
    public void OnClick(string text) => Log.Info(text);
}

namespace UI
{
    /// <summary>Stays hidden until the player is past the first guided levels.</summary>
    public class ShowAfterUserGuide : Behaviour
    {
        protected override void Start()
        {
            if (UnlockLevels.GameLevel() <= 5) GameObject.SetActive(false);
        }
    }
}

/// <summary>Shrinks and shifts a layout on tablet-shaped screens.</summary>
public class UIScaleOnPad : Behaviour
{
    public RectTransform? TR;
    public float ScaleUI = 1;
    public float OffsetUI;

    protected override void Start()
    {
        if (TR == null || Screen.Width <= 0) return;
        if ((float)Screen.Height / Screen.Width >= 1.34f) return;
        TR.LocalScale = new Vector3(ScaleUI, ScaleUI, 1);
        TR.AnchoredPosition = new Vector2(0, TR.AnchoredPosition.Y + OffsetUI);
    }
}

/// <summary>Undoes the scale of the canvas around it.</summary>
public class InitScale : Behaviour
{
    protected override void Start()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        float k = canvas.Transform.LocalScale.X;
        if (k == 0) return;
        Transform.LocalScale /= k;
    }
}

public static class DeviceModel
{
    public static bool IsBangIPhone() => false;
    public static bool IsEarlierIPhone(string model) => false;
}

public class UpdateUIOffset : Behaviour
{
    public float UIMoveValus;
    public RectTransform? RT;

    protected override void Awake()
    {
        if (!DeviceModel.IsBangIPhone()) return;
        var rt = RT ?? RectTransform;
        rt.AnchoredPosition += new Vector2(0, UIMoveValus);
    }
}

/// <summary>Shows the objects of the current challenge scene variant.</summary>
public class SetModelSize : Behaviour
{
    public GameObject[] mainObjects = Array.Empty<GameObject>();
    public GameObject[] huaweiArObjects = Array.Empty<GameObject>();

    /// <summary>Whether the main variant of a scene shows; the side modes set it (as their game type).</summary>
    public static bool MainVariant = true;

    protected override void Start()
    {
        var list = MainVariant ? mainObjects : huaweiArObjects;
        foreach (var o in list) o?.SetActive(true);
    }
}

namespace Scenes
{
    /// <summary>Empties its container whenever the line-up changes.</summary>
    public class LoadCurrentUpHero : DirtyAwareBehaviour
    {
        public const string UpHeroChanged = "HeroManagerEventUpHeroChanged";
        public Transform? container;

        protected override void Start() => Messenger.AddListener(UpHeroChanged, Invalidate);
        protected override void OnDestroy() => Messenger.RemoveListener(UpHeroChanged, Invalidate);

        protected override void Reload()
        {
            if (container == null) return;
            foreach (var child in container.Children.ToArray()) GameObject.Destroy(child.GameObject);
        }
    }
}

/// <summary>Where the battle puts its health bars and tips.</summary>
public class PrefabManager : Behaviour
{
    public static PrefabManager? Instance { get; private set; }
    public Transform? UIParent;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
}

namespace Finder
{
    /// <summary>Fills a view's marked child references from child paths under it.</summary>
    public static class ComponentFinder
    {
        [AttributeUsage(AttributeTargets.Field)]
        public sealed class FindAttribute : Attribute
        {
            public string path { get; }
            public FindAttribute(string path = "") => this.path = path ?? "";
        }

        public static void FindComponents(Behaviour behaviour, string? rootPath = null, object? target = null)
        {
            target ??= behaviour;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var fields = new List<FieldInfo>();
            // Base-class fields come first, so the order is that of declaration down the hierarchy.
            for (var t = target.GetType(); t != null && t != typeof(object); t = t.BaseType)
                fields.InsertRange(0, t.GetFields(flags | BindingFlags.DeclaredOnly));
            foreach (var field in fields)
            {
                var mark = field.GetCustomAttribute<FindAttribute>();
                if (mark == null) continue;
                var name = field.Name.Replace("_", "/");
                var path = mark.path.Length == 0 ? name : mark.path.EndsWith('/') ? mark.path + name : mark.path;
                if (!string.IsNullOrEmpty(rootPath)) path = rootPath.EndsWith('/') ? rootPath + path : rootPath + "/" + path;
                var found = behaviour.Transform.Find(path)?.GameObject;
                if (found == null)
                {
                    if (mark.path.Length != 0) continue;
                    found = behaviour.GameObject;
                }
                object? value;
                if (field.FieldType == typeof(GameObject)) value = found;
                else if (field.FieldType == typeof(Transform) || field.FieldType == typeof(RectTransform))
                    value = field.FieldType.IsInstanceOfType(found.Transform) ? found.Transform : null;
                else value = found.Components.FirstOrDefault(c => field.FieldType.IsInstanceOfType(c));
                field.SetValue(target, value);
            }
        }
    }
}
