using Engine;
using Engine.UI;

namespace UI.Guide.GameGuides;

/// <summary>
/// A tutorial panel's button: it moves the tutorial on from its panel's step, and takes presses (its tip shown)
/// only once the panel has been up for <see cref="Delay"/> seconds, so a press meant for the last panel cannot skip this one.
/// </summary>
public sealed class GuideButtonEnable : Behaviour
{
    public const float Delay = 0.5f;
    public GameObject? tips;
    public Button button = null!;
    public int index = -1;
    public ExpeditionSceneGuide? sceneGuide;

    public void Bind(Button b, ExpeditionSceneGuide guide)
    {
        button = b;
        sceneGuide = guide;
        b.OnClick.AddListener(() => { if (index >= 0) sceneGuide?.OnNextGuide(index); });
    }

    /// <summary>The panel of <paramref name="step"/> is shown: the button waits again.</summary>
    public void Arm(int step)
    {
        index = step;
        Show(false);
    }

    /// <summary>How long the panel has been up (the black cover's time does not count).</summary>
    public void Tick(float shownFor) => Show(shownFor >= Delay);

    void Show(bool on)
    {
        button.Interactable = on;
        tips?.SetActive(on);
    }
}
