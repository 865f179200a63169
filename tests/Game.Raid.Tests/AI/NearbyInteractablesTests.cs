using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Monsters;
using Game.AI.Sensors;
using Game.Player;
using Game.Player.Interactables;

namespace Game.Tests.AI;

/// <summary>
/// The registry's nearby search, which only looks at the kinds of interactable a monster may ever use, gives what a
/// plain walk over every registered entry gives, in the same order, whatever happened to the entries.
/// </summary>
public sealed class NearbyInteractablesTests
{
    /// <summary>Every monster may use it.</summary>
    private class AlwaysUsable : Interactable
    {
        public override bool CanMonsterInteract(MonsterRules rules) => true;
    }

    /// <summary>A kind that inherits its answer.</summary>
    private sealed class InheritsUsable : AlwaysUsable
    {
    }

    /// <summary>Usable while on.</summary>
    private sealed class UsableWhileOn : Interactable
    {
        public bool On = true;

        public override bool CanMonsterInteract(MonsterRules rules) => On;
    }

    /// <summary>Keeps the base answer: no monster may use it.</summary>
    private sealed class NeverUsable : Interactable
    {
    }

    private readonly HeadlessHost m_Host;
    private readonly MonsterInteractionManager m_Registry;
    private readonly MonsterRules m_Rules;
    private readonly List<Interactable> m_All = new();

    public NearbyInteractablesTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        m_Host = new HeadlessHost(0.02);
        m_Registry = DataAsset.Create<MonsterInteractionManager>("Registry");
        m_Rules = DataAsset.Create<MonsterRules>();
        // a 9 x 9 field, 1.5 apart, of the four kinds in turn, some raised off the ground and some under a parent
        var holder = new SceneObject("Holder");
        for (var i = 0; i < 81; i++)
        {
            var at = new Vector3(-6f + i % 9 * 1.5f, i % 7 == 0 ? 3f : 0f, -6f + i / 9 * 1.5f);
            m_All.Add((i % 4) switch
            {
                0 => Make<AlwaysUsable>(at, i % 5 == 0 ? holder.Transform : null),
                1 => Make<UsableWhileOn>(at, null),
                2 => Make<NeverUsable>(at, null),
                _ => Make<InheritsUsable>(at, i % 3 == 0 ? holder.Transform : null),
            });
        }
        // and a wide ring of usable ones far out, so that the level spans many squares of the registry's grid and
        // the searches below (all but the widest) look only at the squares near them
        for (var i = 0; i < 48; i++)
        {
            var angle = i * MathF.Tau / 48f;
            var far = 20f + i % 6 * 12f;
            m_All.Add(Make<AlwaysUsable>(new Vector3(MathF.Cos(angle) * far, 0f, MathF.Sin(angle) * far), null));
        }
        m_Host.StepFrames(1);
    }

    private Interactable Make<T>(Vector3 at, Transform? parent) where T : Interactable, new()
    {
        var o = new SceneObject(typeof(T).Name + m_All.Count, EngineRuntime.ActiveScene, false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        var i = o.AddComponent<T>();
        i.m_MonsterInteractionManager = m_Registry;
        o.SetActive(true);
        return i;
    }

    /// <summary>The walk over every registered entry that the search must match.</summary>
    private static List<Interactable> EveryEntry(IReadOnlyList<Interactable> registered, Vector3 centre, float radius, MonsterRules? rules)
    {
        var result = new List<Interactable>();
        var smallest = float.MaxValue;
        foreach (var interactable in registered)
        {
            if (!interactable.IsAlive() || rules is null || !interactable.CanMonsterInteract(rules)) continue;
            var p = interactable.Transform.Position;
            var d = (p.X - centre.X) * (p.X - centre.X) + (p.Z - centre.Z) * (p.Z - centre.Z);
            if (d > radius * radius) continue;
            if (d < smallest)
            {
                result.Insert(0, interactable);
                smallest = d;
            }
            else result.Add(interactable);
        }
        return result;
    }

    public static TheoryData<string> Histories => new()
    {
        "as placed",
        "moved",
        "parent moved",
        "disabled",
        "disabled and enabled again",
        "destroyed",
        "registered twice",
        "registered twice, left once",
        "switched off",
        "no rules",
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void The_search_gives_what_a_walk_over_every_entry_gives(string history)
    {
        MonsterRules? rules = m_Rules;
        switch (history)
        {
            case "moved":
                m_All[0].Transform.Position = new Vector3(0.2f, 0f, 0.1f);
                m_All[40].Transform.Position = new Vector3(30f, 0f, 30f);
                m_All[7].Transform.Position = new Vector3(-0.2f, 5f, -0.1f);
                // from the ring into the middle, and from one square of the ring to another and back
                m_All[81 + 3].Transform.Position = new Vector3(0.3f, 0f, -0.4f);
                m_All[81 + 7].Transform.Position = new Vector3(-4.99f, 0f, 25.01f);
                m_All[81 + 9].Transform.Position = new Vector3(60f, 0f, 0f);
                m_All[81 + 9].Transform.Position = new Vector3(-5.01f, 0f, 24.99f);
                break;
            case "parent moved":
                m_All[0].Transform.Parent!.Position = new Vector3(2.5f, 0f, -1f);
                break;
            case "disabled":
                foreach (var i in new[] { 0, 3, 40, 41, 44 }) m_All[i].SceneObject.SetActive(false);
                break;
            case "disabled and enabled again":
                // back at the end of the registration order
                foreach (var i in new[] { 0, 3, 40, 41, 44 }) m_All[i].SceneObject.SetActive(false);
                foreach (var i in new[] { 44, 0, 41 }) m_All[i].SceneObject.SetActive(true);
                break;
            case "destroyed":
                foreach (var i in new[] { 4, 36, 40, 43 }) EngineObject.Destroy(m_All[i].SceneObject);
                m_Host.StepFrames(1);
                break;
            case "registered twice":
                foreach (var i in new[] { 40, 3, 2, 44 }) m_Registry.RegisterInteractable(m_All[i], true);
                break;
            case "registered twice, left once":
                foreach (var i in new[] { 40, 3, 2 }) m_Registry.RegisterInteractable(m_All[i], true);
                foreach (var i in new[] { 40, 3, 2, 0 }) m_Registry.RegisterInteractable(m_All[i], false);
                break;
            case "switched off":
                foreach (var i in new[] { 37, 41, 45 }) ((UsableWhileOn)m_All[i]).On = false;
                break;
            case "no rules":
                rules = null;
                break;
        }
        var result = new List<Interactable>();
        var centres = new[]
        {
            Vector3.Zero, m_All[40].Transform.Position, new Vector3(0.75f, 9f, 0.75f), new Vector3(-5.9f, 0f, 5.2f), new Vector3(40f, 0f, 0f),
            // on the ring, and on the edge of a square of the grid
            m_All[81 + 7].Transform.Position, new Vector3(-5f, 0f, 25f),
        };
        var searched = 0;
        foreach (var centre in centres)
            foreach (var radius in new[] { 0f, 0.75f, 1.5f, 2.2f, 5f, 1e30f })
            {
                var expected = EveryEntry(m_Registry.Interactables, centre, radius, rules);
                Assert.Same(result, m_Registry.GetNearbyInteractables(centre, radius, rules, result));
                Assert.Equal(expected, result);
                searched += result.Count;
            }
        // the histories leave plenty to find (none without rules)
        if (rules is null) Assert.Equal(0, searched);
        else Assert.True(searched > 100, $"{searched} found");
    }
}
