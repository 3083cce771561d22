namespace Vantor;

/// <summary>One file download of the queue.</summary>
public struct DownloadTask
{
    public string url;
    public string savePath;

    /// <summary>Declared for callers; downloads report no progress.</summary>
    public Action<float>? progressCallback;

    /// <summary>Called with <see cref="savePath"/>, or with none when the file could not be fetched or written.</summary>
    public Action<string?>? doneCallback;

    /// <summary>A quiet download raises the after-done signal in place of the before-start one.</summary>
    public bool quiet;
}
