using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;

namespace Quorvia.Benchmarks;

/// <summary>
/// The cost of one frame (update + draw walk) for a board of tiles and a menu canvas; with
/// <see cref="Held"/>, a finger and a column key are held and the mouse rests on a button, so
/// the frame also routes touches and hit-tests the canvas.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost m_host = null!;

    [Params(40, 400)]
    public int Objects;

    [Params(false, true)]
    public bool Held;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(HeadlessHost.NewTempDataFolder());
        m_host.renderer.recordDetails = false;
        m_host.engine.Scenes.Register(1, "Bench", _ =>
        {
            var board = new GameObject("Board");
            for (int i = 0; i < Objects; i++)
            {
                var t = new GameObject("Tile" + i, board.transform);
                t.transform.localPosition = new Vector2(i % 4 * 2.7f - 4.05f, i * 0.5f - 9f);
                t.transform.size = new Vector2(2.6f, 4.7f);
                t.AddComponent<SpriteRenderer>();
                t.AddComponent<BoxCollider2D>();
            }
            var ui = new GameObject("Canvas");
            ui.AddComponent<Canvas>();
            for (int i = 0; i < 30; i++)
            {
                var b = new GameObject("btn" + i, ui.transform);
                b.transform.localPosition = new Vector2(540, 60 * i);
                b.transform.size = new Vector2(400, 50);
                b.AddComponent<Image>();
                b.AddComponent<Button>();
                var label = new GameObject("txt", b.transform);
                label.AddComponent<Text>().text = "Button " + i;
            }
        });
        m_host.engine.Scenes.LoadScene("Bench");
        m_host.Frame();
        if (Held)
        {
            m_host.engine.Input.PointerDown(0, new Vector2(300, 1500));
            m_host.engine.Input.KeyDown(KeyCode.F);
            m_host.engine.Input.pointerPosition = new Vector2(540, 600);
            m_host.Frame();
        }
    }

    [Benchmark]
    public void Frame() => m_host.Frame(1f / 100);
}
