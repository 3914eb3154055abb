using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Game.Battle;
using Game.Data;
using Game.Tests.Battle;
using Game.Tests.Screens;

namespace Game.Tests.Architecture;

/// <summary>
/// Every static of the engine and the game comes back to what it was after <see cref="StaticState.ResetAll"/>:
/// snapshot after a reset, play the hub and a battle, reset, compare. A static that keeps what a run left
/// behind makes the next test (or the next loop start) begin where the last one ended.
/// </summary>
public class StaticResetTests
{
    /// <summary>
    /// Statics that rightly outlive a reset, each with why: caches of what never changes within a process
    /// (fonts, drawn art, parsed shipped files, reflection) and the machinery of the reset and the watch themselves.
    /// </summary>
    static readonly Dictionary<string, string> Kept = new()
    {
        // Set by the loop's start itself (GameLoop.Initialize, the hosts) before the registered resets run.
        ["Engine.Application.*"] = "the host resets it and sets the data folder before the loop starts",
        ["Engine.LocalPrefs._data"] = "bound to the data folder by the host; saved, not dropped",
        ["Engine.LocalPrefs._dirty"] = "bound to the data folder by the host; saved, not dropped",
        ["Engine.LocalPrefs._path"] = "bound to the data folder by the host",
        ["Engine.Time.Clock"] = "GameLoop.Initialize sets the clock and Time.Reset",
        ["Engine.Time.FixedTime"] = "Time.Reset at the loop's start",
        ["Engine.Time.FrameCount"] = "Time.Reset at the loop's start",
        ["Engine.Time.GameTime"] = "Time.Reset at the loop's start",
        ["Engine.Time.UnscaledDeltaTime"] = "Time.Reset at the loop's start",
        ["Engine.Time.UnscaledTime"] = "Time.Reset at the loop's start",
        ["Engine.Time._deltaTime"] = "Time.Reset at the loop's start",
        ["Engine.Audio.CurrentMusic"] = "the audio device is the head's, installed before the loop starts",
        ["Engine.Audio.MusicLoop"] = "the audio device is the head's, installed before the loop starts",
        ["Engine.Resources.Cache"] = "resources loaded by name: the same files load the same again, whoever cleared it",
        ["Engine.Resources.Templates"] = "named factories; registering again replaces, and some register before the loop starts",
        ["Engine.Log.ToConsole"] = "the test run's own choice",
        ["UniHttp.UniHttp._client"] = "the shared connection pool, made on first use; it carries no game state",
        // Caches of what does not change within a process, and counters only compared for change.
        ["Engine.BehaviourSlots.Passes"] = "which callbacks a behaviour type overrides (reflection)",
        ["Tessra.Scripts.Framework.GameData.DataResourceLoader.Members"] = "the writable members of each row type (reflection)",
        ["UI.RedDot.KeyCacheGroup.Cache"] = "red-dot ids built from a prefix and a parameter: the same pair gives the same text",
        ["Engine.GameLoop.*"] = "the loop's own state, cleared when it starts and stops",
        ["Engine.Graphics.SpriteFactory.Cache"] = "drawn shapes, the same every run",
        ["Engine.UI.TextMeasurer.GlyphWidths"] = "glyph widths of the measurer, the same every run; cleared when the measurer changes",
        ["ScriptObjects.QualityColors._fallback"] = "the shipped colours",
        ["Engine.Hierarchy.Version"] = "a change counter: only compared for change",
        ["Engine.UI.LayoutRebuilder._epoch"] = "a change counter: only compared for change",
        ["Engine.UI.LayoutRebuilder._seenFonts"] = "a change counter: only compared for change",
        ["Engine.UI.LayoutRebuilder._seenSprites"] = "a change counter: only compared for change",
        ["Engine.StaticState.Resets"] = "the resets themselves: a type first met registers its own",
        ["Engine.Spatial.WorkerLanes._sharedTicks"] = "timings of this machine's cores with the pass's helpers and without, not of a game",
        ["Engine.Spatial.WorkerLanes._aloneTicks"] = "timings of this machine's cores with the pass's helpers and without, not of a game",
        ["Engine.Spatial.WorkerLanes._untilTrial"] = "when to time the other way again: part of those timings",
        ["Engine.Spatial.WorkerLanes._trialEvery"] = "when to time the other way again: part of those timings",
        ["Engine.Spatial.WorkerLanes._helpersPaid"] = "the choice those timings made",
        // Objects of the persistent scene, looked up again when the scene they lived in is gone.
        ["Game.Core.Messenger._helper"] = "checked for life on use",
        ["KVRN.DialogAlert._instance"] = "checked for life on use",
    };

