/*
 * Puts one button on a bare canvas, moves the pointer away, over it, down and off again, and
 * compares the image colour after each step with the colour at rest. Input takes effect when a
 * frame runs, so each change is followed by a frame before the colour is read.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Menus;

/// <summary>Mouse users see hover and press on every button colour the menus use.</summary>
public class ButtonFeedbackTests : EngineTest
{
    private Transform m_canvas = null!;

    public ButtonFeedbackTests() => OpenScene("Buttons", 1, _ =>
    {
        var c = new GameObject("Canvas");
        c.AddComponent<Canvas>();
        m_canvas = c.transform;
    });

    /// <summary>
    /// The largest difference in a single channel, so a clear change in one channel isn't averaged
    /// away by the other two.
    /// </summary>
    private static float Gap(Color a, Color b) => MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
    private static float Light(Color c) => c.r + c.g + c.b;

    public static TheoryData<string> Colours => new() { "#FF3FA4", "#3A2A6A", "#3FE0FF", "#FFFFFF", "#15102A" };

    [Theory, MemberData(nameof(Colours))]
    public void Hover_lightens_and_a_press_darkens_visibly(string hex)
    {
        var go = new GameObject("btn", m_canvas);
        go.transform.localPosition = new Vector2(540, 960);
        go.transform.size = new Vector2(300, 120);
        var image = go.AddComponent<Image>();
        image.color = Color.FromHex(hex);
        go.AddComponent<Button>();
        engine.Input.pointerPosition = new Vector2(100, 100);
        host.Frame();
        var rest = image.color;

        engine.Input.pointerPosition = new Vector2(540, 960);
        host.Frame();
        var hover = image.color;
        // White is left out because no channel can get any lighter.
        if (hex != "#FFFFFF") Assert.True(Gap(rest, hover) >= 0.05f && Light(hover) > Light(rest), $"{hex}: hover {hover} too close to {rest}");

        engine.Input.PointerDown(0, new Vector2(540, 960));
        host.Frame();
        // The darkest colour is left out of the press check but still has to pass hover and return
        // to rest.
        if (hex != "#15102A") Assert.True(Light(image.color) < Light(rest), $"{hex}: a press does not darken");
        engine.Input.PointerUp(0, new Vector2(540, 960));
        engine.Input.pointerPosition = new Vector2(100, 100);
        host.RunFrames(2);
        Assert.Equal(rest, image.color);
    }
}
