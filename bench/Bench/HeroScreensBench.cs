/*
 * Measures the hero panel and the equipment choice list as a player would meet them: opened, left
 * standing and scrolled. Run composes the game services, fills the stores with heroes and items,
 * and builds the panel on one canvas. The local functions Open, OpenChoice and Scroll each change
 * the UI, step the host and rebuild the same draw list, so a timing covers a complete frame on the
 * CPU side without drawing. They share the popup and the scroll position, so the choice list must
 * be open before it is scrolled.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Equipment;
using Hero;
using Plugins.PrefUtils.Scripts;
using UI.Hero;

namespace Bench;

/// <summary>
/// The hero tab with every hero owned or listed and 1,000 owned items, headless: opening the hero panel (a
/// rebuild of its cards, the frame's update and draw list), and the equipment choice list of 1,000 items,
/// opened and then scrolled frame by frame. A frame has 16.7 ms.
/// </summary>
public sealed class HeroScreensBench : IBench
{
    public string Name => "hero-screens";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-heroes-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            // The same size is passed to each FrameBuilder.Build call below; change them together.
            Screen.Width = 540;
            Screen.Height = 960;
            Game.GameServices.Compose();
            RandomSource.Seed(1);
            ServerPlayerPrefs.SetInt("GameLevel", 41);
            ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", 7);
            HeroManager.DealHeroData();
            var heroes = HeroConfig.GetAllEnableHeros();
            // Heroes alternate between owned and fragments alone, so the panel has both kinds to
            // show. The hero at index 5, for example, gets 15 fragments.
            for (int i = 0; i < heroes.Count; i++)
                if (i % 2 == 0) HeroManager.SaveHeroAlreadyHad(heroes[i].HeroId);
                else HeroManager.SaveFragment(heroes[i].HeroId, i * 3);
            var store = EquipmentManager.Instance;
            var ids = EquipmentConfig.equipmentDatas.Keys.Where(k => k != EquipmentConfig.StoneId).ToList();
            var all = new List<EquipmentData>(1000);
            for (int i = 0; i < 1000; i++) all.Add(store.EquipmentFactory.CreateNewEquipment(ids[i % ids.Count])!);
            report.Add("heroes listed, items owned", $"{heroes.Count}, {store.GetAllEquipment().Count}");

            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
            var page = HeroPanel.Build(canvas.Transform);
            var panel = page.GameObject.GetComponent<HeroPanel>()!;
            var list = new DrawList();
            host.Step();
            void Open()
            {
                page.GameObject.SetActive(false);
                page.GameObject.SetActive(true); // shown: rebuilt at once
                host.Step();
                FrameBuilder.Build(list, 540, 960);
            }
            // One untimed opening keeps first-use costs out of the figure that follows.
            Open();
            report.Add("hero panel: open (rebuild + frame + draw list), ms", BenchReport.TimeMs(Open, 1.5).ToString("0.00"));
            report.Add("hero panel: steady frame, ms", BenchReport.TimeMs(() => { host.Step(); FrameBuilder.Build(list, 540, 960); }, 1.0).ToString("0.00"));

            // Filtered and sorted once, outside the timed function, so the opening time does not
            // include the sort.
            var weapons = EquipmentUtil.EquipmentSort2(store.GetCanUseEquipments(EquipmentType.All).Where(e => e.ConfigId != EquipmentConfig.StoneId));
            Popup? popup = null;
            void OpenChoice()
            {
                // Hides the popup of the previous round so that each round measures a real
                // opening; on the first call there is none yet.
                popup?.HideNow();
                popup = PopupManager.Get(HeroPopups.EquipmentChoose)!;
                // The view is looked up with inactive objects included, as the popup is not shown
                // yet, and gets its items before Show.
                popup.GetComponentInChildren<EquipmentReplaceView>(true)!.InitView(weapons);
                popup.Show();
                host.Step();
                FrameBuilder.Build(list, 540, 960);
            }
            OpenChoice();
            report.Add($"choice list of {weapons.Count} items: open, ms", BenchReport.TimeMs(OpenChoice, 1.5).ToString("0.00"));
            host.Run(0.6); // past the pop-in
            var rl = popup!.GetComponentInChildren<RecyclingList>(true)!;
            float y = 0, step = 23;
            void Scroll()
            {
                y += step;
                // Turns round at either end and lands one step back from the last valid offset.
                // With a maximum of 100, going from 92 to 115 flips the step to -23 and gives 115
                // - 46 = 69.
                if (y < 0 || y > rl.MaxOffset) { step = -step; y += 2 * step; }
                rl.ScrollOffset = y;
                host.Step();
                FrameBuilder.Build(list, 540, 960);
            }
            report.Add("choice list: scrolled frame, ms (start of the list)", BenchReport.TimeMs(Scroll, 1.0).ToString("0.00"));
            // Jumps to the middle but keeps the current direction of travel.
            y = rl.MaxOffset / 2;
            report.Add("choice list: scrolled frame, ms (middle)", BenchReport.TimeMs(Scroll, 1.0).ToString("0.00"));
            // Compare this with the item count: a recycling list should need far fewer cells than
            // items.
            report.Add("choice list: cells made", rl.CreatedCellCount.ToString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
