/*
 * Checks engine.barShade, the colour laid over the bars beside the canvas, against what the canvas
 * shows. One test opens and closes a real popup on Home; the other builds a bare scene of panels
 * to pin down which ones count and how they combine. The shade is read after frames have run,
 * since it follows what is on the canvas.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.Flow;
using Quorvia.UI;

namespace Quorvia.Tests.Menus;

/// <summary>A dimmed screen is dim edge to edge: the host lays the canvas's dimmers over the bars beside it.</summary>
public class LetterboxShadeTests : FlowTest
{
    [Fact]
    public void A_popup_backdrop_shades_the_bars_and_closing_it_clears_them()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
        Assert.True(engine.barShade.a < 0.01f, $"home alone shades the bars: {engine.barShade}");

        // The settings popup: nothing in it waits on a worker, so the test steps the clock alone.
        Click("btnSetting");
        host.RunFor(0.5f);
        var backdrop = UIPopUpManager.Instance.imgBlack.color;
        // Compared with the backdrop's current alpha and not a fixed number, so the test holds
        // whatever darkness the popup uses.
        Assert.Equal(backdrop.a, engine.barShade.a, 0.02f);
        Assert.True(engine.barShade.r < 0.1f && engine.barShade.b < 0.1f, $"the shade is the backdrop's dark: {engine.barShade}");

        Back();
        // The result is ignored on purpose: a timeout falls through to the assertion, which
        // reports the shade that was left.
        host.RunUntil(() => engine.barShade.a < 0.01f, 5);
        Assert.True(engine.barShade.a < 0.01f, $"the bars stay dark after the popup closed: {engine.barShade}");
    }

    [Fact]
    public void Shades_add_up_and_opaque_backgrounds_and_partial_panels_do_not_count()
    {
        OpenScene("Layers", 1, _ =>
        {
            var c = new GameObject("Canvas");
            c.AddComponent<Canvas>();
            UIKit.Panel(c.transform, "imgBackground", new Vector2(540, 960), new Vector2(1080, 1920), Color.FromHex("#2A0F4F"));
            UIKit.Panel(c.transform, "imgCard", new Vector2(540, 960), new Vector2(900, 1200), Color.black.WithAlpha(0.5f));
            UIKit.Panel(c.transform, "imgShade", new Vector2(540, 960), new Vector2(1080, 1920), Color.black.WithAlpha(0.5f));
            UIKit.Panel(c.transform, "imgDim", new Vector2(540, 960), new Vector2(1080, 1920), Color.black.WithAlpha(0.5f));
        });
        host.Frame();
        // Two half-dark layers let through 0.5 × 0.5 = 0.25 of the light, so the shade is 0.75 and
        // not 1. The opaque background and the 900 by 1200 card add nothing.
        Assert.Equal(0.75f, engine.barShade.a, 0.01f);
        GameObject.Find("imgDim")!.SetActive(false);
        host.Frame();
        Assert.Equal(0.5f, engine.barShade.a, 0.01f);
    }
}
