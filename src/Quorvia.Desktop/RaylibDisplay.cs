using Quorvia.Core;
using Raylib_cs;
using Quorvia.Settings;

namespace Quorvia.Desktop;

/// <summary>
/// Windowed or full screen for the settings: full screen takes the monitor's own size, and going
/// back restores the window's last size.
/// </summary>
public sealed class RaylibDisplay : IDisplayModePort
{
    private int m_windowW = -1, m_windowH = -1;

    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen) return;
        if (fullscreen)
        {
            m_windowW = Raylib.GetScreenWidth();
            m_windowH = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (m_windowW > 0 && m_windowH > 0) Raylib.SetWindowSize(m_windowW, m_windowH);
        }
    }
}
