/*
 * Exercises the Loading component from its timed bar to the scene change, including the fallback
 * to the menu for an unregistered target. Tests that run a host build it with World3, assign
 * Loading.Level, and only then open a scene, since that static field names the target and outlives
 * a single test. Time moves forward only through the host's run calls, so elapsed times can be
 * checked in narrow ranges.
 */
using System.Runtime.Loader;
using Carnival.Scenes;
using Engine;

namespace Game.Tests;

public sealed class LoadingTests
{
    /// <summary>
    /// Scenes passed in are empty, and a name left out is unknown to the host, which is how the
    /// missing-target test gets its case. The log is cleared last so that error counts start from
    /// zero.
    /// </summary>
    private static GameHost World3(params string[] more)
    {
        var r = new SceneRegistry();
        r.Add(LoadingScene.Name, LoadingScene.Build);
        r.Add("Menu", _ => { });
        foreach (var m in more) r.Add(m, _ => { });
        var host = new GameHost(r);
        Log.EchoToStderr = false;
        Log.Clear();
        return host;
    }

    [Fact]
    public void The_bar_fills_over_the_delay_rests_full_for_a_fifth_of_a_second_then_the_target_loads()
    {
        var host = World3("Level02");
        Loading.Level = "Level02";
        host.Start("Loading");
        var loading = SceneObject.FindFirstOfType<Loading>()!;
        var bar = loading.loadingBar!;

        host.RunSeconds(1.5f);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.True(host.RunUntil(() => bar.FillAmount >= 1f, 120));
        float full = Time.Clock;
        // The fill takes 3 s, which is why 1.5 s gave about half.
        Assert.InRange(full, 2.95f, 3.05f);

        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Level02", 120));
        Assert.InRange(Time.Clock - full, 0.2f, 0.3f);
        Assert.Equal(0, Log.EngineErrorCount);
    }

    [Fact]
    public void Without_a_bar_the_progress_runs_its_full_time()
    {
        var host = World3("Level02");
        Loading.Level = "Level02";
        World.OpenScene("Bare Loading", _ => new SceneObject("Loading").AddComponent<Loading>());

        host.RunSeconds(3.1f);
        // At 3.1 s the 3 s fill is over but the 0.2 s rest is not, so the scene has not changed
        // yet.
        Assert.Equal("Bare Loading", SceneManager.ActiveSceneName);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Level02", 30));
    }

    [Fact]
    public void The_program_starts_with_the_first_level_as_the_next_scene()
    {
        // A fresh copy of the game's code, so no other test's assignment is seen.
        var context = new AssemblyLoadContext("fresh-loading", isCollectible: true);
        try
        {
            var asm = context.LoadFromAssemblyPath(typeof(Loading).Assembly.Location);
            // Reflection is needed because the type loaded in the new context is distinct from the
            // compiled-in Loading and has its own static field.
            var field = asm.GetType("Loading")!.GetField("Level")!;
            Assert.Equal("Level01", field.GetValue(null));
        }
        finally { context.Unload(); }
    }

    [Fact]
    public void Loading_with_the_first_level_name_opens_Level01()
    {
        var host = World3("Level01");
        Loading.Level = "Level01";
        host.Start("Loading");

        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Level01", 60 * 4));
    }

    [Fact]
    public void A_target_that_is_not_in_the_build_is_said_on_screen_and_the_menu_opens_instead()
    {
        var host = World3();
        Loading.Level = "Level04";
        host.Start("Loading");
        var loading = SceneObject.FindFirstOfType<Loading>()!;

        host.RunSeconds(3.3f);
        // A registered target would have opened after about 3.2 s, so still being here at 3.3 s
        // shows the other path was taken.
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        Assert.Contains("\"Level04\" is not part of this build", loading.message!.Text);
        Assert.True(Log.ContainsPart(LogLevel.Warning, "Level04"));
        Assert.Equal(0, Log.EngineErrorCount);

        // The fallback shows first in the static field, then as a scene change.
        Assert.True(host.RunUntil(() => Loading.Level == "Menu", 60 * 4));
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Menu", 60 * 4));
        Assert.Equal(0, World.UnhandledExceptions);
    }
}
