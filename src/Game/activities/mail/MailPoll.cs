namespace Game.Activities;

/// <summary>The persistent component the mail poll runs on.</summary>
public sealed class MailPoll : SingletonBase<MailPoll> { }
