using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Upload;
using Quorvia.Boot;

namespace Quorvia.Ads;

/// <summary>
/// Sends what the player does to the analytics services: the engine's analytics always, the
/// cloud analytics only once the cloud check has passed, and parameterless events also to the
/// social network's app events while its kit is initialised. Nothing is queued or retried:
/// an event sent before the cloud check passed never reaches the cloud.
/// </summary>
public sealed class GameAnalyser : SingletonMono<GameAnalyser>
{
    /// <summary>The generic parameter name.</summary>
    public const string INDEX = "index";
    public const string VALUE = "value";
    public const string ENGINE_SERVICE = "engine";
    public const string CLOUD_SERVICE = "cloud";
    public const string SOCIAL_SERVICE = "social";

    public bool isInit;

    // ---- hooks into services built elsewhere; each has a safe default ----

    /// <summary>The cloud dependency check has passed (the cloud controller's SafeUseFirebase).</summary>
    public Func<bool> cloudReady = DefaultCloudReady;
    /// <summary>The social network kit is initialised.</summary>
    public Func<bool> socialInitialized = DefaultSocialInitialized;
    /// <summary>Logs a social app event by name, with no value and no parameters.</summary>
    public Action<string> socialAppEvent;

    public GameAnalyser() => socialAppEvent = DefaultSocialAppEvent;

    /// <summary>The hooks and services back to their defaults.</summary>
    public void ResetHooks()
    {
        cloudReady = DefaultCloudReady;
        socialInitialized = DefaultSocialInitialized;
        socialAppEvent = DefaultSocialAppEvent;
        engineSink = new JsonLinesAnalyticsSink(ENGINE_SERVICE);
        cloudSink = new JsonLinesAnalyticsSink(CLOUD_SERVICE);
        socialSink = new JsonLinesAnalyticsSink(SOCIAL_SERVICE);
        Gameplay.NoteStart.OnStartChosen = static () => { };
    }

    private static bool DefaultCloudReady() => false;
    private static bool DefaultSocialInitialized() => false;
    private void DefaultSocialAppEvent(string name) => socialSink.Send(name, null);

    /// <summary>Whether the cloud analytics receives events now.</summary>
    public bool SafeUseFirebase => cloudReady();

    // ---- the analytics services, made for the game's data folder ----

    /// <summary>The engine's analytics (always on).</summary>
    public IAnalyticsSink engineSink = new JsonLinesAnalyticsSink(ENGINE_SERVICE);
    /// <summary>The cloud analytics (on only while <see cref="SafeUseFirebase"/>).</summary>
    public IAnalyticsSink cloudSink = new JsonLinesAnalyticsSink(CLOUD_SERVICE);
    /// <summary>Where the default social hook records app events on the desktop.</summary>
    public IAnalyticsSink socialSink = new JsonLinesAnalyticsSink(SOCIAL_SERVICE);

    /// <summary>
    /// Marks the service ready and installs it into the song start, the song loader, the
    /// download service, the start-up flow (the terms answer) and the start tile of a run.
    /// Events sent before it still go out.
    /// </summary>
    public void Initialize()
    {
        isInit = true;
        GameManager.analyticsPlaySong = static id => Instance.PlaySong(id);
        GameManager.analyticsLogEvent = static (name, value) => Instance.LogEvent(AnalyticsEventID.Resolve(name), value);
        SongUploader.analyticsDownloadSong = static fileName => Instance.DownloadSong(fileName);
        StorageManager.downloadFileFailed = static (path, error) => Instance.DownloadFileFailed(path, error);
        FlowHooks.LogAnalyticsEvent = static (name, value) => Instance.LogEvent(AnalyticsEventID.Resolve(name), value);
        // The theme a run starts with is what counts, not the ones tried on before it.
        Gameplay.NoteStart.OnStartChosen = static () =>
        {
            if (Gameplay.BoardSkins.ThemesInGameController.CurrentThemes is { } theme) Instance.OnChangeThemesInGame(theme.ID);
        };
    }

    // ---- generic forms ----

    public void LogEvent(string name, string parameterName, int parameterValue)
    {
        if (SafeUseFirebase) cloudSink.Send(name, One(parameterName, parameterValue));
        engineSink.Send(name, One(parameterName, parameterValue));
    }

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        parameterValue ??= "";
        if (SafeUseFirebase) cloudSink.Send(name, One(parameterName, parameterValue));
        engineSink.Send(name, One(parameterName, parameterValue));
    }

    public void LogEvent(string name)
    {
        if (SafeUseFirebase) cloudSink.Send(name, null);
        engineSink.Send(name, null);
        if (socialInitialized()) socialAppEvent(name);
    }

    public void LogEvent(string name, string parameterValue)
    {
        parameterValue ??= "";
        engineSink.Send(name, One(VALUE, parameterValue));
        LogEvent(name, INDEX, parameterValue);
    }

    // ---- typed operations: their own engine event first, then the generic form ----

    public void PlaySong(int songID) => Typed(AnalyticsEventID.PLAY_SONG, "songID", songID);
    public void DownloadSong(string songName) => Typed(AnalyticsEventID.DOWNLOAD_SONG, "songName", songName);
    public void PlaySongUpload() => Typed(AnalyticsEventID.PLAY_SONG_UPLOAD);
    public void PlayOnline() => Typed(AnalyticsEventID.PLAY_ONLINE);
    public void ChangeThemesHome(int index) => Typed(AnalyticsEventID.CHANGE_THEMES_HOME, "themesHome", index);
    public void OnChangeThemesInGame(int index) => Typed(AnalyticsEventID.CHANGE_THEMES_IN_GAME, "themesIngame", index);
    public void BuyToContinueGame(int count) => Typed(AnalyticsEventID.BUY_TO_CONTINUE, "countBuyToContinue", count);
    public void ViewAdsToContinueMiniGame(string gameID) => Typed(AnalyticsEventID.VIEW_ADS_TO_CONTINUE_MINIGAME, "viewsAdsToContinue", gameID);
    public void ViewAdsToTakeEventGift() =>
        Typed(AnalyticsEventID.VIEW_ADS_TO_TAKE_EVENT_GIFT, "viewsAdsToTakeEventGift", GameEventManager.Instance.EventName);
    public void ViewAdsToContinue() => Typed(AnalyticsEventID.VIEW_ADS_TO_CONTINUE);
    public void ViewAdsToSpin() => Typed(AnalyticsEventID.VIEW_ADS_TO_SPIN);
    public void ViewAdsToReward() => Typed(AnalyticsEventID.VIEW_ADS_TO_REWARD);

    /// <summary>A downloaded file could not be saved: the generic event's parameter is named by <paramref name="name"/> (the file's path).</summary>
    public void DownloadFileFailed(string name, string value)
    {
        name ??= ""; value ??= "";
        engineSink.Send(AnalyticsEventID.DOWNLOAD_FILE_FAILED, One("name", value));
        LogEvent(AnalyticsEventID.DOWNLOAD_FILE_FAILED, name, value);
    }

    private void Typed(string name, string parameterName, int value)
    {
        engineSink.Send(name, One(parameterName, value));
        LogEvent(name, INDEX, value);
    }

    private void Typed(string name, string parameterName, string value)
    {
        value ??= "";
        engineSink.Send(name, One(parameterName, value));
        LogEvent(name, INDEX, value);
    }

    private void Typed(string name)
    {
        engineSink.Send(name, null);
        LogEvent(name);
    }

    private static KeyValuePair<string, object>[] One(string name, object value) => new[] { new KeyValuePair<string, object>(name, value) };
}
