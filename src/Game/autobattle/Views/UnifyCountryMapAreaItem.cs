/*
 * Decides how one chapter's region looks and takes taps on the chapter select.
 * UnifyCountryScreens.Area adds the component and sets its button and cloud parent; Init must come
 * after that, because it reads them to tint the region, set its hit threshold and raise the cloud.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// One chapter's area on the chapter select: current, usable (passed) or disabled. A disabled area lies under its
/// cloud, which is lifted above every area, and takes no click anywhere.
/// </summary>
public class UnifyCountryMapAreaItem : Behaviour
{
    /// <summary>
    /// The image's alpha is held against these: 0.1 lets taps on a region's transparent surround
    /// pass through, while 1.1 lies above the highest alpha, 1, so no pixel can reach it.
    /// </summary>
    public const float OpenThreshold = 0.1f, ClosedThreshold = 1.1f;
    public enum AreaState { Disable, Useable, Current }

    public RectTransform? cloudParent, redPointParent;
    public Color color_Current, color_Useable, color_Disable;
    public UnifyCountryChapterData? m_UnifyCountryChapterData;
    public Button? button_AreaItem;
    public GameObject? redPoint;

    public AreaState State { get; private set; }

    public void Init(UnifyCountryChapterData? first, int currentChapter, Color current, Color useable, Color disable)
    {
        m_UnifyCountryChapterData = first;
        color_Current = current; color_Useable = useable; color_Disable = disable;
        // With current chapter 3, chapters 1 and 2 are Useable, 3 is Current and 4 is Disable; a
        // chapter with no first row is Disable too.
        State = first == null || first.chapterid > currentChapter ? AreaState.Disable
            : first.chapterid < currentChapter ? AreaState.Useable : AreaState.Current;
        var image = button_AreaItem?.TargetGraphic as Image;
        switch (State)
        {
            case AreaState.Disable:
                if (image != null) { image.Color = color_Disable; image.AlphaHitTestMinimumThreshold = ClosedThreshold; }
                var cloud = button_AreaItem?.Transform.Find("Cloud");
                if (cloud != null)
                {
                    cloud.GameObject.SetActive(true);
                    // Keeping the world position leaves the cloud over its region although its
                    // parent changes.
                    if (cloudParent != null) cloud.SetParent(cloudParent, worldPositionStays: true);
                }
                break;
            case AreaState.Useable:
                if (image != null) { image.Color = color_Useable; image.AlphaHitTestMinimumThreshold = OpenThreshold; }
                break;
            case AreaState.Current:
                if (image != null) { image.Color = color_Current; image.AlphaHitTestMinimumThreshold = OpenThreshold; }
                break;
        }
        TryShowRedPoint();
    }

    /// <summary>The area's red dot; no source lights it.</summary>
    public void TryShowRedPoint() { }
}
