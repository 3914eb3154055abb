using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.MonoGame.Fonts;
using Engine.MonoGame.Hosting;
using Engine.MonoGame.Rendering;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Bench;

/// <summary>
/// Window frame cost: 1,000 world sprites and 200 text labels built into a draw list and drawn into an
/// offscreen 540×960 target, waiting for the GPU each frame (run under Xvfb, or with no display at all).
/// </summary>
public sealed class DrawBench : IBench
{
    public string Name => "Draw";

    public void Run(BenchReport report)
    {
        using var rig = new OffscreenRig();
        var host = rig.Host;
        var list = rig.List;
        var renderer = rig.Renderer;
        const int w = OffscreenRig.W, h = OffscreenRig.H;
        var sprites = Populate();

        void Draw() { rig.BuildList(); rig.DrawList(); }

        void Frame() { host.Step(); Draw(); }

        report.Add("device", rig.Gfx.Device.Adapter.Description);
        Frame();
        report.Add("1000 sprites + 200 labels, ms/frame (update + build + draw)", BenchReport.TimeMs(Frame, 2).ToString("0.00"));
        report.Add("draw calls", renderer.DrawCalls.ToString());
        report.Add("engine update only (1000 moving behaviours), ms", BenchReport.TimeMs(host.Step).ToString("0.00"));
        report.Add("build draw list only, ms", BenchReport.TimeMs(() => FrameBuilder.Build(list, w, h)).ToString("0.00"));
        report.Add("draw only (prebuilt list), ms", BenchReport.TimeMs(rig.DrawList).ToString("0.00"));

        // Worst case: every sprite switches texture (no batching at all).
        for (int i = 0; i < sprites.Count; i++) sprites[i].SortingOrder = 0;
        Frame();
        report.Add("same, textures interleaved, ms/frame", BenchReport.TimeMs(Frame, 1).ToString("0.00"));
        report.Add("draw calls (interleaved)", renderer.DrawCalls.ToString());
    }

    /// <summary>A battle-sized scene: soldiers of four kinds marching, 200 garrison counters.</summary>
    static List<SpriteRenderer> Populate()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 8;
        var kinds = new[]
        {
            SpriteFactory.Orb(32, Color.FromBytes(90, 170, 250)), SpriteFactory.Orb(32, Color.FromBytes(230, 90, 80)),
            SpriteFactory.Triangle(32, Color.FromBytes(240, 200, 80)), SpriteFactory.Star(32, Color.FromBytes(120, 220, 120)),
        };
        var rng = new Random(7);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 1000; i++)
        {
            var r = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = kinds[i % kinds.Length];
            r.Size = new Vector2(0.3f, 0.3f);
            r.SortingOrder = i % kinds.Length; // one layer per kind, as troops of one camp share a layer
            r.Transform.Position = new Vector3((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 15 - 7.5f, 0);
            r.GameObject.AddComponent<Drift>();
            sprites.Add(r);
        }
        for (int i = 0; i < 200; i++)
        {
            var t = new GameObject("t" + i).AddComponent<WorldText>();
            t.Text = (i * 37 % 1000).ToString();
            t.FontSize = 0.3f;
            t.SortingOrder = 10;
            t.Transform.Position = new Vector3((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 15 - 7.5f, 0);
        }
        return sprites;
    }

    sealed class Drift : Behaviour
    {
        protected override void Update() => Transform.Position += new Vector3(0.3f * Time.DeltaTime, 0, 0);
    }
}
