/*
 * Checks the logging path from the static facade down to the engine log, then the field enricher
 * and the JSON formatter by themselves. The constructor builds the structured logger and
 * subscribes to the engine's log event, so a facade call that passes the level switch comes back
 * through OnLogged into m_Lines, where the test compares it. The event, the console flag and the
 * facade's logger are static, so Dispose puts them back for the tests that follow.
 */
using Corvane.Logging;
using Engine;
using Game.Foundation.Logging;
using Serilog.Events;
using Serilog.Parsing;
using LogLevel = Corvane.Logging.LogLevel;

namespace Game.Tests.Foundation;

public sealed class LoggingTests : IDisposable
{
    private readonly List<(LogType type, string text)> m_Lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the logger that was in
    /// place before ConstructStructuredLogger ran.
    /// </summary>
    private readonly ILogger m_Previous = Logger.logger;

    public LoggingTests()
    {
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLogged;
        GameLogger.ConstructStructuredLogger();
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        Logger.logger = m_Previous;
        Log.WriteToConsole = true;
    }

    private void OnLogged(LogType type, string text) => m_Lines.Add((type, text));

    [Fact]
    public void The_switch_decides_what_reaches_the_console_and_levels_pick_the_log()
    {
        Logger.LogVerbose("dropped");
        Logger.LogDebug("debug {0}", 1);
        Logger.LogWarning("careful");
        Logger.LogFatal("fatal");
        Logger.LogError(new InvalidOperationException("boom"), "failed {Thing}", "x");
        // The verbose line is missing because it lies below the starting level. Debug arrives as
        // Info and fatal as Error, the string property is rendered in quotes, and the exception's
        // "boom" is not part of the text.
        Assert.Equal(new[]
        {
            (LogType.Info, "debug 1"),
            (LogType.Warning, "careful"),
            (LogType.Error, "fatal"),
            (LogType.Error, "failed \"x\""),
        }, m_Lines);

        m_Lines.Clear();
        var child = Logger.WithFields(new Dictionary<string, object?> { ["a"] = 1 });
        child.LogLevel = LogLevel.Warning; // shared switch: the facade's logger follows
        Assert.Equal(LogLevel.Warning, Logger.LogLevel);
        Logger.LogInfo("dropped too");
        child.LogWarning("kept");
        Assert.Equal(new[] { (LogType.Warning, "kept") }, m_Lines);
    }

    [Fact]
    public void Field_enrichers_are_copied_never_changed()
    {
        var a = new FieldEnricher(new Dictionary<string, object?> { ["x"] = 1 });
        var b = a.WithField("y", 2);
        Assert.Single(a.Fields);
        Assert.Equal(2, b.Fields.Count);
        // A duplicate name is refused rather than overwritten, and the count checked afterwards
        // shows that the failed call added nothing to b.
        Assert.Throws<ArgumentException>(() => b.WithField("x", 3));
        Assert.Equal(2, b.Fields.Count);
    }

    /// <summary>
    /// The added 1234567 ticks of 100 ns make 0.1234567 s, which fills the seven decimals expected
    /// in the "time" member.
    /// </summary>
    private static LogEvent Event(string template, Exception? e, params LogEventProperty[] props) =>
        new(new DateTimeOffset(2024, 3, 5, 14, 7, 9, TimeSpan.Zero).AddTicks(1234567), LogEventLevel.Information, e,
            new MessageTemplateParser().Parse(template), props);

    [Fact]
    public void The_json_line_has_its_members_in_order()
    {
        var f = new CustomJsonFormatter();
        var w = new StringWriter();
        f.Format(Event("hello {Name}", null, new LogEventProperty("Name", new ScalarValue("bob")), new LogEventProperty("@odd", new ScalarValue(1))), w);
        Assert.Equal("{\"time\":\"2024-03-05T14:07:09.1234567Z\",\"msg\":\"hello {Name}\",\"level\":\"Information\",\"Name\":\"bob\",\"@@odd\":1}" + Environment.NewLine, w.ToString());

        w = new StringWriter();
        f.Format(Event("n {N:0.0}", new Exception("bad"), new LogEventProperty("N", new ScalarValue(2.5))), w);
        Assert.Contains("\"@r\":[\"2.5\"]", w.ToString());
        Assert.Contains("\"@x\":\"System.Exception: bad\"", w.ToString());
        Assert.Throws<ArgumentNullException>(() => f.Format(null!, w));
    }
}
