/*
 * Checks visual effects that react to the player, the match or the camera, all stepped on a
 * headless host. The x-ray tests put a player into a shared PlayerHandleSet and look at what
 * geometry, interactables and colliders do for that character class. The fade test runs a short
 * real match and records the render pass by hand. The billboard tests change one transform or
 * camera at a time and give the component a single frame to catch up. Components that need wiring
 * are added to inactive objects and activated once their fields are set.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Effects;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Player;
using Game.Player.Interactables;

namespace Game.Tests.Foundation;

public sealed class LevelEffectTests
{
    private readonly HeadlessHost m_Host = new();
    private readonly PlayerHandleSet m_Players = DataAsset.Create<PlayerHandleSet>();

    /// <summary>
    /// Field initialisers run before this body, so the host and the handle set already exist when
    /// the engine is reset, and the tests go on using them.
    /// </summary>
    public LevelEffectTests() => EngineRuntime.Reset();

    /// <summary>
    /// The object stays inactive until the handle has its set and class, so activation never sees a
    /// half-wired player.
    /// </summary>
    private PlayerHandle Player(CharacterClass cls)
    {
        var o = new SceneObject("player", null, false);
        var h = o.AddComponent<PlayerHandle>();
        h.m_PlayerHandleSet = m_Players;
        h.m_CharacterClass = cls;
        o.SetActive(true);
        return h;
    }

    [Theory]
    [InlineData(CharacterClass.XrayTech, true)]
    [InlineData(CharacterClass.Acrobat, false)]
    public void Xray_geometry_shows_and_follows_only_the_xray_character(CharacterClass cls, bool shown)
    {
        var player = Player(cls);
        var o = new SceneObject("ghost wall", null, false);
        o.AddComponent<MeshFilter>().SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        var renderer = o.AddComponent<MeshRenderer>();
        o.AddComponent<XRayableGeometry>().m_PlayerHandleSet = m_Players;
        o.SetActive(true);
        // The player moves only after the wall is active, so the step below has to pick up the new
        // position.
        player.Transform.Position = new Vector3(1, 2, 3);
        m_Host.Step();
        Assert.Equal(shown, renderer.Enabled);
        // For the x-ray character the position arrives as (1, 2, 3, 0); for the other class the
        // vector stays zero because nothing is sent.
        var sent = renderer.Material.GetVector("_PlayerPos");
        Assert.Equal(shown ? new Vector4(1, 2, 3, 0) : Vector4.Zero, sent);
        // The material's version stands in for a write counter: if it is equal after three more
        // frames, no property was set in them.
        var version = renderer.Material.Version;
        m_Host.StepFrames(3); // standing still sends nothing more
        Assert.Equal(version, renderer.Material.Version);
    }

    /// <summary>
    /// Compares two objects that both carry an XRayHiddenObject. The first also has a persistent
    /// component whose default state is Visible, and its interactable stays enabled; the second
    /// lacks it and loses both interactable and collider. No frame is stepped, so the result must
    /// already hold after activation.
    /// </summary>
    [Fact]
    public void Xray_hidden_objects_stay_usable_once_revealed()
    {
        var o = new SceneObject("secret", null, false);
        var interactable = o.AddComponent<Interactable>();
        (interactable.m_PlayerHandleSet, interactable.m_InteractableEventChannel) = (m_Players, DataAsset.Create<InteractableEvent>());
        o.AddComponent<BoxCollider>();
        var persistent = o.AddComponent<PersistentXrayHiddenObject>();
        persistent.m_DefaultState = PersistentXrayHiddenObject.Status.Visible;
        persistent.m_PersistenceRequestor = new Game.Tests.Player.Interactables.PersistenceRig().Requestor;
        o.AddComponent<XRayHiddenObject>().m_PlayerHandleSet = m_Players;
        o.SetActive(true);
        Player(CharacterClass.Mystic);
        Assert.True(interactable.Enabled);

        var hidden = new SceneObject("hidden", null, false);
        var other = hidden.AddComponent<Interactable>();
        (other.m_PlayerHandleSet, other.m_InteractableEventChannel) = (m_Players, DataAsset.Create<InteractableEvent>());
        var collider = hidden.AddComponent<BoxCollider>();
        hidden.AddComponent<XRayHiddenObject>().m_PlayerHandleSet = m_Players;
        hidden.SetActive(true);
        Assert.False(other.Enabled);
        Assert.False(collider.Enabled);
    }

    [Fact]
    public void The_fade_draws_in_phase_two_until_the_player_escapes()
    {
        var settings = DataAsset.Create<GameSettings>();
        // Half a second of play and a tenth of a second of countdown bring both phases within the
        // 200-frame limits used below.
        settings.m_GameDuration = 0.5f;
        settings.m_GameCountdownTime = 0.1f;
        var escaped = DataAsset.Create<BoolEvent>();
        var inPosition = DataAsset.Create<VoidEvent>();
        var mo = new SceneObject("match", null, false);
        var match = mo.AddComponent<MatchStatus>();
        match.m_GameSettings = settings;
        match.m_EscapedEvent = escaped;
        match.m_QuitEvent = DataAsset.Create<VoidEvent>();
        match.m_FreezeTimeEvent = DataAsset.Create<IntEvent>();
        match.m_SafeRoomEvent = DataAsset.Create<BoolEvent>();
        match.m_PlayerInPositionEvent = inPosition;
        match.m_MatchStatusChangedEvent = DataAsset.Create<MatchStatusChangedEvent>();
        match.m_ExitOpenEvent = DataAsset.Create<VoidEvent>();
        mo.SetActive(true);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var fade = new SceneObject("fade", null, false).AddComponent<FullscreenFade>();
        fade.m_Settings.BlitShader = "Game/FullscreenFade";
        // The shader name has to be set before activation, and the pass is read only afterwards.
        fade.SceneObject.SetActive(true);
        var pass = fade.Pass!;

        Assert.False(pass.ShouldRun(camera));
        // The match waits in its reveal state until this event, so the check above covers the time
        // before any game phase.
        inPosition.RaiseEvent();
        Assert.True(m_Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase1, 200));
        Assert.False(pass.ShouldRun(camera));
        Assert.True(m_Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase2, 200));
        Assert.True(pass.ShouldRun(camera));
        var commands = new RenderCommandList();
        pass.Record(camera, commands);
        Assert.Equal(2, commands.Commands.OfType<BlitCommand>().Count()); // through the temporary target and back
        var r1 = pass.Material!.GetFloat("_Radius");
        // Phase two lasts about 15 seconds by default, so five seconds later it is still running
        // and the radius must have shrunk.
        m_Host.StepSeconds(5);
        pass.ShouldRun(camera);
        pass.Record(camera, new RenderCommandList());
        Assert.True(pass.Material.GetFloat("_Radius") < r1);

        fade.m_Settings.Radius = 0.4f; // a fixed radius does not animate
        pass.Record(camera, new RenderCommandList());
        Assert.Equal(0.4f, pass.Material.GetFloat("_Radius"));

        // No frame is stepped before the check, so the fade must stop on the event itself and not
        // on a later update.
        escaped.RaiseEvent(false);
        Assert.False(pass.ShouldRun(camera));
    }
}

/// <summary>
/// Each case lets a billboard settle, makes one change that can spoil its facing, and allows one
/// frame to put it right. Together the cases cover a turn of the camera, of either parent and of
/// the billboard itself, as well as a new camera.
/// </summary>
public sealed class FaceCameraTests
{
    private readonly HeadlessHost m_Host = new();

    public FaceCameraTests() => EngineRuntime.Reset();

    /// <summary>
    /// The tag is what marks the camera as the main one. The rotation is written after parenting,
    /// so it applies to the camera in its final place in the hierarchy.
    /// </summary>
    private static Camera MainCamera(Transform? parent, float yaw)
    {
        var o = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Rotation = MathX.Euler(20, yaw, 0);
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData("camera turned")]
    [InlineData("camera's holder turned")]
    [InlineData("billboard's holder turned")]
    [InlineData("billboard turned by another")]
    [InlineData("camera replaced")]
    public void A_billboard_that_stood_still_faces_the_camera_again_after_a_change(string change)
    {
        var rig = new SceneObject("rig").Transform;
        var camera = MainCamera(rig, 10);
        var holder = new SceneObject("holder").Transform;
        holder.Rotation = MathX.Euler(0, 40, 0);
        var billboard = new SceneObject("billboard");
        billboard.Transform.SetParent(holder, false);
        billboard.AddComponent<FaceCamera>();
        // Three quiet frames get the first alignment out of the way, so the final check can pass
        // only if the later change is noticed.
        m_Host.StepFrames(3);
        switch (change)
        {
            case "camera turned": camera.Transform.Rotation = MathX.Euler(35, -60, 0); break;
            case "camera's holder turned": rig.Rotation = MathX.Euler(0, 90, 0); break;
            case "billboard's holder turned": holder.Rotation = MathX.Euler(0, -120, 10); break;
            case "billboard turned by another": billboard.Transform.Rotation = Quaternion.Identity; break;
            case "camera replaced":
                EngineObject.Destroy(camera.SceneObject);
                // This frame lets the destruction take effect before a new main camera appears.
                // The local is then reassigned, so the final check measures against the new
                // camera, not the destroyed one.
                m_Host.Step();
                camera = MainCamera(null, 150);
                break;
        }
        m_Host.Step();
        // For unit vectors a dot product above 0.9999 means less than about 0.8 degrees apart.
        // Both forwards must point the same way; facing opposite ways would give -1.
        Assert.True(Vector3.Dot(camera.Transform.Forward, billboard.Transform.Forward) > 0.9999f);
    }
}
