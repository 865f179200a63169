using System.Numerics;
using Engine;
using Engine.UI;
using Game.Metagame.Map;

namespace Game.UI.Data.Map;

/// <summary>A moss marker on a room map: faded once the moss is destroyed.</summary>
public class LocationMossViewModel : Component
{
    [Required] public Image? m_Image;
    public Color m_CompletedColor = new(1f, 1f, 1f, 0.35f);

    public bool Completed { get; private set; }

    public void SetCompleted(bool completed)
    {
        Completed = completed;
        if (m_Image is not null) m_Image.Color = completed ? m_CompletedColor : Color.White;
    }
}

/// <summary>A teleporter marker on a room map.</summary>
public class LocationTeleporterViewModel : Component { }

/// <summary>A tech vault marker on a room map: its completed image shows once the vault is done.</summary>
public class LocationTechVaultViewModel : Component
{
    [Optional] public Image? m_CompletedImage;

    public void SetCompleted(bool completed) => m_CompletedImage?.SceneObject.SetActive(completed);
}

/// <summary>A machine marker on a room map: its completed image shows once the machine is done.</summary>
public class LocationMTCViewModel : Component
{
    [Optional] public Image? m_CompletedImage;

    public void SetCompleted(bool completed) => m_CompletedImage?.SceneObject.SetActive(completed);
}

/// <summary>A passage between two rooms of a room map, drawn over the connection's rectangle (never thinner than the minimum).</summary>
public class LocationRoomConnectorViewModel : Component
{
    public void SetUp(RoomConnectionDefinition connection)
    {
        var rt = RectTransform.Of(SceneObject);
        var size = Vector2.Max(connection.m_Size, new Vector2(RoomConnectionDefinition.ConnectionMinSize * 0.4f));
        var centre = connection.m_Position + connection.m_Size * 0.5f;
        rt.AnchorMin = centre - size * 0.5f;
        rt.AnchorMax = centre + size * 0.5f;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
