using Quorvia.Catalogue;

namespace Quorvia.Charts;

/// <summary>What the loader is given for one run.</summary>
public class LevelDataModel
{
    /// <summary>The catalogue entry of the song being played.</summary>
    public SongDataModel? songInfor;
}
