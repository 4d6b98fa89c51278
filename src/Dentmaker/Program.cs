using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    private static volatile bool _stopRequested;

    /// <summary>Set by Ctrl+C: the run ends at the next frame and still saves and prints its summary.</summary>
    public static bool StopRequested => _stopRequested;

    public static int Main(string[] args)
    {
        RunOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine($"dentmaker: {ex.Message}");
            Console.Error.WriteLine("Try 'dentmaker --help' for the list of options.");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(GameVersion.Banner);
            return ExitOk;
        }
        if (options.WriteIcons != null) return WriteIcons(options.WriteIcons);

        // Fail before anything is built: a window that cannot open would otherwise abort deep in native code.
        if (!options.Headless && !DisplayCheck.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"dentmaker: no display to open the game window on ({why}).");
            Console.Error.WriteLine("Run with --headless (for example: --headless --seconds 30 --autoplay) to play without a window.");
            return ExitFailure;
        }

        var saveDir = options.SaveDir != null ? Path.GetFullPath(options.SaveDir) : HostOptions.DefaultDataFolder();
        try
        {
            Directory.CreateDirectory(saveDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"dentmaker: cannot create the save folder '{saveDir}': {ex.Message}");
            Console.Error.WriteLine("Choose another folder with --save-dir DIR.");
            return ExitFailure;
        }

        var seed = options.Seed ?? HostOptions.NewSeed();
        Host host;
        try
        {
            host = new Host(new HostOptions { SaveDir = saveDir, Seed = seed, Width = 1280, Height = 720 }, GameSession.CreateSceneBuilder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dentmaker: cannot use the save folder '{saveDir}': {ex.Message}");
            return ExitFailure;
        }

        Console.CancelKeyPress += (_, e) =>
        {
            if (_stopRequested) return;
            e.Cancel = true;
            _stopRequested = true;
        };

        using (host)
        {
            host.Log.Info($"{GameVersion.Banner} starting: seed {seed}, save folder {saveDir}, {(options.Headless ? "headless" : "window")}");
            var session = new GameSession(host, new GameOptions
            {
                Autoplay = options.Autoplay,
                AdFill = options.AdFill,
                AdWatchSeconds = options.AdWatchSeconds,
            });
            int code;
            var played = true;
            if (options.Headless)
            {
                session.Start();
                // Frames of exactly 1/60 s with an idle pointer.
                var seconds = options.Seconds ?? (options.Frames == null ? RunOptions.DefaultHeadlessSeconds : float.PositiveInfinity);
                new HeadlessHost(host).RunGameTime(seconds, options.Frames, () => _stopRequested);
                code = ExitOk;
            }
            else
            {
                code = GameWindow.Run(host, session, options, out played);
            }
            session.Quit();
            // A run that never began has nothing to sum up.
            if (played) Console.Out.WriteLine(session.SummaryLine());
            return code;
        }
    }

    private static int WriteIcons(string dir)
    {
        try
        {
            foreach (var file in AppIcon.WritePngs(Path.GetFullPath(dir))) Console.Out.WriteLine(file);
            return ExitOk;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"dentmaker: cannot write the icons into '{dir}': {ex.Message}");
            return ExitFailure;
        }
    }
}
