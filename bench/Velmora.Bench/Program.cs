using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare-window") return Startup.BareWindow.Run(args[1..]);
        if (args.Length > 0 && args[0] == "physics-rounds") return Physics.PhysicsRounds.Run(args[1..]);
        if (args.Length > 0 && args[0] == "draw-rounds") return Rendering.DrawRounds.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
