using CityBattle;

namespace UI.Guide.GameGuides;

/// <summary>The battle tutorial over the maze of a first play: it opens at step 0 and its panels show on the maze's own view.</summary>
public sealed class CityGuide : ICityTutorial
{
    public void Start(CityBattleManager maze)
    {
        var guide = new ExpeditionSceneGuide(null) { OpenCover = maze.OnOpenCover };
        FightGuideView.AttachAlone(guide, maze.Transform);
        guide.OnShowCurrent(0);
    }

    public void CheckNeedHide() => ExpeditionSceneGuide.Instance?.CheckNeedHide();
}
