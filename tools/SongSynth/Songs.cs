namespace SongSynth;

/// <summary>How a band sounds: lead colour, drum and bass feel, pad and space.</summary>
public sealed record Style(
    string Band, string Author, LeadKind Lead, LeadKind? ChorusDouble,
    string Kick, string Snare, string Clap, string Hat, string OpenHat, string Shaker, string BassPattern,
    double BassCutoff, double PadCutoff, double PadAttack, double Sidechain, double Swing, float RoomSize, float ReverbWet, bool Sevenths);

/// <summary>One song: who, what, how hard (0 easiest .. 9 hardest), tempo, key and chord plan.</summary>
public sealed record SongDef(
    int Band, string Title, int Level, double Bpm, int Key, int[] VerseProg, int[] ChorusProg,
    bool LongForm, bool KeyLift, ulong Seed, bool Shipped)
{
    public Style Style => Songs.STYLES[Band];
    public string Author => Style.Author;
    public string FileName => $"{Author} - {Title}";
}

public static class Songs
{
    // 16-step patterns (one bar of sixteenths): 'x' full hit, 'o' soft hit, '.' rest.
    public static readonly Style[] STYLES =
    {
        new("neonbloom", "NEON BLOOM", LeadKind.BrightPiano, LeadKind.Bell,
            "x...x...x...x...", "....x.......x...", "....x.......x...", "o.x.o.x.o.x.o.x.", "..............x.", "................", "x.x.x.x.x.x.x.xo",
            420, 2600, 0.25, 0.45, 0, 0.72f, 1.5f, false),
        new("starlune", "Star Lune", LeadKind.ElectricPiano, LeadKind.MusicBox,
            "x.....x...x.....", "....x.......x...", "................", "oxoxoxoxoxoxoxox", "................", "................", "x..x..x...x..x..",
            500, 1900, 0.45, 0.2, 0, 0.82f, 1.8f, true),
        new("haneul", "HANEUL", LeadKind.GrandPiano, null,
            "x.......x.x.....", "....o.......x...", "................", "o.o.o.o.o.o.o.o.", "................", "................", "x.......x.......",
            380, 1500, 0.6, 0, 0, 0.88f, 2.1f, false),
        new("velvetnova", "Velvet Nova", LeadKind.ElectricPiano, null,
            "x..x......x.....", "....x.......x...", "....x.......x...", "ooxooxoxooxooxox", "................", "................", "x.....x..x......",
            330, 1700, 0.4, 0, 0.28, 0.8f, 1.7f, true),
        new("byeolbit", "Byeolbit", LeadKind.Pluck, LeadKind.Bell,
            "x...x...x...x...", "................", "....x.......x...", "..x...x...x...x.", "..x...x...x...x.", "................", "..x...x...x...x.",
            600, 3200, 0.2, 0.6, 0, 0.7f, 1.4f, false),
        new("moonrabbit", "Moon Rabbit", LeadKind.MusicBox, LeadKind.BrightPiano,
            "x.......x.......", "....x.......x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "................", "................", "x...x.x.x...x.x.",
            450, 2400, 0.25, 0.25, 0, 0.72f, 1.5f, false),
        new("crystalwave", "Crystal Wave", LeadKind.Marimba, LeadKind.Bell,
            "x...x...x...x...", "........x.......", "........x.......", "................", "..o...o...o...o.", "o.xoo.xoo.xoo.xo", "x.....x.x.......",
            400, 2200, 0.3, 0.5, 0.12, 0.76f, 1.7f, true),
    };

    // Progressions as scale degrees (0 = I ... 5 = vi).
    static readonly int[] I_V_vi_IV = { 0, 4, 5, 3 };
    static readonly int[] vi_IV_I_V = { 5, 3, 0, 4 };
    static readonly int[] I_vi_IV_V = { 0, 5, 3, 4 };
    static readonly int[] IV_V_iii_vi = { 3, 4, 2, 5 };
    static readonly int[] I_iii_IV_V = { 0, 2, 3, 4 };
    static readonly int[] vi_V_IV_V = { 5, 4, 3, 4 };
    static readonly int[] ii_V_I_vi = { 1, 4, 0, 5 };
    static readonly int[] IV_I_V_vi = { 3, 0, 4, 5 };

