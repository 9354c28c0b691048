using Velmora.App.Sandbox;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server")
            return Velmora.Server.GameServer.RunAsync(args[1..]).GetAwaiter().GetResult();

        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"velmora: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = options.DataDirectory });
        runtime.Log.Verbose = options.Log;
        GameStart? game = null;
        try
        {
            if (options.Sandbox)
            {
                SandboxViews.RegisterGameArt();
                SandboxPlay.Build(runtime, SandboxScene.Build(runtime));
            }
            else game = GameStart.StartAsync(runtime, options).GetAwaiter().GetResult();
            new WindowHost(runtime).Run(options.Frames, options.Screenshot);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"velmora: {e.Message}");
            return 1;
        }
        finally
        {
            game?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        if (options.Screenshot is not null) Console.WriteLine($"velmora: screenshot written to {Path.GetFullPath(options.Screenshot)}");
        return 0;
    }
}
