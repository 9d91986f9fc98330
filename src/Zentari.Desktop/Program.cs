namespace Zentari.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zentari");
        return 0;
    }
}
