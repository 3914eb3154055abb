using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Event;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Bench;

/// <summary>
/// The combat framework's fighting headless: 100 against 100 on a walkable field, half melee (clip-driven swings),
/// half ranged (pooled arrows on straight flights), every fifth unit with a manual area skill and every melee unit with
/// a chance skill on its attacks; they approach by their move strategies and fight until one side is gone, at 0.02 s.
/// </summary>
public sealed class SkirmishBench : IBench
{
    public string Name => "skirmish";
    const int PerSide = 100;
    const float Step = 0.02f;

    // Hits the enemies within 3 of the caster: a skill's area blow.
    sealed class Blast(long amount) : ISkillExpression
    {
        readonly List<Unit> _near = new(16);

        public override void Expression(Unit character)
        {
            m_Character = character;
            SkillAttackEnemy();
        }

        public override void SkillAttackEnemy()
        {
            if (m_Character is not { } caster) return;
            _near.Clear();
            CharacterUtils.GetInSphere(caster.gameObject.Position, 3, 10, _near);
            foreach (var u in _near)
                if (u.group != caster.group && !u.Dead) u.TakeDamage(new Damage(DamageType.Skill, amount), caster);
        }
    }

    public void Run(BenchReport report)
    {
        double wallTotal = 0, simTotal = 0;
        long bytes = 0, frames = 0, casts = 0;
        int rounds = 0, winners0 = 0;
        var sw = new Stopwatch();
        while (rounds < 3 || wallTotal < 3)
        {
            Engine.StaticState.ResetAll();
            RandomSource.Seed(28 + rounds);
            var field = new Skirmish(half: 40, alertRange: 12);
            for (int i = 0; i < PerSide * 2; i++)
            {
                int group = i % 2, k = i / 2;
                bool ranged = k % 2 == 1;
                var at = new Vector3((group == 0 ? -1 : 1) * (14 + (k % 5) * 2), 0, -30 + (k / 5) * 1.5f + RandomSource.Range(-0.3f, 0.3f));
                var u = field.Spawn((group == 0 ? "红" : "蓝") + (ranged ? "弓" : "刀"), group, ranged, at);
                var factory = new SimpleSkillFactory();
                if (k % 5 == 0) factory.skillConfigs.Add(new() { skill = new Blast(80), triggerSkill = SimpleSkillFactory.TriggerSkill.手动触发, triggerSkillParam = 4, elementId = "震地" });
                if (!ranged) factory.skillConfigs.Add(new() { skill = new Blast(30), triggerSkill = SimpleSkillFactory.TriggerSkill.攻击时概率性, triggerSkillParam = 20, elementId = "横扫" });
                var manager = new SkillManager(u) { skillFactory = factory };
                // Both sides cast by themselves (the player's side would wait for the device setting).
                u.gameObject.Tag = SkillManager.AutoTag;
                foreach (var a in u.combatContext.AttackBehaviours)
                    if (a is Tessra.Scripts.Combat.Effect.CharacterAttack attack) attack.m_SkillManager = manager;
                u.combatContext.PrepareForCombat();
            }
            TessraEvents.event_UseSkill.Register((_, _) => casts++);
            // Warm the first frames (the pools fill) before timing.
            for (int i = 0; i < 50; i++) field.Step(Step);
            int steps = 0;
            sw.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (field.Alive(0) > 0 && field.Alive(1) > 0 && steps < 30000) { field.Step(Step); steps++; }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            wallTotal += sw.Elapsed.TotalSeconds;
            simTotal += steps * Step;
            frames += steps;
            if (field.Alive(0) > 0) winners0++;
            rounds++;
        }
        report.Add("units, step, fights", $"{PerSide} against {PerSide}, {Step} s, {rounds} fights ({winners0} won by the left side)");
        report.Add("simulated s per fight", (simTotal / rounds).ToString("0.0"));
        report.Add("simulated s per wall s", (simTotal / wallTotal).ToString("0"));
        report.Add("ms per step", (wallTotal * 1000 / frames).ToString("0.000"));
        report.Add("skills cast per fight", (casts / (double)rounds).ToString("0"));
        report.Add("bytes allocated per step", (bytes / (double)frames).ToString("0"));
        Engine.StaticState.ResetAll();
    }
}
