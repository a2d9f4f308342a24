using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

/// <summary>Still scenery is drawn merged by material and chunk; whatever changes leaves its batch and is drawn on its own.</summary>
public class StaticBatchingTests
{
    // one set per test: some tests change them
    private readonly Material Wood = new("Wood", new Color(0.5f, 0.3f, 0.2f)) { Texture = TextureKind.Planks };
    private readonly Material Paint = new("Paint", new Color(0.2f, 0.3f, 0.8f));
    private readonly Material Tin = new("Tin", new Color(0.6f, 0.6f, 0.65f));
    private const float Aspect = 16f / 9f;
    // over the middle of the first chunk along x
    private const float CameraX = 12f;

    private sealed class Yard
    {
        public readonly GameHost Host = TestWorld.NewHost();
        public readonly RenderList List = new();
        public readonly Dictionary<string, MeshRenderer> Named = new();

        public Yard(Action<Yard> build)
        {
            World.OpenScene("Yard", _ =>
            {
                var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
                cam.Transform.Position = new Vector3(CameraX, 1, -14);
                cam.AddComponent<Camera>();
                build(this);
            });
        }

        public MeshRenderer Piece(string name, Vector3 at, Material material, PrimitiveShape shape = PrimitiveShape.Box, Transform? parent = null)
        {
            var o = new SceneObject(name, parent);
            if (parent == null) o.Transform.Position = at;
            else o.Transform.LocalPosition = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = material;
            r.Shape = shape;
            Named[name] = r;
            return r;
        }

