using System.Diagnostics;

/// <summary>A program of the build run in a process of its own, as its users start it.</summary>
public static class ChildProcess
{
    /// <summary>Runs <c>dotnet DLL ARGS</c> (a DLL of the tests' folder, or a path) to its end: its exit code, output and errors.</summary>
    public static (int Code, string Output, string Errors) Run(string dll, IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null) =>
        RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args], environment);

    /// <summary>Runs a program to its end; <paramref name="environment"/> sets variables, a null value removes one.</summary>
    public static (int Code, string Output, string Errors) RunProgram(string program, IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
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
