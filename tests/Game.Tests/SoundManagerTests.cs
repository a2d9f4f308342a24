/*
 * Checks the sound calls for effects, clicks, music and the drag noise by what the engine's mixer
 * gives out, not by mocks. xUnit makes a new instance of the class for each test, so the
 * constructor runs before every case and leaves a new host and an open scene with one SoundManager
 * in it. A test then calls SoundManager, steps time with host.RunFrames, and reads the manager's
 * two AudioSources or the loudness from Heard. The drag noise lives outside the manager, on a root
 * object of the active scene, and is found by name through DragObjects.
 */
using Engine;
using Tavrosk;

namespace Game.Tests;

public class SoundManagerTests
{
    private const float Level = 0.5f; // every sample of the test clips

    private readonly GameHost host;
    /// <summary>
    /// Assigned inside the scene callback in the constructor, hence not readonly and null until the
    /// scene is opened.
    /// </summary>
    private SoundManager manager = null!;
    /// <summary>
    /// Eight seconds outlast the longest run in these tests (2.5 s), so MusicSource.Time does not
    /// wrap and can be compared directly with the time elapsed.
    /// </summary>
    private readonly AudioClip music = Flat("music", 8f);
    private readonly AudioClip other = Flat("other music", 8f);
    private readonly AudioClip effect = Flat("effect", 2f);
    private readonly AudioClip click = Flat("click", 2f);

    public SoundManagerTests()
    {
        Log.EchoToStderr = false;
        // With frames of 0.05 s, 20 frames are one second; the frame counts and expected times
        // below rest on this.
        host = new GameHost(new SceneRegistry()) { FixedFrameTime = 0.05f };
        World.OpenScene("Test", _ =>
        {
            manager = new SceneObject("SoundManager").AddComponent<SoundManager>();
            manager.musicsGame = music;
            manager.soundClick = click;
        });
    }

    /// <summary>A clip holding one value, so a mix shows the gain it was played with.</summary>
    private static AudioClip Flat(string name, float seconds)
    {
        var samples = new float[(int)(seconds * AudioClip.Rate44100)];
        Array.Fill(samples, Level);
        return new AudioClip(name, samples, 1, AudioClip.Rate44100);
    }

    /// <summary>
    /// The sources are told apart only by the order in which they were added: music first, effects
    /// second. The first test pins that order through their differing loop flags and volumes.
    /// </summary>
    private AudioSource MusicSource => manager.Object.GetComponents<AudioSource>()[0];
    private AudioSource EffectsSource => manager.Object.GetComponents<AudioSource>()[1];

    /// <summary>The loudness of what the world plays right now, relative to the clips' own level.</summary>
    private static float Heard()
    {
        // Holds 32 stereo frames, so [^2] is the left sample of the last one. Mixing also moves
        // the sources on, here by under a millisecond, which the time checks that follow a call
        // must tolerate.
        var buffer = new float[64];
        World.GetSystem<AudioSystem>().Mix(buffer);
        return buffer[^2] / Level;
    }

    [Fact]
    public void MakesItsMusicAndEffectsSources()
    {
        // The instance is set by the time the scene has opened, with no frame run by the test.
        Assert.Same(manager, SoundManager.Instance);
        Assert.Equal(2, manager.Object.GetComponents<AudioSource>().Count);
        Assert.True(MusicSource.Loop);
        Assert.Equal(0.5f, MusicSource.Volume);
        Assert.False(EffectsSource.Loop);
        Assert.Equal(1f, EffectsSource.Volume);
        Assert.Equal(0.5f, SoundManager.MusicVolume);
        Assert.Equal(1f, SoundManager.SoundVolume);
    }

    public enum Play { Sfx, SfxWithVolume, SfxArray, SfxArrayWithVolume, Click }

