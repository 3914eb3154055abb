/*
 * Times the recomputes behind the hero screens against stores of 100 and 1,000 items. Measure
 * builds the state from nothing on each call: preferences and stores first, then the items, then
 * four heroes with levels and worn equipment, because the power and red-dot timings read all of
 * that. Run calls it once without a report to compile the code, then once per size with one.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Equipment;
using Hero;
using Plugins.PrefUtils.Scripts;
using UI.Hero;

namespace Bench;

/// <summary>
/// The hero screens' recomputes with 100 and 1,000 owned items: the line-up's combat power (every read
/// copies the item attributes) and the equipment red dots of the four line-up heroes' six slots.
/// The power display refreshes at 10 Hz, so each recompute has 100 ms at most, and far less in a frame.
/// </summary>
public sealed class HeroBench : IBench
{
    public string Name => "heroes";

    public void Run(BenchReport report)
    {
        // The first pass only warms the code, so both sizes are timed with compiled code.
        Measure(100, null);
        Measure(100, report);
        Measure(1000, report);
    }

    /// <summary>
    /// A null report marks the warm-up pass: the Add calls and their arguments are skipped, but all
    /// the timed work still runs.
    /// </summary>
    static void Measure(int n, BenchReport? report)
    {
        {
            using var host = new HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-bench-" + Guid.NewGuid().ToString("N")));
            ServerPlayerPrefs.Reset();
            // Starts from an empty set of preferences, so items and heroes of the previous pass do
            // not add to this one's counts.
            ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "bench");
            HeroesStartup.InstallStores();
            RandomSource.Seed(1);
            var ids = EquipmentConfig.equipmentDatas.Keys.Where(k => k != EquipmentConfig.StoneId).ToList();
            var store = EquipmentManager.Instance;
            var sw = Stopwatch.StartNew();
            // Ids repeat in a cycle once the list is used up: with 30 ids, item 30 is of the same
            // kind as item 0.
            for (int i = 0; i < n; i++) store.EquipmentFactory.CreateNewEquipment(ids[i % ids.Count]);
            report?.Add($"{n} items: create all, each stored at once (ms)", sw.Elapsed.TotalMilliseconds.ToString("F0"));
            var all = store.GetAllEquipment();
            double json = BenchReport.TimeMs(() => System.Text.Json.JsonSerializer.Serialize(all, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }), 0.3);
            // Writes the first item back unchanged, so the store keeps its size however often the
            // timing repeats. The JSON figure serialises the full list for comparison.
            double add = BenchReport.TimeMs(() => store.ChangeEquipment(all[0].id, all[0]), 0.3);
            report?.Add($"{n} items: one store write, of it JSON alone (ms)", $"{add:F2}, {json:F2}");

            int[] lineUp = { 101, 201, 301, 302 };
            for (int slot = 0; slot < lineUp.Length; slot++)
            {
                ServerPlayerPrefs.SetInt("HeroAO" + lineUp[slot], 1);
                HeroManager.SetLevel(lineUp[slot], HeroLevel.Create(3, 30));
                // The first line-up place uses the bare key HeroUp; the others use HeroUp_1 to
                // HeroUp_3.
                ServerPlayerPrefs.SetInt(slot == 0 ? "HeroUp" : "HeroUp_" + slot, lineUp[slot]);
                foreach (EquipmentType type in new[] { EquipmentType.武器, EquipmentType.头盔, EquipmentType.战甲, EquipmentType.靴子, EquipmentType.护手, EquipmentType.饰品 })
                {
                    var item = store.GetCanUseEquipments(type).FirstOrDefault();
                    // A type without a usable item leaves that slot empty, which RedDots later
                    // counts as power 0.
                    if (item != null) store.SetEquipment(lineUp[slot], item);
                }
            }
            ValueSlots(41);

            int power = 0;
            double powerMs = BenchReport.TimeMs(() => power = HeroManager.GetMainPlayerAllFightingCapacity(), 0.5);
            report?.Add($"{n} items: line-up combat power (ms)", powerMs.ToString("F3"));
            double sheetMs = BenchReport.TimeMs(() => HeroConfig.GetAllProperties(101, HeroLevel.Create(3, 30), true), 0.5);
            report?.Add($"{n} items: one hero's attribute sheet (ms)", sheetMs.ToString("F3"));
            double dotsMs = BenchReport.TimeMs(() => RedDots(lineUp), 0.5);
            report?.Add($"{n} items: equipment red dots, 4 heroes × 6 slots (ms)", dotsMs.ToString("F3"));
            // Dividing milliseconds by 100 gives a fraction of the 100 ms interval, which P2
            // prints as a percentage: 2 ms in total becomes 2 %.
            report?.Add($"{n} items: share of the 100 ms of a 10 Hz refresh (power + dots)", ((powerMs + dotsMs) / 100).ToString("P2"));
            // Guards the measurement: a power of 0 would suggest that the line-up was not set up
            // and that the timing covered little work.
            if (power <= 0) report?.Add("warning", "line-up power is 0");
        }
    }

    static void ValueSlots(int level) => Game.Data.ValueControl.GMGameLevel(level);

    /// <summary>A slot's dot: an unworn item of its type that is stronger than the worn one.</summary>
    static int RedDots(int[] heroes)
    {
        var store = EquipmentManager.Instance;
        int dots = 0;
        foreach (int hero in heroes)
        {
            var worn = store.GetHeroEquipment(hero);
            foreach (EquipmentType type in new[] { EquipmentType.武器, EquipmentType.头盔, EquipmentType.战甲, EquipmentType.靴子, EquipmentType.护手, EquipmentType.饰品 })
            {
                var slot = worn.FirstOrDefault(s => s.type == type);
                int current = slot == null ? 0 : store.GetPower(slot.id);
                // The search stops at the first stronger item, so a slot adds at most one dot and
                // four heroes at most 24. Equal power gives no dot. A slot without a stronger item
                // costs a scan of the full list, the slowest case.
                foreach (var item in store.GetCanUseEquipments(type))
                    if (store.GetPower(item) > current) { dots++; break; }
            }
        }
        return dots;
    }
}
