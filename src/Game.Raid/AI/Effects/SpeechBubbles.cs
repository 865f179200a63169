using Engine;
using Engine.UI;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;

namespace Game.AI.Effects;

public enum SpeechBubbleType
{
    AiNode = 0,
    None = 1,
}

/// <summary>
/// A developer view: a bubble above every monster naming the tree node it runs. Toggling shows bubbles on every
/// monster and on those that come later, or hides them all; each monster's bubble is made once and reused.
/// </summary>
public class SpeechBubbleManager : DataAsset
{
    public SpeechBubbleType SpeechBubbleType = SpeechBubbleType.None;
    [Required] public SceneObject m_SpeechBubbleTemplate = null!;
    [Required] public MonsterHandleSet m_MonsterHandles = null!;
    [RunTime] public bool m_IsShowing;
    [RunTime] public List<AiSpeechBubbleDisplay> m_SpeechBubbleHandles = new();

    private Action<MonsterHandle>? m_ShowBubble;
    private bool m_ShowingForNewcomers;

    public bool IsShowing => m_IsShowing;

    public void ToggleSpeech(SpeechBubbleType type)
    {
        SpeechBubbleType = type;
        m_ShowBubble ??= ShowBubble;
        if (m_ShowingForNewcomers)
        {
            foreach (var monster in m_MonsterHandles.ToArray())
                if (monster.IsAlive()) HideBubble(monster);
            m_MonsterHandles.ItemAdded -= m_ShowBubble;
            m_ShowingForNewcomers = false;
            return;
        }
        foreach (var monster in m_MonsterHandles.ToArray())
            if (monster.IsAlive()) ShowBubble(monster);
        m_MonsterHandles.ItemAdded += m_ShowBubble;
        m_ShowingForNewcomers = true;
    }

    public void ShowBubble(MonsterHandle monster)
    {
        var display = monster.SceneObject.GetComponentInChildren<AiSpeechBubbleDisplay>(true);
        if (display is null)
        {
            var bubble = Instantiate(m_SpeechBubbleTemplate, monster.Transform, false);
            display = bubble.GetComponentInChildren<AiSpeechBubbleDisplay>(true);
            if (display is null) return;
            m_SpeechBubbleHandles.Add(display);
        }
        display.SceneObject.SetActive(true);
        m_IsShowing = true;
    }

    public void HideBubble(MonsterHandle monster)
    {
        monster.SceneObject.GetComponentInChildren<AiSpeechBubbleDisplay>(true)?.SceneObject.SetActive(false);
        m_IsShowing = false;
    }

    protected override void OnDisable()
    {
        if (m_ShowBubble is not null) m_MonsterHandles.ItemAdded -= m_ShowBubble;
        m_ShowingForNewcomers = false;
        m_IsShowing = false;
        m_SpeechBubbleHandles.Clear();
    }
}

/// <summary>A bubble turned to the camera that shows the name of the node its monster runs.</summary>
public class AiSpeechBubbleDisplay : Component
{
    private const string CloneSuffix = "(Clone)";

    [Required] public Transform m_SpeechBubbleRoot = null!;
    [Required] public Text m_TextLabel = null!;
    [RunTime] public BehaviorManager? m_BehaviourManager;

    private string m_Shown = "";

    protected override void Start() => m_BehaviourManager = GetComponentInParent<BehaviorManager>();

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera) return;
        m_SpeechBubbleRoot.Rotation = camera.Transform.Rotation;
        var name = m_BehaviourManager?.CurrentAiNodeName ?? "";
        // the text is rebuilt only when the node changes
        if (ReferenceEquals(name, m_Shown)) return;
        m_Shown = name;
        m_TextLabel.Text = name.Replace(CloneSuffix, "");
    }
}
