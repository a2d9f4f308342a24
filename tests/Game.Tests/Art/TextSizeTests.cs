/*
 * Starts each listed scene in its own host with an in-memory store, opens the settings screen over
 * it and gathers the texts below the roots of the active and the kept scene. A text's height on
 * screen is its font size times the canvas scale for the window times the vertical scales between
 * it and its canvas. Texts that come out too small are collected first and asserted once, so a
 * failure lists them together by path.
 */
using Carnival.Content;
using Engine;

namespace Game.Tests.Art;

/// <summary>
/// Every text of a scene's UI, the hidden screens and popups included and the settings screen over
/// it, is at least 20 px tall in a 1280×720 window.
/// </summary>
public class TextSizeTests
{
    [Theory]
    [InlineData("Splash")]
    [InlineData("Loading")]
    [InlineData("Menu")]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level03")]
    [InlineData("Level04")]
    [InlineData("Level05")]
    [InlineData("Demo")]
    [InlineData("Level 1")]
    [InlineData("Init Scene")]
    public void NoTextIsSmallerThanTwentyPixelsAt720p(string scene)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(Carnival.Scenes.SceneList.Create());
        Assert.True(host.Start(scene));
        host.RunFrames(2);
        var settings = Carnival.App.SettingsScreen.Show();
        host.RunFrames(1);

        float scale = Canvas.ScaleFor(1280, 720);
        var all = new List<TextGraphic>();
        foreach (var open in new[] { World.ActiveScene, World.KeptScene })
            foreach (var root in open.Roots) root.GetComponentsInChildren(true, all);
        var small = new List<string>();
        foreach (var t in all)
        {
            float px = t.FontSize * scale * NestedScale(t.Transform);
            // The 0.01 px of slack keeps float rounding from failing a text that works out at
            // exactly 20 px.
            if (px < 20f - 0.01f) small.Add($"{PathOf(t.Transform)}: {px:0.0} px \"{t.Text}\"");
        }
        // With no texts found the next check would pass without having measured anything.
        Assert.True(all.Count > 0);
        Assert.True(small.Count == 0, string.Join("\n", small));
        settings.Close();
    }

    private static float NestedScale(Transform t)
    {
        float s = 1f;
        // Stops at the nearest ancestor with a Canvas and leaves that one's own scale out, since
        // the canvas scale is multiplied in by the caller. Scales of 0.5 and 0.8 on the way up
        // give 0.4. The absolute value lets a mirrored element count at its full size.
        for (var p = t; p != null && p.Object.GetComponent<Canvas>() == null; p = p.Parent) s *= MathF.Abs(p.LocalScale.Y);
        return s;
    }

    private static string PathOf(Transform t) => t.Parent == null ? t.Object.Name : PathOf(t.Parent) + "/" + t.Object.Name;
}
