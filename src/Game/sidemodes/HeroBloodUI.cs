using System.Numerics;
using UI.Hero;

namespace Game.Sidemodes;

/// <summary>
/// The small bar that follows one hero or boss: its side's colour (a boss bar keeps its own), the level badge and the
/// blood fill. The field view draws it where <see cref="Position"/> says, refreshed after the soldiers moved.
/// </summary>
public sealed class HeroBloodUI
{
    public const string Template = "HeroBloodUI", BossTemplate = "HeroBloodUI_Boss";
    static readonly Vector4 BossColor = new(0.86f, 0.16f, 0.12f, 1f), BossBadge = new(0.95f, 0.75f, 0.2f, 1f);

    public Soldier? TransformHero;
    public string TextName = "";
    public Vector4 image_LevelBg = Vector4.One;
    public string text_HeroLv = "";
    public Vector4 colorHuman = new(0.25f, 0.55f, 0.95f, 1f), colorDeity = new(0.86f, 0.26f, 0.2f, 1f), colorDemon = new(0.62f, 0.3f, 0.8f, 1f);
    public bool isBoss;
    public Vector4 ImageBloodColor = Vector4.One;
    public float ImageBlood = 1f;

    public HeroLevel? Level { get; private set; }
    public Vector3 Position { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>A bar from its template: "HeroBloodUI_Boss" is red with a gold badge and keeps them.</summary>
    public static HeroBloodUI Create(string template) => template == BossTemplate
        ? new HeroBloodUI { isBoss = true, ImageBloodColor = BossColor, image_LevelBg = BossBadge }
        : new HeroBloodUI();

    public void AddHeroPoint(Soldier hero, CountryType ct)
    {
        AddHeroPoint(hero, "");
        if (isBoss) return;
        Vector4? color = ct switch
        {
            CountryType.Human => colorHuman,
            CountryType.Deity => colorDeity,
            CountryType.Demon => colorDemon,
            _ => null,
        };
        if (color is not { } c) return;
        ImageBloodColor = c;
        image_LevelBg = c;
    }

    /// <summary>Binds the bar to a hero; the name is not shown.</summary>
    public void AddHeroPoint(Soldier hero, string name)
    {
        TransformHero = hero;
        Position = hero.Position;
    }

    public void SetBlood(float f) => ImageBlood = f;

    public void SetLevel(HeroLevel lv)
    {
        Level = lv;
        text_HeroLv = lv.ToString();
    }

    /// <summary>After every frame's steps: the bar stands over where its hero now is.</summary>
    public void LateUpdate()
    {
        if (TransformHero != null) Position = TransformHero.Position;
    }

    public void Destroy() => Destroyed = true;
}
