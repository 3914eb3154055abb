using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using Game.Data;
using Image = Engine.UI.Image;

namespace Game.Screens;

/// <summary>
/// The window's opening scene until the game's first scene is in: a world road with a marching soldier
/// under a UI canvas with a title, a button that opens a dialog, the sound switch and a list of how the game is played.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const float KnobOn = 62, KnobOff = 6;

    static readonly Color Night = Color.FromBytes(22, 28, 40);
    static readonly Color Panel = Color.FromBytes(38, 47, 66);
    static readonly Color PanelLight = Color.FromBytes(52, 63, 86);
    internal static readonly Color Gold = Color.FromBytes(236, 180, 64);
    static readonly Color GoldDark = Color.FromBytes(196, 132, 36);
    static readonly Color Ink = Color.FromBytes(238, 238, 244);
    internal static readonly Color Muted = Color.FromBytes(150, 160, 182);

    public static void Register() => SceneManager.Register(Name, _ => Build());

    public static void Build()
    {
        BuildWorld();
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;
        var click = ToneGenerator.Tone(Waveform.Triangle, 880, 0.08f, 0.4f, Envelope.Pluck);

        // Title band.
        var band = Box("TitleBand", root, 0, 1640, 1080, 280, Panel, radius: 0);
        Label("Title", band.RectTransform!, "铁壁远征", 112, Gold, TextAnchor.MiddleCenter, bold: true).RectTransform!.Stretch();
        Label("Subtitle", root, 0, 1580, 1080, 60, "策略 · 英雄 · 远征", 34, Muted, TextAnchor.MiddleCenter);

        // Start button; its dialog is built last so that it covers everything.
        var start = Box("StartButton", root, 300, 1150, 480, 130, Gold, radius: 30, bottom: GoldDark);
        Label("Label", start.RectTransform!, "开始游戏", 54, Color.FromBytes(48, 30, 8), TextAnchor.MiddleCenter, bold: true).RectTransform!.Stretch();
        var button = start.GameObject.AddComponent<Button>();

        // Sound switch: the game's sound-effects setting, kept in the player's save.
        var toggleBg = Box("SoundToggle", root, 80, 1020, 120, 64, PanelLight, radius: 32);
        var knob = Box("Knob", toggleBg.RectTransform!, KnobOn, 6, 52, 52, Gold, radius: 26);
        var toggle = toggleBg.GameObject.AddComponent<Toggle>();
        var toggleLabel = Label("SoundLabel", root, 224, 1020, 400, 64, "", 40, Ink, TextAnchor.MiddleLeft);
        var sync = toggleBg.GameObject.AddComponent<SoundSwitch>();
        sync.Toggle = toggle; sync.Knob = knob; sync.Label = toggleLabel;
        sync.Show(ValueControl.SettingsIsPlaySound);
        toggle.OnValueChanged.AddListener(on =>
        {
            ValueControl.SettingsIsPlaySound = on;
            sync.Show(on);
            if (on) Audio.PlayOneShot(click);
        });

        BuildList(root);
        button.OnClick.AddListener(() =>
        {
            if (ValueControl.SettingsIsPlaySound) Audio.PlayOneShot(click);
            // Into the first main section past the guided battles; the battle returns here when it is over.
            Game.Battle.ExpeditionManager.StartSceneName = Name;
            Game.Battle.ExpeditionManager.OnEneterSectionScene(new(Game.Battle.ExpeditionManager.FirstPlayableLevel, Game.Data.SectionType.Main));
        });
    }

    /// <summary>A road between two strongholds with a soldier marching along it.</summary>
    static void BuildWorld()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Background = Night;

        var from = new Vector2(-2.1f, 2.9f);
        var to = new Vector2(2.1f, 2.9f);
        var road = new GameObject("Road").AddComponent<LineRenderer>();
        road.Width = 0.12f;
        road.Color = Color.FromBytes(160, 134, 96);
        road.SetPositions(new[] { from, to });

        foreach (var (name, at, color) in new[] { ("OurFort", from, Color.FromBytes(70, 140, 230)), ("EnemyFort", to, Color.FromBytes(220, 80, 70)) })
        {
            var fort = new GameObject(name).AddComponent<SpriteRenderer>();
            fort.Sprite = SpriteFactory.Circle(96, color, Color.White, 6);
            fort.Size = new Vector2(0.6f, 0.6f);
            fort.SortingOrder = 2;
            fort.Transform.Position = new Vector3(at, 0);
        }

        var soldier = new GameObject("Soldier").AddComponent<SpriteRenderer>();
        soldier.Sprite = SpriteFactory.Orb(48, Color.FromBytes(90, 170, 250));
        soldier.Size = new Vector2(0.28f, 0.28f);
        soldier.SortingOrder = 1;
        var march = soldier.GameObject.AddComponent<Marcher>();
        march.From = from; march.To = to;
    }

    /// <summary>How the game is played, in a scrolling, clipped list.</summary>
    static void BuildList(Transform root)
    {
        var view = Box("List", root, 60, 60, 960, 900, Panel, radius: 24);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = GameObject.CreateUI("Content", view.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(16, 16, 16, 16);
        layout.Spacing = 12;
        layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;

        for (int i = 0; i < HowToPlay.Length; i++)
        {
            var row = Box("Row" + (i + 1), content, 0, 0, 10, 10, i % 2 == 0 ? Color.FromBytes(46, 56, 78) : PanelLight, radius: 16);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 130;
            Label("Text", row.RectTransform!, 36, 0, 856, 130, HowToPlay[i], 36, Ink, TextAnchor.MiddleLeft);
        }
    }

    /// <summary>What the game is about; nothing here claims progress the player does not have.</summary>
    public static readonly string[] HowToPlay =
    {
        "从己方建筑拖向另一座建筑, 一半士兵沿道路出发",
        "士兵可增援己方、进攻敌方、占领建筑",
        "三种兵种循环克制",
        "两个电脑阵营与你同场争夺",
        "英雄驻守建筑, 守卫并释放技能",
        "英雄有等级、品阶、碎片与装备",
        "四名英雄组成出战阵容",
        "竞技场: 与其他玩家的阵容自动对战",
    };

    /// <summary>An image placed by its bottom-left corner in canvas units (y up).</summary>
    static Image Box(string name, Transform parent, float x, float y, float w, float h, Color color,
        float radius = 20, Color? bottom = null, Color? border = null)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        var img = rt.GameObject.AddComponent<Image>();
        if (radius > 0)
        {
            img.Sprite = SpriteFactory.Panel(radius, Color.White, bottom == null ? Color.White : Color.Lerp(Color.White, Color.Gray, 0.3f),
                border, border == null ? 0 : 4);
            img.Type = ImageType.Sliced;
        }
        img.Color = color;
        return img;
    }

    static Text Label(string name, Transform parent, float x, float y, float w, float h, string text, float size, Color color, TextAnchor align, bool bold = false)
    {
        var t = Box(name, parent, x, y, w, h, Color.Clear, radius: 0).GameObject;
        t.GetComponent<Image>()!.Enabled = false;
        return Configure(t.AddComponent<Text>(), text, size, color, align, bold);
    }

    static Text Label(string name, RectTransform parent, string text, float size, Color color, TextAnchor align, bool bold = false) =>
        Configure(GameObject.CreateUI(name, parent).AddComponent<Text>(), text, size, color, align, bold);

    static Text Configure(Text t, string text, float size, Color color, TextAnchor align, bool bold)
    {
        t.Value = text; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold;
        t.WordWrap = true;
        return t;
    }
}

