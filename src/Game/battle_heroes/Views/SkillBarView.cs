/*
 * Builds the skill bar and everything a skill shows while it is pressed, aimed or cast.
 * SkillBarView.Build lays out one SkillButtonView per skill, then the tooltip, the toast and the
 * map aiming view, all reading the same ExpeditionHeroSkillPanel. Pointer events go from a button
 * to its HeroSkillBase item, which holds the skill's state; the buttons poll that state in
 * LateUpdate. SkillTipsHost redraws the tooltip when its version changes. SkillAimView draws the
 * panel's drag arrow, target marks, detector areas and thrown bodies in map space.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Battle;
using Game.Data;
using Game.Ui;
using Hero;

namespace Game.BattleHeroes.Views;

/// <summary>The skill bar above the hero cards: one round button per line-up hero's skill, then the ad skill.</summary>
public sealed class SkillBarView : Behaviour
{
    public const float Size = 132, Gap = 26;
    /// <summary>Height of the buttons' centres above the foot of the 1920-unit canvas (the hero cards sit below).</summary>
    public const float RowY = -960 + 228 + 40 + Size / 2 + 34;
    public ExpeditionHeroSkillPanel Panel = null!;
    Text _toast = null!;
    RectTransform _toastRt = null!;
    double _toastUntil;

    public static SkillBarView Build(ExpeditionHeroSkillPanel panel)
    {
        var canvas = GameObject.CreateUI("SkillBarUI").AddComponent<Canvas>();
        canvas.SortingOrder = 12;
        var bar = canvas.GameObject.AddComponent<SkillBarView>();
        bar.Panel = panel;
        BarContentFollower.Add(canvas.GameObject, () => ExpeditionSceneMgr.Instance?.SkillPanelShown ?? true);
        // Works on a copy, so adding the ad skill for layout does not change the panel's own
        // container.
        var items = new List<HeroSkillBase>(panel.container);
        items.Add(panel.mainADSkill);
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            // Buttons are 158 apart (132 plus 26) and centred: three give -158, 0 and 158.
            // Positions are set once, so the ad skill's place counts in the centring whether or
            // not it shows.
            float x = (i - (n - 1) / 2f) * (Size + Gap);
            // The rect is 40 taller than the orb to hold the name strip. Its centre is 20 below
            // RowY and the orb sits 20 above that centre, which puts the orb exactly on RowY
            // (-592).
            var rt = UiStyle.Rect("skill" + items[i].ID, canvas.Transform, Size, Size + 40, x, RowY - 20);
            var view = rt.GameObject.AddComponent<SkillButtonView>();
            view.Bar = bar;
            view.Item = items[i];
            view.Build(rt);
            // The item receives its orb's area in canvas units, without the name strip: for x = 0
            // it starts at (-66, -658) and is 132 square.
            if (items[i] is HeroSkillCastItem hero) hero.rect = new Rect(x - Size / 2, RowY - Size / 2, Size, Size);
        }

        // The tooltip's centre is at -592 + 66 + 150 = -376; Refresh later changes only its x.
        SkillTipsView.Build(canvas.Transform, panel, RowY + Size / 2 + 150);

        bar._toastRt = UiStyle.Rect("技能提示", canvas.Transform, 760, 84, 0, RowY + Size / 2 + 70);
        UiStyle.Sliced(bar._toastRt, UiStyle.ToastSprite);
        bar._toast = UiStyle.Label("文字", bar._toastRt, "", 34, Color.White, bold: true);
        bar._toastRt.GameObject.SetActive(false);

        var aim = new GameObject("SkillAim").AddComponent<SkillAimView>();
        aim.Panel = panel;
        aim.SortingOrder = 6;
        var line = aim.GameObject.AddComponent<LineEffect>();
        // One above the aim view's own order of 6, so the line sorts over the target marks and
        // areas.
        line.SortingOrder = 7;
        line.Width = 1.3f;
        line.HeadLength = 4.5f;
        line.HeadWidth = 5f;
        line.Color = Color.FromBytes(255, 226, 120);
        aim.Line = line;
        return bar;
    }

    /// <summary>A short line over the bar (a locked skill's reason), for 1 s.</summary>
    public void Toast(string text)
    {
        // A new call replaces the text and restarts the second, so messages do not queue.
        _toast.Value = text;
        _toastRt.GameObject.SetActive(true);
        _toastUntil = Time.RealtimeSinceStartup + 1;
    }

    protected override void LateUpdate()
    {
        if (_toastRt.GameObject.ActiveSelf && Time.RealtimeSinceStartup > _toastUntil) _toastRt.GameObject.SetActive(false);
    }

    /// <summary>The colour of a skill's button by how it is cast: a tap (gold), a building (teal), an area (violet).</summary>
    public static Color FamilyColor(HeroSkillBase item) => item switch
    {
        MainADSkillItem => Color.FromBytes(226, 74, 60),
        { isAutoExecute: true } => Color.FromBytes(232, 164, 40),
        { isRangeSkill: true } => Color.FromBytes(142, 86, 214),
        _ => Color.FromBytes(40, 160, 176),
    };
}

/// <summary>
/// The skill tooltip beside a long-pressed button: the skill's name in its rarity colour, its cooldown and its
/// description, as the panel's <see cref="SkillTipsMgr"/> holds them. It listens only while the scene lives and
/// the player has hero skills.
/// </summary>
public sealed class SkillTipsView : Behaviour
{
    public const float W = 640, H = 250, Margin = 16;
    public ExpeditionHeroSkillPanel Panel = null!;
    public RectTransform Box = null!;
    Text _name = null!, _cd = null!, _body = null!;
    /// <summary>
    /// The tips version last written to the labels. It starts at -1 so that a first version of 0
    /// already counts as a change.
    /// </summary>
    int _drawn = -1;

    public static SkillTipsView Build(Transform canvas, ExpeditionHeroSkillPanel panel, float y)
    {
        var box = UiStyle.Rect("技能说明", canvas, W, H, 0, y);
        var view = box.GameObject.AddComponent<SkillTipsView>();
        view.Panel = panel;
        view.Box = box;
        UiStyle.Sliced(box, SpriteFactory.Panel(24, Color.FromBytes(36, 28, 22, 240), Color.FromBytes(240, 200, 110), 3)).RaycastTarget = false;
        view._name = UiStyle.Label("名称", box, "", 40, Color.White, TextAnchor.MiddleLeft, bold: true);
        view._name.RectTransform.Stretch(28, 200, H - 78, 18);
        view._cd = UiStyle.Label("冷却", box, "", 32, UiStyle.Cream, TextAnchor.MiddleRight, bold: true);
        view._cd.RectTransform.Stretch(200, 28, H - 78, 18);
        // The rule's centre is 84 below the top of the box (125 - 41), between the heading, which
        // ends at 78, and the description, which starts at 98.
        var rule = UiStyle.Rect("分隔线", box, W - 56, 2, 0, H / 2 - 84);
        UiStyle.Sliced(rule, SpriteFactory.Panel(1, Color.FromBytes(150, 116, 60))).RaycastTarget = false;
        view._body = UiStyle.Label("描述", box, "", 30, UiStyle.Cream, TextAnchor.UpperLeft);
        view._body.RectTransform.Stretch(28, 28, 18, 98);
        view._body.WordWrap = true;
        box.GameObject.SetActive(false);
        // The box hides while idle; the listener lives on the canvas so it keeps hearing the events.
        var host = canvas.GameObject.AddComponent<SkillTipsHost>();
        host.View = view;
        // Enable does nothing while View is null, so it has to be called here, once the host has
        // its view.
        host.Enable();
        return view;
    }

    /// <summary>Writes the tooltip once per show or hide, so an open tooltip costs nothing per frame.</summary>
    public void Refresh()
    {
        var tips = Panel.m_TipsMgr;
        // The text, colour and position are written only when the version changes, so a change to
        // the tips data must also change Version to become visible.
        if (tips.Version == _drawn) return;
        _drawn = tips.Version;
        // An open tooltip with an empty skill name is treated as hidden, so no blank box appears.
        bool shown = tips.tooltipObject && tips.m_SkillName.Length > 0;
        if (Box.GameObject.ActiveSelf != shown) Box.GameObject.SetActive(shown);
        if (!shown) return;
        _name.Value = tips.m_SkillName;
        _name.Color = BattleColors.Hex(tips.NameColor);
        _cd.Value = tips.m_SkillCd;
        _body.Value = tips.m_Desription;
        // Beside the button, kept inside the 1080-unit canvas.
        float x = Math.Clamp(tips.X + W / 2, -540 + Margin + W / 2, 540 - Margin - W / 2);
        // The box starts at tips.X and extends right, with its centre clamped to -204..204. For
        // tips.X = 100 the centre would be 420 and becomes 204; for -400 it is -80 and stays.
        Box.AnchoredPosition = new Vector2(x, Box.AnchoredPosition.Y);
    }
}

/// <summary>Keeps the tooltip on the tooltip event while the battle's skill bar lives.</summary>
public sealed class SkillTipsHost : Behaviour
{
    public SkillTipsView? View;

    public void Enable()
    {
        // Listening starts only when the panel reports TipsActive; OnDisable stops it without that
        // test.
        if (View is { } v && v.Panel.TipsActive) v.Panel.m_TipsMgr.Enable();
    }

    protected override void OnEnable() => Enable();
    protected override void OnDisable() => View?.Panel.m_TipsMgr.Disable();
    protected override void LateUpdate() => View?.Refresh();
}

/// <summary>One skill button: the orb with the skill's sign, the cooldown shade and seconds, the ready ring, the lock while its hero is down.</summary>
public sealed class SkillButtonView : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SkillBarView Bar = null!;
    public HeroSkillBase Item = null!;
    Image _ring = null!, _shade = null!, _lock = null!, _adMark = null!, _countPlate = null!;
    Text _clock = null!, _sign = null!, _count = null!, _lockText = null!;
    string _signText = "";

    /// <summary>
    /// Null for the ad skill, as Ad is for a hero skill; the handlers use these two casts to choose
    /// their path.
    /// </summary>
    HeroSkillCastItem? Hero => Item as HeroSkillCastItem;
    MainADSkillItem? Ad => Item as MainADSkillItem;

    /// <summary>
    /// Bar and Item must be assigned first: the orb's colour, the name and the ad badge are all
    /// chosen from Item here.
    /// </summary>
    public void Build(RectTransform rt)
    {
        float s = SkillBarView.Size;
        var orbRt = UiStyle.Rect("按钮", rt, s, s, 0, 20);
        _ring = UiStyle.Sliced(UiStyle.Rect("光圈", orbRt, s + 30, s + 30), SpriteFactory.Ring(160, 12, Color.FromBytes(255, 236, 140)));
        _ring.RaycastTarget = false;
        var orb = UiStyle.Sliced(orbRt, SpriteFactory.Orb(128, SkillBarView.FamilyColor(Item), Color.FromBytes(70, 40, 18)));
        // Only the orb and the name strip take the pointer; the ring, shade, lock and badges are
        // excluded so they do not cover the button.
        orb.RaycastTarget = true;
        UiStyle.Sliced(UiStyle.Rect("金边", orbRt, s, s), SpriteFactory.Ring(128, 7, UiStyle.Gold)).RaycastTarget = false;
        // The global prefix is needed because this class has a property called Hero, which hides
        // the namespace of that name.
        var row = global::Hero.SkillConfig.GetSkill(Item.ID);
        string name = row?.Name ?? "技能";
        _signText = name[..1];
        _sign = UiStyle.Label("标志", orbRt, _signText, 64, Color.White, bold: true);
        _shade = UiStyle.Fill("冷却", orbRt, 2).GameObject.AddComponent<Image>();
        _shade.Sprite = SpriteFactory.Circle(128, new Color(0, 0, 0, 0.62f));
        _shade.Type = ImageType.Filled;
        _shade.FillMethod = FillMethod.Radial360;
        _shade.FillAmount = 0;
        _shade.RaycastTarget = false;
        _clock = UiStyle.Label("倒计时", orbRt, "", 56, Color.White, bold: true);

        _lock = UiStyle.Fill("锁", orbRt, 2).GameObject.AddComponent<Image>();
        _lock.Sprite = SpriteFactory.Circle(128, new Color(0.1f, 0.08f, 0.08f, 0.78f));
        _lock.RaycastTarget = false;
        _lockText = UiStyle.Label("重伤", _lock.RectTransform, "重伤", 36, Color.FromBytes(255, 75, 75), bold: true);
        _lock.GameObject.SetActive(false);

        // The strip's centre is at -64 in a rect 172 tall, so it fills the bottom 44 units, from
        // -86 to -42, and overlaps the orb's foot at -46 by 4.
        var plate = UiStyle.Rect("名牌", rt, s + 20, 44, 0, -(s + 40) / 2 + 22);
        // The name strip is part of the button: a press there aims the skill rather than dragging the map.
        UiStyle.Sliced(plate, SpriteFactory.Panel(16, Color.FromBytes(44, 32, 24, 230), Color.FromBytes(200, 160, 90), 2)).RaycastTarget = true;
        UiStyle.Label("名字", plate, name, 28, Color.FromBytes(255, 240, 200), bold: true);

        // The count and ad mark exist only for the ad skill. Their fields stay unset on hero
        // buttons, so code that touches them must first check for the ad item, as LateUpdate does.
        if (Ad != null)
        {
            var badge = UiStyle.Rect("次数", orbRt, 50, 50, s / 2 - 12, s / 2 - 12);
            _countPlate = UiStyle.Sliced(badge, SpriteFactory.Circle(64, Color.FromBytes(255, 214, 80), Color.FromBytes(120, 60, 10), 4));
            _countPlate.RaycastTarget = false;
            _count = UiStyle.Label("数字", badge, "0", 32, Color.FromBytes(90, 40, 10), bold: true);
            var mark = UiStyle.Rect("广告", orbRt, 74, 40, 0, -s / 2 + 16);
            _adMark = UiStyle.Sliced(mark, SpriteFactory.Panel(14, Color.FromBytes(70, 190, 90), Color.FromBytes(255, 255, 255), 2));
            _adMark.RaycastTarget = false;
            UiStyle.Label("看", mark, "▶ 广告", 22, Color.White, bold: true);
        }
    }

    protected override void LateUpdate()
    {
        var ad = Ad;
        if (ad != null)
        {
            bool shown = ad.Shown;
            if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
            if (!shown) return;
            _count.Value = ad.numText;
            _adMark.GameObject.SetActive(ad.AdMarkerShown);
        }
        // A held button passes the time to its item every frame, on the same real-time clock as
        // the press and release, so the item can compare the times.
        if (Item.Pressed) Item.DragTimeCorutine(Time.RealtimeSinceStartup);
        _shade.FillAmount = Item.fillAmount;
        string clock = ad == null || ad.ClockShown ? Item.clockText : "";
        // Only hero skills can be locked; for the ad skill this is false.
        bool locked = Hero?.lockObj ?? false;
        _clock.Value = locked ? "" : clock;
        // The orb shows one thing at a time: the lock's 重伤 text when locked, else the remaining
        // seconds, else the skill's sign.
        _sign.Value = clock.Length > 0 || locked ? "" : _signText;
        bool ring = Item.lightEffect;
        _ring.GameObject.SetActive(ring);
        if (ring)
        {
            // The ring's alpha swings between 0.3 and 1.0, one cycle taking about 1.26 seconds (2π
            // / 5).
            float pulse = 0.65f + 0.35f * MathF.Sin((float)Time.RealtimeSinceStartup * 5f);
            _ring.Color = new Color(1, 1, 1, pulse);
        }
        if (_lock.GameObject.ActiveSelf != locked) _lock.GameObject.SetActive(locked);
    }

    public void OnPointerDown(PointerEventData e) => Item.OnPointerDown(Time.RealtimeSinceStartup);
    public void OnPointerUp(PointerEventData e) => Item.OnPointerUp(Time.RealtimeSinceStartup);

    public void OnPointerClick(PointerEventData e)
    {
        // The lock is tested first, so a tap on a locked skill only shows the reason and never
        // reaches CastSkill.
        if (Hero is { lockObj: true } locked) { Bar.Toast(locked.OnShowHeroDeadedTips()); return; }
        // A tap on the ad button goes to the item's count method and not to CastSkill.
        if (Ad is { } ad) ad.OnAddAdSkillNum();
        else Item.CastSkill(false);
    }

    /// <summary>
    /// The three drag handlers pass the event on only for hero skills; dragging the ad button does
    /// nothing.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Hero?.OnBeginDrag(e.Position);
    public void OnDrag(PointerEventData e) => Hero?.OnDrag(e.Position);
    public void OnEndDrag(PointerEventData e) => Hero?.OnEndDrag(e.Position);
}

/// <summary>
/// What an aimed skill shows on the map: the marks on the buildings it may be dropped on, the area its
/// detector covers, the aiming line, and the bodies a knock-up throws.
/// </summary>
public sealed class SkillAimView : WorldRenderer
{
    public ExpeditionHeroSkillPanel? Panel;
    public LineEffect? Line;
    /// <summary>
    /// Scratch triangles in drawing order, three vertices each, emptied at the start of each
    /// Collect so the list's storage is reused.
    /// </summary>
    readonly List<DrawVertex> _v = new();

    protected override void LateUpdate()
    {
        // Runs without effect until Build has assigned both the panel and the line.
        if (Panel == null || Line == null) return;
        var a = Panel.m_ArrowMgr;
        if (a.Shown)
        {
            Line.From = a.StartPos;
            // Both ends are copied each frame while the arrow is shown; afterwards the line is
            // cleared only if it is still visible.
            Line.SetEnd(a.EndPos);
        }
        else if (Line.IsShown) Line.Clear();
    }

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        // Draws in two passes: marks, areas and shadows are gathered in _v and sent as one batch,
        // then the bodies follow as sprites, so they are added after their shadows. Map X and Z
        // become the drawing's x and y, and m is applied to each vertex last.
        if (Panel is not { } panel) return;
        var battle = panel.Battle;
        _v.Clear();
        float t = (float)Time.RealtimeSinceStartup;
        if (panel.DraggedSkill is SkillType type)
            foreach (var b in battle.Builds)
            {
                // Marks appear only during a drag, on buildings that pass the static IsCanExecute
                // rule for the player; empty points are left out.
                if (b.IsEmptyPoint || !ExpeditionHeroSkillPanel.IsCanExecute(type, b.m_Type, BuildBelong.Player)) continue;
                var c = new Vector2(b.Position.X, b.Position.Z);
                var color = b.m_Type == BuildBelong.Player ? Color.FromBytes(120, 240, 120) : Color.FromBytes(255, 110, 90);
                // The inner radius pulses between 8.9 and 10.1 map units about once a second, and
                // the band is 1.1 wide.
                float r = 9.5f + 0.6f * MathF.Sin(t * 6);
                Ring(m, c, r, r + 1.1f, color with { A = 0.9f });
            }
        foreach (var d in panel.detectorMgr.detectorDatas)
        {
            // Only the player's enabled detectors are drawn, so other camps' areas stay invisible.
            if (d.BuildBelong != BuildBelong.Player || !d.Config.Detector.Enabled) continue;
            var vol = d.Config.Detector.Volume;
            var c = new Vector2(vol.Position.X, vol.Position.Z);
            var fill = new Color(1f, 0.86f, 0.42f, 0.22f);
            var edge = new Color(1f, 0.9f, 0.5f, 0.95f);
            // A volume with a BoxSize is drawn as a rectangle; without one its Radius is used.
            if (vol.BoxSize is { } size)
            {
                var h = size / 2;
                Quad(m, c - h, c + h, fill);
                // The box has edge strips only at its low and high y, each 0.8 deep and inside the
                // fill. A 20 by 10 box at the origin fills y -5 to 5, with strips at -5..-4.2 and
                // 4.2..5.
                Quad(m, c - h, new Vector2(c.X + h.X, c.Y - h.Y + 0.8f), edge);
                Quad(m, new Vector2(c.X - h.X, c.Y + h.Y - 0.8f), c + h, edge);
            }
            else
            {
                Disc(m, c, vol.Radius, fill);
                // The edge lies inside the radius, so the drawn outline ends exactly where the
                // volume does.
                Ring(m, c, vol.Radius - 0.9f, vol.Radius, edge);
                // A slow sweep inside the disc shows the area is live.
                float phase = t * 1.6f % 1f;
                // Each sweep lasts 0.625 seconds (1 / 1.6), growing from the centre to the rim
                // while it fades: halfway out its alpha is 0.25.
                Ring(m, c, vol.Radius * phase, vol.Radius * phase + 0.6f, edge with { A = 0.5f * (1 - phase) });
                Disc(m, c, 1.1f, edge);
            }
        }
        // Thrown bodies cast a shadow where they will land.
        foreach (var body in panel.HitFly.Flying)
        {
            // Fully opaque until the last half second of the body's life, then linear to zero:
            // with 0.25 seconds left the fade is 0.5. The body below uses the same formula, so it
            // vanishes together with its shadow.
            float fade = Math.Clamp((SkillHitFlyEffect.BodySeconds - body.Age) / 0.5f, 0, 1);
            // A few pixels across: 10 segments look as round as 40.
            Disc(m, body.Position, 1.1f + body.Height * 0.02f, new Color(0, 0, 0, 0.35f * fade), 10);
        }
        // Sent before the sprites are added, and skipped when nothing was gathered.
        if (_v.Count > 0) list.AddTriangles(null, _v);

        foreach (var body in panel.HitFly.Flying)
        {
            float fade = Math.Clamp((SkillHitFlyEffect.BodySeconds - body.Age) / 0.5f, 0, 1);
            var sprite = BodySprite(body.Camp);
            // Height lifts the body towards the top of the screen and grows it a little.
            var p = body.Position + new Vector2(0, body.Height * 0.5f);
            // Half the side of the quad: 1.3 on the ground and 1.82 at height 10, where the body
            // is also lifted by 5.
            float s = 1.3f * (1 + body.Height * 0.04f);
            // Turns 9 radians per second of age, the direction following the sign of the
            // horizontal velocity.
            float spin = body.Age * 9f * (body.Velocity.X >= 0 ? 1 : -1);
            var ux = new Vector2(MathF.Cos(spin), MathF.Sin(spin)) * s;
            // The first axis turned by a quarter, with the same length, so the quad stays square
            // at any spin.
            var uy = new Vector2(-ux.Y, ux.X);
            list.AddQuad(sprite, Vector2.Transform(p - ux + uy, m), Vector2.Transform(p + ux + uy, m),
                Vector2.Transform(p + ux - uy, m), Vector2.Transform(p - ux - uy, m), new Color(1, 1, 1, fade));
        }
    }

    // Looked up once a camp: the sprite cache's key is a new string each time, for every body every frame.
    readonly Dictionary<BuildBelong, Sprite> _bodies = new();
    Sprite BodySprite(BuildBelong camp)
    {
        // Filled on first use of a camp and kept for the life of this view; camps without a colour
        // of their own get the grey disc.
        if (!_bodies.TryGetValue(camp, out var sprite)) _bodies[camp] = sprite = NewBodySprite(camp);
        return sprite;
    }

    /// <summary>A thrown soldier: a disc in its camp's colour.</summary>
    static Sprite NewBodySprite(BuildBelong camp) => camp switch
    {
        BuildBelong.Player => SpriteFactory.Circle(40, Color.FromBytes(58, 128, 236), Color.FromBytes(20, 30, 60), 5),
        BuildBelong.Enemy => SpriteFactory.Circle(40, Color.FromBytes(218, 62, 52), Color.FromBytes(60, 20, 16), 5),
        BuildBelong.YellowEnemy => SpriteFactory.Circle(40, Color.FromBytes(240, 186, 34), Color.FromBytes(70, 50, 10), 5),
        _ => SpriteFactory.Circle(40, Color.FromBytes(150, 150, 158), Color.FromBytes(40, 40, 44), 5),
    };

    /// <summary>
    /// The helpers below take map coordinates and rely on this one place to apply the matrix, so
    /// callers must not transform points themselves.
    /// </summary>
    void V(Matrix3x2 m, Vector2 p, Color c) => _v.Add(new DrawVertex(Vector2.Transform(p, m), Vector2.Zero, c));

    void Quad(Matrix3x2 m, Vector2 lo, Vector2 hi, Color c)
    {
        // Two triangles that share the diagonal from lo to hi.
        V(m, lo, c); V(m, new Vector2(hi.X, lo.Y), c); V(m, hi, c);
        V(m, lo, c); V(m, hi, c); V(m, new Vector2(lo.X, hi.Y), c);
    }

    void Disc(Matrix3x2 m, Vector2 c, float r, Color color, int n = 40)
    {
        // A fan of n triangles around the centre, 3n vertices in all. The last one ends at a full
        // turn and so meets the first, leaving no gap.
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            V(m, c, color);
            V(m, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, color);
            V(m, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, color);
        }
    }

    /// <summary>
    /// Fills the band between the radii with 48 segments of two triangles each, 288 vertices. An
    /// inner radius of 0 is fine, as at the start of the sweep: the inner corners then meet at the
    /// centre.
    /// </summary>
    void Ring(Matrix3x2 m, Vector2 c, float r0, float r1, Color color)
    {
        const int n = 48;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            V(m, c + d0 * r0, color); V(m, c + d0 * r1, color); V(m, c + d1 * r1, color);
            V(m, c + d0 * r0, color); V(m, c + d1 * r1, color); V(m, c + d1 * r0, color);
        }
    }
}
