/*
 * Plays a short visual effect, either as picture frames or as shapes drawn from simple parts, and
 * then returns its object to the pool. Build creates the parts for one kind plus a picture
 * renderer, and must run before Play, which chooses between them and restarts the age. Update
 * advances the age, and Animate derives every position, scale and alpha from it, so a reused
 * object carries nothing over from its last showing.
 */
using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>One effect: a short animation from its start, then back to the pool.</summary>
public sealed class EffectLife : MonoBehaviour
{
    /// <summary>
    /// Selects the parts made in Build and their motion in Animate, so a new kind needs a case in
    /// both.
    /// </summary>
    public enum Kind { Ring, Notes, Shards, Burst }

    /// <summary>
    /// Drawn shapes have faded by 0.45 seconds and stay invisible until this time. A picture effect
    /// fits up to 37 frames: 1.85 seconds plus a 0.15 second fade.
    /// </summary>
    public float TimeBeforeDestruction = 2f;
    private Kind m_kind;
    private float m_age;
    private Color m_color;
    /// <summary>
    /// Order matters: Animate addresses the parts by index, for Ring 0 as the ring and 1 as the
    /// core.
    /// </summary>
    private readonly List<SpriteRenderer> m_parts = new();
    private SpriteRenderer m_frame = null!;
    private IReadOnlyList<string> m_frames = Array.Empty<string>();
    /// <summary>Seconds each picture frame shows.</summary>
    public const float FRAME_TIME = 0.05f;
    private readonly List<Text> m_texts = new();
    /// <summary>
    /// One entry per shard: Build makes as many parts as there are directions, which keeps the
    /// indexes in Animate in range.
    /// </summary>
    private static readonly Vector2[] s_shardDirs = { new(-1, 1), new(1, 1.2f), new(-0.8f, -0.6f), new(0.9f, -0.7f), new(0, 1.4f) };

    internal void Build(Kind kind)
    {
        m_kind = kind;
        switch (kind)
        {
            case Kind.Ring:
                {
                    var ring = TileArt.Rect(transform, "Ring", new Vector2(1.6f, 1.6f), Vector2.Zero, Color.white, 0, TileArt.ORDER_EFFECT);
                    ring.filled = true; ring.fillMethod = FillMethod.Radial360; ring.ringThickness = 0.12f;
                    m_parts.Add(ring);
                    var core = TileArt.Rect(transform, "Core", new Vector2(1.0f, 1.0f), Vector2.Zero, Color.white, 0.5f, TileArt.ORDER_EFFECT);
                    m_parts.Add(core);
                    break;
                }
            case Kind.Notes:
                for (int i = 0; i < 3; i++)
                    m_texts.Add(TileArt.Label(transform, "Note" + i, new Vector2(1.2f, 1.2f), new Vector2(-0.8f + 0.8f * i, 0), 1.0f, Color.white, TileArt.ORDER_EFFECT));
                break;
            case Kind.Shards:
                foreach (var _ in s_shardDirs)
                    m_parts.Add(TileArt.Rect(transform, "Shard", new Vector2(0.5f, 0.7f), Vector2.Zero, Color.white, 0.08f, TileArt.ORDER_EFFECT));
                break;
            case Kind.Burst:
                // Eight sparks match the eighth-turn spacing used in Animate; another count would
                // leave a gap or overlap.
                for (int i = 0; i < 8; i++)
                    m_parts.Add(TileArt.Rect(transform, "Spark", new Vector2(0.22f, 0.22f), Vector2.Zero, Color.white, 0.11f, TileArt.ORDER_EFFECT));
                break;
        }
        foreach (var t in m_texts) t.text = "♪";
        // Made for every kind, since whether pictures are used is known only in Play, which also
        // sets the real size.
        m_frame = TileArt.Rect(transform, "Frame", new Vector2(2.7f, 2.7f), Vector2.Zero, Color.white, 0, TileArt.ORDER_EFFECT);
    }

