using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Spatial;
using Equipment;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.AutoBattle;

/// <summary>Auto-battle units on a field, and dice that give the draws a test wants.</summary>
public static class AutoBattleKit
{
    /// <summary>The scene "TestYaBiao" loaded with the campaign level's clock set to the seconds given, its screen.</summary>
    public static Quarry.Scripts.Combat.Views.DartsUIManager LoadScene(Engine.Hosting.HeadlessHost host, int? time = null)
    {
        if (time is int t) Assets.Scripts.Expedition.ExpeditionConfig.GetUnifyCountryChapterDataByID(1)!.time = t;
        Engine.SceneManager.LoadScene(DartsSystem.SceneName);
        host.Step();
        return Engine.GameObject.FindObjectOfType<Quarry.Scripts.Combat.Views.DartsUIManager>()!;
    }

    /// <summary>Frames until the condition holds, at most the seconds given.</summary>
    public static void RunUntil(Engine.Hosting.HeadlessHost host, Func<bool> done, double seconds)
    {
        for (double t = 0; t < seconds && !done(); t += 1 / 60.0) host.Step();
        Assert.True(done());
    }

    public static void Field()
    {
        NavPlane.Shared.AddArea(new Vector2(-60, -60), new Vector2(60, 60));
        int sensor = PhysicsLayers.NameToLayer("Sensor");
        PhysicsLayers.IgnoreLayerCollision(sensor, sensor);
    }

    /// <summary>A unit of a kind on a side, its properties set, ready to fight (as the battle places one).</summary>
    public static Unit Place(DrawItem kind, int group, Vector3 at, Action<Unit>? props = null)
    {
        var u = Unit.Create(new CharacterTemplate(kind.Name, () => AutoBattleUnits.Build(kind, group)), 0, at, null);
        props?.Invoke(u);
        u.combatContext.PrepareForCombat();
        u.thirdPersonController.Start();
        u.thirdPersonController.navMeshAgent?.Warp(at);
        return u;
    }

    public static Unit PlaceHero(DrawItem kind, int group, Vector3 at, HeroLevel? level = null, Dictionary<EquipmentEntry, float>? sum = null) =>
        Place(kind, group, at, u =>
        {
            u.SetProperty("HeroId", (int)Enum.Parse<Player.HeroType>(kind.Name));
            u.SetProperty("playerLevel", 0);
            u.SetProperty("level", level ?? HeroLevel.Create(1, 10));
            if (sum != null) u.SetProperty(YttxCombatRules.EquipmentsPropsKey, sum);
        });

    public static Unit PlaceSoldier(DrawItem kind, int group, Vector3 at, float heroAtk = 1000, float heroHp = 2000, int heroLevel = 0) =>
        Place(kind, group, at, u => u.SetProperty("belongToHeroId", new HeroAtkAndHp(heroAtk, heroHp, HeroLevel.Create(1, heroLevel))));

    /// <summary>An entry sum with the given entries, every other one 0.</summary>
    public static Dictionary<EquipmentEntry, float> Sum(params (EquipmentEntry entry, float value)[] entries)
    {
        var sum = YttxCombatRules.GetAllFromEquipments([]);
        foreach (var (e, v) in entries) sum[e] = v;
        return sum;
    }
}

/// <summary>Draws given in order (then 0), counting how many were taken.</summary>
public sealed class ScriptedDice(params int[] draws) : IRandomSource
{
    readonly Queue<int> _draws = new(draws);
    public int Taken;
    public int Next(int maxExclusive) { Taken++; return _draws.Count > 0 ? _draws.Dequeue() : 0; }
    public int Next(int min, int maxExclusive) => min + Next(maxExclusive - min);
    public double NextDouble() { Taken++; return _draws.Count > 0 ? _draws.Dequeue() / 100.0 : 0; }
}
