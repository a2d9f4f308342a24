using System.Numerics;
using Engine;

/// <summary>
/// One poster of the lock, one digit of its combination: each tap turns it to its next picture,
/// after the last back to the first. Its renderer shows the picture's material; a poster whose
/// pictures are drawn from shapes also has one object per picture (<see cref="pictures"/>), of
/// which only the current one shows.
/// </summary>
public class PosterController : Component
{
    public Material[] materials = Array.Empty<Material>();
    public int currentIndex;
    public MeshRenderer? meshRenderer;
    /// <summary>Optional drawings, one per material in the same order.</summary>
    public SceneObject[] pictures = Array.Empty<SceneObject>();

    public int CurrentIndex => currentIndex;

    public override void OnFirstFrame()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        Show();
    }

    public void OnTapped()
    {
        currentIndex++;
        if (materials.Length > 0) currentIndex %= materials.Length;
        Show();
    }

    private void Show()
    {
        if (materials.Length == 0) return;
        if (currentIndex >= 0 && currentIndex < materials.Length && meshRenderer.IsLive()) meshRenderer!.Material = materials[currentIndex];
        for (int i = 0; i < pictures.Length; i++)
            if (pictures[i].IsLive()) pictures[i].SetActive(i == currentIndex);
    }
}

/// <summary>
/// The focus button of a poster: an on-screen frame kept over the poster, so the keyboard or pad
/// reaches the poster like any button (arrows move between the posters and the lock's buttons,
/// Enter or the pad's south button turns it). It lets the pointer through: a tap turns the poster
/// by its ray.
/// </summary>
public class PosterButton : Component
{
    public PosterController? poster;
    public CombinationManager? manager;
    /// <summary>The poster's size in the world, framed on the screen.</summary>
    public Vector2 worldSize = new(1f, 1.4f);

    [NonSerialized] private RectTransform? rect;

    public override void OnCreate() => rect = GetComponent<RectTransform>();

    public void Press()
    {
        var m = manager.IsLive() ? manager : CombinationManager.Instance;
        m?.TapPoster(poster);
    }

    // Late, so the view has made this frame's move.
    public override void OnLateFrame()
    {
        if (!poster.IsLive() || !rect.IsLive()) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var t = poster!.Transform;
        var c = t.Position;
        var half = new Vector3(worldSize.X * 0.5f, worldSize.Y * 0.5f, 0f);
        var a = cam.WorldToScreenPoint(c - half);
        var b = cam.WorldToScreenPoint(c + half);
        rect!.ScreenPosition = new Vector2((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
        var k = rect.ScreenScale;
        if (MathF.Abs(k.X) > 1e-6f && MathF.Abs(k.Y) > 1e-6f)
            rect.SizeDelta = new Vector2(MathF.Abs(b.X - a.X) / MathF.Abs(k.X), MathF.Abs(b.Y - a.Y) / MathF.Abs(k.Y));
    }
}
