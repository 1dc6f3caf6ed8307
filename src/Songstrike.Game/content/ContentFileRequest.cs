/// <summary>
/// The request the sample waits on for a packaged file, given as a path or a file URL. It reads the file
/// when started and is done by the sample's next frame; <see cref="Error"/> is empty on success.
/// </summary>
internal sealed class ContentFileRequest
{
    private ContentFileRequest(byte[] bytes, string error)
    {
        Bytes = bytes;
        Error = error;
    }

    public bool IsDone => true;

    public byte[] Bytes { get; }

    public string Error { get; }

    public static ContentFileRequest Start(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsFile ? uri.LocalPath : url;
        try
        {
            return new ContentFileRequest(File.ReadAllBytes(path), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new ContentFileRequest([], e is FileNotFoundException or DirectoryNotFoundException ? $"Cannot open file: {path}" : e.Message);
        }
    }
}
