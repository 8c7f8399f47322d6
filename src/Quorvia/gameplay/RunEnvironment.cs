using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Charts;

namespace Quorvia.Gameplay;

/// <summary>
/// What a run needs from the rest of the game: the song and its chart, the play and listen
/// modes, the configuration's bonus rules, the song transport, and the hooks for quests,
/// sounds and records. The services fill it in; tests and the command-line player set it directly.
/// </summary>
public static class RunEnvironment
{
    public static PlayMode PlayMode = PlayMode.Normal;
    /// <summary>The run plays a catalogue song whose audio is streamed from a sound file.</summary>
    public static bool IsPlayMusic;
    public static ListenMode ListenMode = ListenMode.Auto;
    public static SongDataModel? CurrentSong;
    public static SongMusicDataModel? CurrentChart;

    public static float BonusChance;
    public static int MaxBonusPerGame;
    public static int ScoreToDropBonus;

    public static ISongTransport Transport = new SilentSongTransport();
    /// <summary>Seconds the heard song lags its clock (output and input latency): the board and the taps follow the song as heard.</summary>
    public static float AudioOffset;
    /// <summary>Softer fail blink and effects for players sensitive to flashing.</summary>
    public static bool ReducedFlashing;

    /// <summary>Quest progress by counter name ("PLAY_SONG", "MISS_TILE", "PICK_BONUS").</summary>
    public static Action<string> ReportQuest = _ => { };
    /// <summary>Plays a named effect sound ("ERROR_PIANO", "HANDCLAP"...).</summary>
    public static Action<string> PlayEffect = _ => { };
    /// <summary>The player's best star count for a song (stars plus crowns).</summary>
    public static Func<SongDataModel?, int> BestStarOfSong = _ => 0;
    /// <summary>The player's best score on a song.</summary>
    public static Func<SongDataModel?, int> BestScoreOfSong = _ => 0;
    /// <summary>Whether a notification popup is open (the start tile waits).</summary>
    public static Func<bool> IsNoticeOpen = () => false;
    /// <summary>Clears the back-button actions when play starts.</summary>
    public static Action ClearBackActions = () => { };
    /// <summary>Leaves the run for the home screen (the exit button).</summary>
    public static Action ReturnHome = () => { };

    /// <summary>Uploaded songs and catalogue songs with streamed audio: tiles are placed by time.</summary>
    public static bool PlaysRealAudio => PlayMode == PlayMode.SongUpload || IsPlayMusic;

    /// <summary>Back to a catalogue run with no audio and no hooks (tests start from here).</summary>
    public static void ResetToDefaults()
    {
        PlayMode = PlayMode.Normal;
        IsPlayMusic = false;
        ListenMode = ListenMode.Auto;
        CurrentSong = null;
        CurrentChart = null;
        BonusChance = 0; MaxBonusPerGame = 0; ScoreToDropBonus = 0;
        Transport = new SilentSongTransport();
        AudioOffset = 0;
        ReducedFlashing = false;
        ReportQuest = _ => { };
        PlayEffect = _ => { };
        BestStarOfSong = _ => 0;
        BestScoreOfSong = _ => 0;
        IsNoticeOpen = () => false;
        ClearBackActions = () => { };
        ReturnHome = () => { };
    }
}
