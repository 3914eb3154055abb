using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>The unlock levels the UI reads: the player's progress unless a test sets its own.</summary>
public static class UnlockLevels
{
    public static Func<int> GameLevel { get; set; } = () => Game.Data.ValueControl.GameLevel;
    public static Func<int> LevelActivityUnlock { get; set; } = () => Game.Data.ValueControl.LevelActivityUnlock;
    public static Func<int> LevelUnlockArena { get; set; } = () => Game.Data.ValueControl.LevelUnlockArena;

    /// <summary>What opens hero equipment, for every place that shows it locked.</summary>
    public static string EquipmentLockedText => $"一统天下通过第{Game.Data.ValueControl.EquipmentUnifyLevel}关后解锁装备";
}
