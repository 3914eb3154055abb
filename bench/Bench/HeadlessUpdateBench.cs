/*
 * Measures the frame cost of the headless loop in three separate scenes: many updating behaviours,
 * mass destruction, and many running tweens. Each scene gets a fresh host that is disposed before
 * the next opens, so objects of one scene do not weigh on another. All three share one temporary
 * data directory, deleted at the end even if a measurement throws.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;

namespace Bench;

/// <summary>Frame cost of the headless loop: many plain behaviours, then many running tweens.</summary>
public sealed class HeadlessUpdateBench : IBench
{
    public string Name => "HeadlessUpdate";

    sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dataDir: dir))
            {
                var root = new GameObject("root");
                for (int i = 0; i < 10_000; i++) new GameObject("b" + i, root.Transform).AddComponent<Spinner>();
                // An untimed step first, so that first-frame work of the new components stays out
                // of the steady figure.
                host.Step();
                double ms = BenchReport.TimeMs(host.Step);
                report.Add("10000 behaviours, ms/frame", ms.ToString("0.000"));
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < 100; f++) host.Step();
                // The bytes of the whole step are spread over 100 frames and 10,000 behaviours:
                // 24,000,000 bytes would print 24.00.
                report.Add("bytes allocated per behaviour per frame", ((GC.GetAllocatedBytesForCurrentThread() - before) / 100.0 / 10_000).ToString("0.00"));
            }
            using (var host = new HeadlessHost(dataDir: dir))
            {
                var objects = new GameObject[30_000];
                for (int i = 0; i < objects.Length; i++) objects[i] = new GameObject("d" + i);
                foreach (var o in objects) o.AddComponent<Spinner>();
                host.Step();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                foreach (var o in objects) GameObject.Destroy(o);
                // The step is timed together with the Destroy calls, so that removal work left to
                // the frame is counted as well.
                host.Step();
                report.Add("destroy 30000 behaviours, ms", sw.Elapsed.TotalMilliseconds.ToString("0.0"));
            }
            using (var host = new HeadlessHost(dataDir: dir))
            {
                var root = new GameObject("root");
                var targets = new Transform[1000];
                for (int i = 0; i < targets.Length; i++) targets[i] = new GameObject("t" + i, root.Transform).Transform;
                // Endless yoyo loops keep all 1000 alive for the whole measurement.
                foreach (var (t, i) in targets.Select((t, i) => (t, i)))
                    t.TweenLocalMove(new Vector3(i, 10, 0), 1f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                host.Step();
                double ms = BenchReport.TimeMs(host.Step);
                report.Add("1000 tweens, ms/frame", ms.ToString("0.000"));
                // Serves as a check on the figure above: a count below 1000 would mean that the
                // time covers fewer tweens than its label says.
                report.Add("tweens alive", Tweens.ActiveCount.ToString());
            }
        }
        finally
        {
            // A directory that is missing or still in use raises an IOException, swallowed here so
            // that cleanup cannot hide the outcome of the bench.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
