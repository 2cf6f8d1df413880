/*
 * Turns the command line into one settings object for a run, or into a one-line error that the
 * program prints before it exits with code 2. Parse walks the arguments once and picks a case per
 * option; its local functions fetch or refuse the value, and the static checkers turn the text
 * into a number, a size or a non-blank string. Numbers are read with the invariant culture, so the
 * machine's locale does not change them. Paths are only checked for being non-blank; no file is
 * opened here.
 */
using System.Globalization;

namespace Blockwell.Desktop;

/// The parsed command line of one run.
public sealed class RunOptions
{
    /// <summary>
    /// Parse sets this and keeps going, so a bad option after --help still ends in an error.
    /// Program.Run looks at it before it needs a window or a session.
    /// </summary>
    public bool Help { get; set; }
    public bool Headless { get; set; }
    /// Scene to start at; null starts at the first scene of the list.
    public string? Scene { get; set; }
    public int? Seed { get; set; }
    /// End after this many frames.
    public long? Frames { get; set; }
    /// End after this many seconds of unscaled time.
    public double? Seconds { get; set; }
    public string? Script { get; set; }
    public bool Offline { get; set; }
    public bool Online { get; set; }
    public string? DataDir { get; set; }
    /// The world played in this run (its name, as the player would type it).
    public string? World { get; set; }
    public string? LogFile { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// PNG written at the end of a windowed run.
    public string? Screenshot { get; set; }
    /// Ad simulation settings for the ad SDK stand-in.
    public string? AdsSim { get; set; }
    /// Address (or file) the remote configuration client fetches.
    public string? RemoteConfig { get; set; }
    /// Content folder instead of the one next to the program.
    public string? ContentDir { get; set; }
    /// CSV file that gets one row of timings and counts per frame.
    public string? FrameTimes { get; set; }
    /// View distance in chunks for this run only (the stored setting stays as it is).
    public int? ViewDistance { get; set; }

    /// <summary>
    /// Offline wins if both flags were set through the setters; Parse itself refuses that pair.
    /// With neither flag the mode is Probe.
    /// </summary>
    public ReachabilityMode Reachability =>
        Offline ? ReachabilityMode.ForcedOffline : Online ? ReachabilityMode.ForcedOnline : ReachabilityMode.Probe;

    /// <summary>
    /// Has to be kept in step with the switch in Parse by hand. The 2 to 24 of --view-distance is
    /// plain text here, while Parse takes its limits from Game.PlayerSettings.ViewDistance, so a
    /// change there needs one here.
    /// </summary>
    public const string Usage = """
        Usage: Blockwell.Desktop [options]

        Runs Blockwell in a window, or without one with --headless.

        Options:
          --headless             run the frame loop without a window, as fast as it goes,
                                 each frame lasting the fixed frame time (1/60 s)
          --scene NAME           start at scene NAME (the first scene's kept objects are made too)
          --seed N               seed the shared random generator (an integer)
          --frames N             end after N frames
          --seconds S            end after S seconds of unscaled time (a paused game still ends)
          --script FILE          play the input script FILE (see README.md, "Input scripts")
          --offline              the internet counts as unreachable
          --online               the internet counts as reachable, without checking
          --data-dir DIR         keep stored settings in DIR (default $XDG_DATA_HOME/blockwell,
                                 else ~/.local/share/blockwell); worlds live in DIR/worlds
          --world NAME           play the world NAME (loaded if it is saved, else made)
          --log-file FILE        write the log to FILE as well, markup kept
          --size WxH             window and screen size in pixels (default 1280x720)
          --fullscreen           open the window full screen
          --screenshot FILE      save the last frame to FILE (PNG) at the end of a windowed run
          --ads-sim FILE         ad simulation settings for the ad SDK stand-in
          --remote-config URL    fetch remote flags from URL (http, https or a file path)
          --content DIR          read content from DIR instead of the folder next to the program
          --frame-times FILE     write one CSV row per frame to FILE (timings, chunk counts, memory)
          --view-distance N      view distance in chunks for this run (2 to 24); the stored
                                 setting is not changed
          --help                 show this text

        Exit codes: 0 done, 1 script or run error (or no window in this build), 2 bad option,
        3 content file error.
        """;

    /// Parses the arguments; throws <see cref="RunOptionsException"/> with a one-line message on a bad option.
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        // A repeated option overwrites the earlier value, so the last one wins. Value moves i
        // forward when it takes the next argument.
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Cuts at the first '=', so --world=a=b gives the name --world and the value a=b.
            // Requiring eq > 2 leaves "--=x" whole, to be reported as unknown, and -h=1 is not
            // split either.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Gives the inline value, even an empty one, or consumes the next argument so that the
            // loop does not read it as an option. A next argument starting with -- counts as a
            // forgotten value; such a text has to be written inline, as in --world=--x. A single
            // dash passes, so --seed -5 works.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new RunOptionsException($"{name} needs a value");
                return args[++i];
            }

