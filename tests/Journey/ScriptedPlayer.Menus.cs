using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tutorial;
using Game.UIFramework;

namespace Journey;

/// <summary>The scripted player in the menus: follows the tutorial's dialogs and hands, finds buttons by what they show.</summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>The tutorial's hands and arrows shown over the menus now.</summary>
    public static List<TutorialPointerChecker> UiPointersShown() =>
        EngineObject.FindAllOfType<TutorialPointerChecker>()
            .Where(c => c.m_ActiveSceneObject is { ActiveInHierarchy: true } a && a.GetComponent<RectTransform>() is not null)
            .ToList();

    /// <summary>The button a tutorial hand points at: the one it sits on, or the one nearest to it on the screen.</summary>
    public static Selectable? PointedButton(TutorialPointerChecker pointer)
    {
        if (pointer.SceneObject.GetComponentInParent<Selectable>() is { } up && up.IsActiveAndEnabled) return up;
        if (pointer.SceneObject.GetComponentInChildren<Selectable>() is { } down && down.IsActiveAndEnabled) return down;
        var at = ScreenCentre(RectTransform.Of(pointer.m_ActiveSceneObject!));
        return EngineObject.FindAllOfType<Selectable>().Where(s => s.SceneObject.ActiveInHierarchy && s.IsInteractable())
            .OrderBy(s => Vector2.Distance(ScreenCentre(s), at)).FirstOrDefault();
    }

    /// <summary>The shown, interactable buttons whose label reads the text (case ignored), nearest the top of the tree first.</summary>
    public static List<Button> ButtonsReading(string text) =>
        EngineObject.FindAllOfType<Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable() && TextsUnder(b.SceneObject).Any(t => t.Contains(text, StringComparison.OrdinalIgnoreCase)))
            .ToList();

    public void ClickButtonReading(string text, string what, double waitSeconds = 5)
    {
        Button? button = null;
        if (!Until(() => (button = ButtonsReading(text).FirstOrDefault(b => Reaches(b, out _, out _))) is not null, waitSeconds))
        {
            var seen = ButtonsReading(text);
            Fail($"no button reading \"{text}\" takes a click ({seen.Count} shown: {string.Join("; ", seen.Select(b => DescribeElement(b) + " under " + WhatIsUnder(ScreenCentre(b))))})");
        }
        Click(button!, what);
    }

    private double m_LastPointerClick = -10;

    /// <summary>
    /// Does what the tutorial asks until the condition holds: reads its dialogs and clicks what its hand points at; when
    /// nothing is asked, runs <paramref name="otherwise"/> (the step's own move, which returns true when it did something).
    /// </summary>
    public void FollowTheTutorial(Func<bool> done, double seconds, string goal, Func<bool>? otherwise = null)
    {
        var end = Time.UnscaledTimeAsDouble + seconds;
        string? lastPointer = null;
        while (!done())
        {
            if (Time.UnscaledTimeAsDouble > end) Fail($"waited {seconds:0}s for {goal}");
            if (ReadDialogs() > 0) continue;
            var pointers = UiPointersShown();
            var described = string.Join(", ", pointers.Select(p => p.m_PointerType));
            if (described != lastPointer)
            {
                if (described.Length > 0) Log.Saw($"the tutorial's hand shows over: {described}");
                lastPointer = described;
            }
            if (Time.UnscaledTimeAsDouble - m_LastPointerClick > 1.5)
            {
                var clicked = false;
                foreach (var pointer in pointers)
                {
                    if (PointedButton(pointer) is not { } button || !Reaches(button, out _, out _)) continue;
                    Log.Saw($"the hand ({pointer.m_PointerType}) points at '{PathOf(button.SceneObject)}' reading \"{string.Join(" ", TextsUnder(button.SceneObject))}\"");
                    Click(button, $"what the hand points at ({pointer.m_PointerType})");
                    m_LastPointerClick = Time.UnscaledTimeAsDouble;
                    clicked = true;
                    break;
                }
                if (clicked) continue;
            }
            if (otherwise?.Invoke() == true) continue;
            Frame();
        }
    }
}