    internal void Play(Color color, IReadOnlyList<string> frames, Vector2 frameSize)
    {
        m_color = color;
        m_age = 0;
        m_frames = frames;
        bool pictures = frames.Count > 0;
        // The theme's frames replace the drawn shapes.
        m_frame.gameObject.SetActive(pictures);
        m_frame.transform.size = frameSize;
        for (int i = 0; i < m_parts.Count; i++) m_parts[i].gameObject.SetActive(!pictures);
        for (int i = 0; i < m_texts.Count; i++) m_texts[i].gameObject.SetActive(!pictures);
        // Draws age 0 right away, so the pose of the previous use does not show until the next
        // Update.
        Animate();
    }

    protected internal override void Update()
    {
        m_age += Time.deltaTime;
        if (m_age >= TimeBeforeDestruction)
        {
            Engine.Engine.Current.Pools.Despawn(gameObject);
            // The object is back in the pool, so it must not be animated any more.
            return;
        }
        Animate();
    }

    private void Animate()
    {
        if (m_frames.Count > 0)
        {
            int f = (int)(m_age / FRAME_TIME);
            // At 0.12 seconds the index is 2, the third picture; the minimum holds the last
            // picture during the fade.
            m_frame.sprite = m_frames[Math.Min(f, m_frames.Count - 1)];
            // After its last frame the picture fades out.
            float over = m_age - m_frames.Count * FRAME_TIME;
            // With 4 frames the fade runs from 0.2 to 0.35 seconds, and alpha is 0.5 at 0.275.
            m_frame.color = Color.white with { a = over <= 0 ? 1 : Mathf.Clamp01(1 - over / 0.15f) };
            return;
        }
        const float show = 0.45f;
        float k = Mathf.Clamp01(m_age / show);
        float fade = 1 - k;
        // Fast at first, then slowing: halfway through, at k = 0.5, ease is already 0.875 while
        // fade is 0.5.
        float ease = Easing.Evaluate(Ease.OutCubic, k);
        switch (m_kind)
        {
            case Kind.Ring:
                m_parts[0].transform.localScale = new Vector2(0.6f + 1.4f * ease);
                m_parts[0].color = m_color with { a = fade };
                m_parts[1].transform.localScale = new Vector2(0.4f + 0.6f * ease);
                // Squaring the fade makes the core vanish before the ring: at k = 0.5 its alpha is
                // 0.15 against 0.5.
                m_parts[1].color = Color.white with { a = 0.6f * fade * fade };
                break;
            case Kind.Notes:
                for (int i = 0; i < m_texts.Count; i++)
                {
                    // The sway follows the age and is shifted by i, so the notes do not swing in
                    // step.
                    m_texts[i].transform.localPosition = new Vector2(-0.8f + 0.8f * i + 0.3f * MathF.Sin(m_age * 9 + i), 2.2f * ease + 0.3f * i);
                    m_texts[i].color = (i == 1 ? Color.white : m_color) with { a = fade };
                }
                break;
            case Kind.Shards:
                for (int i = 0; i < m_parts.Count; i++)
                {
                    var d = s_shardDirs[i];
                    // The squared term grows late and bends the path back: the shard (0, 1.4) is
                    // at about 1.59 when k = 0.5 and at 0.74 when k = 1.
                    m_parts[i].transform.localPosition = d * (1.6f * ease) + new Vector2(0, -1.5f * k * k);
                    m_parts[i].transform.localRotation = 200 * k * (i % 2 == 0 ? 1 : -1);
                    m_parts[i].color = m_color with { a = fade };
                }
                break;
            case Kind.Burst:
                for (int i = 0; i < m_parts.Count; i++)
                {
                    // Steps of 45 degrees: spark 2 flies at 90 degrees.
                    float a = i * MathF.PI / 4;
                    m_parts[i].transform.localPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (1.5f * ease);
                    m_parts[i].color = (i % 2 == 0 ? m_color : Color.white) with { a = fade };
                }
                break;
        }
    }
}