            // Without this, --headless=false would switch headless on. A separate word, as in
            // --headless false, reaches the default case as an unexpected argument.
            void NoValue()
            {
                if (inline != null) throw new RunOptionsException($"{name} takes no value");
            }

            switch (name)
            {
                case "--help" or "-h": NoValue(); o.Help = true; break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--offline": NoValue(); o.Offline = true; break;
                case "--online": NoValue(); o.Online = true; break;
                case "--scene": o.Scene = NonEmpty(name, Value()); break;
                case "--seed": o.Seed = Integer(name, Value()); break;
                case "--frames": o.Frames = Positive(name, Value()); break;
                case "--seconds": o.Seconds = PositiveNumber(name, Value()); break;
                case "--script": o.Script = NonEmpty(name, Value()); break;
                case "--data-dir": o.DataDir = NonEmpty(name, Value()); break;
                case "--world": o.World = NonEmpty(name, Value()); break;
                case "--log-file": o.LogFile = NonEmpty(name, Value()); break;
                case "--size": (o.Width, o.Height) = Size(name, Value()); break;
                case "--screenshot": o.Screenshot = NonEmpty(name, Value()); break;
                case "--ads-sim": o.AdsSim = NonEmpty(name, Value()); break;
                case "--remote-config": o.RemoteConfig = NonEmpty(name, Value()); break;
                case "--content": o.ContentDir = NonEmpty(name, Value()); break;
                case "--frame-times": o.FrameTimes = NonEmpty(name, Value()); break;
                case "--view-distance": o.ViewDistance = InRange(name, Value(), Game.PlayerSettings.ViewDistance.Min, Game.PlayerSettings.ViewDistance.Max); break;
                default:
                    throw new RunOptionsException(arg.StartsWith('-') ? $"unknown option {name} (see --help)" : $"unexpected argument \"{arg}\" (see --help)");
            }
        }
        if (o.Offline && o.Online) throw new RunOptionsException("--offline and --online cannot be used together");
        return o;
    }

    /// <summary>
    /// Catches --scene= and a blank quoted argument, which Value lets through; an accepted text is
    /// returned untrimmed.
    /// </summary>
    static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new RunOptionsException($"{name} needs a value") : v;

    /// <summary>
    /// Allows a leading sign but no spaces, separators or decimals; a number beyond the int range
    /// fails with the same message as a word.
    /// </summary>
    static int Integer(string name, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new RunOptionsException($"{name} expects an integer, got \"{v}\"");

    /// <summary>
    /// Both limits are allowed values. NumberStyles.None takes digits only, so "+8" and " 8" are
    /// refused.
    /// </summary>
    static int InRange(string name, string v, int min, int max) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new RunOptionsException($"{name} expects a whole number from {min} to {max}, got \"{v}\"");

    static long Positive(string name, string v) =>
        long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new RunOptionsException($"{name} expects a whole number above 0, got \"{v}\"");

    /// <summary>
    /// Takes 0.5 or .5 but not 1e3 or -1. The IsFinite test is needed because TryParse accepts the
    /// word Infinity, which is above 0.
    /// </summary>
    static double PositiveNumber(string name, string v) =>
        double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d : throw new RunOptionsException($"{name} expects a number of seconds above 0, got \"{v}\"");

    /// <summary>
    /// 1280x720 splits into 1280 and 720. A missing side leaves an empty part that fails to parse,
    /// a second x makes three parts, and each side must be 1 to 16384.
    /// </summary>
    static (int, int) Size(string name, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new RunOptionsException($"{name} expects WIDTHxHEIGHT in pixels, such as 1280x720, got \"{v}\"");
    }
}
