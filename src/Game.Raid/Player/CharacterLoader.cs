/*
 * Start begins the load without waiting for it: the saved character and the technology of the
 * saved kit pick one template reference, and the object it loads is kept in a field.
 * GetCurrentCharacterTemplate only reads that field, so it returns null until the awaited load has
 * finished. OnDestroy gives the asset back through the same stored reference.
 */
using Engine;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Caches;

namespace Game.Player;

/// <summary>
/// Loads the template of the saved character in the variant of the saved kit's technology, holding the loading-screen
/// mask's character bit while it works.
/// </summary>
public class CharacterLoader : Component
{
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;
    [Required] public AssetLoadEvent? m_AssetLoadEvent;

    private AssetReferenceT<SceneObject>? m_CurrentCharacterAsset;
    private SceneObject? m_CurrentCharacterTemplate;

    public AssetReferenceT<SceneObject>? CurrentCharacterAsset => m_CurrentCharacterAsset;

    protected override void Start() => _ = LoadAssetsAsync();

    protected override void OnDestroy() => ReleaseAssets();

    public SceneObject? GetCurrentCharacterTemplate() => m_CurrentCharacterTemplate;

    public async Task LoadAssetsAsync()
    {
        m_AssetLoadEvent?.RaiseEvent(Loaders.Characters, true);
        await LoadCharacterAsync();
        m_AssetLoadEvent?.RaiseEvent(Loaders.Characters, false);
    }

    public async Task LoadCharacterAsync()
    {
        var character = m_MetagamePlayerCache.GetSavedPlayerCharacter()
            ?? throw new InvalidOperationException("No player character to load: the player cache holds no characters.");
        var technology = m_MetagamePlayerCache.GetSavedPlayerKit().GetTechnologyType();
        var reference = character.FindVariant(technology)
            ?? throw new InvalidOperationException($"Character '{character.ID}' has no template for {technology}.");
        // Stored before the await, so ReleaseAssets can reach the reference even when the
        // component is destroyed while the load is still running.
        m_CurrentCharacterAsset = reference;
        if (reference.IsLoaded) return;
        m_CurrentCharacterTemplate = await reference.LoadAssetAsync();
    }

    /// <summary>
    /// Does nothing when no reference has been chosen yet.
    /// </summary>
    public void ReleaseAssets() => m_CurrentCharacterAsset?.ReleaseAsset();
}
