/*
 * Checks how a base quality and a context become a runtime quality and an engine level, and how a
 * device gets its base quality. Most tests create a fresh GameQualitySettings, initialise it
 * directly or through a GameQualityManager, and then read the engine's current level, the raised
 * events or the logged errors. Classification runs from device specs through the mapping tables to
 * a number that is cast to a base quality. The engine levels, platform, device model and cached
 * tables are static, so tests that change them must restore them, and must reset the caches after
 * each change.
 */
using Brask.Modules;
using Engine;
using Game.Foundation.Quality;

namespace Game.Tests.Foundation;

public sealed class QualityTests : IDisposable
{
    private readonly List<string> m_Errors = new();

    public QualityTests()
    {
        EngineRuntime.Reset();
        // The level table is static and some tests replace it, so it is set to the default names
        // both before and after each test.
        Engine.QualitySettings.SetLevels(Engine.QualitySettings.DefaultNames);
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
        Engine.QualitySettings.SetLevels(Engine.QualitySettings.DefaultNames);
    }

    private void OnLog(LogType t, string m)
    {
        // Only errors are kept, which lets a test take Single() or the last entry without stepping
        // over info lines and warnings.
        if (t == LogType.Error) m_Errors.Add(m);
    }

    /// <summary>
    /// Returns the given number whatever the specs and config say, so a test can choose the
    /// device's quality without any tables.
    /// </summary>
    private sealed class FixedClassifier(int? quality) : IDeviceClassifier
    {
        public int? Classify(DeviceSpecs specs, DeviceClassifierConfig config) => quality;
    }

    [Fact]
    public void Switching_applies_only_real_changes_but_always_sets_the_engine_level()
    {
        var q = DataAsset.Create<GameQualitySettings>();
        var applied = new List<GameRuntimeQuality>();
        q.OnApplyQuality += s => applied.Add(s.NewRuntimeQuality);
        q.InitializeContextAndQuality(GameContext.Gameplay, GameBaseQuality.Medium);
        Assert.Equal(new[] { GameRuntimeQuality.GameplayMedium }, applied);
        Assert.Equal(3, Engine.QualitySettings.CurrentLevel);

        // Moves the engine level behind the settings' back. Asking for Medium again raises no
        // second event, as the runtime quality is still GameplayMedium, yet the engine level must
        // return from 0 to 3.
        Engine.QualitySettings.SetQualityLevel(0);
        q.SetQuality(GameBaseQuality.Medium, false);
        Assert.Single(applied);
        Assert.Equal(3, Engine.QualitySettings.CurrentLevel);

        // The base quality is still Medium here, and in the menu Medium maps to MenuHigh.
        q.SetContext(GameContext.Menu, true);
        Assert.Equal(GameRuntimeQuality.MenuHigh, applied[^1]);
        // Stepping works on the base quality and stops at both ends: Low goes up to Medium, while
        // nothing lies above High or below Low.
        Assert.True(q.TryGetIncreasedQuality(GameBaseQuality.Low, out var up) && up == GameBaseQuality.Medium);
        Assert.False(q.TryGetIncreasedQuality(GameBaseQuality.High, out _));
        Assert.False(q.TryGetDecreasedQuality(GameBaseQuality.Low, out _));
    }

    [Theory]
    [InlineData(GameContext.Gameplay, GameBaseQuality.Low, 0)]
    [InlineData(GameContext.Gameplay, GameBaseQuality.Medium, 2)]
    [InlineData(GameContext.Gameplay, GameBaseQuality.High, 4)]
    [InlineData(GameContext.Menu, GameBaseQuality.Low, 0)]
    [InlineData(GameContext.Menu, GameBaseQuality.High, 4)]
    public void The_quality_in_use_sets_the_renderers_anti_aliasing(GameContext context, GameBaseQuality quality, int samples)
    {
        // Loads the full default levels instead of only the names set by the constructor, because
        // this test reads a level's AntiAliasing value.
        Engine.QualitySettings.SetLevels(Engine.QualitySettings.DefaultLevels);
        var q = DataAsset.Create<GameQualitySettings>();
        // Starts from Gameplay and High, so most rows have to switch to reach their target. In the
        // Gameplay and High row both later calls ask for what is already in use, and the 4 samples
        // must still hold.
        q.InitializeContextAndQuality(GameContext.Gameplay, GameBaseQuality.High);
        q.SetContext(context, true);
        q.SetQuality(quality, true);
        Assert.Equal(samples, Engine.QualitySettings.Current.AntiAliasing);
    }

