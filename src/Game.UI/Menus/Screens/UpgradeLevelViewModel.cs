/*
 * Shows a level as text, either at once through Show or as a timed step through ShowAnimation,
 * which writes the new level, holds it for two seconds and then calls back.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The level text that changes from the old level to the new one, and holds it for two seconds.</summary>
public class UpgradeLevelViewModel : Component
{
    [Required] public TextBase? m_Level;
    [Required] public SceneObject? m_Arrow;
    [RunTime] public int m_NewLevel;

    private Sequence? m_Sequence;
    private CancellationToken m_SequenceCancellationToken;

    public TextBase? Level => m_Level;

    protected override void Awake() => m_SequenceCancellationToken = DestroyCancellationToken;

    public void ShowAnimation(int newLevel, Action? callback)
    {
        // ChangeLevel takes no argument and reads this field when the sequence reaches it, so it
        // is set first.
        m_NewLevel = newLevel;
        // A run still in its hold is ended, so that two sequences don't write the same text.
        m_Sequence?.Kill();
        var seq = CommonUIAnimations.CreateSequence(m_SequenceCancellationToken, false);
        seq.AppendCallback(ChangeLevel);
        seq.AppendInterval(2f);
        seq.AppendCallback(() => callback?.Invoke());
        m_Sequence = seq;
    }

    public void ChangeLevel() => UIText.Show(m_Level, TextUtils.GetLevelFull(m_NewLevel));

    public void Show(int level) => UIText.Show(m_Level, TextUtils.GetLevelFull(level));
}
