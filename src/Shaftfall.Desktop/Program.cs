namespace Shaftfall.Desktop;

public static class Program
{
    // The window host lands next; until then the entry point only says so.
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Shaftfall: the desktop window is not built yet.");
        return args.Length == 0 ? 1 : 2;
    }
}