/// <summary>Walks its object back and forth between two world points.</summary>
public sealed class Marcher : Behaviour
{
    public Vector2 From, To;
    public float Speed = 1.2f;
    float _t;

    protected override void Update()
    {
        float length = Vector2.Distance(From, To);
        if (length <= 0) return;
        _t = (_t + Time.DeltaTime * Speed / length) % 2f;
        float k = _t <= 1 ? _t : 2 - _t;
        var p = Vector2.Lerp(From, To, k);
        Transform.Position = new Vector3(p, 0);
    }
}

/// <summary>The sound switch: the knob slides right when on, left when off, and follows the setting when the save arrives.</summary>
public sealed class SoundSwitch : Behaviour
{
    public Toggle? Toggle;
    public Image? Knob;
    public Text? Label;

    public void Show(bool on)
    {
        Toggle?.SetIsOnWithoutNotify(on);
        if (Knob != null)
        {
            Knob.RectTransform!.AnchoredPosition = new Vector2(on ? ShowcaseScene.KnobOn : ShowcaseScene.KnobOff, 6);
            Knob.Color = on ? ShowcaseScene.Gold : ShowcaseScene.Muted;
        }
        if (Label != null) Label.Value = on ? "音效: 开" : "音效: 关";
    }

    // The setting lives in the player's save, which arrives after the login.
    protected override void Update()
    {
        bool on = ValueControl.SettingsIsPlaySound;
        if (Toggle != null && Toggle.IsOn != on) Show(on);
    }
}
