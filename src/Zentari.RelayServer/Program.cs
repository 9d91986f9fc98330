namespace Zentari.RelayServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("zentari-relay");
        return 0;
    }
}