    [Fact]
    public void Calls_before_initialisation_and_too_few_engine_levels_are_logged()
    {
        var q = DataAsset.Create<GameQualitySettings>();
        // The early call is logged as an error and does not throw, so the same object can still be
        // initialised below.
        q.SetQuality(GameBaseQuality.High, true);
        Assert.Equal("<QualitySettings> Trying to call SetQuality before calling InitializeContextAndQuality", m_Errors.Single());

        // Three names leave the valid levels 0 to 2. GameplayHigh is 4, so the switch is refused
        // with an error and LatestQualitySwitch stays null.
        Engine.QualitySettings.SetLevels(new[] { "a", "b", "c" });
        q.InitializeContextAndQuality(GameContext.Gameplay, GameBaseQuality.High);
        Assert.Equal("<QualitySettings> New runtime quality integer value (GameplayHigh = 4) is out of range [0; 3)", m_Errors[^1]);
        Assert.Null(q.LatestQualitySwitch);
    }

    [Fact]
    public void Forced_reclassification_without_a_classifier_applies_low()
    {
        var q = DataAsset.Create<GameQualitySettings>();
        q.InitializeContextAndQuality(GameContext.Gameplay, GameBaseQuality.High);
        // The flag makes the next SetQuality ask the device again instead of taking its argument.
        // With no classifier the result falls back to Low although High was asked for, and the
        // flag is cleared, so it works once.
        q.ForceDeviceReclassification = true;
        q.SetQuality(GameBaseQuality.High, true);
        Assert.Equal(GameBaseQuality.Low, q.CurrentBaseQuality);
        Assert.False(q.ForceDeviceReclassification);
        Assert.Throws<ArgumentOutOfRangeException>(() => q.SelectRuntimeQuality((GameBaseQuality)7, GameContext.Menu));
    }

    /// <summary>
    /// Stands in as the listener of the toggle's event and records each value it gets. The method
    /// is bound by the string "On", so a rename must be made in the AddResponse call too.
    /// </summary>
    public sealed class Lamp : Component
    {
        public readonly List<bool> Seen = new();
        public void On(bool on) => Seen.Add(on);
    }

    [Theory]
    [InlineData(GameBaseQuality.Low, false)]
    [InlineData(GameBaseQuality.Medium, true)]
    [InlineData(GameBaseQuality.High, true)]
    public void A_toggle_reports_whether_the_required_quality_is_met(GameBaseQuality device, bool met)
    {
        var q = DataAsset.Create<GameQualitySettings>();
        // Created inactive so that m_QualitySettings can be set before the component wakes. The
        // toggle object below is built the same way for the same reason.
        var managerObj = new SceneObject("quality", null, false);
        managerObj.AddComponent<GameQualityManager>().m_QualitySettings = q;
        q.InitializePersistenceAndDeviceClassifier(null, new FixedClassifier((int)device));
        q.InitializeContextAndQuality(GameContext.Gameplay, device);
        var lamp = new SceneObject("lamp").AddComponent<Lamp>();
        var o = new SceneObject("toggle", null, false);
        var toggle = o.AddComponent<QualityToggleComponent>();
        toggle.m_QualitySettings = q;
        toggle.m_OnNewQuality.AddResponse(lamp, "On", null, false);
        o.SetActive(true); // picks up the latest switch at once
        // Exactly one report is expected. The toggle's required quality is left at its default,
        // which the rows place above Low and no higher than Medium.
        Assert.Equal(new[] { met }, lamp.Seen);
    }

    [Fact]
    public void Classification_is_exact_lookup_with_the_model_first()
    {
        var config = new DeviceClassifierConfig
        {
            deviceModelMapping = new() { new QualityIdMap { id = "Pixel 9", quality = 2 } },
            graphicCardNameMapping = new() { new QualityIdMap { id = "Mali-G78", quality = 0 } },
            deviceTierMapping = new() { new QualityIdMap { id = "mid", quality = 1 } },
        };
        var c = new DefaultDeviceClassifier();
        // Both tables match here, the model with 2 and the graphics card with 0, and the model
        // wins.
        Assert.Equal(2, c.Classify(new DeviceSpecs { model = "Pixel 9", graphicCardName = "Mali-G78" }, config));
        // Matching is case-sensitive, and a device that no table matches gives null instead of a
        // default quality.
        Assert.Null(c.Classify(new DeviceSpecs { model = "pixel 9" }, config));
        Assert.Equal(1, c.Classify(new DeviceSpecs { model = "Other", tier = "mid" }, config));
        // The exception is asked ahead of the tables: "Other" gets 0 here although its tier "mid"
        // still maps to 1.
        c.WithException((_, s) => s.model == "Other" ? 0 : null);
        Assert.Equal(0, c.Classify(new DeviceSpecs { model = "Other", tier = "mid" }, config));
    }

