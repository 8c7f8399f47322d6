using System.Diagnostics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Desktop;

/// <summary>
/// Opens web pages (store page, more games, terms) in the player's browser through xdg-open.
/// The address goes as one argument, never through a shell; when no browser opens, a notice
/// shows the address instead.
/// </summary>
internal static class DesktopBrowser
{
    private static readonly string[] FixedOpeners = { "/usr/bin/xdg-open", "/usr/local/bin/xdg-open", "/bin/xdg-open" };

    public static void Install()
    {
        FlowHooks.OpenUrl = Open;
        GameManager.openUrl = Open;
    }

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Engine.Debug.LogWarning("Not a web address: " + url);
            return;
        }
        string address = uri.AbsoluteUri;
        var opener = FindOpener();
        if (opener == null) { NoBrowser(address, "no xdg-open"); return; }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            var process = Process.Start(psi);
            if (process == null) { NoBrowser(address, "xdg-open did not start"); return; }
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                int code = process.ExitCode;
                process.Dispose();
                // xdg-open ends at once; a failure means no browser took the page.
                if (code != 0) MainThreadDispatcher.Enqueue(() => NoBrowser(address, "xdg-open ended with " + code));
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            NoBrowser(address, e.Message);
        }
    }

    private static string? FindOpener()
    {
        foreach (var path in FixedOpeners) if (File.Exists(path)) return path;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative entry would depend on the working folder
            var candidate = Path.Combine(dir, "xdg-open");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void NoBrowser(string address, string why)
    {
        Engine.Debug.Log("Cant open page " + address + ": " + why);
        BrowserNotice.Show(address);
    }
}
