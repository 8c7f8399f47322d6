using System.Collections;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;

namespace Quorvia.UI.TopBar;

/// <summary>
/// Counts the top bar's coins, diamonds and lives up (or down) to the profile's stored values,
/// a step every hundredth of a second. The profile stores every amount at once; only the shown
/// number runs behind it. Kept across scenes, so a count goes on on the next screen's bar.
/// </summary>
public sealed class TopBarCountUp : SingletonMono<TopBarCountUp>, ICurrencyCountUp
{
    private sealed class Count
    {
        public bool running;
        public int shown;
        public Coroutine? routine;
    }

    private readonly Count[] m_counts = { new(), new(), new() };
    private ProfileManager m_profile = null!;
    private static readonly WaitForSecondsRealtime s_countStep = new(0.01f);

    protected override void Awake()
    {
        if (!RegisterInstance()) return;
        m_profile = ProfileManager.Instance;
        m_profile.CountUp = this;
    }

    protected override void OnDestroy()
    {
        if (m_profile != null && m_profile.IsAlive && m_profile.CountUp == this) m_profile.CountUp = null;
        base.OnDestroy();
    }

    /// <summary>The number the top bar shows: the running count, or the stored value.</summary>
    public int DisplayedDiamond => Displayed(ProfileCurrency.Diamond);
    public int DisplayedCoin => Displayed(ProfileCurrency.Coin);
    public int DisplayedLife => Displayed(ProfileCurrency.Life);

    /// <summary>True while the top bar's number of a currency is still counting.</summary>
    public bool IsCounting => m_counts[0].running || m_counts[1].running || m_counts[2].running;

    private int Displayed(ProfileCurrency c) => m_counts[(int)c].running ? m_counts[(int)c].shown : m_profile.Stored(c);

    void ICurrencyCountUp.BeforeAdd(ProfileCurrency c)
    {
        var count = m_counts[(int)c];
        // The count goes on from what the bar shows now, towards the new stored value.
        int from = Displayed(c);
        if (count.routine != null) { StopCoroutine(count.routine); count.routine = null; }
        count.shown = from;
        count.running = true;
    }

    void ICurrencyCountUp.AfterAdd(ProfileCurrency c)
    {
        var count = m_counts[(int)c];
        if (isActiveAndEnabled) count.routine = StartCoroutine(CountUp(c, count));
        else EndCount(c, count);
    }

    void ICurrencyCountUp.StopAll()
    {
        foreach (var count in m_counts)
        {
            if (count.routine != null) StopCoroutine(count.routine);
            count.routine = null;
            count.running = false;
        }
    }

    private IEnumerator CountUp(ProfileCurrency c, Count count)
    {
        int divisor = c switch { ProfileCurrency.Diamond => ProfileManager.DIVISOR_DIAMOND, ProfileCurrency.Coin => ProfileManager.DIVISOR_COIN, _ => ProfileManager.DIVISOR_LIFE };
        int start = count.shown, target = m_profile.Stored(c);
        int step = Math.Max(1, Math.Abs(target - start) / divisor);
        bool rising = target >= start;
        if (!rising) step = -step;
        while (true)
        {
            target = m_profile.Stored(c);
            if (rising ? count.shown >= target : count.shown <= target) break;
            count.shown += step;
            if (rising ? count.shown > target : count.shown < target) count.shown = target;
            Show(c, count.shown);
            yield return s_countStep;
        }
        count.routine = null;
        EndCount(c, count);
    }

    private void EndCount(ProfileCurrency c, Count count)
    {
        count.running = false;
        Show(c, m_profile.Stored(c));
    }

    private static void Show(ProfileCurrency c, int value)
    {
        var bar = UIUserDisplay.Instance;
        if (bar == null) return;
        switch (c)
        {
            case ProfileCurrency.Diamond: bar.ShowDiamond(value); break;
            case ProfileCurrency.Coin: bar.ShowCoin(value); break;
            default: bar.ShowLife(value); break;
        }
    }
}
