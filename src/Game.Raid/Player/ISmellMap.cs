using Engine;

namespace Game.Player;

/// <summary>The map of scents a smell emitter lays its trail on: it keeps the emitters and the trail's template.</summary>
public interface ISmellMap
{
    SceneObject? SmellTrailTemplate { get; }

    void AddEmiter(SmellEmitter emitter);

    void RemoveEmiter(SmellEmitter emitter);
}
