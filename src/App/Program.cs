namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("game: not built yet");
        return 0;
    }
}
