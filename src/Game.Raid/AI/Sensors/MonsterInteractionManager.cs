using System.Numerics;
using System.Reflection;
using Engine;
using Game.AI.Monsters;
using Game.Player;
using Game.Player.Interactables;

namespace Game.AI.Sensors;

/// <summary>The registry of interactables that monsters can use; every interactable enters itself while enabled.</summary>
public class MonsterInteractionManager : DataAsset, IInteractableRegistry
{
    [RunTime] public List<Interactable> m_Interactables = new();

    // the registered entries of the kinds that answer CanMonsterInteract themselves, in registration order: an
    // interactable keeping the base answer (no monster may use it) can never be nearby, so the searches skip it
    private readonly List<Entry> m_Usable = new();

    // per kind of interactable, whether it answers CanMonsterInteract itself (main thread only)
    private static readonly Dictionary<Type, bool> s_AnswersItself = new();

    // the usable entries by square of the ground they stand on, so a search looks at what is near it, not at every
    // entry of the level (each monster searches a few times a second); entries whose transform changed since they
    // were placed wait in m_Moved and are placed again before the next search
    private const float CellSize = 5f;
    private readonly Dictionary<(int X, int Z), List<Entry>> m_Cells = new();
    private readonly List<Entry> m_Moved = new();
    private readonly List<Entry> m_Candidates = new();
    // placed nowhere: entries at no finite position, looked at by every search
    private readonly List<Entry> m_Unplaced = new();
    private long m_NextSequence;

    private static readonly Comparison<Entry> s_BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    /// <summary>A usable registration: the interactable, its place in the registration order and the square it is filed under.</summary>
    private sealed class Entry(MonsterInteractionManager owner, Interactable interactable, long sequence) : TransformWatcher
    {
        public readonly Interactable Interactable = interactable;
        public readonly long Sequence = sequence;
        public List<Entry>? Cell;
        public bool Moved;

        protected override void Changed()
        {
            if (Moved) return;
            Moved = true;
            owner.m_Moved.Add(this);
        }
    }

    public IReadOnlyList<Interactable> Interactables => m_Interactables;

    /// <summary>Registering appends (twice when registered twice); leaving removes the first entry.</summary>
    public void RegisterInteractable(Interactable interactable, bool register)
    {
        var usable = AnswersItself(interactable.GetType());
        if (register)
        {
            m_Interactables.Add(interactable);
            if (usable)
            {
                var entry = new Entry(this, interactable, m_NextSequence++);
                m_Usable.Add(entry);
                entry.Watch(interactable.Transform);
                Place(entry);
            }
        }
        else if (m_Interactables.Remove(interactable) && usable)
        {
            var i = m_Usable.FindIndex(e => ReferenceEquals(e.Interactable, interactable));
            if (i < 0) return;
            var entry = m_Usable[i];
            m_Usable.RemoveAt(i);
            entry.Unwatch();
            entry.Cell?.Remove(entry);
            entry.Cell = null;
            if (entry.Moved) m_Moved.Remove(entry);
            entry.Moved = false;
        }
    }

    /// <summary>Files the entry under the square its interactable stands on now.</summary>
    private void Place(Entry entry)
    {
        var p = entry.Interactable.Transform.Position;
        var cell = m_Unplaced;
        if (float.IsFinite(p.X) && float.IsFinite(p.Z) && MathF.Abs(p.X) < 1e6f && MathF.Abs(p.Z) < 1e6f)
        {
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!m_Cells.TryGetValue(key, out cell!)) m_Cells[key] = cell = new List<Entry>();
        }
        if (ReferenceEquals(cell, entry.Cell)) return;
        entry.Cell?.Remove(entry);
        cell.Add(entry);
        entry.Cell = cell;
    }

    private static bool AnswersItself(Type type)
    {
        if (s_AnswersItself.TryGetValue(type, out var answers)) return answers;
        var method = type.GetMethod(nameof(Interactable.CanMonsterInteract), BindingFlags.Public | BindingFlags.Instance, [typeof(MonsterRules)]);
        // anything but the base's own answer is asked
        answers = method is null || method.DeclaringType != typeof(Interactable);
        s_AnswersItself[type] = answers;
        return answers;
    }

    /// <summary>
    /// The interactables the monster may use within the radius on the ground (heights ignored), in a new list whose
    /// first entry is the nearest; the others keep the order they were met in.
    /// </summary>
    public List<Interactable> GetNearbyInteractables(Vector3 centre, float radius, MonsterRules? monsterRules) =>
        GetNearbyInteractables(centre, radius, monsterRules, new List<Interactable>());

    /// <summary>The same, filled into the given list (emptied first), which it returns.</summary>
    public List<Interactable> GetNearbyInteractables(Vector3 centre, float radius, MonsterRules? monsterRules, List<Interactable> result)
    {
        result.Clear();
        if (monsterRules is null) return result;
        if (m_Moved.Count > 0)
        {
            // placing reads positions, which changes no transform: the list stays as it is while it is walked
            foreach (var entry in m_Moved)
            {
                entry.Moved = false;
                Place(entry);
            }
            m_Moved.Clear();
        }
        // the squares the search's box touches, with a margin for rounding; a search wider than the level's squares
        // (or at no finite place) walks every entry
        var margin = MathF.Abs(radius) * 1e-3f + 0.01f;
        var reach = MathF.Abs(radius) + margin;
        double x0 = Math.Floor((centre.X - reach) / CellSize), x1 = Math.Floor((centre.X + reach) / CellSize);
        double z0 = Math.Floor((centre.Z - reach) / CellSize), z1 = Math.Floor((centre.Z + reach) / CellSize);
        var squares = (x1 - x0 + 1) * (z1 - z0 + 1);
        IReadOnlyList<Entry> walked = m_Usable;
        if (double.IsFinite(squares) && squares <= m_Cells.Count && Math.Abs(x0) < 1e6 && Math.Abs(x1) < 1e6 && Math.Abs(z0) < 1e6 && Math.Abs(z1) < 1e6)
        {
            var candidates = m_Candidates;
            candidates.Clear();
            for (var z = (int)z0; z <= (int)z1; z++)
                for (var x = (int)x0; x <= (int)x1; x++)
                    if (m_Cells.TryGetValue((x, z), out var cell)) candidates.AddRange(cell);
            candidates.AddRange(m_Unplaced);
            // the registration order, which the walk over every entry keeps
            candidates.Sort(s_BySequence);
            walked = candidates;
        }
        var smallest = float.MaxValue;
        var range = radius * radius;
        for (var i = 0; i < walked.Count; i++)
        {
            var interactable = walked[i].Interactable;
            if (!interactable.IsAlive() || !interactable.CanMonsterInteract(monsterRules)) continue;
            var p = interactable.Transform.Position;
            var dx = p.X - centre.X;
            var dz = p.Z - centre.Z;
            var d = dx * dx + dz * dz;
            if (d > range) continue;
            if (d < smallest)
            {
                result.Insert(0, interactable);
                smallest = d;
            }
            else result.Add(interactable);
        }
        m_Candidates.Clear();
        return result;
    }
}
