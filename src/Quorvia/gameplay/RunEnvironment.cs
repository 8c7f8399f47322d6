using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Charts;

namespace Quorvia.Gameplay;

/// <summary>The current game's <see cref="RunContext"/> under the names the rest of the game uses.</summary>
public static class RunEnvironment
{
    /// <summary>The current game's run context.</summary>
    public static RunContext Current => Engine.Engine.Current.Service<RunContext>();

    public static PlayMode PlayMode { get => Current.PlayMode; set => Current.PlayMode = value; }
    /// <summary>The run plays a catalogue song whose audio is streamed from a sound file.</summary>
    public static bool IsPlayMusic { get => Current.IsPlayMusic; set => Current.IsPlayMusic = value; }
    public static ListenMode ListenMode { get => Current.ListenMode; set => Current.ListenMode = value; }
    public static SongDataModel? CurrentSong { get => Current.CurrentSong; set => Current.CurrentSong = value; }
    public static SongMusicDataModel? CurrentChart { get => Current.CurrentChart; set => Current.CurrentChart = value; }

    public static float BonusChance { get => Current.BonusChance; set => Current.BonusChance = value; }
    public static int MaxBonusPerGame { get => Current.MaxBonusPerGame; set => Current.MaxBonusPerGame = value; }
    public static int ScoreToDropBonus { get => Current.ScoreToDropBonus; set => Current.ScoreToDropBonus = value; }

    public static ISongTransport Transport { get => Current.Transport; set => Current.Transport = value; }
    /// <summary>Seconds the heard song lags its clock (output and input latency).</summary>
    public static float AudioOffset { get => Current.AudioOffset; set => Current.AudioOffset = value; }
    /// <summary>Softer fail blink and effects for players sensitive to flashing.</summary>
    public static bool ReducedFlashing { get => Current.ReducedFlashing; set => Current.ReducedFlashing = value; }

    /// <summary>Quest progress by counter name ("PLAY_SONG", "MISS_TILE", "PICK_BONUS").</summary>
    public static Action<string> ReportQuest { get => Current.ReportQuest; set => Current.ReportQuest = value; }
    /// <summary>Plays a named effect sound ("ERROR_PIANO", "HANDCLAP"...).</summary>
    public static Action<string> PlayEffect { get => Current.PlayEffect; set => Current.PlayEffect = value; }
    /// <summary>The player's best star count for a song (stars plus crowns).</summary>
    public static Func<SongDataModel?, int> BestStarOfSong { get => Current.BestStarOfSong; set => Current.BestStarOfSong = value; }
    /// <summary>The player's best score on a song.</summary>
    public static Func<SongDataModel?, int> BestScoreOfSong { get => Current.BestScoreOfSong; set => Current.BestScoreOfSong = value; }
    /// <summary>Whether a notification popup is open (the start tile waits).</summary>
    public static Func<bool> IsNoticeOpen { get => Current.IsNoticeOpen; set => Current.IsNoticeOpen = value; }
    /// <summary>Clears the back-button actions when play starts.</summary>
    public static Action ClearBackActions { get => Current.ClearBackActions; set => Current.ClearBackActions = value; }
    /// <summary>Leaves the run for the home screen (the exit button).</summary>
    public static Action ReturnHome { get => Current.ReturnHome; set => Current.ReturnHome = value; }

    /// <summary>Uploaded songs and catalogue songs with streamed audio: tiles are placed by time.</summary>
    public static bool PlaysRealAudio => Current.PlaysRealAudio;

    /// <summary>Back to a catalogue run with no audio and no hooks.</summary>
    public static void ResetToDefaults() => Current.ResetToDefaults();
}
