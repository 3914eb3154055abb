using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Data;

namespace Game.Battle.Views;

/// <summary>
/// Draws the battle map top-down: the chapter's ground and roads, the turrets' range circles, every building by
/// kind, camp and level, the marching troops, selection rings, hit flashes, the construction scaffold and the icon
/// sliding in after a capture. World x/z become screen x/y. The HUD and the tips over the buildings are
/// <see cref="BuildInfoHudView"/>'s.
/// </summary>
public sealed class BattleMapView : WorldRenderer
{
    public ExpeditionBattle? Battle { get; set; }

    /// <summary>Under every other world renderer: its ground layer must open the frame to be kept as a picture.</summary>
    public const int Order = -1000;

    public static readonly Color PlayerColor = Color.FromBytes(58, 128, 236);
    public static readonly Color EnemyColor = Color.FromBytes(218, 62, 52);
    public static readonly Color YellowColor = Color.FromBytes(240, 186, 34);
    public static readonly Color NeutralColor = Color.FromBytes(150, 150, 158);

    readonly List<DrawVertex> _v = new(16384);

    public static Color CampColor(BuildBelong camp) => camp switch
    {
        BuildBelong.Player => PlayerColor,
        BuildBelong.Enemy => EnemyColor,
        BuildBelong.YellowEnemy => YellowColor,
        _ => NeutralColor,
    };

    /// <summary>The ground and road colours of a chapter, from its background and road names ("battle_bg_3", "road_3").</summary>
    public static (Color ground, Color groundDark, Color road, Color roadEdge) Palette(string? battleMap, string? roadName)
    {
        int g = ChapterOf(battleMap), r = ChapterOf(roadName);
        var ground = g switch
        {
            2 => (Color.FromBytes(176, 150, 96), Color.FromBytes(160, 134, 84)),
            3 => (Color.FromBytes(92, 120, 128), Color.FromBytes(80, 106, 114)),
            4 => (Color.FromBytes(120, 96, 78), Color.FromBytes(106, 84, 68)),
            5 => (Color.FromBytes(84, 90, 110), Color.FromBytes(72, 78, 96)),
            _ => (Color.FromBytes(98, 138, 78), Color.FromBytes(86, 124, 68)),
        };
        var road = r switch
        {
            2 => (Color.FromBytes(222, 196, 140), Color.FromBytes(130, 100, 60)),
            3 => (Color.FromBytes(200, 206, 210), Color.FromBytes(90, 104, 112)),
            4 => (Color.FromBytes(196, 160, 120), Color.FromBytes(100, 70, 50)),
            5 => (Color.FromBytes(170, 170, 186), Color.FromBytes(70, 70, 90)),
            _ => (Color.FromBytes(214, 186, 132), Color.FromBytes(118, 92, 56)),
        };
        return (ground.Item1, ground.Item2, road.Item1, road.Item2);
    }

