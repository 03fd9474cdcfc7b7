/*
 * Looks the first argument up among the named benchmarks and hands the remaining arguments to its
 * Run, whose result becomes the process exit code.
 */
namespace Orbisvale.Bench;

/// <summary>Benchmarks by name: dotnet run -c Release --project bench/Orbisvale.Bench -- NAME</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = EngineBench.Run,
        ["engine-parts"] = PartsBench.Run,
        ["server"] = ServerBench.Run,
        ["data"] = DataBench.Run,
        ["app"] = AppBench.Run,
        ["spine"] = SpineBench.Run,
        ["chat"] = ChatBench.Run,
        ["ui"] = UiBench.Run,
        ["speech"] = a => SpeechBench.Run(["speech", .. a]), // it reads its own name first
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.WriteLine($"benchmarks: pass a name ({string.Join(", ", Benchmarks.Keys.Order())})");
            // A missing name just asks for the list and ends with 0; an unknown one ends with 2,
            // so a calling script notices.
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
