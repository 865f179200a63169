using System.Collections;
using Engine;
using Engine.UI;
using Game.Foundation.Utilities;

namespace Game.Player.Interactables;

/// <summary>What the editor tooling asks of a persistable interactable.</summary>
public interface IPersistableInteractable
{
    string GetGUID();
    string GeneratePath();
    string GenerateDirectory();
    string GenerateModelName();
}

/// <summary>
/// An interactable whose state lives in an interactable model: every model change redraws it and reapplies the
/// lock; a countdown text shows when a time-limited state expires.
/// </summary>
public abstract class PersistableInteractable<T> : Interactable, IPersistableInteractable where T : InteractableModel
{
    public const string CountDownFormatText = "{0}h{1}m";

    [Optional] public InteractableCountdownText? m_CountdownText;
    [Optional] public T? m_InteractableModel;
    [Optional] public ICountdownExpiries? m_PersistenceManager;

    private Routine? m_CurrentCountdownRoutine;
    private string m_Guid = "";

    public T? InteractableModel { get => m_InteractableModel; set => m_InteractableModel = value; }

    public ICountdownExpiries? PersistenceManager
    {
        get
        {
            if (!(m_PersistenceManager as EngineObject).IsAlive()) m_PersistenceManager = FindFirstOfType<ICountdownExpiries>();
            return m_PersistenceManager;
        }
    }

    public string CountDownFormat => CountDownFormatText;

    public override LockState LockStatus
    {
        get => m_InteractableModel is not null ? m_InteractableModel.CurrentLockState : base.LockStatus;
        set
        {
            if (m_InteractableModel is not null) m_InteractableModel.CurrentLockState = value;
        }
    }

    public override void SetLocked(bool locked)
    {
        if (m_InteractableModel is not null) m_InteractableModel.CurrentLockState = locked ? LockState.Locked : LockState.Unlocked;
        base.SetLocked(locked);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // an object whose key another loaded object already holds must not write that object's state
        if (GetComponent<Guid>() is { HasOwnKey: false }) m_InteractableModel = null;
        if (m_InteractableModel is null) return;
        m_InteractableModel.StateChanged += OnModelStateChanged;
        ShowCountdownTimeLeft();
        UpdateView(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_InteractableModel is not null) m_InteractableModel.StateChanged -= OnModelStateChanged;
    }

    protected override void OnDestroy() { }

    public void OnModelStateChanged(InteractableModel model)
    {
        UpdateView(true);
        LoadLocked();
    }

    public void LoadLocked()
    {
        if (m_InteractableModel is not null) SetLocked(m_InteractableModel.CurrentLockState == LockState.Locked);
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        ShowCountdownTimeLeft();
    }

    /// <summary>Redraws the object from its model (animated when the player caused the change).</summary>
    public abstract void UpdateView(bool isPlayerActivated);

    public virtual string GetGUID()
    {
        if (string.IsNullOrEmpty(m_Guid) && GetComponent<Guid>() is { } guid) m_Guid = guid.ID;
        return m_Guid;
    }

    public virtual string GenerateDirectory() => "Assets/SystemData/InteractableModels/" + (SceneObject.Scene?.Name ?? "") + "/";

    public virtual string GenerateModelName() => SceneObject.Name + "-Model-" + GetGUID();

    public virtual string GeneratePath() => GenerateDirectory() + GenerateModelName() + ".asset";

    public void StopCountdownRoutine()
    {
        if (m_CurrentCountdownRoutine is not null) StopRoutine(m_CurrentCountdownRoutine);
        m_CurrentCountdownRoutine = null;
    }

