/*
 * Runs the shortest complete path through content loading: a scene whose component refers to a
 * data asset by GUID and to another object by local id. Two small nested types supply the fields
 * to fill, and the host steps frames until the load ends.
 */
namespace Engine.Tests.Content;

public sealed class SmokeTests : IDisposable
{
    private readonly ContentFolder m_Content;

    public SmokeTests()
    {
        EngineRuntime.Reset();
        m_Content = new ContentFolder();
    }

    public void Dispose() => m_Content.Dispose();

    public sealed class SmokeChannel : DataAsset
    {
        public int m_Value;
    }

    public sealed class SmokeUser : Component
    {
        /// <summary>
        /// A private field is filled from the file because of the Stored attribute; the public
        /// m_Other needs none. The property below gives the test read access.
        /// </summary>
        [Stored] private SmokeChannel? m_Channel = null;
        public SmokeChannel? Channel => m_Channel;
        public Transform? m_Other;
    }

    [Fact]
    public void A_scene_with_an_asset_and_a_local_reference_loads()
    {
        m_Content.Write("Data/Chan.json", """{"guid": "11111111-2222-3333-4444-555555555555", "$type": "SmokeChannel", "m_Value": 4}""");
        // A refers to B before B appears in the list, so local references must resolve regardless
        // of order.
        m_Content.Write("Scenes/S.json", """
            {"$type": "Scene", "objects": [
              {"$id": "a", "name": "A", "components": [{"$type": "SmokeUser", "m_Channel": {"$ref": "11111111-2222-3333-4444-555555555555"}, "m_Other": {"$ref": "#b"}}]},
              {"$id": "b", "name": "B"}
            ]}
            """);
        var host = new HeadlessHost();
        var h = SceneManager.LoadSceneAsync("Scenes/S.json");
        Assert.False(h.IsDone);
        Assert.True(host.StepUntil(() => h.IsDone, 10), "load finishes");
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        var user = EngineObject.FindFirstOfType<SmokeUser>()!;
        Assert.Equal(4, user.Channel!.m_Value);
        Assert.Equal("B", user.m_Other!.Name);
    }
}
