/*
 * Checks the music manager that outlives scene changes: one instance, one looping tune, and a
 * volume that fades down in gameplay scenes and back up elsewhere. The constructor registers small
 * scenes, of which "Menu" and "Level02" make a manager of their own, so loading the second one
 * also tests how a duplicate is handled. Tests load scenes through Load, pass time through
 * Seconds, and compare the volume with values worked out from the frame length. Each fade takes
 * its first step in the call that starts it, so the sums count that step. The last test uses the
 * game's real scenes.
 */
using Carnival.Content;
using Engine;

namespace Game.Tests;

public class MusicManagerTests
{
    private const float Frame = 0.0625f; // a sixteenth of a second: clock sums stay exact

    private readonly GameHost host;
    /// <summary>
    /// Holds the managers in the order they were made, including those that destroyed themselves,
    /// so made[0] is the first and made[1] the duplicate.
    /// </summary>
    private readonly List<MusicManager> made = new();
    private static readonly AudioClip Tune = Tone();

    public MusicManagerTests()
    {
        Log.EchoToStderr = false;
        // "Level01" and "Credits" have no manager, so the volume can only change there if the one
        // from "Menu" was kept.
        var registry = new SceneRegistry()
            .Add("Menu", _ => Make())
            .Add("Level01", _ => new SceneObject("Ground"))
            .Add("Level02", _ => Make())
            .Add("Credits", _ => new SceneObject("Text"));
        host = new GameHost(registry) { FixedFrameTime = Frame };
    }

    private static AudioClip Tone()
    {
        // Four seconds of mono sound. The source loops, so the tune never runs out during a test.
        var samples = new float[AudioClip.Rate44100 * 4];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        return new AudioClip("tune", samples, 1, AudioClip.Rate44100);
    }

    private void Make()
    {
        var m = new SceneObject("MusicManager").AddComponent<MusicManager>();
        m.musicClip = Tune;
        m.gameplaySceneNames = new List<string> { "Level01", "Level02" };
        made.Add(m);
    }

    /// <summary>
    /// Looked up on every use, never stored, because the instance changes when a new world is
    /// opened.
    /// </summary>
    private static MusicManager Music => MusicManager.Instance!;
    private static AudioSource Source => MusicManager.Instance!.Object.GetComponent<AudioSource>()!;

