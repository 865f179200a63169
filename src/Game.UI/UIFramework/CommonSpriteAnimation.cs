/*
 * Steps an image through a sprite list in a routine, waiting m_Speed seconds before each change;
 * more than one preset sprite starts it on Awake.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>Cycles an image through sprites on the game's scaled time.</summary>
public class CommonSpriteAnimation : Component
{
    [Required] public Image Image = null!;
    public float m_Speed = 0.4f;
    public List<Sprite> m_Sprites = new();

    [RunTime] public int m_IndexSprite;
    [RunTime] public bool m_Loop;
    private Routine? m_Step;

    protected override void Awake()
    {
        if (m_Sprites.Count > 1) SetUpSpriteAnimation(m_Sprites, 0.4f);
    }

    public void SetUpSpriteAnimation(List<Sprite> sprites, float speed)
    {
        // A running animation ignores new sprites and a new speed; StopUIAnim has to come first.
        if (m_Loop) return;
        m_Sprites = sprites;
        m_Speed = speed;
        if (m_IndexSprite < m_Sprites.Count) Image.Sprite = m_Sprites[m_IndexSprite];
        m_IndexSprite = 0;
        m_Loop = true;
        m_Step = StartRoutine(Step());
    }

    private IEnumerator Step()
    {
        while (m_Loop)
        {
            yield return new WaitForSeconds(m_Speed);
            // An empty list would make the modulo below divide by zero; the wait above still runs
            // on each pass.
            if (m_Sprites.Count == 0) continue;
            m_IndexSprite = (m_IndexSprite + 1) % m_Sprites.Count;
            Image.Sprite = m_Sprites[m_IndexSprite];
        }
    }

    public void StopUIAnim()
    {
        StopRoutine(m_Step);
        m_Step = null;
        m_Loop = false;
    }
}
