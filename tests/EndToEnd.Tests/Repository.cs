using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Where the repository and the built program are, and a way to run the program.</summary>
public static class Repository
{
    public static string Root { get; } = FindRoot();
    public static string Content => Path.Join(Root, "content");

    public static (int ExitCode, string Output, string Errors) RunPlayer(params string[] args) =>
        RunPlayerWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs the program with some environment variables set (a null value removes the variable).</summary>
    public static (int ExitCode, string Output, string Errors) RunPlayerWith(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run("Player.dll", environment, args);

    /// <summary>Runs one of the built programs beside the tests (an assembly name such as "DevServer.dll") to its end.</summary>
    public static (int ExitCode, string Output, string Errors) Run(string assembly, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunProgram("dotnet", environment, [Path.Join(AppContext.BaseDirectory, assembly), .. args]);

    /// <summary>Runs a program to its end, with some environment variables set (a null value removes the variable).</summary>
    public static (int ExitCode, string Output, string Errors) RunProgram(string program, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var process = Start(program, environment, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not end within 60 seconds");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the program with its output and errors redirected.</summary>
    public static Process StartPlayer(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Start("dotnet", environment, [Path.Join(AppContext.BaseDirectory, "Player.dll"), .. args]);

    /// <summary>Sends a started program a signal (terminate by default) and ends it if it has not quit within 20 seconds; says whether it quit by itself.</summary>
    public static bool Quit(Process process, string signal = "TERM")
    {
        using (var quit = Process.Start("kill", ["-" + signal, process.Id.ToString()]))
            quit.WaitForExit();
        if (process.WaitForExit(TimeSpan.FromSeconds(20))) return true;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return false;
    }

    /// <summary>Starts a program with its output and errors redirected, with some environment variables set.</summary>
    public static Process Start(string program, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Join(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (with Client.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Join(System.IO.Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