    // The effects source's volume and the one-shot's scale multiply, and the scale is itself the
    // effects volume times the call's volume: sound on (1) plays an effect at its own volume,
    // sound off (0) silences everything.
    [Theory]
    [InlineData(1f, Play.SfxWithVolume, 0.6f, 0.6f)]
    [InlineData(1f, Play.Sfx, 1f, 1f)]
    [InlineData(1f, Play.SfxArrayWithVolume, 0.6f, 0.6f)]
    [InlineData(1f, Play.Click, 1f, 1f)]
    [InlineData(0f, Play.Sfx, 1f, 0f)]
    [InlineData(0f, Play.SfxWithVolume, 0.6f, 0f)]
    [InlineData(0f, Play.SfxArray, 1f, 0f)]
    [InlineData(0f, Play.Click, 1f, 0f)]
    [InlineData(0.5f, Play.SfxWithVolume, 0.6f, 0.5f * 0.5f * 0.6f)]
    public void EffectsPlayAtTheSoundVolumeTimesTheirOwn(float soundVolume, Play how, float volume, float heard)
    {
        SoundManager.SoundVolume = soundVolume;
        switch (how)
        {
            case Play.Sfx: SoundManager.PlaySfx(effect); break;
            case Play.SfxWithVolume: SoundManager.PlaySfx(effect, volume); break;
            case Play.SfxArray: SoundManager.PlaySfx(new[] { effect, effect }); break;
            case Play.SfxArrayWithVolume: SoundManager.PlaySfx(new[] { effect, effect }, volume); break;
            case Play.Click: SoundManager.Click(); break;
        }
        // One is expected for the arrays too: of the two clips a single one is played. A volume of
        // zero still starts its one-shot, only silently.
        Assert.Equal(1, EffectsSource.OneShotCount);
        Assert.False(MusicSource.IsPlaying);
        // For the last row the source is at 0.5 and the scale is 0.5 * 0.6 = 0.3, so the gain is
        // 0.15; the mix holds 0.5 * 0.15 = 0.075, and dividing by Level gives 0.15 back.
        Assert.Equal(heard, Heard(), 4);
    }

    [Fact]
    public void EffectsOverlapOnTheEffectsSource()
    {
        // The two one-shots add up: 0.3 + 0.3 = 0.6 of the clip's level. Had the second replaced
        // the first, 0.3 would be heard.
        SoundManager.PlaySfx(effect, 0.3f);
        SoundManager.PlaySfx(effect, 0.3f);
        Assert.Equal(2, EffectsSource.OneShotCount);
        Assert.Equal(0.6f, Heard(), 4);
    }

    [Fact]
    public void MissingClipsAndEmptyArraysPlayNothing()
    {
        // The casts choose between the single-clip and the array overload, which a bare null would
        // leave ambiguous.
        SoundManager.PlaySfx((AudioClip?)null);
        SoundManager.PlaySfx((AudioClip?)null, 1f);
        SoundManager.PlaySfx(Array.Empty<AudioClip>());
        SoundManager.PlaySfx((AudioClip[]?)null, 1f);
        // A null clip must leave the volume alone too: 0.9 is not taken over, and the volume reads
        // its starting 0.5 below.
        SoundManager.PlayMusic(null, 0.9f);
        Assert.Equal(0, EffectsSource.OneShotCount);
        Assert.False(MusicSource.IsPlaying);
        Assert.Equal(0.5f, SoundManager.MusicVolume);
    }

    [Fact]
    public void WithoutAManagerInTheOpenSceneTheOperationsDoNothing()
    {
        World.OpenScene("Empty", _ => { }); // the manager goes with its scene
        // Cleared after the scene change, so that the count at the end covers only the calls made
        // without a manager.
        Log.Clear();
        SoundManager.PlaySfx(effect);
        SoundManager.PlaySfx(new[] { effect }, 1f);
        SoundManager.Click();
        SoundManager.PlayGameMusic();
        SoundManager.ResetMusic();
        // With no manager to ask, the volume reads as 0 instead of throwing.
        Assert.Equal(0f, SoundManager.SoundVolume);
        Assert.Equal(0, Log.Count(LogLevel.Warning) + Log.Count(LogLevel.Error));
    }

