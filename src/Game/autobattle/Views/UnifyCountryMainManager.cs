using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using EventHandler = GameEvent.Base.EventHandler;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The chapter select "一统天下弹窗": a map of the land with one area per chapter, the current one bright, the passed
/// ones usable, the rest under clouds and closed. Picking an area opens its chapter's map.
/// </summary>
public class UnifyCountryMainManager : Behaviour
{
    public RectTransform? mapAreaParent;
    public UnifyCountryMapAreaItem[] unifyCountryMapAreaItems = Array.Empty<UnifyCountryMapAreaItem>();
    public Image? image_Bar;
    public Text? text_Bar;
    public Color color_Current = Color.FromBytes(250, 196, 84), color_Useable = Color.FromBytes(168, 196, 110), color_Disable = Color.FromBytes(150, 140, 124);
    public UnifyCountryChapterData? m_UnifyCountryChapterData;

    public int currentChapter => m_UnifyCountryChapterData?.chapterid ?? 0;

    /// <summary>The chapter select has not yet given way to a chapter map: true until the first chapter map is made.</summary>
    public static bool IsFirstTurnUnifyCountry
    {
        get => ServerPlayerPrefs.GetInt(UnifyCountryManager.FirstTurnKey, 0) == 0;
        set => ServerPlayerPrefs.SetInt(UnifyCountryManager.FirstTurnKey, value ? 0 : 1);
    }

    protected override void Start()
    {
        m_UnifyCountryChapterData = UnifyCountryManager.CurrentRow();
        if (mapAreaParent != null) unifyCountryMapAreaItems = mapAreaParent.GameObject.GetComponentsInChildren<UnifyCountryMapAreaItem>(true).ToArray();
        for (int i = 0; i < unifyCountryMapAreaItems.Length; i++)
        {
            var area = unifyCountryMapAreaItems[i];
            area.button_AreaItem?.OnClick.AddListener(() => UnifyCountryClick(area));
            area.Init(ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(i + 1), currentChapter, color_Current, color_Useable, color_Disable);
        }
    }

    /// <summary>The hub's entrance: the chapter select on the first visit, else the chapter rule's screen, with the cloud pass.</summary>
    public static void MainUnifyCountryClick()
    {
        EventHandler.ExecuteEvent(UnifyCountryScreens.CloudEvent);
        UnifyCountryScreens.Open(UnifyCountryManager.EntryPopup());
    }

    /// <summary>Opens the chapter select (the chapter map's "chapters" button).</summary>
    public static void OpenMainUnifyCountryClick()
    {
        EventHandler.ExecuteEvent(UnifyCountryScreens.CloudEvent);
        UnifyCountryScreens.Open(UnifyCountryManager.SelectPopup);
    }

    /// <summary>
    /// The back button: on the first visit, or when the select stood in for a new chapter whose last chapter is
    /// claimed, it simply closes; otherwise it goes back to the chapter map.
    /// </summary>
    public void MainUnifyCountryReturnClick()
    {
        if (!IsFirstTurnUnifyCountry && !UnifyCountryManager.returnMainPanel)
            UnifyCountryScreens.Open(UnifyCountryManager.MapPopup);
        HidePopup();
    }

    /// <summary>An area picked: its chapter's map opens and the select closes.</summary>
    public void UnifyCountryClick(UnifyCountryMapAreaItem area)
    {
        if (area.m_UnifyCountryChapterData == null) return;
        UnifyCountryManager.SetUnifyCountryChapterDataByMap(area.m_UnifyCountryChapterData);
        UnifyCountryScreens.Open(UnifyCountryManager.MapPopup);
        HidePopup();
    }

    /// <summary>Closes the select (which also ends its standing in for a new chapter's map), with the cloud pass.</summary>
    public void HidePopup()
    {
        UnifyCountryManager.returnMainPanel = false;
        EventHandler.ExecuteEvent(UnifyCountryScreens.CloudEvent);
        GetComponentInParent<Popup>()?.Hide();
    }
}
