/*
 * Reads the argument list once from left to right and fills one options object, from which
 * GameHost picks the window or headless loop and the start scene. An argument holding '=' is split
 * first, then the name is matched; two local functions fetch a value from the inline part or from
 * the following argument. Bad input leaves as an ArgumentException, which GameHost.Run prints with
 * the usage text before returning 2. A repeated host option with a value overwrites the earlier
 * one.
 */
using System.Globalization;
using Platform;

namespace VantorHero.Host;

/// <summary>
/// The executable's command line. Options of the host itself are parsed here; any other "--name",
/// "--name value" (for options declared with <see cref="LaunchOptions.Declare"/>) or "--name=value"
/// goes to <see cref="Extra"/>, which the host copies to <c>engine.Options</c> for the other layers.
/// </summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>Frames to run (headless); 0 = until the game quits.</summary>
    public int Frames;
    public string? Scene;
    /// <summary>
    /// Null means the option was absent, so an explicit 0 still counts: GameHost.Create stores the
    /// level and changes the default start scene only when there is a value.
    /// </summary>
    public int? Level;
    public string? PrefsPath;
    public int Seed;
    public string? InputFile;
    public string? ScreenshotPath;
    /// <summary>Headless frame time in seconds (--fps N sets 1/N).</summary>
    public float FrameTime = 1f / 60f;
    public bool Help;
    public readonly LaunchOptions Extra = new();

    public const string Usage = """
        Usage: VantorHero [options]
          --headless           run without a window (fixed frame time, deterministic)
          --frames N           stop after N frames (headless; default: run until the game quits)
          --scene NAME|INDEX   start scene (default "Menu", build index 0)
          --level N            store "LevelNumber" = N and start in "GamePlay"
          --prefs PATH         preferences file (default $VANTOR_PREFS, else $XDG_DATA_HOME/VantorHero/prefs.json)
          --seed N             random seed (default 0)
          --input FILE         replay a scripted input file
          --screenshot PATH    save a screenshot of the last frame (window only)
          --fps N              headless frames per second (default 60)
          --help               this text
        """;

    /// <summary>Parses the arguments. Throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='))
            {
                // Splits at the first '=' only, so "--input=a=b.txt" gives the name "--input" and
                // the value "a=b.txt".
                int eq = a.IndexOf('=');
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                // Advances the loop's own i, so the value is not parsed again as an option: for
                // "--frames 10" at index 0, i becomes 1 and the loop goes on at 2.
                return args[++i];
            }
            int IntValue(int min)
            {
                var v = Value();
                // A number too large for int fails TryParse and ends in the same message as text
                // that is no number.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs an integer{(min > int.MinValue ? $" of at least {min}" : "")}, got '{v}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = IntValue(0); break;
                // "--scene=" passes Value() with an empty string, hence the extra length check.
                case "--scene": o.Scene = Value(); if (o.Scene.Length == 0) throw new ArgumentException("--scene needs a name or index"); break;
                case "--level": o.Level = IntValue(int.MinValue); break;
                case "--prefs": o.PrefsPath = Value(); break;
                case "--seed": o.Seed = IntValue(int.MinValue); break;
                case "--input": o.InputFile = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                // The minimum of 1 keeps the divisor from being zero; "--fps 50" gives 0.02 s.
                case "--fps": o.FrameTime = 1f / IntValue(1); break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3) throw new ArgumentException($"unexpected argument '{args[i]}' (see --help)");
                    // An inline value needs no declaration. Without one, only a declared option
                    // consumes the next argument; otherwise the option is stored with null and the
                    // next word is parsed on its own.
                    if (inline != null) o.Extra.Set(a, inline);
                    else if (LaunchOptions.TakesValue(a)) o.Extra.Set(a, Value());
                    else o.Extra.Set(a, null);
                    break;
            }
        }
        return o;
    }
}