    public void ShowCountdownTimeLeft()
    {
        var manager = PersistenceManager;
        if (manager is null) return;
        if (m_InteractableModel is null || m_InteractableModel.PersistenceData is null || m_CountdownText is null) return;
        if (m_InteractableModel.PersistentValue == m_InteractableModel.DefaultValue)
        {
            StopCountdownRoutine();
            m_CountdownText.Hide();
            return;
        }
        if (manager.TryGetCountdownPersistenceExpiryOffset(m_InteractableModel.ModelGUID, out var end))
        {
            StopCountdownRoutine();
            m_CurrentCountdownRoutine = StartRoutine(Countdown(DateTimeOffset.FromUnixTimeSeconds(end).UtcDateTime));
        }
        else
        {
            m_CountdownText.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows the time left until the end time, refreshed every 10 seconds.</summary>
    public IEnumerator Countdown(DateTime endUtc)
    {
        var text = m_CountdownText;
        if (text is null) yield break;
        text.Show();
        while (endUtc > Game.Metagame.Core.DeviceClock.UtcNow.UtcDateTime)
        {
            text.SetText(FormatTimeLeft(endUtc - Game.Metagame.Core.DeviceClock.UtcNow.UtcDateTime));
            yield return new WaitForSecondsRealtime(10f);
        }
        text.SetText(string.Format(CountDownFormatText, 0, 0));
    }

    /// <summary>"{hours}h{minutes}m" of the time left: the hours part of the day only, the minutes at least 1.</summary>
    public static string FormatTimeLeft(TimeSpan left) => string.Format(CountDownFormatText, left.Hours, Math.Max(1, left.Minutes));
}

/// <summary>Gives an interactable and its model their key.</summary>
public class Guid : Component
{
    public string m_Guid = "";
    public bool m_GenerateInTemplate;

    public string ID => m_Guid;

    public bool IsTemplate => false;

    /// <summary>Whether another active key component in the loaded scenes carries the same text.</summary>
    public bool FoundDuplicateGuidInScene()
    {
        foreach (var other in FindAllOfType<Guid>())
            if (other != this && other.IsActiveAndEnabled && other.m_Guid == m_Guid) return true;
        return false;
    }

    private bool? m_HasOwnKey;

    /// <summary>False when another loaded object already carries this key: this one's state is then not kept.</summary>
    public bool HasOwnKey
    {
        get
        {
            if (m_HasOwnKey is null)
            {
                m_HasOwnKey = string.IsNullOrEmpty(m_Guid) || PersistenceKeys.Claim("model " + m_Guid, this);
                if (m_HasOwnKey == false)
                    Log.Error($"Persistence key \"{m_Guid}\" of {Transform.GetScenePath()} is already used by {PersistenceKeys.Owner("model " + m_Guid)?.Transform.GetScenePath()}; this object's state is not kept.");
            }
            return m_HasOwnKey.Value;
        }
    }

    protected override void Awake() => _ = HasOwnKey;

    protected override void OnDestroy() => PersistenceKeys.Release("model " + m_Guid, this);
}

/// <summary>Which side of an interactable an interaction point stands on.</summary>
public enum OrientationType
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 3,
    Bottom = 4,
}

/// <summary>An anchor the player can be moved to when an interaction starts.</summary>
public class InteractionPoint : Component
{
    public OrientationType m_Orientation;

    public OrientationType Orientation => m_Orientation;
}

/// <summary>A plain interactable that calls its designer-bound responses on completion.</summary>
public class InteractableTrigger : Interactable
{
    public ResponseList OnInteractCompleted = new();

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        OnInteractCompleted.Invoke();
    }
}

/// <summary>Holds a group of interactables (the base of the treasure groups).</summary>
public class InteractableItemGroup : Component
{
    public List<Interactable> Interactables = new();
}

/// <summary>Resets every persistent element in the loaded scenes to its default.</summary>
public class ResetPersistenceButton : Interactable
{
    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        foreach (var element in FindAllOfType<PersistentElement>())
            if (element.IsActiveAndEnabled) element.ResetToDefault();
    }
}

/// <summary>The countdown text shown over a persistable interactable.</summary>
public class InteractableCountdownText : Component
{
    [Required] public TextBase? m_CountdownText;
    [Required] public Image? m_CountdownImage;

    public void Show()
    {
        m_CountdownText?.SceneObject.SetActive(true);
        m_CountdownImage?.SceneObject.SetActive(true);
    }

    public void Hide()
    {
        m_CountdownText?.SceneObject.SetActive(false);
        m_CountdownImage?.SceneObject.SetActive(false);
    }

    public void SetText(string text)
    {
        if (m_CountdownText is not null) m_CountdownText.Text = text;
    }
}
