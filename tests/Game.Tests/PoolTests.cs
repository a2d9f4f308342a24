/*
 * Checks the object pool and the timed hiding or removal its copies can carry. Each test makes a
 * template, opens a small scene through Open, then asks the static PoolingObjectHelper for copies
 * or lets time run on the host. Log and world state are static, so Open clears the log and opens a
 * new scene for each test. Templates listed in poolingObjects are paired by index with the counts
 * in amounts.
 */
using System.Numerics;
using Engine;
using Tavrosk;

namespace Game.Tests;

public class PoolTests
{
    /// <summary>
    /// Runs one frame before handing back the host, so a test's own calls come after the built
    /// objects have been through a frame.
    /// </summary>
    private static GameHost Open(Action build)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        var host = new GameHost(new SceneRegistry());
        World.OpenScene("Test", _ => build());
        host.Frame();
        return host;
    }

    /// <summary>
    /// With autoHide the copy is only switched off when its time is up, not removed, so the pool
    /// can hand the same object out again. The value of after is ignored when autoHide is false.
    /// </summary>
    private static SceneObject Bullet(string name, bool autoHide = false, float after = 3f)
    {
        var t = SceneObject.CreateTemplate(name);
        if (autoHide)
        {
            var a = t.AddComponent<AutoDestroy>();
            a.onlyDisactive = true;
            a.destroyAfterTime = after;
        }
        return t;
    }

    [Fact]
    public void A_pool_of_three_hands_out_its_copies_in_turn_and_never_grows()
    {
        var bullet = Bullet("Bullet");
        var host = Open(() =>
        {
            var pool = new SceneObject("Pool").AddComponent<PoolingObjectHelper>();
            pool.poolingObjects = new SceneObject?[] { bullet };
            pool.amounts = new[] { 3 };
        });
        var got = new List<SceneObject>();
        // Five requests on three copies give copies 0, 1, 2, 0, 1. The fourth request (i = 3)
        // moves copy 0, which is why its position below has x = 3 and not 0.
        for (int i = 0; i < 5; i++)
            got.Add(PoolingObjectHelper.GetTheObject(bullet, new Vector3(i, 1, 0), true)!);
        Assert.Equal(3, new HashSet<SceneObject>(got).Count);
        Assert.Same(got[0], got[3]);
        Assert.Same(got[1], got[4]);
        Assert.Equal(new Vector3(3, 1, 0), got[0].Transform.Position);
        Assert.All(got, g => Assert.True(g.ActiveSelf));
        // The sixth request continues the turn at copy 2, and passing false hands it out without
        // an activation.
        var quiet = PoolingObjectHelper.GetTheObject(bullet, Vector3.Zero, false)!;
        Assert.Same(got[2], quiet);
        _ = host;
    }

    [Fact]
    public void Copies_wait_switched_off_out_of_sight_and_more_can_be_loaded_later()
    {
        var bullet = Bullet("Arrow");
        var host = Open(() => new SceneObject("Pool").AddComponent<PoolingObjectHelper>());
        PoolingObjectHelper.LoadingObjects(bullet, 2);
        PoolingObjectHelper.LoadingObjects(bullet, 1);
        var first = PoolingObjectHelper.GetTheObject(bullet, Vector3.One, false)!;
        Assert.False(first.ActiveSelf);
        // The two loads add up to 2 + 1 = 3 copies, so three requests in a row must give three
        // different objects.
        var seen = new HashSet<SceneObject> { first };
        for (int i = 0; i < 2; i++) seen.Add(PoolingObjectHelper.GetTheObject(bullet, Vector3.One, false)!);
        Assert.Equal(3, seen.Count);
        _ = host;
    }

    [Fact]
    public void An_unknown_template_gets_the_error_and_no_object()
    {
        // The pool exists but was given no templates, so the lookup itself fails, not the access
        // to the pool.
        var host = Open(() => new SceneObject("Pool").AddComponent<PoolingObjectHelper>());
        var stray = Bullet("Stray");
        Assert.Null(PoolingObjectHelper.GetTheObject(stray, Vector3.Zero, true));
        Assert.True(Log.Contains(LogLevel.Error, "'Stray' is not in the pool's list: place its template in the PoolingObjectHelper's list"));
        _ = host;
    }

    [Fact]
    public void A_pooled_copy_with_auto_destroy_hides_itself_the_set_time_after_every_activation()
    {
        var bullet = Bullet("Shot", autoHide: true, after: 1f);
        var host = Open(() =>
        {
            var pool = new SceneObject("Pool").AddComponent<PoolingObjectHelper>();
            pool.poolingObjects = new SceneObject?[] { bullet };
            pool.amounts = new[] { 1 };
        });
        // With one copy in the pool both rounds get the same object, so the second round passes
        // only if activation restarts the 1 s timer. It is checked at 0.9 s and 1.1 s, either side
        // of the limit.
        for (int round = 0; round < 2; round++)
        {
            var shot = PoolingObjectHelper.GetTheObject(bullet, Vector3.Zero, true)!;
            host.RunSeconds(0.9f);
            Assert.True(shot.ActiveSelf);
            host.RunSeconds(0.2f);
            Assert.False(shot.ActiveSelf);
            Assert.True(shot.IsLive());
        }
    }

    [Fact]
    public void Auto_destroy_counts_from_each_enable_and_removes_the_object_by_default()
    {
        SceneObject fx = null!;
        var host = Open(() => fx = new SceneObject("Puff"));
        var a = fx.AddComponent<AutoDestroy>();
        // These 2 s must not count after the re-enable. If they did, the object would be gone at
        // the next check, 4.5 s in all; instead it lives at 2.5 s and is gone by 3.1 s after the
        // second enable.
        host.RunSeconds(2f);
        fx.SetActive(false);
        fx.SetActive(true); // counts again from here
        host.RunSeconds(2.5f);
        Assert.True(fx.IsLive());
        host.RunSeconds(0.6f);
        Assert.False(fx.IsLive());
        _ = a;
    }
}
