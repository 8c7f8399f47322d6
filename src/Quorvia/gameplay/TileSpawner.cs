using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// Places the run's tiles: the next tile of the list in its column and at its board height (by
/// song time when the song is heard, one tile above the last otherwise), and the gifts beside them.
/// </summary>
public sealed class TileSpawner
{
    private readonly QuorviaGamePlay m_run;
    private readonly RunContext m_env;

    public TileSpawner(QuorviaGamePlay run, RunContext env)
    {
        m_run = run;
        m_env = env;
    }

    public NoteSimple? GetLastNoteGenerate()
    {
        var active = m_run.listNoteActive;
        if (active.Count == 0)
        {
            Debug.LogWarning("Could return last generated note, returning null");
            return null;
        }
        return active[^1];
    }

    public void GenerateNextTile()
    {
        var run = m_run;
        var tilesData = run.listTilesData;
        int size = tilesData.Count;
        if (size == 0) return;
        int n = Math.Max(0, run.numTileGenerated);
        int index = n % size;
        var item = tilesData[index];
        float height = item.duration;
        int column;
        // The tile's place on the board (see NoteSimple.boardY), not on screen.
        double y;
        if (n == 0)
        {
            column = 0;
            y = run.totalScroll + height * QuorviaGamePlay.DEFAULT_SIZE_TILE_Y * QuorviaGamePlay.DEFAULT_SCALE_NOTE;
        }
        else
        {
            var last = GetLastNoteGenerate();
            bool lastDual = last != null && last.tileData.subType == TileType.Dual;
            bool itemDual = item.subType == TileType.Dual;
            double lastY = last?.boardY ?? run.totalScroll;
            // With real audio a row is a moment of the song: two dual tiles share a row only when
            // they fall at the same time (a chart's duet). Adjacent onset beats of an analysed song
            // are both dual but a beat apart; one row would pull every later tile ahead of the music.
            bool sameMoment = !m_env.PlaysRealAudio || last == null || MathF.Abs(item.startTime - last.tileData.startTime) < 0.001f;
            if (lastDual && itemDual && n - run.lastDualTileIndex > 1 && sameMoment)
            {
                // Second tile of a dual pair: two columns away, same row.
                run.lastDualTileIndex = n;
                column = (run.lastGeneratedTileColumn + 2) % 4;
                y = lastY;
            }
            else
            {
                if (!lastDual && !itemDual)
                {
                    column = ColumnRandom(0, 4);
                    if (column == run.lastGeneratedTileColumn) column = (column + ColumnRandom(1, 3)) % 4;
                }
                else column = ColumnRandom(0, 2) == 0 ? (run.lastGeneratedTileColumn + 1) % 4 : (run.lastGeneratedTileColumn + 3) % 4;

                double u;
                if (m_env.PlaysRealAudio && last != null)
                {
                    // In double: the gaps of a whole song add up to its start times exactly.
                    u = ((double)item.startTime - last.tileData.startTime) * run.UnitsPerSongSecond;
                    if (u <= 0) u = last.heightInUnit;
                    if (last.tileData.type == TileType.Big) u = 2.0 * BoardUnits.TILE_HEIGHT * QuorviaGamePlay.DEFAULT_SCALE_NOTE;
                }
                else u = last?.heightInUnit ?? 0;
                y = lastY + u * QuorviaGamePlay.DEFAULT_SCALE_NOTE;
            }
        }
        run.lastGeneratedTileColumn = column;
        item.score = item.type == TileType.LongNote ? (int)MathF.Round(2 * item.duration, MidpointRounding.ToEven) : 1;

        var stage = run.CurrentGameStage;
        bool withBonus = stage == QuorviaGamePlay.GameStage.Playing && n > size && item.subType != TileType.Dual
            && run.bonusDropped < m_env.MaxBonusPerGame && CounterGame.GetValue(KeyCounter.Score) >= m_env.ScoreToDropBonus
            && stage != QuorviaGamePlay.GameStage.Listening && m_env.BonusChance >= RandomExtension.GetRandomNumber(0, 100);
        if (withBonus) run.bonusDropped++;

        run.numTileGenerated++;
        double extra = index == 0 && n != 0 ? 60 : 0;
        PlaceNewNote(item, y + extra, column, height, withBonus, index == 0, index == size - 1 && index != 0);
    }

    /// <summary>The column generator: an integer in [min, max).</summary>
    private static int ColumnRandom(int min, int max) => RandomExtension.GetRandomNumber(min, max);

    public NoteSimple? CreateNewNote(TileData data, Vector2 spawnPos, int column, float height, bool withBonusTile, bool isFirstNote, bool isLastNote) =>
        PlaceNewNote(data, m_run.totalScroll + spawnPos.Y, column, height, withBonusTile, isFirstNote, isLastNote);

    /// <summary>Spawns a tile whose bottom sits at <paramref name="boardY"/> on the board (its screen place follows the scroll).</summary>
    private NoteSimple? PlaceNewNote(TileData data, double boardY, int column, float height, bool withBonusTile, bool isFirstNote, bool isLastNote)
    {
        var spawnPos = new Vector2(0, (float)(boardY - m_run.totalScroll));
        string? pool = data.type switch
        {
            TileType.Normal => QuorviaGamePlay.NOTE_NORMAL,
            TileType.Big => QuorviaGamePlay.NOTE_BIG,
            TileType.LongNote => QuorviaGamePlay.NOTE_LONG,
            _ => null,
        };
        if (pool == null) return null;
        var go = Engine.Engine.Current.Pools.Spawn(pool, m_run.board);
        if (go == null) return null;
        go.transform.localScale = Vector2.One;
        var note = go.GetComponent<NoteSimple>()!;
        note.SetUp(data, spawnPos, column, height);
        note.boardY = boardY;
        m_run.listNoteActive.Remove(note);
        m_run.listNoteActive.Add(note);
        note.isFirstNote = isFirstNote;
        note.isLastNote = isLastNote;
        if (withBonusTile)
        {
            var bonus = CreateBonusTile(BonusType.Gift);
            if (bonus != null)
            {
                int col = column - 2 < 0 ? column + 2 : column - 2;
                bonus.SetUp(data, spawnPos, col, height);
                bonus.boardY = boardY;
                m_run.listNoteBonus.Add(bonus);
            }
        }
        return note;
    }

    public NoteBonus? CreateBonusTile(BonusType type)
    {
        var go = Engine.Engine.Current.Pools.Spawn(QuorviaGamePlay.NOTE_BONUS, m_run.board);
        if (go == null) return null;
        go.transform.localScale = Vector2.One;
        var bonus = go.GetComponent<NoteBonus>()!;
        bonus.SetTypeNote(TileType.Bonus);
        bonus.bonusType = type;
        return bonus;
    }
}
