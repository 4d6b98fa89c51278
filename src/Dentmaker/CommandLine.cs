/*
 * Turns the words of a command line into a RunOptions, or throws a UsageException whose message
 * names the option or word at fault. Parse walks the words once from left to right; its local
 * functions Value and NoValue decide whether an option takes a value and may move the walk past
 * the word they use. Texts of numbers and sizes go through ParseFloat, ParseInt and ParseSize,
 * which read them in the invariant culture, so a command means the same on every machine. Options
 * are only recorded here, not acted on, and the one rule between two options is checked after the
 * last word.
 */
using System.Globalization;

namespace Dentmaker;

/// <summary>What one run of the executable was asked to do.</summary>
public sealed class RunOptions
{
    /// <summary>
    /// Null means the option was not given; Parse refuses a blank folder, so a value it sets has at
    /// least one visible character.
    /// </summary>
    public string? SaveDir { get; set; }
    public bool Fullscreen { get; set; }
    public bool Headless { get; set; }

    /// <summary>Game seconds after which the run ends; null runs until the window closes (headless: 10 s).</summary>
    public float? Seconds { get; set; }

    /// <summary>Frames after which the run ends; with a screenshot, the frame that is saved.</summary>
    public int? Frames { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>
    /// Null is kept apart from 0, because 0 and negative numbers are seeds a player may ask for.
    /// </summary>
    public int? Seed { get; set; }
    public string? Screenshot { get; set; }
    public float AdFill { get; set; } = 1f;
    public float AdWatchSeconds { get; set; } = 5f;
    public bool Help { get; set; }
    public bool Version { get; set; }

    /// <summary>Window size for this run (--window WxH); null opens it as the settings remember.</summary>
    public (int Width, int Height)? Window { get; set; }

    /// <summary>Folder to write the game's icon into as PNG files (an icon theme's layout); nothing else runs.</summary>
    public string? WriteIcons { get; set; }

    /// <summary>Folder to write every sound into as 16-bit WAV files; nothing else runs.</summary>
    public string? WriteSounds { get; set; }

    public const float DefaultHeadlessSeconds = 10f;

    /// <summary>About four months of game time: a longer run is a typo, and its frame count would overflow the frame limits.</summary>
    public const float MaxSeconds = 1e7f;

    /// <summary>The frames of <see cref="MaxSeconds"/> at 60 frames a second.</summary>
    public const int MaxFrames = 600_000_000;
    public const int DefaultScreenshotFrames = 30;
}

/// <summary>Thrown for a command line that cannot be run: unknown option, missing or bad value.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Reads the command line. Options take their value as the next word or after '='.</summary>
public static class CommandLine
{
    /// <summary>
    /// The text is a plain literal, so the defaults in it (10 seconds, 30 frames, fill 1, 5 seconds
    /// of advert) are copies of the values in RunOptions; change both together.
    /// </summary>
    public const string Usage =
        """
        Usage: dentmaker [options]

        Wreck the car in the yard: throw items and fire guns for dollars and experience.

        Options:
          --save-dir DIR     folder of the save file (SaveFile.es3) and the log (Dentmaker.log);
                             default $XDG_DATA_HOME/Dentmaker or ~/.local/share/Dentmaker
          --fullscreen       open the window full screen
          --window WxH       open the window at this size for this run, for example 800x600
          --headless         run the game without a window (no display needed)
          --seconds N        end the run after N seconds of game time (headless default: 10)
          --frames N         end the run after N frames; with --screenshot, the frame saved (default 30)
          --autoplay         let the bot play: it throws, switches slots, buys and watches adverts
          --seed S           seed of the game's random draws (an integer); runs with the same seed repeat
          --screenshot FILE  play the frames, save the last one as a PNG to FILE, then exit
          --ad-fill F        share of advert requests the simulated network fills, 0 to 1 (default 1)
          --ad-watch S       seconds a simulated advert runs before its reward (default 5)
          --write-icons DIR  write the game's icon as PNG files, DIR/16x16/apps/dentmaker.png
                             up to DIR/512x512/apps/dentmaker.png, then exit
          --write-sounds DIR write every sound as a 16-bit WAV file, DIR/NAME.wav, at
                             the level the game plays it, then exit
          --version          print the version and exit
          --help             show this text

        At exit one line is printed: summary: seconds=.. frames=.. throws=.. shots=.. hits=..
        dollars=.. experience=.. level=.. rewards=.. abilities=.. cars=.. dents=.. wreck=..
        """;