    [Fact]
    public void The_running_device_is_classified_from_the_tier_table_of_its_platform()
    {
        var platform = Application.Platform;
        var model = Brask.DeviceInfo.Model;
        using var content = new Engine.Tests.Content.ContentFolder();
        // The same model has a different tier on each platform, so a lookup in the wrong table
        // would show as "high" instead of "mid". On Android the path is "Slab 3" to "mid" to 1,
        // which is Medium.
        content.Write("Resources/DeviceTierData.json", """
            { "$type": "DeviceTierData", "platforms": [
              { "platform": "IPhonePlayer", "devices": [ { "model": "Slab 3", "tier": "high" } ] },
              { "platform": "Android", "devices": [ { "model": "Slab 3", "tier": "mid" } ] } ] }
            """);
        content.Write("Resources/QualitySettingsData.json", """
            { "$type": "QualitySettingsData", "platforms": [
              { "platform": "Android", "config": { "deviceTierMapping": [ { "id": "high", "quality": 2 }, { "id": "mid", "quality": 1 } ] } } ] }
            """);
        try
        {
            Application.Platform = RuntimePlatform.Android;
            Brask.DeviceInfo.Model = "Slab 3";
            // The specs are cached, as the Assert.Same below shows, so the reset must come after
            // the platform and model are set and before the first read.
            DeviceSpecs.ResetCurrent();
            QualitySettingsData.ResetCache();
            var specs = DeviceSpecs.GetCurrentDeviceSpecs();
            Assert.Equal("mid", specs.tier);
            Assert.Same(specs, DeviceSpecs.GetCurrentDeviceSpecs());

            var q = DataAsset.Create<GameQualitySettings>();
            // No persistence is given, so the quality found below can only come from the device.
            q.InitializePersistenceAndDeviceClassifier(null, new DefaultDeviceClassifier());
            Assert.True(q.TryGetPersistedOrDeviceQuality(out var found));
            Assert.Equal(GameBaseQuality.Medium, found);

            // A model missing from the table gets an empty tier, not null, and then no quality is
            // found.
            Brask.DeviceInfo.Model = "Unknown phone";
            DeviceSpecs.ResetCurrent();
            Assert.Equal("", DeviceSpecs.GetCurrentDeviceSpecs().tier);
            Assert.False(q.TryGetDeviceQuality(out _));
        }
        finally
        {
            // The platform and model go back first and the caches are cleared after them, so the
            // next reader does not get specs built from this test's values.
            Application.Platform = platform;
            Brask.DeviceInfo.Model = model;
            DeviceSpecs.ResetCurrent();
            QualitySettingsData.ResetCache();
        }
    }

    /// <summary>
    /// The first four rows name software renderers and must start on low. The others start on high,
    /// including "Headless", which is not a graphics card at all.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "llvmpipe", GameRuntimeQuality.GameplayLow)]
    [InlineData(RuntimePlatform.LinuxPlayer, "softpipe", GameRuntimeQuality.GameplayLow)]
    [InlineData(RuntimePlatform.WindowsPlayer, "Microsoft Basic Render Driver", GameRuntimeQuality.GameplayLow)]
    [InlineData(RuntimePlatform.OSXPlayer, "Apple Software Renderer", GameRuntimeQuality.GameplayLow)]
    [InlineData(RuntimePlatform.LinuxPlayer, "NVIDIA GeForce RTX 3060/PCIe/SSE2", GameRuntimeQuality.GameplayHigh)]
    [InlineData(RuntimePlatform.WindowsPlayer, "AMD Radeon RX 6600", GameRuntimeQuality.GameplayHigh)]
    [InlineData(RuntimePlatform.OSXPlayer, "Apple M2", GameRuntimeQuality.GameplayHigh)]
    [InlineData(RuntimePlatform.LinuxPlayer, "Headless", GameRuntimeQuality.GameplayHigh)]
    public void The_shipped_tables_start_a_desktop_with_a_software_renderer_on_low_and_one_with_a_graphics_card_on_high(
        RuntimePlatform platform, string card, GameRuntimeQuality expected)
    {
        var was = (Application.Platform, Brask.DeviceInfo.Model, Screen.GraphicsDeviceName, Application.ContentPath);
        try
        {
            Application.ContentPath = null!; // the repository's content
            Application.Platform = platform;
            Brask.DeviceInfo.Model = "Desktop";
            Screen.GraphicsDeviceName = card;
            DeviceSpecs.ResetCurrent();
            QualitySettingsData.ResetCache();
            var q = DataAsset.Create<GameQualitySettings>();
            var managerObj = new SceneObject("quality", null, false);
            managerObj.AddComponent<GameQualityManager>().m_QualitySettings = q;
            // Activating the manager does the whole start-up: the test never initialises the
            // settings itself, yet expects a runtime quality chosen from the card's name.
            managerObj.SetActive(true);
            Assert.Equal(expected, q.CurrentRuntimeQuality);
            // The number of the runtime quality is also the index of the engine level, so the
            // order of the enum and of the engine's levels must stay in step.
            Assert.Equal((int)expected, Engine.QualitySettings.CurrentLevel);
            Assert.Empty(m_Errors);
        }
        finally
        {
            (Application.Platform, Brask.DeviceInfo.Model, Screen.GraphicsDeviceName, Application.ContentPath) = was;
            DeviceSpecs.ResetCurrent();
            QualitySettingsData.ResetCache();
        }
    }
}

