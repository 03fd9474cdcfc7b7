namespace Orbisvale.Scripts;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orbisvale");
        return 0;
    }
}
