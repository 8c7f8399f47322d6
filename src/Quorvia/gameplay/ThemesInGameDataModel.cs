using System.Text.Json;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>One in-game theme: its price and every tile picture and effect it draws with.</summary>
public sealed class ThemesInGameDataModel
{
    public int ID;
    public int Index;
    public string Name = "";

    /// <summary>The name the player reads, in the language in force ("THEME_INGAME_" + id), else the table's own.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string DisplayName
    {
        get
        {
            var term = "THEME_INGAME_" + ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return UI.Localisation.Lang.Current.HasTerm(term) ? UI.Localisation.Lang.Get(term) : Name;
        }
    }
    public bool IsFree;
    public int Price;
    public float SizeTailX = 2.7f;
    public List<string> BGInGame = new();
    public string NoteStart = "", NoteEndless = "", NoteNormal = "", NoteNormalTapped = "", NoteLong = "", NoteLongHold = "",
        NoteLongTapped = "", Circle = "", HeadLong = "", TailLong = "", Line = "", Dot = "", NoteBig = "";
    public List<string> HoldAnimation = new();
    public List<string> EffectTouchNoteNormal = new(), EffectTouchNoteLong = new(), EffectKeepNoteLong = new(),
        EffectCompletedNoteLong = new(), EffectStartGame = new(), EffectCompletedTouch = new();
    public EffectHit EffectNoteNormal = EffectHit.CircleHit;
    /// <summary>Frames of the theme's tap effect, by effect name.</summary>
    public Dictionary<string, List<string>> HitEffects = new();

    /// <summary>The shipped in-game themes in picker order; empty when the table is missing or unreadable.</summary>
    public static List<ThemesInGameDataModel> LoadAll()
    {
        var text = Resources.LoadText("ThemesInGame/themes");
        if (string.IsNullOrEmpty(text)) return new();
        try
        {
            var list = JsonSerializer.Deserialize<List<ThemesInGameDataModel>>(text, JsonData.Options) ?? new();
            return list.OrderBy(t => t.Index).ToList();
        }
        catch (JsonException e)
        {
            Debug.LogError($"Cant parse in-game themes: {e.Message}");
            return new();
        }
    }
}
