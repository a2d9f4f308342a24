using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Art;

/// <summary>
/// The dressed crawl pieces (the shooting gallery, the fallen sign): the solid block stays the one a
/// plain piece had, the dressing collides with nothing, and nothing of it stands between the camera
/// and a player in the crawl space or beside the piece.
/// </summary>
public class CrawlPieceTests
{
    private const float X0 = 14f, X1 = 20f, Floor = 0f;
    /// <summary>Half the lane the player's capsule keeps to, with room to spare.</summary>
    private const float Lane = 0.5f;

    private static (SceneObject Block, List<MeshRenderer> Dressing, int NewColliders) Build(string piece, float height)
    {
        SceneObject block = null!;
        var dressing = new List<MeshRenderer>();
        int colliders = 0;
        PopupWorld.Open(_ =>
        {
            int renderersBefore = SceneObject.FindAllOfType<MeshRenderer>().Count;
            int collidersBefore = SceneObject.FindAllOfType<Collider>().Count;
            block = piece == "gallery"
                ? LevelKit.ShootingGallery("Piece", X0, X1, Floor, height)
                : LevelKit.FallenSign("Piece", X0, X1, Floor, height);
            var all = SceneObject.FindAllOfType<MeshRenderer>();
            for (int i = renderersBefore; i < all.Count; i++)
                if (all[i].Object != block) dressing.Add(all[i]);
            colliders = SceneObject.FindAllOfType<Collider>().Count - collidersBefore;
        }, withPlayer: false);
        return (block, dressing, colliders);
    }

    [Theory]
    [InlineData("gallery", 8f)]
    [InlineData("sign", 6f)]
    public void The_block_is_a_plain_crawl_block_and_the_dressing_collides_with_nothing(string piece, float height)
    {
        var (block, dressing, colliders) = Build(piece, height);

        Assert.Equal(1, colliders);
        var box = block.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.False(box!.IsTrigger);
        Assert.Equal(GameLayers.Ground, block.Layer);
        Assert.Equal(new Vector3((X0 + X1) / 2, Floor + LevelKit.CrawlwayHeight + height / 2, 0), block.Transform.Position);
        Assert.Equal(new Vector3(X1 - X0, height, LevelKit.Depth), Vector3.Multiply(block.Transform.LocalScale, box.Size));
        Assert.Equal(Quaternion.Identity, block.Transform.Rotation);
        Assert.True(dressing.Count > 30, $"only {dressing.Count} pieces of dressing");
    }

    [Theory]
    [InlineData("gallery", 8f)]
    [InlineData("sign", 6f)]
    public void Nothing_of_the_dressing_stands_in_front_of_the_lane_below_the_block_or_beside_it(string piece, float height)
    {
        var (_, dressing, _) = Build(piece, height);
        float crawlTop = Floor + LevelKit.CrawlwayHeight;
        foreach (var r in dressing)
        {
            var (min, max) = StaticBatching.UnitBounds(r.Transform.LocalToWorld);
            // behind the lane anything goes
            if (min.Z > Lane) continue;
            string what = $"{r.Object.Name} ({min} to {max})";
            // on the lane or in front of it: on the block's own face, above the crawl space and within its width
            Assert.True(min.Y >= crawlTop - 0.001f, what + " reaches down into the crawl space");
            Assert.True(min.X >= X0 - 0.001f && max.X <= X1 + 0.001f, what + " stands out past the block's sides");
        }
    }
}
