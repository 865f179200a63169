/*
 * Polls the haul each frame and rewrites the text when the number of gained or lost materials
 * differs from the one last drawn. Until the transfer event arrives it counts the raw material
 * lists itself; after it, the text comes from the haul's settled totals. Both paths end in the
 * same formatter, which writes into one reused builder.
 */
using System.Text;
using Engine;
using Engine.UI;
using Game.Foundation;
using Game.Metagame.Cache.Data;

namespace Game.World;

/// <summary>
/// A plain view of the haul until the raid HUD exists: what the player carries and has lost during the raid, and
/// what was kept and lost once the match is settled.
/// </summary>
public class HaulReadoutStandIn : Component
{
    [Required] public Haul? m_Haul;
    [Required] public Text? m_Text;
    public MatchStatusChangedEvent? m_HaulTransferCompletedEvent;

    private readonly StringBuilder m_Builder = new();
    private readonly Dictionary<string, int> m_Counts = new(StringComparer.Ordinal);
    /// <summary>
    /// No list has length -1, so the first Update draws even when both lists are empty.
    /// </summary>
    private int m_ShownGained = -1;
    private int m_ShownLost = -1;
    [RunTime] public bool m_Settled;

    protected override void OnEnable()
    {
        if (m_HaulTransferCompletedEvent is not null) m_HaulTransferCompletedEvent.OnEventRaised += OnSettled;
    }

    protected override void OnDisable()
    {
        if (m_HaulTransferCompletedEvent is not null) m_HaulTransferCompletedEvent.OnEventRaised -= OnSettled;
    }

    private void OnSettled(MatchStatusState? previous, MatchStatusState? current)
    {
        m_Settled = true;
        // The lists may keep their lengths when the match settles, so this forces a redraw in the
        // settled wording.
        m_ShownGained = -1;
    }

    protected override void Update()
    {
        if (m_Haul is null || m_Text is null) return;
        if (m_Haul.GainedMaterialData.Count == m_ShownGained && m_Haul.LostMaterialData.Count == m_ShownLost) return;
        m_ShownGained = m_Haul.GainedMaterialData.Count;
        m_ShownLost = m_Haul.LostMaterialData.Count;
        m_Builder.Clear();
        if (m_Settled)
        {
            m_Builder.Append("Kept: ");
            AppendQuantities(m_Haul.MaterialsGained.Values.Select(l => (l.Material.ID, l.Quantity)));
            m_Builder.Append("\nLost: ");
            AppendQuantities(m_Haul.MaterialsLost.Values.Select(l => (l.Material.ID, l.Quantity)));
        }
        else
        {
            m_Builder.Append("Carrying: ");
            AppendCounts(m_Haul.GainedMaterialData);
            m_Builder.Append("\nLost: ");
            AppendCounts(m_Haul.LostMaterialData);
        }
        m_Text.Text = m_Builder.ToString();
    }

    private void AppendCounts(List<MaterialData> materials)
    {
        m_Counts.Clear();
        // Folds repeated ids into a count: ids a, b, a give a = 2 and b = 1.
        foreach (var m in materials) m_Counts[m.ID] = m_Counts.GetValueOrDefault(m.ID) + 1;
        AppendQuantities(m_Counts.Select(kv => (kv.Key, kv.Value)));
    }

    private void AppendQuantities(IEnumerable<(string id, int quantity)> entries)
    {
        var any = false;
        foreach (var (id, quantity) in entries)
        {
            if (any) m_Builder.Append(", ");
            m_Builder.Append(Pretty(id)).Append(" x").Append(quantity);
            any = true;
        }
        // An empty sequence shows a dash, so the label is not left bare.
        if (!any) m_Builder.Append('-');
    }

    /// <summary>
    /// For example, mat_iron_bar becomes "iron bar"; an id without the prefix is shown unchanged,
    /// underscores included.
    /// </summary>
    private static string Pretty(string id) => id.StartsWith("mat_", StringComparison.Ordinal) ? id[4..].Replace('_', ' ') : id;
}
