/*
 * Passes the foreground and background events of a platform binding on to the app's listeners. The
 * constructor subscribes to both binding events; listeners then register here, and EventList keeps
 * them in this object's two delegate fields. Binding and service share one pair of events through
 * their common base interface, but stay distinct types, so the constructor accepts only a binding.
 */
using System.Globalization;
using Corvane.Platform.Utilities;

namespace Corvane.Platform.ApplicationEvents;

public interface ILifecycleEventObserver
{
    event Action ApplicationEnteredForeground;
    event Action ApplicationEnteredBackground;
}

public interface IPlatformApplicationEvents : ILifecycleEventObserver { }

/// <summary>The device's source of foreground and background events.</summary>
public interface IPlatformApplicationEventsBinding : ILifecycleEventObserver { }

/// <summary>Tells listeners when the app comes to the foreground or goes to the background.</summary>
public class PlatformApplicationEvents : IPlatformApplicationEvents
{
    private Action? foreground;
    private Action? background;
    private readonly IPlatformApplicationEventsBinding binding;

    public PlatformApplicationEvents(IPlatformApplicationEventsBinding binding)
    {
        this.binding = binding;
        // The lambda reads the field when the binding raises the event, so listeners added after
        // construction are called too; with none, nothing runs.
        binding.ApplicationEnteredForeground += () => foreground?.Invoke();
        binding.ApplicationEnteredBackground += () => background?.Invoke();
    }

    public IPlatformApplicationEventsBinding Binding => binding;

    public override string ToString() =>
        "ApplicationEvents: "
        + string.Format(CultureInfo.InvariantCulture, "ApplicationEnteredForeground.invocationListCount={0}, ", Count(foreground))
        + string.Format(CultureInfo.InvariantCulture, "ApplicationEnteredBackground.invocationListCount={0}", Count(background));

    public event Action ApplicationEnteredForeground
    {
        add => EventList.Add(ref foreground, value);
        remove => EventList.Remove(ref foreground, value);
    }

    public event Action ApplicationEnteredBackground
    {
        add => EventList.Add(ref background, value);
        remove => EventList.Remove(ref background, value);
    }

    /// <summary>
    /// A null list gives empty text, not 0: without listeners the text ends at
    /// "invocationListCount=", with two it reads "invocationListCount=2".
    /// </summary>
    private static string Count(Action? list) => list == null ? "" : list.GetInvocationList().Length.ToString(CultureInfo.InvariantCulture);
}
