/*
 * Plays a short scale pop on the object for each click on its button, listening only between
 * enable and disable.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>A button that pops when clicked.</summary>
public class CommonButtonViewModel : Component
{
    [Required] public Button m_Button = null!;

    private Tween? m_Punch;

    public Button Button => m_Button;

    protected override void OnEnable() => m_Button.OnClick.AddListener(OnClick);

    protected override void OnDisable() => m_Button.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        m_Punch?.Kill();
        // A killed pop can leave the scale part-way, so it is reset before the yoyo shrinks to 0.9
        // and returns.
        Transform.LocalScale = Vector3.One;
        m_Punch = RectTransform.Of(SceneObject).TweenScale(0.9f, 0.1f).SetLoops(2, LoopType.Yoyo).BindTo(DestroyCancellationToken);
    }
}
