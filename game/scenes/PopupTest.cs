/*
 * Builds a straight test walk along x in a single pass: scenery, player, cameras and overlays
 * first, then the triggers that refer to them. Walking right meets the door popup at x = 7, the
 * camera triggers at 18 and 38, the exit walk at 48 and the stop at 60. Build only wires the
 * objects together; the trigger components, button listeners and EndManager act later. The menu
 * overlay and top bar are handed to the door, camera and walk triggers alike, so both must exist
 * before those are set up.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The level guidance pieces on one short walk: a tooltip over the ticket box, a popup pair at the
/// tent door (the second one typed out), a fixed camera over the tent stretch between two camera
/// triggers, and the exit walk with its popup, its end camera and its stop.
/// </summary>
public static class PopupTest
{
    public const string Name = "Popup Test";
    public static readonly Vector3 Start = new(0, 0, 0);
    /// <summary>
    /// Keep these rising from left to right, since the walk meets them in that order. Other
    /// positions derive from them: the tent camera sits midway between CamInX and CamOutX, the end
    /// camera at StopX - 4 and the gate post at StopX + 1. The floor ends at 72, so StopX has to
    /// stay below that.
    /// </summary>
    public const float PopupX = 7f, CamInX = 18f, CamOutX = 38f, WalkX = 48f, StopX = 60f;

    public static void Build(Scene scene)
    {
        GameLayers.Define();
        LevelKit.Night();

        // ---- the walk, left to right ----
        LevelKit.Floor("Floor", -8, 72, 0);
        // The wall is 1 wide and centred at -8.5, so its inner face meets the floor's edge at -8;
        // the right wall does the same at 72.
        LevelKit.Block("Left Wall", new Vector3(-8.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        LevelKit.Block("Right Wall", new Vector3(72.5f, 4, 0), new Vector3(1, 10, LevelKit.Depth), LevelKit.Stone, GameLayers.Wall);
        var tent = new Material("Big top", new Color(0.3f, 0.06f, 0.12f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.42f, 0.36f, 0.3f), TextureScale = new Vector2(30, 1) };
        LevelKit.Block("Back Tent", new Vector3(28, 2.5f, 9), new Vector3(90, 7, 0.5f), tent, Layers.Default);
        var ticketBox = LevelKit.Block("Ticket Box", new Vector3(3.5f, 1f, 1.2f), new Vector3(1.6f, 2f, 1.2f), LevelKit.Canvas, Layers.Default);
        var tipAnchor = new SceneObject("Tooltip Anchor", ticketBox.Transform);
        // Sets the world position, although the anchor is a child of the box. The box is 2 high
        // and centred at y = 1, so 2.3 is 0.3 above its top.
        tipAnchor.Transform.Position = new Vector3(3.5f, 2.3f, 1.2f);
        LevelKit.Block("Gate Post", new Vector3(StopX + 1f, 2f, 1.2f), new Vector3(0.4f, 4f, 0.4f), LevelKit.Stone, Layers.Default);
        // Six lamps 13 apart, at x = -2, 11, 24, 37, 50 and 63. Odd ones are pink; even ones pass
        // null and leave the colour to Lamp.
        for (int i = 0; i < 6; i++)
            LevelKit.Lamp("Lamp " + i, new Vector3(-2 + i * 13f, 4.2f, 1.2f), range: 10f, intensity: 1.5f,
                color: i % 2 == 1 ? new Color(0.95f, 0.45f, 0.75f) : null);

        // ---- the player and the cameras ----
        new SceneObject("Startpoint").Transform.Position = Start;
        var player = PlayerTemplate.Create(Start + new Vector3(0, 0.05f, 0));
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0, 3, -14);
        main.AddComponent<Camera>().FieldOfView = 45f;
        var follow = VCam("Follow Cam", main.Transform.Position, 10);
        follow.Follow = player.Transform;
        // With the player at x = 0 and y = 0.05 this puts the camera's goal at (1.5, 2.65, -14),
        // slightly ahead of the player in the walking direction.
        follow.FollowOffset = new Vector3(1.5f, 2.6f, -14f);
        follow.Damping = 0.2f;
        // Midway is (18 + 38) / 2 = 28, which is also the centre of the back tent. No Follow
        // target is set, so the shot stays fixed.
        var tentCam = VCam("Tent Cam", new Vector3((CamInX + CamOutX) * 0.5f, 4.5f, -24f), 10);
        tentCam.Object.SetActive(false);
        var endCam = VCam("End Cam", new Vector3(StopX - 4f, 2.2f, -9f), 20);
        // Replaces the 6 degree pitch that VCam gives, so it has to come after that call.
        endCam.Transform.Rotation = MathX.Euler(4f, 8f, 0f);
        endCam.BlendTime = 1.5f;
        // Starts inactive like the tent camera. The exit walk and the EndManager both hold this
        // same object, so a change to it affects both.
        endCam.Object.SetActive(false);

        LevelKit.SoundManagerFor(Sounds.GameMusic);
        LevelKit.ControllerOverlay(out var menuUI);
        var topBar = TopBar();
        new SceneObject("GameManager").AddComponent<GameManager>();

        // ---- guidance ----
        var ui = PopupUi.Canvas();
        PopupUi.ToolTipBubble(ui, "Ticket Tip", "Walk with A and D, or the stick", tipAnchor.Transform, 640f);

        var door = LevelKit.Trigger("Tent Door Popup", new Vector3(PopupX, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged")
            .AddComponent<PopupTrigger>();
        var first = PopupUi.Panel(ui, "Door Popup", "The Night Carnival",
            "The rides still turn, but nobody is here.\nFind out where everyone has gone.");
        var second = PopupUi.Panel(ui, "Door Popup 2", "A note on the door",
            "Follow the lights to the main gate. Don't stop for the clowns.");
        var typing = second.Body.AddComponent<TypewriterUI>();
        // At 0.03 s a character the 61 characters of this note take a little under 2 s, after the
        // 0.3 s delay.
        typing.timeBtwChars = 0.03f;
        typing.leadingChar = "_";
        typing.delayBeforeStart = 0.3f;
        door.PopupUI = first.Root;
        door.PopupUI02 = second.Root;
        door.PopupTime = 2.2f;
        door.MenuUI = menuUI;
        door.TopBar = topBar;
        door.ContinueButton = first.ContinueButton;
        door.ContinueNext = second.ContinueButton;
        // The first popup leads to the second; the controls come back after the last.
        first.Continue.OnClick.AddListener(() => { first.Root.SetActive(false); door.ShowNext(); });
        // CloseAndGiveBack runs now and returns the listener that the click will call, so menuUI
        // and topBar must already be assigned here.
        second.Continue.OnClick.AddListener(PopupUi.CloseAndGiveBack(second.Root, menuUI, topBar));

        var camIn = CamTrigger("Tent Stretch In", CamInX, follow, tentCam, menuUI, topBar);
        var camOut = CamTrigger("Tent Stretch Out", CamOutX, tentCam, follow, menuUI, topBar);
        camIn.DisableControls = true;
        camIn.CamChangeTime = 1f;
        // The two triggers refer to each other, so both are created before either link can be set.
        camIn.OtherTrigger = new CameraTrigger?[] { camOut };
        camOut.OtherTrigger = new CameraTrigger?[] { camIn };

        var walk = LevelKit.Trigger("Exit Walk", new Vector3(WalkX, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged")
            .AddComponent<PlayerAutoWalkTrigger>();
        var exitPopup = PopupUi.Panel(ui, "Exit Popup", "The main gate", "The lights lead out of the carnival. Off you go!");
        walk.MenuUI = menuUI;
        walk.TopBar = topBar;
        walk.EndCam = endCam.Object;
        walk.EndCamWaitTime = 0.5f;
        walk.HasPopup = true;
        walk.PopupUI = exitPopup.Root;
        walk.PopupTime = 1f;
        walk.ContinueButton = exitPopup.ContinueButton;
        // The button calls the walk trigger itself, unlike the door popups, whose listeners hide
        // their panels by other means.
        exitPopup.Continue.OnClick.AddListener(walk.DisablePopup);

        var stop = LevelKit.Trigger("Exit Stop", new Vector3(StopX, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged")
            .AddComponent<PlayerAutoWalkTrigger>();
        stop.startOrStop = StartOrStop.Stop;
        // The stop trigger is given the player and the EndManager directly; the walk trigger gets
        // neither.
        stop.Player = player;
        // A test walk, not a level: a level value outside the table ends it in pictures only
        // (bars and the end camera), with nothing saved and no next level.
        var end = new SceneObject("EndManager").AddComponent<EndManager>();
        end.selectLevel = (SelectLevel)(-1);
        end.UIBars = Bars();
        end.CutSceneCam = endCam.Object;
        end.FollowCam = follow.Object;
        stop.endManager = end;
    }

    /// <summary>
    /// Makes the black cinema bars on a canvas of their own and returns it switched off, for the
    /// EndManager to hold as UIBars.
    /// </summary>
    private static SceneObject Bars()
    {
        var canvas = Ui.Canvas("Cinema Bars", sortOrder: 15);
        foreach (var (name, edge) in new[] { ("Top", Ui.Top), ("Bottom", Ui.Bottom) })
        {
            var bar = Ui.Element(canvas, name + " Bar", edge, Vector2.Zero, new Vector2(0, 120));
            // The anchors run from 0 to 1 across the canvas at the edge's own height, so the bar
            // spans the full width although its size gives 0 for x. Only the 120 height is fixed.
            bar.SetAnchors(new Vector2(0, edge.Y), new Vector2(1, edge.Y));
            bar.AddComponent<Image>().Color = Color.Black;
        }
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    private static VirtualCamera VCam(string name, Vector3 position, int priority)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(6f, 0f, 0f);
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        // The same 45 degrees as the main camera, so switching between these cameras brings no
        // change of zoom.
        v.FieldOfView = 45f;
        return v;
    }

    /// <summary>
    /// Sets up one camera switch, from `off` to `on`. The camera to leave goes into FollowCam
    /// whichever it is: the way in passes follow and then tentCam, the way out passes them swapped,
    /// so there FollowCam holds the tent camera.
    /// </summary>
    private static CameraTrigger CamTrigger(string name, float x, VirtualCamera off, VirtualCamera on, SceneObject menuUI, SceneObject topBar)
    {
        var t = LevelKit.Trigger(name, new Vector3(x, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged").AddComponent<CameraTrigger>();
        t.FollowCam = off;
        t.CamToEnable = on;
        t.MenuUI = menuUI;
        t.TopBar = topBar;
        return t;
    }

    private static SceneObject TopBar()
    {
        // Sort order 11 is lower than the cinema bars' 15, which keeps the two canvases in a fixed
        // order.
        var canvas = Ui.Canvas("Top Bar", sortOrder: 11);
        var bar = Ui.Panel(canvas, "Bar", Ui.Top, new Vector2(0, -16), new Vector2(900, 96), PopupUi.PanelColor);
        Ui.Label(bar, "Title", "Popup Test", Ui.Center, Vector2.Zero, new Vector2(860, 80), 44f, TextAlign.MiddleCenter, PopupUi.Gold);
        return canvas.Object;
    }
}
