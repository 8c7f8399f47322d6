using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>The download back end.</summary>
public interface IStorageController
{
    void SetUp(string url);
    void DownloadFile(string fileName, string fileDestination, bool isEncryption, Action? downloadSuccess, Action? downloadFailed, Action<float>? downloadProgress);
    /// <summary>Saves downloaded bytes at <paramref name="fileName"/> (a path in the data folder); false when it could not.</summary>
    bool SaveFile(string fileName, byte[] bytes, bool isEncryption);
    void CancelDownloadFile();
}
