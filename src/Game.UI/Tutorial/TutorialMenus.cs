using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Tutorial.Widgets;
using Game.UIFramework;

namespace Game.Tutorial;

/// <summary>
/// Shows one tutorial dialog: opens the dialog menu on top of itself with the dialog's lines, closes when that menu
/// reports it is done, and then reports the step completed. A raid dialog holds the game's time while it is open.
/// </summary>
public class TutorialCommonMenuViewModel : BaseMenuViewModel
{
    [Required] public VoidEvent? m_TutorialStepCompletedEvent;
    [Required] public VoidEvent m_DialogCompletedEvent = null!;
    public bool m_StopTime = true;
    [RunTime] public DialogUIData? m_DialogUIData;

    private bool m_Listening;

    public override void Init(object? data)
    {
        if (data is not CommonUI.TutorialCommonData common) return;
        m_DialogUIData = common.DialogUIData;
        m_StopTime = common.StopTime;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        if (m_StopTime) Time.TimeScale = 0f;
    }

    public override void ShowEnd()
    {
        Listen(true);
        ShowMenuTypeParamEvent?.RaiseEvent(Menus.Dialog, m_DialogUIData);
    }

    private void OnDialogCompleted()
    {
        Listen(false);
        CloseMenu();
    }

    public override void HideEnd()
    {
        Time.TimeScale = 1f;
        m_TutorialStepCompletedEvent?.RaiseEvent();
    }

    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);

    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        if (on == m_Listening) return;
        m_Listening = on;
        if (on) m_DialogCompletedEvent.OnEventRaised += OnDialogCompleted;
        else m_DialogCompletedEvent.OnEventRaised -= OnDialogCompleted;
    }
}

/// <summary>
/// The merge tutorial's video: the picture (black until a frame arrives), a title and tips that take turns every few
/// seconds of game time. It stays open until the player skips it, whether or not the video plays.
/// </summary>
public class TutorialVideoMenuViewModel : BaseMenuViewModel
{
    public const string DefaultVideoName = "MergeTutorialVideo.mp4";
    public const string SkipKey = "ftue_video_skip";

    [Required] public VideoPlayer m_VideoPlayer = null!;
    [Required] public RawImage? m_VideoPlayerImage;
    [Required] public Button m_SkipButton = null!;
    [Required] public TextBase? m_SkipLabel;
    [Required] public TextBase? m_TipText;
    [Required] public TextBase? m_TitleText;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;
    public float m_Speed = 2f;
    public bool m_StopTime = true;
    public List<string> m_Tips = new();
    public string m_VideoName = DefaultVideoName;
    public string m_Title = "";
    [RunTime] public int m_CurrentTip;
    [RunTime] public bool m_Loop;
    [RunTime] public float m_TipElapsed;

    private bool m_Listening;
    private bool m_Watching;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Listening) return;
        m_Listening = true;
        m_SkipButton.OnClick.AddListener(CloseMenu);
        UIText.ShowKey(m_SkipLabel, SkipKey);
    }

    public override void Init(object? data)
    {
        if (data is not CommonUI.TutorialVideoData video) return;
        m_VideoName = video.VideoURL;
        m_Title = video.Title;
        m_Tips = video.Tips;
        m_StopTime = video.StopTime;
        // a menu made from its template is enabled before its parameter arrives
        if (IsActiveAndEnabled) BeginTips();
    }

    protected override void OnEnable() => BeginTips();

    private void BeginTips()
    {
        UIText.ShowKey(m_TitleText, m_Title);
        m_CurrentTip = 0;
        m_TipElapsed = 0f;
        if (m_Tips.Count == 0) return;
        UIText.ShowKey(m_TipText, m_Tips[0]);
        m_Loop = true;
    }

    protected override void Update()
    {
        if (!m_Loop || m_Tips.Count == 0) return;
        m_TipElapsed += Time.DeltaTime;
        if (m_TipElapsed < m_Speed) return;
        m_TipElapsed -= m_Speed;
        m_CurrentTip = (m_CurrentTip + 1) % m_Tips.Count;
        UIText.ShowKey(m_TipText, m_Tips[m_CurrentTip]);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_VideoPlayer.TargetTexture?.Clear(new Color(0f, 0f, 0f, 1f));
        if (m_VideoPlayerImage is not null && m_VideoPlayer.TargetTexture is { } target) m_VideoPlayerImage.Texture = target;
        if (m_StopTime) Time.TimeScale = 0f;
    }

    public override void ShowEnd()
    {
        if (!m_Watching)
        {
            m_Watching = true;
            m_VideoPlayer.Started += OnVideoStarted;
            m_VideoPlayer.ErrorReceived += OnVideoError;
        }
        m_VideoPlayer.Url = Application.StreamingAssetsPath + "/" + m_VideoName;
        m_VideoPlayer.Play();
    }

    /// <summary>The clip's first picture is up: the image shows the player's pictures from now on.</summary>
    private void OnVideoStarted(VideoPlayer player)
    {
        if (m_VideoPlayerImage is null) return;
        m_VideoPlayerImage.Texture = player.Texture;
        m_VideoPlayerImage.Enabled = true;
    }

    /// <summary>The clip cannot play (the player has said why): the menu keeps its title and tips, without the black picture.</summary>
    private void OnVideoError(VideoPlayer player, string error)
    {
        if (m_VideoPlayerImage is not null) m_VideoPlayerImage.Enabled = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_Watching) return;
        m_VideoPlayer.Started -= OnVideoStarted;
        m_VideoPlayer.ErrorReceived -= OnVideoError;
    }

    public override void HideEnd()
    {
        m_MenuClosedEvent?.RaiseEvent(Menus.TutorialVideo);
        Time.TimeScale = 1f;
    }

    protected override void OnDisable() => m_Loop = false;

    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}