    [Fact]
    public void Every_static_comes_back_after_the_reset()
    {
        // Two resets and two snapshots: the first reads every static once, so their types are all initialised
        // (and their resets registered) before the snapshot that counts. Both snapshots follow the end of a
        // host's loop, so what the loop's start sets (paths, clock) was last set the same way.
        using (new Engine.Hosting.HeadlessHost()) { }
        Snapshot();
        using (new Engine.Hosting.HeadlessHost()) { }
        GameServices.Reset();
        var before = Snapshot();

        PlayHubAndBattle();

        GameServices.Reset();
        var after = Snapshot();
        var changed = before.Keys.Union(after.Keys)
            .Where(k => !Kept.ContainsKey(k) && !Kept.ContainsKey(k[..(k.LastIndexOf('.') + 1)] + "*"))
            .Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k))
            .OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => $"{k}: {before.GetValueOrDefault(k) ?? "(unread)"} → {after.GetValueOrDefault(k) ?? "(unread)"}")
            .ToList();
        Assert.True(changed.Count == 0, "not reset (register a reset beside the static, or list it in Kept with why):\n" + string.Join("\n", changed));
    }

    [Theory]
    // whose reset → its stage: the start-up's wiring is undone first; the managers (one destroys its object, which
    // may still save or unhook) come before the save store, and the event buses go last
    [InlineData(typeof(GameStartup), ResetStage.Wiring)]
    [InlineData(typeof(Player.PlayerAssetsManager), ResetStage.State)]
    [InlineData(typeof(Game.Data.ADS_Manager), ResetStage.State)]
    [InlineData(typeof(Game.Battle.ExpeditionManager), ResetStage.State)]
    [InlineData(typeof(Plugins.PrefUtils.Scripts.ServerPlayerPrefs), ResetStage.Stores)]
    [InlineData(typeof(GameEvent.Base.EventHandler), ResetStage.Buses)]
    [InlineData(typeof(Game.Core.Messenger), ResetStage.Buses)]
    [InlineData(typeof(Plugins.ConsumerFramework.Scripts.Event.Messenger), ResetStage.Buses)]
    public void Each_reset_runs_at_the_stage_its_class_declares(Type owner, ResetStage stage)
    {
        RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
        var stages = StaticState.Registered.Where(r => r.Reset.Method.DeclaringType == owner).Select(r => r.Stage).Distinct();
        Assert.Equal(new[] { stage }, stages);
    }

    static void PlayHubAndBattle()
    {
        using (var hub = new HubFixture(level: 8))
        {
            GameServices.Compose();
            hub.Open(1);
            Game.Battle.Views.ExpeditionScene.Register();
            ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
            Game.BattleHeroes.SkillAIManager.Install();
            SceneManager.LoadScene(ExpeditionManager.SceneName, BattleFixture.Setup(BattleFixture.Section(level: 8)));
            hub.Host.Run(3);
            Assert.NotNull(ExpeditionSceneMgr.Instance?.Battle);
        }
    }

    static readonly Assembly[] Ours = { typeof(StaticState).Assembly, typeof(GameServices).Assembly };

    /// <summary>Each mutable static's value, as text: plain values as they are, collections by count, delegates by the methods they call, other objects by type.</summary>
    static Dictionary<string, string> Snapshot()
    {
        var all = new Dictionary<string, string>();
        foreach (var type in Ours.SelectMany(a => a.GetTypes()))
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<')) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                // A readonly field of a plain value never changes; a readonly collection or object may.
                if (f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string))) continue;
                object? value;
                try { value = f.GetValue(null); }
                catch (TargetInvocationException) { continue; }
                all[$"{type.FullName}.{Name(f)}"] = Describe(value);
            }
        }
        return all;
    }

    static string Name(FieldInfo f) => f.Name.StartsWith('<') && f.Name.EndsWith("k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    static string Describe(object? v) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        Enum or ValueType when v.GetType().IsPrimitive || v is Enum || v is decimal => v.ToString()!,
        // By the methods they call, so a hook the run installed and the reset left in place shows.
        Delegate d => "delegate(" + string.Join(", ", d.GetInvocationList().Select(x => x.Method.DeclaringType?.FullName + "." + x.Method.Name)) + ")",
        ICollection c => $"{v.GetType().Name}[{c.Count}]",
        _ when v.GetType().IsValueType => v.ToString()!,
        _ => v.GetType().Name,
    };
}
