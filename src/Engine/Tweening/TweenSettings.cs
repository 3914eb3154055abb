namespace Engine.Tweening;

/// <summary>Fluent settings: <c>t.TweenScale(1.2f, 0.2f).SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(...)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }

    /// <summary>Seconds before the tween starts; its start value is taken when the delay ends.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.Delay = MathF.Max(0, float.IsNaN(seconds) ? 0 : seconds);
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> passes; -1 for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }

    /// <summary>With true the tween runs on unscaled (real) time, so it plays while the game is paused.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.IsUnscaled = unscaled; return t; }

    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }

    /// <summary>Ties the tween to an object: it can be killed by that target and dies when the object is destroyed.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.SetTarget(target); return t; }

    public static T OnStart<T>(this T t, Action a) where T : Tween { t.StartCallbacks += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.UpdateCallbacks += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.CompleteCallbacks += a; return t; }
    /// <summary>Runs when the tween is killed before it completes.</summary>
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.KillCallbacks += a; return t; }
    /// <summary>Runs at the end of every loop pass.</summary>
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.StepCompleteCallbacks += a; return t; }
}
