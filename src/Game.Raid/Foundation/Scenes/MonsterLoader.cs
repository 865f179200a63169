using Engine;
using Game.AI;
using Game.AI.Spawning;

namespace Game.Foundation.Scenes;

/// <summary>
/// Loads the monster templates of a level when it starts, all at once, and hands them (in list order) to the
/// level's monster references; meanwhile it holds the loading-screen mask's monster bit, so the scene is not ready
/// before the monsters can be spawned. The templates it loaded stay loaded until it goes.
/// </summary>
public class MonsterLoader : Component
{
    [Required] public MonsterReferences m_MonsterReferences = null!;
    public AssetReferenceT<SceneObject>?[] m_MonsterList = [];
    [Required] public AssetLoadEvent m_AssetLoadEvent = null!;
    private readonly List<AssetReferenceT<SceneObject>> m_LoadedReferences = new();

    public IReadOnlyList<AssetReferenceT<SceneObject>> LoadedReferences => m_LoadedReferences;

    protected override void Start() => _ = LoadAssetsAsync();

    protected override void OnDestroy() => ReleaseAssets();

    public async Task LoadAssetsAsync()
    {
        m_AssetLoadEvent.RaiseEvent(Loaders.Monsters, true);
        await LoadMonstersAsync();
        m_AssetLoadEvent.RaiseEvent(Loaders.Monsters, false);
    }

    /// <summary>Every template of the list, loaded side by side; a reference already loaded gives the template it holds.</summary>
    public async Task LoadMonstersAsync()
    {
        var tasks = new Task<SceneObject?>[m_MonsterList.Length];
        for (var i = 0; i < m_MonsterList.Length; i++) tasks[i] = GetMonsterLoadTask(m_MonsterList[i]);
        var templates = await Task.WhenAll(tasks);
        m_MonsterReferences.MonsterObjects = templates;
    }

    /// <summary>Loads one template (and keeps the reference to release it later); none for an empty reference.</summary>
    public async Task<SceneObject?> GetMonsterLoadTask(AssetReferenceT<SceneObject>? reference)
    {
        if (reference is null || string.IsNullOrEmpty(reference.AssetGUID)) return null;
        // listed twice or loaded by someone else: the template it already holds
        if (reference.IsValid())
        {
            if (!reference.IsDone) await reference.OperationHandle!;
            return reference.Asset;
        }
        m_LoadedReferences.Add(reference);
        return await reference.LoadAssetAsync();
    }

    /// <summary>Releases every template this loader loaded.</summary>
    public void ReleaseAssets()
    {
        foreach (var reference in m_LoadedReferences) reference.ReleaseAsset();
        m_LoadedReferences.Clear();
    }
}
