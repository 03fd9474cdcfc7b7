/*
 * Runs the same frame loop over three kinds of scene and prints the mean time per frame for each.
 * Subtracting the "empty" figure from the other two gives the added cost of an Update or a
 * routine.
 */
using System.Collections;
using System.Diagnostics;
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;

namespace Orbisvale.Bench;

/// <summary>Where an engine frame's time goes: 1,000 objects that are empty, have an Update, or run a routine.</summary>
public static class PartsBench
{
    public const string Name = "engine-parts";

    public sealed class U : Behaviour
    {
        public float V;
        protected override void Update() => V = V * 0.999f + 1f;
    }

    public sealed class R : Behaviour
    {
        public int S;
        public IEnumerator Routine()
        {
            while (true)
            {
                S++;
                yield return null;
            }
        }
    }

    public static int Run(string[] args)
    {
        foreach (var mode in new[] { "empty", "update", "routine" })
        {
            // A new host for each mode, disposed at the end of the pass, keeps one mode's objects
            // out of the next one's frames.
            using var host = new HeadlessHost();
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("w");
                if (mode == "update") o.AddComponent<U>();
                if (mode == "routine") { var r = o.AddComponent<R>(); r.StartRoutine(r.Routine()); }
            }
            // Two seconds of untimed frames let tiered compilation settle before the clock starts.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2) host.Step(1 / 60f);
            var t = Stopwatch.StartNew();
            for (int i = 0; i < 3000; i++) host.Step(1 / 60f);
            Console.WriteLine($"{mode}: {t.Elapsed.TotalMicroseconds / 3000:F2} us/frame");
        }
        return 0;
    }
}
