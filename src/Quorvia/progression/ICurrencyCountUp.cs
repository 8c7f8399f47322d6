namespace Quorvia.Progression;

/// <summary>The currencies the profile counts up on screen.</summary>
public enum ProfileCurrency { Diamond, Coin, Life }

/// <summary>
/// What shows a currency while a counted addition runs. The profile stores each amount at once;
/// the display is told just before (the number it shows is still the old one) and just after.
/// </summary>
public interface ICurrencyCountUp
{
    void BeforeAdd(ProfileCurrency currency);
    void AfterAdd(ProfileCurrency currency);
    /// <summary>The profile was replaced: every count stops where the stored values are.</summary>
    void StopAll();
}
