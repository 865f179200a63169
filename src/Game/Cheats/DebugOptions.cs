using Engine;
using Game.Player;
using Game.Metagame;
using Game.Metagame.Core;

namespace Corvane.Debug
{
    /// <summary>One option of the developer options panel: a name in a category.</summary>
    public abstract class DebugOption(string name, string category)
    {
        /// <summary>Logged when an option is used while the developer setting is off.</summary>
        public const string RefusedMessage = "Developer options are off: turn on the developer setting to use them.";

        public string Name { get; } = name;

        public string Category { get; } = category;

        /// <summary>Options act only while the developer setting is on (off by default), like the keyboard cheats.</summary>
        protected static bool Allowed()
        {
            if (PlayerCheats.DeveloperCheatsEnabled) return true;
            Log.Warning(RefusedMessage);
            return false;
        }
    }

    /// <summary>A button: runs its action when pressed.</summary>
    public sealed class DebugButton(string name, string category, Action action) : DebugOption(name, category)
    {
        /// <summary>Runs the action; false (nothing done) while the developer setting is off.</summary>
        public bool Press()
        {
            if (!Allowed()) return false;
            action();
            return true;
        }
    }

    /// <summary>A read-only value, read each time the panel shows it.</summary>
    public sealed class DebugValue(string name, string category, Func<object?> getter) : DebugOption(name, category)
    {
        public object? Value => getter();
    }

    /// <summary>A number the panel reads and sets, moved by a step within an inclusive range.</summary>
    public sealed class DebugProperty(string name, string category, Func<float> getter, Action<float> setter, float step, float min, float max)
        : DebugOption(name, category)
    {
        public float Step { get; } = step;

        public float Min { get; } = min;

        public float Max { get; } = max;

        public float Value => getter();

        /// <summary>Sets the value (clamped into the range); false (nothing done) while the developer setting is off.</summary>
        public bool Set(float value)
        {
            if (!Allowed()) return false;
            setter(Math.Clamp(value, Min, Max));
            return true;
        }
    }

    /// <summary>A group of options handed to the panel together.</summary>
    public class DebugContainer(string displayName)
    {
        private readonly List<DebugOption> m_Options = new();

        public string DisplayName { get; } = displayName;

        public IReadOnlyList<DebugOption> Options => m_Options;

        public T Add<T>(T option) where T : DebugOption
        {
            m_Options.Add(option);
            return option;
        }

        public void Clear() => m_Options.Clear();

        public DebugButton Button(string name) => m_Options.OfType<DebugButton>().Single(b => b.Name == name);

        public DebugProperty Property(string name) => m_Options.OfType<DebugProperty>().Single(p => p.Name == name);

        public DebugValue Value(string name) => m_Options.OfType<DebugValue>().Single(v => v.Name == name);

        public IEnumerable<DebugOption> InCategory(string category) => m_Options.Where(o => o.Category == category);
    }

    /// <summary>The developer options panel as the game asks for it.</summary>
    public interface IDebugPanelService
    {
        bool IsVisible { get; }

        void Show();

        void Hide();

        void AddContainer(DebugContainer container);

        void RemoveContainer(DebugContainer container);
    }

    /// <summary>The panel lookup. This build carries no panel: every lookup yields none.</summary>
    public static class DebugPanelHelper
    {
        public static bool TryGetService(out IDebugPanelService? service)
        {
            service = null;
            return false;
        }

        public static void AddContainer(DebugContainer container)
        {
            if (TryGetService(out var service)) service!.AddContainer(container);
        }

        public static void HidePanel()
        {
            if (TryGetService(out var service)) service!.Hide();
        }
    }
}

namespace Corvane.Debug.DebugContainers
{
    /// <summary>The backend switch for whatever panel registers it (nothing in the game does).</summary>
    public class EnvironmentDebugContainer : DebugContainer
    {
        public const string Category = "Environment";

        public EnvironmentDebugContainer() : base("Environment")
        {
            Add(new DebugValue(nameof(CurrentEnvironment), Category, () => CurrentEnvironment));
            Add(new DebugButton(nameof(SetLocalEnvironment), Category, SetLocalEnvironment));
            Add(new DebugButton(nameof(SetDevBlueEnvironment), Category, SetDevBlueEnvironment));
            Add(new DebugButton(nameof(SetDevGreenEnvironment), Category, SetDevGreenEnvironment));
            Add(new DebugButton(nameof(SetStagingBlueEnvironment), Category, SetStagingBlueEnvironment));
            Add(new DebugButton(nameof(SetStagingGreenEnvironment), Category, SetStagingGreenEnvironment));
            Add(new DebugButton(nameof(SetLmtBlueEnvironment), Category, SetLmtBlueEnvironment));
            Add(new DebugButton(nameof(SetLmtGreenEnvironment), Category, SetLmtGreenEnvironment));
        }

        public EnvironmentType CurrentEnvironment => Defines.EnvironmentType;

        public void SetLocalEnvironment() => SetEnvironment(EnvironmentType.Local);

        public void SetDevBlueEnvironment() => SetEnvironment(EnvironmentType.DevBlue);

        public void SetDevGreenEnvironment() => SetEnvironment(EnvironmentType.DevGreen);

        public void SetStagingBlueEnvironment() => SetEnvironment(EnvironmentType.StagingBlue);

        public void SetStagingGreenEnvironment() => SetEnvironment(EnvironmentType.StagingGreen);

        public void SetLmtBlueEnvironment() => SetEnvironment(EnvironmentType.LmtBlue);

        public void SetLmtGreenEnvironment() => SetEnvironment(EnvironmentType.LmtGreen);

        private static void SetEnvironment(EnvironmentType environment)
        {
            DebugPanelHelper.HidePanel();
            Defines.EnvironmentType = environment;
        }
    }
}
