using System.Numerics;
using Engine;
using Game.Player;

namespace Game.Foundation.Effects;

/// <summary>
/// On a camera: cuts see-through holes in the walls between the camera and a target. A level's camera cannot name the
/// character spawned at run time: without a target set it follows the first player of its handle set.
/// </summary>
public class CutoutObject : Component
{
    private static readonly int CutoutPosId = Shader.PropertyToID("_CutoutPos");
    private static readonly int CutoutSizeId = Shader.PropertyToID("_CutoutSize");
    private static readonly int FalloffSizeId = Shader.PropertyToID("_FalloffSize");

    [Optional] public Transform? targetObject;
    public LayerMask wallMask;
    [Required] public PlayerHandleSet? m_PlayerHandleSet;
    // how far above the target's origin the holes aim: a character's origin is at its feet, on the floor, and a ray
    // that ends on the floor hits it and cuts a hole in it too
    public float m_TargetHeight;
    private Camera? mainCamera;

    // it runs every frame: the walls hit go into one buffer, and each wall's own materials are taken once
    private static readonly RaycastHit[] s_Hits = new RaycastHit[16];
    private readonly Dictionary<Renderer, Material[]> m_OwnMaterials = new();

    protected override void Awake() => mainCamera = GetComponent<Camera>();

    private Transform? Target => targetObject is not null && targetObject.SceneObject.IsAlive() ? targetObject : m_PlayerHandleSet?.FirstPlayerHandle?.Transform;

    protected override void Update()
    {
        if (mainCamera is null || Target is not { } target || Screen.Height <= 0) return;
        var aim = target.Position + new Vector3(0, m_TargetHeight, 0);
        var vp = mainCamera.WorldToViewportPoint(aim);
        var aspect = (float)Screen.Width / Screen.Height;
        var offset = aim - Transform.Position;
        var count = Physics.RaycastNonAlloc(new Ray(Transform.Position, offset), s_Hits, offset.Length(), wallMask);
        for (var i = 0; i < count; i++)
        {
            var renderer = s_Hits[i].Collider?.GetComponent<Renderer>();
            if (renderer is null) continue;
            if (!m_OwnMaterials.TryGetValue(renderer, out var materials)) m_OwnMaterials[renderer] = materials = renderer.Materials;
            foreach (var m in materials)
            {
                m.SetVector(CutoutPosId, new Vector4(vp.X, vp.Y / aspect, 0, 0));
                m.SetFloat(CutoutSizeId, 0.1f);
                m.SetFloat(FalloffSizeId, 0.05f);
            }
        }
    }
}
