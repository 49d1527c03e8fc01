/*
 * Turns the program's argument list into one immutable set of options, or into a single message
 * saying why it was refused. Parse walks the arguments once from left to right, starting from an
 * options record with its defaults and replacing it with a changed copy for each switch it
 * accepts. Rules between options are checked only after the walk, so the order in which switches
 * are typed does not matter to them. Nothing is opened, run or printed here: the caller gets the
 * record or the error and acts on it.
 */
using System.Globalization;
using Boulevard.Platform.Hosting;

namespace Boulevard.Game;

/// <summary>The game's command line.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// Required by --soak, and refused together with --fullscreen or --screenshot, which need a
    /// window.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Quit (running the quit hooks) after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// An absolute path once set; null when no screenshot was asked for.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// An absolute path once set; null when the option was not given, which leaves the choice of
    /// the default to the reader of this record.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Kept exactly as typed: parsing only refuses a blank name and does not check that such a
    /// scene exists.
    /// </summary>
    public string? Scene { get; init; }

    /// <summary>Window size asked for; null takes the one remembered in the settings, else the default.</summary>
    public int? Width { get; init; }

    /// <summary>
    /// Set independently of Width, so either may be null while the other has a value.
    /// </summary>
    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Show information lines on the console too (the log file always has them).</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// Only recorded by the parser, which still checks the other arguments: --help followed by an
    /// unknown switch gives the error, not these options.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Print the game's version and exit (--version).</summary>
    public bool Version { get; init; }

    /// <summary>Write the game's icon as a PNG to this file and exit (--write-icon).</summary>
    public string? IconPath { get; init; }

    /// <summary>Write the drive's input per frame to this file (--record).</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play back the drive recorded in this file (--replay), in the window unless headless.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The player's car drives itself around the town (--autodrive).</summary>
    public bool Autodrive { get; init; }

    /// <summary>The seed of the game's random sequence (--seed); null takes the default.</summary>
    public int? Seed { get; init; }

    /// <summary>Run this many minutes of game time and sum up how the traffic drove (--soak).</summary>
    public double? SoakMinutes { get; init; }
}

