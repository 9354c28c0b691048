using System.Diagnostics;

/// <summary>A program of the build run in a process of its own, as its users start it.</summary>
public static class ChildProcess
{
    /// <summary>Runs <c>dotnet DLL ARGS</c> from the tests' folder to its end: its exit code, output and errors.</summary>
    public static (int Code, string Output, string Errors) Run(string dll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{dll} did not end");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
