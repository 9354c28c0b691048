namespace Velmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("velmora: the window arrives with the engine's rendering layer");
        return args.Length == 0 ? 0 : 0;
    }
}
