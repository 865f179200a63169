using Engine;

namespace Game.Foundation.Events;

// The foundation's channel classes. Each role is an asset instance wired in the content,
// not a class: the escape channel and the safe-room channel are two BoolEvent assets.

public sealed class BoolEvent : GenericEvent<bool> { }

public sealed class IntEvent : GenericEvent<int> { }

public sealed class SceneObjectEvent : GenericEvent<SceneObject> { }

public sealed class DataAssetEvent : GenericEvent<DataAsset> { }

public sealed class RestartGameEvent : VoidEvent { }

public sealed class RoomSceneTransitionEvent : VoidEvent { }

// Channel classes of the other layers whose argument types are already here; the layers that raise
// and hear them wire their own assets.

/// <summary>A hidden object was revealed or hidden again: (object, visible).</summary>
public sealed class HiddenObjectStatusEvent : GenericEvent<SceneObject, bool> { }

public sealed class PlayerGadgetsChangedEvent : VoidEvent { }

public sealed class BlueprintDataEvent : GenericEvent<BlueprintData> { }

public sealed class ProgressLevelUpEvent : GenericEvent<int> { }

public sealed class QuestMatchStatusEvent : VoidEvent { }

public sealed class DebugQuestPreReqUnlockEvent : GenericEvent<string> { }

public sealed class FTUECompleted : VoidEvent { }

public sealed class StartGameEvent : VoidEvent { }

/// <summary>A raid session begins.</summary>
public sealed class StartRaidSessionTelemetryEvent : GenericEvent<string> { }

/// <summary>Seconds of play time.</summary>
public sealed class PlaytimeEvent : GenericEvent<long> { }
