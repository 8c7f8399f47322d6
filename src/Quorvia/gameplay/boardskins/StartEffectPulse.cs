/*
 * Swings the object's scale and its sprite's opacity together on one sine of the game time;
 * without a SpriteRenderer only the scale moves.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay.BoardSkins;

/// <summary>The start effect's slow breathing.</summary>
public sealed class StartEffectPulse : MonoBehaviour
{
    private SpriteRenderer? m_sprite;

    protected override void Awake() => m_sprite = GetComponent<SpriteRenderer>();

    protected internal override void Update()
    {
        // k runs from 0 to 1, giving scale 0.92 to 1.04 and alpha 0.55 to 0.9.
        float k = 0.5f + 0.5f * MathF.Sin(Time.time * 2.5f);
        transform.localScale = new Vector2(0.92f + 0.12f * k);
        if (m_sprite != null) m_sprite.color = Color.white with { a = 0.55f + 0.35f * k };
    }
}
