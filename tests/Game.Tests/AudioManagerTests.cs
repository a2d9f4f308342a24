/*
 * Plays cues by name through an AudioManager and checks the state of the AudioSource behind each,
 * then does the same for an AudioTrigger that a moving body enters. A test opens a small scene,
 * through Open or TriggerScene or by hand, and advances it with host.RunFrames; sound positions
 * follow from the frame count because the frame time is fixed. The log and the global listener
 * pause are shared engine state, so tests clear the log before counting warnings and lift the
 * pause again after using it.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests;

public class AudioManagerTests
{
    private readonly GameHost host;
    private AudioManager cues = null!;
    /// <summary>
    /// Six seconds outlast the one-second runs below, so a source that is no longer playing was
    /// stopped and did not simply reach its end.
    /// </summary>
    private static readonly AudioClip Long = Clip("long", 6f);
    private static readonly AudioClip Short = Clip("short", 3f);

    public AudioManagerTests()
    {
        Log.EchoToStderr = false;
        // At 0.05 s a frame, 20 frames are exactly one second of sound; the expected times below
        // rest on this.
        host = new GameHost(new SceneRegistry()) { FixedFrameTime = 0.05f };
    }

    private static AudioClip Clip(string name, float seconds)
    {
        var samples = new float[(int)(seconds * AudioClip.Rate44100)];
        // A sine with a peak of 0.25 and a period of about 90 samples, so a 2048-value buffer is
        // sure to hold values close to the peak. The mixing test relies on that with its threshold
        // of 0.2.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.25f * MathF.Sin(i * 0.07f);
        return new AudioClip(name, samples, 1, AudioClip.Rate44100);
    }

    /// <summary>
    /// The table is assigned inside the build callback, after AddComponent. By the time OpenScene
    /// returns, the manager has given each entry its source, so tests can read them without running
    /// a frame.
    /// </summary>
    private void Open(params Sound[] sounds) =>
        World.OpenScene("Test", _ =>
        {
            cues = new SceneObject("AudioManager").AddComponent<AudioManager>();
            cues.sounds = sounds;
        });

    [Fact]
    public void EveryCueGetsASourceOfItsOwnThatIgnoresTheGlobalPause()
    {
        Open(new Sound("Pickup", Short, 0.7f), new Sound("Wind", Long, 0.4f, loop: true));
        var sources = cues.Object.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Count);
        for (int i = 0; i < 2; i++)
        {
            var s = cues.sounds[i];
            Assert.Same(sources[i], s.source);
            Assert.Same(s.clip, s.source!.Clip);
            Assert.Equal(s.volume, s.source.Volume);
            Assert.Equal(s.loop, s.source.Loop);
            Assert.True(s.source.IgnoreListenerPause);
            Assert.False(s.source.IsPlaying);
        }
    }

    [Fact]
    public void PlayStartsTheCueFromItsBeginningEvenWhenItIsPlaying()
    {
        Open(new Sound("Death", Long));
        var source = cues.sounds[0].source!;
        cues.Play("Death");
        Assert.True(source.IsPlaying);
        host.RunFrames(20);
        // 20 frames of 0.05 s; the last argument compares to two decimals, which absorbs the
        // summed rounding.
        Assert.Equal(1f, source.Time, 2);
        cues.Play("Death");
        // No frame has run since the second Play, so the position must be exactly zero.
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);
        cues.Stop("Death");
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OfTwoCuesWithTheSameNameOnlyTheFirstIsPlayedOrStopped()
    {
        Open(new Sound("Click", Short), new Sound("Click", Long));
        var first = cues.sounds[0].source!;
        var second = cues.sounds[1].source!;
        cues.PlayClick();
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
        // The second source is started by hand; otherwise a Stop that reached both would go
        // unnoticed.
        second.Play();
        cues.Stop("Click");
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
    }

    public enum Op { Play, Stop }

    [Theory]
    [InlineData(Op.Play, "GateOpen")]
    [InlineData(Op.Stop, "GateOpen")]
    [InlineData(Op.Play, "pickup")]  // names are case-sensitive
    [InlineData(Op.Stop, "Pickup ")]
    [InlineData(Op.Play, "")]
    public void AMissingNameWarnsAndTouchesNothing(Op op, string name)
    {
        Open(new Sound("Pickup", Short), new Sound("Wind", Long, loop: true));
        var wind = cues.sounds[1].source!;
        // Wind is left playing so that a Stop that hit the wrong cue would show, and the log is
        // cleared so that the single warning counted below comes from the call under test.
        wind.Play();
        Log.Clear();
        if (op == Op.Play) cues.Play(name);
        else cues.Stop(name);
        Assert.True(Log.Contains(LogLevel.Warning, "Sound: " + name + " not found"));
        Assert.Equal(1, Log.Count(LogLevel.Warning));
        Assert.False(cues.sounds[0].source!.IsPlaying);
        Assert.True(wind.IsPlaying);
    }

    [Fact]
    public void AnEmptyTableOrAGapInItIsNoFault()
    {
        // A null entry comes before the wanted one, so the manager has to get past it both when it
        // creates the sources and when it searches by name.
        Open(null!, new Sound("Pickup", Short));
        cues.Play("Pickup");
        Assert.True(cues.sounds[1].source!.IsPlaying);
        // Here the table is never assigned at all, and a lookup must end in the usual warning and
        // not in an exception.
        World.OpenScene("Bare", _ => cues = new SceneObject("AudioManager").AddComponent<AudioManager>());
        Log.Clear();
        cues.Play("Click");
        Assert.True(Log.Contains(LogLevel.Warning, "Sound: Click not found"));
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void CuesPlayOnUnderTheGlobalPauseWhileTheMusicHolds()
    {
        World.OpenScene("Test", _ =>
        {
            var music = new SceneObject("MusicManager").AddComponent<MusicManager>();
            music.musicClip = Long;
            cues = new SceneObject("AudioManager").AddComponent<AudioManager>();
            cues.sounds = [new Sound("Death", Long)];
        });
        var musicSource = SceneObject.Find("MusicManager")!.GetComponent<AudioSource>()!;
        var cue = cues.sounds[0].source!;
        host.RunFrames(10);
        cues.Play("Death");
        AudioListener.Pause = true;
        // Read after the pause is set and before another frame runs, so the position must stay at
        // exactly this value.
        float musicAt = musicSource.Time;
        host.RunFrames(20);
        // A source held by the global pause still counts as playing; only its position stands
        // still. Code that waits for IsPlaying to turn false would therefore wait through a pause.
        Assert.True(musicSource.IsPlaying);
        Assert.Equal(musicAt, musicSource.Time);
        Assert.Equal(1f, cue.Time, 2);

        // What is heard: the cue, and nothing once it stops.
        var buffer = new float[2048];
        // The music is held by the pause, so whatever peak is found here comes from the cue.
        World.GetSystem<AudioSystem>().Mix(buffer);
        Assert.True(MaxAbs(buffer) > 0.2f);
        cue.Stop();
        // The same buffer is used again, so the zero peak also shows that Mix leaves nothing of
        // its former content behind.
        World.GetSystem<AudioSystem>().Mix(buffer);
        Assert.Equal(0f, MaxAbs(buffer));

        AudioListener.Pause = false;
        host.RunFrames(20);
        // The music goes on from where it was held: the 20 paused frames add nothing and the 20
        // after them add one second.
        Assert.Equal(musicAt + 1f, musicSource.Time, 2);
    }

    private static float MaxAbs(float[] b)
    {
        float m = 0f;
        foreach (var v in b) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    [Fact]
    public void TheLevelsCueTableCoversEveryNamedCue()
    {
        var table = new List<Sound>();
        // The table is built from CueClips itself, so a name in the list below that has no clip
        // there ends in a warning and a failed lookup.
        foreach (var (cue, _) in Sounds.CueClips) table.Add(new Sound(cue, Sounds.Cue(cue)));
        Open(table.ToArray());
        Log.Clear();
        foreach (var name in new[] { "Click", "Death", "Pickup", "WrongCombination", "CorrectCombination", "GateOpen" })
        {
            cues.Play(name);
            Assert.True(Array.Find(cues.sounds, s => s.name == name)!.source!.IsPlaying, name);
        }
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    // ---- the trigger ----

    private (AudioSource Source, AudioTrigger Trigger, PhysicsBody Mover) TriggerScene()
    {
        // Filled in by the build callback, which has run by the time OpenScene returns.
        AudioSource source = null!;
        AudioTrigger trigger = null!;
        PhysicsBody mover = null!;
        World.OpenScene("Test", _ =>
        {
            var zone = LevelKit.Trigger("Bell Zone", new Vector3(0, 1, 0), new Vector3(1, 2, 3), "Untagged");
            source = zone.AddComponent<AudioSource>();
            source.Clip = Long;
            trigger = zone.AddComponent<AudioTrigger>();
            trigger.audioSource = source;
            trigger.PlayOnce = true;
            var ball = new SceneObject("Ball");
            // Starts five units from the zone's centre, well outside it, so nothing has entered
            // before a test moves the ball.
            ball.Transform.Position = new Vector3(-5, 1, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.3f;
            mover = ball.AddComponent<PhysicsBody>();
            // Kinematic, so the ball stays wherever a test puts it and does not fall out of the
            // zone.
            mover.IsKinematic = true;
        });
        return (source, trigger, mover);
    }

    [Fact]
    public void EveryEntryIntoTheVolumeRestartsTheSound()
    {
        var (source, trigger, mover) = TriggerScene();
        host.RunFrames(3);
        Assert.False(source.IsPlaying);

        mover.Transform.Position = new Vector3(0, 1, 0);
        host.RunFrames(2);
        Assert.True(source.IsPlaying);
        Assert.False(trigger.PlayOnce); // cleared on the first entry, yet it gates nothing

        host.RunFrames(20); // a second inside: no new entry, no restart
        Assert.True(source.Time > 0.9f);
        mover.Transform.Position = new Vector3(5, 1, 0);
        // The frames spent outside let the exit register; without them the next move would not
        // count as a new entry.
        host.RunFrames(3);
        mover.Transform.Position = new Vector3(0, 1, 0);
        host.RunFrames(1);
        Assert.True(source.IsPlaying);
        // One frame adds 0.05 s, so a restarted sound is at most about two frames in. Without a
        // restart it would be past one second by now.
        Assert.True(source.Time < 0.11f, $"restarted, at {source.Time}");
    }

    [Fact]
    public void ATriggerWithoutASourceStaysQuiet()
    {
        var (_, trigger, mover) = TriggerScene();
        trigger.audioSource = null;
        mover.Transform.Position = new Vector3(0, 1, 0);
        host.RunFrames(3);
        Assert.Equal(0, World.UnhandledExceptions);
        // The flag is cleared although there is nothing to play, which proves that the trigger did
        // fire and the test did not merely miss the zone.
        Assert.False(trigger.PlayOnce);
    }
}
