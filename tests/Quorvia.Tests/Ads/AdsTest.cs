using System.Text.Json;
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload;
using Quorvia.Boot;

namespace Quorvia.Tests.Ads;

/// <summary>A headless engine with the advert and analytics services, their hooks put back afterwards.</summary>
public abstract class AdsTest : EngineTest
{
    protected readonly List<(string title, string text)> notices = new();
    protected readonly List<string> quests = new();

    protected AdsTest()
    {
        AdsController.Instance.showNotice = (title, text) => notices.Add((title, text));
        AdsController.Instance.reportQuest = q => quests.Add(q);
        GameConfig.ADS_SHOWTIME = -1f;
        BannerAdsSizeCanvas.SetScreen(1080, 1920);
        // The game's back-button stack, as the boot connects it.
        FlowHooks.AddButtonBackAction = static a => GameManager.Instance.AddButtonBackAction(a);
        FlowHooks.RemoveButtonBackAction = static a => GameManager.Instance.RemoveButtonBackAction(a);
        OpenScene("AdsTestScene");
    }

    protected string EventLogPath => Path.Combine(dataFolder, JsonLinesAnalyticsSink.FILE_NAME);

    /// <summary>The event log as "service name {parameters}" lines.</summary>
    protected List<string> EventLog()
    {
        if (!File.Exists(EventLogPath)) return new List<string>();
        Assert.Equal((byte)'{', File.ReadAllBytes(EventLogPath)[0]); // plain JSON lines, no byte-order mark
        return File.ReadAllLines(EventLogPath).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            Assert.True(DateTime.TryParse(r.GetProperty("time").GetString(), out _));
            return r.GetProperty("service").GetString() + " " + r.GetProperty("name").GetString() + " " + r.GetProperty("parameters").GetRawText();
        }).ToList();
    }

    /// <summary>Writes the kit's "ads.json" and starts the advert service.</summary>
    protected AdsController StartAds(string interstitial = "\"always\"", string rewarded = "\"always\"", string banner = "\"always\"")
    {
        File.WriteAllText(Path.Combine(dataFolder, AdsKitSettings.FILE_NAME),
            $"{{ \"Interstitial\": {interstitial}, \"RewardedVideo\": {rewarded}, \"Banner\": {banner}, \"Seed\": 5 }}");
        var ads = AdsController.Instance;
        ads.Initialize();
        return ads;
    }

    protected GameConfigDataModel Config => GameManager.Instance.GameConfigData;

    protected bool Visible(string name) => SceneQuery.FindVisible(engine, name) != null;

    /// <summary>Lets the rewarded card count down to its end (or not) and closes it.</summary>
    protected void WatchAndClose(float seconds)
    {
        Assert.True(Visible(nameof(UIAdsRewarded)));
        host.RunFor(seconds);
        Assert.True(host.Click("btnCloseAds"));
        host.Frame();
        Assert.False(Visible(nameof(UIAdsRewarded)));
    }
}
