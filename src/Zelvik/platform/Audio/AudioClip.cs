namespace Zelvik.Platform;

/// <summary>
/// A sound: its name, length and format, and the file bytes the device plays it from (decoded by the device
/// on first play; long clips are streamed).
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips longer than this are streamed rather than decoded whole.</summary>
    public const float StreamAboveSeconds = 12f;

    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples { get; }
    /// <summary>"ogg" or "wav".</summary>
    public string Format { get; }
    internal byte[] Data { get; }
    /// <summary>The device's own handle for the decoded sound or stream.</summary>
    internal object? Native { get; set; }
    public bool Streamed => length > StreamAboveSeconds;

    public AudioClip(string name, byte[] data, string format)
    {
        this.name = name;
        Data = data;
        Format = format;
        var info = AudioFileInfo.Read(data);
        if (info is { } i) { length = i.Length; frequency = i.Frequency; channels = i.Channels; samples = (int)Math.Min(int.MaxValue, i.Samples); }
    }

    /// <summary>Reads a clip from a .ogg or .wav file; null (and a log line) when it is not one.</summary>
    public static AudioClip? FromFile(string path, string? name = null)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            string ext = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
            if (AudioFileInfo.Read(bytes) == null)
            {
                Debug.LogWarning($"not an OGG Vorbis or WAV file: {path}");
                return null;
            }
            return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), bytes, ext == "wav" ? "wav" : "ogg");
        }
        catch (IOException e)
        {
            Debug.LogWarning($"cannot read {path}: {e.Message}");
            return null;
        }
    }

}
