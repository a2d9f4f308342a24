/*
 * Runs the program's sound export in-process, with writers standing in for the two output streams,
 * and checks its exit code, messages and files. One test reads each WAV header back and compares
 * it with the clip it came from; the other gives a folder that cannot be created. Each test works
 * below its own temporary root, which Dispose deletes.
 */
using System.Buffers.Binary;
using Carnival.App;
using Carnival.Content;
using Engine;

namespace Game.Tests;

public sealed class ProgramExportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID keeps the tests out of each
    /// other's folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "carnival-export-" + Guid.NewGuid().ToString("N"));
    private readonly bool echo = Log.EchoToStderr;
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public ProgramExportTests()
    {
        Directory.CreateDirectory(root);
        Log.EchoToStderr = false;
    }

    public void Dispose()
    {
        Log.EchoToStderr = echo;
        // A file that is still held open must not turn a finished test into a failure, so an
        // IOException here is dropped.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Every_clip_is_written_as_a_playable_wav_named_after_it()
    {
        // Neither folder exists yet, so the export has to create both levels.
        string dir = Path.Combine(root, "sounds", "nested");

        int code = Program.Run(new Program.RunOptions { ExportSounds = dir }, stdout, stderr);

        Assert.Equal(0, code);
        Assert.Equal("", stderr.ToString());
        var files = Directory.GetFiles(dir, "*.wav");
        Assert.Equal(Sounds.All.Count, files.Length);
        Assert.True(files.Length >= 10, $"only {files.Length} clips");
        foreach (var clip in Sounds.All)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, clip.Name + ".wav"));
            // The header takes 44 bytes, so a longer file has at least some sample data.
            Assert.True(bytes.Length > 44, $"{clip.Name}: {bytes.Length} bytes");
            var b = bytes.AsSpan();
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // The RIFF size leaves out its own first 8 bytes: a file of 1000 bytes stores 992.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
            Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));              // PCM
            Assert.Equal(clip.Channels, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));
            Assert.Equal(clip.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
            // Samples are 16 bits wide, so each takes two bytes: 500 samples give 1000.
            Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        }
        Assert.Contains(files.Length.ToString(), stdout.ToString());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_with_a_message_naming_it()
    {
        string file = Path.Combine(root, "plain-file");
        File.WriteAllText(file, "");
        // The parent is a plain file, so no folder can be made below it.
        string dir = Path.Combine(file, "sounds");

        int code = Program.Run(new Program.RunOptions { ExportSounds = dir }, stdout, stderr);

        Assert.NotEqual(0, code);
        Assert.Contains(dir, stderr.ToString());
        Assert.Contains("is a file", stderr.ToString());
        Assert.False(Directory.Exists(dir));
    }
}
