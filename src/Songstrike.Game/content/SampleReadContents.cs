using System.Collections;
using System.Globalization;
using System.Text;
using Solvane.Data;
using Solvane.Utils;
using Songstrike.Engine;

/// <summary>
/// Sample of the content library: loads the packaged "Content_Sample.bin", generates its notes of difficulty
/// <see cref="Difficulty.Advanced"/> and writes them to the log. <see cref="Load"/> is bound in the scene
/// (the developer console calls it); no game code does.
/// </summary>
public sealed class SampleReadContents : Component
{
    public const string FileName = "Content_Sample.bin";

    // Made once and shared by every load, like the rest of the content library's callbacks.
    private static Action<List<NoteData>?>? report;
    private static Action<string>? error;

    public void Load()
    {
        string path = Host.Application.StreamingAssetsPath + "/" + FileName;
        Development.Log("Load Content In:" + path, 3);
        StartRoutine(LoadFileForAndroid(path, bytes =>
        {
            Log.Warning("Size Of File:" + bytes.Length.ToString(CultureInfo.InvariantCulture));
            LoadContent(bytes);
        }));
    }

    /// <summary>
    /// Requests <paramref name="url"/> (on a phone the packaged folder is readable only this way), waits for
    /// the request and hands its bytes to <paramref name="callback"/>. A failed request goes to the error
    /// line instead: passing its empty bytes on would read as empty content, not as the failure it is.
    /// </summary>
    public IEnumerator LoadFileForAndroid(string url, Action<byte[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        using DownloadHandle request = Host.Downloads.Get(RequestUrl(url));
        yield return request;
        if (request.Error.Length > 0)
        {
            Error(request.Error);
            yield break;
        }

        callback(request.Bytes);
    }

    public void LoadContent(byte[] data)
    {
        report ??= Report;
        error ??= Error;
        NoteGeneration.LoadFileContent(data, Difficulty.Advanced, report, error);
    }

    /// <summary>All bytes of <paramref name="filePath"/>, or null when the path is empty or there is no such file.</summary>
    public static byte[]? LoadFile(string filePath) => !string.IsNullOrEmpty(filePath) && File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    private static void Report(List<NoteData>? notes)
    {
        Warn("Here is the result of Content Tool");
        Warn("Each Note of content 2 important key are: <timeAppear>: Time It Appeare and  <stingIndex>: line index (max=5 line)");
        if (notes is null)
        {
            Warn("Content load failed");
            return;
        }

        var text = new StringBuilder("ID\tIndex\t TimeAppear:");
        foreach (NoteData note in notes)
        {
            text.Append('\n').Append(note.noteOrder.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(note.stringIndex.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(note.timeAppear.ToString(CultureInfo.InvariantCulture));
        }

        Warn(text.ToString());
    }

    // The shared callbacks outlive any one component, so they write to the running host's log.
    private static void Warn(string line) => Host.CurrentOrNull?.Log.Warning(line);

    // On a phone the packaged folder is already a URL; on the desktop it is a folder, asked for as a file URL.
    private static string RequestUrl(string path) => path.Contains("://", StringComparison.Ordinal) ? path : new Uri(Path.GetFullPath(path)).AbsoluteUri;

    private static void Error(string message) => Host.CurrentOrNull?.Log.Error("Error:" + message);
}
