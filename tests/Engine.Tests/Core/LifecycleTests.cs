/*
 * Pins the order in which the engine calls component hooks and the moments at which objects are
 * created, paused and destroyed. A typical test takes a host from TestWorld.NewHost, builds
 * objects in the callback given to World.OpenScene, and attaches probes that write label.hook
 * entries to a shared Journal. It then steps time by hand with host.Frame or RunFrames and
 * compares the joined journal as one string, so a missing, extra or misplaced hook fails. Clearing
 * the journal between steps limits the comparison to what happens afterwards.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadCreatesEverythingBeforeAnyFirstFrame_AndFirstFrameBeforeFrameAndLate()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        World.OpenScene("Test", _ =>
        {
            var a = new SceneObject("a");
            a.Probe(j, "a1");
            a.Probe(j, "a2");
            var b = new SceneObject("b", a.Transform);
            b.Probe(j, "b");
        });
        // Create and enable come in pairs, component by component, while first, frame and late are
        // separate passes over all components. Two probes on one object keep the order in which
        // they were added, and the child follows its parent.
        Assert.Equal("a1.create a1.enable a2.create a2.enable b.create b.enable", j.Joined);
        j.Clear();
        host.Frame();
        Assert.Equal("a1.first a2.first b.first a1.frame a2.frame b.frame a1.late a2.late b.late", j.Joined);
    }

    [Fact]
    public void SceneLoadedNotificationFollowsTheCreationPass()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        // Subscribed before OpenScene, because the notification arrives inside that call, without
        // a frame being stepped.
        SceneManager.SceneLoaded += s => j.Add("loaded:" + s.Name);
        World.OpenScene("Test", _ => new SceneObject("a").Probe(j, "a"));
        Assert.Equal("a.create a.enable loaded:Test", j.Joined);
    }

    [Fact]
    public void SpawnedCopyOfActiveTemplateIsCreatedInsideTheCall_FirstFrameNextFrame()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        var template = SceneObject.CreateTemplate("t");
        template.Probe(j, "t");
        World.OpenScene("Test", _ => { });
        // Stepping a frame before the spawn shows that the template stays silent in the frame loop
        // too, not just while the scene opens.
        host.Frame();
        Assert.Empty(j.Lines); // a template gets no hooks

        // Create and enable run before Spawn returns. The copy carries the template's probe with
        // its label and journal, which is why its entries read "t".
        var copy = SceneObject.Spawn(template, new Vector3(1, 2, 0), Quaternion.Identity);
        Assert.Equal("t.create t.enable", j.Joined);
        j.Clear();
        host.Frame();
        Assert.Equal("t.first t.frame t.late", j.Joined);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void ObjectSpawnedDuringAFrameStartsItsFrameHooksInTheNextFrame()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        var template = SceneObject.CreateTemplate("late");
        template.Probe(j, "x");
        World.OpenScene("Test", _ =>
        {
            var spawner = new SceneObject("s").AddComponent<Probe>();
            // The count check limits this to one copy, spawned in the second frame. That frame is
            // already under way, so x gets create and enable at once, but first, frame and late
            // only in the third.
            spawner.onFrame = p => { if (Time.FrameCount == 2) SceneObject.Spawn(template); };
        });
        host.RunFrames(2);
        Assert.Equal("x.create x.enable", j.Joined);
        host.Frame();
        Assert.Equal("x.create x.enable x.first x.frame x.late", j.Joined);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnFirstActivation_AndCreateNeverRunsTwice()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        SceneObject? o = null;
        // Deactivated while the scene is still being built, so the creation pass that follows the
        // callback passes it over.
        World.OpenScene("Test", _ => { o = new SceneObject("o"); o.SetActive(false); o.Probe(j, "o"); });
        host.Frame();
        Assert.Empty(j.Lines);
        // Create belongs to the first activation alone, whereas enable and disable follow each
        // switch. First waits for a frame that finds the object active, so it appears once, after
        // the second enable.
        o!.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        host.Frame();
        Assert.Equal("o.create o.enable o.disable o.enable o.first o.frame o.late", j.Joined);
    }

    [Fact]
    public void PreparedInactiveObjectIsCreatedAtOnce_ItsActivationOnlyEnables()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        SceneObject? o = null;
        World.OpenScene("Test", _ =>
        {
            o = new SceneObject("o");
            o.Probe(j, "o");
            var child = new SceneObject("c", o.Transform);
            child.Probe(j, "c");
            child.SetActive(false);
            o.SetActive(false);
            o.Prepare(); // while building: the creation pass comes after, so nothing yet
        });
        Assert.Empty(j.Lines);
        // Outside the building callback Prepare creates at once, including the child that is
        // itself inactive. The second call adds nothing, since both are already created.
        o!.Prepare();
        o.Prepare();
        Assert.Equal("o.create c.create", j.Joined);
        host.Frame();
        Assert.Equal("o.create c.create", j.Joined); // prepared, not enabled: no hooks
        o.SetActive(true);
        // The child was switched off on its own, so activating the parent does not enable it; it
        // needs its own call, which is why c.enable comes after o.enable.
        o.Transform.Find("c")!.Object.SetActive(true);
        host.Frame();
        Assert.Equal("o.create c.create o.enable c.enable o.first c.first o.frame c.frame o.late c.late", j.Joined);
    }

    [Fact]
    public void ObjectDeactivatedDuringTheCreationPassBeforeItsTurnWaitsForActivation()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        SceneObject? target = null;
        World.OpenScene("Test", _ =>
        {
            var helper = new SceneObject("helper").AddComponent<Probe>();
            // The lambda captures the variable, not its value: target is still null here but set
            // by the time the creation pass runs. The helper is built first, so its create comes
            // before the target's turn.
            helper.onCreate = _ => target!.SetActive(false);
            target = new SceneObject("target");
            target.Probe(j, "target");
        });
        host.Frame();
        Assert.Empty(j.Lines);
        target!.SetActive(true);
        Assert.Equal("target.create target.enable", j.Joined);
    }

    [Fact]
    public void DeactivationStopsSequencesOfTheObjectAndDescendants_DisableDoesNot()
    {
        var host = TestWorld.NewHost();
        int parentTicks = 0, childTicks = 0, lonelyTicks = 0;
        SceneObject? parent = null;
        Probe? lonely = null;
        World.OpenScene("Test", _ =>
        {
            parent = new SceneObject("p");
            var child = new SceneObject("c", parent.Transform);
            parent.AddComponent<Probe>().onFirstFrame = p => p.StartSequence(Ticker(() => parentTicks++));
            child.AddComponent<Probe>().onFirstFrame = p => p.StartSequence(Ticker(() => childTicks++));
            lonely = new SceneObject("l").AddComponent<Probe>();
            lonely.onFirstFrame = p => p.StartSequence(Ticker(() => lonelyTicks++));
        });
        host.RunFrames(3);
        parent!.SetActive(false);
        lonely!.Enabled = false;
        // Baselines are read after the switches, so the checks below count only ticks from later
        // frames. The parent's deactivation must also hold back the child, although the child was
        // not touched itself.
        int p0 = parentTicks, c0 = childTicks, l0 = lonelyTicks;
        host.RunFrames(3);
        Assert.Equal(p0, parentTicks);
        Assert.Equal(c0, childTicks);
        Assert.Equal(l0 + 3, lonelyTicks);
        // The tickers are started from the first-frame hook, which does not run again on
        // reactivation, so the parent's count has to stay where it was.
        parent.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(p0, parentTicks); // reactivation does not restart them
    }

    private static IEnumerator Ticker(Action tick)
    {
        // Ticks before it yields, so starting the sequence already counts one and each later
        // resume adds another.
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void DestroyTakesEffectAtFrameEnd_DisableThenDestroy_AndLivenessFollows()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        SceneObject? victim = null;
        World.OpenScene("Test", _ =>
        {
            victim = new SceneObject("v");
            victim.Probe(j, "v");
            new SceneObject("child", victim.Transform).Probe(j, "c");
            var killer = new SceneObject("k").AddComponent<Probe>();
            // The killer is built after the victim and its child, so in the second frame their
            // frame hooks have already run when it asks for the destroy.
            killer.onFrame = _ =>
            {
                if (Time.FrameCount != 2) return;
                // This only requests the destroy: the object still counts as live and can be found
                // until the frame ends. Late is skipped for both, then both are disabled before
                // either is destroyed.
                SceneObject.Destroy(victim);
                j.Add(victim!.IsLive ? "still-live" : "gone");
                j.Add(SceneObject.Find("v") != null ? "findable" : "hidden");
            };
        });
        host.Frame();
        j.Clear();
        host.Frame();
        // The victim's frame ran before the killer's; from the request on, neither it nor its child gets hooks.
        Assert.Equal("v.frame c.frame still-live findable v.disable c.disable v.destroy c.destroy", j.Joined);
        Assert.False(victim!.IsLive);
        Assert.Null(SceneObject.Find("v"));
    }

    [Fact]
    public void DelayedDestroyRunsInGameTime_AndHaltsAtTimeScaleZero()
    {
        var host = TestWorld.NewHost();
        SceneObject? o = null;
        World.OpenScene("Test", _ => o = new SceneObject("o"));
        // Half a second is 30 frames at 60 fps. The first 20 leave it alive, the 100 at scale zero
        // add no game time, and 12 more make 32, two past the due frame.
        SceneObject.Destroy(o, 0.5f);
        host.RunFrames(20); // 0.33 s
        Assert.True(o!.IsLive);
        Time.Scale = 0f;
        host.RunFrames(100);
        Assert.True(o.IsLive);
        Time.Scale = 1f;
        host.RunFrames(12);
        Assert.False(o.IsLive);
    }

    [Fact]
    public void ObjectDestroyedDuringItsOwnCreateGetsNoFurtherHooksButDisableAndDestroy()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        World.OpenScene("Test", _ =>
        {
            var dup = new SceneObject("dup").AddComponent<Probe>();
            dup.journal = j;
            dup.label = "dup";
            // Destroyed before it was ever enabled, so the journal shows no enable and no disable
            // to match it, only the destroy.
            dup.onCreate = p => SceneObject.Destroy(p.Object);
        });
        host.RunFrames(2);
        Assert.Equal("dup.create dup.destroy", j.Joined);
    }

    [Fact]
    public void DeactivatingObjectsWhileTheFrameLoopRunsSkipsThemAtOnce()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        SceneObject? b = null;
        World.OpenScene("Test", _ =>
        {
            var a = new SceneObject("a").AddComponent<Probe>();
            // a comes before b in the frame pass, so b is switched off before its turn in the
            // second frame. Its disable is logged at once, and both its frame and late hooks are
            // skipped in that same frame.
            a.onFrame = _ => { if (Time.FrameCount == 2) b!.SetActive(false); };
            b = new SceneObject("b");
            b.Probe(j, "b");
        });
        host.Frame();
        j.Clear();
        host.Frame();
        Assert.Equal("b.disable", j.Joined);
    }

    [Fact]
    public void SceneUnloadDisablesEverythingBeforeDestroyingAnything()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        World.OpenScene("One", _ => { new SceneObject("a").Probe(j, "a"); new SceneObject("b").Probe(j, "b"); });
        host.Frame();
        j.Clear();
        // Opening the second scene unloads the first inside the call. Disable and destroy are two
        // full passes, so b is already disabled when a is destroyed.
        World.OpenScene("Two", _ => { });
        Assert.Equal("a.disable b.disable a.destroy b.destroy", j.Joined);
    }
}
