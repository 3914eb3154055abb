namespace Game.Screens;

/// <summary>Put on a developer dialog: blocks the exit key while shown, as <see cref="ExitCheck"/> does for any dialog.</summary>
public sealed class ExitCheckJingjie : ExitCheck
{
}