    /// <summary>
    /// An empty list gives the defaults. An option given twice keeps its last value, since each
    /// case simply assigns again.
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            string name = word;
            string? inline = null;
            var eq = word.IndexOf('=');
            // Only the first '=' splits, so "--save-dir=a=b" gives the name "--save-dir" and the
            // value "a=b". An '=' at index 2 means there is no name: "--=5" stays whole and ends
            // as an unknown option.
            if (word.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = word[..eq];
                inline = word[(eq + 1)..];
            }

            string Value()
            {
                // Text after '=' wins even when it is empty: "--seed=" returns "" and leaves it to
                // the caller's own check to refuse it, instead of taking the next word.
                if (inline != null) return inline;
                // A next word starting with "--" counts as an option, so "--save-dir --headless"
                // reports a missing value. A single dash passes, which lets "--seed -5" work; a
                // value that itself starts with "--" must follow '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {name} needs a value");
                // Moves the loop's own index, so the word used as a value is not read again as an
                // option.
                return args[++i];
            }

            void NoValue()
            {
                // Without this, "--fullscreen=false" would switch full screen on.
                if (inline != null) throw new UsageException($"option {name} takes no value");
            }

            switch (name)
            {
                case "--save-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) throw new UsageException("option --save-dir needs a folder");
                    o.SaveDir = dir;
                    break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--window": o.Window = ParseSize(name, Value()); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--autoplay": NoValue(); o.Autoplay = true; break;
                case "--version": NoValue(); o.Version = true; break;
                case "--write-icons":
                    var iconDir = Value();
                    if (string.IsNullOrWhiteSpace(iconDir)) throw new UsageException("option --write-icons needs a folder");
                    o.WriteIcons = iconDir;
                    break;
                case "--write-sounds":
                    var soundDir = Value();
                    if (string.IsNullOrWhiteSpace(soundDir)) throw new UsageException("option --write-sounds needs a folder");
                    o.WriteSounds = soundDir;
                    break;
                case "--help":
                case "-h":
                    NoValue();
                    o.Help = true;
                    break;
                // Zero is refused here, while --ad-watch accepts it.
                case "--seconds": o.Seconds = ParseFloat(name, Value(), min: 0f, max: RunOptions.MaxSeconds, minExclusive: true); break;
                case "--frames": o.Frames = ParseInt(name, Value(), min: 1, max: RunOptions.MaxFrames); break;
                case "--seed": o.Seed = ParseInt(name, Value(), min: int.MinValue); break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) throw new UsageException("option --screenshot needs a file name");
                    o.Screenshot = file;
                    break;
                case "--ad-fill": o.AdFill = ParseFloat(name, Value(), min: 0f, max: 1f); break;
                case "--ad-watch": o.AdWatchSeconds = ParseFloat(name, Value(), min: 0f); break;
                default:
                    // An unknown option is reported without its value, "--foo" for "--foo=3"; a
                    // word with no leading dash, even an empty one, is quoted whole.
                    throw new UsageException(word.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{word}'");
            }
        }
        // Checked after the loop, so the two options clash in either order.
        if (o.Headless && o.Screenshot != null)
            throw new UsageException("--screenshot needs the window; it cannot be combined with --headless");
        return o;
    }

    private static float ParseFloat(string name, string text, float min, float max = float.MaxValue, bool minExclusive = false)
    {
        // The parser accepts "NaN" and infinities, so the finite test is needed: NaN fails every
        // comparison and would slip through both range checks below.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new UsageException($"option {name} needs a number, not '{text}'");
        if (minExclusive ? v <= min : v < min)
            throw new UsageException($"option {name} must be {(minExclusive ? "greater than" : "at least")} {min.ToString(CultureInfo.InvariantCulture)}, not {text}");
        if (v > max)
            throw new UsageException($"option {name} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
        return v;
    }

    private static (int, int) ParseSize(string name, string text)
    {
        // Anything but two parts falls through to the last message, as "800x600x2" does.
        // NumberStyles.None takes digits alone, so signs and spaces end there too.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            // Both ends are allowed: 320x240 passes, 319x240 gets the message with the limits.
            if (w is >= 320 and <= 16384 && h is >= 240 and <= 16384) return (w, h);
            throw new UsageException($"option {name} needs a size from 320x240 to 16384x16384, not {text}");
        }
        throw new UsageException($"option {name} needs a size such as 1280x720, not '{text}'");
    }

    private static int ParseInt(string name, string text, int min, int max = int.MaxValue)
    {
        // A number too large for an int fails here, not at the range checks, so "--frames
        // 3000000000" is told it needs a whole number; the range is added to that message when the
        // caller set a maximum.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"option {name} needs a whole number{(max < int.MaxValue ? $" from {min} to {max}" : "")}, not '{text}'");
        if (v < min) throw new UsageException($"option {name} must be at least {min}, not {text}");
        if (v > max) throw new UsageException($"option {name} must be between {min} and {max}, not {text}");
        return v;
    }
}
