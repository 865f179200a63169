using Brask.Modules;
using Corvane.Platform.Utilities;

namespace Corvane.Platform.ApplicationEvents;

/// <summary>
/// Desktop source of foreground and background: the window's focus. Events are delivered on the
/// main thread; a focus change reported from another thread is passed there first.
/// </summary>
public sealed class ApplicationEventsDesktopBinding : IPlatformApplicationEventsBinding, IDisposable
{
    private Action? foreground;
    private Action? background;

    public ApplicationEventsDesktopBinding() => global::Engine.Application.FocusChanged += OnFocusChanged;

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

    public void Dispose() => global::Engine.Application.FocusChanged -= OnFocusChanged;

    private void OnFocusChanged(bool focused)
    {
        if (global::Engine.EngineRuntime.IsMainThread) Raise(focused);
        else ThreadDispatcher.Dispatch(() => Raise(focused));
    }

    private void Raise(bool focused) => (focused ? foreground : background)?.Invoke();
}
