/*
 * Checks how buffs change a unit's numbers: clamping, summing, caching, expiry, replacement,
 * detaching and allocation. Buffed wires a spawned unit to a BuffValueAdjuster, which takes base
 * values from a FixedAdjuster and deltas from the global manager and the unit's own BuffContainer;
 * getters such as GetAttack return the clamped total. Expiry and cache tests mostly drive a bare
 * BuffContainer, where Update moves time and Process gives the sum. BuffGlobalManager.Instance is
 * static, so a buff added there also reaches the adjusters of other units.
 */
using System.Numerics;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat.Buff;

namespace Game.Tests.Tessra;

public class BuffTests : TessraTest
{
    /// <summary>
    /// CharacterProperty is a struct, so an Action taking it by value would change a copy. The
    /// one-element array lets the lambda write to a[0] in place; fields it leaves alone keep their
    /// default.
    /// </summary>
    static CharacterProperty P(Action<CharacterProperty[]> set)
    {
        var a = new CharacterProperty[1];
        set(a);
        return a[0];
    }

    public static TheoryData<string, CharacterProperty, string> Clamps => new()
    {
        { "percentages", P(a => { a[0].hpPercentage = 900; a[0].attackFrequencyPercentage = 50; a[0].attackPercentage = -250; }), "hp% 500, freq% 50, atk% -100" },
        { "low frequency", P(a => a[0].attackFrequency = 0.05f), "freq 0.1" },
        { "high frequency", P(a => a[0].attackFrequency = 150), "freq 100" },
        { "hp not clamped", P(a => a[0].hp = -10), "hp -10" },
        { "ranges and floors", P(a => { a[0].alertRange = 0.5f; a[0].attackRange = -3; a[0].attack = -5; a[0].defence = -1; a[0].moveSpeed = -2; }), "alert 1, range 1, atk 0, def 0, speed 0" },
    };

    [Theory, MemberData(nameof(Clamps))]
    public void A_property_set_clamps_into_playable_values(string name, CharacterProperty p, string expected)
    {
        p.Clamp();
        // The row's name picks the fields to print. A row with an unlisted name falls to the last
        // arm and must expect alert, range, attack, defence and speed.
        var got = name switch
        {
            "percentages" => $"hp% {p.hpPercentage}, freq% {p.attackFrequencyPercentage}, atk% {p.attackPercentage}",
            "low frequency" or "high frequency" => $"freq {p.attackFrequency}",
            "hp not clamped" => $"hp {p.hp}",
            _ => $"alert {p.alertRange}, range {p.attackRange}, atk {p.attack}, def {p.defence}, speed {p.moveSpeed}",
        };
        Assert.Equal(expected, got);
    }

    static (Character unit, BuffValueAdjuster adjuster) Buffed(FixedAdjuster? baseValues = null)
    {
        var c = Spawn("buffed", 0, 100, Vector3.Zero);
        var adj = new BuffValueAdjuster(baseValues ?? new FixedAdjuster(), c.combatContext, c.BuffContainer);
        c.valueAdjuster = adj;
        return (c, adj);
    }

    /// <summary>
    /// The delta joins a base percentage of 100 before clamping. -30 gives 70 %, so 1000 becomes
    /// 700; -250 gives -150 %, held at -100 %, which yields -1000. The floor therefore applies to
    /// the sum and not to the delta.
    /// </summary>
    public static TheoryData<int, long> AttackPercent => new() { { 0, 1000 }, { -30, 700 }, { -250, -1000 }, { 50, 1500 } };

    [Theory, MemberData(nameof(AttackPercent))]
    public void Attack_applies_the_clamped_percentage_to_the_clamped_attack(int percentDelta, long attack)
    {
        var (c, adj) = Buffed();
        if (percentDelta != 0) c.BuffContainer.AddBuff(new PropertyBuff("atk", 5, new CharacterProperty { attackPercentage = percentDelta }));
        Assert.Equal(attack, adj.GetAttack());
    }

    [Fact]
    public void An_adjuster_adds_global_then_own_buffs_and_without_buffs_returns_the_base_clamped()
    {
        var (c, adj) = Buffed(new FixedAdjuster { attackRange = 0.2f, moveSpeed = 2 });
        // 0.2 lies below the attackRange floor of 1 and is raised to it; the speed of 2 comes back
        // unchanged. The argument 9 shows in neither result.
        Assert.Equal(1, adj.GetAttackRange(9));
        Assert.Equal(2, adj.GetMoveSpeed(9));
        BuffGlobalManager.Instance.AddGlobalBuff(new PropertyBuff("g", 0, new CharacterProperty { moveSpeed = 1, moveSpeedPercentage = 100 }));
        c.BuffContainer.AddBuff(new PropertyBuff("own", 0, new CharacterProperty { hp = 50 }));
        Assert.True(adj.dirty);
        Assert.Equal(6, adj.GetMoveSpeed(0)); // (2 + 1) × 200 %
        Assert.Equal(550, adj.GetHp());
        Assert.False(adj.dirty);
        Assert.Equal(0.5f, adj.GetSkillParam());
    }

