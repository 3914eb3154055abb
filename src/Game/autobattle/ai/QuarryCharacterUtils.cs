/*
 * Reads and sets the invincible flag of the unit that owns a node, found through the node's
 * parents, and tests a unit for the destruction-target tag.
 */
using Engine.Spatial;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>The invincibility marker and the destruction-target test.</summary>
public static class QuarryCharacterUtils
{
    public static bool IsInvincible(Node3D? obj) => obj?.OwnerInParents<Unit>() is { invincible: true };

    /// <summary>
    /// Does nothing when no unit owns the node.
    /// </summary>
    public static void SetInvincible(Node3D? obj, bool value)
    {
        if (obj?.OwnerInParents<Unit>() is { } unit) unit.invincible = value;
    }

    public static bool IsDestroyableTarget(Unit? character) =>
        character != null && NodeTags.ContainsTag(character.gameObject, TagDefine.摧毁目标);
}
