/*
 * Exercises copying of scene objects, lookup, scene loading, transform math and the random source.
 * Tests that touch a scene create a GameHost first and then work through static members of World,
 * SceneObject and SceneManager, which take no host argument. Scene contents are built inside a
 * callback, and changes that the engine defers become visible only after host.Frame has run. The
 * math tests at the end call MathX and GameRandom directly and need no host.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Copied by content: the copy gets a Record of its own with the same name and amount.
    /// </summary>
    [Serializable]
    public sealed class Record { public string name = ""; public int amount; }

    /// <summary>
    /// Holds one field for each copying case: plain values, a reference into the copied tree, one
    /// out of it, a component reference, containers and a serializable class.
    /// </summary>
    private sealed class Holder : Component
    {
        public int number;
        public string text = "";
        public Transform? inner;
        public Transform? outer;
        public Holder? sibling;
        public List<Transform> points = new();
        public int[] values = Array.Empty<int>();
        public Record record = new();
        /// <summary>
        /// Left out of the copy by its attribute: the source is set to 99 and the copy must read 0.
        /// </summary>
        [NonSerialized] public int runtimeOnly;
    }

    [Fact]
    public void CopyCarriesFieldValues_RepointsInnerReferences_KeepsOuterOnes_OwnsItsContainers()
    {
        var host = TestWorld.NewHost();
        SceneObject? outside = null;
        // Created in the scene and not under the template, so references to it must still point to
        // the same object after the copy.
        World.OpenScene("Test", _ => outside = new SceneObject("outside"));
        var t = SceneObject.CreateTemplate("t");
        var child = new SceneObject("child", t.Transform);
        var h = t.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.number = 7; h.text = "seven"; h.inner = child.Transform; h.outer = outside!.Transform; h.sibling = h2;
        // One inner and one outer entry, so the list shows that references are repointed element
        // by element and not just in plain fields.
        h.points.Add(child.Transform); h.points.Add(outside.Transform);
        h.values = new[] { 1, 2 };
        h.record = new Record { name = "gun", amount = 3 };
        h.runtimeOnly = 99;

        var copy = SceneObject.Spawn(t, Vector3.Zero, Quaternion.Identity);
        var c = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0);
        Assert.Equal(7, c.number);
        Assert.Equal("seven", c.text);
        Assert.Same(copyChild, c.inner);
        Assert.Same(outside.Transform, c.outer);
        Assert.Same(copyChild.Object.GetComponent<Holder>(), c.sibling);
        // Compares the elements in order; the NotSame checks after it prove that the containers
        // themselves are not shared with the template.
        Assert.Equal(new[] { copyChild, outside.Transform }, c.points);
        Assert.NotSame(h.points, c.points);
        Assert.NotSame(h.values, c.values);
        Assert.NotSame(h.record, c.record);
        Assert.Equal("gun", c.record.name);
        Assert.Equal(0, c.runtimeOnly);
        Assert.NotEqual(t.InstanceId, copy.InstanceId);
    }

    [Fact]
    public void CopyOfInactiveObjectStaysInactive_AndIsCreatedOnActivation()
    {
        var host = TestWorld.NewHost();
        var j = new Journal();
        SceneObject? spare = null;
        // Switched off inside the build callback, before its create hook has run, which is why the
        // journal is still empty after the spawn.
        World.OpenScene("Test", _ => { spare = new SceneObject("spare"); spare.Probe(j, "s"); spare.SetActive(false); });
        var copy = SceneObject.Spawn(spare!, Vector3.One, Quaternion.Identity);
        Assert.False(copy.ActiveInHierarchy);
        Assert.Empty(j.Lines);
        copy.SetActive(true);
        // The copy writes to j under the label "s", so both fields were carried over, and the
        // journal reference still leads to the same object, unlike the Record in the test above.
        Assert.Equal("s.create s.enable", j.Joined);
    }

    [Fact]
    public void FindSeesOnlyActiveObjects()
    {
        var host = TestWorld.NewHost();
        World.OpenScene("Test", _ =>
        {
            // The inactive object comes first and carries the same tag, so a lookup that ignored
            // the active state would return "P" instead of "P2".
            var hidden = new SceneObject("P") { Tag = "Player" };
            hidden.SetActive(false);
            new SceneObject("P2") { Tag = "Player" };
        });
        Assert.Equal("P2", SceneObject.FindWithTag("Player")!.Name);
        Assert.Null(SceneObject.Find("P"));
    }
}

public class SceneLoadTests
{
    /// <summary>
    /// Each scene holds one object with its own name, which lets a test tell whose contents are
    /// live.
    /// </summary>
    private static SceneRegistry Registry(List<string> log) => new SceneRegistry()
        .Add("A", _ => new SceneObject("in A"))
        .Add("B", _ => new SceneObject("in B"));

    [Fact]
    public void PlainLoadSwitchesAtFrameEnd_KeptObjectsSurvive_NotificationOncePerLoad()
    {
        Log.EchoToStderr = false;
        var log = new List<string>();
        var host = new GameHost(Registry(log));
        int notified = 0;
        // Subscribed before Start, so the load of the first scene counts too: A and then B make
        // two notifications.
        SceneManager.SceneLoaded += s => { notified++; log.Add(s.Name); };
        host.Start("A");
        var keeper = new SceneObject("keeper");
        SceneObject.KeepAcrossLoads(keeper);
        var inA = SceneObject.Find("in A")!;
        SceneManager.LoadScene("B");
        // LoadScene only requests the switch. The old scene stays active until the running frame
        // ends, so code after the call still sees A.
        Assert.Equal("A", SceneManager.ActiveSceneName);
        host.Frame();
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.False(inA.IsLive);
        Assert.True(keeper.IsLive);
        // Being live is not enough: the kept object must also be found by a search once B is
        // active.
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Equal(new[] { "A", "B" }, log);
        Assert.Equal(2, notified);
        Assert.True(Log.Contains(LogLevel.Info, "Scene loaded: B"));
    }

    [Fact]
    public void AsyncLoadReportsProgress_WaitsForActivation_ThenCompletesOnce()
    {
        Log.EchoToStderr = false;
        var host = new GameHost(Registry(new()));
        host.Start("A");
        var op = SceneManager.LoadSceneAsync("B")!;
        // Must be set before a frame runs, or the load could activate B on its own. With it off,
        // progress stops at 0.9 and A stays active however many frames pass.
        op.AllowActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        host.Frame();
        host.Frame();
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", SceneManager.ActiveSceneName);
        op.AllowActivation = true;
        host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", SceneManager.ActiveSceneName);
        // Extra frames after completion would expose a Completed event that is raised again.
        host.RunFrames(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void UnknownSceneIsAnErrorAndNothingChanges()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        var host = new GameHost(Registry(new()));
        host.Start("A");
        Assert.False(SceneManager.LoadScene("Nope"));
        // A frame runs after the refused load to show that no switch was left pending; the exit
        // code is 1 although scene A carries on.
        host.Frame();
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Assert.Equal(1, host.ExitCode);
    }
}

public class TransformTests
{
    public static TheoryData<float, float, float> Eulers => new()
    {
        { 0, 90, 0 }, { 30, 45, 60 }, { 350, 10, 5 }, { 0, 270, 180 }, { 80, 200, 300 },
    };

    [Theory]
    [MemberData(nameof(Eulers))]
    public void EulerAnglesReadBackWhatWasWritten(float x, float y, float z)
    {
        TestWorld.NewHost();
        var o = SceneObject.CreateTemplate("o");
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var e = o.Transform.LocalEulerAngles;
        var back = MathX.Euler(e);
        // Compares rotations and not the three numbers, because different angle triples can
        // describe the same rotation.
        Assert.True(MathX.Angle(back, MathX.Euler(x, y, z)) < 0.01f);
        // Angles must come back wrapped: the case with x = 350 would fail here if it were read as
        // -10.
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void YawOfNinetyFacesRight_AndParentingKeepsTheWorldPose()
    {
        TestWorld.NewHost();
        var a = SceneObject.CreateTemplate("a");
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // Forward is +Z at rest, and a yaw of 90 degrees turns it to +X.
        Assert.True(Vector3.Distance(a.Transform.Forward, Vector3.UnitX) < 1e-5f);

        var parent = SceneObject.CreateTemplate("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Rotate(Vector3.UnitY, 90);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then offset: local (0, 0, 1) doubles to (0, 0, 2), turns by 90
        // degrees about Y to (2, 0, 0), and the parent's (5, 0, 0) makes it (7, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), child.Transform.Position) < 1e-4f);
        child.Transform.SetParent(null, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), child.Transform.Position) < 1e-4f);
        // The child had no rotation of its own, so after detaching it must hold the parent's world
        // rotation as its own.
        Assert.True(MathX.Angle(parent.Transform.Rotation, child.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Differs from Math.Sign, which returns 0 for zero; callers here get only a direction, 1 or
    /// -1, for these inputs.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.0001f, -1f)]
    [InlineData(2.5f, 1f)]
    public void SignCountsZeroAsPositive(float x, float expected) => Assert.Equal(expected, MathX.Sign(x));

    /// <summary>
    /// A half goes to the even neighbour, so 1.5 and 2.5 both give 2, while 0.51 is past the half
    /// and goes up to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.51f, 1)]
    public void RoundingHalvesGoToEven(float x, int expected) => Assert.Equal(expected, MathX.RoundToInt(x));

    [Fact]
    public void RandomRangesIncludeRealEndsAndExcludeTheIntegerTop()
    {
        // A fixed seed makes the 5000 draws the same on each run, so the test cannot pass or fail
        // by luck.
        GameRandom.Reseed(5);
        bool sawMin = false;
        for (int i = 0; i < 5000; i++)
        {
            int v = GameRandom.Range(0, 3);
            // InRange includes both ends, so a drawn 3 fails here. The float check below accepts
            // either end of its range.
            Assert.InRange(v, 0, 2);
            float f = GameRandom.Range(-0.5f, 0.5f);
            Assert.InRange(f, -0.5f, 0.5f);
            if (v == 0) sawMin = true;
        }
        Assert.True(sawMin);
        GameRandom.Reseed(5);
        int a = GameRandom.Range(0, 1000);
        // Reseeding with the same number restarts the sequence, so the first draw must repeat.
        GameRandom.Reseed(5);
        Assert.Equal(a, GameRandom.Range(0, 1000));
    }
}
