using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Data;

namespace Game.Screens;

/// <summary>One level on the hub's level strip: its number, highlighted when current, grey when ahead, with the level's bonus.</summary>
public sealed class LevelIndicator : Behaviour
{
    public Sprite? normal, highlight;
    public Sprite? bonusSprite, bonusIcon;
    public Image? backgroundImage, bonusImage;
    public Text? levelText;
    public int level;
    public Sprite[] soldierSprite = Array.Empty<Sprite>(), currancySpriteArr = Array.Empty<Sprite>();
    public string[] currancyNameArr = { "coin", "diamond", "heroExp", "medal" };
    public SectionData? data;

    bool _highlighted, _gray, _isShow;

    /// <summary>The current level: the highlight background at its own size.</summary>
    public bool Highlighted
    {
        get => _highlighted;
        set
        {
            if (_highlighted == value) return;
            _highlighted = value;
            var sprite = value ? highlight : normal;
            if (backgroundImage == null || sprite == null) return;
            backgroundImage.Sprite = sprite;
            if (backgroundImage.RectTransform is { } rt) rt.SizeDelta = new System.Numerics.Vector2(sprite.Width, sprite.Height);
        }
    }

    /// <summary>A level ahead of the player: drawn grey.</summary>
    public bool Gray
    {
        get => _gray;
        set
        {
            if (_gray == value) return;
            _gray = value;
            if (backgroundImage != null) backgroundImage.Gray = value;
        }
    }

    /// <summary>The current level and those ahead show their bonus.</summary>
    public bool IsShow
    {
        get => _isShow;
        set
        {
            if (_isShow == value) return;
            _isShow = value;
            bonusImage?.GameObject.SetActive(value && bonusImage.Sprite != null);
        }
    }

    /// <summary>Gives the level's bonus its picture (a coin stand-in until the bonus art exists).</summary>
    public void SetBonus(Sprite? sprite)
    {
        bonusSprite = sprite;
        if (bonusImage == null) return;
        bonusImage.Sprite = sprite;
        bonusImage.GameObject.SetActive(_isShow && sprite != null);
    }

    protected override void Start()
    {
        if (levelText != null) levelText.Value = level.ToString();
    }
}

/// <summary>The level strip under the map: the levels around the player's main level, and how far along them the player is.</summary>
public sealed class LevelIndicatorPanel : Behaviour
{
    public Transform? container;
    public int visibleLevels = 11;
    /// <summary>Makes one indicator under the container (the strip's template).</summary>
    public Func<Transform, LevelIndicator>? indicatorPrefab;
    public Image? m_progressIcon;
    /// <summary>The bonus's picture when the art has none.</summary>
    public Func<LevelBonus, Sprite?> bonusFallback = _ => null;

    public readonly List<LevelIndicator> indicators = new();

    protected override void Start() => Build();

    public void Build()
    {
        if (container == null || indicatorPrefab == null) return;
        foreach (var child in container.Children.ToList()) GameObject.Destroy(child.GameObject);
        indicators.Clear();
        int main = ValueControl.GameLevel;
        int first = Math.Max(main - visibleLevels / 2, 0);
        var bonuses = Strategy.bonus.BonusManager.Instance;
        for (int i = 1; i < visibleLevels; i++)
        {
            var indicator = indicatorPrefab(container);
            int lv = first + i;
            indicator.level = lv;
            indicator.data = Assets.Scripts.Expedition.ExpeditionConfig.GetSection(lv, SectionType.Main);
            indicator.Highlighted = lv == main;
            indicator.Gray = lv > main;
            indicator.IsShow = lv >= main;
            if (bonuses.GetBonus(lv) is LevelBonus bonus) indicator.SetBonus(bonuses.LoadBonusSprite(bonus) ?? bonusFallback(bonus));
            if (indicator.levelText != null) indicator.levelText.Value = lv.ToString();
            indicators.Add(indicator);
        }
        if (m_progressIcon != null) m_progressIcon.FillAmount = main <= 1 ? 0 : (main - first) / (float)visibleLevels;
    }
}

/// <summary>The play button's background: the speed-up face while <see cref="speedUp"/> is set, else the normal one.</summary>
public sealed class StartWarButton : Behaviour
{
    public Image? _image;
    public GameObject? normalBg, speedUpBg;
    bool _speedUp;

    protected override void Start() => _image = GameObject.GetComponent<Image>();

    public bool speedUp
    {
        get => _speedUp;
        set
        {
            if (_speedUp == value) return;
            _speedUp = value;
            speedUpBg?.SetActive(value);
            normalBg?.SetActive(!value);
        }
    }
}

/// <summary>The miracle box's hub indicator: its parts only; it has no behaviour of its own.</summary>
public sealed class MiracleBoxIndicator : Behaviour
{
    public Transform? content, cardContainer;
    public GameObject? cardPrefab;
    public Button? AddSpeedBtn, FreeGetBtn;
    public Text? timeText;
}