/// <summary>
/// Keeps no state between calls. A new option needs a property in GameOptions, a case in Parse, a
/// line in Usage and, if it clashes with another, a check after the loop.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand and not built from the switch in Parse, so the two must be changed together.
    /// The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        usage: boulevard [options]
          --headless          run without a window (no rendering, no sound)
          --frames N          quit after N frames, running the quit hooks (saves as on a normal quit)
          --screenshot FILE   save the last frame as a PNG (window only)
          --data-dir DIR      where the save store and the log live
                              (default: $XDG_DATA_HOME/boulevard, else ~/.local/share/boulevard)
          --scene NAME        open this scene instead of the first one
          --width N           window width in pixels (default: the last size used, else 1280)
          --height N          window height in pixels (default: the last size used, else 720)
          --fullscreen        fill the screen
          --verbose           show information lines on the console, not only warnings and errors
          --record FILE       write the drive's input, frame by frame, to FILE (replay it with --replay)
          --replay FILE       play back a recorded drive (in the window, or with --headless), ending
                              where the recording ended
          --autodrive         the car drives itself around the town, obeying lights and junctions
          --seed N            start the game's random sequence from N (default 1)
          --soak MINUTES      headless: run MINUTES of game time, then print one line counting what
                              went wrong with the traffic
          --version           show the game's version
          --write-icon FILE   write the game's icon as a 256-pixel PNG to FILE
          --help              show this text
        """;

    /// <summary>
    /// Limits in pixels, all inclusive. MaxSide bounds both width and height.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 16384;

    /// <summary>Parses the arguments; on a bad one returns null with the reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on success; each return of null below sets it first.
        error = null;
        // Each accepted switch replaces this record with a copy, so when a switch is repeated the
        // last one wins.
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument as the current switch's value and advances the loop's own
            // index, so the loop does not then read that value as a switch.
            string? Value()
            {
                // A following "--" argument is left in place and counts as a missing value:
                // "--frames --headless" fails on --frames. A single dash passes, which lets
                // "--seed -5" through.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }

            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--width" or "--height":
                    // The two switches share this case and differ only in the lower limit and the
                    // property set: 300 is refused as a width but accepted as a height.
                    var min = a == "--width" ? MinWidth : MinHeight;
                    var size = Value();
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int.
                    if (size == null || !int.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var pixels)
                        || pixels < min || pixels > MaxSide)
                    {
                        error = $"{a} needs a whole number of pixels from {min} to {MaxSide}";
                        return null;
                    }
                    o = a == "--width" ? o with { Width = pixels } : o with { Height = pixels };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--write-icon":
                    var icon = Value();
                    if (string.IsNullOrWhiteSpace(icon))
                    {
                        error = "--write-icon needs a file name";
                        return null;
                    }
                    // Resolved against the working directory now, so a later change of directory
                    // cannot move the file.
                    o = o with { IconPath = Path.GetFullPath(icon) };
                    break;
                case "--frames":
                    var n = Value();
                    // Zero is refused too: leaving the option out is how to run without a limit.
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames needs a whole number of frames above 0";
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var f = Value();
                    if (string.IsNullOrWhiteSpace(f))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    o = o with { ScreenshotPath = Path.GetFullPath(f) };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d))
                    {
                        error = "--data-dir needs a directory";
                        return null;
                    }
                    o = o with { DataDirectory = Path.GetFullPath(d) };
                    break;
                case "--scene":
                    var s = Value();
                    if (string.IsNullOrWhiteSpace(s))
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }
                    o = o with { Scene = s };
                    break;
                case "--record" or "--replay":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = $"{a} needs a file name";
                        return null;
                    }
                    o = a == "--record" ? o with { RecordPath = Path.GetFullPath(file) } : o with { ReplayPath = Path.GetFullPath(file) };
                    break;
                case "--autodrive":
                    o = o with { Autodrive = true };
                    break;
                case "--seed":
                    var seed = Value();
                    // A leading sign is allowed here, unlike for the sizes and the frame count, so
                    // negative seeds and 0 are valid.
                    if (seed == null || !int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seedValue))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o = o with { Seed = seedValue };
                    break;
                case "--soak":
                    var minutes = Value();
                    // Fractions are read with a point whatever the system's language: "1.5" is a
                    // minute and a half. 24 * 60 is 1440, itself still accepted.
                    if (minutes == null || !double.TryParse(minutes, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var soak)
                        || soak <= 0 || soak > 24 * 60)
                    {
                        error = "--soak needs a number of minutes above 0, at most a day";
                        return null;
                    }
                    o = o with { SoakMinutes = soak };
                    break;
                // Also reached by a stray word, such as "fast" in "--headless fast", since
                // --headless takes no value. Matching is case-sensitive.
                default:
                    error = $"unknown argument: {a}";
                    return null;
            }
        }
        if (o.RecordPath != null && o.ReplayPath != null)
        {
            error = "--record and --replay cannot be used together";
            return null;
        }
        if (o.ReplayPath != null && o.Autodrive)
        {
            error = "--replay plays the recorded drive as it was driven; it cannot be used with --autodrive";
            return null;
        }
        // Seed stays null unless typed, so even an explicit "--seed 1", the default, is refused
        // here.
        if (o.ReplayPath != null && o.Seed != null)
        {
            error = "--replay plays with the recorded seed; it cannot be used with --seed";
            return null;
        }
        // With --headless required here, the two checks below also rule out --soak with
        // --fullscreen or --screenshot.
        if (o.SoakMinutes != null && (!o.Headless || o.Frames != null || o.ReplayPath != null))
        {
            error = "--soak runs headless for the minutes it is given; it needs --headless and cannot be used with --frames or --replay";
            return null;
        }
        if (o.Headless && o.Fullscreen)
        {
            error = "--fullscreen needs the window; it cannot be used with --headless";
            return null;
        }
        if (o.Headless && o.ScreenshotPath != null)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return null;
        }
        return o;
    }
}
