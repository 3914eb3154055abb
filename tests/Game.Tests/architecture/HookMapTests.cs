/*
 * Finds the game's hooks by reflection, checks that GameServices.Compose fills them and Reset
 * restores them, and keeps docs/hooks.md in step. The Observed fixture is built once for the class
 * and records each hook's value after a reset, after composing and after another reset. One test
 * compares those three records and holds them against the Optional list. The other renders the
 * hooks and their installed delegates as Markdown and compares that with the stored file. Hooks
 * are process-wide static state, so the order of steps in Observed decides what each record means.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Architecture;

/// <summary>
/// The hooks: the settable static delegates (public fields and properties of a <c>Func</c> or <c>Action</c> type)
/// through which a lower folder reaches what sits above it. The composition fills each one and the reset takes each
/// back out; docs/hooks.md lists them all, made from the built game by <see cref="The_map_in_the_docs_lists_every_hook"/>.
/// </summary>
public sealed class HookMapTests : IClassFixture<HookMapTests.Observed>
{
    /// <summary>Hooks the composition leaves at their defaults on purpose, each with why.</summary>
    internal static readonly Dictionary<string, string> Optional = new()
    {
        ["Game.Activities.SignInManager.BuyCard"] = "its default plays the placement's ad through the shop; tests answer it",
        ["Game.Arena.Views.ArenaChangeNameManager.BuyCard"] = "its default plays the placement's ad through the shop; tests answer it",
        ["Game.Arena.Views.PassCardPopup.BuyCard"] = "its default plays the placement's ad through the shop; tests answer it",
        ["Game.Battle.BuildModeMgr.IconExists"] = "the drawn art has every icon; tests name missing ones",
        ["Game.Battle.ExpeditionSceneMgr.SetupFor"] = "null builds a section's setup from the game's tables; tests hand their own",
        ["Game.Data.ConfigServices.GetIcon"] = "its default reads the asset store of its own folder",
        ["Game.Screens.GMControl.OpenUrl"] = "its default asks the system to open the address; tests record it",
        ["Game.Screens.HubAds.Show"] = "its default plays the ad through the shop; tests answer it",
        ["Game.Screens.MainButtonsActive.FeatureReady"] = "its default asks whether the feature's popup template is registered",
        ["Entity.CurrencyDisplay.IconOf"] = "its default asks the art catalogue",
        ["Quarry.Scripts.Combat.Views.AutoBattleScene.ShowDefeat"] = "its default is the auto-battle's own defeat popup; tests record the defeats",
        ["Review.LegacyReviewPromote.Sink"] = "its default sends the record to the reports; tests keep it",
        ["Review.Recordings.Now"] = "the device clock; tests set it",
        ["Statistics.ReportServices.TrackingEvent"] = "its default is the install-tracking stand-in; tests record the events",
        ["Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill.ManualTriggerSkill.Now"] = "the skill clock; a scene or a test may give its own",
        ["Tessra.Scripts.Framework.Utils.PersistCdTimer.Now"] = "the Unix clock; tests set it",
        ["UI.Common.DialogUtils.IsSoldierKind"] = "its default asks the military tables of the economy",
        ["UI.Common.UnlockLevels.GameLevel"] = "its default reads the economy's main level",
        ["UI.Common.UnlockLevels.LevelActivityUnlock"] = "its default reads the economy's unlock level",
        ["UI.Common.UnlockLevels.LevelUnlockArena"] = "its default reads the economy's unlock level",
        ["UI.Guide.GameGuides.GuidesSetMgr.StoryShown"] = "its default reads the story's flag from the save",
        ["UI.Hero.PowerChangeManager.GetAllPower"] = "its default is the hero store's line-up power; tests set it",
        ["UI.Military.MilitaryPanelServices.ShowUpLevelOrUpgrade"] = "its default opens the common dialogs' result popup",
        ["UI.Top.TopPanel.PlayerInfoIndicator"] = "its default finds the scene's player-info head",
        ["Equipment.EquipmentUtil.OpenPopup"] = "the hero page installs it with its equipment popups (HeroPopups.Register)",
        ["Equipment.EquipmentUtil.OpenReplacement"] = "the hero page installs it with its equipment popups (HeroPopups.Register)",
        ["Equipment.EquipmentUtil.ShowTip"] = "the hero page installs it with its equipment popups (HeroPopups.Register)",
        ["Game.Screens.MergeUI.CheckLegacyGuide"] = "the legacy tutorial installs it while it runs (LegacyGuideView)",
        ["Game.Screens.NewCard.SendLegacyGuideEvent"] = "the legacy tutorial installs it while it runs (LegacyGuideView)",
        ["Game.Screens.NewCard.SetLegacyGuideScale"] = "the legacy tutorial installs it while it runs (LegacyGuideView)",
        ["Tessra.Scripts.Combat.Effect.EffectManager.Source"] = "a scene that plays the combat framework's prefab effects sets it; no scene of the game does",
        ["Game.Shop.Views.TenRewardsView.onceAct"] = "the box that shows its results in 十连抽弹窗 sets it (its 再抽一次)",
        ["Game.Shop.Views.TenRewardsView.tenAct"] = "the box that shows its results in 十连抽弹窗 sets it (its 再抽十次)",
        ["UI.RedDotSources.BranchNewLevelSeen"] = "no screen shows the branch line's dot (RedDots.支线)",
        ["UI.RedDotSources.BranchCanGetReward"] = "no screen shows the branch line's dot (RedDots.支线)",
        ["UI.RedDotSources.WeChatBound"] = "no screen shows the bind-WeChat dot (RedDots.绑定微信); the player badge reads PlayerInfoServices.WechatBound",
        ["Game.Screens.ExpandPanel.GuideTargetsUnder"] = "not installed yet: the hub guide has no query for the target of the step it shows, so a folded column does not open for a guide step",
    };

    const string MapPath = "docs/hooks.md";
    /// <summary>
    /// Environment variable that makes the map test write the file; only the value 1 does so.
    /// </summary>
    const string WriteSetting = "TIEBI_WRITE_HOOKS";

    readonly Observed _o;
    public HookMapTests(Observed observed) => _o = observed;

    /// <summary>
    /// Member must be a static field or property: Type and Value treat whatever is not a field as a
    /// property. Value reads the live hook on each call, so it changes with Compose and Reset.
    /// </summary>
    public sealed record Hook(MemberInfo Member, string Folder)
    {
        /// <summary>
        /// Reflection joins nested types with a plus sign, so a field X of Inner inside Outer
        /// becomes Outer.Inner.X. The keys of Optional must be written in this dotted form.
        /// </summary>
        public string Name => Member.DeclaringType!.FullName!.Replace('+', '.') + "." + Member.Name;
        public Type Type => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;
        public object? Value => Member is FieldInfo f ? f.GetValue(null) : ((PropertyInfo)Member).GetValue(null);
    }

    /// <summary>The hooks' values on their own, after the composition, and after the reset that follows it.</summary>
    public sealed class Observed
    {
        public readonly List<Hook> Hooks = FindHooks();
        public readonly Dictionary<string, string> Fresh, Composed, Reset;
        /// <summary>
        /// Keeps the delegates themselves, because the map needs their methods and the last Reset
        /// takes them out of the hooks before the map is made.
        /// </summary>
        public readonly Dictionary<string, Delegate?> Installed = new();

        public Observed()
        {
            // The host gets a new temporary data folder, so saves from another run cannot
            // influence the hooks, and it is disposed when the constructor ends.
            using var host = new HeadlessHost(dataDir: Directory.CreateTempSubdirectory("tiebi-hooks-").FullName);
            // The first read runs every declaring type's static constructor, which registers its reset.
            GameServices.Reset();
            foreach (var h in Hooks) _ = h.Value;
            // The Reset before the reads could not reach types whose static constructors had not
            // yet run. Now that their resets are registered, this one brings every hook to the
            // state recorded as Fresh.
            GameServices.Reset();
            Fresh = Snapshot();
            GameServices.Compose();
            Composed = Snapshot();
            foreach (var h in Hooks) Installed[h.Name] = h.Value as Delegate;
            GameServices.Reset();
            Reset = Snapshot();
        }

        /// <summary>
        /// Values are stored as text, since the delegates may be new objects after each step.
        /// ToDictionary throws on a repeated key, so hook names must be unique.
        /// </summary>
        Dictionary<string, string> Snapshot() => Hooks.ToDictionary(h => h.Name, h => Describe(h.Value as Delegate));
    }

    /// <summary>
    /// Compares three texts per hook. Fresh null, composed A.Install, reset null passes for a hook
    /// that is not optional; the same values fail for an optional one, whose entry claims that
    /// nothing is installed. A default that is replaced by the same method counts as left alone.
    /// Faults are collected so that one run reports them all.
    /// </summary>
    [Fact]
    public void The_composition_installs_every_hook_and_the_reset_takes_each_back_out()
    {
        var names = _o.Hooks.Select(h => h.Name).ToHashSet();
        var faults = new List<string>();
        foreach (var h in _o.Hooks)
        {
            string fresh = _o.Fresh[h.Name], composed = _o.Composed[h.Name], reset = _o.Reset[h.Name];
            bool optional = Optional.ContainsKey(h.Name);
            if (composed == fresh && !optional)
                faults.Add($"{h.Name}: the composition leaves it at its default {fresh} (install it in GameServices.Compose, or list it in Optional with why)");
            if (composed != fresh && optional)
                faults.Add($"{h.Name}: listed as optional, but the composition installs {composed}");
            if (reset != fresh)
                faults.Add($"{h.Name}: the reset leaves {reset} (its default is {fresh}; register a reset beside it)");
        }
        // An entry whose hook was renamed or removed must fail too, or the list would keep excuses
        // for hooks that no longer exist.
        faults.AddRange(Optional.Keys.Where(k => !names.Contains(k)).Select(k => $"{k}: listed as optional, but there is no such hook"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_map_in_the_docs_lists_every_hook()
    {
        var path = Path.Combine(BuiltAssembly.Root, MapPath);
        var made = Map(_o);
        // Writing comes before reading, so a run with the setting on refreshes the file and then
        // passes against it.
        if (Environment.GetEnvironmentVariable(WriteSetting) == "1") File.WriteAllText(path, made);
        // The map is made with plain line feeds, so a checkout with Windows line endings is
        // normalised first. A missing file reads as empty and is reported as stale instead of
        // throwing.
        var stored = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        var want = made.Split('\n');
        var have = stored.Split('\n');
        // Except compares sets of lines and ignores order and repeats. If two rows only swap
        // places, both lists are empty, yet the test still fails because the whole texts are
        // compared below.
        var missing = want.Except(have).ToList();
        var extra = have.Except(want).ToList();
        Assert.True(stored == made,
            $"{MapPath} is stale: run this test with {WriteSetting}=1 and commit the file.\n" +
            string.Join("\n", missing.Select(l => "+ " + l).Concat(extra.Select(l => "- " + l)).Take(40)));
    }

    /// <summary>Every settable static delegate of the game, by folder and name.</summary>
    static List<Hook> FindHooks()
    {
        using var built = new BuiltAssembly("Game", "Game");
        var uses = new TypeUses(built);
        var hooks = new List<Hook>();
        foreach (var type in typeof(GameServices).Assembly.GetTypes())
        {
            // An open generic type has no static value to read, and generated types are not places
            // where hooks are declared.
            if (type.ContainsGenericParameters || Generated(type)) continue;
            // The token comes from the loaded assembly but is used as a handle into the DLL opened
            // above. Both must be the same build, or the token would point at a different type and
            // give the wrong folder.
            var handle = (TypeDefinitionHandle)MetadataTokens.EntityHandle(type.MetadataToken);
            string folder = uses.SourceOf.TryGetValue(uses.Outer(handle), out var source) ? LayerTests.FolderOf(source) : "(generated)";
            const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly;
            // Readonly fields and constants are left out because nothing could install a delegate
            // in them.
            var fields = type.GetFields(Declared).Where(f => !f.IsInitOnly && !f.IsLiteral && IsDelegate(f.FieldType));
            // Both accessors must be public, so a property with a private setter is not a hook.
            // Indexers are skipped because Value reads without arguments.
            var properties = type.GetProperties(Declared)
                .Where(p => p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0 && IsDelegate(p.PropertyType));
            hooks.AddRange(fields.Cast<MemberInfo>().Concat(properties).Select(m => new Hook(m, folder)));
        }
        // Ordinal sorting does not depend on the machine's culture, so the generated table has the
        // same row order everywhere.
        return hooks.OrderBy(h => h.Folder, StringComparer.Ordinal).ThenBy(h => h.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Accepts any delegate type, including named ones, and not just Func and Action.
    /// </summary>
    static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);
    /// <summary>
    /// The angle bracket cannot occur in a name written in C#, so it also catches generated types
    /// that do not carry the attribute themselves.
    /// </summary>
    static bool Generated(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<');

    /// <summary>A hook's value by the methods it calls, so the same wiring made again reads the same.</summary>
    static string Describe(Delegate? d) =>
        d == null ? "null" : string.Join(" + ", d.GetInvocationList().Select(x => x.Method.DeclaringType?.FullName + "." + x.Method.Name));

    /// <summary>What a reader is told the composition installs: the method, or the method whose lambda it is.</summary>
    static string Written(Delegate d) => string.Join(" + ", d.GetInvocationList().Select(x =>
    {
        // A lambda's method usually sits in a generated class nested in the one that wrote it, so
        // the loop climbs to the first type with a written name.
        var owner = x.Method.DeclaringType!;
        while (Generated(owner) && owner.DeclaringType != null) owner = owner.DeclaringType;
        var name = x.Method.Name;
        // A lambda's method name starts with the enclosing method's name in angle brackets.
        // Cutting from index 1 to the closing bracket leaves Compose for a lambda written in
        // Compose.
        return name.StartsWith('<') ? $"a lambda in `{owner.Name}.{name[1..name.IndexOf('>')]}`" : $"`{owner.Name}.{name}`";
    }));

    /// <summary>
    /// The text must depend only on the hooks and the Optional reasons, because the docs test
    /// compares it character for character. Changing any wording here makes the stored file stale
    /// until it is written again.
    /// </summary>
    static string Map(Observed o)
    {
        var sb = new StringBuilder();
        sb.Append("# The hooks\n\n");
        sb.Append("Lower folders reach what sits above them through settable static delegates (public `Func`/`Action`\n");
        sb.Append("fields and properties) whose defaults let each subsystem run alone. `GameServices.Compose()`\n");
        sb.Append("(src/Game/GameServices.cs) installs them, and `GameServices.Reset()` takes them back to their defaults.\n\n");
        sb.Append("This table is made from the built game by `HookMapTests` (tests/Game.Tests/architecture/HookMapTests.cs),\n");
        sb.Append("which fails when it is stale, when the composition leaves a hook at its default (unless the test lists it as\n");
        sb.Append($"optional, with why) or when the reset leaves one installed. After adding a hook: run that test with `{WriteSetting}=1`\n");
        sb.Append("and commit this file.\n\n");
        sb.Append($"{o.Hooks.Count} hooks.\n\n");
        sb.Append("| folder | hook | type | the composition installs |\n| --- | --- | --- | --- |\n");
        foreach (var h in o.Hooks)
        {
            // The Optional reason takes precedence over what was observed. It goes into a table
            // cell as it is, so it must not contain a pipe or a line break. A plain null appears
            // for a hook that is not optional and that composing left empty.
            string installed = Optional.TryGetValue(h.Name, out var why) ? "left at its default: " + why
                : o.Installed[h.Name] is { } d ? Written(d) : "null";
            sb.Append($"| `{h.Folder}` | `{h.Name}` | `{TypeName(h.Type)}` | {installed} |\n");
        }
        return sb.ToString();
    }

    /// <summary>A type as the code writes it: <c>Func&lt;int, bool&gt;</c>, <c>Action</c>, <c>OfflineManager.Opener</c>.</summary>
    static string TypeName(Type t)
    {
        // Must come before the generic case, or int? would be written as Nullable with an
        // argument. The array case recurses in the same way, so an int array gives int[].
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        var alias = t == typeof(int) ? "int" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t == typeof(float) ? "float"
            : t == typeof(double) ? "double" : t == typeof(long) ? "long" : t == typeof(object) ? "object" : t == typeof(void) ? "void" : null;
        if (alias != null) return alias;
        var name = t.Name;
        // The declaring type is named by the same method, so deeper nesting adds one dotted part
        // per level. Generic parameters count as nested in reflection and are kept to their bare
        // name.
        if (t.IsNested && !t.IsGenericParameter) name = TypeName(t.DeclaringType!) + "." + name;
        if (!t.IsGenericType) return name;
        // Reflection adds the number of type arguments after a backtick, as in Action`1. The name
        // is cut there and the arguments are written out by recursion, so nested generics come out
        // in full.
        name = name[..name.IndexOf('`')];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
