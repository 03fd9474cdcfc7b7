namespace Orbisvale.ConversationServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("conversation server: not built yet");
        return 1;
    }
}
