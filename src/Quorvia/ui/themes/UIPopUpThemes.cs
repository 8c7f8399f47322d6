using Quorvia.Engine;

namespace Quorvia.UI.Themes;

/// <summary>The home theme picker. (Entry point only so far.)</summary>
public static class UIPopUpThemes
{
    public static void Open() => Debug.Log("Theme picker is not available yet");
}
