using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Data;
using Game.Tests.Heroes;
using Hero;

namespace Game.Tests.BattleHeroes;

/// <summary>The skill catalogue: a complete row for every skill of the shipped table, and every key it names is drawn and shipped.</summary>
public class SkillCatalogueTests : IDisposable
{
    readonly HeroFixture _h = new(shippedTables: true);
    public void Dispose() => _h.Dispose();

    /// <summary>Skills whose cast asks for a sound of its own name that no file ships: they play nothing (a warning once).</summary>
    static readonly HashSet<string> SoundsNotShipped = new() { "白衣渡江", "悲歌" };

    [Fact]
    public void Every_skill_of_the_table_has_a_complete_entry()
    {
        var table = SkillConfig.SkillCsvData.Values.ToList();
        Assert.NotEmpty(table);
        Assert.Equal(table.Select(s => s.ElementId).Order(), SkillCatalogue.All.Select(e => e.Type).Order());
        foreach (var row in table)
        {
            var e = SkillCatalogue.For(row.ElementId)!;
            Assert.True((int)e.Kind == row.SkillExecuteType, $"{row.Name}: the table casts it as {row.SkillExecuteType}, the catalogue as {e.Kind}");
            // A tap is applied map-wide by the panel; every other kind has its script.
            Assert.Equal(e.Kind == SkillCastKind.Tap, e.Automatic);
            // An area skill aims with a detector; the others do not.
            Assert.Equal(e.Kind == SkillCastKind.Area, e.Detector != SkillDetectorShape.None);
            // A skill dropped on a building names whose building.
            if (e.Kind == SkillCastKind.Drop) Assert.NotEqual(SkillTargetRule.None, e.Target);
            Assert.False(string.IsNullOrEmpty(e.Visual), row.Name);
        }
    }

    [Fact]
    public void Every_key_resolves_to_a_visual_and_a_sound()
    {
        var view = new Engine.GameObject("skills").AddComponent<SkillEffectsView>();
        var missing = new List<string>();
        foreach (var e in SkillCatalogue.All)
        {
            if (!view.Draws(e.Visual)) missing.Add($"{e.Type}: no visual \"{e.Visual}\"");
            if (e.Sound is { } s && !SoundsNotShipped.Contains(s) && !Game.Core.SoundTemplate.EffectNames.Contains(s)) missing.Add($"{e.Type}: no sound \"{s}\"");
        }
        Assert.Empty(missing);
        // The list of the missing ones stays true: a sound shipped later comes off it.
        Assert.All(SoundsNotShipped, s => Assert.DoesNotContain(s, Game.Core.SoundTemplate.EffectNames));
    }

    [Fact]
    public void The_executors_the_drop_rule_and_the_detectors_come_from_the_catalogue()
    {
        var executors = SkillExecuteTemplate.Shipped.Create(BuildBelong.Player);
        Assert.Equal(SkillCatalogue.All.Count(e => !e.Automatic) + 1, executors.Count);
        foreach (var e in SkillCatalogue.All)
            Assert.Single(executors, x => x.GetIsCurrentSkill(e.Type));
        foreach (var e in SkillCatalogue.All)
        foreach (var (target, start) in new[] { (BuildBelong.Player, BuildBelong.Player), (BuildBelong.Enemy, BuildBelong.Player) })
            Assert.Equal(e.Target switch { SkillTargetRule.Own => target == start, SkillTargetRule.Other => target != start, _ => false },
                ExpeditionHeroSkillPanel.IsCanExecute(e.Type, target, start));
        var battle = new Game.Battle.ExpeditionBattle(Game.Tests.Battle.BattleFixture.Setup());
        var detectors = SkillDetectorMgr.Create(battle);
        foreach (var e in SkillCatalogue.All)
            Assert.Equal(e.Detector != SkillDetectorShape.None, detectors.GetDetector(BuildBelong.Enemy, e.Type) != null);
    }
}
