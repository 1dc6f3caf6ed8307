namespace Songstrike.Desktop;

internal static class Program
{
    private static int Main()
    {
        Console.Error.WriteLine("songstrike: the window is not built yet.");
        return 1;
    }
}
