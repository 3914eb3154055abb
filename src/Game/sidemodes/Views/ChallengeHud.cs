using Engine;
using Engine.UI;
using Game.Sidemodes;
using Game.Ui;
using Phase = Game.Sidemodes.MainSceneUI.UIState;

namespace Game.Screens.Views;

/// <summary>
/// The challenge screen's widgets over the field: the hero skill button at the lower right (shown while sending and
/// while the fight is on when the player brought heroes, usable while one of them fights on the field) and the tips
/// that float across the upper field, started as the scene opens.
/// </summary>
public static class ChallengeHud
{
    public const string SkillButton = "英雄技能";
    /// <summary>The skill a press asks the player's heroes to cast.</summary>
    public const int SkillId = 0;

    public static UIButtonSkill Skill(Transform parent, float x = 410, float y = -600)
    {
        var rt = UiStyle.Rect(SkillButton, parent, 170, 170, x, y);
        var face = UiStyle.Sliced(rt, UiStyle.SecondarySprite);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var name = UiStyle.Label("技能名", rt, "技能", UiStyle.ButtonSize, UiStyle.White, bold: true);
        name.RaycastTarget = false;

        var keep = UiStyle.Fill("ImageTimeSkillKeep", rt, 8).GameObject.AddComponent<Image>();
        keep.Sprite = UiStyle.PrimarySprite;
        keep.Type = ImageType.Filled;
        keep.FillMethod = FillMethod.Vertical;
        keep.RaycastTarget = false;
        var keepText = UiStyle.Label("TextTimeSkillKeep", keep.Transform, "", UiStyle.ButtonSize, UiStyle.Ink, bold: true);
        keepText.RaycastTarget = false;
        keep.GameObject.SetActive(false);

        var cd = UiStyle.Fill("ImageCD", rt, 8).GameObject.AddComponent<Image>();
        cd.Color = new Color(0, 0, 0, 0.6f);
        cd.Type = ImageType.Filled;
        cd.FillMethod = FillMethod.Vertical;
        cd.FillOrigin = FillOrigin.Top;
        cd.RaycastTarget = false;
        cd.GameObject.SetActive(false);
        var clock = UiStyle.Label("TextTimeClock", rt, "", UiStyle.ButtonSize, UiStyle.White, bold: true);
        clock.RaycastTarget = false;

        var caption = UiStyle.Rect("说明", rt, 220, 50, 0, -112);
        UiStyle.Sliced(caption, UiStyle.ToastSprite).RaycastTarget = false;
        UiStyle.Label("说明文字", caption, SkillButton, UiStyle.SmallSize - 6, UiStyle.Cream).RaycastTarget = false;

        var skill = rt.GameObject.AddComponent<UIButtonSkill>();
        skill.ButtonSkill = button;
        skill.ImageTimeSkillKeep = keep;
        skill.TextTimeSkillKeep = keepText;
        skill.ImageCD = cd;
        skill.TextTimeClock = clock;
        skill.ReadyLabel = name.GameObject;
        skill.InitButtonState(true, true);
        skill.FreezeState();
        return skill;
    }

    /// <summary>The tips' holder: rows 5 to 10 of 80 fall on the field between the top bar and the middle.</summary>
    public static UIPopupTextControl Tips(Transform parent)
    {
        var holder = UiStyle.Rect("UIPopupTextControl", parent, 0, 0, 0, -260);
        var tips = holder.GameObject.AddComponent<UIPopupTextControl>();
        tips.PopupOnStart = true;
        return tips;
    }

    /// <summary>Both widgets on the challenge canvas, following the battle's phases, and the probe's lines for them.</summary>
    public static void Build(ChallengeBattle battle, Transform ui)
    {
        var tips = Tips(ui);
        var skill = Skill(ui);
        void Show(Phase phase)
        {
            // Without line-up heroes there is nothing to cast: no button.
            bool on = (phase is Phase.PlaySend or Phase.PlayCombat) && battle.HasLineUpHeroes;
            skill.GameObject.SetActive(on);
            if (phase == Phase.PlaySend) skill.SendState();
            else if (phase == Phase.PlayCombat) skill.LookOnState();
            else skill.FreezeState();
        }
        Show(battle.UI.CurrentGameState);
        battle.UI.PhaseChanged += Show;
        // Usable while a line-up hero fights on the field; a press reaches each through its manual trigger.
        skill.Ready = () => battle.HeroSkillReady;
        skill.Cast += () => Log.Info(ChallengeRoot.ProbePrefix + "skill cast heroes " + battle.RequestHeroSkill(SkillId));
        tips.Shown += (row, tip) => Log.Info(ChallengeRoot.ProbePrefix + "tip row " + row + " " + tip);
        battle.PickupTaken += e => Log.Info(ChallengeRoot.ProbePrefix + "pickup " + e.Template);
    }
}
