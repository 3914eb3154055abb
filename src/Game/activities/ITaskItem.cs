namespace Game.Activities;

/// <summary>A claimable entry's three looks: claimable, not yet, claimed.</summary>
public interface ITaskItem
{
    void SetCanUse();
    void SetCanNotUse();
    void SetAlreadyUsed();
}
