/*
 * Holds the offer for each song title and writes the song catalogue as JSON. SongMusicJson walks
 * the song list in order, looks up each title in OFFERS and mixes that offer with values derived
 * from the song's position and from Composer. The position feeds the ids, colours and backgrounds,
 * so reordering the list changes them.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SongSynth;

/// <summary>How each song is offered in the game: shipped, level reward, or shop song for diamonds, coins or an advert.</summary>
public static class Catalogue
{
    /// <summary>
    /// Type is 1 for a level reward, 2 for a shop song and 3 for a shipped one; PriceType stays
    /// empty unless Type is 2.
    /// </summary>
    public sealed record Offer(int Type, int LevelRequired, int Price, string PriceType, bool UnlockByAds);

    static Offer Shipped => new(3, 0, 0, "", false);
    static Offer Level(int lv) => new(1, lv, 0, "", false);
    static Offer Diamond(int p) => new(2, 0, p, "Diamond", false);
    static Offer Coin(int p) => new(2, 0, p, "Coin", false);   // the game multiplies coin prices by 50 when it loads
    static Offer Ads => new(2, 0, 0, "Ads", true);

    /// <summary>
    /// Keyed by the exact song title. A song in the list without an entry here makes SongMusicJson
    /// throw KeyNotFoundException, so add or rename both together.
    /// </summary>
    public static readonly Dictionary<string, Offer> OFFERS = new()
    {
        ["Sparkle Step"] = Shipped,
        ["Candy Neon Wish"] = Shipped,
        ["Haneul Postcard"] = Shipped,
        ["Silver Lantern Night"] = Shipped,
        ["Mochi Moon Parade"] = Shipped,
        ["Pado Sunset"] = Coin(2),
        ["Tokki Hop Hop"] = Ads,
        ["Cloud Letter"] = Level(2),
        ["Comet Diary"] = Coin(4),
        ["Velvet Midnight Call"] = Ads,
        ["Gold Rush Hour"] = Level(4),
        ["Cherry Signal"] = Diamond(10),
        ["Coconut Satellite"] = Ads,
        ["Marshmallow Radio"] = Coin(6),
        ["Sarang Rain"] = Level(6),
        ["Purple Perfume"] = Diamond(15),
        ["Dalbit Dreamer"] = Coin(8),
        ["Starlight Engine"] = Level(8),
        ["Thunder Crown"] = Diamond(25),
        ["Neon Heartbeat Club"] = Coin(10),
        ["Island Sunbeam"] = Diamond(30),
        ["Slow Motion Galaxy"] = Level(10),
        ["Strawberry Jelly Jump"] = Ads,
        ["Moonlit Satellite"] = Diamond(40),
        ["Blue Hour Promise"] = Level(12),
    };

    static readonly JsonWriterOptions PRETTY = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The catalogue rows in file order; Id and FavoriteRate follow the difficulty order of the song list.</summary>
    public static byte[] SongMusicJson(IReadOnlyList<SongDef> songs)
    {
        using var ms = new MemoryStream();
        // This block has to close before the newline is added: disposing the writer flushes its
        // buffered text into the stream.
        using (var w = new Utf8JsonWriter(ms, PRETTY))
        {
            w.WriteStartArray();
            for (int i = 0; i < songs.Count; i++)
            {
                var s = songs[i];
                var o = OFFERS[s.Title];
                w.WriteStartObject();
                w.WriteString("SongName", s.Title);
                w.WriteNumber("Id", i + 1);
                w.WriteString("Author", s.Author);
                w.WriteBoolean("Enable", true);
                w.WriteNumber("FavoriteRate", i + 1);
                w.WriteNumber("TextColor", i % 6);
                w.WriteNumber("Type", o.Type);
                w.WriteNumber("LevelRequired", o.LevelRequired);
                w.WriteNumber("Price", o.Price);
                w.WriteString("PriceType", o.PriceType);
                w.WriteNumber("HomeIndex", i);
                w.WriteNumber("VersionDownload", 1);
                // Shop songs get a background unless their index divides by 3: index 13 gives true
                // and background 13 % 11 = 2, index 12 gives false and 0. Index 11 also yields
                // background 0, so HasBackground has to tell the two apart.
                bool bg = o.Type == 2 && i % 3 != 0;
                w.WriteBoolean("HasBackground", bg);
                w.WriteNumber("BackgroundID", bg ? i % 11 : 0);
                w.WriteBoolean("UnlockByAds", o.UnlockByAds);
                w.WriteNumber("DurationNote", Composer.DurationNoteFor(s));
                w.WriteString("Difficulty", s.Difficulty.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
