using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Cameras;
using Game.Player.Interactables;
using Game.Player.Rooms;
using Game.World.Interactables;

namespace Game.Tests.Player.Rooms;

/// <summary>The shipped manor, headless: rooms, locks, a dark room, a room transition and the commit at the escape.</summary>
public sealed class ManorLevelTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    private string Errors => m_Manor.Errors;

    private PlayerHandle Player => m_Manor.Player;

    private HeadlessHost Host => m_Manor.Host;

    private void StartManor() => m_Manor.Start();

    private void StandAt(Vector3 position, float yaw = 0f) => m_Manor.StandAt(position, yaw);

    private void Hold(double seconds) => m_Manor.Hold(seconds);

    /// <summary>Walks with the key held until the condition holds (the doorways then walk the character on).</summary>
    private void Walk(Key key, Func<bool> condition) => Assert.True(m_Manor.WalkUntil(key, condition, 300), Errors);

    private static T Named<T>(string name) where T : Component => ManorRun.Named<T>(name);

    [Fact]
    public void The_manor_unlocks_its_door_lights_its_library_changes_rooms_and_keeps_the_changes_of_an_escape()
    {
        StartManor();
        var start = EngineObject.FindAllOfType<EntryPoint>().Single(e => e.SceneObject.Name == "Hall Start");
        Assert.Equal(start.Transform.Position.X, Player.Transform.Position.X, 1);
        Assert.Equal(start.Transform.Position.Z, Player.Transform.Position.Z, 1);

        // the library is dark until the player walks in
        var library = EngineObject.FindFirstOfType<DarkRoom>()!;
        var shelf = library.Transform.Find("Shelf 1")!.SceneObject;
        Assert.False(library.Explored);
        Assert.Equal(Layers.NameToLayer("Dark Room"), shelf.Layer);
        StandAt(new Vector3(10, 0, 0), 90);
        Assert.True(library.Explored);
        Assert.Equal(0, shelf.Layer);

        // the gallery door is locked; the lock-smith picks it with the lock's own time
        var door = Named<InteractableDoor>("Gallery Door");
        Assert.True(door.IsLocked);
        Assert.True(door.PadlockSceneObject!.ActiveSelf);
        StandAt(new Vector3(0, 0, 6.5f));
        Assert.Same(door, Player.Collider!.CurrentInteractable);
        Assert.Equal(2.5f, door.GetDuration(Player));
        Hold(1.0);
        Assert.False(door.IsOpen);
        Assert.True(door.InteractProgress > 0.2f);
        Hold(2.0);
        Assert.True(door.IsOpen, Errors);
        Assert.False(door.IsLocked);
        // its panel swings open on its hinge, back against the wall
        Host.StepSeconds(0.7);
        Assert.Equal(-175f, MathX.DeltaAngle(0f, MathX.ToEuler(door.GetComponent<DoorPanelSwing>()!.m_Panel!.LocalRotation).Y), 0);

        // the gallery shows its wide camera while the player is inside
        var playerCamera = EngineObject.FindFirstOfType<PlayerCamera>()!;
        StandAt(new Vector3(0, 0, 14));
        Assert.Equal("Gallery Camera", playerCamera.CurrentCamera!.SceneObject.Name);

        // down the stairs into the cellar, and the lever there
        StandAt(new Vector3(-2.5f, 0, 17.5f));
        Walk(Key.W, () => SceneManager.LoadedSceneNames.Contains("Cellar") && !Player.Movement!.TransitioningBetweenRooms);
        Assert.True(Host.StepUntil(() => !Player.Movement!.IsAutoMoving, 200), Errors);
        Assert.Equal(-5f, Player.Transform.Position.X, 0.3f);
        Assert.Equal(-3.6f, Player.Transform.Position.Z, 0.3f);
        Assert.DoesNotContain("Hall", SceneManager.LoadedSceneNames);
        Assert.Equal("Follow Camera", playerCamera.CurrentCamera!.SceneObject.Name);

        var lever = Named<InteractableLever>("Cellar Lever");
        StandAt(new Vector3(4, 0, 1.5f));
        Hold(1.6);
        Assert.True(lever.IsOn);

        // a door the lock-smith cannot open stays shut
        var sealedDoor = Named<InteractableDoor>("Sealed Door");
        StandAt(new Vector3(0, 0, 6.5f));
        Hold(2.0);
        Assert.False(sealedDoor.IsOpen);

        // back up: the raid's changes are still there, the vault still waits for the library lever
        StandAt(new Vector3(-5, 0, -4.5f), 180);
        Walk(Key.S, () => SceneManager.LoadedSceneNames.Contains("Hall") && !Player.Movement!.TransitioningBetweenRooms);
        Assert.True(Host.StepUntil(() => !Player.Movement!.IsAutoMoving, 200), Errors);
        Assert.Equal(17.6f, Player.Transform.Position.Z, 0.3f);
        Assert.True(Named<InteractableDoor>("Gallery Door").IsOpen);
        Assert.False(Named<InteractableDoor>("Vault Door").IsOpen);

        // escaping commits the raid's changes into the persistence cache
        var cache = AssetDatabase.Load<MetagamePersistenceCache>("Data/Metagame/PersistenceCache.json");
        var galleryModel = AssetDatabase.Load<InteractableDoorModel>("Data/Models/Manor/GalleryDoor.json");
        var leverModel = AssetDatabase.Load<InteractableLeverModel>("Data/Models/Manor/CellarLever.json");
        Assert.Empty(cache.PersistenceItems);
        AssetDatabase.Load<BoolEvent>("Data/Channels/PlayerEscaped.json").RaiseEvent(true);
        var modified = AssetDatabase.Load<ModifiedInteractableModelsSet>("Data/Interactables/ModifiedInteractableModels.json");
        Assert.True(Host.StepUntil(() => cache.Count > 0, 200), Errors);
        Host.StepFrames(2);
        var galleryItem = cache.TryGetPersistenceItem(galleryModel.ModelGUID)!;
        Assert.Equal(1, galleryItem.Value);
        Assert.Equal(LockState.Unlocked, galleryItem.LockState);
        Assert.Equal(PersistenceType.RunExpiry, galleryItem.PersistenceType);
        Assert.Equal(2, galleryItem.Expiry);
        Assert.Equal(1, cache.TryGetPersistenceItem(leverModel.ModelGUID)!.Value);
        Assert.Null(cache.TryGetPersistenceItem(AssetDatabase.Load<InteractableDoorModel>("Data/Models/Manor/SealedDoor.json").ModelGUID));
        Assert.Empty(modified);
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void Run_limited_items_count_down_when_the_raid_starts_because_the_persistence_manager_is_already_alive()
    {
        var cache = AssetDatabase.Load<MetagamePersistenceCache>("Data/Metagame/PersistenceCache.json");
        m_Manor.Start(() => cache.AddItem(PersistenceFactory.CreatePersistentRunExpiry("run-item", 1, 1)));
        Assert.Equal(0, cache.TryGetPersistenceItem("run-item")!.Expiry);
        Assert.Single(EngineObject.FindAllOfType<PersistenceManager>());
    }
}
