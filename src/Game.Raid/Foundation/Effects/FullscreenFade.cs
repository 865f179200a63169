/*
 * Registers one render pass while the component is enabled and lets that pass decide, camera by
 * camera, whether to draw. ShouldRun fetches the phase-2 state through ActivePhase and keeps it in
 * GameState; Record turns it into a radius and queues the blits, and FrameCleanup releases the
 * texture whose id Record left in m_DestinationId. The pass reads m_Settings afresh on each run,
 * so edits show on the next draw, except for the shader, which is fixed once the material exists.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Match;

namespace Game.Foundation.Effects;

/// <summary>
/// The full-screen circular fade that closes in over the last phase of the match clock. A render feature
/// on every camera: while the match is in phase 2 and the player has not escaped, it blits the camera's
/// picture through the fade material.
/// </summary>
public class FullscreenFade : Component
{
    public enum BufferType
    {
        CameraColor = 0,
        Custom = 1,
    }

    public sealed class Settings
    {
        public AnimationCurve ScreenFadeCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.00001f);
        public RenderPassEvent RenderPassEvent = RenderPassEvent.AfterRenderingOpaques;
        /// <summary>
        /// Leaving this empty switches the effect off, because ActivePhase then returns null before
        /// it looks for a match.
        /// </summary>
        public string BlitShader = "";
        public int BlitMaterialPassIndex = -1;
        public BufferType SourceType = BufferType.CameraColor;
        public BufferType DestinationType = BufferType.CameraColor;
        public string SourceTextureId = "_SourceTexture";
        public string DestinationTextureId = "_DestinationTexture";
        /// <summary>
        /// Zero hands the radius over to ScreenFadeCurve; any other value holds it fixed for the
        /// whole phase.
        /// </summary>
        public float Radius;
        public Vector2 Center;
        public bool UseEdgeBlur;
        public float Blur = 10f;
    }

    public Settings m_Settings = new();

    [RunTime] public MatchStatus? m_MatchStatus;
    private DrawFullscreenPass? m_BlitPass;

    public DrawFullscreenPass? Pass => m_BlitPass;

    /// <summary>
    /// The pass must exist before OnEnable registers it; OnDisable later removes this same
    /// instance.
    /// </summary>
    protected override void Awake() => m_BlitPass = new DrawFullscreenPass(this, nameof(FullscreenFade));

    protected override void OnEnable()
    {
        if (m_BlitPass is not null) RenderWorld.AddGlobalPass(m_BlitPass);
    }

    protected override void OnDisable()
    {
        if (m_BlitPass is not null) RenderWorld.RemoveGlobalPass(m_BlitPass);
    }

    /// <summary>The phase-2 state when the fade should draw this frame, otherwise null.</summary>
    internal MatchStatusGameStatePhase2? ActivePhase()
    {
        if (string.IsNullOrEmpty(m_Settings.BlitShader)) return null;
        // The status is looked up on demand and again once the cached one is dead, so the fade
        // survives a replaced match object.
        if (!m_MatchStatus.IsAlive()) m_MatchStatus = FindFirstOfType<MatchStatus>();
        if (m_MatchStatus?.ActiveState is not MatchStatusGameStatePhase2 phase) return null;
        return phase.HasEscaped ? null : phase;
    }

    /// <summary>The circle's radius: fixed, or from the curve over phase 2.</summary>
    public static float RadiusFor(Settings settings, MatchStatusGameStatePhase2 phase)
    {
        if (settings.Radius != 0f) return settings.Radius;
        // A phase without length would make the division below yield NaN or infinity.
        if (phase.GamePhaseDuration == 0f) return 0f;
        // With the default curve, 30 s into a 60 s phase evaluates at 0.5 and gives a radius of
        // about 0.5.
        return settings.ScreenFadeCurve.Evaluate(phase.ElapsedTime / phase.GamePhaseDuration);
    }

    public sealed class DrawFullscreenPass : CameraRenderPass
    {
        private static readonly int CenterXId = Shader.PropertyToID("_Center_X");
        private static readonly int CenterYId = Shader.PropertyToID("_Center_Y");
        private static readonly int RadiusId = Shader.PropertyToID("_Radius");
        private static readonly int SharpId = Shader.PropertyToID("_Sharp");

        private readonly FullscreenFade m_Feature;
        private readonly int m_TemporaryRTId = Shader.PropertyToID("_TempRT");
        /// <summary>
        /// Holds -1 while there is no temporary destination to release, as when drawing straight to
        /// the camera.
        /// </summary>
        private int m_DestinationId = -1;
        private Material? m_Material;

        internal DrawFullscreenPass(FullscreenFade feature, string profilerTag)
        {
            m_Feature = feature;
            Name = profilerTag;
        }

        public MatchStatusGameStatePhase2? GameState { get; private set; }

        public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

        public Material? Material => m_Material;

        public override bool ShouldRun(Camera camera)
        {
            GameState = m_Feature.ActivePhase();
            Event = m_Feature.m_Settings.RenderPassEvent;
            return GameState is not null;
        }

        public override void Record(Camera camera, RenderCommandList commands)
        {
            var s = m_Feature.m_Settings;
            if (GameState is null) return;
            // A blit can't safely read and write one texture, so equal ends go through a temporary
            // one. The defaults, camera to camera, take that path; two Custom ends do so only when
            // their ids match.
            var same = s.SourceType == s.DestinationType
                && (s.SourceType == BufferType.CameraColor || s.SourceTextureId == s.DestinationTextureId);
            RenderTargetId source;
            if (s.SourceType == BufferType.CameraColor) source = RenderTargetId.CameraTarget;
            else
            {
                commands.GetTemporaryRT(Shader.PropertyToID(s.SourceTextureId), -1, -1, FilterMode);
                source = RenderTargetId.Temporary(s.SourceTextureId);
            }
            RenderTargetId destination;
            m_DestinationId = -1;
            if (same)
            {
                commands.GetTemporaryRT(m_TemporaryRTId, -1, -1, FilterMode);
                destination = RenderTargetId.Temporary(m_TemporaryRTId);
                m_DestinationId = m_TemporaryRTId;
            }
            else if (s.DestinationType == BufferType.CameraColor) destination = RenderTargetId.CameraTarget;
            else
            {
                m_DestinationId = Shader.PropertyToID(s.DestinationTextureId);
                commands.GetTemporaryRT(m_DestinationId, -1, -1, FilterMode);
                destination = RenderTargetId.Temporary(m_DestinationId);
            }

            // Made on the first draw and then reused, so a later change of BlitShader has no
            // effect on this pass.
            m_Material ??= new Material(Shader.Find(s.BlitShader)) { Name = "FullscreenFade" };
            m_Material.SetFloat(CenterXId, s.Center.X);
            m_Material.SetFloat(CenterYId, s.Center.Y);
            m_Material.SetFloat(RadiusId, RadiusFor(s, GameState));
            m_Material.SetFloat(SharpId, s.UseEdgeBlur ? s.Blur : 200f);

            if (same)
            {
                commands.Blit(source, destination, m_Material, s.BlitMaterialPassIndex);
                // Copies the faded picture back without the material; using it here too would
                // apply the fade twice.
                commands.Blit(destination, source);
            }
            else
            {
                commands.Blit(source, destination, m_Material, s.BlitMaterialPassIndex);
            }
        }

        public override void FrameCleanup(RenderCommandList commands)
        {
            if (m_DestinationId != -1) commands.ReleaseTemporaryRT(m_DestinationId);
        }
    }
}