    [Fact]
    public void The_global_flag_is_cleared_by_the_first_adjuster_that_reads_it()
    {
        var (_, first) = Buffed();
        var (_, second) = Buffed();
        // Both adjusters read once beforehand, so that the true seen below can come from the
        // global buff and not from their creation.
        first.GetProperty();
        second.GetProperty();
        BuffGlobalManager.Instance.AddGlobalBuff(new PropertyBuff("g", 0, new CharacterProperty { attack = 10 }));
        Assert.True(second.dirty);
        first.GetProperty();
        // second has not read the new buff, yet its flag is already down because first consumed
        // the shared one. GetAttack still gives 1000 + 10, so dirty alone cannot tell whether an
        // adjuster's kept result is current.
        Assert.False(second.dirty);
        Assert.Equal(1010, second.GetAttack());
    }

    [Fact]
    public void The_kept_result_follows_every_change_of_the_base_and_both_buff_sets()
    {
        var baseValues = new FixedAdjuster();
        var (c, adj) = Buffed(baseValues);
        var (_, other) = Buffed();
        // The steps build on one another, so their order matters: 1000 + 7 = 1007, + 20 = 1027,
        // then 0.1 s outlasts the 0.05 s buff and takes the 7 away, a base of 500 gives 520, and
        // without the global 20 it is 500. In the global step other reads first and lowers the
        // shared flag, so adj has to notice the change without it.
        var steps = new (string what, Action change, long attack)[]
        {
            ("nothing", () => { }, 1000),
            ("own buff", () => c.BuffContainer.AddBuff(new PropertyBuff("own", 0.05f, new CharacterProperty { attack = 7 })), 1007),
            ("global buff read first by another unit", () => { BuffGlobalManager.Instance.AddGlobalBuff(new PropertyBuff("g", 0, new CharacterProperty { attack = 20 })); other.GetProperty(); }, 1027),
            ("own buff ran out", () => { c.BuffContainer.Update(0.1f); }, 1020),
            ("base re-read", () => { baseValues.attack = 500; baseValues.dirty = true; }, 520),
            ("global removed", () => BuffGlobalManager.Instance.RemoveBuff("g"), 500),
        };
        foreach (var (what, change, attack) in steps)
        {
            change();
            Assert.True(attack == adj.GetAttack(), what);
            Assert.Equal(attack, adj.GetAttack());
        }
    }

    /// <summary>
    /// The two-layer row fixes the timing rule: 1.01 s exceeds 1 s and spends a layer, the timer
    /// restarts without the spare 0.01, exactly 1.0 s is not yet a run-out, and 0.01 more spends
    /// the second layer and removes the buff.
    /// </summary>
    public static TheoryData<string, float[], string[]> Expiries => new()
    {
        // steps of elapsed time; after each, "ids held"
        { "plain 2 s", new[] { 1.5f, 0.6f }, new[] { "b", "" } },
        { "superimposed 2 layers of 1 s", new[] { 1.01f, 1.0f, 0.01f }, new[] { "b", "b", "" } },
        { "superimposed 0 layers", new[] { 1.01f }, new[] { "" } },
        { "permanent", new[] { 100f }, new[] { "b" } },
        { "duration 0", new[] { 100f }, new[] { "b" } },
    };

    [Theory, MemberData(nameof(Expiries))]
    public void Buffs_expire_by_duration_and_superimposed_ones_spend_a_layer_per_run_out(string name, float[] steps, string[] held)
    {
        var box = new BuffContainer(null);
        // The row's name also sets up the buff, so renaming a row changes what it tests. The
        // permanent row gets a duration of 1 s, which its 100 s step would otherwise outlast.
        var b = new PropertyBuff("b", name.StartsWith("plain") ? 2 : name == "duration 0" ? 0 : 1, new CharacterProperty { attack = 5 });
        if (name.StartsWith("superimposed")) { b.superimposed = true; b.layers = name.Contains("2 layers") ? 2 : 0; }
        b.permanent = name == "permanent";
        box.AddBuff(b);
        for (int i = 0; i < steps.Length; i++)
        {
            box.Update(steps[i]);
            Assert.Equal(held[i], string.Join(",", box.Buffs.Select(x => x.id)));
        }
    }

