using System.Globalization;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Catalogue;

/// <summary>The seasonal event named in the game configuration, and whether it still runs.</summary>
public sealed class GameEventManager : SingletonMono<GameEventManager>
{
    /// <summary>Where the configuration in force comes from; the game manager installs itself here.</summary>
    public static Func<GameConfigDataModel?> configProvider { get => H.configProvider; set => H.configProvider = value; }

    // Per game, apart from the event object: the game manager installs itself before one exists.
    private sealed class Hooks { public Func<GameConfigDataModel?> configProvider = static () => null; }
    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    private string m_eventName = "";
    private DateTime m_startDate, m_endDate;

    public string EventName => m_eventName;

    public void Initialize()
    {
        var config = configProvider();
        m_eventName = config?.EventName ?? "";
        m_startDate = ReadDate(config?.EventStartDay);
        m_endDate = ReadDate(config?.EventEndDay);
        Debug.Log("Event Name:  " + m_eventName);
    }

    /// <summary>Whole days from now to the end date, cut toward zero (12 hours past the end is still 0).</summary>
    public int EventDateExist() => (int)(m_endDate - DateTime.Now).TotalDays;

    public bool HasEvent() => !string.IsNullOrEmpty(m_eventName) && EventDateExist() >= 0;

    /// <summary>A date text of the game, or any invariant date; an unreadable one is long past.</summary>
    private static DateTime ReadDate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        if (DateText.TryParse(text, out var d)) return d;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out d) ? d : DateTime.MinValue;
    }
}
