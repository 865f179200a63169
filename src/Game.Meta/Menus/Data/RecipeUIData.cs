using Engine;
using Game.Foundation.Events;

namespace Game.UI.Data;

/// <summary>A recipe: the resources it takes, the recipes it needs first, and its illustration.</summary>
public class RecipeUIData : DataAsset
{
    public sealed class RecipeItem
    {
        [Optional] public ResourceUIData? m_Resource;
        public int m_Quantity;

        public ResourceUIData? UiResource => m_Resource;
    }

    public List<RecipeItem> m_ResourceRequirements = new();
    public List<RecipeUIData> m_Prequisities = new();
    public string m_IllustrationName = "";
}

/// <summary>A recipe was chosen.</summary>
public sealed class RecipeEvent : GenericEvent<RecipeUIData> { }
