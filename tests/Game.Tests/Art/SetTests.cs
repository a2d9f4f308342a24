/*
 * Starts real levels and measures what was built, working from world positions and matrices.
 * SetTests takes the course's pieces from SetDresser.CourseOf and checks the earth below them and
 * the feet of the lamp posts. LevelLookTests reads the render environment of each level and the
 * parts of the backpack. Each start gets a fresh in-memory store, so no saved progress carries
 * over from one level to the next.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Art;

/// <summary>
/// The set built round each level's course: no camera finds the edge of the world under the course
/// or past its ends, and the lamps stand on the ground.
/// </summary>
public class SetTests
{
    /// <summary>
    /// Returns after two frames, so the scene has been built and updated before a test measures it.
    /// </summary>
    private static GameHost Open(string level)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(Carnival.Scenes.SceneList.Create());
        Assert.True(host.Start(level));
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Scans the course from side to side and demands a deep enough slab of earth at each step.
    /// </summary>
    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level03")]
    [InlineData("Level04")]
    [InlineData("Level05")]
    public void TheEarthRunsUnderTheWholeCourseAndPastBothEnds_DownPastAnyView(string level)
    {
        Open(level);
        var set = SceneObject.Find("Set");
        Assert.NotNull(set);
        var course = CarnivalLevelKit.SetDresser.CourseOf(out _);
        float x0 = float.MaxValue, x1 = float.MinValue, low = float.MaxValue;
        // Reduces the pieces to the course's left and right ends.
        foreach (var p in course) { x0 = MathF.Min(x0, p.X0); x1 = MathF.Max(x1, p.X1); low = MathF.Min(low, p.Bottom); }

        // every column of the course's front, from well before its start to well past its end, is
        // closed by earth reaching deeper than the lowest view
        var slabs = new List<(float X0, float X1, float Bottom, float Top, float Z0)>();
        foreach (var t in set!.Transform.Children)
        {
            // Half the scale gives the true edges only for an unrotated block, so turned pieces
            // are left out, as are children that draw nothing.
            if (t.LocalRotation != Quaternion.Identity || t.Object.GetComponent<MeshRenderer>() == null) continue;
            var s = t.LocalScale;
            slabs.Add((t.Position.X - s.X / 2, t.Position.X + s.X / 2, t.Position.Y - s.Y / 2, t.Position.Y + s.Y / 2, t.Position.Z - s.Z / 2));
        }
        float viewBottom = SceneObject.FindFirstOfType<CameraFollow>()!.limitCameraBelow;
        // Starts 60 units before the course and ends 60 after it, in quarter-unit steps, so a gap
        // wider than a step is found.
        for (float x = x0 - 60f; x <= x1 + 60f; x += 0.25f)
        {
            // A slab counts when it spans x, its near side reaches the course's front face, and it
            // goes more than 20 units below the camera's limit. Only whether one was found
            // matters: bestTop still at MinValue means none.
            float bestTop = float.MinValue;
            foreach (var s in slabs)
                if (x >= s.X0 && x <= s.X1 && s.Z0 <= -LevelKit.Depth / 2 + 0.01f && s.Bottom < viewBottom - 20f) bestTop = MathF.Max(bestTop, s.Top);
            Assert.True(bestTop > float.MinValue, $"{level}: no earth under x = {x:0.00}");
        }
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level05")]
    public void LampPostsStandOnTheGround(string level)
    {
        Open(level);
        var course = CarnivalLevelKit.SetDresser.CourseOf(out _);
        int posts = 0;
        foreach (var r in SceneObject.FindAllOfType<MeshRenderer>())
        {
            var t = r.Transform;
            // Two kinds of post are checked: one whose parent carries a Light, and a free-standing
            // cylinder recognised by its name ending and its 0.12 width.
            bool lampPost = t.Object.Name == "Post" && t.Parent != null && t.Parent.Object.GetComponent<Light>() != null;
            bool deadPost = t.Parent == null && r.Shape == PrimitiveShape.Cylinder && t.Object.Name.EndsWith(" Post") && MathF.Abs(t.LocalScale.X - 0.12f) < 0.01f;
            if (!lampPost && !deadPost) continue;
            var w = t.LocalToWorld;
            // The matrix's second row is the local y axis in world space, so its length is the
            // post's height with parent scales included. A post 4 high centred at y = 2 gets its
            // foot at 0.
            float height = new Vector3(w.M21, w.M22, w.M23).Length();
            float bottom = w.M42 - height / 2, x = w.M41;
            // The ground is looked up from half a unit above the foot, so a post sunk slightly
            // into it still finds its surface.
            float ground = CarnivalLevelKit.SetDresser.TopAt(course, x, bottom + 0.5f);
            if (ground == float.MaxValue) continue; // over a pit or off the course
            posts++;
            Assert.True(MathF.Abs(bottom - ground) < 0.05f, $"{level}: {t.Parent?.Object.Name ?? t.Object.Name} at x = {x:0.0} ends at {bottom:0.00}, the ground is at {ground:0.00}");
        }
        // Posts without ground are skipped, so this makes sure enough were really compared.
        Assert.True(posts > 3, $"{level}: only {posts} lamp posts checked");
    }
}

/// <summary>Each level's finish (its colour grade and vignette) and Level01's backpack on its bench.</summary>
public class LevelLookTests
{
    [Fact]
    public void EachLevelHasItsOwnGentleGradeAndVignette()
    {
        // Filled across the levels; Add returns false for a grade already seen, which fails the
        // assertion.
        var grades = new HashSet<Color>();
        foreach (var level in new[] { "Level01", "Level02", "Level03", "Level04", "Level05" })
        {
            Log.EchoToStderr = false;
            PersistentStore.Current = PersistentStore.InMemory();
            var host = new GameHost(Carnival.Scenes.SceneList.Create());
            Assert.True(host.Start(level));
            host.RunFrames(2);
            var env = RenderWorld.Environment;
            Assert.InRange(env.Vignette, 0.2f, 0.6f);
            // Channels close to 1 keep the grade a light tint: none may take away more than 15
            // percent.
            foreach (var c in new[] { env.Grade.R, env.Grade.G, env.Grade.B }) Assert.InRange(c, 0.85f, 1f);
            Assert.True(grades.Add(env.Grade), $"{level} shares its grade with another level");
        }
    }

    [Fact]
    public void TheBackpackSitsOnTheBenchWithItsStrapsPocketAndFlap()
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(Carnival.Scenes.SceneList.Create());
        Assert.True(host.Start("Level01"));
        host.RunFrames(2);
        var bench = SceneObject.Find("Bench")!.Transform;
        // The block's position is its centre, so half its height up is the surface the bag rests
        // on.
        float seat = bench.Position.Y + bench.LocalScale.Y / 2;
        var bag = SceneObject.Find("Backpack On Bench")!.Transform;
        float low = float.MaxValue;
        var names = new List<string>();
        foreach (var r in bag.Object.GetComponentsInChildren<MeshRenderer>())
        {
            names.Add(r.Object.Name);
            var w = r.Transform.LocalToWorld;
            // Half the world height of a turned unit box: the y shares of its three axes, added
            // up. Upright with height 0.4 it gives 0.2; a unit box turned 45° about z gives about
            // 0.71.
            float half = (MathF.Abs(w.M12) + MathF.Abs(w.M22) + MathF.Abs(w.M32)) / 2;
            low = MathF.Min(low, w.M42 - half);
        }
        // The lowest part of the whole bag must meet the seat within 0.03, neither floating nor
        // sunk in.
        Assert.InRange(low, seat - 0.03f, seat + 0.03f);
        Assert.Contains("Left Strap", names);
        Assert.Contains("Right Strap", names);
        Assert.Contains("Pocket", names);
        Assert.Contains("Flap", names);
        Assert.True(names.Count >= 10, "more than a box and a lid");
    }
}
