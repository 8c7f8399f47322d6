namespace Quorvia.Gameplay.BoardSkins;

/// <summary>The current game's in-game skin choice: it outlives each game scene.</summary>
internal sealed class BoardSkinState
{
    public static BoardSkinState Current => Engine.Engine.Current.Service<BoardSkinState>();

    /// <summary>The in-game theme in force.</summary>
    public ThemesInGameDataModel? currentThemes;
    /// <summary>Its index in the picker; -1 until first read in this game.</summary>
    public int currentIndex = -1;
    /// <summary>Width of a long tile's tail picture.</summary>
    public float sizeTailX = QuorviaGamePlay.DEFAULT_SIZE_TILE_X;
}
