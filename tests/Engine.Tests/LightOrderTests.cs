using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>The backend lights with the first few lights of the list only: the ones near the view must come first.</summary>
public class LightOrderTests
{
    [Fact]
    public void TheMoonComesFirstThenTheLightsNearestTheView()
    {
        Log.EchoToStderr = false;
        var host = new GameHost(new SceneRegistry());
        World.OpenScene("Lights", _ =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(100f, 0, -10f);
            cam.AddComponent<Camera>();
            // twenty lamps along the level, made left to right, the camera far to the right
            for (int i = 0; i < 20; i++)
            {
                var lamp = new SceneObject("Lamp " + i);
                lamp.Transform.Position = new Vector3(i * 10f, 2f, 0);
                var l = lamp.AddComponent<Light>();
                l.Range = 8f;
            }
            var moon = new SceneObject("Moon");
            var m = moon.AddComponent<Light>();
            m.Kind = LightKind.Directional;
        });
        host.Frame();
        var list = new RenderList();
        RenderWorld.Collect(list);
        Assert.Equal(21, list.Lights.Count);
        Assert.Equal(LightKind.Directional, list.Lights[0].Kind);
        Assert.Equal(100f, list.Lights[1].Position.X);
        // the first sixteen are the nearest fifteen lamps, all within 80 units of the camera
        for (int i = 1; i < 16; i++) Assert.InRange(list.Lights[i].Position.X, 30f, 190f);
        for (int i = 2; i < list.Lights.Count; i++)
            Assert.True(Vector3.Distance(list.Lights[i - 1].Position, list.CameraPosition) <= Vector3.Distance(list.Lights[i].Position, list.CameraPosition) + 1e-3f);
    }
}
