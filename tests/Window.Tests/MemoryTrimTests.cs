/*
 * Tests the memory trim in three ways: which mappings CleanFileRanges picks from smaps text, on
 * which frames Tick trims, and whether drawing still works after Run. The first two feed in
 * made-up text and made-up times and draw nothing. The last uses the shared RenderFixture to draw
 * a frame, trim with all parts, then draw a whole frame and a partial one over it.
 */
using Engine;
using Engine.MonoGame.Hosting;
using Engine.MonoGame.Rendering;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Window.Tests;

public class MemoryTrimTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public MemoryTrimTests(RenderFixture f) { _f = f; }

    const string Llvm = "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1";

    /// <summary>
    /// Builds the smaps entry of one mapping. The defaults describe resident pages that are neither
    /// dirty nor anonymous, so a row that passes one number changes just that condition; the size
    /// and VmFlags lines are the same in each block.
    /// </summary>
    static string[] Block(string header, int rss = 48, int privateDirty = 0, int anonymous = 0, int sharedDirty = 0) => new[]
    {
        header, $"Size:              49152 kB", $"Rss:               {rss} kB", "Shared_Clean:          0 kB",
        $"Shared_Dirty:          {sharedDirty} kB", "Private_Clean:         0 kB", $"Private_Dirty:         {privateDirty} kB",
        $"Anonymous:             {anonymous} kB", "VmFlags: rd ex mr mw me",
    };

    // Only pages that hold the file's bytes unchanged may go: a relocated or written page would be read again from
    // the file without its change (the process would crash), and anonymous memory has no file to come back from.
    public static TheoryData<string, string[], bool> Mappings => new()
    {
        { "a library's code", Block("7f70b0000000-7f70b3000000 r-xp 00a00000 08:01 1234   " + Llvm), true },
        { "an assembly mapped shared, read-only", Block("7f70c0000000-7f70c1000000 r--s 00000000 08:01 99     /opt/game/Game.dll"), true },
        { "read-only data never written", Block("7f70b3000000-7f70b3800000 r--p 03a00000 08:01 1234   " + Llvm), true },
        { "relocated read-only data", Block("7f70b3000000-7f70b3800000 r--p 03a00000 08:01 1234   " + Llvm, privateDirty: 8), false },
        { "code with a page of its own", Block("7f70b0000000-7f70b3000000 r-xp 00a00000 08:01 1234   " + Llvm, anonymous: 4), false },
        { "a shared page written", Block("7f70c0000000-7f70c1000000 r--s 00000000 08:01 99     /opt/game/Game.dll", sharedDirty: 4), false },
        { "writable data", Block("7f70b3800000-7f70b3900000 rw-p 04200000 08:01 1234   " + Llvm), false },
        { "nothing resident", Block("7f70b0000000-7f70b3000000 r-xp 00a00000 08:01 1234   " + Llvm, rss: 0), false },
        { "anonymous code", Block("7f70c0000000-7f70c1000000 r-xp 00000000 00:00 0 "), false },
        { "the JIT's double mapping", Block("7f70c0000000-7f70c1000000 r-xs 00000000 00:01 5     /memfd:doublemapper (deleted)"), false },
        { "a deleted file", Block("7f70c0000000-7f70c1000000 r-xp 00000000 08:01 7     /opt/game/old.so (deleted)"), false },
        { "end before start", Block("7f70c1000000-7f70c0000000 r-xp 00000000 08:01 7     " + Llvm), false },
        { "not an address", Block("zz-7f70c1000000 r-xp 00000000 08:01 7     " + Llvm), false },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Only_mappings_holding_the_files_bytes_unchanged_are_picked(string what, string[] smaps, bool picked)
    {
        // Each row holds a single mapping, so the count is 1 when it is picked and 0 when it is
        // refused; a malformed address must also give 0, not an exception.
        var ranges = MemoryTrim.CleanFileRanges(smaps).ToList();
        Assert.True((picked ? 1 : 0) == ranges.Count, what);
    }

    [Fact]
    public void Each_mapping_is_judged_by_its_own_lines()
    {
        // A dirty mapping between two clean ones: its lines must not leak into its neighbours' verdicts.
        var smaps = Block("1000-2000 r-xp 00000000 08:01 1 /lib/a.so")
            .Concat(Block("2000-3000 r--p 00001000 08:01 1 /lib/a.so", privateDirty: 4))
            .Concat(Block("3000-4000 r--p 00002000 08:01 1 /lib/a.so"));
        // The bounds are the header's hex numbers, in the order of the input.
        Assert.Equal(new[] { (0x1000L, 0x2000L), (0x3000L, 0x4000L) }, MemoryTrim.CleanFileRanges(smaps).ToArray());
    }

    [Fact]
    public void A_scene_is_trimmed_once_on_a_still_frame_after_it_settled_and_again_after_the_next_scene_settled()
    {
        var trim = new MemoryTrim(TrimParts.Managed);
        Scene a = SceneManager.ActiveScene, b = SceneManager.PersistentScene;
        double s = MemoryTrim.SettleSeconds;
        // The steps are one history fed to one object, so their order matters. Scene b is first
        // seen at s + 6 and trims at 2s + 6, exactly s later, so the limit itself counts as
        // settled. The moving frame at s does not use up the trim, which comes at s + 0.1.
        var steps = new (Scene scene, double at, bool still, bool trims)[]
        {
            (a, 0, true, false),          // first seen
            (a, s - 0.1, true, false),    // not settled yet
            (a, s, false, false),         // settled, but the frame shows something new
            (a, s + 0.1, true, true),
            (a, s + 5, true, false),      // once per scene
            (b, s + 6, true, false),      // another scene: its own settle
            (b, 2 * s + 6, true, true),
            (a, 2 * s + 7, true, false),  // back to the first: settles again
            (a, 3 * s + 7, true, true),
        };
        foreach (var (scene, at, still, trims) in steps) Assert.True(trims == trim.Tick(scene, at, still), $"at {at}");

        // With no parts chosen Tick returns false even on a still frame 100 seconds after the
        // scene was first seen.
        var off = new MemoryTrim(TrimParts.None);
        Assert.False(off.Tick(a, 0, true));
        Assert.False(off.Tick(a, 100, true));
    }

    [GLFact]
    public void Drawing_goes_on_after_the_mapped_files_pages_were_dropped()
    {
        var list = new DrawList { ClearColor = Color.Black };
        list.AddQuad(null, new(8, 8), new(40, 8), new(40, 40), new(8, 40), Color.Green);
        // Drawing before the trim creates the lazy renderer and runs its code once, so the later
        // frames test code that was already in use.
        Assert.Equal((0, 255, 0, 255), _f.Render(list).At(20, 20));
        MemoryTrim.Run(TrimParts.All);
        // A part redrawn over a kept frame takes other state (an opaque clear quad) than the whole frame before it.
        var after = GlThread.Run(() =>
        {
            var device = Gl.Device;
            // The second render redraws only a corner and relies on the first one's pixels, so the
            // target must keep its contents if it is bound again.
            using var target = new RenderTarget2D(device, 64, 64, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(target);
            _f.Renderer.Render(list, 64, 64);
            list.Clear();
            list.AddQuad(null, new(0, 0), new(64, 0), new(64, 64), new(0, 64), Color.Red.WithAlpha(0.5f));
            // The quad covers the whole target, so it is the rect that limits the redraw: (4, 4)
            // lies inside it, (20, 20) outside.
            _f.Renderer.Render(list, 64, 64, new Rect(0, 0, 16, 16));
            device.SetRenderTarget(null);
            return Image.FromPixels(64, 64, OffscreenGraphics.ReadPixels(target));
        });
        var (r, g, b, _) = after.At(4, 4);
        // Half red over black is 255 * 0.5 = 127.5, hence 128 with a tolerance of 2.
        Assert.True(Math.Abs(r - 128) <= 2 && g == 0 && b == 0, $"cleared black, then half red: got {(r, g, b)}");
        Assert.Equal((0, 255, 0, 255), after.At(20, 20)); // kept
    }
}
