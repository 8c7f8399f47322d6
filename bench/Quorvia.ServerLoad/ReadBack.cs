/*
 * Judges after a load run whether the database kept what the servers acknowledged. Check reads
 * both tables whole, then puts each player who wrote something into one class by comparing stored
 * sequences with the player's own counters. It expects the writes to have ended, since rows and
 * counters are read at different moments. Sound and ToString sum up the counts.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorvia.ServerLoad;

/// <summary>
/// The database read back directly, set against what each player sent and had acknowledged:
/// a stored sequence below the last acknowledged one is a lost write, one above the highest
/// sent was never sent (a doubled or invented write); in between, an unanswered write landed.
/// </summary>
public sealed class ReadBack
{
    /// <summary>
    /// All but extraRows count players; extraRows counts rows, so an unknown id in both tables adds
    /// two.
    /// </summary>
    public int players, exact, ahead, lost, neverSent, mismatched, missing, extraRows;

    public override string ToString()
    {
        var s = $"{exact}/{players} exact";
        if (ahead > 0) s += $", {ahead} ahead (unanswered write landed)";
        if (lost + neverSent + mismatched + missing + extraRows == 0) return s + ", none lost or doubled";
        return s + $", LOST {lost}, NEVER-SENT {neverSent}, MISMATCHED {mismatched}, MISSING {missing}, EXTRA {extraRows}";
    }

    /// <summary>
    /// Rows that are ahead don't count against the run: an unanswered write may still have been
    /// stored.
    /// </summary>
    public bool Sound => lost + neverSent + mismatched + missing + extraRows == 0;

    public static async Task<ReadBack> Check(IReadOnlyList<SimPlayer> players, string engine, string connectionString)
    {
        await using DbConnection c = engine == "sqlite" ? new SqliteConnection(connectionString) : new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        var profiles = new Dictionary<string, string>();
        var leaders = new Dictionary<string, (long crown, string json)>();
        // The block closes the reader before the next query uses the same connection.
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, json FROM profiles";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) profiles[r.GetString(0)] = r.GetString(1);
        }
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id, crown, json FROM leaders";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) leaders[r.GetString(0)] = (r.GetInt64(1), r.GetString(2));
        }

        var result = new ReadBack();
        var known = new HashSet<string>();
        foreach (var p in players.Where(p => p.id.Length > 0))
        {
            result.players++;
            known.Add(p.id);
            // A player's profile and crown writes start in the same tick, so one counter shows
            // that neither was sent.
            if (p.sentProfile == 0) continue;
            bool pOk = profiles.TryGetValue(p.id, out var profile), lOk = leaders.TryGetValue(p.id, out var leader);
            // A missing row is a loss only if a write to it was acknowledged; otherwise its
            // sequence counts as 0.
            if ((!pOk && p.ackedProfile > 0) || (!lOk && p.ackedCrown > 0)) { result.missing++; continue; }
            int pSeq = pOk ? (int)JsonNode.Parse(profile!)!["Seq"]! : 0;
            // Undoes crownBase + seq: with base 70, a stored crown of 75 is sequence 5.
            int lSeq = lOk ? (int)(leader.crown - p.crownBase) : 0;
            if (lOk && (long)JsonNode.Parse(leader.json)!["Crown"]! != leader.crown) { result.mismatched++; continue; }
            // With 7 acknowledged and 8 sent, a stored 6 is lost, 9 was never sent, 7 is exact and
            // 8 is ahead.
            if (pSeq < p.ackedProfile || lSeq < p.ackedCrown) result.lost++;
            else if (pSeq > p.sentProfile || lSeq > p.sentCrown) result.neverSent++;
            else if (pSeq == p.ackedProfile && lSeq == p.ackedCrown)
            {
                // Compares the text character for character; with no row and nothing acknowledged
                // both sides are null and match.
                if (profile == p.ackedProfileJson) result.exact++;
                else result.mismatched++;
            }
            else if (pOk && profile != Load.ProfileJson(p, pSeq)) result.mismatched++;
            else result.ahead++;
        }
        result.extraRows = profiles.Keys.Count(k => !known.Contains(k)) + leaders.Keys.Count(k => !known.Contains(k));
        return result;
    }
}
