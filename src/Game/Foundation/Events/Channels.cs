using Engine;

namespace Game.Foundation;

// The foundation's channel classes. Each role is an asset instance wired in the content,
// not a class: the escape channel and the safe-room channel are two BoolEvent assets.

public sealed class BoolEvent : GenericEvent<bool> { }

public sealed class IntEvent : GenericEvent<int> { }

public sealed class SceneObjectEvent : GenericEvent<SceneObject> { }

public sealed class DataAssetEvent : GenericEvent<DataAsset> { }

public sealed class RestartGameEvent : VoidEvent { }

public sealed class RoomSceneTransitionEvent : VoidEvent { }
