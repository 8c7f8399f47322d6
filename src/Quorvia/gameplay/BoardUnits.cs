namespace Quorvia.Gameplay;

/// <summary>
/// The board's units, named once: everything that places, scrolls or sizes tiles uses these, so
/// numbers that must agree (the spacing of notes, the frame scroll, the song lock) cannot drift apart.
/// </summary>
public static class BoardUnits
{
    /// <summary>Height of one ordinary tile, in board units (one tile of song time at the board's pace).</summary>
    public const float TILE_HEIGHT = 4.8f;
    /// <summary>Width of a column, in board units.</summary>
    public const float COLUMN_WIDTH = 2.7f;
    /// <summary>
    /// Board units scrolled per unit of run speed per second. Note spacing by song time, the frame
    /// scroll and the song lock all use it: with another value in one of them the board drifts off the song.
    /// </summary>
    public const double SCROLL_FACTOR = 1.2;
    /// <summary>The board seen by the camera, in board units (four columns wide, the canvas's shape).</summary>
    public const float BOARD_WIDTH = 10.8f, BOARD_HEIGHT = 19.2f;
    /// <summary>The canvas the HUD and popups are laid out on, in canvas pixels.</summary>
    public const float CANVAS_WIDTH = 1080, CANVAS_HEIGHT = 1920;
}
