/*
 * Turns the command-line arguments into one immutable set of start options, or into an error text
 * fit to show the user. TryParse walks the arguments once, left to right, replacing the record
 * with a changed copy for each option it accepts. Options that take a value pull the next argument
 * through a local function that moves the same loop index. Combinations that contradict each other
 * are checked only after the loop, so the order of the arguments does not matter. Nothing is
 * applied here: a null property means the option was not given, and the default is left to whoever
 * reads it.
 */
using System.Globalization;

namespace App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Written by hand, apart from the parser: a new option, limit or default has to be changed
    /// here as well as in the switch below.
    /// </summary>
    public const string Usage =
        "usage: App [--headless] [--frames N] [--screenshot FILE] [--fixed-dt SECONDS] [--content DIR] [--uncapped]\n" +
        "           [--size WIDTHxHEIGHT] [--no-server] [--server-port N]\n" +
        "  --headless          run the frame loop without a window\n" +
        "  --frames N          quit after N frames\n" +
        "  --screenshot FILE   save the last frame as a PNG (window only)\n" +
        "  --fixed-dt SECONDS  advance every frame by SECONDS instead of the measured time (headless: default 1/60)\n" +
        "  --content DIR       read the designer content from DIR instead of the repository's content/\n" +
        "  --uncapped          draw as fast as possible: no vertical sync and no frame-rate cap (window only)\n" +
        "  --size WxH          open the window at W by H pixels instead of 1280x720 (window only)\n" +
        "  --no-server         start no game server inside the App (the game connects to one running elsewhere)\n" +
        "  --server-port N     the game server's port instead of 3250; 0 lets the App's own server take a free one";

    public bool Headless { get; init; }

    /// <summary>
    /// Null when no limit was given; a parsed value is at least 1.
    /// </summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>
    /// Seconds per frame, above 0 and at most 1 when parsed; null when the option was absent, also
    /// with --headless, whose 1/60 from the usage text is not filled in here.
    /// </summary>
    public double? FixedDt { get; init; }

    public string? ContentDir { get; init; }

    public bool Uncapped { get; init; }

    /// <summary>The window's size when opened (null: the default 1280x720).</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Start no stand-in server inside the App.</summary>
    public bool NoServer { get; init; }

    /// <summary>The game server's port (null: the deployment's); 0 lets the App's own server pick a free one.</summary>
    public int? ServerPort { get; init; }

    /// <summary>
    /// Only records the request. Parsing carries on, so a bad argument after --help still makes the
    /// whole parse fail.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Reads the command line; the error names the offending argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        // Assigned first because an out parameter needs a value on every return; after a failure
        // it holds whatever was accepted before the bad argument.
        options = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Advancing the captured loop index is what keeps the value from being read as an
            // option on the next turn. As the last argument an option gets null, and each case
            // turns that into its own error.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--no-server":
                    options = options with { NoServer = true };
                    break;
                case "-h" or "--help":
                    options = options with { Help = true };
                    break;
                case "--frames":
                    {
                        var v = Value();
                        // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as
                        // does a number too large for an int.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        {
                            error = $"--frames needs a whole number of at least 1, not '{v}'";
                            return false;
                        }
                        options = options with { Frames = n };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return false; }
                        options = options with { Screenshot = v };
                        break;
                    }
                case "--fixed-dt":
                    {
                        var v = Value();
                        // The invariant culture keeps the point as decimal separator on every
                        // system. Writing !(dt > 0) instead of dt <= 0 also turns away NaN, for
                        // which both comparisons are false.
                        if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0) || dt > 1)
                        {
                            error = $"--fixed-dt needs seconds above 0 and at most 1, not '{v}'";
                            return false;
                        }
                        options = options with { FixedDt = dt };
                        break;
                    }
                case "--content":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--content needs a folder"; return false; }
                        options = options with { ContentDir = v };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        var parts = v?.Split('x');
                        // "1280x720" splits into two parts and passes; "1280", "1280X720" and
                        // "1x2x3" do not give exactly two, and a missing value leaves parts null,
                        // which the pattern rejects too.
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 320 || h < 200 || w > 8192 || h > 8192)
                        {
                            error = $"--size needs WIDTHxHEIGHT in pixels (320x200 to 8192x8192), not '{v}'";
                            return false;
                        }
                        options = options with { Size = (w, h) };
                        break;
                    }
                case "--server-port":
                    {
                        var v = Value();
                        // No lower bound is needed, since a sign does not parse; 0 is let through
                        // on purpose and judged after the loop.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        {
                            error = $"--server-port needs a port from 0 to 65535, not '{v}'";
                            return false;
                        }
                        options = options with { ServerPort = port };
                        break;
                    }
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }
        if (options.Headless && options.Screenshot is not null)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return false;
        }
        if (options.Headless && options.Size is not null)
        {
            error = "--size is for the window; it cannot be used with --headless";
            return false;
        }
        // Without --server-port the value is null, which does not equal 0, so --no-server alone
        // passes.
        if (options.NoServer && options.ServerPort == 0)
        {
            error = "--server-port 0 lets the App's own server pick a port; with --no-server name the port to connect to";
            return false;
        }
        if (options.Headless && options.Uncapped)
        {
            error = "--uncapped is for the window; the headless loop runs uncapped whenever --frames is given";
            return false;
        }
        return true;
    }
}
