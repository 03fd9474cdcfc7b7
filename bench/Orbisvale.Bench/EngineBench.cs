using System.Collections;
using System.Diagnostics;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Bench;

/// <summary>
/// One frame with 1,000 active behaviours, each with an Update and a running routine, against calling the
/// same Update and routine step in a plain loop. Prints the median per frame of both and their ratio.
/// </summary>
public static class EngineBench
{
    private const int Count = 1000;

    public sealed class Worker : Behaviour
    {
        public float Value;
        public int EngineSteps, LoopSteps;

        protected override void Update() => Work();

        public void Work() => Value = Value * 0.999f + 1f;

        // The engine's routine and the plain loop's iterators count apart: either one stalling shows.
        public IEnumerator Routine(bool engine)
        {
            while (true)
            {
                if (engine) EngineSteps++;
                else LoopSteps++;
                yield return null;
            }
        }
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        const float dt = 1f / 60f;

        // The engine: a scene of 1,000 objects.
        using var host = new HeadlessHost();
        // The test sound device keeps every sample it hears: not the engine's cost.
        host.AudioOutput.Record = false;
        var workers = new Worker[Count];
        for (int i = 0; i < Count; i++)
        {
            workers[i] = new SceneObject("worker " + i).AddComponent<Worker>();
            workers[i].StartRoutine(workers[i].Routine(engine: true));
        }
        // The plain loop calls the same methods on the same behaviour objects (their own iterators beside the
        // engine's), so the difference is the engine's bookkeeping and not where objects sit in memory.
        var plain = workers;
        var routines = new IEnumerator[Count];
        for (int i = 0; i < Count; i++) routines[i] = plain[i].Routine(engine: false);

        // For comparison: the same loop over compact objects allocated one after another.
        var compact = new Worker[Count];
        var compactRoutines = new IEnumerator[Count];
        for (int i = 0; i < Count; i++)
        {
            compact[i] = new Worker();
            compactRoutines[i] = compact[i].Routine(engine: false);
        }
        // Warm up long enough in wall time for tiered compilation to finish with both.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2)
        {
            host.Step(dt);
            PlainFrame(plain, routines);
            PlainFrame(compact, compactRoutines);
            PlainFrameMoveOnly(plain, routines);
        }

        // Blocks of frames alternate between the two so that load from other processes hits both alike.
        const int block = 50;
        int blocks = Math.Max(1, frames / block);
        frames = blocks * block;
        var engine = new double[blocks];
        var loop = new double[blocks];
        var ratios = new double[blocks];
        var packed = new double[blocks];
        var moveOnly = new double[blocks];
        long allocated = 0;
        var engineStepsBefore = workers.Select(w => w.EngineSteps).ToArray();
        var compactStepsBefore = compact.Select(w => w.LoopSteps).ToArray();
        for (int b = 0; b < blocks; b++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < block; i++) host.Step(dt);
            engine[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;

            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < block; i++) PlainFrame(plain, routines);
            loop[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;
            ratios[b] = engine[b] / loop[b];

            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < block; i++) PlainFrame(compact, compactRoutines);
            packed[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;

            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < block; i++) PlainFrameMoveOnly(plain, routines);
            moveOnly[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;
        }

        // One step a frame, exactly, for every engine routine and every compact iterator.
        var stalled = workers.Where((w, i) => w.EngineSteps - engineStepsBefore[i] != frames).Count()
                      + compact.Where((w, i) => w.LoopSteps - compactStepsBefore[i] != frames).Count();
        if (stalled > 0)
        {
            Console.Error.WriteLine($"{stalled} routines did not run exactly once a frame: the measurement is wrong");
            return 1;
        }
        double me = Stats.Median(engine), ml = Stats.Median(loop);
        Console.WriteLine($"engine: {Count} behaviours with Update and a running routine, {frames} frames in blocks of {block}");
        Console.WriteLine($"  engine frame   median {me,8:F1} us   (p90 {Stats.Percentile(engine, 0.9),8:F1} us)");
        Console.WriteLine($"  plain loop     median {ml,8:F1} us   (p90 {Stats.Percentile(loop, 0.9),8:F1} us)");
        Console.WriteLine($"  ratio          {me / ml:F2}x of the medians, {Stats.Median(ratios):F2}x median of block ratios (goal <= 2x)");
        Console.WriteLine($"  compact loop   median {Stats.Median(packed),8:F1} us   (fresh contiguous objects: {me / Stats.Median(packed):F2}x)");
        Console.WriteLine($"  MoveNext only  median {Stats.Median(moveOnly),8:F1} us   (Current not read: {me / Stats.Median(moveOnly):F2}x)");
        Console.WriteLine($"  allocated      {allocated / (double)frames:F0} bytes per engine frame");
        return 0;
    }

    // A routine step is MoveNext and a look at Current (what the routine waits for): any driver needs both.
    private static object? _sink;

    private static void PlainFrame(Worker[] workers, IEnumerator[] routines)
    {
        for (int i = 0; i < workers.Length; i++) workers[i].Work();
        object? last = null;
        for (int i = 0; i < routines.Length; i++)
        {
            if (routines[i].MoveNext()) last = routines[i].Current;
        }
        _sink = last;
    }

    private static void PlainFrameMoveOnly(Worker[] workers, IEnumerator[] routines)
    {
        for (int i = 0; i < workers.Length; i++) workers[i].Work();
        for (int i = 0; i < routines.Length; i++) routines[i].MoveNext();
    }
}
