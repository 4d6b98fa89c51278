using System.Runtime.InteropServices;
using Dentmaker.Game;
using Dentmaker.Game.Content;
using Dentmaker.Platform;

namespace Dentmaker;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>
    /// Set by Ctrl+C, SIGTERM (a logout or shutdown) or SIGHUP (the terminal went away): the run ends at the next
    /// frame and still saves and prints its summary, as closing the window does. A second signal ends it at once.
    /// </summary>
    private static volatile bool _stopRequested;

    /// <summary>Whether the run should end now: a signal, or the game's own Quit control.</summary>
    public static bool ShouldStop(Host host) => _stopRequested || host.Services.QuitRequested;

    private static List<PosixSignalRegistration> CatchStopSignals(StopWatchdog watchdog)
    {
        var list = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (_stopRequested) return;
                    context.Cancel = true;
                    _stopRequested = true;
                    watchdog.Arm();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return list;
    }

    public static int Main(string[] args)
    {
        // First, so the writers the watchdog keeps are the console's final ones (a windowed program without a
        // console cannot be sent a Ctrl+C before it attaches to one anyway).
        WindowsConsole.AttachToParent();
        // A stop signal arms it, so neither a start nor a frame that never ends can hold the process or the progress.
        var watchdog = new StopWatchdog(Console.Out, Console.Error, EndAtOnce, StopWatchdog.DefaultBound);
        // From the first moment: a signal during start-up ends the run at its first frame, saved and summed up.
        var signals = CatchStopSignals(watchdog);
        try
        {
            var code = Run(args, watchdog);
            WindowsConsole.ShowFailure(code);
            return code;
        }
        finally
        {
            foreach (var r in signals) r.Dispose();
        }
    }

    private static int Run(string[] args, StopWatchdog watchdog)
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
        if (options.WriteSounds != null) return WriteSounds(options.WriteSounds);

        // Fail before anything is built: a window that cannot open would otherwise abort deep in native code.
        if (!options.Headless && !DisplayCheck.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"dentmaker: no display to open the game window on ({why}).");
            Console.Error.WriteLine("Run with --headless (for example: --headless --seconds 30 --autoplay) to play without a window.");
            return ExitFailure;
        }

        string? noFolder = null;
        var saveDir = options.SaveDir != null ? Path.GetFullPath(options.SaveDir) : HostOptions.DefaultDataFolder(out noFolder);
        if (saveDir == null)
        {
            Console.Error.WriteLine($"dentmaker: there is no folder for the save file: {noFolder}.");
            Console.Error.WriteLine("Choose one with --save-dir DIR, or set HOME or XDG_DATA_HOME to an existing absolute folder.");
            return ExitFailure;
        }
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
            host = new Host(new HostOptions { SaveDir = saveDir, Seed = seed, Width = options.Window?.Width ?? 1280, Height = options.Window?.Height ?? 720 }, GameSession.CreateSceneBuilder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dentmaker: cannot use the save folder '{saveDir}': {ex.Message}");
            return ExitFailure;
        }

        // A stop by signal still lets the writer finish what it has.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => host.Services.SaveStore.WaitForWrites(TimeSpan.FromSeconds(5));

        using (host)
        {
            // The run's first line in the log names the build.
            host.Log.Info($"{GameVersion.Banner} starting: seed {seed}, save folder {saveDir}, {(options.Headless ? "headless" : "window")}");
            // The body of the car in play is the longest part of building the scene: it is divided beside the
            // settings and the rest of the scene (the window divides it while it opens).
            if (options.Headless) MainSceneBuilder.PrepareCarBodyAside(host.Services.SaveStore.Load(SaveMark.carindex, 0));
            var settingsFolder = GameSettings.DefaultFolder(out var noSettings);
            if (settingsFolder == null) host.Log.Warning($"The settings are not kept this run: {noSettings}.");
            var settingsFile = new SettingsFile(settingsFolder, host.Log);
            host.Services.Set(settingsFile);
            host.Services.Set(settingsFile.Load());
            var session = new GameSession(host, new GameOptions
            {
                Autoplay = options.Autoplay,
                Headless = options.Headless,
                AdFill = options.AdFill,
                AdWatchSeconds = options.AdWatchSeconds,
            });
            watchdog.Attach(host.Services.SaveStore, session.SummaryLine);
            int code;
            var played = true;
            var finished = false;
            // Saves and sums up first; what the window and the settings remember comes after, so no failure there
            // can cost the progress or the summary.
            void Finish(bool ran)
            {
                if (finished) return;
                finished = true;
                if (!watchdog.Answer())
                {
                    // The watchdog saved and summed up already and is ending the process.
                    using var never = new ManualResetEventSlim();
                    never.Wait(TimeSpan.FromMinutes(1));
                    return;
                }
                session.Quit();
                // A run that never began has nothing to sum up.
                if (ran) Console.Out.WriteLine(session.SummaryLine());
            }
            if (options.Headless)
            {
                session.Start();
                // Frames of exactly 1/60 s with an idle pointer.
                var seconds = options.Seconds ?? (options.Frames == null ? RunOptions.DefaultHeadlessSeconds : float.PositiveInfinity);
                new HeadlessHost(host).RunGameTime(seconds, options.Frames, () => ShouldStop(host));
                code = ExitOk;
            }
            else
            {
                code = GameWindow.Run(host, session, options, () => Finish(ran: true), out played);
            }
            Finish(played);
            // Progress that did not reach the disk is a failed run, whatever else went well.
            var failure = host.Services.SaveStore.Failure;
            if (failure != null)
            {
                Console.Error.WriteLine($"dentmaker: progress was not saved: {failure}.");
                if (code == ExitOk) code = ExitFailure;
            }
            if (host.Log.Failure is { } logFailure) Console.Error.WriteLine($"dentmaker: the log was not fully written: {logFailure}.");
            return code;
        }
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void PosixExit(int code);

    /// <summary>
    /// Ends the process without running exit handlers: with a frame stuck in a graphics driver, the driver's own
    /// clean-up could wait for that frame for ever. Everything worth keeping is on disk and printed by now.
    /// </summary>
    private static void EndAtOnce(int code)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                PosixExit(code);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Another C library: the runtime's own exit.
            }
        }
        Environment.Exit(code);
    }

    private static int WriteSounds(string dir) => WriteFiles(dir, "sounds", SoundFiles.Write);

    private static int WriteIcons(string dir) => WriteFiles(dir, "icons", AppIcon.WritePngs);

    /// <summary>Writes files into a folder, naming each on standard output; what stops it is said, and the run fails.</summary>
    private static int WriteFiles(string dir, string what, Func<string, IEnumerable<string>> write)
    {
        try
        {
            foreach (var file in write(Path.GetFullPath(dir))) Console.Out.WriteLine(file);
            return ExitOk;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"dentmaker: cannot write the {what} into '{dir}': {ex.Message}");
            return ExitFailure;
        }
    }
}
