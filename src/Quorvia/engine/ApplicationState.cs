/*
 * Holds paths fixed at construction and a one-way quit request; Quit only records it and raises
 * the event, and does not end the process itself.
 */
namespace Quorvia.Engine;

/// <summary>The process: its data folder, shipped content, and the request to quit.</summary>
public sealed class ApplicationState
{
    public readonly string persistentDataPath;
    public readonly string contentRoot;
    public bool quitRequested { get; private set; }
    public int exitCode { get; private set; }
    public event Action? quitting;

    internal ApplicationState(string dataPath, string contentRoot)
    {
        persistentDataPath = Path.GetFullPath(dataPath);
        Directory.CreateDirectory(persistentDataPath);
        this.contentRoot = contentRoot;
    }

    public void Quit(int code = 0)
    {
        // The first call wins: Quit(1) then Quit(0) leaves exit code 1. The flag is set before the
        // event, so a handler calling Quit again returns here.
        if (quitRequested) return;
        exitCode = code;
        quitRequested = true;
        quitting?.Invoke();
    }
}
