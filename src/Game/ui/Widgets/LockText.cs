/*
 * On Start, turns the tab value into a function name and the first level that opens it, then
 * writes both into whichever labels are assigned.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>Writes the lock hint of a hub tab, from the same first open level as the tab's badge.</summary>
public class LockText : Behaviour
{
    public UI.Main.MainTabs tab;
    public Text? lockText;
    public Text? functionText;
    public string _function = "";
    /// <summary>The first main level on which the tab opens; 0 writes nothing.</summary>
    public int _unlockLevel;

    protected override void Start()
    {
        switch (tab)
        {
            // These tabs assign nothing, so with the level still 0 the check after the switch
            // returns and both labels keep their text.
            case UI.Main.MainTabs.Unknown:
            case UI.Main.MainTabs.Shop:
            case UI.Main.MainTabs.Camp:
                break;
            case UI.Main.MainTabs.Military:
                _function = "挑战";
                // The level goes through UnlockLevels, which a test can replace, while the
                // condition passed with it is looked up in UnlockTests under the ValueControl
                // member's name.
                _unlockLevel = Game.Data.ValueControl.OpenLevel(UnlockLevels.LevelActivityUnlock(), Game.Data.ValueControl.UnlockTests[nameof(Game.Data.ValueControl.LevelActivityUnlock)].Test);
                break;
            case UI.Main.MainTabs.Arena:
                _function = "竞技场";
                _unlockLevel = Game.Data.ValueControl.OpenLevel(UnlockLevels.LevelUnlockArena(), Game.Data.ValueControl.UnlockTests[nameof(Game.Data.ValueControl.LevelUnlockArena)].Test);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(tab), tab, "该页签没有解锁提示");
        }
        if (_unlockLevel == 0) return;
        if (lockText != null) lockText.Value = Game.Data.UnlockText.ClearToOpen(_unlockLevel, _function);
        if (functionText != null) functionText.Value = _function;
    }
}
