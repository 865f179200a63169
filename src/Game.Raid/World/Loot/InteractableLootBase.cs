using System.Text;
using Engine;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Interactables;

namespace Game.World.Loot;

/// <summary>
/// The base of the loot objects: a vacuum that sucks one up opens it at once, and a treasure group that placed it
/// gave it a slot and a loot type, which its save code ("slot:type:state") carries.
/// </summary>
public abstract class InteractableLootBase : Interactable
{
    public const string ClosedStringCode = "c";
    public const string OpenStringCode = "o";

    [RunTime] public int m_PlaceInLootGroup;
    [RunTime] public int m_TypeFromLootGroup;

    private RangeInteractable? m_RangeInteractable;

    /// <summary>Told when the loot has been opened (collected).</summary>
    public event Action? OnLootOpened;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_RangeInteractable = GetComponent<RangeInteractable>();
        if (m_RangeInteractable is not null) m_RangeInteractable.OnSuckedUpByPlayer += OnSuckedUp;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_RangeInteractable is not null) m_RangeInteractable.OnSuckedUpByPlayer -= OnSuckedUp;
        m_RangeInteractable = null;
    }

    private void OnSuckedUp() => CompleteInteract();

    protected override void OnInteractComplete() => RaiseLootOpened();

    protected void RaiseLootOpened() => OnLootOpened?.Invoke();

    /// <summary>Restores a saved state ("o": opened); nothing here.</summary>
    public virtual void TryPreopen(string state) { }

    public virtual void SetupSaveValues(int place, int type)
    {
        m_PlaceInLootGroup = place;
        m_TypeFromLootGroup = type;
    }

    public virtual string GetState() => OpenStringCode;

    /// <summary>Appends "place:type:state".</summary>
    public void GetSaveCode(StringBuilder builder) =>
        builder.Append(m_PlaceInLootGroup).Append(':').Append(m_TypeFromLootGroup).Append(':').Append(GetState());
}
