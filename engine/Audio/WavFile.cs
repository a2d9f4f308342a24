namespace Engine;

/// <summary>Writes clips as 16-bit PCM WAV files, for listening to the synthesised sounds outside the game.</summary>
public static class WavFile
{
    /// <summary>Writes the clip to <paramref name="path"/>; a write that fails (a full disk) leaves no partial file behind.</summary>
    public static void Write(string path, AudioClip clip)
    {
        var stream = File.Create(path);
        try
        {
            using (stream) Write(stream, clip);
        }
        catch
        {
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples)
            w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }
}
