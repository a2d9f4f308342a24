/*
 * Checks playback timing and mixed samples of the audio sources against clips whose content makes
 * the result easy to work out. Open builds a world with some sources; a test then moves playback
 * on in one of two ways, by running host frames of 1/60 s or by pulling samples through Mix. Both
 * advance the same play positions, so a test that uses both has to count both. Constant clips
 * reveal levels and Ramp clips reveal positions.
 */
using Engine;

namespace Engine.Tests;

public class AudioMixerTests
{
    private const int Rate = AudioSystem.OutputRate;

    /// <summary>A clip whose every sample is <paramref name="value"/>: mixed levels read off directly.</summary>
    private static AudioClip Constant(float seconds, float value = 0.5f, int rate = Rate, string name = "constant")
    {
        // Rounded, not cut off, so a product that falls just short of a whole number does not cost
        // a sample.
        var s = new float[(int)MathF.Round(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip(name, s, 1, rate);
    }

    /// <summary>Sample i holds i / n: positions can be read back from the mix.</summary>
    private static AudioClip Ramp(int frames)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = i / (float)frames;
        return new AudioClip("ramp", s, 1, Rate);
    }

    private static (GameHost Host, AudioSource[] Sources) Open(int count = 1, Action<AudioSource[]>? build = null)
    {
        var host = new GameHost(new SceneRegistry());
        var sources = new AudioSource[count];
        World.OpenScene("Test", _ =>
        {
            for (int i = 0; i < count; i++) sources[i] = new SceneObject($"Speaker{i}").AddComponent<AudioSource>();
            // Runs inside the scene's creation, before the sources are enabled, so settings that
            // act on enable can be made here.
            build?.Invoke(sources);
        });
        return (host, sources);
    }

    private static float[] Mix(int frames)
    {
        // Two floats per frame, left then right: m[2 * i] is the left sample of frame i and m[^1]
        // the right sample of the last frame.
        var buffer = new float[frames * 2];
        World.GetSystem<AudioSystem>().Mix(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(1f, false, 30)]   // 0.5 s at 60 frames a second
    [InlineData(2f, false, 15)]   // twice the rate: half the time
    [InlineData(0.5f, false, 60)]
    [InlineData(1f, true, -1)]    // looping never stops
    public void PlayingLastsTheClipLengthOverPitch(float pitch, bool loop, int stopFrame)
    {
        var (host, s) = Open();
        s[0].Clip = Constant(0.5f);
        s[0].Pitch = pitch;
        s[0].Loop = loop;
        s[0].Volume = 0f; // silent still counts as playing
        s[0].Play();
        // A looping source has no stop frame, so it is watched for 200 frames instead: 200 / 60 =
        // 3.333 s, which is 0.333 s into a 0.5 s pass.
        int frames = stopFrame < 0 ? 200 : stopFrame;
        host.RunFrames(frames - 1);
        Assert.True(s[0].IsPlaying);
        host.Frame();
        Assert.Equal(stopFrame < 0, s[0].IsPlaying);
        // A source that has run out reads 0 rather than its end position.
        if (stopFrame < 0) Assert.Equal(200 / 60f % 0.5f, s[0].Time, 3);
        else Assert.Equal(0f, s[0].Time);
    }

    [Fact]
    public void AClipAt48kHzLastsItsLengthToo()
    {
        var (host, s) = Open();
        // 24000 samples at 48000 a second are 0.5 s, or 30 frames: the duration has to come from
        // the clip's own rate.
        s[0].Clip = Constant(0.5f, rate: 48000);
        s[0].Play();
        host.RunFrames(29);
        Assert.True(s[0].IsPlaying);
        host.RunFrames(1);
        Assert.False(s[0].IsPlaying);
    }

    [Fact]
    public void PlayRestartsAPlayingSourceAndResumesAPausedOne()
    {
        var (host, s) = Open();
        var src = s[0];
        src.Clip = Constant(2f);
        src.Play();
        host.RunFrames(30);
        Assert.Equal(0.5f, src.Time, 3);

        src.Play(); // playing → from the beginning
        Assert.Equal(0f, src.Time);
        host.RunFrames(12);
        Assert.Equal(0.2f, src.Time, 3);

        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        host.RunFrames(30);
        Assert.Equal(0.2f, src.Time, 3); // held

        src.Play(); // paused → resumes where it stopped
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
        host.RunFrames(6);
        Assert.Equal(0.3f, src.Time, 3);

        src.Stop();
        Assert.False(src.IsPlaying);
        // Stop forgets the pause and the position, so the Play below starts from 0.
        src.UnPause(); // nothing to resume after a stop
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void MuteAndVolumeZeroSilenceButKeepTheMusicRunning()
    {
        var (host, s) = Open(2);
        s[0].Clip = Constant(3f);
        s[1].Clip = Constant(3f);
        s[0].Loop = s[1].Loop = true;
        s[0].Play();
        s[1].Play();
        s[0].Mute = true;
        s[1].Volume = 0f;
        host.RunFrames(60);
        Assert.True(s[0].IsPlaying);
        Assert.True(s[1].IsPlaying);
        Assert.Equal(1f, s[0].Time, 3);
        // One source is muted and the other has volume 0, so either way of silencing must give
        // exact zeros.
        Assert.All(Mix(256), v => Assert.Equal(0f, v));
        Assert.Equal(1f + 256f / Rate, s[0].Time, 4); // the mix moved it on, silently

        s[0].Mute = false; // unmuted where it would be by now, at its volume
        var m = Mix(256);
        // Looks at the last sample because a change of gain is spread over the mix; by then the
        // full 0.5 is reached, with the other source adding nothing.
        Assert.Equal(0.5f, m[^1], 4);
    }

    [Fact]
    public void GlobalPauseHoldsSourcesThatDoNotOptOut()
    {
        var (host, s) = Open(2);
        var music = s[0];
        var cue = s[1];
        music.Clip = Constant(2f, 0.25f);
        cue.Clip = Constant(2f, 0.5f);
        cue.IgnoreListenerPause = true;
        music.Play();
        cue.Play();
        host.RunFrames(6);

        AudioListener.Pause = true;
        host.RunFrames(30);
        // Six frames before the pause make 0.1 s, and the thirty during it add nothing, while the
        // cue goes on to 36 frames, 0.6 s.
        Assert.Equal(0.1f, music.Time, 3);
        Assert.True(music.IsPlaying); // held, not stopped
        Assert.Equal(0.6f, cue.Time, 3);
        var m = Mix(64);
        // Music that still sounded would bring this to 0.75.
        Assert.Equal(0.5f, m[^2], 4); // only the cue sounds

        AudioListener.Pause = false;
        host.RunFrames(6);
        Assert.Equal(0.2f, music.Time, 2);
    }

    [Fact]
    public void TimeScaleZeroDoesNotHoldAudio()
    {
        var (host, s) = Open();
        s[0].Clip = Constant(2f);
        s[0].Play();
        // Audio runs on unscaled time: 30 frames still move the position by 0.5 s.
        Engine.Time.Scale = 0f;
        host.RunFrames(30);
        Assert.Equal(0.5f, s[0].Time, 3);
    }

    [Fact]
    public void OneShotsOverlapAndScaleByTheSourceVolume()
    {
        var (host, s) = Open();
        var fx = s[0];
        var clip = Constant(0.5f, 0.5f);
        fx.Volume = 0.5f;
        fx.PlayOneShot(clip, 0.8f);
        fx.PlayOneShot(clip, 0.8f);
        // One-shots are counted apart from the source's own clip and do not make it report that it
        // is playing.
        Assert.False(fx.IsPlaying);
        Assert.Equal(2, fx.OneShotCount);
        var m = Mix(32);
        // Two copies, each the clip's 0.5 times the source volume 0.5 times its own scale 0.8, sum
        // to 0.4.
        Assert.Equal(2 * 0.5f * 0.5f * 0.8f, m[0], 4);

        fx.Volume = 0f; // the effects volume governs one-shots under way
        m = Mix(64);
        Assert.Equal(0f, m[^1], 4);

        fx.Volume = 1f;
        host.RunFrames(30); // 0.5 s: both ended
        Assert.Equal(0, fx.OneShotCount);

        fx.PlayOneShot(clip);
        fx.Stop(); // stop ends the one-shots as well
        Assert.Equal(0, fx.OneShotCount);
    }

    [Fact]
    public void OneShotsBeyondThePoolReplaceTheOldest()
    {
        var (_, s) = Open();
        var clip = Constant(1f, 0.001f);
        // Five more calls than there are slots; the count staying at the maximum shows that the
        // extra ones took slots over.
        for (int i = 0; i < AudioSystem.MaxOneShots + 5; i++) s[0].PlayOneShot(clip);
        Assert.Equal(AudioSystem.MaxOneShots, s[0].OneShotCount);
    }

    [Fact]
    public void LoopWrapsWithoutAGapAndPitchChangesTheRate()
    {
        var (_, s) = Open();
        var ramp = Ramp(100);
        s[0].Clip = ramp;
        s[0].Loop = true;
        s[0].Play();
        var m = Mix(250);
        // 250 frames over 100 samples cross the loop point twice. A repeated or skipped sample at
        // the seam would shift the values after it.
        for (int i = 0; i < 250; i++) Assert.Equal(ramp.Samples[i % 100], m[2 * i], 5);

        // The last mix stopped at sample 50, so the clip is restarted to make the index below
        // count from 0.
        s[0].Play();
        s[0].Pitch = 2f;
        m = Mix(120);
        // The product is taken before the remainder: frame 60 is at position 120, which wraps to
        // sample 20.
        for (int i = 0; i < 120; i++) Assert.Equal(ramp.Samples[2 * i % 100], m[2 * i], 5);
        Assert.True(s[0].IsPlaying);
    }

    [Fact]
    public void HalfRateInterpolatesBetweenSamples()
    {
        var (_, s) = Open();
        s[0].Clip = Ramp(100);
        s[0].Pitch = 0.5f;
        s[0].Play();
        var m = Mix(20);
        // Frame 3 is at position 1.5, halfway between 0.01 and 0.02, so it must read 0.015.
        for (int i = 0; i < 20; i++) Assert.Equal(i * 0.5f / 100f, m[2 * i], 5);
    }

    [Fact]
    public void StereoClipsKeepTheirChannelsAndMonoGoesToBoth()
    {
        var (_, s) = Open(2);
        var stereo = new float[200];
        for (int i = 0; i < 100; i++) { stereo[2 * i] = 0.25f; stereo[2 * i + 1] = -0.125f; }
        s[0].Clip = new AudioClip("stereo", stereo, 2, Rate);
        s[1].Clip = Constant(1f, 0.5f);
        s[0].Play();
        s[1].Play();
        var m = Mix(10);
        // The mono 0.5 is added to both sides: 0.25 + 0.5 on the left and -0.125 + 0.5 on the
        // right.
        Assert.Equal(0.75f, m[0], 5);
        Assert.Equal(0.375f, m[1], 5);
    }

    [Fact]
    public void MasterVolumeScalesAndTheMixIsClamped()
    {
        var (_, s) = Open(3);
        foreach (var src in s) { src.Clip = Constant(1f, 0.6f); src.Play(); }
        var m = Mix(8);
        Assert.Equal(1f, m[0]); // 1.8 clamped
        AudioListener.Volume = 0.5f;
        m = Mix(8);
        // 1.8 * 0.5 = 0.9, so the master volume is applied before the clamp; clamping first would
        // give 0.5.
        Assert.Equal(0.9f, m[0], 5);
    }

    [Fact]
    public void VolumeChangesRampAcrossOneMixInsteadOfJumping()
    {
        var (_, s) = Open();
        s[0].Clip = Constant(1f, 1f);
        s[0].Play();
        // Lets the source's gain settle at 1, so the ramp measured next starts from a known level.
        Mix(64);
        s[0].Volume = 0f;
        // The gain falls from 1 to 0 over these 100 frames, so it is near 0.5 at frame 50 and near
        // 0 at frame 99.
        var m = Mix(100);
        Assert.True(m[0] > 0.95f);
        Assert.True(m[2 * 50] is > 0.4f and < 0.6f);
        Assert.True(m[2 * 99] < 0.02f);
    }

    [Fact]
    public void DeactivationStopsAndPlayOnEnablePlaysAgain()
    {
        var (host, s) = Open(2, built =>
        {
            built[1].Clip = Constant(2f);
            built[1].PlayOnEnable = true;
        });
        s[0].Clip = Constant(2f);
        s[0].Play();
        s[0].PlayOneShot(s[0].Clip);
        host.RunFrames(6);
        Assert.True(s[1].IsPlaying); // started by its own enable in the creation pass

        s[0].Object.SetActive(false);
        s[1].Object.SetActive(false);
        Assert.False(s[0].IsPlaying);
        Assert.False(s[1].IsPlaying);
        Assert.Equal(0, s[0].OneShotCount);

        s[0].Object.SetActive(true);
        s[1].Object.SetActive(true);
        Assert.False(s[0].IsPlaying); // off by default
        Assert.True(s[1].IsPlaying);
        // Enabling again starts the clip afresh instead of resuming where it was cut off.
        Assert.Equal(0f, s[1].Time);

        s[1].Enabled = false; // disabling the source alone stops it too
        Assert.False(s[1].IsPlaying);
    }

    [Fact]
    public void ASourceAddedAtRunTimeWaitsToBeToldToPlay()
    {
        var (host, s) = Open();
        var added = s[0].Object.AddComponent<AudioSource>();
        added.Clip = Constant(1f);
        host.RunFrames(3);
        Assert.False(added.IsPlaying);
        added.Play();
        Assert.True(added.IsPlaying);
    }

    [Fact]
    public void PlayOnAnInactiveSourceWarnsAndDoesNothing()
    {
        var (_, s) = Open();
        s[0].Clip = Constant(1f);
        s[0].Object.SetActive(false);
        Log.Clear();
        s[0].Play();
        s[0].PlayOneShot(s[0].Clip);
        Assert.False(s[0].IsPlaying);
        // One warning for Play and one for PlayOneShot; the log was cleared after the deactivation
        // so that nothing else counts.
        Assert.Equal(2, Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void ChangingTheClipStopsAndMissingClipsPlayNothing()
    {
        var (_, s) = Open();
        s[0].Play();
        s[0].PlayOneShot(null);
        Assert.False(s[0].IsPlaying);
        s[0].Clip = Constant(1f);
        s[0].Play();
        // A separate clip with equal content still stops the source.
        s[0].Clip = Constant(1f);
        Assert.False(s[0].IsPlaying);
    }

    [Fact]
    public void SeekingMovesThePositionAndAStoppedSeekSetsTheStart()
    {
        var (host, s) = Open();
        s[0].Clip = Constant(2f);
        // Set while stopped, the position is kept as the starting point of the next Play.
        s[0].Time = 1.5f;
        s[0].Play();
        Assert.Equal(1.5f, s[0].Time, 3);
        host.RunFrames(30);
        Assert.False(s[0].IsPlaying); // ran out after the remaining 0.5 s
        s[0].Play();
        s[0].Time = 99f; // clamped into the clip
        // The clamp has to end below the length, since a position equal to it would lie past the
        // last sample.
        Assert.True(s[0].Time < 2f);
    }

    [Fact]
    public void NegativePitchPlaysBackwards()
    {
        var (_, s) = Open();
        var ramp = Ramp(100);
        s[0].Clip = ramp;
        s[0].Pitch = -1f;
        s[0].Play();
        var m = Mix(120);
        // From position 0, reverse play starts at the last sample. Frame 9, at m[18], has stepped
        // back to sample 90, and the 100 samples run out within the 120 frames.
        Assert.Equal(ramp.Samples[99], m[0], 5);
        Assert.Equal(ramp.Samples[90], m[18], 5);
        Assert.False(s[0].IsPlaying);
    }

    [Fact]
    public void WithADeviceOnlyThePulledSamplesMoveThePositions()
    {
        var (host, s) = Open();
        s[0].Clip = Constant(2f);
        s[0].Play();
        // Hands the clock to whoever pulls samples, so host frames stop moving positions. The flag
        // is static and is reset in the finally block, as other tests rely on frames doing so.
        AudioSystem.DeviceDriven = true;
        try
        {
            host.RunFrames(30);
            Assert.Equal(0f, s[0].Time);
            // A quarter of the output rate in frames is 0.25 s of sound.
            Mix(Rate / 4);
            Assert.Equal(0.25f, s[0].Time, 4);
        }
        finally { AudioSystem.DeviceDriven = false; }
    }

    [Fact]
    public void MixingAllocatesNothing()
    {
        var (_, s) = Open(3);
        s[0].Clip = Constant(1f);
        s[0].Loop = true;
        s[0].Play();
        s[1].Clip = Ramp(500);
        s[1].Play();
        s[2].PlayOneShot(Constant(1f));
        // The buffer and the system are fetched ahead of the measurement, so that what is counted
        // comes from Mix alone.
        var buffer = new float[2048];
        var system = World.GetSystem<AudioSystem>();
        // Warm up past the runtime's own first-call work (tiering, lazy statics), then measure.
        for (int i = 0; i < 200; i++) system.Mix(buffer);
        // The counter belongs to the current thread, so the check covers work that Mix does on the
        // caller's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) system.Mix(buffer);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void ACopyOfAPlayingSourceStartsStopped()
    {
        var (_, s) = Open();
        s[0].Clip = Constant(1f);
        s[0].Volume = 0.3f;
        s[0].Play();
        var copy = SceneObject.Spawn(s[0].Object).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0.3f, copy.Volume);
        // The settings are carried over and the clip is shared rather than duplicated, but the
        // play state is not.
        Assert.Same(s[0].Clip, copy.Clip);
    }

    [Fact]
    public void ClipsRejectWhatTheMixerCannotPlay()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], 3, Rate));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], 1, 22050));
        // Three samples do not divide into whole stereo frames.
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[3], 2, Rate));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", [0f, float.NaN], 1, Rate));
        // Length goes by frames, not samples: Rate samples in two channels last half a second.
        Assert.Equal(0.5f, new AudioClip("x", new float[Rate], 2, Rate).Length);
    }
}
