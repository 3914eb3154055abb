using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Ui.Art;
using Engine.UI;
using Game.Ui;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The chapter maps as resources "Map/UnifyCountryMapPrefabs/UnifyCountryMap" + chapter: each is built from its
/// authored layout (<see cref="UnifyCountryMapLayout"/>): the ground, the scenery, the winding road and one path
/// point per level. A layout that is missing or cannot be read is logged and a plain map stands in.
/// </summary>
public static class UnifyCountryMapArt
{
    static readonly Color RoadEdge = Color.FromBytes(112, 78, 44), RoadFill = Color.FromBytes(226, 196, 140), Ink = Color.FromBytes(70, 44, 22);

    const float GroundOverhang = 160;

    public static string NameOf(int chapter) => "UnifyCountryMap" + chapter;

    /// <summary>Registers the map of a chapter among the resources, once.</summary>
    public static void RegisterMap(int chapter)
    {
        string resource = UnifyCountryManager.MapResource + chapter;
        if (!Resources.HasTemplate(resource)) Resources.RegisterTemplate(resource, parent => Build(chapter, parent));
    }

    /// <summary>The layout of a chapter, or a logged error and the plain stand-in.</summary>
    public static UnifyCountryMapLayout LayoutOf(int chapter)
    {
        string name = NameOf(chapter);
        var text = Resources.FindFile(UnifyCountryManager.MapResource + chapter, ".json") is { } path ? File.ReadAllText(path) : null;
        if (text == null)
        {
            Log.Error($"找不到一统天下地图 {UnifyCountryManager.MapResource}{chapter}，改用简单地图");
            return Plain(chapter);
        }
        try { return UnifyCountryMapLayout.Parse(text, name); }
        catch (FormatException e)
        {
            Log.Error($"一统天下地图无法读取，改用简单地图：{e.Message}");
            return Plain(chapter);
        }
    }

    /// <summary>The stand-in: a plain meadow with the chapter's levels along a gentle zigzag road.</summary>
    public static UnifyCountryMapLayout Plain(int chapter)
    {
        int levels = Math.Max(1, Assets.Scripts.Expedition.ExpeditionConfig.GetUnifyCountryAllChapterDataByChapterID(chapter).Count);
        float w = 400 + 320 * levels, h = 1000;
        var points = Enumerable.Range(0, levels).Select(i => new[] { 200 + 320f * i + 160, i % 2 == 0 ? 420f : 580f }).ToList();
        var road = new List<float[]> { new[] { 60f, 500f } };
        road.AddRange(points);
        road.Add(new[] { w - 60, 500f });
        return new UnifyCountryMapLayout { name = NameOf(chapter), size = [w, h], road = road, points = points };
    }

    static GameObject Build(int chapter, Transform? parent)
    {
        var layout = LayoutOf(chapter);
        var root = GameObject.CreateUI(layout.name, parent);
        var rt = root.RectTransform!;
        rt.SizeDelta = layout.Size;
        // The ground runs on past both ends, under the margins the map's parent keeps beside it.
        var under = UiStyle.Fill("地面", rt);
        under.Stretch(-GroundOverhang, -GroundOverhang, 0, 0);
        var ground = under.GameObject.AddComponent<Image>();
        ground.Sprite = UnifyCountrySceneryArt.Ground(layout.terrain);
        ground.RaycastTarget = true; // the map is dragged by its ground
        foreach (var s in layout.scenery) Scenery(rt, layout, s);
        Road(rt, layout);
        for (int i = 0; i < layout.points.Count; i++) Point(rt, layout, i);
        return root;
    }

    static Vector2 At(UnifyCountryMapLayout layout, float[] p) => new(p[0] - layout.size[0] / 2, p[1] - layout.size[1] / 2);