    /// <summary>Loads a scene the way the game does: the switch happens at the end of a frame.</summary>
    private void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        host.Frame();
        Assert.Equal(scene, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 seconds are 8 frames, and 0.8 seconds, being 12.8 frames, become
    /// 13.
    /// </summary>
    private void Seconds(float s) => host.RunFrames((int)MathF.Round(s / Frame));

    [Fact]
    public void StartsTheMusicLoopingAtTheNormalVolumeAndKeepsIt()
    {
        host.Start("Menu");
        Assert.Same(made[0], MusicManager.Instance);
        Assert.Same(Tune, Source.Clip);
        Assert.True(Source.IsPlaying);
        Assert.True(Source.Loop);
        Assert.Equal(1f, Music.GetCurrentVolume());
        Assert.Same(World.KeptScene, Music.Object.Scene);
    }

    // Loading a gameplay scene brings the music from 1 to 0.3 in one second; anything else brings
    // it back to 1 the same way. The fade steps once at the load itself.
    [Theory]
    [InlineData("Level01", 1f, 0.3f)]
    [InlineData("Level02", 1f, 0.3f)]
    [InlineData("Credits", 0.3f, 1f)]
    [InlineData("Menu", 0.3f, 1f)]
    public void FadesByTheKindOfSceneLoaded(string scene, float from, float to)
    {
        host.Start("Menu");
        Music.SetVolumeImmediately(from);
        Load(scene);
        // One frame's share of a one-second fade. From 1 to 0.3 that is -0.7 × 0.0625 = -0.04375,
        // so the volume is 0.95625 right after the load.
        float step = (to - from) * Frame;
        Assert.Equal(from + step, Music.GetCurrentVolume(), 4);
        // Seven frames, which with the step made at the load give 8 of 16: the exact middle of the
        // fade.
        Seconds(0.5f - Frame);
        Assert.Equal(from + (to - from) * 0.5f, Music.GetCurrentVolume(), 4);
        // Six more frames make 14 steps of 16, so the target must not have been reached yet; the
        // next two complete it.
        Seconds(0.5f - 2 * Frame);
        Assert.NotEqual(to, Music.GetCurrentVolume());
        Seconds(2 * Frame);
        Assert.Equal(to, Music.GetCurrentVolume(), 5);
        // The fade has ended, so the volume must now hold the target exactly and not only to
        // within rounding.
        Seconds(1f);
        Assert.Equal(to, Music.GetCurrentVolume());
    }

    [Fact]
    public void TheFadeStandsStillWhileTheTimeScaleIsZero()
    {
        host.Start("Menu");
        Load("Level01");
        Seconds(0.25f);
        float held = Music.GetCurrentVolume();
        Time.Scale = 0f;
        Seconds(3f);
        // Five steps were made before the pause, one at the load and four in the quarter second.
        // None may be added in the three paused seconds, though the tune itself plays on.
        Assert.Equal(held, Music.GetCurrentVolume());
        Assert.True(Source.IsPlaying);
        Time.Scale = 1f;
        // Thirteen frames on top of the five steps already made pass the 16 the fade needs, so it
        // resumed from where it stood.
        Seconds(0.8f);
        Assert.Equal(0.3f, Music.GetCurrentVolume());
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheMusicGoesOn()
    {
        host.Start("Menu");
        var first = made[0];
        Seconds(1f);
        Load("Level02"); // holds a manager of its own
        // Noted after the second manager has come and gone, so the later comparison shows that the
        // tune keeps moving forward.
        float time = Source.Time;
        host.Frame();
        Assert.Equal(2, made.Count);
        Assert.False(made[1].IsLive());
        Assert.Same(first, MusicManager.Instance);
        Assert.True(first.IsLive());
        Assert.True(Source.IsPlaying);
        Assert.True(Source.Time > time); // not restarted
        // Only the first manager may live in the kept scene; a duplicate that moved itself there
        // before being destroyed would show up here.
        Assert.Single(World.KeptScene.Roots);
        foreach (var r in World.ActiveScene.Roots) Assert.False(r.Name == "MusicManager" && r.IsLive());
        // The survivor still follows the scene kind, once per load.
        Seconds(1f);
        Assert.Equal(0.3f, Music.GetCurrentVolume());
        Load("Menu");
        Seconds(1f);
        Assert.Equal(1f, Music.GetCurrentVolume());
        Assert.Single(World.KeptScene.Roots);
    }

    [Fact]
    public void WithNoFadeDurationTheTargetIsSetAtOnce()
    {
        host.Start("Menu");
        // A duration of zero must skip the stepping altogether: the target is there when the call
        // returns, for direct fades and for those a scene load starts.
        Music.fadeDuration = 0f;
        Music.FadeToVolume(0.45f);
        Assert.Equal(0.45f, Music.GetCurrentVolume());
        Load("Level01");
        Assert.Equal(0.3f, Music.GetCurrentVolume());
    }

    [Fact]
    public void ANewFadeStopsTheOldOneAndStartsFromWhereItStands()
    {
        host.Start("Menu");
        host.Frame();
        Music.FadeToVolume(0f);
        // The call itself made one step and these seven frames make eight, half of the 16.
        Seconds(0.5f - Frame); // halfway: 0.5
        Assert.Equal(0.5f, Music.GetCurrentVolume(), 4);
        Music.FadeToVolume(1f);
        // The new fade covers the remaining 0.5 in a full second, so its first step is 0.03125 and
        // the volume 0.53125. Had the old fade still been running, the volume would be pulled down
        // as well.
        Assert.Equal(0.5f + 0.5f * Frame, Music.GetCurrentVolume(), 4);
        Seconds(2f);
        Assert.Equal(1f, Music.GetCurrentVolume());
    }

    [Theory]
    [InlineData(0.6f, 0.6f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void SetVolumeImmediatelyCancelsTheFadeAndClamps(float asked, float volume)
    {
        host.Start("Menu");
        Load("Level01");
        Music.SetVolumeImmediately(asked);
        // Twice the length of the fade that the load began; if that fade were still alive, it
        // would have taken the volume to 0.3.
        Seconds(2f);
        Assert.Equal(volume, Music.GetCurrentVolume());
    }

    /// <summary>
    /// Case, a trailing space and an inner space each make a different name, and the empty name
    /// matches nothing.
    /// </summary>
    [Theory]
    [InlineData("Level01", true)]
    [InlineData("Level02", true)]
    [InlineData("level01", false)]
    [InlineData("Level01 ", false)]
    [InlineData("Level 1", false)]
    [InlineData("", false)]
    public void GameplayScenesAreMatchedByExactName(string name, bool gameplay)
    {
        host.Start("Menu");
        Assert.Equal(gameplay, Music.IsGameplayScene(name));
    }

    [Fact]
    public void AManagerLeftFromAFinishedWorldDoesNotSilenceTheNextOne()
    {
        host.Start("Menu");
        var old = made[0];
        // The new host reuses the registry, so its "Menu" adds to the same list and the new
        // manager is made[1].
        _ = new GameHost(host.Registry) { FixedFrameTime = Frame };
        World.OpenScene(0);
        Assert.NotSame(old, MusicManager.Instance);
        Assert.Same(made[1], MusicManager.Instance);
        Assert.True(Source.IsPlaying);
        // A duplicate would be removed by now, so surviving this frame shows that the manager did
        // not mistake the old one for a living rival.
        host.Frame();
        Assert.True(made[1].IsLive());
    }

    /// <summary>Every source in the world now playing <paramref name="clip"/>, heard or held.</summary>
    private static int Playing(AudioClip clip) =>
        SceneObject.FindAllOfType<AudioSource>().Count(a => a.Clip == clip && a.IsPlaying && !a.Mute);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarnivalLevelPlaysTheCarnivalMusicAloneAndLowered_FromTheMenuOrOpenedDirectly(bool fromTheMenu)
    {
        // A static setting, put back in the finally block so that it does not leak into other
        // tests.
        ConnectionSettings.Apply(null, offlineOption: true); // the menu's gate sends nothing
        try
        {
            var build = new GameHost(Carnival.Scenes.SceneList.Create()) { FixedFrameTime = Frame };
            if (fromTheMenu)
            {
                build.Start("Menu");
                build.Frame();
                Assert.Equal(1, Playing(Sounds.CarnivalMusic));
                Assert.Equal(1f, Source.Volume);
                SceneManager.LoadScene("Level02");
                build.Frame();
            }
            else build.Start("Level02");
            // 24 frames, half a second more than the fade takes, so the volume has settled in both
            // cases.
            build.RunFrames((int)(1.5f / Frame));

            Assert.Equal("Level02", SceneManager.ActiveSceneName);
            // Exactly one source: a level opened after the menu must not add a second copy of the
            // tune, and one opened directly must still start it.
            Assert.Equal(1, Playing(Sounds.CarnivalMusic));
            Assert.Equal(0, Playing(Sounds.GameMusic));
            Assert.Equal(new[] { "Level01", "Level02", "Level03", "Level04", "Level05" }, Music.gameplaySceneNames);
            Assert.Equal(Music.gameplayMinVolume, Source.Volume);
        }
        finally { ConnectionSettings.Offline = false; }
    }
}
