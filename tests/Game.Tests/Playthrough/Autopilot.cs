using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>
/// Plays a level with the keyboard from where the player stands: right held, and per stretch of x
/// a jump (held for a full jump), a double jump, a crouch, letting go of a push so a jump can follow,
/// or waiting for a moving platform and riding it.
/// </summary>
internal sealed class Autopilot
{
    private readonly List<(float From, float To, string Move)> rules = new();
    private readonly List<PlatformRide> rides = new();
    private int jumpFrames;
    private bool enterWasDown;

    public Autopilot Jump(float from, float to) { rules.Add((from, to, "jump")); return this; }
    /// <summary>Jump, then jump again in the air (the wall is higher than one jump).</summary>
    public Autopilot DoubleJump(float from, float to) { rules.Add((from, to, "double")); return this; }
    public Autopilot Crouch(float from, float to) { rules.Add((from, to, "crouch")); return this; }
    /// <summary>Against a pushed crate: let go (a pushing player cannot jump), then jump.</summary>
    public Autopilot ClimbOverPush(float from, float to) { rules.Add((from, to, "climb")); return this; }
    /// <summary>Wait for the platform at the gap's edge, ride it across and step off.</summary>
    public Autopilot Ride(PlatformRide ride) { rides.Add(ride); return this; }

    /// <summary>Sets this frame's keys from the player's state.</summary>
    public void Steer(PlayerController p)
    {
        InputState.BeginFrame();
        // a full-screen advertisement is dismissed as a player would, once it can be
        if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
        var hub = ControllerInput.Instance;
        if (!hub.IsLive() || !hub!.IsActiveAndEnabled)
        {
            // the controls are hidden (intro, popup): a player waits for them before pressing,
            // and reads a teaching page, then presses Enter on its continue once it shows
            foreach (var k in new[] { Key.D, Key.S, Key.Space }) InputState.SetKey(k, false);
            jumpFrames = 0;
            bool enter = TeachingPages.ShownContinue() != null && !enterWasDown;
            InputState.SetKey(Key.Enter, enter);
            enterWasDown = enter;
            return;
        }
        var x = p.Transform.Position.X;
        bool jump = false, crouch = false, letGo = false;
        foreach (var (from, to, move) in rules)
        {
            if (x < from || x > to) continue;
            switch (move)
            {
                case "jump": jump |= p.isGrounded; break;
                case "double": jump = true; break;
                case "crouch": crouch = true; break;
                case "climb": letGo |= p.isPushingAnObject; jump |= p.isGrounded && !p.isPushingAnObject; break;
            }
        }
        // a press is held for 20 frames (a full jump), then released for two before the next
        if (jumpFrames > 0) { jumpFrames++; if (jumpFrames > 22) jumpFrames = 0; }
        else if (jump) jumpFrames = 1;
        bool right = !letGo;
        foreach (var ride in rides)
            if (ride.HoldRight(p) is bool hold) right = hold;
        // held still (a lift on its way): let go, to press again when it lets the player move
        if (p.forcePlayerStanding) right = false;
        InputState.SetKey(Key.D, right);
        InputState.SetKey(Key.S, crouch);
        InputState.SetKey(Key.Space, jumpFrames is > 0 and <= 20);
        InputState.SetKey(Key.Enter, false);
        enterWasDown = false;
    }

    /// <summary>Plays until <paramref name="done"/> or the time runs out; returns the frames played.</summary>
    public int Play(GameHost host, Func<bool> done, int maxFrames = 60 * 60 * 4)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            var gm = GameManager.Instance;
            var p = gm.IsLive() ? gm!.Player : null;
            if (p != null && gm!.gameState == GameState.Playing) Steer(p);
            else { InputState.BeginFrame(); InputState.SetKey(Key.D, false); InputState.SetKey(Key.Space, false); }
            host.Frame();
            if (done()) return f + 1;
        }
        return maxFrames;
    }

    public static void ReleaseAll()
    {
        InputState.BeginFrame();
        foreach (var k in new[] { Key.D, Key.S, Key.Space, Key.Enter }) InputState.SetKey(k, false);
    }
}

/// <summary>The teaching pages a level's popup triggers show, as the pilots see them.</summary>
internal static class TeachingPages
{
    private static readonly List<PopupTrigger> Triggers = new();

    /// <summary>The continue button of the teaching page on screen, once it shows; null when none is.</summary>
    public static SceneObject? ShownContinue()
    {
        Triggers.Clear();
        SceneObject.FindAllOfType(Triggers);
        SceneObject? shown = null;
        foreach (var t in Triggers)
        {
            if (t.ContinueButton.IsLive() && t.ContinueButton!.ActiveInHierarchy) shown = t.ContinueButton;
            else if (t.ContinueNext.IsLive() && t.ContinueNext!.ActiveInHierarchy) shown = t.ContinueNext;
        }
        Triggers.Clear(); // holds nothing of a scene between calls
        return shown;
    }
}

/// <summary>Counts how often each teaching page of the open level comes up (sampled once a frame).</summary>
internal sealed class PageCounter
{
    private readonly List<PopupTrigger> triggers = SceneObject.FindAllOfType<PopupTrigger>();
    private readonly Dictionary<string, int> shows = new();
    private readonly List<string> order = new();
    private readonly HashSet<SceneObject> up = new();

    public IReadOnlyDictionary<string, int> Shows => shows;
    /// <summary>The pages in the order they first came up.</summary>
    public IReadOnlyList<string> Order => order;

    public void Sample()
    {
        foreach (var t in triggers)
            foreach (var page in new[] { t.PopupUI, t.PopupUI02 })
            {
                if (!page.IsLive()) continue;
                bool shown = page!.ActiveInHierarchy;
                if (shown && up.Add(page))
                {
                    if (!shows.ContainsKey(page.Name)) order.Add(page.Name);
                    shows[page.Name] = shows.GetValueOrDefault(page.Name) + 1;
                }
                else if (!shown) up.Remove(page);
            }
    }
}
