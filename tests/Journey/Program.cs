/*
 * Turns the command line into JourneyOptions, hands them to JourneyRunner.Run and maps the outcome
 * to an exit code. Arguments are parsed first, then the display is checked if a window was asked
 * for, and only then does the journey start, so a bad call ends before any game is run. The exit
 * codes are 0 for a journey that passed or for help, 1 for one that failed, 2 for bad arguments
 * and 3 for no display.
 */
using System.Globalization;

namespace Journey;

/// <summary>
/// Plays the journey of a new player from the command line: headless by default, or in the real window with
/// <c>--window</c> (under a virtual screen: <c>xvfb-run -a dotnet run --project tests/Journey -- --window --screenshots DIR</c>).
/// </summary>
public static class Program
{
    /// <summary>
    /// Written by hand beside the switch in Main, so a new option has to be added in both places.
    /// </summary>
    public const string Usage = "usage: Journey [--window] [--screenshots DIR] [--seed N] [--log FILE] [--data DIR] [--fixed-dt SECONDS] [--play-blocked] [--after-tutorial] [--from-step N (with --data of an earlier run)] [--tutorial-state STATE (likewise)]";

    public static int Main(string[] args)
    {
        var window = false;
        var playBlocked = false;
        var afterTutorial = false;
        string? shots = null, logPath = null, data = null;
        var seed = 4343;
        // Game seconds per frame: 0.05 makes 20 frames for each second.
        var dt = 0.05;
        var fromStep = 1;
        Game.Metagame.Caches.TutorialState? devState = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop doesn't read it as an option: for "--seed 7" at
            // 0, i becomes 1 and the loop goes on at 2. As the last word, an option leaves i
            // alone, and the message names it.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--window": window = true; break;
                    case "--screenshots": shots = Next(); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--log": logPath = Next(); break;
                    case "--data": data = Next(); break;
                    case "--fixed-dt": dt = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--play-blocked": playBlocked = true; break;
                    // Needs the exact, case-sensitive name; an unknown one throws
                    // ArgumentException and ends in the usage text below.
                    case "--tutorial-state": devState = Enum.Parse<Game.Metagame.Caches.TutorialState>(Next()); break;
                    case "--from-step": fromStep = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--after-tutorial": afterTutorial = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown argument {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // The display is asked about only with --window, so headless runs work on machines without
        // one.
        if (window && Engine.Raylib.RaylibHost.NoDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"error: cannot open the window: {reason} (run it under xvfb-run -a)");
            return 3;
        }
        // Without --log, the log goes beside the screenshots if there is a folder for them.
        // --after-tutorial swaps in its own steps and account and also switches PlayBlocked on;
        // otherwise both stay null.
        var result = JourneyRunner.Run(new JourneyOptions
        {
            Window = window,
            Screenshots = shots,
            Seed = seed,
            LogPath = logPath ?? (shots is not null ? Path.Combine(shots, "journey.log") : null),
            DataFolder = data,
            FrameDelta = dt,
            Echo = Console.WriteLine,
            PlayBlocked = playBlocked || afterTutorial,
            Steps = afterTutorial ? JourneySteps.AfterTutorial : null,
            NewAccount = afterTutorial ? JourneySteps.PastTheTutorial : null,
            FromStep = fromStep,
            DevTutorialState = devState,
        });
        Console.WriteLine($"log: {result.LogPath}");
        return result.Ok ? 0 : 1;
    }
}
