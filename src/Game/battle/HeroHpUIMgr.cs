using System.Numerics;
using Engine;
using Game.Data;

namespace Game.Battle;

/// <summary>
/// The hit-point bar of a marching hero: it stands 0.3 above the given height over the hero, shows only while
/// that point is on screen (left of the right edge, between bottom and top, in front of the camera), and its
/// fill is in the hero's camp colour.
/// </summary>
public sealed class HeroHpUIMgr
{
    /// <summary>The fill image: how much of the bar is filled and in which colour.</summary>
    public sealed class Fill
    {
        public float fillAmount = 1;
        public Color color;
    }

    /// <summary>The bar's screen rectangle: its centre in viewport coordinates (0–1 from the lower left) and its size in world units.</summary>
    public Vector3 m_RectTransform;
    public static readonly Vector2 Size = new(5.6f, 1.1f);
    /// <summary>Not written: the bar carries no name.</summary>
    public string TextName = "";
    public readonly Fill ImageBlood = new();
    /// <summary>The template's colours: green for the player's heroes, red for the first computer camp's, and its
    /// own gold, which the camps the bar does not colour keep.</summary>
    public static readonly Color HumanColor = Color.FromBytes(86, 243, 57), EnemyColor = Color.FromBytes(240, 64, 52),
        TemplateColor = Color.FromBytes(255, 200, 60);
    public Color colorHuman = HumanColor, colorEnemy = EnemyColor;

    /// <summary>The colour a bar of that camp's hero takes.</summary>
    public static Color CampColor(BuildBelong camp) => camp switch
    {
        BuildBelong.Player => HumanColor,
        BuildBelong.Enemy => EnemyColor,
        _ => TemplateColor,
    };
    public bool Shown { get; private set; }
    bool _hasRect;

    public HeroHpUIMgr() => ImageBlood.color = TemplateColor;

    public void AddHeroPoint(BuildBelong camp)
    {
        _hasRect = true;
        if (camp == BuildBelong.Enemy) ImageBlood.color = colorEnemy;
        else if (camp == BuildBelong.Player) ImageBlood.color = colorHuman;
    }

    public void AddHeroPoint(Vector3 target, string name) => _hasRect = true;

    public void UpdateHUD(Vector3 target, float height, Func<Vector3, Vector3> worldToViewport)
    {
        var v = worldToViewport(target + new Vector3(0, 0.3f + height, 0));
        Shown = _hasRect && HudBounds.OnScreen(v);
        if (Shown) m_RectTransform = v;
    }

    public void SetBlood(float fraction) => ImageBlood.fillAmount = float.IsFinite(fraction) ? Math.Clamp(fraction, 0, 1) : 0;

    /// <summary>Back to the pool: hidden, full, in the template's colour.</summary>
    internal void Reset()
    {
        Shown = _hasRect = false;
        ImageBlood.fillAmount = 1;
        ImageBlood.color = TemplateColor;
        m_RectTransform = default;
    }
}

/// <summary>When a HUD item that follows a map point shows.</summary>
public static class HudBounds
{
    /// <summary>Left of the right edge, between bottom and top, in front of the camera (no lower bound on x).</summary>
    public static bool OnScreen(Vector3 viewport) => viewport.X <= 1 && viewport.Y >= 0 && viewport.Y <= 1 && viewport.Z >= 0;
}
