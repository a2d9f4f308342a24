using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>
/// A floor, a real player, a game manager and stand-ins for the in-game controls and the top bar,
/// in a scene built for one test. Triggers are entered by putting the player into them.
/// </summary>
internal sealed class PopupWorld
{
    public GameHost Host = null!;
    public PlayerController Player = null!;
    public GameManager Manager = null!;
    public SceneObject MenuUI = null!, TopBar = null!;
    public Canvas Canvas = null!;

    /// <summary>Where the player waits, away from every trigger.</summary>
    public const float AwayX = -12f;

    public static PopupWorld Open(Action<PopupWorld>? build = null, bool withPlayer = true)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GameManager.ClearRebornHandlers();
        var w = new PopupWorld { Host = new GameHost(new SceneRegistry()) };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -20, 60, 0);
            w.Canvas = PopupUi.Canvas();
            w.MenuUI = new SceneObject("MenuUI");
            w.MenuUI.AddComponent<UiGroup>();
            w.TopBar = new SceneObject("TopBar");
            if (withPlayer)
            {
                new SceneObject("Startpoint").Transform.Position = new Vector3(AwayX, 0.05f, 0);
                w.Player = PlayerTemplate.Create(new Vector3(AwayX, 0.05f, 0));
            }
            build?.Invoke(w);
            if (withPlayer) w.Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        w.Host.RunFrames(3);
        return w;
    }

    /// <summary>A trigger volume on the default layer at x, as a level puts them.</summary>
    public static T Trigger<T>(string name, float x) where T : Component, new() =>
        LevelKit.Trigger(name, new Vector3(x, 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged").AddComponent<T>();

    /// <summary>Puts the player at x and lets the physics notice.</summary>
    public void PutPlayerAt(float x, int frames = 3)
    {
        Player.Transform.Position = new Vector3(x, 0.05f, 0);
        Host.RunFrames(frames);
    }

    /// <summary>In and out again: a second entry needs a leave first.</summary>
    public void Visit(float x)
    {
        PutPlayerAt(x);
        PutPlayerAt(AwayX);
    }

    public bool ControlsShown => MenuUI.ActiveSelf && TopBar.ActiveSelf;
    public bool ControlsHidden => !MenuUI.ActiveSelf && !TopBar.ActiveSelf;

    /// <summary>A bare popup object with a continue button object inside, both inactive.</summary>
    public static (SceneObject Popup, SceneObject Continue) BarePopup(string name)
    {
        var popup = new SceneObject(name);
        var button = new SceneObject(name + " Continue", popup.Transform);
        button.SetActive(false);
        popup.SetActive(false);
        return (popup, button);
    }
}