    [Fact]
    public void PlayMusicWithAVolumeReplacesTheMusicAndOverridesASwitchedOffVolume()
    {
        SoundManager.PlayGameMusic();
        // Half a second of play, so that the time of 0 below proves the new clip began at its
        // start and did not inherit the old position.
        host.RunFrames(10);
        SoundManager.MusicVolume = 0f;
        SoundManager.PlayMusic(other, 0.8f);
        Assert.Same(other, MusicSource.Clip);
        Assert.True(MusicSource.IsPlaying);
        Assert.Equal(0f, MusicSource.Time);
        Assert.Equal(0.8f, SoundManager.MusicVolume);
        Assert.Equal(0.8f, Heard(), 4);
    }

    [Fact]
    public void GameMusicKeepsASwitchedOffMusicSilent()
    {
        // Switched off before the music starts: PlayGameMusic takes no volume and must keep the 0,
        // unlike PlayMusic with a volume, which sets its own.
        SoundManager.MusicVolume = 0f;
        SoundManager.PlayGameMusic();
        Assert.Same(music, MusicSource.Clip);
        Assert.True(MusicSource.IsPlaying);
        Assert.Equal(0f, SoundManager.MusicVolume);
        Assert.Equal(0f, Heard());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayMusicWithALoopFlagSetsTheLooping(bool loop)
    {
        // The bool picks the looping overload, not the volume one. The source loops from the
        // start, so the false case is the one that shows the flag being applied.
        SoundManager.PlayMusic(other, loop);
        Assert.Equal(loop, MusicSource.Loop);
        Assert.Same(other, MusicSource.Clip);
        Assert.True(MusicSource.IsPlaying);
    }

    [Fact]
    public void ResetMusicStartsTheMusicAgainFromTheBeginning()
    {
        SoundManager.PlayGameMusic();
        // One second of play; the check for 0.9 makes sure there is a position to reset.
        host.RunFrames(20);
        Assert.True(MusicSource.Time > 0.9f);
        SoundManager.ResetMusic();
        Assert.True(MusicSource.IsPlaying);
        Assert.Equal(0f, MusicSource.Time);
    }

    public enum Silence { Mute, VolumeZero, GlobalPause }

    // Three different silences: muting and a zero volume let the music run on, the global pause
    // holds it where it is.
    [Theory]
    [InlineData(Silence.Mute, true)]
    [InlineData(Silence.VolumeZero, true)]
    [InlineData(Silence.GlobalPause, false)]
    public void MuteVolumeAndPauseAreKeptApart(Silence how, bool runsOn)
    {
        SoundManager.PlayGameMusic();
        host.RunFrames(10);
        // About 0.5 s. After the further second, the time must be about 1.5 if the music runs on
        // and still 0.5 if it is held.
        float before = MusicSource.Time;
        switch (how)
        {
            case Silence.Mute: manager.PauseMusic(true); break;
            case Silence.VolumeZero: SoundManager.MusicVolume = 0f; break;
            case Silence.GlobalPause: AudioListener.Pause = true; break;
        }
        Assert.Equal(0f, Heard());
        host.RunFrames(20); // one second
        // Holds for the global pause as well: a held source still counts as playing, so IsPlaying
        // cannot be used to detect the pause.
        Assert.True(MusicSource.IsPlaying);
        Assert.Equal(runsOn ? before + 1f : before, MusicSource.Time, 2);
        Assert.Equal(how == Silence.Mute, MusicSource.Mute);
        Assert.Equal(how == Silence.VolumeZero ? 0f : 0.5f, SoundManager.MusicVolume);
        Assert.Equal(how == Silence.GlobalPause, AudioListener.Pause);
    }

    [Fact]
    public void UnmutedMusicGoesOnFromWhereItHasRunToMeanwhile()
    {
        SoundManager.PlayGameMusic();
        host.RunFrames(10);
        manager.PauseMusic(true);
        host.RunFrames(40);
        manager.PauseMusic(false);
        // 10 frames heard and 40 muted make 50 * 0.05 = 2.5 s; a mute that stopped the clock would
        // leave 0.5.
        Assert.Equal(2.5f, MusicSource.Time, 2);
        Assert.Equal(0.5f, Heard(), 4);
    }

    private static List<SceneObject> DragObjects()
    {
        var found = new List<SceneObject>();
        // Looks only at the roots of the open scene and skips destroyed objects, so a holder left
        // from an earlier scene is not counted.
        foreach (var r in World.ActiveScene.Roots) if (r.Name == "DragSound" && r.IsLive()) found.Add(r);
        return found;
    }

    [Fact]
    public void TwoPushesInARowKeepOneDragNoise()
    {
        SoundManager.PlayDragSound(effect, 0.4f);
        host.RunFrames(4);
        // Another clip and volume on purpose: while a drag noise runs, the second call must change
        // neither.
        SoundManager.PlayDragSound(click, 0.9f);
        var holder = Assert.Single(DragObjects());
        var drag = holder.GetComponent<AudioSource>()!;
        Assert.True(drag.IsPlaying);
        Assert.True(drag.Loop);
        Assert.Same(effect, drag.Clip);
        Assert.Equal(0.4f, drag.Volume);
        Assert.True(drag.Time > 0.15f); // not restarted by the second push

        SoundManager.StopDragSound();
        Assert.False(drag.IsPlaying);
        // Once stopped, the same object and source are used again, now taking the new clip and
        // volume.
        SoundManager.PlayDragSound(click, 0.9f);
        Assert.Same(holder, Assert.Single(DragObjects()));
        Assert.Same(click, drag.Clip);
        Assert.Equal(0.9f, drag.Volume);
    }

    [Fact]
    public void StoppingWithoutARunningDragNoiseDoesNothing()
    {
        // Stopping first must not create the holder as a side effect; the second stop further down
        // must neither throw nor add one.
        SoundManager.StopDragSound();
        Assert.Empty(DragObjects());
        SoundManager.PlayDragSound(effect, 0.4f);
        SoundManager.StopDragSound();
        SoundManager.StopDragSound();
        Assert.Single(DragObjects());
    }

    [Fact]
    public void TheDragSourceIsMadeAnewAfterASceneChange()
    {
        SoundManager.PlayDragSound(effect, 0.4f);
        var first = Assert.Single(DragObjects()).GetComponent<AudioSource>()!;
        // Opening a scene destroys the holder with the old one, so a remembered source has to be
        // checked for being live before it is used again.
        World.OpenScene("Next", _ => new SceneObject("SoundManager").AddComponent<SoundManager>());
        Assert.False(first.IsLive());
        Assert.Empty(DragObjects());

        SoundManager.PlayDragSound(effect, 0.4f);
        var second = Assert.Single(DragObjects()).GetComponent<AudioSource>()!;
        Assert.NotSame(first, second);
        Assert.Same(World.ActiveScene, second.Object.Scene);
        Assert.True(second.IsPlaying);
    }

    [Fact]
    public void AFreshWorldGetsItsOwnDragSource()
    {
        SoundManager.PlayDragSound(effect, 0.4f);
        var old = Assert.Single(DragObjects()).GetComponent<AudioSource>()!;
        // A new host brings a new world, and the remembered source belongs to the old one. The
        // scene opened in it has no SoundManager, so the drag noise must also work without a
        // manager.
        _ = new GameHost(new SceneRegistry());
        World.OpenScene("Other world", _ => { });
        SoundManager.PlayDragSound(effect, 0.4f);
        var fresh = Assert.Single(DragObjects()).GetComponent<AudioSource>()!;
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsPlaying);
    }

    [Fact]
    public void TheLastManagerMadeIsTheInstance()
    {
        SceneObject? second = null;
        World.OpenScene("Two", _ =>
        {
            // A is made before B in one scene, so the later component takes over Instance from the
            // earlier.
            new SceneObject("A").AddComponent<SoundManager>();
            second = new SceneObject("B");
            second.AddComponent<SoundManager>();
        });
        Assert.Same(second!.GetComponent<SoundManager>(), SoundManager.Instance);
    }
}
