using System.Numerics;
using Game.Data;

namespace Game.Battle;

/// <summary>
/// A building's look: the icon by camp, kind and level, the selection ring, the drag arrow, the hit effect
/// with its sound, the under-construction model and the icon sliding in after a change of hands.
/// The map view draws from this state.
/// </summary>
public sealed class BuildModeMgr
{
    public const string FallbackIcon = "P_N_1";
    public const float IconChangeDelay = 0.5f, IconSlideSeconds = 0.7f, HitEffectSeconds = 1f;

    readonly BuildBaseMgr _build;
    public string IconName { get; private set; } = FallbackIcon;
    public BuildKind m_kind;
    public bool selcetEffect;
    public Vector3? ArrowEnd { get; private set; }
    public bool BuildingShown, BlessingShown, 悲歌效果;
    public bool HitShown => _hitLeft > 0;
    public int num;
    /// <summary>Seconds since the last change of hands, while the icon change runs; null otherwise.</summary>
    public float? ChangeAge { get; private set; }
    /// <summary>Seconds since the last finished upgrade (its burst), or null.</summary>
    public float? UpgradeAge { get; private set; }
    public float HitAge => HitEffectSeconds - _hitLeft;
    float _hitLeft, _soundLeft;

    /// <summary>Icon names the look can draw; others fall back to <see cref="FallbackIcon"/>.</summary>
    public static Func<string, bool> IconExists { get; set; } = _ => true;

    public BuildModeMgr(BuildBaseMgr build) { _build = build; }

    /// <summary>Where a turret's arrows leave: the top of the building.</summary>
    public Vector3 OnGetAttackPos() => _build.Position + new Vector3(0, _build.GetHeight(), 0);

    public static char TransformChar(char c) => c switch { 'C' => 'H', 'I' => 'M', _ => c };

    /// <summary>"{camp}_{kind}_{level}": P_M_1 for the player's level-1 infantry barracks, E_H_3 for an enemy level-3 cavalry barracks.</summary>
    public static string IconNameFor(BuildBelong ty, BuildKind kind, int lv)
    {
        if (ty == BuildBelong.None || kind == BuildKind.None) return FallbackIcon;
        return ty.ToString()[0] + "_" + TransformChar(kind.ToString()[0]) + "_" + lv;
    }

    public void OnSetBuildRenderer(BuildBelong ty, BuildKind kind, int lv, bool isChange)
    {
        if (isChange && ChangeAge == null) ChangeAge = 0;
        m_kind = kind;
        var name = IconNameFor(ty, kind, lv);
        IconName = IconExists(name) ? name : FallbackIcon;
        // The circle's scale follows the row's attack radius: it covers exactly the turret's range.
        var row = _build.Battle.Setup.GetBuild(kind, lv);
        AttackRangeRadius = row == null ? 0 : ExpeditionTurretMgr.Range(row.attackradius);
    }

    public void OnApplyDamage(bool value)
    {
        if (!value) { _hitLeft = 0; return; }
        _hitLeft = HitEffectSeconds;
        if (_soundLeft > 0) return;
        num = num == 1 ? 2 : 1;
        _build.Battle.PlaySound("expedition_attack" + num);
        _soundLeft = 0.5f;
    }

    public void OnShowBuilding(bool value) { BuildingShown = value; if (!value) BlessingShown = false; }
    public void OnShowBlessingEffect(bool value) => BlessingShown = value;
    public void OnShowUpGradeEffect() => UpgradeAge = 0;
    public void OnShowHideEffect(bool value) => selcetEffect = value;
    public void OnHideArrow() => ArrowEnd = null;
    public void OnUpDateArrowPos(float x, float y, float z, bool isSelf) =>
        ArrowEnd = isSelf ? new Vector3(_build.Position.X, y, _build.Position.Z) : new Vector3(x, y, z);
    public void 悲歌(bool active) => 悲歌效果 = active;

    // ---- the shield blessing's effect ----

    public const float ShieldEffectSeconds = 3f;
    /// <summary>The rarity whose shield effect shows (1 稀有, 2 传说, 3 史诗), 0 while none does.</summary>
    public int ShieldEffectRare { get; private set; }
    float _shieldLeft;

    /// <summary>Shows the shield effect of a rarity for 3 s; other rarities show nothing.</summary>
    public void 护盾特效显示(int rare)
    {
        if (rare is < 1 or > 3) return;
        ShieldEffectRare = rare;
        _shieldLeft = ShieldEffectSeconds;
    }

    // ---- the turret's range circle ----

    /// <summary>The big range circle: shown, drawn with the player's sprite or the others', and its radius in world units.</summary>
    public bool m_BigAttackRange { get; private set; }
    public bool AttackSpritePlayer { get; private set; }
    public float AttackRangeRadius { get; private set; }

    public void OnShowBigAttackRange(bool value, BuildBelong bl)
    {
        if (value == m_BigAttackRange) return;
        AttackSpritePlayer = bl == BuildBelong.Player;
        m_BigAttackRange = value;
    }

    public void OnUpdateAttackIcon(BuildBelong bl)
    {
        if (m_kind == BuildKind.Turret) AttackSpritePlayer = bl == BuildBelong.Player;
    }

    internal void Step(float dt)
    {
        if (_hitLeft > 0) _hitLeft -= dt;
        if (_soundLeft > 0) _soundLeft -= dt;
        if (ShieldEffectRare != 0 && (_shieldLeft -= dt) <= 0) ShieldEffectRare = 0;
        if (ChangeAge is float c) ChangeAge = c + dt >= IconChangeDelay + IconSlideSeconds ? null : c + dt;
        if (UpgradeAge is float u) UpgradeAge = u + dt >= 1f ? null : u + dt;
    }

    /// <summary>The icon's height offset while it slides in after a change of hands: −10 up to 0, eased in; null while hidden.</summary>
    public float? IconSlide
    {
        get
        {
            if (ChangeAge is not float age) return 0;
            if (age < IconChangeDelay) return null;
            float t = Math.Clamp((age - IconChangeDelay) / IconSlideSeconds, 0, 1);
            return -10 * (1 - t * t);
        }
    }
}
