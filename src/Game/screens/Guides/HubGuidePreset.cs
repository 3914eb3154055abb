using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace UI.Guide.GameGuides;

/// <summary>
/// A developer's setting ("TIEBI_GUIDE_PRESET" = "wheel"): a new account's save starts where a player stands who has
/// just passed the lucky wheel's unlock level, with the hub guide's earlier chains (the hero screen, the draw, the
/// military) walked as he walked them on the way, so the wheel's chain can be tried at once. Nothing else is given.
/// "equipment" (with the campaign's preset for the heroes and the main level): the guide's steps 1–48 walked and the
/// campaign won up to the level that unlocks equipment, so the equipment chain starts on the hub.
/// Given once per save; a save that already has it is left as it is.
/// </summary>
public static class HubGuidePreset
{
    public const string Setting = "TIEBI_GUIDE_PRESET", WheelValue = "wheel", EquipmentValue = "equipment";
    const string GivenKey = "GuidePresetGiven";

    /// <summary>The main level reached: the wheel opens above its unlock level.</summary>
    public static int MainLevel => ValueControl.TurnTableUnlock + 1;

    /// <summary>The last step of the chains before the wheel's.</summary>
    public const int WalkedUpTo = (int)GuideId.开始挑战_军事;

    /// <summary>The last step of the chains before the equipment chain's.</summary>
    public const int EquipmentWalkedUpTo = (int)GuideId.天下_失败后提示增强武将1;

    public static bool Wanted => Environment.GetEnvironmentVariable(Setting) is WheelValue or EquipmentValue;
    static bool Equipment => Environment.GetEnvironmentVariable(Setting) == EquipmentValue;

    public static void ApplyOnce()
    {
        if (ServerPlayerPrefs.GetInt(GivenKey, 0) == 1) return;
        ServerPlayerPrefs.AsOneChange(() =>
        {
            ServerPlayerPrefs.SetInt(GivenKey, 1);
            if (Equipment)
            {
                if (ValueControl.UnifyCountryGameLevel <= ValueControl.EquipmentUnifyLevel)
                    ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", ValueControl.EquipmentUnifyLevel + 1);
                for (int id = 1; id <= EquipmentWalkedUpTo; id++) ServerPlayerPrefs.SetInt(GuideManager.KeyOf(id), 1);
                return;
            }
            if (ValueControl.GameLevel < MainLevel) ServerPlayerPrefs.SetInt("GameLevel", MainLevel);
            for (int id = 1; id <= WalkedUpTo; id++) ServerPlayerPrefs.SetInt(GuideManager.KeyOf(id), 1);
        });
        Engine.Log.Info(Equipment ? "开发预设存档已发放：装备解锁的一统天下关卡与之前的引导" : "开发预设存档已发放：幸运转盘开放的主线关卡与之前的引导");
    }
}
