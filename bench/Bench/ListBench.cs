/*
 * Measures what a long scrolling list costs the UI engine, without a window. For each row count it
 * builds a canvas, a masked view and a content column of rows, then times whole frames through the
 * local Frame, which scrolls, steps the host and builds the draw list. The later figures time
 * single parts of that work on the same scene, so they depend on the scene and list that Frame
 * left behind.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>A masked list of N rows with 8 in view, scrolled a little each frame: one frame's update (layout included) and draw-list build, headless.</summary>
public sealed class ListBench : IBench
{
    public string Name => "list";

    public void Run(BenchReport report)
    {
        // Eight rows are in view at both sizes, so the difference between the two sets of figures
        // is the price of rows that are out of view.
        foreach (var rows in new[] { 100, 10_000 })
        {
            var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-list-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                using var host = new HeadlessHost(dataDir: dir);
                Screen.Width = 540;
                Screen.Height = 960;
                var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
                var view = GameObject.CreateUI("view", canvas.Transform).RectTransform!;
                // With anchors and pivot in one point, SizeDelta is the view's actual size: 1000 ×
                // 960, the full screen height.
                view.AnchorMin = view.AnchorMax = view.Pivot = Vector2.Zero;
                view.SizeDelta = new Vector2(1000, 8 * 120);
                view.GameObject.AddComponent<Image>();
                view.GameObject.AddComponent<Mask>();
                var content = GameObject.CreateUI("content", view).RectTransform!;
                // Anchored along the view's top edge with the pivot on top, so offset 0 shows the
                // list from its start. The width follows the view, which is why SizeDelta's x is
                // 0.
                content.AnchorMin = new Vector2(0, 1);
                content.AnchorMax = new Vector2(1, 1);
                content.Pivot = new Vector2(0.5f, 1);
                content.SizeDelta = new Vector2(0, rows * 120);
                var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
                for (int i = 0; i < rows; i++)
                {
                    var row = GameObject.CreateUI("row" + i, content).RectTransform!;
                    row.SizeDelta = new Vector2(1000, 120);
                    // The same 120 is used in the content height, the view height and the scroll
                    // range; change them together.
                    row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
                    row.GameObject.AddComponent<Image>();
                    var label = GameObject.CreateUI("label", row).AddComponent<Text>();
                    label.Value = "第 " + i + " 行";
                }
                var list = new DrawList();
                // The list scrolls a little every frame, back and forth over its whole length.
                float y = 0, step = 7;
                void Frame()
                {
                    y += step;
                    // Turns round at either end. With 100 rows the limit is 11040: 11039 + 7 =
                    // 11046 is past it, so step becomes -7 and y 11032, one step back from the
                    // last valid offset.
                    if (y < 0 || y > rows * 120 - 8 * 120) { step = -step; y += 2 * step; }
                    content.AnchoredPosition = new Vector2(0, y);
                    host.Step();
                    FrameBuilder.Build(list, 540, 960);
                }
                // The new rows get their first layout here, outside the timing.
                Frame();
                report.Add($"{rows} rows, 8 visible: ms/frame (update + layout + draw list)", BenchReport.TimeMs(Frame, 1.5).ToString("0.00"));
                report.Add($"{rows} rows: draw-list items", list.Commands.Count.ToString());
                // The offset changes only in Frame, so this steps a list that stands still; it
                // isn't simply the first figure minus the draw list.
                report.Add($"{rows} rows: update + layout only, ms", BenchReport.TimeMs(host.Step, 1.0).ToString("0.00"));
                report.Add($"{rows} rows: draw list only, ms", BenchReport.TimeMs(() => FrameBuilder.Build(list, 540, 960), 1.0).ToString("0.00"));
                // The canvas's own walk, without the search of the scene for renderers that starts the draw list.
                report.Add($"{rows} rows: canvas walk only, ms", BenchReport.TimeMs(() => { list.Clear(); canvas.Collect(list, 540, 960); }, 1.0).ToString("0.00"));
                // What a press or a drag over the list asks once per pointer event.
                report.Add($"{rows} rows: hit test under the pointer, ms", BenchReport.TimeMs(() => Engine.Input.EventSystem.Raycast(new Vector2(200, 700)), 1.0).ToString("0.000"));
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }
}
