using System.Collections;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Data;
using UI.Hero;

namespace Game.Screens;

/// <summary>
/// The developer panel: progress resets for testing. Hidden when it starts; in developer builds the level caption's
/// tap shows and hides it; otherwise, with the developer setting "TIEBI_DEV_PANEL" at 1, the tap opens the pay desk,
/// and in other builds it does nothing.
/// </summary>
public sealed class GMControl : Behaviour
{
    /// <summary>"1" makes a developer build: the developer keys and the developer panel.</summary>
    public const string DeveloperSetting = "TIEBI_DEVELOPER";
    public const string PanelName = "开发者面板";

    /// <summary>Whether this is a developer build (from <see cref="DeveloperSetting"/>; tests set it).</summary>
    public static bool DeveloperBuild { get; set; } = ReadSetting();

    static bool ReadSetting() => Environment.GetEnvironmentVariable(DeveloperSetting) == "1";

    static GMControl() => StaticState.OnReset(() => DeveloperBuild = ReadSetting());

    public static GMControl? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start() => GameObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public const string TestYaBiaoScene = "TestYaBiao", InvalidLevelTip = "请输入整数等级（1 以上）";

    public GameObject? HeroPanel;
    public InputField? LevelInput, heroLevelInput, soldierLevelInput;

    /// <summary>Asks the system to open an address; tests replace it.</summary>
    public static Action<string> OpenUrl { get; set; } = url =>
    {
        try { System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }); }
        catch (Exception e) { Log.Warning("[GMControl] 无法打开 " + url + ": " + e.Message); }
    };

    public void Toggle()
    {
        if (DeveloperBuild)
        {
            GameObject.SetActive(!GameObject.ActiveSelf);
            // What the panel offers, for the window tests.
            if (GameObject.ActiveSelf) Log.Info(Game.Ui.ScreenProbe.ButtonsLine(PanelName, new[] { GameObject }));
        }
        else if (Game.Shop.Views.PayViews.DeveloperPanel) Game.Shop.Views.PayViews.OpenPayDesk();
    }

    public void ClearInComBat()
    {
        for (int i = 0; i < 4; i++) Hero.HeroManager.ClearUpHeroId(i);
    }

    public void ClearHeroFragment()
    {
        foreach (var h in Hero.HeroConfig.GetAllHeros()) Hero.HeroManager.SaveFragment(h.HeroId, 0);
        foreach (var key in new[] { "HeroUp", "HeroUp_1", "HeroUp_2", "HeroUp_3" }) Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt(key, 0);
    }

    public void OpenStreamingAssets() => OpenUrl("file://" + Application.StreamingAssetsPath);

    public void SetWarMakesScore() => Player.PlayerAssetsManager.Instance.ChangeFinancial(Entity.BonusType.WarMakesScore, 500, Statistics.MoneyMethods.GM);

    public void OnClickTestYaBiao()
    {
        if (SceneManager.IsRegistered(TestYaBiaoScene)) SceneManager.LoadScene(TestYaBiaoScene);
    }

    public void ClearAllHeroAlreadyHad()
    {
        Hero.HeroManager.ClearAllHeroAlreadyHad();
        Equipment.EquipmentManager.Instance.ClearHeroEquipments();
    }

    /// <summary>Every owned hero keeps its grade and takes the typed level.</summary>
    public void SetAllHeroLevel()
    {
        if (!int.TryParse(heroLevelInput?.Text?.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int level) || level < 1)
        {
            UI.Common.DialogUtils.ShowTextTips(InvalidLevelTip, false);
            return;
        }
        foreach (var h in Hero.HeroConfig.GetAllHeros())
        {
            if (!Hero.HeroManager.HasHero(h.HeroId)) continue;
            Hero.HeroManager.GetLevel(h.HeroId, out var now, out _);
            Hero.HeroManager.SetLevel(h.HeroId, HeroLevel.Create(now.Grade, level));
        }
    }

    // Bound in the panel's scene data but doing nothing.
    public void AddGold() { }
    public void AddAllFragment(int fragments) { }
    public void AddRankScore() { }
    public void AddPassCardScore() { }
    public void SetLevel() { }
    public void AddSoldierLevel(int num) { }
    public void SetAllSoldierLevel() { }
    public void AlertText(string text) { }
    public void ClearPayInfo() { }
    public void SetFirstPaySuccess() { }


    /// <summary>Every daily-pay hero gift as never opened; a record wipe, so developer builds only.</summary>
    public void ClearDailyPayHeroGift()
    {
        if (DeveloperBuild) Game.Shop.DailyPayHeroGiftManager.Instance.ClearPopupInfo();
    }

    public void ClearSoldierLevel()
    {
        foreach (var kind in Enum.GetValues<MilitaryKind>()) MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 1));
    }

    public void ResetAllGuide()
    {
        Game.Battle.ExpeditionManager.PlayerFirstExpeditionFight = true;
        Game.Battle.ExpeditionManager.PlayerSecondExpeditionFight = true;
        Game.Battle.ExpeditionManager.PlayerThreeExpeditionFight = true;
        ValueControl.GMGameLevel(1);
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }
}
