/*
 * Lets the arrow keys step through a list of effects and a left click place the selected one on
 * the surface under the pointer. Update does all the work, sharing the selected index between key
 * handling, spawning and the label.
 */
using System.Numerics;
using Engine;

namespace Game.Foundation.Effects;

/// <summary>An effect preview tool on a camera: arrows pick an effect, a click spawns it where the pointer hits.</summary>
public class SpawnEffects : Component
{
    public const string TemplateName = "TemplateName";

    public List<SceneObject> Effects = new();
    [Optional] public Camera? cam;
    public float rayDistance = 300f;

    [RunTime] public int m_Selected;
    private Engine.UI.Text? m_Label;

    protected override void Start()
    {
        cam = GetComponent<Camera>() ?? cam;
        m_Label = SceneObject.Find(TemplateName)?.GetComponent<Engine.UI.Text>();
    }

    protected override void Update()
    {
        if (Effects.Count == 0) return;
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.RightArrow)) m_Selected = (m_Selected + 1) % Effects.Count;
        // Adding the count before the remainder keeps the index from going negative: with 3
        // effects, 0 steps left to (0 - 1 + 3) % 3 = 2.
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.LeftArrow)) m_Selected = (m_Selected - 1 + Effects.Count) % Effects.Count;
        if (Engine.Input.Input.GetMouseButtonDown(0) && cam is not null)
        {
            var ray = cam.ScreenPointToRay(new Vector3(Engine.Input.Input.MousePosition, 0f));
            if (Physics.Raycast(ray, out var hit, rayDistance) && hit.Point != Vector3.Zero)
            {
                var template = Effects[m_Selected];
                // Turns the template's up axis onto the surface normal while keeping its own
                // rotation.
                var effect = Instantiate(template, hit.Point, MathX.FromToRotation(template.Transform.Up, hit.Normal) * template.Transform.Rotation);
                var particles = effect.GetComponent<ParticleSystem>() ?? effect.GetComponentInChildren<ParticleSystem>();
                // The copy lives for its particle system's duration, or is destroyed without delay
                // if it has none.
                Destroy(effect, particles?.Duration ?? 0f);
            }
        }
        if (m_Label is not null) m_Label.Text = Effects[m_Selected].Name;
    }
}
