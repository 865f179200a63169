namespace Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("stand-in server: not built yet");
        return 0;
    }
}
