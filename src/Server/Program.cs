namespace Morrowcrate.Server;

/// <summary>Dedicated room server entry point.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("morrowcrate-server: the room server is not available in this build.");
        return 1;
    }
}
