namespace Orbisvale.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("benchmarks: pass a name (none registered yet)");
        return 0;
    }
}
