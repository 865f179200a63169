using System.Numerics;
using Engine;
using Game.Foundation.Scenes;

namespace Game.Metagame.Map;

/// <summary>One connection drawn between two rooms of a level's room map.</summary>
public sealed class RoomConnectionDefinition
{
    public const float ConnectionMinSize = 0.05f;

    public Vector2 m_Position;
    public Vector2 m_Size;
    [Required] public GameScene? m_FromGameScene;
    [Required] public GameScene? m_ToGameScene;

    public Vector2 Position { get => m_Position; set => m_Position = value; }

    /// <summary>Each component raised to at least the smallest connection size.</summary>
    public Vector2 Size { get => m_Size; set => m_Size = CheckConnectionMinSize(value); }

    public GameScene? FromGameScene { get => m_FromGameScene; set => m_FromGameScene = value; }

    public GameScene? ToGameScene { get => m_ToGameScene; set => m_ToGameScene = value; }

    public static Vector2 CheckConnectionMinSize(Vector2 size) => Vector2.Max(size, new Vector2(ConnectionMinSize));
}