    /// <summary>Shipped songs first (the game copies these from its package), then the catalogue, easiest first.</summary>
    public static readonly SongDef[] ALL =
    {
        // shipped: easy to medium
        new(0, "Sparkle Step",          0, 100, 0,  I_V_vi_IV,   I_V_vi_IV,   false, false, 101, true),
        new(0, "Candy Neon Wish",       1, 104, 7,  I_vi_IV_V,   vi_IV_I_V,   false, false, 102, true),
        new(2, "Haneul Postcard",       1,  92, 5,  IV_I_V_vi,   I_V_vi_IV,   false, false, 103, true),
        new(1, "Silver Lantern Night",  2, 110, 2,  vi_IV_I_V,   IV_V_iii_vi, false, false, 104, true),
        new(5, "Mochi Moon Parade",     3, 118, 9,  I_iii_IV_V,  I_V_vi_IV,   false, false, 105, true),
        // catalogue
        new(6, "Pado Sunset",           1, 102, 4,  vi_IV_I_V,   I_V_vi_IV,   false, false, 201, false),
        new(5, "Tokki Hop Hop",         2, 124, 0,  I_vi_IV_V,   I_V_vi_IV,   true,  false, 202, false),
        new(2, "Cloud Letter",          2,  90, 3,  I_iii_IV_V,  IV_I_V_vi,   false, false, 203, false),
        new(1, "Comet Diary",           3, 114, 11, vi_V_IV_V,   vi_IV_I_V,   true,  false, 204, false),
        new(3, "Velvet Midnight Call",  3,  96, 1,  ii_V_I_vi,   vi_IV_I_V,   false, false, 205, false),
        new(4, "Gold Rush Hour",        3, 128, 6,  vi_IV_I_V,   I_V_vi_IV,   true,  true,  206, false),
        new(0, "Cherry Signal",         4, 108, 8,  I_V_vi_IV,   IV_V_iii_vi, true,  true,  207, false),
        new(6, "Coconut Satellite",     4, 112, 2,  IV_I_V_vi,   vi_IV_I_V,   true,  false, 208, false),
        new(5, "Marshmallow Radio",     4, 100, 5,  I_iii_IV_V,  I_vi_IV_V,   false, false, 209, false),
        new(2, "Sarang Rain",           5,  94, 10, vi_IV_I_V,   IV_V_iii_vi, false, true,  210, false),
        new(3, "Purple Perfume",        5,  98, 4,  vi_V_IV_V,   ii_V_I_vi,   false, false, 211, false),
        new(1, "Dalbit Dreamer",        5, 116, 7,  IV_V_iii_vi, vi_IV_I_V,   true,  true,  212, false),
        new(4, "Starlight Engine",      6, 120, 9,  vi_IV_I_V,   I_V_vi_IV,   true,  false, 213, false),
        new(4, "Thunder Crown",         6, 148, 3,  I_vi_IV_V,   vi_IV_I_V,   true,  true,  214, false),
        new(0, "Neon Heartbeat Club",   7, 140, 1,  IV_V_iii_vi, I_V_vi_IV,   true,  true,  215, false),
        new(6, "Island Sunbeam",        7, 122, 6,  I_V_vi_IV,   IV_I_V_vi,   true,  false, 216, false),
        new(3, "Slow Motion Galaxy",    7,  92, 8,  ii_V_I_vi,   vi_V_IV_V,   false, false, 217, false),
        new(5, "Strawberry Jelly Jump", 8, 150, 2,  I_iii_IV_V,  I_V_vi_IV,   true,  true,  218, false),
        new(1, "Moonlit Satellite",     8, 118, 0,  vi_IV_I_V,   IV_V_iii_vi, true,  false, 219, false),
        new(2, "Blue Hour Promise",     9, 104, 5,  IV_I_V_vi,   vi_IV_I_V,   true,  true,  220, false),
    };
}
