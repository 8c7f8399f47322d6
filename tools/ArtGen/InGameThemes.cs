/*
 * Generates the pictures of the in-game themes and the JSON list that describes them. Make goes
 * through All and calls MakeTheme, which draws one theme through Gfx.Make and returns a dictionary
 * of its settings and picture paths. Drawing happens while that dictionary is being filled, so
 * each path in it comes from a call that has just drawn the picture. Once the themes are done,
 * Make writes the dictionaries to themes.json in the order of All.
 */
using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>In-game themes: board backgrounds, tile pictures and touch effects.</summary>
static partial class InGameThemes
{
    public enum Style { Neon, Sakura, Golden, Ocean }

    /// <summary>
    /// Index also seeds the random scatter of the effects, so changing it alters the pictures.
    /// EffectHit selects the tap effect: 1 is the broken tile, 2 the music notes, 3 the circle;
    /// another value leaves HitEffects empty.
    /// </summary>
    public record Theme(int ID, int Index, string Folder, string Name, bool IsFree, int Price, Style Style,
        SKColor Main, SKColor Second, SKColor Sky, int EffectHit);

    public static readonly Theme[] All =
    {
        new(1, 0, "NeonStage", "Neon Stage", true, 0, Style.Neon, Hex("#FF3FA4"), Hex("#3FE0FF"), Hex("#2A0F4F"), 3),
        new(2, 1, "SakuraNight", "Sakura Night", true, 0, Style.Sakura, Hex("#FF8FC8"), Hex("#D9B0FF"), Hex("#3A1450"), 2),
        new(3, 2, "GoldenHall", "Golden Hall", false, 500, Style.Golden, Hex("#FFC83F"), Hex("#FF8F3F"), Hex("#2E1438"), 1),
        new(4, 3, "OceanPop", "Ocean Pop", false, 1000, Style.Ocean, Hex("#3FE0FF"), Hex("#7FFFD4"), Hex("#0C2458"), 3),
    };

    static readonly SKColor Body = Hex("#15102A");
    /// <summary>
    /// Tile size in pixels. The drawing methods combine it with fixed offsets, so a new size means
    /// checking those offsets too.
    /// </summary>
    const int TW = 270, TH = 480;

    public static void Make()
    {
        var list = new List<Dictionary<string, object>>();
        // This switch is shared state on Gfx, so it is set just for the themes and cleared after
        // them; otherwise it would carry over to later drawing.
        Gfx.PaletteAlpha = true;
        foreach (var t in All) list.Add(MakeTheme(t));
        Gfx.PaletteAlpha = false;
        // WriteAllText creates no folders, so ThemesInGame must exist under OutRoot by this point.
        File.WriteAllText(Path.Combine(OutRoot, "ThemesInGame", "themes.json"),
            JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    static Dictionary<string, object> MakeTheme(Theme t)
    {
        string d = "ThemesInGame/" + t.Folder + "/";
        string g = "In-game: " + t.Name;
        var bgs = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Closures share the variable of a for loop, so the copy gives each lambda its own
            // level even if it were run later.
            int lvl = i;
            Gfx.Make(d + "BG_" + i, g, 1080, 1920, c => Background(c, t, lvl), opaque: true);
            bgs.Add(d + "BG_" + i);
        }

        string P(string name, int w, int h, Action<SKCanvas> draw) { Gfx.Make(d + name, g, w, h, draw); return d + name; }
        List<string> Frames(string name, int n, int w, int h, Action<SKCanvas, float> draw)
        {
            var names = new List<string>();
            for (int i = 0; i < n; i++)
            {
                // Six frames give k from 0 to about 0.83, and a single frame gives 0.
                float k = i / (float)n; // the last frame is nearly faded, never empty
                names.Add(P($"{name}_{i}", w, h, c => draw(c, k)));
            }
            return names;
        }

        // HitEffects is added after this initialiser because, for EffectHit 3, it reads
        // EffectTouchNoteNormal back from m and reuses that list instead of drawing again. The two
        // Burst entries differ in seed, 11 and 23, and so in scatter.
        var m = new Dictionary<string, object>
        {
            ["ID"] = t.ID,
            ["Index"] = t.Index,
            ["Name"] = t.Name,
            ["IsFree"] = t.IsFree,
            ["Price"] = t.Price,
            ["SizeTailX"] = 2.7f,
            ["BGInGame"] = bgs,
            ["NoteStart"] = P("NoteStart", TW, TH, c => NoteStart(c, t)),
            ["NoteEndless"] = P("NoteEndless", TW, TH, c => NoteEndless(c, t)),
            ["NoteNormal"] = P("NoteNormal", TW, TH, c => NoteNormal(c, t)),
            ["NoteNormalTapped"] = P("NoteNormalTapped", TW, TH, c => { if (t.EffectHit == 1) Broken(c, t, 0); else Tapped(c, t); }),
            ["NoteLong"] = P("NoteLong", TW, TH, c => NoteLong(c, t)),
            ["NoteLongHold"] = P("NoteLongHold", TW, TH, c => LongHold(c, t)),
            ["NoteLongTapped"] = P("NoteLongTapped", TW, TH, c => LongTapped(c, t)),
            ["Circle"] = P("Circle", 160, 160, c => Circle(c, t)),
            ["HeadLong"] = P("HeadLong", TW, 200, c => HeadLong(c, t)),
            ["TailLong"] = P("TailLong", TW, 240, c => TailLong(c, t)),
            ["Line"] = P("Line", 24, TH, c => Line(c, t)),
            ["HoldAnimation"] = Frames("HoldAnimation", 4, TW, TW, (c, k) => HoldAnim(c, t, k)),
            ["Dot"] = P("Dot", 48, 48, c => Dot(c, t)),
            ["NoteBig"] = P("NoteBig", TW * 2, TH, c => NoteBig(c, t)),
            ["EffectTouchNoteNormal"] = t.EffectHit == 3
                ? Frames("EffectTouchNoteNormal", 6, TW, TW, (c, k) => CircleHit(c, t, k))
                : Frames("EffectTouchNoteNormal", 6, 256, 256, (c, k) => Burst(c, t, k, 256, 11)),
            ["EffectTouchNoteLong"] = Frames("EffectTouchNoteLong", 5, 256, 256, (c, k) => Burst(c, t, k, 256, 23)),
            ["EffectKeepNoteLong"] = Frames("EffectKeepNoteLong", 4, 200, 200, (c, k) => Keep(c, t, k)),
            ["EffectCompletedNoteLong"] = Frames("EffectCompletedNoteLong", 6, 320, 320, (c, k) => StarBurst(c, t, k)),
            ["EffectStartGame"] = Frames("EffectStartGame", 1, 400, 400, (c, k) => StartHalo(c, t)),
            ["EffectCompletedTouch"] = Frames("EffectCompletedTouch", 1, TW, 160, (c, k) => Flash(c, t)),
            ["EffectNoteNormal"] = t.EffectHit,
        };
        // pictures of the tap effect the theme uses (circle hits reuse the touch effect frames)
        m["HitEffects"] = t.EffectHit switch
        {
            1 => new Dictionary<string, object> { ["Broken"] = Frames("Broken", 5, TW, TH, (c, k) => Broken(c, t, k)) },
            2 => new Dictionary<string, object> { ["MusicNote"] = Frames("Effect_Musicnotes", 6, TW, 400, (c, k) => MusicNotes(c, t, k)) },
            3 => new Dictionary<string, object> { ["CircleHit"] = m["EffectTouchNoteNormal"] },
            _ => new Dictionary<string, object>(),
        };
        return m;
    }
}
