using Engine;
using Engine.Core;

namespace Strategy.bonus;

/// <summary>Draws one reward of a draw's slot at random by weight, from rows the factory loads on first use.</summary>
public abstract class BonusManager<T, V>
{
    readonly List<BonusConfigItem<V>> _luckDraws = new();
    readonly List<BonusResultInterceptor<T, V>> _interceptors = new();

    public abstract BonusFactory<T, V> Factory { get; }

    public void RegisterInterceptor(BonusResultInterceptor<T, V> interceptor)
    {
        if (!_interceptors.Contains(interceptor)) _interceptors.Add(interceptor);
    }

    public void UnregisterInterceptor(BonusResultInterceptor<T, V> interceptor) => _interceptors.Remove(interceptor);

    /// <summary>The next draw loads the rows again.</summary>
    public void InvalidateConfig() => _luckDraws.Clear();

    public void ApplyBonus(IBonus item, string methods, int multiply) => item.Apply(methods, multiply);

    /// <summary>
    /// One reward for the slot, or null when it has no rows or no weight. Each row is drawn with its weight's share
    /// of the slot's total; a row of weight 0 (or less) is never drawn.
    /// </summary>
    public BonusResult<T>? GetBonusItem(string id, int position)
    {
        foreach (var interceptor in _interceptors.ToArray())
            if (interceptor.GetBonusItem(id, position) is { } replaced) return replaced;
        if (_luckDraws.Count == 0) _luckDraws.AddRange(Factory.LoadBonusList() ?? []);

        var candidates = _luckDraws.Where(r => string.Equals(r.Id, id, StringComparison.Ordinal) && r.Position == position)
            .OrderBy(r => r.Weight).ToList();
        if (candidates.Count == 0) return null;
        if (_interceptors.Count > 0)
        {
            var altered = new List<BonusConfigItem<V>>();
            foreach (var row in candidates)
                foreach (var interceptor in _interceptors)
                    altered.Add(interceptor.AlterContent(row, out var other) ? other : row);
            candidates = altered;
        }

        long total = 0;
        var sums = new long[candidates.Count];
        for (int i = 0; i < candidates.Count; i++) sums[i] = total += Math.Max(0, candidates[i].Weight);
        if (total <= 0 || total > int.MaxValue)
        {
            Log.Error("奖励 " + id + " 第 " + position + " 位的权重总和无效: " + total);
            return null;
        }
        int r = RandomSource.Next((int)total);
        // The first running sum above r: each row owns exactly as many values of r as its weight.
        int picked = Array.FindIndex(sums, s => s > r);
        return Factory.CreateFrom(candidates[picked].Content);
    }
}
