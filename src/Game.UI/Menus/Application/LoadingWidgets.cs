using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Application;

/// <summary>The loading screen over scene loads: its root shows while the loading-screen channel says so.</summary>
public class LoadingScreenViewModel : Component
{
    [Required] public SceneObject m_LoadingRoot = null!;
    [Required] public BoolEvent m_ToggleLoadingScreen = null!;

    protected override void Start() => m_LoadingRoot.SetActive(false);

    protected override void OnEnable()
    {
        m_ToggleLoadingScreen.Listen(this, OnToggleLoadingScreen);
    }

    public void OnToggleLoadingScreen(bool show)
    {
        if (m_LoadingRoot.IsAlive()) m_LoadingRoot.SetActive(show);
    }
}

/// <summary>
/// The download bar of the remote levels: its value is the bytes downloaded, its maximum the bytes to download, and it
/// shows only while the download runs (so keep the bar on a child of this object).
/// </summary>
public class LoadingAssetsViewModel : Component
{
    [Required] public ProgressBar m_LoadingBar = null!;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (!m_LoadingBar.IsAlive()) return;
        var (downloading, downloaded, total) = RemoteAssets.RemoteAssetsWrapper.GetDownloadStatus(RemoteAssets.RemoteAssetsWrapper.RemoteLabels.RemoteLevels);
        if (m_LoadingBar.SceneObject.ActiveSelf != downloading) m_LoadingBar.SceneObject.SetActive(downloading);
        if (!downloading) return;
        if (m_LoadingBar.MaxValue != total) m_LoadingBar.MaxValue = total;
        if (m_LoadingBar.Value != downloaded) m_LoadingBar.OverrrideValue(downloaded);
    }
}

/// <summary>A spinning please-wait icon: turns by a fixed angle every frame.</summary>
public class PleaseWaitViewModel : Component
{
    public Vector3 m_SpinSpeed = new(0, 0, -2);

    protected override void Update()
    {
        var e = m_SpinSpeed * (MathF.PI / 180f);
        Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
    }
}

/// <summary>A button's way to open a menu with a parameter (a dialog with its lines, for instance).</summary>
public class OpenMenuWithParameter : Component
{
    [Required] public MenuTypeParamEvent m_ShowMenuTypeParamEvent = null!;
    public Menus m_Menu;
    [Optional] public DataAsset? m_Parameter;

    public void Open() => m_ShowMenuTypeParamEvent.RaiseEvent(m_Menu, m_Parameter);
}
