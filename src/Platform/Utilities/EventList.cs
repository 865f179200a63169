/*
 * Adds and removes delegate handlers without a lock, by retrying a compare-and-swap on the
 * caller's field.
 */
namespace Corvane.Platform.Utilities;

/// <summary>Listener lists replaced atomically on add and remove.</summary>
internal static class EventList
{
    public static void Add<T>(ref T? list, T? handler) where T : Delegate
    {
        T? seen, next;
        do
        {
            // If another thread swaps the list after this read, the exchange fails and the loop
            // combines again from the newer list, so neither change is lost.
            seen = Volatile.Read(ref list);
            next = (T?)Delegate.Combine(seen, handler);
        } while (Interlocked.CompareExchange(ref list, next, seen) != seen);
    }

    public static void Remove<T>(ref T? list, T? handler) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref list);
            next = (T?)Delegate.Remove(seen, handler);
        } while (Interlocked.CompareExchange(ref list, next, seen) != seen);
    }
}
