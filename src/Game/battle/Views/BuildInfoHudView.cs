using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Data;

namespace Game.Battle.Views;

/// <summary>
/// Screen-space shapes in pixels: one vertex list for a whole layer, so the layer is one batch of triangles.
/// </summary>
public sealed class ScreenShapes
{
    public readonly List<DrawVertex> V = new(8192);

    public void Clear() => V.Clear();

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        V.Add(new DrawVertex(a, Vector2.Zero, color));
        V.Add(new DrawVertex(b, Vector2.Zero, color));
        V.Add(new DrawVertex(c, Vector2.Zero, color));
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c)
    {
        Tri(new(x0, y0), new(x1, y0), new(x1, y1), c);
        Tri(new(x0, y0), new(x1, y1), new(x0, y1), c);
    }

    /// <summary>A rectangle with half-round ends (a pill) when <paramref name="r"/> is half its height.</summary>
    // One convex outline of 16 corners: 14 triangles where three rectangles and four corner fans took 18, over the
    // same pixels.
    public void Rounded(float x0, float y0, float x1, float y1, float r, Color c)
    {
        r = MathF.Min(r, MathF.Min(x1 - x0, y1 - y0) / 2);
        Span<Vector2> outline = stackalloc Vector2[16];
        Corner(outline[..4], new(x0 + r, y0 + r), r, MathF.PI);
        Corner(outline[4..8], new(x1 - r, y0 + r), r, 1.5f * MathF.PI);
        Corner(outline[8..12], new(x1 - r, y1 - r), r, 0);
        Corner(outline[12..], new(x0 + r, y1 - r), r, 0.5f * MathF.PI);
        Convex(V, outline, c);
    }

    static void Corner(Span<Vector2> into, Vector2 c, float r, float from)
    {
        const int n = 3;
        for (int i = 0; i <= n; i++)
        {
            float a = from + MathF.PI / 2 * i / n;
            into[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    public void Circle(Vector2 c, float r, Color color, int n = 20)
    {
        if (n < 3) return;
        Span<Vector2> rim = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++) rim[i] = RimPoint(c, r, i, n);
        Convex(V, rim, color);
    }

    static Vector2 RimPoint(Vector2 c, float r, int i, int n)
    {
        float a = MathF.Tau * i / n;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>
    /// A convex outline (corners in order) as n − 2 triangles: ears cut off every other corner, round after round,
    /// rather than a fan from one corner. The same pixels, but short inner edges: a software rasteriser shades every
    /// block an inner edge crosses once for each side, and a fan's long slivers cross far more of them.
    /// </summary>
    public static void Convex(List<DrawVertex> into, ReadOnlySpan<Vector2> outline, Color color)
    {
        int n = outline.Length;
        if (n < 3) return;
        Span<int> at = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) at[i] = i;
        while (n >= 3)
        {
            int kept = 0;
            for (int i = 0; i < n; i += 2)
            {
                if (i + 1 < n)
                {
                    into.Add(new DrawVertex(outline[at[i]], Vector2.Zero, color));
                    into.Add(new DrawVertex(outline[at[i + 1]], Vector2.Zero, color));
                    into.Add(new DrawVertex(outline[at[(i + 2) % n]], Vector2.Zero, color));
                }
                at[kept++] = at[i];
            }
            n = kept;
        }
    }

    /// <summary>A ring, or the part of it that <paramref name="fill"/> covers clockwise from the top.</summary>
    public void Arc(Vector2 c, float r, float w, float fill, Color color, int n = 28)
    {
        fill = Math.Clamp(fill, 0, 1);
        if (fill <= 0) return;
        int steps = Math.Max(1, (int)MathF.Ceiling(n * fill));
        float span = MathF.Tau * fill;
        for (int i = 0; i < steps; i++)
        {
            // Screen y grows downwards: −π/2 is the top, growing angles turn clockwise.
            float a0 = -MathF.PI / 2 + span * i / steps, a1 = -MathF.PI / 2 + span * (i + 1) / steps;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Tri(c + d0 * (r + w / 2), c + d1 * (r + w / 2), c + d1 * (r - w / 2), color);
            Tri(c + d0 * (r + w / 2), c + d1 * (r - w / 2), c + d0 * (r - w / 2), color);
        }
    }
}

/// <summary>How the top-down battle view shows a world point: x/z on the ground, height leaning up the screen.</summary>
public static class BattleProjection
{
    public const float CameraHeight = 1000;

    public static Vector2 ToScreen(Matrix3x2 m, Vector3 p, float ppu) =>
        Vector2.Transform(new Vector2(p.X, p.Z), m) - new Vector2(0, p.Y * ppu);

    /// <summary>The point in viewport coordinates: x and y from 0 to 1 across the screen from the lower left, z the depth.</summary>
    public static Vector3 ToViewport(Matrix3x2 m, Vector3 p, float w, float h)
    {
        float ppu = PixelsPerUnit(m);
        var s = ToScreen(m, p, ppu);
        return new Vector3(s.X / w, 1 - s.Y / h, CameraHeight - p.Y);
    }

    public static Vector2 FromViewport(Vector3 v, float w, float h) => new(v.X * w, (1 - v.Y) * h);

    public static float PixelsPerUnit(Matrix3x2 m) => Vector2.Transform(Vector2.UnitX, m).X - Vector2.Transform(Vector2.Zero, m).X;
}

/// <summary>
/// Draws every building's HUD over the map and the floating tips over the buildings: the level badge or the
/// top-level crown, the strength bar and number in the camp's colours, the upgrade arrow, the stationed heroes'
/// icons with their bars and summed hit points, the key building's clock ring and the blinking can-cast eye.
/// </summary>
public sealed class BuildInfoHudView : WorldRenderer
{
    public ExpeditionBattle? Battle { get; set; }
    /// <summary>The floating tips of the scene (the view enables and steps them).</summary>
    public UIBuildTipsMgr Tips { get; } = new() { WorldToViewport = CameraViewport };

    public static readonly Color Gold = Color.FromBytes(255, 210, 80), GoldDark = Color.FromBytes(150, 104, 30);
    /// <summary>The arrow head's word when the drop would send nobody.</summary>
    public static readonly Color Refused = Color.FromBytes(255, 120, 100);
    /// <summary>How much of the screen's height the battle's top bar takes, for words that must not go under it.</summary>
    const float TopBarShare = 0.12f;
    static readonly Color Ink = new(0.07f, 0.06f, 0.05f, 0.9f);
    static readonly Color UpGreen = Color.FromBytes(96, 232, 72);
    public static readonly Color BuildTipColor = Color.FromBytes(255, 228, 120), HurtTipColor = Color.FromBytes(255, 84, 70);

    readonly ScreenShapes _s = new();
    readonly List<(Sprite sprite, Vector2 centre, float r)> _icons = new();
    readonly List<(string text, Vector2 centre, float size, Color color, bool drop)> _texts = new();
    Matrix3x2 _m;
    float _w = 1, _h = 1;

    // Per camp (Player, Enemy, Neutrality, YellowEnemy): the template's sprites, as colours.
    public static Color 等级背景框图片(int camp) => Shade(Camp(camp), 0.62f);
    public static Color 进度背景图片(int camp) => Shade(Camp(camp), 0.3f);
    public static Color 进度前景图片(int camp) => Camp(camp);
    public static Color fills(int camp) => Camp(camp);
    public static Color fillBgs(int camp) => Shade(Camp(camp), 0.28f);
    public static Color fillsColors(int camp) => Color.Lerp(Camp(camp), Color.White, 0.45f);

    static Color Camp(int camp) => BattleMapView.CampColor((BuildBelong)camp);
    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    protected override void OnEnable() => Tips.OnEnable();
    protected override void OnDisable() => Tips.OnDisable();
    protected override void OnDestroy() => Tips.OnDisable();

    protected override void Update()
    {
        Tips.Step(Time.DeltaTime);
    }

    /// <summary>The HUD's size factor: its template is laid out for 5.6 pixels per world unit.</summary>
    public static float Scale(float ppu) => Math.Clamp(ppu / 5.6f, 1f, 3.2f);

    /// <summary>Where hero slot <paramref name="slot"/> of a row of <paramref name="span"/> slots sits, from the HUD's anchor.</summary>
    public static Vector2 HeroIconAt(Vector2 anchor, int slot, int span, float u) =>
        new(anchor.X + (slot - (span - 1) / 2f) * 26 * u, anchor.Y - 72 * u);

    public const float HeroIconRadius = 11;

    Vector3 Viewport(Vector3 p) => BattleProjection.ToViewport(_m, p, _w, _h);

    /// <summary>A tip may come before any frame was drawn: it places itself through the camera in use.</summary>
    internal static Vector3 CameraViewport(Vector3 p)
    {
        if (Engine.Input.Camera.Main is not { } cam) return new Vector3(0.5f, 0.5f, BattleProjection.CameraHeight);
        return BattleProjection.ToViewport(cam.WorldToScreen(Screen.Width, Screen.Height), p, Screen.Width, Screen.Height);
    }

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        if (Battle is not { } battle) return;
        _m = m;
        _w = list.ScreenWidth == 0 ? Screen.Width : list.ScreenWidth;
        _h = list.ScreenHeight == 0 ? Screen.Height : list.ScreenHeight;
        _s.Clear();
        _texts.Clear();
        _icons.Clear();
        _plates.Clear();
        float u = Scale(BattleProjection.PixelsPerUnit(m));
        foreach (var b in battle.Builds)
        {
            if (b.IsEmptyPoint || b.m_BuildInfoTips is not { } hud) continue;
            hud.UpdateHUD(b.Position, b.GetHeight(), Viewport);
            if (hud.Active) DrawHud(hud, BattleProjection.FromViewport(hud.Viewport, _w, _h), u, (float)battle.Now);
        }
        DrawTips(u);
        DrawDragPreview(battle, m, u);
        AddPlatesAndShapes(list);
        foreach (var (sprite, c, r) in _icons)
            list.AddQuad(sprite, c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r), Color.White);
        foreach (var (text, centre, size, color, drop) in _texts)
        {
            var at = centre - WorldText.Measure(text, size, true) / 2;
            // Texts over the open ground get a dark drop; those on the HUD's own plates need none.
            if (drop) list.AddText(text, size, at + new Vector2(0, MathF.Max(1, size / 14)), new Color(0, 0, 0, 0.75f * color.A), 0, true);
            list.AddText(text, size, at, color, 0, true);
        }
    }

    /// <summary>Over the drag's arrow head, how many soldiers the release would send.</summary>
    void DrawDragPreview(ExpeditionBattle battle, Matrix3x2 m, float u)
    {
        if (battle.Registry.drag_build is not { } owner || owner.m_ModeMgr.ArrowEnd is not { } end) return;
        var target = battle.Builds.FirstOrDefault(b => !b.IsEmptyPoint && MathF.Abs(b.Position.X - end.X) < 1e-3f && MathF.Abs(b.Position.Z - end.Z) < 1e-3f);
        var head = Vector2.Transform(new Vector2(end.X, end.Z), m);
        if (BuildBaseMgr.DropRefusal(battle.Registry, target) is { } why)
        {
            // Above the target's strength bar on a dark plate (below the target where the top bar would hide it),
            // kept on screen at the map's edges.
            float size = 14 * u;
            var half = WorldText.Measure(why, size, true) / 2 + new Vector2(8 * u, 4 * u);
            float y = head.Y - 64 * u;
            if (y - half.Y < _h * TopBarShare) y = head.Y + 52 * u;
            var at = OnScreen(new Vector2(head.X, y), half);
            _s.Rounded(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y, half.Y, Ink);
            Text(why, at, size, Refused);
            return;
        }
        int n = BuildBaseMgr.DragPreview(battle.Registry, target);
        if (n <= 0) return;
        Text("出兵 " + Game.Core.ValueRegulate.OnIntUpCeilTransformStr(n, true), head + new Vector2(0, -22 * u), 15 * u, Gold, drop: true);
    }

    void Text(string text, Vector2 centre, float size, Color color, bool drop = false) => _texts.Add((text, centre, size, color, drop));

    /// <summary>A box's centre moved just enough that the box of half size <paramref name="half"/> stays on screen.</summary>
    Vector2 OnScreen(Vector2 centre, Vector2 half) =>
        new(Math.Clamp(centre.X, half.X, Math.Max(half.X, _w - half.X)), Math.Clamp(centre.Y, half.Y, Math.Max(half.Y, _h - half.Y)));

    // The strength bar's back and the level badge of a building change only with its camp or level, while their
    // dozens of small triangles cost far more than a quad: each is kept as a picture. The bar's fill and count change
    // with every soldier and are drawn in place, the fill between the two pictures as drawn in place before.
    sealed class Kept
    {
        public readonly KeptPicture Picture = new();
        public PlateLook Look;
        // The picture's top-left corner from the anchor's whole pixel.
        public Vector2 Corner;
    }

    // What a kept piece shows, and the anchor's fraction of a pixel, so that it lands on the pixels drawn in place.
    readonly record struct PlateLook(bool Badge, string Level, bool LevelShown, bool Top, int Camp, float U, Vector2 Fraction);

    readonly Dictionary<UIExpeditionInfoTips, (Kept back, Kept badge)> _kept = new();
    // This frame's buildings in order: their back and badge, where in _s their fill and the shapes over it begin.
    readonly List<(Kept back, Vector2 backAt, Kept badge, Vector2 badgeAt, int fill, int over)> _plates = new();
    readonly ScreenShapes _keptShapes = new();

    void DrawHud(UIExpeditionInfoTips hud, Vector2 a, float u, float t)
    {
        float bx0 = a.X - 24 * u, bx1 = a.X + 40 * u, by = a.Y - 36 * u, bh = 18 * u;
        if (!_kept.TryGetValue(hud, out var kept)) _kept[hud] = kept = (new Kept(), new Kept());
        var whole = new Vector2(MathF.Floor(a.X), MathF.Floor(a.Y));
        var look = new PlateLook(false, "", false, false, hud.ColorCamp, u, a - whole);
        var backAt = Keep(kept.back, look, whole);
        var badgeAt = Keep(kept.badge, look with { Badge = true, Level = hud.m_Level, LevelShown = hud.LevelShown, Top = hud.最大等级 }, whole);
        int fillAt = _s.V.Count;
        float fill = Math.Clamp(hud.进度前景, 0, 1);
        if (fill > 0)
        {
            float fx1 = bx0 + (bx1 - bx0) * fill;
            var c = 进度前景图片(hud.ColorCamp);
            _s.Rounded(bx0, by - bh / 2, MathF.Max(fx1, bx0 + bh), by + bh / 2, bh / 2, c);
            // The upper half lighter: a lit, rounded bar.
            _s.Rounded(bx0 + 3 * u, by - bh / 2 + 2 * u, MathF.Max(fx1 - 3 * u, bx0 + bh), by - 1 * u, 3 * u, Color.Lerp(c, Color.White, 0.35f));
        }
        _plates.Add((kept.back, backAt, kept.badge, badgeAt, fillAt, _s.V.Count));
        Text(hud.m_SoldierNumText, new Vector2((bx0 + bx1) / 2 + 6 * u, by), 15 * u, Color.White);

        if (hud.m_CanUpGrade) UpArrow(new Vector2(bx1 + 12 * u, by - 2 * u - 2.5f * u * MathF.Abs(MathF.Sin(t * 4))), u);

        float top = by - bh / 2 - 4 * u;
        if (hud.m_HeroIconObj) top = HeroRow(hud, a, u);
        if (hud.m_FinalityObj) top = Ring(hud, new Vector2(a.X, top - 16 * u), u) - 2 * u;
        if (hud.image_CanUseSkill) Eye(hud, new Vector2(a.X, top - 16 * u - 3 * u * MathF.Abs(MathF.Sin(t * 5))), u);
    }

    /// <summary>Each building's back, fill, badge and the shapes over them, in the order drawn in place; then the rest.</summary>
    void AddPlatesAndShapes(DrawList list)
    {
        int from = 0;
        foreach (var (back, backAt, badge, badgeAt, fill, over) in _plates)
        {
            list.AddTriangles(null, _s.V, from, fill - from);
            list.AddPicture(back.Picture, backAt);
            list.AddTriangles(null, _s.V, fill, over - fill);
            list.AddPicture(badge.Picture, badgeAt);
            from = over;
        }
        list.AddTriangles(null, _s.V, from, _s.V.Count - from);
    }

    // Lays the piece out again when what it shows changed; returns where its corner goes on screen.
    Vector2 Keep(Kept kept, PlateLook look, Vector2 whole)
    {
        if (kept.Picture.Version == 0 || kept.Look != look)
        {
            kept.Look = look;
            // Its corner in whole pixels around the anchor's fraction, so it shows the pixels drawn in place.
            var a = look.Fraction;
            float u = look.U, by = a.Y - 36 * u;
            var (x0, y0, x1, y1) = look.Badge
                ? (a.X - 44 * u, by - 14 * u, a.X - 16 * u, by + 14 * u)
                : (a.X - 26 * u, by - 11 * u, a.X + 42 * u, by + 11 * u);
            const float spare = 2;
            kept.Corner = new Vector2(MathF.Floor(x0 - spare), MathF.Floor(y0 - spare));
            var at = a - kept.Corner;
            var content = kept.Picture.Content;
            content.Clear();
            _keptShapes.Clear();
            if (look.Badge) Badge(_keptShapes, look, at);
            else Back(_keptShapes, look, at);
            content.AddTriangles(null, _keptShapes.V);
            if (look.Badge && !look.Top && look.LevelShown)
                content.AddText(look.Level, 14 * u, new Vector2(at.X - 30 * u, at.Y - 36 * u) - WorldText.Measure(look.Level, 14 * u, true) / 2, Color.White, 0, true);
            kept.Picture.Changed((int)(MathF.Ceiling(x1 + spare) - kept.Corner.X), (int)(MathF.Ceiling(y1 + spare) - kept.Corner.Y));
        }
        return whole + kept.Corner;
    }

    // The strength bar's outline and empty part, around anchor a.
    static void Back(ScreenShapes s, PlateLook look, Vector2 a)
    {
        float u = look.U, bx0 = a.X - 24 * u, bx1 = a.X + 40 * u, by = a.Y - 36 * u, bh = 18 * u;
        s.Rounded(bx0 - 2 * u, by - bh / 2 - 2 * u, bx1 + 2 * u, by + bh / 2 + 2 * u, bh / 2 + 2 * u, Ink);
        s.Rounded(bx0, by - bh / 2, bx1, by + bh / 2, bh / 2, 进度背景图片(look.Camp));
    }

    // The level badge on the bar's left end, with the crown at the top level (its number is a text).
    static void Badge(ScreenShapes s, PlateLook look, Vector2 a)
    {
        float u = look.U;
        var lv = new Vector2(a.X - 30 * u, a.Y - 36 * u);
        s.Circle(lv, 14 * u, Ink, 16);
        s.Circle(lv, 12.5f * u, Gold, 16);
        s.Circle(lv, 10.5f * u, 等级背景框图片(look.Camp), 16);
        if (look.Top) Crown(s, lv, 7.5f * u);
    }

    // Returns the row's top edge.
    float HeroRow(UIExpeditionInfoTips hud, Vector2 a, float u)
    {
        int span = 0;
        for (int i = 0; i < hud.heroIconImages.Length; i++) if (hud.heroIconImages[i].Shown) span = i + 1;
        span = Math.Max(span, 1);
        float r = HeroIconRadius * u, cx = a.X;
        var first = HeroIconAt(a, 0, span, u);
        var last = HeroIconAt(a, span - 1, span, u);
        float y = first.Y;
        float left = first.X - r - 6 * u, right = last.X + r + 6 * u;
        float rowTop = y - r - 5 * u, rowBottom = y + r + 9 * u;
        _s.Rounded(left, rowTop, right, rowBottom, 8 * u, new Color(0.1f, 0.08f, 0.06f, 0.82f));
        if (hud.m_HeroIconObjArrow) _s.Tri(new(cx - 6 * u, rowBottom), new(cx + 6 * u, rowBottom), new(cx, rowBottom + 6 * u), new Color(0.1f, 0.08f, 0.06f, 0.82f));
        for (int i = 0; i < hud.heroIconImages.Length; i++)
        {
            var slot = hud.heroIconImages[i];
            if (!slot.Shown || slot.Sprite is not int heroId) continue;
            var c = HeroIconAt(a, i, span, u);
            _s.Circle(c, r + 1.5f * u, Gold, 20);
            _s.Circle(c, r, 等级背景框图片(hud.ColorCamp), 20);
            // The hero's round picture when the art has it, else its initial on a bust of the camp's colour.
            if (RoundIcon(heroId) is { } icon) _icons.Add((icon, c, r));
            else
            {
                _s.Circle(c + new Vector2(0, -r * 0.25f), r * 0.7f, Color.Lerp(进度前景图片(hud.ColorCamp), Color.White, 0.2f), 16);
                Text(Initial(heroId), c, 13 * u, Color.White);
            }
            float hx0 = c.X - r, hx1 = c.X + r, hy = c.Y + r + 3.5f * u;
            _s.Rect(hx0, hy - 2 * u, hx1, hy + 2 * u, Ink);
            _s.Rect(hx0 + 0.8f * u, hy - 1.2f * u, hx0 + 0.8f * u + (hx1 - hx0 - 1.6f * u) * Math.Clamp(slot.BloodFill, 0, 1), hy + 1.2f * u,
                HeroHpUIMgr.CampColor((BuildBelong)hud.ColorCamp));
        }
        if (hud.HeroPowerShown)
        {
            // The heroes' summed hit points on a tag beside the row, with a small shield.
            var text = hud.text_HeroAllFightCapability;
            float tw = WorldText.Measure(text, 12 * u, true).X;
            float tx0 = right + 3 * u, tx1 = tx0 + tw + 22 * u;
            _s.Rounded(tx0, y - 9 * u, tx1, y + 9 * u, 9 * u, new Color(0.1f, 0.08f, 0.06f, 0.82f));
            Shield(new Vector2(tx0 + 9 * u, y), 6 * u);
            Text(text, new Vector2(tx0 + 16 * u + tw / 2, y), 12 * u, Gold);
        }
        return rowTop;
    }

    float Ring(UIExpeditionInfoTips hud, Vector2 c, float u)
    {
        float r = 13 * u;
        int camp = hud.FinalityCamp;
        _s.Circle(c, r + 3 * u, Ink, 28);
        _s.Circle(c, r, fillBgs(camp), 28);
        if (hud.m_FillObj) _s.Arc(c, r - 2.5f * u, 5 * u, hud.m_FinalityFill, fills(camp));
        _s.Arc(c, r + 1.5f * u, 1.6f * u, 1, fillsColors(camp));
        if (hud.finalityIconObj && hud.m_MissionClock.Length == 0) Flag(c, 7 * u);
        if (hud.m_MissionClock.Length > 0) Text(hud.m_MissionClock, c, 10.5f * u, Color.White);
        return c.Y - r - 3 * u;
    }

    void Eye(UIExpeditionInfoTips hud, Vector2 c, float u)
    {
        float open = Math.Clamp(hud.canUseSkillTween?.BlinkParam ?? 1, 0, 1);
        float rx = 11 * u, ry = 7 * u;
        _s.Circle(c, 14 * u, new Color(1f, 0.86f, 0.3f, 0.35f), 24);
        _s.Circle(c, 12 * u, Ink, 24);
        // The eye: an almond whose lid opens with the blink, an iris inside.
        var white = Color.FromBytes(255, 246, 220);
        const int n = 14;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var p0 = c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry * MathF.Max(open, 0.08f));
            var p1 = c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry * MathF.Max(open, 0.08f));
            _s.Tri(c, p0, p1, white);
        }
        if (open > 0.3f) _s.Circle(c, 4 * u * open, GoldDark, 12);
        _s.Tri(c + new Vector2(-5 * u, 14 * u), c + new Vector2(5 * u, 14 * u), c + new Vector2(0, 20 * u), Gold);
    }

    static void Crown(ScreenShapes into, Vector2 c, float s)
    {
        var y0 = c.Y + s * 0.55f;
        into.Rect(c.X - s, y0 - s * 0.35f, c.X + s, y0, Gold);
        into.Tri(new(c.X - s, y0 - s * 0.3f), new(c.X - s * 0.35f, y0 - s * 0.3f), new(c.X - s * 0.95f, c.Y - s * 0.8f), Gold);
        into.Tri(new(c.X - s * 0.45f, y0 - s * 0.3f), new(c.X + s * 0.45f, y0 - s * 0.3f), new(c.X, c.Y - s), Gold);
        into.Tri(new(c.X + s * 0.35f, y0 - s * 0.3f), new(c.X + s, y0 - s * 0.3f), new(c.X + s * 0.95f, c.Y - s * 0.8f), Gold);
        into.Circle(new(c.X, c.Y - s * 0.05f), s * 0.18f, Color.FromBytes(230, 60, 50), 8);
    }

    void UpArrow(Vector2 c, float u)
    {
        _s.Tri(c + new Vector2(-8.5f, 1) * u, c + new Vector2(8.5f, 1) * u, c + new Vector2(0, -10.5f) * u, Ink);
        _s.Rect(c.X - 4.5f * u, c.Y, c.X + 4.5f * u, c.Y + 9 * u, Ink);
        _s.Tri(c + new Vector2(-7, 0) * u, c + new Vector2(7, 0) * u, c + new Vector2(0, -9) * u, UpGreen);
        _s.Rect(c.X - 3 * u, c.Y - 0.5f * u, c.X + 3 * u, c.Y + 7.5f * u, UpGreen);
    }

    void Shield(Vector2 c, float s)
    {
        _s.Rect(c.X - s * 0.8f, c.Y - s, c.X + s * 0.8f, c.Y + s * 0.2f, Gold);
        _s.Tri(new(c.X - s * 0.8f, c.Y + s * 0.2f), new(c.X + s * 0.8f, c.Y + s * 0.2f), new(c.X, c.Y + s), Gold);
    }

    void Flag(Vector2 c, float s)
    {
        _s.Rect(c.X - s * 0.55f, c.Y - s, c.X - s * 0.35f, c.Y + s, Color.White);
        _s.Tri(new(c.X - s * 0.35f, c.Y - s), new(c.X + s * 0.8f, c.Y - s * 0.55f), new(c.X - s * 0.35f, c.Y - s * 0.1f), Color.White);
    }

    /// <summary>The hero's round picture of the icon set, or null when the set has none.</summary>
    public static Sprite? RoundIcon(int heroId)
    {
        var hero = EconomyServices.Heroes.GetHero(heroId);
        var assets = Player.PlayerAssetsManager.Instance;
        if (hero == null || !assets.HasIcon(hero.Icon + "_r")) return null;
        return assets.GetHeroIcon(heroId, Player.PlayerAssetsManager.HeroIconType.Round);
    }

    /// <summary>What a hero icon shows without a picture: the first character of the hero's name.</summary>
    public static string Initial(int heroId)
    {
        var name = Hero.HeroConfig.GetHero(heroId)?.Name;
        return string.IsNullOrEmpty(name) ? heroId.ToString(CultureInfo.InvariantCulture)[..1] : name[..1];
    }

    void DrawTips(float u)
    {
        float uiUnit = _h / 1920f;
        foreach (var tip in Tips.Live)
        {
            if (!tip.Shown) continue;
            // The tip's template sits its text a little above its point, clear of the HUD's bar.
            var at = BattleProjection.FromViewport(tip.Viewport, _w, _h) - new Vector2(0, tip.Rise * uiUnit + 26 * u);
            var (text, color) = TipLook(tip);
            float fade = tip.Age < 0.7f ? 1 : MathF.Max(0, 1 - (tip.Age - 0.7f) / 0.3f);
            float size = (tip.Hurt ? 19 : 17) * u;
            // Kept below the top bar too, which would hide a tip rising from a building near the top.
            var half = WorldText.Measure(text, size, true) / 2;
            var shown = OnScreen(at, half);
            shown.Y = Math.Max(shown.Y, _h * TopBarShare + half.Y);
            Text(text, shown, size, color.WithAlpha(fade), drop: true);
        }
    }

    /// <summary>A tip's text and colour: red for a loss, gold for a building tip, or the colour its text names ("&lt;color=#56F339&gt;战力+&lt;/color&gt;").</summary>
    public static (string text, Color color) TipLook(BuildTips tip)
    {
        var color = tip.Hurt ? HurtTipColor : BuildTipColor;
        var text = tip.text;
        if (text.StartsWith("<color=#", StringComparison.Ordinal) && text.Length > 15 && text[14] == '>'
            && uint.TryParse(text.AsSpan(8, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
        {
            color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            text = text[15..];
            if (text.EndsWith("</color>", StringComparison.Ordinal)) text = text[..^8];
        }
        return (text, color);
    }
}
