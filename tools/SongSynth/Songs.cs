namespace SongSynth;

/// <summary>How a band sounds: lead colour, drum and bass feel, pad and space.</summary>
public sealed record Style(
    string Band, string Author, LeadKind Lead, LeadKind? ChorusDouble,
    string Kick, string Snare, string Clap, string Hat, string OpenHat, string Shaker, string BassPattern,
    double BassCutoff, double PadCutoff, double PadAttack, double Sidechain, double Swing, float RoomSize, float ReverbWet, bool Sevenths);

/// <summary>How dense a song's chart is: it sets the target events a second of every section.</summary>
public enum Difficulty { Easy, Normal, Hard }

/// <summary>
/// One song: who, what, how hard (a difficulty and a level 0..9 inside the catalogue), tempo, key, chord plan
/// and form. The form is a list of sections with their bars: I intro, V verse, P pre-chorus, C chorus,
/// X post-chorus, H half-time bridge, B breakdown, D dance break, F final chorus, O outro.
/// KeyLift raises the final choruses by that many semitones.
/// </summary>
public sealed record SongDef(
    int Band, string Title, Difficulty Difficulty, int Level, double Bpm, int Key, int[] VerseProg, int[] ChorusProg,
    string Form, int KeyLift, ulong Seed, bool Shipped)
{
    public Style Style => Songs.STYLES[Band];
    public string Author => Style.Author;
    public string FileName => $"{Author} - {Title}";

    /// <summary>A song of one of two stock forms, its difficulty taken from the level (for test renders).</summary>
    public SongDef(int band, string title, int level, double bpm, int key, int[] verseProg, int[] chorusProg, bool longForm, bool keyLift, ulong seed, bool shipped)
        : this(band, title, level <= 3 ? Difficulty.Easy : level <= 6 ? Difficulty.Normal : Difficulty.Hard, level, bpm, key, verseProg, chorusProg,
            longForm ? "I4 V8 P4 C8 V8 P4 C8 H4 F8 O2" : "I4 V8 P4 C8 H4 F8 O2", keyLift ? 2 : 0, seed, shipped) { }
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

    const Difficulty E = Difficulty.Easy, N = Difficulty.Normal, H = Difficulty.Hard;

    /// <summary>
    /// Shipped songs first (the game copies these from its package), then the catalogue in the order of its
    /// song list: the shop songs rise from easy to hard; the level songs stay easy.
    /// </summary>
    public static readonly SongDef[] ALL =
    {
        // shipped: easy
        new(0, "Sparkle Step",          E, 0, 100, 0,  I_V_vi_IV,   I_V_vi_IV,   "I4 V8 P4 C8 H4 F8 O2",                   0, 101, true),
        new(0, "Candy Neon Wish",       E, 1, 104, 7,  I_vi_IV_V,   vi_IV_I_V,   "I2 C8 V8 P4 C8 B4 F8 O2",                0, 102, true),
        new(2, "Haneul Postcard",       E, 1,  92, 5,  IV_I_V_vi,   I_V_vi_IV,   "I4 V8 P4 C8 H4 F8 O2",                   0, 103, true),
        new(1, "Silver Lantern Night",  E, 2, 110, 2,  vi_IV_I_V,   IV_V_iii_vi, "I4 V8 P4 C8 B4 F8 O2",                   1, 104, true),
        new(5, "Mochi Moon Parade",     E, 3, 118, 9,  I_iii_IV_V,  I_V_vi_IV,   "I4 V8 P4 C8 D4 F8 O2",                   0, 105, true),
        // catalogue
        new(6, "Pado Sunset",           E, 1, 102, 4,  vi_IV_I_V,   I_V_vi_IV,   "I4 V8 C8 V8 P4 C8 B4 F8 O2",             0, 201, false),
        new(5, "Tokki Hop Hop",         E, 2, 124, 0,  I_vi_IV_V,   I_V_vi_IV,   "I4 V8 P4 C8 V8 P4 C8 B4 F8 O2",          0, 202, false),
        new(2, "Cloud Letter",          E, 2,  90, 3,  I_iii_IV_V,  IV_I_V_vi,   "I2 V8 P4 C8 B4 F8 O4",                   0, 203, false),
        new(1, "Comet Diary",           E, 3, 114, 11, vi_V_IV_V,   vi_IV_I_V,   "I4 V8 P4 C8 V8 P4 C8 H8 F8 O2",          0, 204, false),
        new(3, "Velvet Midnight Call",  E, 3,  96, 1,  ii_V_I_vi,   vi_IV_I_V,   "I4 V8 P4 C8 H4 F8 O2",                   0, 205, false),
        new(4, "Gold Rush Hour",        E, 3, 128, 6,  vi_IV_I_V,   I_V_vi_IV,   "I4 V8 P4 C8 V8 P4 C8 D8 F8 O2",          2, 206, false),
        new(0, "Cherry Signal",         N, 4, 118, 8,  I_V_vi_IV,   IV_V_iii_vi, "I4 V8 P4 C8 X4 V8 P4 C8 D8 F8 O2",       1, 207, false),
        new(6, "Coconut Satellite",     N, 4, 120, 2,  IV_I_V_vi,   vi_IV_I_V,   "I4 V8 P4 C8 X4 V8 P4 C8 H4 D4 F8 O2",    0, 208, false),
        new(5, "Marshmallow Radio",     N, 4, 120, 5,  I_iii_IV_V,  I_vi_IV_V,   "I2 V8 P4 C8 H4 C8 D4 F8 O2",             0, 209, false),
        new(2, "Sarang Rain",           E, 5,  94, 10, vi_IV_I_V,   IV_V_iii_vi, "I4 V8 C8 V8 C8 H4 F8 O2",                1, 210, false),
        new(3, "Purple Perfume",        N, 5, 116, 4,  vi_V_IV_V,   ii_V_I_vi,   "I2 C8 V8 P4 C8 D8 F8 O2",                0, 211, false),
        new(1, "Dalbit Dreamer",        N, 5, 122, 7,  IV_V_iii_vi, vi_IV_I_V,   "I2 V8 P4 C8 D4 V8 C8 H4 F8 O4",          2, 212, false),
        new(4, "Starlight Engine",      E, 6, 120, 9,  vi_IV_I_V,   I_V_vi_IV,   "I2 V8 C8 B4 V8 P4 C8 H4 F8 O2",          0, 213, false),
        new(4, "Thunder Crown",         H, 6, 148, 3,  I_vi_IV_V,   vi_IV_I_V,   "I4 V8 P4 C8 X4 V8 P4 C8 D8 B4 F8 O2",    1, 214, false),
        new(0, "Neon Heartbeat Club",   H, 7, 140, 1,  IV_V_iii_vi, I_V_vi_IV,   "I4 V8 C8 D8 V8 P4 C8 B4 F8 O2",          2, 215, false),
        new(6, "Island Sunbeam",        H, 7, 134, 6,  I_V_vi_IV,   IV_I_V_vi,   "I2 V8 P4 C8 D8 V8 P4 C8 B4 F8 O4",       0, 216, false),
        new(3, "Slow Motion Galaxy",    E, 7,  92, 8,  ii_V_I_vi,   vi_V_IV_V,   "I4 V8 P4 C8 B4 V4 C8 H4 F8 O2",          0, 217, false),
        new(5, "Strawberry Jelly Jump", H, 8, 150, 2,  I_iii_IV_V,  I_V_vi_IV,   "I4 C8 V8 P4 C8 D8 V8 C8 H4 F8 O2",       2, 218, false),
        new(1, "Moonlit Satellite",     H, 8, 136, 0,  vi_IV_I_V,   IV_V_iii_vi, "I4 V8 P4 C8 X4 V8 P4 C8 B4 D8 F8 O2",    0, 219, false),
        new(2, "Blue Hour Promise",     E, 9, 104, 5,  IV_I_V_vi,   vi_IV_I_V,   "I4 V8 P4 C8 X4 V8 P4 C8 H4 B4 F8 O2",    2, 220, false),
    };
}
