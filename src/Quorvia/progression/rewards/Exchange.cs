using System.Globalization;

namespace Quorvia.Progression.Rewards;

public enum ExchangeEnum { None, Ads, Diamond, Coin, Life }

/// <summary>An offer's rules: what it costs, what it pays, and its labels.</summary>
public static class Exchange
{
    private sealed class Hooks
    {
        public Func<int> Diamonds = static () => ProfileManager.Instance.Diamond;
        public Func<int> Coins = static () => ProfileManager.Instance.Coin;
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>The balances the offers read; the game's profile by default.</summary>
    public static Func<int> Diamonds { get => H.Diamonds; set => H.Diamonds = value; }
    public static Func<int> Coins { get => H.Coins; set => H.Coins = value; }

    /// <summary>The current game's balances back to the profile's.</summary>
    public static void ResetHooks() => Engine.Engine.Current.SetService<Hooks>(null);

    /// <summary>"X 10" for a source other than coins with an amount; none otherwise.</summary>
    public static string? SourceLabel(ExchangeItem source) =>
        source.Value != 0 && source.Type != ExchangeEnum.Coin ? "X " + source.Value.ToString(CultureInfo.InvariantCulture) : null;

    public static string TargetLabel(ExchangeItem target) => "x " + target.Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes the source, then runs <paramref name="onSuccess"/>; refused quietly when it cannot be paid.</summary>
    public static void Give(ExchangeItem source, Action onSuccess, Action? onFailure = null)
    {
        switch (source.Type)
        {
            case ExchangeEnum.Ads:
                RewardHooks.ShowRewardedVideo(() =>
                {
                    RewardHooks.LogAnalytics(Quorvia.Ads.AnalyticsEventID.VIEW_ADS_TO_REWARD);
                    onSuccess();
                }, onFailure);
                break;
            case ExchangeEnum.Diamond:
                if (Diamonds() < source.Value) { onFailure?.Invoke(); return; }
                RewardHooks.AddDiamond(-source.Value);
                onSuccess();
                break;
            case ExchangeEnum.Coin:
                if (Coins() < source.Value) { onFailure?.Invoke(); return; }
                RewardHooks.AddCoin(-source.Value);
                onSuccess();
                break;
            default:
                onFailure?.Invoke();
                break;
        }
    }

    public static void Take(ExchangeItem target)
    {
        switch (target.Type)
        {
            case ExchangeEnum.Diamond: RewardHooks.AddDiamond(target.Value); break;
            case ExchangeEnum.Coin: RewardHooks.AddCoin(target.Value); break;
            case ExchangeEnum.Life: RewardHooks.AddLife(target.Value); break;
        }
    }

    public static void OnExchange(ExchangeItem source, ExchangeItem target) => Give(source, () => Take(target));
}
