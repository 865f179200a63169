using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Shell;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Storage;

/// <summary>
/// The storage button beside the board: a tap opens the storage menu, a drop of a board item raises
/// <see cref="Dropped"/> (the board decides what happens), and the badge shows how many items are stored while the
/// storage feature is open.
/// </summary>
public class StorageViewModel : Component, IDropHandler
{
    [Required] public Button? m_Button;
    [Required] public SceneObject? m_StorageCount;
    [Required] public TextBase? m_StorageCountText;
    [Required] public Image? m_StorageImage;
    [Required] public TextBase? m_StorageTitleText;
    [Required] public FeatureUnlockedChecker? m_FeatureUnlockedChecker;
    [Required] public CanvasGroup? m_ContentsCanvsGroup;
    [Required] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Required] public VoidEvent? m_ProgressCheckFeatureStateEvent;

    public event Action? Dropped;

    protected override void Awake() => m_Button?.OnClick.AddListener(ShowStorage);

    protected override void OnEnable()
    {
        UpdateVisualsLocked();
        m_ProgressCheckFeatureStateEvent?.Listen(this, CheckState);
    }

    public void ShowStorage() => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Storage);

    public void OnDrop(PointerEventData eventData) => Dropped?.Invoke();

    /// <summary>Re-checks the feature and draws the button locked (half alpha, no picture or title) or open; answers whether open.</summary>
    public bool UpdateVisualsLocked()
    {
        m_FeatureUnlockedChecker?.CheckState();
        var unlocked = IsUnlocked();
        if (m_ContentsCanvsGroup is not null) m_ContentsCanvsGroup.Alpha = unlocked ? 1f : 0.5f;
        m_StorageImage?.SceneObject.SetActive(unlocked);
        m_StorageTitleText?.SceneObject.SetActive(unlocked);
        return unlocked;
    }

    public bool IsUnlocked() => m_FeatureUnlockedChecker is { Active: true };

    /// <summary>The badge shows the number of stored items while storage is open and holds something.</summary>
    public void SetStorageCount(int amount)
    {
        var unlocked = UpdateVisualsLocked();
        var shown = unlocked && amount > 0;
        m_StorageCount?.SetActive(shown);
        if (shown && m_StorageCountText is not null) m_StorageCountText.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void CheckState() => UpdateVisualsLocked();
}

/// <summary>The wish-list button beside the board: a tap opens the wish list, a drop of a board item raises <see cref="Dropped"/>.</summary>
public class WishListViewModel : Component, IDropHandler
{
    [Required] public Button? m_Button;
    [Required] public MenuTypeEvent? m_ShowMenuTypeEvent;

    public event Action? Dropped;

    protected override void Awake() => m_Button?.OnClick.AddListener(ShowWishList);

    public void ShowWishList() => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Wishlist);

    public void OnDrop(PointerEventData eventData) => Dropped?.Invoke();
}
