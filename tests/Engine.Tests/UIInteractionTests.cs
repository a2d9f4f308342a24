/*
 * Checks how pointer input reaches UI components and how UiEvent calls its listeners. Most tests
 * build a canvas with UiKit, move and press the pointer at screen positions, and compare click
 * counts or the calls noted by Recorder. The UiEvent test needs no canvas, only a host, and reads
 * World.UnhandledExceptions to see that a throwing listener was caught and counted.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class UiInteractionTests
{
    /// <summary>
    /// Notes each pointer call as text in the order it arrives, so one list comparison checks
    /// order, positions and deltas together.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add($"down {e.Position.X},{e.Position.Y}");
        public void OnPointerUp(PointerEvent e) => Events.Add($"up {e.Position.X},{e.Position.Y}");
        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.Delta.X},{e.Delta.Y}");
        public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
        public void OnPointerExit(PointerEvent e) => Events.Add("exit");
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
    }

    [Fact]
    public void AnEventCallsTheListenersItHadWhenCalled_ThroughNestedCallsAndAThrowingListener()
    {
        TestWorldHost();
        var e = new UiEvent();
        var log = new List<string>();
        int depth = 0;
        Action late = () => log.Add("late");
        // Declared before it is assigned so that the lambda can refer to itself when it removes
        // its own listener.
        Action first = null!;
        first = () =>
        {
            log.Add($"first{depth}");
            e.RemoveListener(first);
            e.AddListener(late);
            if (depth++ == 0) e.Invoke(); // the list as it is now: second, late
        };
        e.AddListener(first);
        e.AddListener(() => throw new InvalidOperationException("listener"));
        e.AddListener(() => log.Add("second"));
        e.Invoke();
        // The outer call keeps its starting list: first, the thrower, second. The nested call,
        // made after first swapped itself for late, runs the thrower, second and late. The nested
        // words therefore come before the outer "second", and the thrower has run twice.
        Assert.Equal("first0 second late second", string.Join(" ", log));
        Assert.Equal(2, World.UnhandledExceptions);
        log.Clear();
        e.Invoke();
        Assert.Equal("second late", string.Join(" ", log));
        // One more throw from the third call; first is gone and late was added once.
        Assert.Equal(3, World.UnhandledExceptions);
    }

    /// <summary>
    /// Builds a host only for the effect of constructing it, since tests reach the world through
    /// static members. Echo is turned off because a test throws on purpose.
    /// </summary>
    private static void TestWorldHost()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        _ = new GameHost(new SceneRegistry());
    }

    [Fact]
    public void DragAreaGetsEnterDownDragUpExitInOrderWithScreenPositions()
    {
        Recorder rec = null!;
        var kit = new UiKit(1920, 1080, c =>
        {
            var area = Ui.Element(c, "Area", Ui.BottomLeft, Vector2.Zero, new Vector2(400, 400));
            area.AddComponent<Image>();
            rec = area.AddComponent<Recorder>();
        });
        kit.MoveTo(new Vector2(100, 100));
        kit.Down(new Vector2(100, 100));
        // The pointer is already down, so a second Down at a new place acts as a move and gives a
        // drag of 30,-10.
        kit.Down(new Vector2(130, 90));
        kit.Down(new Vector2(600, 90));  // dragged out: drag keeps going to the area
        kit.Up(new Vector2(600, 90));
        // The last drag is measured from the previous position: 600 - 130 = 470. The release lands
        // outside the area, so there is an up but no click.
        Assert.Equal(new[] { "enter", "down 100,100", "drag 30,-10", "exit", "drag 470,0", "up 600,90" }, rec.Events);
    }

    [Fact]
    public void ClickNeedsDownAndUpOverTheSameButton()
    {
        int clicks = 0;
        Button button = null!;
        var kit = new UiKit(1280, 720, c => button = Ui.Button(c, "Play", "Play", Ui.Center, Vector2.Zero, new Vector2(300, 100), () => clicks++));
        var center = UiKit.CenterOf(button);
        kit.Tap(center);
        Assert.Equal(1, clicks);
        // Pressed on the button and released off it, then the other way round; neither may add a
        // click.
        kit.Down(center);
        kit.Up(new Vector2(5, 5));
        Assert.Equal(1, clicks);
        kit.Down(new Vector2(5, 5));
        kit.Up(center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonTintFollowsHoverPressAndInteractable()
    {
        Button button = null!;
        var kit = new UiKit(1920, 1080, c => button = Ui.Button(c, "B", "B", Ui.Center, Vector2.Zero, new Vector2(300, 100)));
        var center = UiKit.CenterOf(button);
        Assert.Equal(button.Colors.Normal, button.CurrentTint);
        kit.MoveTo(center);
        Assert.Equal(button.Colors.Highlighted, button.CurrentTint);
        kit.Down(center);
        Assert.Equal(button.Colors.Pressed, button.CurrentTint);
        kit.Up(center);
        button.Interactable = false;
        // The pointer still rests on the button, so disabled must win over highlighted, and it
        // does so without another frame being run.
        Assert.Equal(button.Colors.Disabled, button.CurrentTint);
        var img = button.GetComponent<Image>()!;
        var drawn = kit.Draw().Ui.First(i => i.Kind == UiItemKind.RoundedRect);
        // The tint multiplies the image's own colour and does not replace it.
        Assert.Equal((img.Color * button.Colors.Disabled).A, drawn.Color.A, 4);
    }

    /// <summary>
    /// Both buttons cover the same spot, with the front one made later, so each row tells where a
    /// single tap in the middle ends up.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 1, 0)]    // the top button takes the click
    [InlineData(false, true, true, 0, 0)]   // a non-interactable group: the top button ignores it, and still hides what is behind
    [InlineData(true, false, true, 0, 1)]   // a group that does not block: the pointer passes through to the back button
    [InlineData(true, true, false, 0, 0)]   // the button itself is not interactable
    public void GroupsDecideWhoGetsThePointer(bool interactable, bool blocks, bool buttonInteractable, int frontClicks, int backClicks)
    {
        int front = 0, back = 0;
        Button top = null!;
        var kit = new UiKit(1920, 1080, c =>
        {
            Ui.Button(c, "Back", "Back", Ui.Center, Vector2.Zero, new Vector2(300, 100), () => back++);
            var panel = Ui.Element(c, "Front Panel", Ui.Center, Vector2.Zero, new Vector2(300, 100));
            var g = panel.AddComponent<UiGroup>();
            g.Interactable = interactable;
            g.BlocksInput = blocks;
            top = Ui.Button(panel, "Front", "Front", Ui.Center, Vector2.Zero, new Vector2(300, 100), () => front++);
            top.Interactable = buttonInteractable;
        });
        kit.Tap(new Vector2(960, 540));
        Assert.Equal(frontClicks, front);
        Assert.Equal(backClicks, back);
    }

    [Fact]
    public void UiWorksAtTimeScaleZero()
    {
        int clicks = 0;
        Button b = null!;
        var kit = new UiKit(1920, 1080, c => b = Ui.Button(c, "Resume", "Resume", Ui.Center, Vector2.Zero, new Vector2(300, 100), () => clicks++));
        // Set after the scene is built, so the whole tap runs with game time stopped.
        Time.Scale = 0f;
        kit.Tap(UiKit.CenterOf(b));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADestroyedPressTargetGetsNoUp()
    {
        Recorder rec = null!;
        var kit = new UiKit(1920, 1080, c =>
        {
            var area = Ui.Element(c, "Area", Ui.Center, Vector2.Zero, new Vector2(400, 400));
            area.AddComponent<Image>();
            rec = area.AddComponent<Recorder>();
        });
        kit.Down(new Vector2(960, 540));
        SceneObject.Destroy(rec.Object);
        // Runs a frame between the destroy and the release, so the pointer comes up when its press
        // target is already gone.
        kit.Host.Frame();
        kit.Up(new Vector2(960, 540));
        // The recorder's list outlives its scene object, so it can still be read here.
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("up"));
        Assert.Equal(0, World.UnhandledExceptions);
    }
}
