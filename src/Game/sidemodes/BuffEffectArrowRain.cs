namespace Game.Sidemodes;

/// <summary>
/// A rain of arrows over the firing side's base for 4 s: two volleys of its arrows, and four hits (at 1.0, 1.5, 2.0
/// and 2.5 s) on every soldier of the other sides within 3.5.
/// </summary>
public sealed class BuffEffectArrowRain : BuffEffect
{
    public const float Radius = 3.5f, Life = 4f, ArrowLife = 0.75f, PassTime = 1.5f;
    public static readonly float[] HitTimes = { 1.0f, 1.5f, 2.0f, 2.5f };

    /// <summary>The arrow templates of one volley, in order.</summary>
    public List<string> Arrows = new() { "Arrow0", "Arrow1", "Arrow2", "Arrow3", "Arrow4", "Arrow5" };
    /// <summary>Arrows falling now: which of the volley and when it was loosed.</summary>
    public readonly List<(int Index, float At)> Falling = new();

    public override void SetValue(Soldier soldier)
    {
        targetSoldier = soldier;
        foreach (var at in HitTimes) After(at, Hit);
        DestroyAfter(Life);
        Position = Scene.BasePoint(soldier.m_CountryType);
        Show();
    }

    // Two passes, each arrow 1.5 ÷ n after the one before; each falls for 0.75 s.
    void Show()
    {
        int n = Arrows.Count;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                int index = i;
                float at = (pass * n + i) * PassTime / n;
                After(at, () => Falling.Add((index, Age)));
            }
    }

    protected override void Update(float dt) => Falling.RemoveAll(a => Age - a.At >= ArrowLife);

    void Hit()
    {
        foreach (var s in Reached(Radius)) s.BeAssaulted(BasicAttack, null);
    }
}
