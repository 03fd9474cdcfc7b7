namespace Orbisvale.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "speech")
            return SpeechBench.Run(args);
        Console.WriteLine("benchmarks: pass a name (speech)");
        return 0;
    }
}
