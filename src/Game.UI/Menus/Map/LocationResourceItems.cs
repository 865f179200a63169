using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.UI.Data.Map;

/// <summary>One row of the location view's resource list: an icon and a text.</summary>
public class LocationBaseItemViewModel : Component
{
    [Required] public Image? ItemImage;
    [Required] public TextBase? Text;

    /// <summary>Sets the icon and the text from the resource data of the loot category (the last match in the list wins).</summary>
    protected void ShowCategory(ResourceUIDataCollection? resources, LootCategory? category, string text)
    {
        if (resources is null || category is null) return;
        foreach (var resource in resources.Resources)
        {
            if (resource is null || !ReferenceEquals(resource.LootCategory, category)) continue;
            if (ItemImage is not null) ItemImage.Sprite = resource.Icon;
            UIText.Show(Text, text);
        }
    }
}

/// <summary>A loot category with closed loot left in the level: how many.</summary>
public class LocationLootCountItemViewModel : LocationBaseItemViewModel
{
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;

    public void Init(LootCategory? category, int count) => ShowCategory(m_ResourcesCollection, category, TextUtils.GetMultiple(count));
}

/// <summary>A loot category emptied by the player: the time until it restocks.</summary>
public class LocationLootRespawnItemViewModel : LocationBaseItemViewModel
{
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;

    public void Init(LootCategory? category, float seconds) =>
        ShowCategory(m_ResourcesCollection, category, TextUtils.CreateTimeFromSecs(Math.Max(0, (int)seconds)));
}

/// <summary>A loot category the player has not seen yet.</summary>
public class LocationLootUnknownItemViewModel : LocationBaseItemViewModel
{
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;

    public void Init(LootCategory? category) => ShowCategory(m_ResourcesCollection, category, TextUtils.GetLocalized("unknown"));
}

/// <summary>A lock that can be found in the level: its picture, and whether it is unlocked or ready to be merged.</summary>
public class LocationUnlockableItemViewModel : LocationBaseItemViewModel
{
    public void Init(LockUIData lockData, BlueprintState state)
    {
        if (ItemImage is not null) ItemImage.Sprite = lockData.Sprite;
        if (state == BlueprintState.Completed)
        {
            if (ItemImage is not null && lockData.m_UnlockedSprite is not null) ItemImage.Sprite = lockData.m_UnlockedSprite;
            UIText.Show(Text, TextUtils.GetLocalized("unlocked"));
        }
        else if (state == BlueprintState.Craftable)
        {
            UIText.Show(Text, TextUtils.GetLocalized("activate_merge_message"));
            Text?.SceneObject.SetActive(true);
        }
    }
}