    static int ChapterOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 1;
        int i = name.Length;
        while (i > 0 && char.IsDigit(name[i - 1])) i--;
        return int.TryParse(name[i..], out int n) ? (n - 1) % 5 + 1 : 1;
    }

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        var battle = Battle;
        if (battle == null) return;
        _v.Clear();
        float ppu = Vector2.Transform(Vector2.UnitX, m).X - Vector2.Transform(Vector2.Zero, m).X;
        var map = battle.Setup.Map;
        var pal = Palette(battle.Setup.Section.battle_map, battle.Setup.Section.roadName);

        // Ground, roads and the buildings' plates change only with the camera or a capture: one layer, built again
        // then, that the renderer keeps as a picture.
        if (BasesChanged(battle) | _groundFor != (battle, m))
        {
            _groundFor = (battle, m);
            _v.Clear();
            Ground(m, map, pal);
            foreach (var b in battle.Builds) BuildingBase(m, b);
            _ground.Vertices.Clear();
            _ground.Vertices.AddRange(_v);
            _ground.Changed();
            _v.Clear();
        }
        list.AddLayer(_ground);

        float t = (float)battle.Now;
        foreach (var b in battle.Builds) if (b.m_ModeMgr.m_BigAttackRange) RangeCircle(m, b, t);
        foreach (var b in battle.Builds) DrawBuilding(m, b, t, ppu);

        // Only what the camera shows: the view is a rectangle of the x/z plane.
        Matrix3x2.Invert(m, out var inv);
        var c0 = Vector2.Transform(Vector2.Zero, inv);
        var c1 = Vector2.Transform(new Vector2(list.ScreenWidth == 0 ? Screen.Width : list.ScreenWidth, list.ScreenHeight == 0 ? Screen.Height : list.ScreenHeight), inv);
        float vx0 = MathF.Min(c0.X, c1.X) - 4, vx1 = MathF.Max(c0.X, c1.X) + 4, vz0 = MathF.Min(c0.Y, c1.Y) - 4, vz1 = MathF.Max(c0.Y, c1.Y) + 4;
        foreach (var g in _groups.Values) g.Clear();
        _marching.Clear();
        foreach (var u in battle.Units)
        {
            if (u.Position.X < vx0 || u.Position.X > vx1 || u.Position.Z < vz0 || u.Position.Z > vz1) continue;
            if (u is HeroPathFindingMgr hero) { _marching.Add(hero); continue; }
            var type = (u as BaseSoldierPathFinding)?.m_SoldierType ?? SoldierTypeNew.InfantrySoldier;
            var key = (type, u.m_BelongType, Math.Clamp(u.Tier, 1, 3));
            if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new List<ISoldierPathFinding>();
            group.Add(u);
        }

        float sw = list.ScreenWidth == 0 ? Screen.Width : list.ScreenWidth, sh = list.ScreenHeight == 0 ? Screen.Height : list.ScreenHeight;
        foreach (var hero in _marching) DrawMarchingHero(m, hero, t, ppu, sw, sh);

        list.AddTriangles(null, _v);
        // Troops: one textured quad each, grouped by look so each look is one batch.
        foreach (var (key, group) in _groups)
        {
            if (group.Count == 0) continue;
            var sprite = UnitSprite(key.type, key.camp, key.tier);
            foreach (var u in group) UnitQuad(list, m, u, key.type, sprite);
        }
        // Turret bullets above the troops: a shadow on the ground and the bolt, in its camp's look, lifted by its arc.
        if (battle.Bullets.Count > 0)
        {
            _v.Clear();
            foreach (var bullet in battle.Bullets) Circle(m, Flat(bullet.Position), 0.6f, new Color(0, 0, 0, 0.3f), 8);
            list.AddTriangles(null, _v);
            foreach (var bullet in battle.Bullets)
            {
                var up = Flat(bullet.Position) + new Vector2(0, bullet.Arc);
                const float r = 1.0f;
                list.AddQuad(BulletSprite(bullet.IconName), Vector2.Transform(up + new Vector2(-r, r), m), Vector2.Transform(up + new Vector2(r, r), m),
                    Vector2.Transform(up + new Vector2(r, -r), m), Vector2.Transform(up + new Vector2(-r, -r), m), Color.White);
            }
        }
    }

    static readonly Dictionary<string, Sprite> BulletSprites = new();

    /// <summary>A bullet's look by its icon name ("P_B", "E_B", "Y_B", "N_B"): a bolt in the shooting camp's colour with a light rim.</summary>
    public static Sprite BulletSprite(string iconName)
    {
        if (BulletSprites.TryGetValue(iconName, out var s)) return s;
        var camp = iconName.Length > 0 ? iconName[0] switch
        {
            'P' => BuildBelong.Player,
            'E' => BuildBelong.Enemy,
            'Y' => BuildBelong.YellowEnemy,
            _ => BuildBelong.Neutrality,
        } : BuildBelong.Neutrality;
        var fill = Color.Lerp(CampColor(camp), Color.White, 0.3f);
        s = SpriteFactory.Circle(24, fill, Color.FromBytes(255, 250, 225), 4);
        BulletSprites[iconName] = s;
        return s;
    }

    readonly StaticLayer _ground = new();
    (ExpeditionBattle? battle, Matrix3x2 m) _groundFor;
    readonly List<BuildBelong> _baseCamps = new();

    // True when a building changed camp since the layer was built (and notes the new camps).
    bool BasesChanged(ExpeditionBattle battle)
    {
        var builds = battle.Builds;
        bool changed = _baseCamps.Count != builds.Count;
        for (int i = 0; i < builds.Count && !changed; i++) changed = _baseCamps[i] != builds[i].m_Type;
        if (!changed) return false;
        _baseCamps.Clear();
        foreach (var b in builds) _baseCamps.Add(b.m_Type);
        return true;
    }

    void Ground(Matrix3x2 m, Maps.MapTemplate map, (Color ground, Color groundDark, Color road, Color roadEdge) pal)
    {
        // Ground with a quiet checker of meadow patches.
        var bnd = map.bounds;
        // Beyond the floor is the camera's clear colour (the darker ground).
        Rect(m, bnd.minX, bnd.minZ, bnd.maxX, bnd.maxZ, pal.ground);
        const float tile = 10;
        for (float x = bnd.minX; x < bnd.maxX; x += tile)
            for (float z = bnd.minZ; z < bnd.maxZ; z += tile)
                if (((int)MathF.Floor(x / tile) + (int)MathF.Floor(z / tile)) % 2 == 0)
                    Rect(m, x, z, MathF.Min(x + tile, bnd.maxX), MathF.Min(z + tile, bnd.maxZ), Color.Lerp(pal.ground, pal.groundDark, 0.35f));

        // Roads: an edge, then the surface, each road once.
        foreach (var road in map.roads) Polyline(m, road.points, 4.4f, pal.roadEdge);
        foreach (var road in map.roads) Polyline(m, road.points, 3.2f, pal.road);
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // ---- buildings ----

    // What changes only with a capture, drawn into the ground layer: an empty point whole; a building's shadow
    // and the camp's base plate (the camps differ by its shape as well as by colour).
    void BuildingBase(Matrix3x2 m, BuildBaseMgr b)
    {
        var c = Flat(b.Position);
        if (b.IsEmptyPoint)
        {
            Circle(m, c, 2.6f, Color.FromBytes(90, 70, 44), 12);
            Circle(m, c, 1.7f, Color.FromBytes(196, 170, 120), 12);
            return;
        }
        var camp = CampColor(b.m_Type);
        Circle(m, c + new Vector2(0.6f, -0.8f), 7f, new Color(0, 0, 0, 0.28f), 20);
        BasePlate(m, c, b.m_Type, 6.4f, Darker(camp, 0.55f));
        BasePlate(m, c, b.m_Type, 5.6f, camp);
    }

    void DrawBuilding(Matrix3x2 m, BuildBaseMgr b, float t, float ppu)
    {
        if (b.IsEmptyPoint) return;
        var c = Flat(b.Position);
        var look = b.m_ModeMgr;
        var camp = CampColor(b.m_Type);
        // Outside the plate: drawn over it, as over the shadow.
        if (look.selcetEffect) Ring(m, c, 8.4f + 0.5f * MathF.Sin(t * 8), 1.1f, Color.White, 28);

        float? slide = look.IconSlide;
        if (slide is float dy)
        {
            var body = c + new Vector2(0, dy * 0.35f);
            float scale = b.m_Kind == BuildKind.OccupyPoint ? 1.3f : 1f;
            if (look.HitShown) scale *= 1 + 0.12f * MathF.Sin(look.HitAge * 25) * (1 - look.HitAge);
            Body(m, body, b.m_Kind, scale, camp);
        }
        if (look.ChangeAge is float ca) Ring(m, c, 4 + ca * 9, 0.8f, Color.White.WithAlpha(MathF.Max(0, 1 - ca / 1.2f)), 24);
        if (look.UpgradeAge is float ua) Ring(m, c, 5 + ua * 6, 0.9f, Color.FromBytes(255, 226, 110).WithAlpha(1 - ua), 24);

        if (look.BuildingShown)
        {
            // Scaffold hatching while the upgrade is under construction.
            for (int i = -2; i <= 2; i++)
                Line(m, c + new Vector2(i * 1.8f - 2, -3), c + new Vector2(i * 1.8f + 2, 3), 0.35f, Color.FromBytes(250, 210, 120));
        }
        if (look.HitShown)
        {
            float a = MathF.Max(0, 1 - look.HitAge);
            Ring(m, c, 6.8f, 0.9f, Color.FromBytes(255, 70, 50).WithAlpha(a), 24);
            for (int i = 0; i < 5; i++)
            {
                float ang = t * 3 + i * 1.256f;
                Circle(m, c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (4 + 3 * look.HitAge), 0.7f, Color.FromBytes(255, 200, 80).WithAlpha(a), 6);
            }
        }
        if (b.isFinalityBuild) Star(m, c + new Vector2(4.6f, 4.6f), 1.8f, Color.FromBytes(255, 215, 60));
    }

    /// <summary>
    /// A turret's range while it has a target: a rim of exactly its range with a glow inside it, in the player's blue
    /// or the enemies' red, and a slow sweep. No filled disc: on software rendering its area costs milliseconds.
    /// </summary>
    void RangeCircle(Matrix3x2 m, BuildBaseMgr b, float t)
    {
        var look = b.m_ModeMgr;
        float r = look.AttackRangeRadius;
        if (r <= 0) return;
        var c = Flat(b.Position);
        var tint = look.AttackSpritePlayer ? PlayerColor : EnemyColor;
        Ring(m, c, r - 1.8f, 2.8f, tint.WithAlpha(0.18f), 40);
        Ring(m, c, r - 0.4f, 0.8f, Color.Lerp(tint, Color.White, 0.35f).WithAlpha(0.85f), 40);
        float a = t * 1.6f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Line(m, c, c + d * (r - 0.8f), 0.5f, Color.Lerp(tint, Color.White, 0.5f).WithAlpha(0.55f));
    }

    readonly List<HeroPathFindingMgr> _marching = new();

    // A marching hero: a larger banner-bearer than any soldier, the camp's pennant over it, its bar above.
    void DrawMarchingHero(Matrix3x2 m, HeroPathFindingMgr hero, float t, float ppu, float w, float h)
    {
        var c = Flat(hero.Position);
        var camp = CampColor(hero.m_BelongType);
        var gold = Color.FromBytes(255, 208, 70);
        var head = Flat(hero.Heading);
        if (head.LengthSquared() < 1e-6f) head = Vector2.UnitY;
        // The strike: a swing towards the building each second. A hero standing on the building's point has no
        // direction to swing in (normalising nothing gave not-a-number corners).
        if (hero.IsAttacking && hero.m_Target is { } target && Flat(target.Position) - c is var toward && toward.LengthSquared() > 1e-8f)
        {
            var to = Vector2.Normalize(toward);
            float swing = MathF.Max(0, MathF.Sin(t * MathF.PI * 2));
            Line(m, c, c + to * (2.5f + 2.5f * swing), 0.7f, Color.FromBytes(255, 244, 200));
        }
        Circle(m, c + new Vector2(0.4f, -0.6f), 2.6f, new Color(0, 0, 0, 0.3f), 16);
        Circle(m, c, 2.5f, gold, 18);
        Circle(m, c, 1.95f, camp, 18);
        Circle(m, c + head * 0.5f, 1.0f, Color.FromBytes(236, 236, 240), 12);
        // The pennant on a pole.
        var pole = c + new Vector2(1.6f, 0.6f);
        Line(m, pole, pole + new Vector2(0, 4.6f), 0.35f, Color.FromBytes(90, 64, 40));
        Tri(m, pole + new Vector2(0, 4.6f), pole + new Vector2(0, 3.0f), pole + new Vector2(2.4f, 3.8f), camp);
        if (hero._heroBloodUi is { Shown: true } bar) HpBar(bar, ppu, w, h);
    }

    // The hero's bar where it placed itself on screen: a dark plate and the fill in its colour.
    void HpBar(HeroHpUIMgr bar, float ppu, float w, float h)
    {
        var s = BattleProjection.FromViewport(bar.m_RectTransform, w, h);
        var half = HeroHpUIMgr.Size * ppu / 2;
        float inset = 0.13f * ppu, x0 = s.X - half.X + inset;
        Rect(Matrix3x2.Identity, s.X - half.X, s.Y - half.Y, s.X + half.X, s.Y + half.Y, new Color(0.08f, 0.06f, 0.05f, 0.9f));
        Rect(Matrix3x2.Identity, x0, s.Y - half.Y + inset, x0 + (2 * half.X - 2 * inset) * bar.ImageBlood.fillAmount, s.Y + half.Y - inset, bar.ImageBlood.color);
    }

    static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    void BasePlate(Matrix3x2 m, Vector2 c, BuildBelong camp, float r, Color color)
    {
        switch (camp)
        {
            case BuildBelong.Player: Circle(m, c, r, color, 28); break;
            case BuildBelong.Enemy: Polygon(m, c, r * 1.12f, 4, MathF.PI / 4 + MathF.PI / 4, color); break; // a diamond
            case BuildBelong.YellowEnemy: Polygon(m, c, r * 1.05f, 6, 0, color); break;
            default: Polygon(m, c, r * 1.05f, 8, MathF.PI / 8, color); break;
        }
    }

    void Body(Matrix3x2 m, Vector2 c, BuildKind kind, float s, Color camp)
    {
        var wall = Color.FromBytes(236, 226, 204);
        var dark = Color.FromBytes(90, 70, 52);
        switch (kind)
        {
            case BuildKind.InfantryBarracks:
                // A square keep with battlements.
                Rect(m, c.X - 3.1f * s, c.Y - 2.6f * s, c.X + 3.1f * s, c.Y + 2.4f * s, dark);
                Rect(m, c.X - 2.6f * s, c.Y - 2.1f * s, c.X + 2.6f * s, c.Y + 1.9f * s, wall);
                for (int i = -1; i <= 1; i++) Rect(m, c.X + i * 1.8f * s - 0.6f * s, c.Y + 1.9f * s, c.X + i * 1.8f * s + 0.6f * s, c.Y + 3f * s, dark);
                Rect(m, c.X - 0.7f * s, c.Y - 2.1f * s, c.X + 0.7f * s, c.Y - 0.2f * s, Darker(camp, 0.7f));
                break;
            case BuildKind.CavalryBarracks:
                // A stable: a house with a pitched roof and a horseshoe.
                Rect(m, c.X - 3f * s, c.Y - 2.6f * s, c.X + 3f * s, c.Y + 0.8f * s, dark);
                Rect(m, c.X - 2.5f * s, c.Y - 2.1f * s, c.X + 2.5f * s, c.Y + 0.6f * s, wall);
                Tri(m, new Vector2(c.X - 3.6f * s, c.Y + 0.6f * s), new Vector2(c.X, c.Y + 3.4f * s), new Vector2(c.X + 3.6f * s, c.Y + 0.6f * s), Darker(camp, 0.75f));
                Ring(m, c + new Vector2(0, -0.8f * s), 0.9f * s, 0.35f * s, dark, 10);
                break;
            case BuildKind.LancerBarracks:
                // A tent with a lance.
                Tri(m, new Vector2(c.X - 3.4f * s, c.Y - 2.4f * s), new Vector2(c.X, c.Y + 2.8f * s), new Vector2(c.X + 3.4f * s, c.Y - 2.4f * s), dark);
                Tri(m, new Vector2(c.X - 2.7f * s, c.Y - 2f * s), new Vector2(c.X, c.Y + 2.1f * s), new Vector2(c.X + 2.7f * s, c.Y - 2f * s), wall);
                Line(m, new Vector2(c.X + 2.6f * s, c.Y - 2.6f * s), new Vector2(c.X + 0.4f * s, c.Y + 3.6f * s), 0.35f * s, dark);
                Tri(m, new Vector2(c.X - 0.8f * s, c.Y - 2f * s), new Vector2(c.X, c.Y), new Vector2(c.X + 0.8f * s, c.Y - 2f * s), Darker(camp, 0.7f));
                break;
            case BuildKind.Turret:
                // A round arrow tower.
                Circle(m, c, 3.2f * s, dark, 20);
                Circle(m, c, 2.6f * s, wall, 20);
                Circle(m, c, 1.2f * s, Darker(camp, 0.7f), 12);
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    Circle(m, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.9f * s, 0.55f * s, dark, 6);
                }
                break;
            default:
                // A point to hold: a flag on a mound.
                Circle(m, c, 2.6f * s, dark, 16);
                Circle(m, c, 2.1f * s, wall, 16);
                Line(m, c + new Vector2(-0.4f, -1.6f) * s, c + new Vector2(-0.4f, 2.8f) * s, 0.35f * s, dark);
                Tri(m, c + new Vector2(-0.3f, 2.8f) * s, c + new Vector2(2.2f, 2f) * s, c + new Vector2(-0.3f, 1.2f) * s, Darker(camp, 0.8f));
                break;
        }
    }

    // ---- troops ----

    readonly Dictionary<(SoldierTypeNew type, BuildBelong camp, int tier), List<ISoldierPathFinding>> _groups = new();
    static readonly Dictionary<(SoldierTypeNew, BuildBelong, int), Sprite> UnitSprites = new();

    /// <summary>
    /// A troop's look: infantry a round shield, lancers a wedge pointing where they march, cavalry an arrow;
    /// the camp's colour, and an outline by level tier (dark, white, gold).
    /// </summary>
    public static Sprite UnitSprite(SoldierTypeNew type, BuildBelong camp, int tier)
    {
        if (UnitSprites.TryGetValue((type, camp, tier), out var s)) return s;
        var fill = CampColor(camp);
        var outline = tier >= 3 ? Color.FromBytes(255, 210, 70) : tier == 2 ? Color.White : Darker(fill, 0.4f);
        s = type switch
        {
            SoldierTypeNew.Lancer => SpriteFactory.Triangle(48, fill, outline),
            SoldierTypeNew.Cavalry => SpriteFactory.Arrow(56, 40, fill, outline),
            _ => SpriteFactory.Circle(40, fill, outline, tier >= 2 ? 7 : 5),
        };
        UnitSprites[(type, camp, tier)] = s;
        return s;
    }

    static void UnitQuad(DrawList list, Matrix3x2 m, ISoldierPathFinding u, SoldierTypeNew type, Sprite sprite)
    {
        var h = new Vector2(u.Heading.X, u.Heading.Z);
        if (h.LengthSquared() < 1e-6f) h = Vector2.UnitY;
        var right = new Vector2(h.Y, -h.X);
        var p = Flat(u.Position) + right * u.x_Offset;
        // The texture's up and right in the world: a wedge points along the march, the arrow's tip is its right.
        Vector2 up = h, side = right;
        float w = 2.4f, len = 2.4f;
        if (type == SoldierTypeNew.Cavalry) { up = -right; side = h; w = 3.2f; len = 2.3f; }
        var a = side * (w / 2);
        var c = up * (len / 2);
        list.AddQuad(sprite, Vector2.Transform(p + c - a, m), Vector2.Transform(p + c + a, m),
            Vector2.Transform(p - c + a, m), Vector2.Transform(p - c - a, m), Color.White);
    }

    // ---- primitives (world units; x/z already flattened) ----

    void V(Matrix3x2 m, Vector2 p, Color c) => _v.Add(new DrawVertex(Vector2.Transform(p, m), Vector2.Zero, c));

    void Tri(Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Color color) { V(m, a, color); V(m, b, color); V(m, c, color); }

    void Rect(Matrix3x2 m, float x0, float y0, float x1, float y1, Color c)
    {
        Tri(m, new(x0, y0), new(x1, y0), new(x1, y1), c);
        Tri(m, new(x0, y0), new(x1, y1), new(x0, y1), c);
    }

    void Polygon(Matrix3x2 m, Vector2 c, float r, int n, float phase, Color color)
    {
        if (n < 3) return;
        Span<Vector2> outline = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++) outline[i] = Vector2.Transform(Corner(c, r, phase, i, n), m);
        ScreenShapes.Convex(_v, outline, color);
    }

    static Vector2 Corner(Vector2 c, float r, float phase, int i, int n)
    {
        float a = phase + i * MathF.Tau / n;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    void Circle(Matrix3x2 m, Vector2 c, float r, Color color, int n) => Polygon(m, c, r, n, 0, color);

    void Ellipse(Matrix3x2 m, Vector2 c, Vector2 along, float a, float b, Color color)
    {
        var side = new Vector2(along.Y, -along.X);
        const int n = 8;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Tri(m, c, c + along * (MathF.Cos(a0) * a) + side * (MathF.Sin(a0) * b), c + along * (MathF.Cos(a1) * a) + side * (MathF.Sin(a1) * b), color);
        }
    }

    void Ring(Matrix3x2 m, Vector2 c, float r, float w, Color color, int n) => Arc(m, c, r, w, 1, color, n);

    void Arc(Matrix3x2 m, Vector2 c, float r, float w, float fill, Color color, int n)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(n * Math.Clamp(fill, 0, 1)));
        float span = MathF.Tau * Math.Clamp(fill, 0, 1);
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI / 2 - span * i / steps, a1 = MathF.PI / 2 - span * (i + 1) / steps;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var o0 = c + d0 * (r + w / 2); var i0 = c + d0 * (r - w / 2);
            var o1 = c + d1 * (r + w / 2); var i1 = c + d1 * (r - w / 2);
            Tri(m, o0, o1, i1, color);
            Tri(m, o0, i1, i0, color);
        }
    }

    void Line(Matrix3x2 m, Vector2 a, Vector2 b, float w, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-8f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (w / 2);
        Tri(m, a + n, b + n, b - n, color);
        Tri(m, a + n, b - n, a - n, color);
    }

    static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() < 1e-10f ? Vector2.UnitX : Vector2.Normalize(d);
    }

    // A mitred strip: two triangles a segment and round ends, so curved roads cost little to draw.
    void Polyline(Matrix3x2 m, IReadOnlyList<Vector3> pts, float w, Color color)
    {
        int n = pts.Count;
        if (n < 2) return;
        float half = w / 2;
        Vector2 prevL = default, prevR = default;
        for (int i = 0; i < n; i++)
        {
            var p = Flat(pts[i]);
            var dIn = i > 0 ? Dir(Flat(pts[i - 1]), p) : Dir(p, Flat(pts[1]));
            var dOut = i < n - 1 ? Dir(p, Flat(pts[i + 1])) : dIn;
            var nIn = new Vector2(-dIn.Y, dIn.X);
            var miter = new Vector2(-(dIn + dOut).Y, (dIn + dOut).X);
            miter = miter.LengthSquared() < 1e-6f ? nIn : Vector2.Normalize(miter);
            float k = MathF.Min(3f, 1f / MathF.Max(0.2f, Vector2.Dot(miter, nIn)));
            var l = p + miter * half * k;
            var r = p - miter * half * k;
            if (i > 0)
            {
                Tri(m, prevL, l, r, color);
                Tri(m, prevL, r, prevR, color);
            }
            prevL = l;
            prevR = r;
        }
        Circle(m, Flat(pts[0]), half, color, 10);
        Circle(m, Flat(pts[n - 1]), half, color, 10);
    }

    void Star(Matrix3x2 m, Vector2 c, float r, Color color)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2 + i * MathF.Tau / 5;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var l = c + new Vector2(MathF.Cos(a + 0.63f), MathF.Sin(a + 0.63f)) * r * 0.42f;
            var rr = c + new Vector2(MathF.Cos(a - 0.63f), MathF.Sin(a - 0.63f)) * r * 0.42f;
            Tri(m, tip, l, rr, color);
            Tri(m, c, l, rr, color);
        }
    }
}
