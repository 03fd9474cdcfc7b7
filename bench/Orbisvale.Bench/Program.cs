namespace Orbisvale.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server") return ServerBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "data") return DataBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "spine") return SpineBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "chat") return ChatBench.Run(args[1..]);
        Console.WriteLine("benchmarks: pass a name (server, data, spine, chat)");
        return 0;
    }
}
