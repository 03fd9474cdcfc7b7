namespace Orbisvale.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server") return ServerBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "speech")
            return SpeechBench.Run(args);
        Console.WriteLine("benchmarks: pass a name (server, speech)");
        return 0;
    }
}
