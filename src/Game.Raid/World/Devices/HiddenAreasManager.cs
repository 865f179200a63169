using Engine;

namespace Game.World.Devices;

/// <summary>One hidden area and whether it starts open.</summary>
public sealed class HiddenAreaItem
{
    [Required] public HiddenArea? HiddenArea;
    public bool Open;
}

/// <summary>Sets its hidden areas open or closed on its first frame.</summary>
public class HiddenAreasManager : Component
{
    public List<HiddenAreaItem> m_HiddenAreas = new();

    protected override void Start()
    {
        foreach (var item in m_HiddenAreas)
            item.HiddenArea?.SetOpen(item.Open);
    }
}
