/*
 * Swaps a decoration's look by message: enabling subscribes SetGameType, disabling unsubscribes
 * it, and each message hides all three looks before showing at most one.
 */
using Engine;
using Game.Core;

namespace Game.Sidemodes;

/// <summary>A land decoration that shows the look of the announced obstacle type ("GameObstacleType", while enabled).</summary>
public sealed class LandElement : Behaviour
{
    public GameObject? GameTypeObstacleOnly;
    public GameObject? GameTypeLandRotateOnly;
    public GameObject? GameTypeObstacleExclusiveOnly;
    /// <summary>Hidden in the augmented-reality variant.</summary>
    public GameObject? ARHide;

    protected override void OnEnable()
    {
        Messenger.AddListener<GameObstacleType>(CombatValue.SetGameObstacleType, SetGameType);
        if (GameType.Type == GameType.Game.HuaweiAR) ARHide?.SetActive(false);
    }

    /// <summary>
    /// Must name the same message and method as OnEnable, or the subscription outlives the enabled
    /// state.
    /// </summary>
    protected override void OnDisable() => Messenger.RemoveListener<GameObstacleType>(CombatValue.SetGameObstacleType, SetGameType);

    public void SetGameType(GameObstacleType type)
    {
        // Hiding all first means a change from Obstacle to LandRotate leaves just the second look
        // on.
        GameTypeObstacleOnly?.SetActive(false);
        GameTypeLandRotateOnly?.SetActive(false);
        GameTypeObstacleExclusiveOnly?.SetActive(false);
        // Other types give null, so nothing is shown.
        var shown = type switch
        {
            GameObstacleType.Obstacle => GameTypeObstacleOnly,
            GameObstacleType.LandRotate => GameTypeLandRotateOnly,
            GameObstacleType.ObstacleExclusive => GameTypeObstacleExclusiveOnly,
            _ => null,
        };
        shown?.SetActive(true);
    }
}
