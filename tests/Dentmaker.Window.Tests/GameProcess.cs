using System.Diagnostics;
using System.Reflection;

namespace Dentmaker.Window.Tests;

/// <summary>What a run of the game executable left behind.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>Runs the built game in a process of its own, the way a player or a script would.</summary>
public static class GameProcess
{
    /// <summary>
    /// How long a run may take before it counts as hung: far beyond any real run, so it asserts no speed; it
    /// only keeps a game that never exits from holding the whole test run.
    /// </summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    public static string DllPath
    {
        get
        {
            var path = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "DentmakerDll")?.Value;
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                throw new InvalidOperationException($"The game executable was not built where expected ('{path}').");
            return path;
        }
    }

    /// <summary>The dotnet host that runs this test, so the game runs on the same runtime.</summary>
    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>Runs the game with <paramref name="args"/>; a wrapper (such as xvfb-run) goes in front when given.</summary>
    /// <param name="passGameCommand">False when the wrapper starts the game itself (a shell script given the arguments).</param>
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, IEnumerable<string>? wrapper = null,
        bool passGameCommand = true)
    {
        using var game = Start(args, environment, wrapper, passGameCommand);
        return game.WaitForExit();
    }

    /// <summary>
    /// Starts the game and returns at once. Unless the caller says otherwise, the run gets a settings and a
    /// pictures folder of its own, so no test reads or writes the player's.
    /// </summary>
    public static RunningGame Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, IEnumerable<string>? wrapper = null,
        bool passGameCommand = true)
    {
        var command = new List<string>();
        if (wrapper != null) command.AddRange(wrapper);
        if (passGameCommand)
        {
            command.Add(DotnetHost);
            command.Add(DllPath);
        }
        command.AddRange(args);

        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        var own = new TempFolder();
        info.Environment["XDG_CONFIG_HOME"] = own.File("config");
        info.Environment["XDG_PICTURES_DIR"] = own.File("pictures");
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }

        var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {command[0]}");
        process.StandardInput.Close();
        return new RunningGame(process, string.Join(' ', command), own);
    }

    /// <summary>
    /// Runs a shell script under a virtual display, with the game's command in "$0" "$1" (a script starts it
    /// itself, in the background, to drive it with xdotool), the player's folders at <paramref name="config"/> and
    /// <paramref name="pictures"/>; skips the test where no display can be started.
    /// </summary>
    public static RunResult RunScriptInXvfb(string script, string config, string pictures)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        var run = Run(["-c", script, host, DllPath],
            environment: new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["XDG_PICTURES_DIR"] = pictures },
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "sh"],
            passGameCommand: false);
        Skip.If(run.ExitCode != 0 && run.Stderr.Contains("Xvfb failed to start"), "No virtual display could be started here.\n" + run);
        return run;
    }

    /// <summary>Full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A game process a test started and waits for.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly string _command;
    private readonly TempFolder _own;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    internal RunningGame(Process process, string command, TempFolder own)
    {
        _process = process;
        _command = command;
        _own = own;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the exit, within a generous hang guard that asserts no speed.</summary>
    public RunResult WaitForExit()
    {
        var guard = GameProcess.HangGuard;
        if (!_process.WaitForExit(guard))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(guard);
            throw new TimeoutException($"The game did not exit within {guard.TotalMinutes:0} minutes and was stopped: {_command}");
        }
        // The exit is in; the streams close with it.
        if (!Task.WaitAll([_stdout, _stderr], guard)) throw new TimeoutException("The game's output did not close after it exited.");
        return new RunResult(_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        _process.Dispose();
        _own.Dispose();
    }
}
