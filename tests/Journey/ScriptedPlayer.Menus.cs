using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;
using Game.Tutorial;
using Game.Tutorial.Widgets;

namespace Journey;

/// <summary>The scripted player in the menus: follows the tutorial's dialogs and hands, finds buttons by what they show.</summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>One of the tutorial's hands or arrows shown over the menus: what it is called and the object that shows it.</summary>
    public readonly record struct Hand(string Name, SceneObject Shows, SceneObject Holder);

    /// <summary>The tutorial's hands and arrows shown over the menus now (the pointers the directors switch and the markers the menus light).</summary>
    public static List<Hand> UiPointersShown()
    {
        var hands = new List<Hand>();
        foreach (var c in EngineObject.FindAllOfType<TutorialPointerChecker>())
            if (c.m_ActiveSceneObject is { ActiveInHierarchy: true } a && a.GetComponent<RectTransform>() is not null)
                hands.Add(new Hand(c.m_PointerType.ToString(), a, c.SceneObject));
        // the markers a menu lights for the tutorial, on the menu in front (the plain "Pointer" hands that the quests and
        // the talk button show to draw the eye are the menus' own, not the tutorial's)
        var top = TopMenu;
        foreach (var m in EngineObject.FindAllOfType<TutorialPointerAnimation>())
            if (top is not null && top is not Game.UI.Data.Quests.QuestsMenuViewModel && m.SceneObject.Name != "Pointer" && m.Transform.IsChildOf(top.Transform) && m.SceneObject.ActiveInHierarchy && m.IsActiveAndEnabled && m.GetComponent<RectTransform>() is not null && hands.All(h => h.Shows != m.SceneObject && !m.Transform.IsChildOf(h.Shows.Transform)))
                hands.Add(new Hand(m.SceneObject.Name, m.SceneObject, m.SceneObject));
        return hands;
    }

    /// <summary>The button a tutorial hand points at: the one it sits on, or the one nearest to it on the screen.</summary>
    public static Selectable? PointedButton(Hand hand)
    {
        if (hand.Holder.GetComponentInParent<Selectable>() is { } up && up.IsActiveAndEnabled) return up;
        if (hand.Holder.GetComponentInChildren<Selectable>() is { } down && down.IsActiveAndEnabled) return down;
        var at = ScreenCentre(RectTransform.Of(hand.Shows));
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

    /// <summary>How many words of a button's label the line uses (a person matches "unlock the gadget" to "Unlock").</summary>
    private static int Overlap(string line, string label)
    {
        var words = line.ToLowerInvariant().Split(' ', '.', ',', '!', '?').Where(w => w.Length > 2).ToHashSet();
        return label.ToLowerInvariant().Split(' ').Count(words.Contains);
    }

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
            var described = string.Join(", ", pointers.Select(p => p.Name));
            if (described != lastPointer)
            {
                if (described.Length > 0) Log.Saw($"the tutorial's hand shows over: {described}");
                lastPointer = described;
            }
            // a hand shows the way: it comes first, even while the last click on a hand settles
            var handWaits = pointers.Any(h => PointedButton(h) is { } b && Reaches(b, out _, out _));
            if (handWaits && Time.UnscaledTimeAsDouble - m_LastPointerClick <= 1.5)
            {
                Frame();
                continue;
            }
            if (Time.UnscaledTimeAsDouble - m_LastPointerClick > 1.5)
            {
                var clicked = false;
                // several hands: the one whose button says what the tutorial's last line asked comes first
                foreach (var pointer in pointers.OrderByDescending(h => PointedButton(h) is { } b ? Overlap(LastDialog, string.Join(" ", TextsUnder(b.SceneObject))) : -1))
                {
                    if (PointedButton(pointer) is not { } button || !Reaches(button, out _, out _)) continue;
                    Log.Saw($"the hand ({pointer.Name}) points at '{PathOf(button.SceneObject)}' reading \"{string.Join(" ", TextsUnder(button.SceneObject))}\"");
                    Click(button, $"what the hand points at ({pointer.Name})");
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
