using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Hero;
using Tessra.Scripts.UI;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The level detail "一统天下关卡详情界面弹窗": the level's chapter and number, both sides' power (the player's red
/// when below the enemy's), the prestige and rewards of a win, and the fight button that starts the battle.
/// </summary>
public class UnifyCountryLevelDetailManager : Behaviour
{
    public const string LineUpTitle = "上阵武将", LineUpText = "还有未上阵的武将，确定要开战吗？", FightAnyway = "开战", ToLineUp = "去布阵";
    public static readonly Color Weaker = Color.FromBytes(255, 0, 0), Stronger = Color.FromBytes(0, 158, 26);
    public const float CellSize = 168;

    public Text? text_Title, text_Level, text_EnemyFightingCapality, text_PlayerFightingCapality, text_Prestige;
    public RectTransform? rewardItemParent;
    public GameObject? rewardItem;
    public List<RectTransform> rewardItems = new();
    public Button? button_Fight;
    public UnifyCountryChapterData? m_UnifyCountryChapterData;

    protected override void Start()
    {
        var row = m_UnifyCountryChapterData = UnifyCountryManager.CurrentRow();
        if (row == null) return;
        if (text_Title != null) text_Title.Value = row.chaptername;
        if (text_Level != null) text_Level.Value = "第" + row.ChineseID + "关";
        int enemy = HeroManager.GetEnemyAllFightingCapacity(), player = HeroManager.GetPlayerAllFightingCapacity();
        if (text_EnemyFightingCapality != null) text_EnemyFightingCapality.Value = enemy.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (text_PlayerFightingCapality != null)
        {
            text_PlayerFightingCapality.Value = player.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text_PlayerFightingCapality.Color = player < enemy ? Weaker : Stronger;
        }
        if (text_Prestige != null) text_Prestige.Value = "+" + row.prestige;
        if (rewardItemParent != null)
            foreach (var bonus in row.winBonus)
            {
                var cell = UnifyCountryScreens.RewardCell(rewardItemParent, bonus);
                cell.SizeDelta = new Vector2(CellSize, CellSize);
                rewardItems.Add(cell);
            }
        button_Fight?.OnClick.AddListener(OnFightClick);
    }

    /// <summary>
    /// The map's fight button. After a lost battle, with a hero owned and left out and an open empty place among the
    /// first four, the player is asked first whether to fight without it or go to the line-up.
    /// </summary>
    public static void OpenUnifyCountryLevelDetail(Popup? map)
    {
        if (NeedsLineUpAsk())
        {
            var ask = UnifyCountryScreens.TwoButtonPopup(LineUpTitle, LineUpText, FightAnyway, ToLineUp);
            if (ask != null)
            {
                ask.GetButton(0).OnClick.AddListener(() => { ask.Hide(); Open(); });
                ask.GetButton(1).OnClick.AddListener(() =>
                {
                    ask.Hide();
                    map?.Hide();
                    UnifyCountryManager.JumpToHeroes();
                });
                ask.Show();
                return;
            }
        }
        Open();
    }

    static void Open() => UnifyCountryScreens.Open(UnifyCountryManager.DetailPopup);

    /// <summary>The last battle was lost, a hero is owned but left out, and one of the first four places is open and empty.</summary>
    public static bool NeedsLineUpAsk()
    {
        if (!UnifyCountryManager.LastCombatFailed) return false;
        var up = HeroManager.GetUpHeros();
        if (!HeroConfig.GetAllHeros().Any(h => HeroManager.HasHero(h.HeroId) && !up.Contains(h.HeroId))) return false;
        for (int i = 0; i < 4; i++)
            if (HeroSlotManager.GetSlotStateNew(i) == HeroSlotManager.SlotState.Unlocked && HeroManager.GetUnifyCountryUpHeroId(i) < 1)
                return true;
        return false;
    }

    /// <summary>Waits for the clouds to close over the screen, then the campaign's battle.</summary>
    public void OnFightClick()
    {
        if (button_Fight != null) button_Fight.Interactable = false;
        var clouds = TransitionAnimateObject.Instance;
        clouds.StartCoroutine(Fight(clouds));
    }

    static IEnumerator Fight(TransitionAnimateObject clouds)
    {
        yield return clouds.Enter();
        PopupManager.CloseAll();
        DartsSystem.WarModule = WarModule.Yttx;
        SceneManager.LoadScene(DartsSystem.SceneName);
        yield return null;
        yield return clouds.Leave();
    }

    /// <summary>The close button.</summary>
    public void HidePopup() => GetComponentInParent<Popup>()?.Hide();
}
