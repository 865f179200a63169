using System.Text;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Controls;
using Game.Shell;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>
/// A small badge beside a HUD button naming the keyboard key bound to the button's input action ("J", "E"). The
/// name is read from the action's bindings whenever the badge is shown, so it always says what the bindings say; an
/// action with no keyboard binding hides the badge.
/// </summary>
public class KeyBindingLabel : Component
{
    [Required] public InputManager m_InputManager = null!;
    [Required] public Text m_Text = null!;
    [Required] public Image? m_Background;
    public string m_ActionName = "";

    /// <summary>The action whose key the badge names; set by the view that makes the button.</summary>
    public string ActionName
    {
        get => m_ActionName;
        set
        {
            m_ActionName = value;
            Refresh();
        }
    }

    /// <summary>The key the badge shows, or null when it shows none.</summary>
    public string? Shown { get; private set; }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        var action = string.IsNullOrEmpty(m_ActionName) ? null : m_InputManager.Actions?.FindAction(m_ActionName);
        Shown = action is null ? null : KeyName(action);
        m_Text.Text = Shown ?? "";
        m_Text.Enabled = Shown is not null;
        if (m_Background is not null) m_Background.Enabled = Shown is not null;
    }

    /// <summary>The display name of the first keyboard key bound to the action (composites skipped), or null.</summary>
    public static string? KeyName(InputAction action)
    {
        foreach (var binding in action.Bindings)
        {
            if (binding.IsComposite || binding.IsPartOfComposite) continue;
            if (!ControlPath.TryParse(binding.Path, out var path) || path.Device != InputDeviceKind.Keyboard) continue;
            return DisplayName(path.Control);
        }
        return null;
    }

    /// <summary>"j" → "J", "space" → "Space", "leftShift" → "Left Shift", "f2" → "F2".</summary>
    public static string DisplayName(string control)
    {
        if (control.Length == 0) return control;
        var sb = new StringBuilder(control.Length + 4);
        sb.Append(char.ToUpperInvariant(control[0]));
        for (var i = 1; i < control.Length; i++)
        {
            var c = control[i];
            if (char.IsUpper(c)) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