        public RenderList Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Host.Frame();
                RenderWorld.Collect(List);
            }
            return List;
        }

        public RenderList Settle() => Frames(StaticBatching.SettleFrames + 1);

        /// <summary>Draws in view as a backend makes them: a batch is one, a loose mesh one.</summary>
        public int DrawsInView()
        {
            var view = ViewFrustum.Of(List, Aspect);
            int n = 0;
            foreach (var b in List.Batches) if (view.Sees(b)) n++;
            foreach (var m in List.Meshes)
            {
                var s = ViewFrustum.UnitSphere(m.World);
                if (view.SeesSphere(new Vector3(s.X, s.Y, s.Z), s.W)) n++;
            }
            return n;
        }
    }

    /// <summary>Moves a box along x every frame.</summary>
    private sealed class Slide : Component
    {
        public override void OnFrame() => Transform.Position += new Vector3(0.01f, 0, 0);
    }

    [Fact]
    public void StillSceneryIsDrawnAsOneBatchPerMaterialAndChunkPlainColoursTogether()
    {
        var yard = new Yard(y =>
        {
            for (int i = 0; i < 20; i++) y.Piece("Plank " + i, new Vector3(3 + i * 0.9f, 0, 0), Wood);
            for (int i = 0; i < 6; i++) y.Piece("Knob " + i, new Vector3(5 + i * 2f, 2, 1), Wood, PrimitiveShape.Sphere);
            for (int i = 0; i < 5; i++) y.Piece("Sign " + i, new Vector3(6 + i * 2f, 3, 2), Paint);
            for (int i = 0; i < 4; i++) y.Piece("Can " + i, new Vector3(7 + i * 2f, 1, 2), Tin, PrimitiveShape.Cylinder);
            // the same wood in a chunk far along the level
            for (int i = 0; i < 3; i++) y.Piece("Far plank " + i, new Vector3(300 + i, 0, 0), Wood);
            y.Piece("Cart", new Vector3(CameraX, -1, 0), Paint).Object.AddComponent<Slide>();
        });

        // until they have stood still a while everything is drawn on its own
        var early = yard.Frames(StaticBatching.SettleFrames - 2);
        Assert.Empty(early.Batches);
        Assert.Equal(39, early.Meshes.Count);
        Assert.Equal(36, yard.DrawsInView());

        var list = yard.Settle();
        Assert.Equal(3, list.Batches.Count);
        var wood = list.Batches.Single(b => b.Material == Wood && b.Cell.X == 0);
        Assert.Equal(26, wood.Count);
        Assert.Equal(6, wood.Parts.Count(p => p.Shape == PrimitiveShape.Sphere));
        // plain colours share a batch, each part keeping its own material
        var plain = list.Batches.Single(b => b.Material == null);
        Assert.Equal(9, plain.Count);
        Assert.Equal(5, plain.Parts.Count(p => p.Material == Paint));
        Assert.Equal(4, plain.Parts.Count(p => p.Material == Tin && p.Shape == PrimitiveShape.Cylinder));
        Assert.Equal(3, list.Batches.Single(b => b.Material == Wood && b.Cell.X != 0).Count);
        // the cart keeps moving: it alone is drawn on its own, at this frame's pose
        var cart = Assert.Single(list.Meshes);
        Assert.Equal(yard.Named["Cart"].Transform.Position.X, cart.World.M41, 4);
        Assert.Null(yard.Named["Cart"].Batch);
        // in view: the near wood, the plain colours and the cart; the far wood is culled
        Assert.Equal(3, yard.DrawsInView());

        // the bounds hold every member's shape
        Assert.Equal(2.5f, wood.BoundsMin.X, 4);
        Assert.Equal(3 + 19 * 0.9f + 0.5f, wood.BoundsMax.X, 4);
        Assert.Equal(2.5f, wood.BoundsMax.Y, 4);
    }

    public enum Change { Move, MoveParent, Turn, Rescale, Reparent, SwapMaterial, SwapShape, Hide, Deactivate, DeactivateParent, Disable, Destroy }

    [Theory]
    [InlineData(Change.Move, true)]
    [InlineData(Change.MoveParent, true)]
    [InlineData(Change.Turn, true)]
    [InlineData(Change.Rescale, true)]
    [InlineData(Change.Reparent, true)]
    [InlineData(Change.SwapMaterial, true)]
    [InlineData(Change.SwapShape, true)]
    [InlineData(Change.Hide, false)]
    [InlineData(Change.Deactivate, false)]
    [InlineData(Change.DeactivateParent, false)]
    [InlineData(Change.Disable, false)]
    [InlineData(Change.Destroy, false)]
    public void AMemberThatChangesLeavesItsBatchForGood(Change change, bool drawnAfter)
    {
        Transform post = null!;
        var yard = new Yard(y =>
        {
            post = new SceneObject("Post").Transform;
            post.Position = new Vector3(4, 0, 0);
            y.Piece("Lamp", new Vector3(0, 1, 0), Wood, parent: post);
            for (int i = 0; i < 4; i++) y.Piece("Plank " + i, new Vector3(6 + i, 0, 0), Wood);
        });
        var batch = Assert.Single(yard.Settle().Batches);
        var lamp = yard.Named["Lamp"];
        Assert.Same(batch, lamp.Batch);
        Assert.Equal(5, batch.Count);
        int version = batch.Version;

        switch (change)
        {
            case Change.Move: lamp.Transform.Position += new Vector3(0, 0.5f, 0); break;
            case Change.MoveParent: post.Position += new Vector3(1, 0, 0); break;
            case Change.Turn: lamp.Transform.Rotate(new Vector3(0, 0, 30)); break;
            case Change.Rescale: lamp.Transform.LocalScale = new Vector3(2, 1, 1); break;
            case Change.Reparent: lamp.Transform.SetParent(null, keepWorldPose: false); break;
            case Change.SwapMaterial: lamp.Material = Paint; break;
            case Change.SwapShape: lamp.Shape = PrimitiveShape.Cylinder; break;
            case Change.Hide: lamp.Visible = false; break;
            case Change.Deactivate: lamp.Object.SetActive(false); break;
            case Change.DeactivateParent: post.Object.SetActive(false); break;
            case Change.Disable: lamp.Enabled = false; break;
            case Change.Destroy: SceneObject.Destroy(lamp.Object); break;
        }
        var list = yard.Frames(1);
        Assert.Null(lamp.Batch);
        Assert.Equal(4, batch.Count);
        Assert.NotEqual(version, batch.Version);
        Assert.DoesNotContain(batch.Parts, p => p.World.M42 > 0.5f);
        if (drawnAfter)
        {
            var m = Assert.Single(list.Meshes);
            Assert.Equal(lamp.Transform.LocalToWorld, m.World);
            Assert.Equal(lamp.Shape, m.Shape);
            Assert.Same(lamp.Material, m.Material);
        }
        else Assert.Empty(list.Meshes);

        // standing still again does not bring it back: what changed once may change again
        list = yard.Frames(StaticBatching.SettleFrames * 2);
        Assert.Null(lamp.Batch);
        Assert.Equal(drawnAfter ? 1 : 0, list.Meshes.Count);
        Assert.Equal(4, Assert.Single(list.Batches).Count);
    }

    [Fact]
    public void APlainColourKeepsItsBatchUntilItStopsBeingPlain()
    {
        var red = new Material("Red", new Color(0.8f, 0.1f, 0.1f));
        var green = new Material("Green", new Color(0.1f, 0.8f, 0.1f));
        var yard = new Yard(y =>
        {
            y.Piece("Red box", new Vector3(CameraX, 0, 0), red);
            y.Piece("Green box", new Vector3(CameraX + 2, 0, 0), green);
        });
        var batch = Assert.Single(yard.Settle().Batches);
        Assert.Null(batch.Material);

        // a new colour is still a colour: the backend redraws the part in it
        green.Color = new Color(0.1f, 0.5f, 0.9f);
        var list = yard.Frames(1);
        Assert.Same(batch, yard.Named["Green box"].Batch);
        Assert.Empty(list.Meshes);

        // fading out, the red box needs blending: drawn on its own
        red.Color = red.Color.WithAlpha(0.5f);
        list = yard.Frames(1);
        Assert.Null(yard.Named["Red box"].Batch);
        Assert.Same(red, Assert.Single(list.Meshes).Material);
        Assert.Equal(1, batch.Count);
    }

    [Fact]
    public void SceneryStillOnlyInPlayFillsItsBatchThenOpensAReservedOneInsteadOfGrowingIt()
    {
        var late = new List<MeshRenderer>();
        var yard = new Yard(y =>
        {
            for (int i = 0; i < 3; i++) y.Piece("Plank " + i, new Vector3(3 + i, 0, 0), Wood);
            for (int i = 0; i < 3; i++)
            {
                var r = y.Piece("Late plank " + i, new Vector3(8 + i, 0, 0), Wood);
                r.Object.SetActive(false);
                late.Add(r);
            }
        });
        var first = Assert.Single(yard.Settle().Batches);
        Assert.Equal(3, first.Count);
        int room = first.members.Capacity;
        Assert.Equal(4, room); // a list's first growth: one place left

        yard.Frames(StaticBatching.LoadFrames);
        foreach (var r in late) r.Object.SetActive(true);
        var list = yard.Settle();

        // the first newcomer takes the place left, the others open a batch of the reserve
        Assert.Equal(2, list.Batches.Count);
        Assert.Same(first, late[0].Batch);
        Assert.Equal(4, first.Count);
        Assert.Equal(room, first.members.Capacity);
        var second = list.Batches[1];
        Assert.Same(second, late[1].Batch);
        Assert.Same(second, late[2].Batch);
        Assert.Equal(Wood, second.Material);
        Assert.True(second.members.Capacity >= StaticBatching.ReserveMembers);
        // the picture is the same: every plank drawn once, at its pose
        Assert.Empty(list.Meshes);
        Assert.Equal(new[] { 3f, 4f, 5f, 8f, 9f, 10f }, list.Batches.SelectMany(b => b.Parts).Select(p => p.World.M41).OrderBy(x => x));
    }

    [Fact]
    public void ABatchWhoseLastMemberLeavesIsRetired()
    {
        var yard = new Yard(y => y.Piece("Crate", new Vector3(CameraX, 0, 0), Paint));
        var batch = Assert.Single(yard.Settle().Batches);
        yard.Named["Crate"].Object.SetActive(false);
        Assert.Empty(yard.Frames(1).Batches);
        Assert.True(batch.Retired);
        Assert.Empty(StaticBatching.Batches);
    }

    [Fact]
    public void ASceneSwitchRetiresEveryBatch()
    {
        var yard = new Yard(y => y.Piece("Crate", Vector3.Zero, Paint));
        var batch = Assert.Single(yard.Settle().Batches);
        World.OpenScene("Empty", _ => { });
        yard.Frames(1);
        Assert.True(batch.Retired);
        Assert.Empty(yard.List.Batches);
    }

    public enum Kind { Skinned, SeeThrough, Flat }

    [Theory]
    [InlineData(Kind.Skinned)]
    [InlineData(Kind.SeeThrough)]
    [InlineData(Kind.Flat)]
    public void RigsSeeThroughAndFlattenedMeshesAreNeverMerged(Kind kind)
    {
        var glass = new Material("Glass", new Color(0.6f, 0.8f, 1f, 0.4f));
        var yard = new Yard(y =>
        {
            var r = y.Piece("Odd", Vector3.Zero, kind == Kind.SeeThrough ? glass : Wood);
            if (kind == Kind.Skinned) r.IsSkinned = true;
            // squashed to nothing along one axis: its normals cannot be baked
            if (kind == Kind.Flat) r.Transform.LocalScale = new Vector3(1, 0, 1);
        });
        var list = yard.Frames(StaticBatching.SettleFrames * 2);
        Assert.Empty(list.Batches);
        Assert.Single(list.Meshes);
    }

    [Fact]
    public void OnlyTheChunksInViewAreDrawnAndNoVisibleMemberIsCulled()
    {
        // a long row of posts, chunk after chunk, the camera over the middle
        var yard = new Yard(y =>
        {
            for (int i = 0; i < 100; i++) y.Piece("Post " + i, new Vector3(-200 + i * 4f, 0, 0), Wood);
        });
        var list = yard.Settle();
        Assert.Empty(list.Meshes);
        Assert.True(list.Batches.Count >= 400 / (int)StaticBatching.ChunkSize);
        Assert.Equal(100, list.Batches.Sum(b => b.Count));

        var view = ViewFrustum.Of(list, Aspect);
        int seen = 0, withMemberInView = 0;
        foreach (var b in list.Batches)
        {
            bool any = b.Parts.Any(p => SeesPart(view, p));
            if (any) withMemberInView++;
            // a batch is culled only when every member would be
            if (!view.Sees(b)) Assert.False(any, $"batch at {b.Cell} was culled with a member in view");
            else seen++;
        }
        // the camera 14 units back sees about 26 units of the 400: the chunks there and no more
        Assert.Equal(withMemberInView, seen);
        Assert.InRange(seen, 1, 2);
        Assert.Equal(seen, yard.DrawsInView());
    }

    private static bool SeesPart(ViewFrustum view, BatchPart p)
    {
        var s = ViewFrustum.UnitSphere(p.World);
        return view.SeesSphere(new Vector3(s.X, s.Y, s.Z), s.W);
    }

    [Theory]
    [InlineData(0f, 1f, 10f, true)]     // straight ahead
    [InlineData(0f, 1f, -20f, false)]   // behind the camera
    [InlineData(40f, 1f, 0f, false)]    // far off to the right
    [InlineData(11f, 1f, 0f, true)]     // at the right edge of a 16:9 view
    [InlineData(-13f, 1f, 0f, false)]   // just past the left edge
    [InlineData(0f, 40f, 0f, false)]    // far above
    [InlineData(0f, 1f, 600f, false)]   // beyond the far plane
    public void TheViewVolumeIsTheCamerasFrustum(float dx, float y, float z, bool seen)
    {
        float x = CameraX + dx;
        var yard = new Yard(_ => { });
        var view = ViewFrustum.Of(yard.Frames(1), Aspect);
        Assert.Equal(seen, view.SeesSphere(new Vector3(x, y, z), 0.1f));
        Assert.Equal(seen, view.SeesBox(new Vector3(x, y, z) - new Vector3(0.1f), new Vector3(x, y, z) + new Vector3(0.1f)));
    }

    [Fact]
    public void TheWorldMatrixIsKeptUntilTheTransformOrOneAboveItChanges()
    {
        var yard = new Yard(_ => { });
        var root = new SceneObject("Root").Transform;
        var mid = new SceneObject("Mid", root).Transform;
        var leaf = new SceneObject("Leaf", mid).Transform;
        root.Position = new Vector3(1, 2, 3);
        mid.LocalRotation = MathX.Euler(0, 0, 40);
        leaf.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalScale = new Vector3(2, 1, 1);

        Matrix4x4 Composed(Transform t)
        {
            var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            return t.Parent == null ? m : m * Composed(t.Parent);
        }

        Assert.Equal(Composed(leaf), leaf.LocalToWorld);
        int v = leaf.WorldVersion;
        // reading again or setting what is already there changes nothing
        Assert.Equal(Composed(leaf), leaf.LocalToWorld);
        leaf.LocalPosition = new Vector3(0, 1, 0);
        root.Position = new Vector3(1, 2, 3);
        Assert.Equal(v, leaf.WorldVersion);

        // a change two levels up reaches the leaf, also after the middle was read on its own
        _ = mid.LocalToWorld;
        root.Rotate(new Vector3(0, 25, 0));
        Assert.NotEqual(v, leaf.WorldVersion);
        Assert.Equal(Composed(leaf), leaf.LocalToWorld);
        v = leaf.WorldVersion;
        mid.LocalScale = new Vector3(1, 3, 1);
        root.Position += Vector3.UnitX;
        Assert.Equal(Composed(leaf), leaf.LocalToWorld);
        Assert.NotEqual(v, leaf.WorldVersion);

        // a new parent is a new pose
        v = leaf.WorldVersion;
        leaf.SetParent(null, keepWorldPose: false);
        Assert.NotEqual(v, leaf.WorldVersion);
        Assert.Equal(Composed(leaf), leaf.LocalToWorld);
        Assert.Equal(new Vector3(0, 1, 0), leaf.LocalToWorld.Translation);
    }
}
