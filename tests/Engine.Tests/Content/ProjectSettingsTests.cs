/*
 * Checks which layers, dark layers and product identity the engine reports with and without a
 * settings file in the content folder. Each test resets the runtime and opens a folder without
 * default settings; the second writes its own settings before its first query. The static lookups
 * then answer from that folder, and scene validation accepts just the layer names it defines.
 */
namespace Engine.Tests.Content;

/// <summary>The engine knows only its built-in layers; the game's layers, dark layers and product come from its project settings.</summary>
public sealed class ProjectSettingsTests
{
    public ProjectSettingsTests() => EngineRuntime.Reset();

    [Fact]
    public void Without_project_settings_only_the_engines_layers_exist_and_no_product_is_named()
    {
        using var content = new ContentFolder(withProjectSettings: false);
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        // An unknown name gives -1, because 0 is already the index of Default.
        Assert.Equal(-1, Layers.NameToLayer("Player"));
        Assert.Equal(0, RenderSettings.DarkLayerMask);
        Assert.Equal("Untitled", Application.ProductName);

        // Validation reports an undefined layer name as an error and does not fall back to
        // Default.
        content.Write("Scenes/S.json", """{"$type": "Scene", "objects": [{"name": "A", "layer": "Player"}]}""");
        Assert.Contains("unknown layer 'Player'", ContentValidator.Validate("Scenes/S.json")!.Problem);
    }

    [Fact]
    public void Project_settings_name_the_layers_the_dark_layers_and_the_product_of_their_content_folder()
    {
        using var content = new ContentFolder(withProjectSettings: false);
        content.Write(ProjectSettings.FileName, """
            {"$type": "ProjectSettings", "m_ProductName": "Tiny Game", "m_Identifier": "org.tiny",
             "m_Layers": {"6": "Hero", "12": "Cave"}, "m_DarkLayers": ["Cave"]}
            """);

        Assert.Equal(6, Layers.NameToLayer("Hero"));
        Assert.Equal("Cave", Layers.LayerToName(12));
        // Cave is layer 12 and the only dark layer, so the mask is 1 << 12 = 4096.
        Assert.Equal(1 << 12, RenderSettings.DarkLayerMask);
        Assert.Equal(("Tiny Game", "org.tiny"), (Application.ProductName, Application.Identifier));
        Assert.Null(ContentValidator.Validate(ProjectSettings.FileName));

        content.Write("Scenes/S.json", """{"$type": "Scene", "objects": [{"name": "A", "layer": "Hero"}]}""");
        Assert.Null(ContentValidator.Validate("Scenes/S.json"));
    }
}
