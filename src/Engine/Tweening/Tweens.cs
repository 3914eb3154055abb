using System.Numerics;

namespace Engine.Tweening;

/// <summary>Something with an opacity that tweens can fade (UI graphics, canvas groups, renderers).</summary>
public interface IAlpha
{
    float Alpha { get; set; }
}

/// <summary>Something with a colour that tweens can change; fading it changes the colour's alpha.</summary>
public interface IColored : IAlpha
{
    Color Color { get; set; }
    float IAlpha.Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>The tween system: creates tweens and advances them once per frame, before behaviours update.</summary>
public static class Tweens
{
    sealed class TweenSystem : IEngineSystem
    {
        public int Order => -100;
        public void BeforeUpdate() => Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        public void Reset() => Clear();
    }

    public const Ease DefaultEase = Ease.OutQuad;

    static readonly List<Tween?> Active = new();
    static readonly List<Tween> Pending = new();
    static bool _updating;

    static Tweens() => GameLoop.AddSystem(new TweenSystem());

    /// <summary>Top-level tweens that are playing or waiting (children of sequences are not counted).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = Pending.Count;
            foreach (var t in Active) if (t != null && t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    internal static T Add<T>(T tween) where T : Tween
    {
        if (_updating) Pending.Add(tween); else Active.Add(tween);
        return tween;
    }

    /// <summary>Advances every tween; the frame loop calls it, tools and tests may too.</summary>
    public static void Update(float scaledDelta, float unscaledDelta)
    {
        _updating = true;
        bool holes = false;
        try
        {
            for (int i = 0; i < Active.Count; i++)
            {
                var t = Active[i];
                if (t == null) { holes = true; continue; }
                if (t.Parent != null || t.Advance(scaledDelta, unscaledDelta)) { Active[i] = null; holes = true; }
            }
        }
        finally { _updating = false; }
        if (holes) Active.RemoveAll(t => t == null);
        if (Pending.Count > 0) { Active.AddRange(Pending); Pending.Clear(); }
    }

    static IEnumerable<Tween> All()
    {
        foreach (var t in Active.ToArray()) if (t != null && t.IsActive && t.Parent == null) yield return t;
        foreach (var t in Pending.ToArray()) if (t.IsActive && t.Parent == null) yield return t;
    }

    /// <summary>Kills every tween whose target (or id) is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        foreach (var t in All())
            if (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Kills, in one pass, every tween whose target is in <paramref name="targets"/>.</summary>
    internal static void KillTargets(IReadOnlySet<object> targets)
    {
        foreach (var t in All())
            if (t.Target != null && targets.Contains(t.Target)) t.Kill();
    }

    public static void KillAll(bool complete = false)
    {
        foreach (var t in All()) t.Kill(complete);
    }

    public static bool IsTweening(object targetOrId) =>
        All().Any(t => Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId));

    /// <summary>Drops every tween without callbacks (engine reset).</summary>
    static void Clear()
    {
        Active.Clear();
        Pending.Clear();
        _updating = false;
    }

    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        => Add(new Tweener<T>(getter, setter, end, duration, lerp));

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => To(getter, setter, end, duration, Mathf.LerpUnclamped);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => To(getter, setter, end, duration, LerpColor);

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/> every frame.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration);
    }

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> (scaled unless SetUpdate(true)).</summary>
    public static Sequence DelayedCall(float seconds, Action action) =>
        Sequence().AppendInterval(seconds).AppendCallback(action);

    // Unclamped so that back and elastic eases may overshoot; the host clamps when drawing.
    internal static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
