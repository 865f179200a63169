/*
 * Each method computes a new delegate from a snapshot of the field and publishes it only if the
 * field still holds that snapshot; otherwise it retries with the newer value.
 */
namespace Game.Foundation.Utilities;

/// <summary>Adds and removes delegates with a compare-and-swap loop, so subscription is safe from any thread.</summary>
public static class AtomicEvent
{
    public static void Add<TDelegate>(ref TDelegate? field, TDelegate? value) where TDelegate : Delegate
    {
        TDelegate? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            // Delegates are immutable, so Combine leaves the snapshot unchanged and a lost race
            // discards only this result.
            next = (TDelegate?)Delegate.Combine(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    public static void Remove<TDelegate>(ref TDelegate? field, TDelegate? value) where TDelegate : Delegate
    {
        TDelegate? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (TDelegate?)Delegate.Remove(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
