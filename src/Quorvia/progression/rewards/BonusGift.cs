namespace Quorvia.Progression.Rewards;

/// <summary>The bonus after a run with gift tiles: each gift adds 0–2 lives and 10–29 coins; more than two gifts may add 0–2 diamonds.</summary>
public readonly record struct BonusGift(int numberGift, int numberHeart, int numberCoin, int numberDiamond)
{
    public static BonusGift Roll(int gifts, Random random)
    {
        int heart = 0, coin = 0;
        for (int i = 0; i < gifts; i++)
        {
            heart += random.Next(0, 3);
            coin += random.Next(10, 30);
        }
        int diamond = gifts > 2 ? random.Next(0, 3) : 0;
        return new BonusGift(gifts, heart, coin, diamond);
    }
}
