using NVorbis;

namespace Songstrike.Engine;

/// <summary>Makes audio clips from downloaded Ogg Vorbis data.</summary>
internal static class AudioDecoder
{
    /// <summary>
    /// A clip for the data, or null when it is not Ogg Vorbis. Backends stream clips from files, so data that
    /// did not come from a file is kept in the temporary folder under a name made from its URL.
    /// </summary>
    public static AudioClip? TryMakeClip(string url, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data), closeOnDispose: true);
            float length = (float)reader.TotalTime.TotalSeconds;
            var uri = new Uri(url);
            string source = uri.IsFile ? uri.LocalPath : Spill(url, data);
            return new AudioClip(Path.GetFileNameWithoutExtension(uri.AbsolutePath), length, source);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    private static string Spill(string url, byte[] data)
    {
        string folder = Path.Combine(Path.GetTempPath(), "songstrike-downloads");
        Directory.CreateDirectory(folder);
        string name = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..24] + ".ogg";
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
