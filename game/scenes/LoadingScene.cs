/*
 * Puts up the screen seen during a scene change: a plain sky, one camera and a canvas of labels
 * with an empty progress bar. Build hands the bar and a blank message label to a Loading component
 * and leaves the other labels as first written.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>The scene every scene change passes through: a lit ticket booth and the progress bar.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(Scene scene)
    {
        RenderWorld.Environment = new Engine.Environment { SkyTop = new Color(0.03f, 0.01f, 0.08f), SkyBottom = new Color(0.14f, 0.06f, 0.22f) };
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.AddComponent<Camera>();

        var canvas = Ui.Canvas("Loading UI");
        Ui.Label(canvas, "Title", "Loading", Ui.Center, new Vector2(0, 110), new Vector2(1200, 120), 84f, color: AppShellUi.Gold);
        // Loading.Level is read once, here, so it has to name the target scene before Build runs.
        Ui.Label(canvas, "Next", NiceName(Loading.Level), Ui.Center, new Vector2(0, 20), new Vector2(1200, 60), 40f, color: AppShellUi.Soft);
        var bar = Ui.Bar(canvas, "Progress", Ui.Center, new Vector2(0, -80), new Vector2(1000, 56), AppShellUi.Gold, 0f);
        bar.CornerRadius = 22f;
        // The Image on the bar's parent frames the bar and gets the wider radius, 28 against 22.
        // The parent and its Image must both exist, or this line throws.
        bar.Transform.Parent!.Object.GetComponent<Image>()!.CornerRadius = 28f;
        var message = Ui.Label(canvas, "Message", "", Ui.Center, new Vector2(0, -200), new Vector2(1400, 80), 40f, color: new Color(1f, 0.55f, 0.5f));
        Ui.Label(canvas, "Tip", "Every menu answers to the arrow keys, Enter and Escape, or a gamepad.", Ui.Bottom, new Vector2(0, 80),
            new Vector2(1600, 60), 32f, color: new Color(0.7f, 0.66f, 0.82f));

        var loading = canvas.Object.AddComponent<Loading>();
        loading.loadingBar = bar;
        loading.message = message;
    }

    /// <summary>"Level03" reads "Level 3", other names as they are.</summary>
    public static string NiceName(string scene) =>
        scene.Length == 7 && scene.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(5), out int n) ? $"Level {n}" : scene;
}
