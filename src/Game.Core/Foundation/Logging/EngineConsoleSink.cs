/*
 * Turns Serilog events into text for the engine's log. EngineConsoleSink renders an event with the
 * formatter it was given and then picks the log call by level. CustomJsonFormatter is a formatter
 * that writes the JSON punctuation by hand and leaves the escaping of strings and values to
 * Serilog's JsonValueFormatter.
 */
using Engine;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting;
using Serilog.Formatting.Json;

namespace Game.Foundation.Logging;

/// <summary>Writes structured events to the engine console: plain, warning or error log by level.</summary>
public sealed class EngineConsoleSink(ITextFormatter formatter) : ILogEventSink
{
    private readonly ITextFormatter m_Formatter = formatter;

    public void Emit(LogEvent logEvent)
    {
        // Serilog's levels run from Verbose (0) to Fatal (5). Without this check an undefined
        // level would reach the default case and be logged as an error.
        if ((int)logEvent.Level is < 0 or > 5)
            throw new ArgumentOutOfRangeException(nameof(logEvent), logEvent.Level, "Unknown log level.");
        using var writer = new StringWriter();
        m_Formatter.Format(logEvent, writer);
        var text = writer.ToString();
        switch (logEvent.Level)
        {
            case LogEventLevel.Verbose:
            case LogEventLevel.Debug:
            case LogEventLevel.Information:
                Log.Info(text);
                break;
            case LogEventLevel.Warning:
                Log.Warning(text);
                break;
            // Only Error and Fatal arrive here, as the check above has refused undefined levels.
            default:
                Log.Error(text);
                break;
        }
    }
}

/// <summary>Writes an event as one compact JSON line (time, msg, @r, level, @x, then the properties).</summary>
public sealed class CustomJsonFormatter : ITextFormatter
{
    private readonly JsonValueFormatter valueFormatter;

    public CustomJsonFormatter(JsonValueFormatter? valueFormatter = null) =>
        this.valueFormatter = valueFormatter ?? new JsonValueFormatter(typeTagName: "$type");

    public void Format(LogEvent logEvent, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(logEvent);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(valueFormatter);

        output.Write("{\"time\":\"");
        // The round-trip format in UTC holds no character that JSON must escape, so it is written
        // straight between the quotes.
        output.Write(logEvent.Timestamp.UtcDateTime.ToString("O"));
        output.Write("\",\"msg\":");
        // Writes the template with its holes unfilled, so events from one log call share the same
        // msg; the values follow as properties.
        JsonValueFormatter.WriteQuotedJsonString(logEvent.MessageTemplate.Text, output);

        var formatted = logEvent.MessageTemplate.Tokens.OfType<Serilog.Parsing.PropertyToken>().Where(t => t.Format is not null).ToList();
        if (formatted.Count > 0)
        {
            output.Write(",\"@r\":[");
            for (var i = 0; i < formatted.Count; i++)
            {
                if (i > 0) output.Write(',');
                using var sw = new StringWriter();
                formatted[i].Render(logEvent.Properties, sw);
                JsonValueFormatter.WriteQuotedJsonString(sw.ToString(), output);
            }
            output.Write(']');
        }

        output.Write(",\"level\":\"");
        output.Write(logEvent.Level.ToString());
        output.Write('"');

        if (logEvent.Exception is not null)
        {
            output.Write(",\"@x\":");
            JsonValueFormatter.WriteQuotedJsonString(logEvent.Exception.ToString(), output);
        }

        foreach (var (name, value) in logEvent.Properties)
        {
            output.Write(',');
            JsonValueFormatter.WriteQuotedJsonString(name.StartsWith('@') ? "@" + name : name, output);
            output.Write(':');
            valueFormatter.Format(value, output);
        }
        output.Write('}');
        output.WriteLine();
    }
}

/// <summary>A handler for the engine's own log stream that drops everything (kept for builds that route it).</summary>
public sealed class GameLogEngineHandler
{
    public void LogFormat(LogType logType, object? context, string format, params object?[] args) { }

    public void LogException(Exception exception, object? context) { }
}
