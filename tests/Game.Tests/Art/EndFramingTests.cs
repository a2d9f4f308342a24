using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests.Art;

/// <summary>
/// Each portal level's end cut-scene is framed on its reward: the whole gate (posts, board, glow,
/// the light it spills on the ground) stands inside the picture between the cinematic bars of a
/// 1280×720 window, below the end caption's band, large enough to read.
/// </summary>
public class EndFramingTests
{
    [Theory]
    [InlineData("Level02", "Portal")]
    [InlineData("Level03", "Yard Gate")]
    [InlineData("Level04", "Portal")]
    [InlineData("Level05", "Portal")]
    public void TheEndCameraShowsTheWholeGateBetweenTheBars(string level, string gate)
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(Carnival.Scenes.SceneList.Create());
        Assert.True(host.Start(level));
        host.RunFrames(2);
        var cam = SceneObject.FindFirstOfType<EndManager>()!.CutSceneCam!;
        float fov = cam.GetComponent<VirtualCamera>()!.FieldOfView;
        const float w = 1280f, h = 720f, bar = 140f * 720f / 1080f, caption = 170f * 720f / 1080f;

        float top = float.MinValue, bottom = float.MaxValue;
        int pieces = 0;
        // the arch and every piece dressed on it (glow panel, spill on the ground) are named after the gate
        var renderers = new List<MeshRenderer>();
        foreach (var root in World.ActiveScene.Roots)
            if (root.Name == gate || root.Name.StartsWith(gate + " ", StringComparison.Ordinal)) root.GetComponentsInChildren(false, renderers);
        foreach (var r in renderers)
        {
            var m = r.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
                var p = Project(cam.Transform, fov, w / h, corner);
                Assert.True(p.Z > 0f, $"{level}: {r.Object.Name} behind the camera");
                Assert.InRange(p.X, 0f, 1f);
                top = MathF.Max(top, p.Y);
                bottom = MathF.Min(bottom, p.Y);
            }
            pieces++;
        }
        Assert.True(pieces >= 3);
        // the upper band under the bar is the end caption's
        Assert.True(top * h <= h - bar - caption, $"{level}: the gate's top at {h - top * h:0} px from the top runs under the bar or the caption ({bar + caption:0} px); its foot at {h - bottom * h:0} px");
        Assert.True(bottom * h >= bar, $"{level}: the gate's foot at {h - bottom * h:0} px from the top runs under the bar; its top at {h - top * h:0} px");
        Assert.True((top - bottom) * h > 0.35f * (h - 2 * bar), $"{level}: the gate fills only {(top - bottom) * h:0} px of the picture");
    }

    // screen position as fractions of the width and height (y up), and the depth in front of the camera
    private static Vector3 Project(Transform cam, float fov, float aspect, Vector3 world)
    {
        var local = Vector3.Transform(world - cam.Position, Quaternion.Inverse(cam.Rotation));
        float t = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        return new Vector3(local.X / (local.Z * t * aspect) * 0.5f + 0.5f, local.Y / (local.Z * t) * 0.5f + 0.5f, local.Z);
    }
}
