namespace Hushwick.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Hushwick");
        return 0;
    }
}
