namespace Quorvia.Gameplay;

/// <summary>The sound manager's flag that a held tile's note should stop (no part plays sounds from it).</summary>
public static class SoundFlags
{
    private sealed class Flags { public bool cancelSound; }

    /// <summary>The current game's flag.</summary>
    public static bool cancelSound
    {
        get => Engine.Engine.Current.Service<Flags>().cancelSound;
        set => Engine.Engine.Current.Service<Flags>().cancelSound = value;
    }
}
