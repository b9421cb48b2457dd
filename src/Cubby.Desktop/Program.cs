namespace Cubby.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("cubby: the desktop program is not assembled yet");
        return args.Length == 0 ? 0 : 0;
    }
}
