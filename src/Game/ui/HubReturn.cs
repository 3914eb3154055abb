namespace Game.Ui;

/// <summary>
/// What a finished battle asks of the hub it returns to: the hub scene "merge" is loaded with it
/// (<c>SceneManager.LoadSceneAsync("merge", back)</c>), and its tab bar acts on it once, 0.1 s apart.
/// </summary>
public sealed record HubReturn
{
    /// <summary>Open the hero tab (the result screen's button to strengthen the heroes).</summary>
    public bool HeroTab { get; init; }
    /// <summary>Open the military tab (the result screen's soldier button, from the military unlock on).</summary>
    public bool MilitaryTab { get; init; }
    /// <summary>Open the branch-chapter popup (leaving a branch section's result, unless the military tab is asked for).</summary>
    public bool BranchPopup { get; init; }

    public static readonly HubReturn None = new();

    /// <summary>What the scene was loaded with; nothing asked when it was loaded without a return.</summary>
    public static HubReturn Of(Engine.Scene? scene) => scene?.Args as HubReturn ?? None;
}
