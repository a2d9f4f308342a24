/*
 * Opens the menu at several window sizes and projects points of the ferris wheel onto the screen,
 * to compare them with the rectangles of the buttons and the title. The wheel is never turned: the
 * test sweeps the angle itself, which covers each position in 5° steps.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Art;

/// <summary>The main menu's buttons and its title stand clear of the ferris wheel, wherever the wheel has turned.</summary>
public class MenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void TheWheelsRimAndCarsStayOutsideTheButtons(int width, int height)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        // Set before the host starts, so that the menu is laid out and the camera projects for
        // this size.
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        try
        {
            var host = new GameHost(Carnival.Scenes.SceneList.Create());
            Assert.True(host.Start("Menu"));
            host.RunFrames(3);
            var camera = Camera.Main!;
            var wheel = SceneObject.Find("Ferris Wheel")!.Transform;
            // The distance from the hub to a rim bulb serves as the wheel's radius.
            float radius = wheel.Find("Rim Bulb 0")!.LocalPosition.Length();
            var buttons = new List<(string Name, Vector4 Rect)>();
            var names = new[] { "Continue", "New Game", "Settings", "Exit", "Title" };
            // the walk menu is hidden until the connection check lets it show
            foreach (var rt in SceneObject.Find("Menu UI")!.GetComponentsInChildren<RectTransform>(true))
                if (Array.IndexOf(names, rt.Object.Name) >= 0 && rt.Transform.Parent?.Object.Name is "Main Panel" or "Walk Menu") buttons.Add((rt.Object.Name, rt.ScreenRect));
            // A renamed or missing button would otherwise drop out of the check unnoticed.
            Assert.Equal(names.Length, buttons.Count);

            const float margin = 8f;
            for (int i = 0; i < 72; i++)
            {
                float a = i * MathF.PI * 2f / 72f;
                // the rim, and a car hanging under it
                foreach (var local in new[] { new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius + new Vector3(0.65f, -1.45f, 0) })
                {
                    // The offset is added to the hub in world axes, so the car's point stays below
                    // the rim at each angle, as a hanging car does.
                    var p = camera.WorldToScreenPoint(wheel.Position + local);
                    // The rectangle holds x, y, width and height in Z and W, widened here by 8 px
                    // on each side.
                    foreach (var (name, r) in buttons)
                        Assert.False(p.X > r.X - margin && p.X < r.X + r.Z + margin && p.Y > r.Y - margin && p.Y < r.Y + r.W + margin,
                            $"{width}×{height}: the wheel at ({p.X:0}, {p.Y:0}) px runs under {name}");
                }
            }
        }
        finally
        {
            // The screen size is static and would carry over into other tests.
            InputState.ScreenWidth = 1280;
            InputState.ScreenHeight = 720;
        }
    }
}
