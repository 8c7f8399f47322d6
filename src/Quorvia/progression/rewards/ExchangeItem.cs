/*
 * Pairs a kind with an amount for Exchange to charge or pay.
 */
using System.Globalization;

namespace Quorvia.Progression.Rewards;

/// <summary>One side of an exchange.</summary>
public sealed class ExchangeItem
{
    public ExchangeEnum Type;
    /// <summary>
    /// Exchange.Give negates this when charging diamonds or coins, and ignores it for Ads.
    /// </summary>
    public int Value;

    public ExchangeItem() { }
    public ExchangeItem(ExchangeEnum type, int value) { Type = type; Value = value; }
}
