/*
 * Checks the game's sound library as data: the clips exist under the names asked for, their levels
 * are sensible, and they begin, end or loop without a click. The naming rule decides which edge
 * test a clip gets: names ending in "-loop" or starting with "music-" are tested for their seam,
 * the rest for rest at both ends. Other tests play the carnival music through the engine's mixer
 * across its loop point, look up cues, compare a second build of the game music with the
 * library's, and export the clips to WAV files.
 */
using Carnival.Content;
using Engine;

namespace Game.Tests;

public class SoundsTests
{
    /// <summary>Every clip the game's components and scenes ask for by name.</summary>
    public static TheoryData<string> NamedClips => new()
    {
        // the framework's shared clips and effects
        "click", "heal", "level-finished", "coin", "pickup", "jump", "land",
        "footstep-1", "footstep-2", "footstep-3", "footstep-4", "hurt", "death", "rope-jump",
        "sword-swing", "sword-hit", "gun-shot", "empty-click", "arrow", "bow-draw", "explosion",
        "slope-slide-loop", "drag-loop", "jetpack-loop", "elevator-loop", "fan-loop", "fire-loop",
        // the carnival
        "death-sting", "wrong-combination", "correct-combination", "gate-open",
        "crow-caw-1", "crow-caw-2", "crow-caw-3", "dog-bark", "dog-growl", "crane-motor-loop",
        "chain-creak-loop", "wind-loop", "container-drop", "clown-giggle", "clown-voice-1",
        "clown-give-up-1", "clown-give-up-2", "clown-laugh", "clown-scream", "dog-woof", "dog-eat-loop",
        "music-carnival", "music-game",
    };

    [Theory]
    [MemberData(nameof(NamedClips))]
    public void EveryNamedClipExistsAndSoundsWithinLevelLimits(string name)
    {
        var clip = Sounds.Get(name);
        Assert.Equal(name, clip.Name);
        var levels = clip.Measure();
        Assert.InRange(levels.Peak, 0.3f, 0.99f);          // audible, never clipped
        Assert.InRange(levels.Rms, 0.02f, 0.4f);           // not silent, not a wall of noise
        Assert.InRange(MathF.Abs(levels.Dc), 0f, 0.005f);  // no offset
        Assert.InRange(clip.Length, 0.04f, 60f);
    }

    [Fact]
    public void OneShotsStartAndEndAtRest()
    {
        foreach (var clip in Sounds.All)
        {
            // A loop may start and end on any value as long as the two meet, so it is left to the
            // seam test.
            if (clip.Name.EndsWith("-loop") || clip.Name.StartsWith("music-")) continue;
            var s = clip.Samples;
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{clip.Name} ends on {s[^1]} (a click at its end)");
            Assert.True(MathF.Abs(s[0]) < 0.05f, $"{clip.Name} starts on {s[0]}");
        }
    }

    [Fact]
    public void LoopsAndMusicLoopWithoutASeam()
    {
        foreach (var clip in Sounds.All)
        {
            // The exact opposite of the filter above, so a clip falls under one test or the other.
            // A new looping clip without the suffix would be judged as a one-shot.
            if (!clip.Name.EndsWith("-loop") && !clip.Name.StartsWith("music-")) continue;
            float seam = clip.LoopSeamRatio();
            Assert.True(seam < 1.5f, $"{clip.Name}: the jump at its loop point is {seam:0.00} times its ordinary steps");
        }
    }

    [Fact]
    public void TheCarnivalMusicIsAStereoPieceOfHalfAMinuteOrMore()
    {
        var music = Sounds.CarnivalMusic;
        Assert.Equal(2, music.Channels);
        Assert.True(music.Length >= 30f, $"{music.Length} s");
        Assert.True(Sounds.GameMusic.Length >= 30f);
        // Both channels carry the piece, not one.
        double l = 0, r = 0;
        var s = music.Samples;
        // Samples are interleaved left, right, so the step is 2. The sums are each channel's
        // energy, and neither may have more than twice the other's.
        for (int i = 0; i < s.Length; i += 2) { l += s[i] * s[i]; r += s[i + 1] * s[i + 1]; }
        Assert.InRange(l / r, 0.5, 2.0);
    }

    [Fact]
    public void TheCarnivalMusicPlaysRoundOnALoopingSourceWithoutStopping()
    {
        _ = new GameHost(new SceneRegistry());
        AudioSource source = null!;
        World.OpenScene("Test", _ => source = new SceneObject("Music").AddComponent<AudioSource>());
        source.Clip = Sounds.CarnivalMusic;
        source.Loop = true;
        source.Play();
        var mixer = World.GetSystem<AudioSystem>();
        // Skips to 0.05 s before the end without mixing the whole piece.
        mixer.Advance((int)((source.Clip.Length - 0.05f) * AudioSystem.OutputRate));
        // 4410 stereo frames, 0.1 s of output: 0.05 s up to the loop point and 0.05 s after it,
        // which is where the time window below comes from.
        var buffer = new float[2 * 4410];
        mixer.Mix(buffer); // across the loop point
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.04f, 0.06f);
        float maxStep = 0f;
        // Compares samples two apart, so left with left; neighbours in the buffer belong to
        // different channels.
        for (int i = 2; i < buffer.Length; i += 2) maxStep = MathF.Max(maxStep, MathF.Abs(buffer[i] - buffer[i - 2]));
        Assert.True(maxStep < 0.1f, $"step of {maxStep} in the mix across the loop point");
    }

    [Fact]
    public void EveryCueOfTheCarnivalHasAClip()
    {
        string[] cues = ["Click", "Death", "Pickup", "WrongCombination", "CorrectCombination", "GateOpen"];
        foreach (var cue in cues) Assert.True(Sounds.Cue(cue).Measure().Rms > 0.02f, cue);
        // Cues have their own names, matched by case: "click" is a clip but not a cue.
        Assert.Throws<KeyNotFoundException>(() => Sounds.Cue("click"));
        Assert.Throws<KeyNotFoundException>(() => Sounds.Get("no-such-sound"));
    }

    [Fact]
    public void FootstepsVaryAndTheLibraryIsTheSameOnEveryRun()
    {
        var steps = Sounds.Footsteps;
        Assert.False(steps[0].Samples.SequenceEqual(steps[1].Samples));
        // Music.Game() is called anew and must match the library's copy sample for sample, so
        // nothing random may differ between builds.
        Assert.True(Music.Game().Samples.SequenceEqual(Sounds.GameMusic.Samples));
    }

    [Fact]
    public void ExportWritesEveryClipAsAWavFileNamedAfterIt()
    {
        // A unique name that is not created here: Export has to make the folder itself.
        string dir = Path.Combine(Path.GetTempPath(), "carnival-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            int n = Sounds.Export(dir);
            Assert.Equal(Sounds.All.Count, n);
            Assert.True(File.Exists(Path.Combine(dir, "music-carnival.wav")));
            Assert.True(File.Exists(Path.Combine(dir, "music-game.wav")));
            var click = new FileInfo(Path.Combine(dir, "click.wav"));
            // A 44-byte WAV header and two bytes a sample: 1000 samples would give 2044 bytes.
            Assert.Equal(44 + Sounds.Click.Samples.Length * 2, click.Length);
        }
        finally
        {
            // Export may have failed before it made the folder, and deleting a missing one would
            // throw and hide that failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
