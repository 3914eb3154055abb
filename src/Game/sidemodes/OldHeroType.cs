/*
 * Numbers the hero piece kinds explicitly from 0 to 14 without gaps, so reordering the names
 * changes no value.
 */
namespace Game.Sidemodes;

/// <summary>The kinds of the merge board's hero pieces.</summary>
public enum OldHeroType
{
    /// <summary>
    /// An unset field of this type reads as type_nongming, because that is 0.
    /// </summary>
    type_nongming = 0, type_zhanshi = 1, type_gongjianshou = 2, type_qibing = 3, type_fashi = 4, type_skeleton_soldier = 5,
    type_skeleton_archer = 6, type_skeleton_warlock = 7, type_bomb_soldier = 8, type_undead_archer = 9, type_halberd_soldier = 10,
    type_tiger_knight = 11, type_undead_warlock = 12, type_armor_soldier = 13, type_witch = 14,
}
