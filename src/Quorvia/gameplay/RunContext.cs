using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Charts;

namespace Quorvia.Gameplay;

/// <summary>
/// What a run needs from the rest of the game: the song and its chart, the play and listen
/// modes, the configuration's bonus rules, the song transport, and the hooks for quests,
/// sounds and records. The services fill it in; tests and the command-line player set it directly.
/// One per game; the run and its tiles keep a reference to it.
/// </summary>
public sealed class RunContext
{
    public PlayMode PlayMode = PlayMode.Normal;
    /// <summary>The run plays a catalogue song whose audio is streamed from a sound file.</summary>
    public bool IsPlayMusic;
    public ListenMode ListenMode = ListenMode.Auto;
    public SongDataModel? CurrentSong;
    public SongMusicDataModel? CurrentChart;

    public float BonusChance;
    public int MaxBonusPerGame;
    public int ScoreToDropBonus;

    public ISongTransport Transport = new SilentSongTransport();
    /// <summary>Seconds the heard song lags its clock (output and input latency): the board and the taps follow the song as heard.</summary>
    public float AudioOffset;
    /// <summary>Softer fail blink and effects for players sensitive to flashing.</summary>
    public bool ReducedFlashing;

    /// <summary>Quest progress by counter name ("PLAY_SONG", "MISS_TILE", "PICK_BONUS").</summary>
    public Action<string> ReportQuest = _ => { };
    /// <summary>Plays a named effect sound ("ERROR_PIANO", "HANDCLAP"...).</summary>
    public Action<string> PlayEffect = _ => { };
    /// <summary>The player's best star count for a song (stars plus crowns).</summary>
    public Func<SongDataModel?, int> BestStarOfSong = _ => 0;
    /// <summary>The player's best score on a song.</summary>
    public Func<SongDataModel?, int> BestScoreOfSong = _ => 0;
    /// <summary>Whether a notification popup is open (the start tile waits).</summary>
    public Func<bool> IsNoticeOpen = () => false;
    /// <summary>Clears the back-button actions when play starts.</summary>
    public Action ClearBackActions = () => { };
    /// <summary>Leaves the run for the home screen (the exit button).</summary>
    public Action ReturnHome = () => { };

    /// <summary>Uploaded songs and catalogue songs with streamed audio: tiles are placed by time.</summary>
    public bool PlaysRealAudio => PlayMode == PlayMode.SongUpload || IsPlayMusic;

    /// <summary>Back to a catalogue run with no audio and no hooks, in place (holders of this object see it).</summary>
    public void ResetToDefaults()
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
