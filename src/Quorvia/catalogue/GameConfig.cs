namespace Quorvia.Catalogue;

/// <summary>Values that are not downloaded; the remote settings replace the advert ones (each game its own).</summary>
public static class GameConfig
{
    private sealed class Values
    {
        public int ADS_NETWORK = -1;
        public float ADS_SHOWTIME = -1.0f;
        public int FORCE_SHOW_ADS_TO_CONTINUE = 0;
    }

    private static Values V => Engine.Engine.Current.Service<Values>();

    public static int ADS_NETWORK { get => V.ADS_NETWORK; set => V.ADS_NETWORK = value; }
    public static float ADS_SHOWTIME { get => V.ADS_SHOWTIME; set => V.ADS_SHOWTIME = value; }
    public static int FORCE_SHOW_ADS_TO_CONTINUE { get => V.FORCE_SHOW_ADS_TO_CONTINUE; set => V.FORCE_SHOW_ADS_TO_CONTINUE = value; }
    public const bool IsIOS = false;
}
