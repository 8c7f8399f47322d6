using System.Diagnostics;
using Debug = Quorvia.Engine.Debug;

namespace Quorvia.Core;

/// <summary>Opens web pages with the desktop's opener, or logs the address when there is none.</summary>
public static class UrlOpener
{
    private static readonly string[] Openers = { "/usr/bin/xdg-open", "/usr/local/bin/xdg-open", "/bin/xdg-open" };

    public static void Open(string url)
    {
        // Only web addresses: the address comes from settings, but it is never a command or a file.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning("Not a web address: " + url);
            return;
        }
        var opener = Openers.FirstOrDefault(File.Exists);
        if (opener == null) { Debug.Log("Open page " + uri.AbsoluteUri); return; }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("Cant open page " + uri.AbsoluteUri + ": " + e.Message);
        }
    }
}