    [Fact]
    public void Adding_an_id_again_replaces_the_buff_restarts_its_timer_and_detaches_the_old_one()
    {
        var c = Spawn("c", 0, 10, Vector3.Zero);
        var log = new List<string>();
        PropertyBuff Make(string tag) => new("b", 2, default, ctx => log.Add("on " + tag), ctx => log.Add("off " + tag));
        c.BuffContainer.AddBuff(Make("1"));
        c.BuffContainer.Update(1.5f);
        c.BuffContainer.AddBuff(Make("2"));
        // 1.5 + 1.9 = 3.4 s is past the first buff's 2 s, but the replacement has run for just 1.9
        // s. The next 0.2 s takes it to 2.1 s and ends it.
        c.BuffContainer.Update(1.9f);
        Assert.Equal(1, c.BuffContainer.BuffCount); // 3.4 s after the first
        c.BuffContainer.Update(0.2f);
        Assert.Equal(0, c.BuffContainer.BuffCount); // 3.6 s
        // "off 1" precedes "on 2": the old buff detaches before its replacement attaches, so their
        // effects do not overlap.
        Assert.Equal(new[] { "on 1", "off 1", "on 2", "off 2" }, log);
    }

    [Fact]
    public void The_sum_is_cached_until_the_buffs_change_and_removing_a_stranger_leaves_the_flag()
    {
        var box = new BuffContainer(null);
        var c = Unit("c", 0, 1);
        Assert.Equal(CharacterProperty.Zero, box.Process(default, c));
        box.AddBuff(new PropertyBuff("a", 0, new CharacterProperty { attack = 3 }));
        box.AddBuff(new PropertyBuff("b", 0, new CharacterProperty { attack = 4 }));
        // Process sums 3 + 4 and lowers Dirty. Removing an unknown id must not raise it again, or
        // an unchanged sum would be worked out anew.
        Assert.Equal(7, box.Process(default, c).attack);
        Assert.False(box.Dirty);
        box.Remove("nobody");
        Assert.False(box.Dirty);
        box.Remove("a");
        Assert.True(box.Dirty);
        Assert.Equal(4, box.Process(default, c).attack);
    }

    [Fact]
    public void The_units_death_detaches_its_buffs()
    {
        var c = Spawn("dies", 0, 10, Vector3.Zero);
        int off = 0;
        c.BuffContainer.AddBuff(new PropertyBuff("b", 0, default, null, _ => off++));
        c.Suicide();
        Assert.Equal((1, 0), (off, c.BuffContainer.BuffCount));
    }

    [Fact]
    public void A_duration_that_is_not_a_number_is_refused_with_the_buffs_id()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new PropertyBuff("毒", float.NaN, default));
        Assert.Contains("毒", e.Message);
        var box = new BuffContainer(null);
        // Odd supplies Duration by override and so bypasses the check in PropertyBuff's
        // constructor. AddBuff has to refuse NaN itself, and the count of 0 shows that nothing was
        // stored.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.AddBuff(new Odd(float.NaN)));
        Assert.Equal(0, box.BuffCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.001f)]
    [InlineData(-1f)]
    public void A_duration_of_0_or_less_never_expires(float duration)
    {
        var box = new BuffContainer(null);
        box.AddBuff(new PropertyBuff("毒", duration, new CharacterProperty { attack = 2 }));
        box.AddBuff(new Odd(duration));
        // 500 steps of 0.02 s make 10 s. The sum of 2 then comes from the PropertyBuff, as Odd's
        // delta is default.
        for (int i = 0; i < 500; i++) box.Update(0.02f);
        Assert.Equal(2, box.BuffCount);
        Assert.Equal(2, box.Process(default, Unit("c", 0, 1)).attack);
    }

    sealed class Odd(float d) : Buff("odd")
    {
        public override float Duration => d;
        public override CharacterProperty GetDeltaProperty(in CharacterProperty data, Character character) => default;
        public override void OnAttachedTo(CombatContext context) { }
        public override void OnDetachedFrom(CombatContext context) { }
    }

    [Fact]
    public void Buff_evaluation_allocates_nothing_once_warm()
    {
        var (c, adj) = Buffed();
        for (int i = 0; i < 5; i++) c.BuffContainer.AddBuff(new PropertyBuff("b" + i, 1000, new CharacterProperty { attack = i, moveSpeedPercentage = 5 }));
        BuffGlobalManager.Instance.AddGlobalBuff(new PropertyBuff("g", 0, new CharacterProperty { defence = 1 }));
        void Round()
        {
            c.BuffContainer.Update(0.02f);
            // useCache: false makes the container sum again in each round; a cached sum would hide
            // an allocation in that path.
            c.BuffContainer.Process(default, c, useCache: false);
            adj.GetProperty();
            adj.GetAttack();
            adj.GetMoveSpeed(0);
        }
        // One round beforehand keeps first-use allocations out of the count. All 1001 rounds
        // advance 20.02 s, far short of the 1000 s durations, so no expiry falls in the measured
        // stretch.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
