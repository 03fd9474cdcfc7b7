using System.Reflection;

namespace Orbisvale.Bench;

/// <summary>
/// Benchmarks by name: dotnet run -c Release --project bench/Orbisvale.Bench -- NAME [args].
/// Every static class named "SomethingBench" with a static <c>int Run(string[] args)</c> is a benchmark;
/// its name is a <c>const string Name</c> when it has one, else "something".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Headless runs read pictures with the codec the desktop host supplies.
        Orbisvale.Engine.Platform.ImageCodecs.Use(Orbisvale.Engine.Desktop.RaylibImageCodec.Instance);
        var benchmarks = Discover();
        if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
        {
            Console.WriteLine($"benchmarks: pass a name ({string.Join(", ", benchmarks.Keys.Order())})");
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }

    private static Dictionary<string, Func<string[], int>> Discover()
    {
        var found = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase);
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (!type.Name.EndsWith("Bench", StringComparison.Ordinal) || type.Name == "Bench") continue;
            var method = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]);
            if (method is null || method.ReturnType != typeof(int)) continue;
            var name = type.GetField("Name", BindingFlags.Public | BindingFlags.Static)?.GetRawConstantValue() as string
                ?? type.Name[..^"Bench".Length].ToLowerInvariant();
            found[name] = method.CreateDelegate<Func<string[], int>>();
        }
        return found;
    }
}
