using System.Diagnostics;

/// <summary>A program of the build run in a process of its own, as its users start it.</summary>
public static class ChildProcess
{
    /// <summary>Runs <c>dotnet DLL ARGS</c> (a DLL of the tests' folder, or a path) to its end: its exit code, output and errors.</summary>
    public static (int Code, string Output, string Errors) Run(string dll, IEnumerable<string> args) =>
        RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args]);

    public static (int Code, string Output, string Errors) RunProgram(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not end");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
