using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Progression;

/// <summary>
/// Lives come back over time: counts down to the next life while the player has fewer than the
/// configured maximum, and at start-up or on return to the foreground credits the lives that
/// came back while the game was closed, from the profile's time stamp of the last change.
/// </summary>
public sealed class LifeManager : SingletonMono<LifeManager>
{
    /// <summary>Counted from when the stored time stamp cannot be read.</summary>
    public static readonly DateTime FALLBACK_TIME = new(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public bool isCountingDown;
    public int secondRemaining;
    public float timeCount;
    public const float timeMinCount = 1.0f;

    private bool m_initialized;
    private readonly Action<object?> m_onLifeChanged;

    public LifeManager() => m_onLifeChanged = _ => OnUserLifeChanged();

    private static int MaxLife => GameManager.Instance.GameConfigData.MaxLife;
    private static int SecondsPerLife => GameManager.Instance.GameConfigData.SecondsPerLife;

    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        this.RegisterListener(EventID.LifeChanged, m_onLifeChanged);
        SetUpCountDown();
    }

    protected override void OnDestroy()
    {
        if (EventDispatcher.HasInstance) this.RemoveListener(EventID.LifeChanged, m_onLifeChanged);
        base.OnDestroy();
    }

    public bool CanPlaySong() => ProfileManager.Instance.Life > 0;

    /// <summary>Credits the lives regenerated since the stamp and starts the countdown to the next.</summary>
    public void SetUpCountDown()
    {
        var profile = ProfileManager.Instance;
        isCountingDown = false;
        if (profile.Life >= MaxLife) return;
        int perLife = SecondsPerLife;
        if (perLife <= 0)
        {
            // No regeneration time configured: lives are simply full.
            profile.Life = MaxLife;
            return;
        }

        var stampText = profile.LastLifeCountdownUnixTimeStamp;
        DateTime stamp = string.IsNullOrEmpty(stampText) ? DateTime.MinValue : ProfileStore.ParseStamp(stampText) ?? FALLBACK_TIME;
        double elapsed = (ProgressionClock.UtcNow - stamp).TotalSeconds;
        if (elapsed <= 0) elapsed = 0; // the clock was set back: nothing is credited
        else
        {
            double gained = Math.Floor((float)elapsed / perLife);
            if (gained >= 1)
            {
                profile.Life = (int)Math.Min(profile.Life + gained, MaxLife);
                elapsed -= gained * perLife;
            }
        }
        if (profile.Life < MaxLife) StartCounting(perLife - (int)elapsed);
    }

    private void StartCounting(int seconds)
    {
        isCountingDown = true;
        secondRemaining = seconds;
        timeCount = 0;
    }

    protected internal override void Update()
    {
        if (!isCountingDown) return;
        // The raw step: a long hitch still counts as the one second it can drop at most.
        timeCount += Time.rawDeltaTime;
        if (timeCount < timeMinCount) return;
        secondRemaining--;
        timeCount = 0;
        if (secondRemaining > 0) return;
        isCountingDown = false;
        secondRemaining = 0;
        var profile = ProfileManager.Instance;
        profile.Life = profile.Life + 1;
        if (profile.Life < MaxLife && !isCountingDown) StartCounting(SecondsPerLife);
    }

    private void OnUserLifeChanged()
    {
        var profile = ProfileManager.Instance;
        if (profile.Life < MaxLife)
        {
            if (!isCountingDown) StartCounting(SecondsPerLife);
            return;
        }
        profile.LastLifeCountdownUnixTimeStamp = ProfileStore.StampText(ProgressionClock.UtcNow);
        isCountingDown = false;
        secondRemaining = 0;
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (m_initialized && !paused) SetUpCountDown();
    }
}
