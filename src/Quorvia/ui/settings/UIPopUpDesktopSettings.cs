using Quorvia.Engine;

namespace Quorvia.UI.Settings;

/// <summary>
/// The desktop options: volumes, audio offset with calibration, key bindings, display mode,
/// reduced flashing. (Entry point only so far.)
/// </summary>
public static class UIPopUpDesktopSettings
{
    public static void Open() => Debug.Log("Desktop settings are not available yet");
}
