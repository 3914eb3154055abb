/*
 * Lists the clips the sound player carries and builds the game object that holds them.
 * SoundControl.Instance calls Register when no template of that name exists, then instantiates the
 * template. Build fills the three clip lists through SoundClips, and the getter afterwards indexes
 * effects and music by clip name.
 */
using Engine;

namespace Game.Core;

/// <summary>The "SoundControl" template: which clips are effects, music and fighting sounds.</summary>
public static class SoundTemplate
{
    /// <summary>
    /// Must stay declared above EffectNames: static initializers run in textual order, and Concat
    /// throws on a null array.
    /// </summary>
    static readonly string[] SkillSounds =
        { "兴国安邦", "决战时刻", "号令冲锋", "怜香惜玉", "无双一击", "残暴", "海皇之怒", "火攻", "空城计", "美丽冻人", "落雷", "青龙偃月", "魅惑" };

    /// <summary>
    /// Names must be unique, SkillSounds included, because SoundControl.Instance calls ToDictionary
    /// on the loaded clips and a duplicate key throws.
    /// </summary>
    public static readonly IReadOnlyList<string> EffectNames = new[]
        {
            "Hit", "Send", "Card", "Fire", "Arrow", "Upgrade", "HeroLevelUp", "hero_level_up",
            "audioClip_Jinbi", "audioClip_Pengzhuang", "audioClip_Tongguan", "audioClip_Zhuanpan",
            "expedition_build", "expedition_lock_target", "expedition_start",
            "expedition_attack1", "expedition_attack2", "expedition_attack3",
            "开箱", "觉醒", "胜利", "失败", "男武将死亡", "女武将死亡", "dianji", "技能攻击", "技能治疗",
        }.Concat(SkillSounds).ToArray();

    /// <summary>
    /// Order matters: SettinsChangeBGM plays the first clip that loaded.
    /// </summary>
    public static readonly IReadOnlyList<string> MusicNames = new[] { "bgm1", "bgm2" };
    public static readonly IReadOnlyList<string> FightingNames = new[] { "fight_1", "fight_2", "fight_3" };

    public static void Register() => Resources.RegisterTemplate(SoundControl.TemplateName, Build);

    static GameObject Build(Transform? parent)
    {
        var go = new GameObject(SoundControl.TemplateName, parent);
        var control = go.AddComponent<SoundControl>();
        control.sounds = LoadAll(EffectNames);
        control.bgms = LoadAll(MusicNames);
        control.fighting = LoadAll(FightingNames);
        return go;
    }

    /// <summary>
    /// Load returns null for a missing clip, and OfType drops it, so the list may be shorter than
    /// the names but keeps their order.
    /// </summary>
    static List<AudioClip> LoadAll(IEnumerable<string> names) =>
        names.Select(SoundClips.Load).OfType<AudioClip>().ToList();
}
