/*
 * Plays the finish of a completed blueprint. UpdateBlueprint stores the data and lets the base
 * build the item views, hidden at zero scale; ShowAnimation then runs one sequence over the
 * picture, the item row and the final swap, and ends in the caller's callback. UpdateBlueprint has
 * to come first, because the item flights run over the views it created and UpdateLockImage reads
 * the blueprint it stored.
 */
using Engine;
using Engine.Tweening;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>
/// The completed blueprint: its picture swells, the consumed board items fly into it one after the other, and a lock's
/// picture turns into the open lock with a shake.
/// </summary>
public class BlueprintCompletedPanelViewModel : BlueprintRequirementsPanelViewModel
{
    [Required] public ProgressCirclesAnimationViewModel? m_Circles;
    [RunTime] public BlueprintUIData? m_BlueprintUIData;

    public Tween? ScaleTween1 { get; private set; }
    public Tween? ScaleTween2 { get; private set; }
    public Tween? ShakeTween { get; private set; }

    protected override bool HideItemsAtFirst => true;

    protected override void Awake()
    {
        base.Awake();
        Reset();
    }

    public void Reset()
    {
        // Zero scale hides the picture until ShowAnimation grows it to 1.5.
        SetScale(BlueprintImage, 0f);
        SetScale(m_RequiredMaterialsContentRoot, 1f);
    }

    public override void UpdateBlueprint(BlueprintUIData? blueprint)
    {
        m_BlueprintUIData = blueprint;
        base.UpdateBlueprint(blueprint);
    }

    public void ShowAnimation(Action? callback)
    {
        m_Circles?.PlayAnimation(true);
        var seq = NewSequence();
        var t = CommonUIAnimations.MoveAnimationTime;
        if (BlueprintImage is not null)
        {
            ScaleTween1 = BlueprintImage.Transform.TweenScale(1.5f, t);
            seq.Append(ScaleTween1);
        }
        if (m_RequiredMaterialsContentRoot is not null)
        {
            ScaleTween2 = m_RequiredMaterialsContentRoot.TweenScale(1.5f, t);
            seq.Append(ScaleTween2);
        }
        var target = BlueprintImage?.Transform.Position ?? Transform.Position;
        // The flights are not part of the sequence; their delays count on their own from this
        // call. The first starts at 2t, the length of the two scale tweens, and each later one t
        // after the one before: three items start at 2t, 3t and 4t.
        for (var i = 0; i < m_RequiredMaterials.Count; i++) SetUpMaterialAnimation(m_RequiredMaterials[i], target, t * 2 + t * i);
        seq.AppendInterval(1f);
        seq.AppendCallback(UpdateLockImage);
        if (BlueprintImage is not null)
        {
            ShakeTween = ShakePicture(BlueprintImage);
            seq.Append(ShakeTween);
        }
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void SetUpMaterialAnimation(MaterialItemViewModel view, System.Numerics.Vector3 target, float delay)
    {
        if (view.IsAlive()) view.SetUpMaterialAnimation(target, delay);
    }

    public void UpdateLockImage()
    {
        if (m_BlueprintUIData is LockUIData { m_UnlockedSprite: { } open } && BlueprintImage is not null) BlueprintImage.Sprite = open;
    }
}
