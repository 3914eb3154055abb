namespace Plugins.ConsumerFramework.Scripts.PlayerTask;

/// <summary>One day reward of the sign-in cycle.</summary>
public sealed class SignInData
{
    public string id = "";
    /// <summary>The counted day of the cycle from which it is claimable (1 = the first).</summary>
    public int days;
    /// <summary>The cycle it belongs to (1 = the first).</summary>
    public int circle;
    public string rewardContent = "";
}