    static void Road(RectTransform map, UnifyCountryMapLayout layout)
    {
        var pts = layout.road.Select(p => At(layout, p)).ToList();
        var road = UiStyle.Fill("道路", map);
        // On sand and snow the road is trodden darker than the ground, elsewhere it is the light sand track.
        var fill = layout.terrain switch
        {
            "desert" => Color.FromBytes(176, 126, 76),
            "snow" => Color.FromBytes(168, 146, 120),
            _ => RoadFill,
        };
        foreach (var (width, colour) in new[] { (70f, RoadEdge), (50f, fill) })
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = pts[i]; var b = pts[i + 1];
                var d = b - a;
                float len = d.Length();
                if (len < 1) continue;
                var seg = UiStyle.Rect("段", road, len + width, width, (a.X + b.X) / 2, (a.Y + b.Y) / 2);
                seg.LocalRotation = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
                UiStyle.Sliced(seg, SpriteFactory.Panel(width / 2 - 1, colour)).RaycastTarget = false;
            }
    }

    static void Scenery(RectTransform map, UnifyCountryMapLayout layout, UnifyCountryScenery s)
    {
        var at = At(layout, s.at);
        var rt = UiStyle.Rect(s.kind, map, s.size, s.size, at.X, at.Y);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = UnifyCountrySceneryArt.SceneryOf(s.kind);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
    }

    /// <summary>One level's path point with the objects of its nine states.</summary>
    static void Point(RectTransform map, UnifyCountryMapLayout layout, int i)
    {
        var at = At(layout, layout.points[i]);
        var rt = UiStyle.Rect("路点" + (i + 1), map, 150, 150, at.X, at.Y);
        var item = rt.GameObject.AddComponent<UnifyCountryPathPointItem>();
        GameObject Pic(string name, Sprite sprite, float w, float h, float x = 0, float y = 0)
        {
            var p = UiStyle.Rect(name, rt, w, h, x, y);
            var img = p.GameObject.AddComponent<Image>();
            img.Sprite = sprite;
            img.RaycastTarget = false;
            p.GameObject.SetActive(false);
            return p.GameObject;
        }
        item.bigPoint = Pic("bigPoint", UnifyCountrySceneryArt.BigPoint(), 130, 130);
        item.smallBrownPoint = Pic("smallBrownPoint", SpriteFactory.Circle(64, Color.FromBytes(150, 104, 62), Ink, 6), 62, 62);
        item.smallYellowPoint = Pic("smallYellowPoint", SpriteFactory.Circle(64, UiStyle.Gold, UiStyle.GoldDark, 5), 40, 40);
        item.bigFlag = Pic("bigFlag", GameIcons.Icon(IconKind.Flag, 96, UiStyle.Ribbon), 90, 90, 30, 70);
        var icon = Pic("specialIcon", SpriteFactory.Circle(64, Color.White), 96, 96);
        item.specialIcon = icon.GetComponent<Image>();
        item.box_Close = Pic("box_Close", UnifyCountrySceneryArt.Chest(open: false), 84, 84, 0, 6);
        item.box_Open = Pic("box_Open", UnifyCountrySceneryArt.Chest(open: true), 84, 84, 0, 6);
        item.battleSword = Pic("battleSword", UnifyCountrySceneryArt.Swords(), 120, 120, 0, 84);
        var plate = UiStyle.Rect("levelNum", rt, 170, 50, 0, -98);
        UiStyle.Sliced(plate, SpriteFactory.Panel(18, UiStyle.Ribbon, UiStyle.RibbonDark, Ink, 3)).RaycastTarget = false;
        plate.GameObject.SetActive(false);
        item.levelNum = plate.GameObject;
        item.text_level = UiStyle.Label("text_level", plate, "", 30, Color.White, bold: true);
        item.text_level.RaycastTarget = false;
        var hint = UiStyle.Rect("解锁装备提示", rt, 190, 56, 0, 190);
        UiStyle.Sliced(hint, UiStyle.ToastSprite).RaycastTarget = false;
        UiStyle.Label("文字", hint, "解锁装备", 30, UiStyle.Gold, bold: true).RaycastTarget = false;
        hint.GameObject.SetActive(false);
        item.解锁装备提示 = hint.GameObject;
    }
}
