namespace Hushwick.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (Array.IndexOf(args, Showcase.ShowcaseMain.Flag) >= 0) return Showcase.ShowcaseMain.Run(args);
        Console.WriteLine("Hushwick");
        return 0;
    }
}
