using Engine;
using Engine.UI;

namespace Game.UI.Data;

/// <summary>The picture of each technology chain.</summary>
public class TechUIData : DataAsset
{
    public sealed class Tech
    {
        public MaterialUIData.MaterialTechnologyType TechnologyType;
        [Optional] public Sprite? TechImage;
    }

    public List<Tech> m_Tech = new();

    /// <summary>The picture of the first record of that technology, or none.</summary>
    public Sprite? GetImage(MaterialUIData.MaterialTechnologyType technologyType) =>
        m_Tech.FirstOrDefault(t => t is not null && t.TechnologyType == technologyType)?.TechImage;
}
