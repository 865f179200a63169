/*
 * Keeps a pair of HUD icons over each monster and decides what each icon shows. AlertViewModel
 * owns the pairs: it clones two master icons when a monster joins the set, destroys them when it
 * leaves, and each frame sets their visibility by distance, their scale and their screen position.
 * The icons choose their own content by reading the monster's blackboard, handed to them through
 * Init as its behaviour. The two levels switch different things: the owner toggles an icon's whole
 * scene object, while the icon toggles the images or objects it refers to.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.Navigation;
using Game.Player;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>
/// Floats two icons over every monster within reach of the player, an alert meter and a stunned notice, scaled down
/// with the distance; creates them as monsters join the monster set and removes them as they leave.
/// </summary>
public class AlertViewModel : Component
{
    public sealed class UIElements
    {
        public AlertIconViewModel? AlertIcon;
        public MonsterStunnedViewModel? StunnedIcon;
    }

    [Required] public AlertIconViewModel m_AlertMaster = null!;
    [Required] public MonsterStunnedViewModel m_StunnedMaster = null!;
    public float m_VisibilityDistance = 20f;
    public float m_MinScale = 0.5f;
    public Vector2 m_ScreenSpaceOffset;
    [Required] public PlayerHandleSet m_PlayerHandles = null!;
    [Required] public MonsterHandleSet m_MonsterHandles = null!;

    /// <summary>
    /// Owns the cloned icons: an entry leaves this dictionary together with the destruction of its
    /// two scene objects.
    /// </summary>
    private readonly Dictionary<MonsterHandle, UIElements> m_Monsters = new();
    private Transform? m_PlayerTransform;
    private Camera? m_Camera;

    public Camera? Camera
    {
        get
        {
            // The main camera is cached and looked up again only once the cached one is no longer
            // alive, for instance after a scene change.
            if (!m_Camera.IsAlive()) m_Camera = Camera.Main;
            return m_Camera;
        }
    }

    public IReadOnlyDictionary<MonsterHandle, UIElements> Monsters => m_Monsters;

    protected override void OnEnable()
    {
        // The masters are only templates for cloning, so they are kept out of sight.
        m_AlertMaster.SceneObject.SetActive(false);
        m_StunnedMaster.SceneObject.SetActive(false);
        if (m_PlayerHandles.FirstPlayerHandle is { } player) OnPlayerHandleAdded(player);
        // Monsters already in the set raise no added event, so they are taken in by hand. The loop
        // runs over a copy, so a change to the set during it does not break the enumeration.
        foreach (var m in m_MonsterHandles.ToArray()) OnMonsterHandleAdded(m);
        m_PlayerHandles.ItemAdded += OnPlayerHandleAdded;
        m_MonsterHandles.ItemAdded += OnMonsterHandleAdded;
        m_MonsterHandles.ItemRemoved += OnMonsterHandleRemoved;
    }

    protected override void OnDisable()
    {
        m_PlayerHandles.ItemAdded -= OnPlayerHandleAdded;
        m_MonsterHandles.ItemAdded -= OnMonsterHandleAdded;
        m_MonsterHandles.ItemRemoved -= OnMonsterHandleRemoved;
        // All icons go when the component is disabled; OnEnable builds them anew from whatever the
        // set then holds.
        foreach (var e in m_Monsters.Values) DestroyIcons(e);
        m_Monsters.Clear();
    }

    /// <summary>
    /// The player added last is the one distances are measured from.
    /// </summary>
    private void OnPlayerHandleAdded(PlayerHandle player) => m_PlayerTransform = player.Transform;

    private void OnMonsterHandleAdded(MonsterHandle monster)
    {
        // Guards against a second pair, which would replace the first in the dictionary and leave
        // its icons on screen with no owner.
        if (m_Monsters.ContainsKey(monster)) return;
        var alert = Instantiate(m_AlertMaster, Transform);
        var stunned = Instantiate(m_StunnedMaster, Transform);
        // New icons start hidden, and Update shows them once it has found the monster within
        // reach.
        alert.SceneObject.SetActive(false);
        stunned.SceneObject.SetActive(false);
        alert.Init(monster.Behavior);
        stunned.Init(monster.Behavior);
        m_Monsters[monster] = new UIElements { AlertIcon = alert, StunnedIcon = stunned };
    }

    private void OnMonsterHandleRemoved(MonsterHandle monster)
    {
        if (!m_Monsters.Remove(monster, out var e)) return;
        DestroyIcons(e);
    }

    private static void DestroyIcons(UIElements e)
    {
        if (e.AlertIcon.IsAlive()) Destroy(e.AlertIcon!.SceneObject);
        if (e.StunnedIcon.IsAlive()) Destroy(e.StunnedIcon!.SceneObject);
    }

    protected override void Update()
    {
        // With no living player there is no distance to judge by, so the icons are left as they
        // stand.
        if (m_PlayerTransform is null || !m_PlayerTransform.SceneObject.IsAlive()) return;
        var player = m_PlayerTransform!.Position;
        foreach (var (monster, icons) in m_Monsters)
        {
            // A dead handle has no usable transform; its icons wait for the removal event to
            // destroy them.
            if (!monster.IsAlive()) continue;
            var d = Vector3.Distance(player, monster.Transform.Position);
            var visible = d <= m_VisibilityDistance;
            SetActive(icons.AlertIcon, visible);
            SetActive(icons.StunnedIcon, visible);
            // Hidden icons skip the projection and the bounds lookup, and are placed again in the
            // same frame in which they reappear.
            if (!visible) continue;
            var scale = ScaleAt(d, m_VisibilityDistance, m_MinScale);
            var above = GetPositionAboveMonster(monster);
            Place(icons.AlertIcon, above, scale);
            Place(icons.StunnedIcon, above, scale);
        }
    }

    /// <summary>Full size next to the player, the minimum scale at the visibility distance.</summary>
    public static float ScaleAt(float distance, float visibility, float minScale) =>
        1f + (minScale - 1f) * Math.Clamp(visibility > 0f ? distance / visibility : 1f, 0f, 1f);

    private static void SetActive(Component? c, bool active)
    {
        // Compares first, so that SetActive is called only on a real change and not every frame.
        if (c.IsAlive() && c!.SceneObject.ActiveSelf != active) c.SceneObject.SetActive(active);
    }

    private void Place(Component? icon, Vector3 world, float scale)
    {
        if (!icon.IsAlive()) return;
        icon!.Transform.LocalScale = new Vector3(scale);
        SetPosition3D(world, icon);
    }

    public void SetPositionAboveObject(MonsterHandle monster, Component icon) => SetPosition3D(GetPositionAboveMonster(monster), icon);

    public void SetPosition3D(Vector3 world, Component icon)
    {
        var cam = Camera;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(world);
        // The offset is added after projection, so it is in pixels and stays the same at any
        // distance from the camera.
        SetPosition2D(new Vector2(s.X, s.Y) + m_ScreenSpaceOffset, icon);
    }

    /// <summary>
    /// Pixels are written straight into the transform's position, which fits a canvas whose world
    /// units are screen pixels.
    /// </summary>
    public static void SetPosition2D(Vector2 screen, Component icon) => icon.Transform.Position = new Vector3(screen, 0f);

    /// <summary>One unit beyond the head along the root-to-head direction, or above the top of the monster's bounds.</summary>
    public Vector3 GetPositionAboveMonster(MonsterHandle monster)
    {
        if (TryGetHeadBonePosition(monster, out var head))
        {
            var root = monster.Transform.Position;
            var up = head - root;
            var length = up.Length();
            // Dividing by the length gives a step of exactly one unit: with the root at the origin
            // and the head at (0, 3, 4), the length is 5 and the result (0, 3.6, 4.8). A head at
            // the root has no direction, so it is returned as it is.
            return length < 0.00001f ? head : head + up / length;
        }
        // the top of the bounds is already a height in the world: the icons go there, over the monster's position
        var p = monster.Transform.Position;
        // When no bounds are found either, the icons sit on the monster's own position.
        return HudBounds.TryGet(monster.SceneObject, out var bounds) ? new Vector3(p.X, bounds.Max.Y, p.Z) : p;
    }

    public static bool TryGetHeadBonePosition(MonsterHandle monster, out Vector3 position)
    {
        position = default;
        // Any missing link in the chain gives null and so false, which sends the caller to the
        // bounds instead.
        var head = monster.BehaviorManager?.MonsterBodyPartManager?.Head;
        if (head is null || !head.SceneObject.IsAlive()) return false;
        position = head.Position;
        return true;
    }
}

/// <summary>The alert meter over one monster: lit segments follow its distraction, red when it is fully alerted.</summary>
public class AlertIconViewModel : Component
{
    [Required] public Image? m_Border;
    [Required] public Image? m_Background;
    public Image[] m_Segments = [];
    public Color m_DistractedColor = new(0.1f, 0.1f, 1f, 1f);
    public Color m_AlertedColor = new(1f, 0f, 0f, 1f);
    public Color m_BackgroundModulateColor = new(0.7f, 0.7f, 0.7f, 0.5f);

    private Behavior? m_Behavior;

    public int Lit { get; private set; }

    public void Init(Behavior? behavior) => m_Behavior = behavior;

    /// <summary>How many of n segments a distraction value lights: all at 1 or more, none at 0 or less, else ceil(v × (n − 1)).</summary>
    public static int LitSegments(float value, int n) =>
        value >= 1f ? n : value <= 0f ? 0 : (int)MathF.Ceiling(value * (n - 1));

    protected override void Update()
    {
        var value = 0f;
        if (m_Behavior.IsAlive())
        {
            var bb = m_Behavior!.Blackboard;
            // A stunned monster, or one with no distraction value, leaves the value at 0, which
            // switches the whole meter off.
            if (!bb.Exists(BlackboardItems.IsStunned) && bb.TryGet<float>(BlackboardItems.DistractionValue, out var v)) value = v;
        }
        var n = m_Segments.Length;
        var lit = LitSegments(value, n);
        Lit = lit;
        // Since all segments are lit only at 1 or more, a full count serves as the test for full
        // alert.
        var colour = lit == n ? m_AlertedColor : m_DistractedColor;
        for (var i = 0; i < n; i++)
        {
            var s = m_Segments[i];
            if (s is null) continue;
            s.Enabled = i < lit;
            s.Color = colour;
        }
        // The frame and the background go with the segments, so an undisturbed monster shows no
        // empty meter.
        if (m_Border is not null) m_Border.Enabled = lit > 0;
        if (m_Background is not null)
        {
            m_Background.Enabled = lit > 0;
            m_Background.Color = colour * m_BackgroundModulateColor;
        }
    }
}

/// <summary>The stunned notice over one monster: shown while it is stunned, blinking in the stun's last moments.</summary>
public class MonsterStunnedViewModel : Component
{
    [Required] public SceneObject? m_Border;
    [Required] public SceneObject? m_Icon;
    public float m_FlashDuration = 1.2f;
    public float m_FlashRate = 10f;

    private Behavior? m_Behavior;

    public bool Shown { get; private set; }

    public void Init(Behavior? behavior) => m_Behavior = behavior;

    /// <summary>Shown while stun time is left, and in the last flash duration only on even steps of the flash rate.</summary>
    public static bool IsShown(float remaining, float flashDuration, float flashRate)
    {
        if (remaining <= 0f) return false;
        if (remaining >= flashDuration) return true;
        // Time is cut into steps of 1 / flashRate seconds. At rate 10, a remaining 0.42 rounds to
        // step 4 and shows, 0.33 rounds to step 3 and hides, so the notice flips about every 0.1
        // seconds.
        return (int)MathF.Round(remaining * flashRate, MidpointRounding.ToEven) % 2 == 0;
    }

    protected override void Update()
    {
        var remaining = 0f;
        // The value that comes with the stunned item is used as the stun time left; without the
        // item it stays 0, which hides the notice.
        if (m_Behavior.IsAlive() && m_Behavior!.Blackboard.Exists(BlackboardItems.IsStunned, out var r)) remaining = r;
        Shown = IsShown(remaining, m_FlashDuration, m_FlashRate);
        if (m_Border is not null && m_Border.ActiveSelf != Shown) m_Border.SetActive(Shown);
        if (m_Icon is not null && m_Icon.ActiveSelf != Shown) m_Icon.SetActive(Shown);
    }
}
