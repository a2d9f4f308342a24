using System.Numerics;

namespace Engine;

/// <summary>
/// The UI facility of the world: draws the canvases (through the frame's render list), delivers
/// pointer events from the mouse (the left button is the first touch), and runs keyboard and
/// gamepad focus navigation in the active <see cref="FocusScope"/>. Pointer and focus handling
/// run in the input phase, before OnFrame, and use no game time: the UI works at time scale 0.
///
/// While a full-screen advertisement is on screen, and in the frame of the press that closed it
/// (<see cref="Ads.BlocksGameInput"/>), no element hears the pointer, the focus or the back control:
/// the player is pressing the advertisement. Keys and buttons held through it count as pressed
/// before, so they do not press anything when the advertisement goes.
/// </summary>
public sealed class UiSystem : EngineSystem, IRenderContributor
{
    /// <summary>Colour of the focus frame around the focused selectable.</summary>
    public static Color FocusColor = new(1f, 0.82f, 0.2f);
    public const float FocusFrameWidth = 5f, FocusFrameGap = 7f;
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    // room for a level's screens from the start: a pause or death screen first shown in play grows nothing
    private readonly List<Canvas> canvases = new(32);
    private readonly List<Selectable> selectables = new(128);
    private readonly List<FocusScope> scopes = new(16);
    private long seq;

    private struct HitEntry { public UiGraphic Graphic; public Vector4 Rect; }
    // Scratch room for a busy screen's targets from the start: a menu page or popup shown in play
    // for the first time grows nothing.
    private readonly List<HitEntry> hits = new(256);

    // pointer 0 (mouse / first touch)
    private bool pointerDown;
    private Vector2 pointerPos, pressPos;
    private SceneObject? downTarget, clickTarget, dragTarget;
    private readonly List<SceneObject> hoverChain = new(16), newChain = new(16);

    // focus
    private FocusScope? activeScope;
    private bool submitDown, submitNoSpaceDown, cancelDown;
    private Vector2 heldDir;
    private float heldTime, nextRepeat;

    public override int Order => -50;
    public int RenderOrder => 1000;

    public UiSystem() => RenderWorld.AddContributor(this);

    public Selectable? Focused { get; private set; }
    /// <summary>While set (a control being rebound listens for the next press), focus moves, submits and backs are not acted on.</summary>
    public static bool Suspended { get; set; }
    public FocusScope? ActiveScope => activeScope;
    /// <summary>The UI element under the pointer this frame (the topmost raycast target), if any.</summary>
    public SceneObject? Hovered { get; private set; }
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { c.enableSeq = ++seq; if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        if (Focused == s) Focused = null;
    }
    internal void Register(FocusScope s) { s.enableSeq = ++seq; if (!scopes.Contains(s)) scopes.Add(s); }
    internal void Unregister(FocusScope s) => scopes.Remove(s);

    public override void Shutdown() => RenderWorld.RemoveContributor(this);

    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && (canvases[j].SortOrder > c.SortOrder || (canvases[j].SortOrder == c.SortOrder && canvases[j].enableSeq > c.enableSeq)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    // ---- input phase ----

    public override void Input()
    {
        InputDevices.Sample();
        bool blocked = Ads.BlocksGameInput;
        SortCanvases();
        UpdatePointer(blocked);
        UpdateFocus(blocked);
    }

    /// <summary>The topmost element whose graphic takes the pointer at <paramref name="screen"/>, or none.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            hits.Clear();
            CollectHits(canvas.Object, true);
            for (int i = hits.Count - 1; i >= 0; i--)
            {
                var r = hits[i].Rect;
                if (screen.X >= r.X && screen.X <= r.X + r.Z && screen.Y >= r.Y && screen.Y <= r.Y + r.W) return hits[i].Graphic.Object;
            }
        }
        return null;
    }

    private void CollectHits(SceneObject o, bool blocks)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup g && g.IsActiveAndEnabled) blocks = g.IgnoreParentGroups ? g.BlocksInput : blocks && g.BlocksInput;
        if (blocks)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGraphic gr && gr.RaycastTarget && gr.IsActiveAndEnabled)
                {
                    hits.Add(new HitEntry { Graphic = gr, Rect = gr.Rect.ScreenRect });
                    break;
                }
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectHits(ch[i].Object, blocks);
    }

    private void UpdatePointer(bool blocked)
    {
        var pos = InputState.MousePosition;
        bool down = InputState.IsDown(MouseButton.Left);
        var delta = pos - pointerPos;
        var hit = blocked ? null : Raycast(pos);
        Hovered = hit;

        // enter / exit along the hovered chain
        newChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            newChain.Add(t.Object);
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        for (int i = 0; i < hoverChain.Count; i++)
        {
            var o = hoverChain[i];
            if (!newChain.Contains(o) && o.IsLive()) Send<IPointerExitHandler>(o, Ev(pos, delta, o));
        }
        for (int i = 0; i < newChain.Count; i++)
        {
            var o = newChain[i];
            if (!hoverChain.Contains(o)) Send<IPointerEnterHandler>(o, Ev(pos, delta, o));
        }
        hoverChain.Clear();
        hoverChain.AddRange(newChain);

        if (blocked)
        {
            // A press under way lets go (a held joystick does not stay held); a new one takes nothing.
            var held = downTarget ?? clickTarget;
            if (Usable(held)) Send<IPointerUpHandler>(held!, Ev(pos, delta, held));
            downTarget = clickTarget = dragTarget = null;
        }
        else if (down && !pointerDown)
        {
            pressPos = pos;
            downTarget = FindHandler<IPointerDownHandler>(hit);
            clickTarget = FindHandler<IPointerClickHandler>(hit);
            dragTarget = FindHandler<IDragHandler>(hit);
            if (downTarget != null) Send<IPointerDownHandler>(downTarget, Ev(pos, Vector2.Zero, downTarget));
        }
        else if (down && pointerDown)
        {
            if (delta != Vector2.Zero && Usable(dragTarget)) Send<IDragHandler>(dragTarget!, Ev(pos, delta, dragTarget));
        }
        else if (!down && pointerDown)
        {
            var upTarget = downTarget ?? clickTarget;
            if (Usable(upTarget)) Send<IPointerUpHandler>(upTarget!, Ev(pos, delta, upTarget));
            if (Usable(clickTarget) && hoverChain.Contains(clickTarget!)) Send<IPointerClickHandler>(clickTarget!, Ev(pos, delta, clickTarget));
            downTarget = clickTarget = dragTarget = null;
        }
        pointerDown = down;
        pointerPos = pos;
    }

    private PointerEvent Ev(Vector2 pos, Vector2 delta, SceneObject? target) => new(0, pos, delta, pressPos, target);

    private static bool Usable(SceneObject? o) => o != null && o.IsLive() && o.ActiveInHierarchy;

    /// <summary>The hit object or its nearest ancestor (up to its canvas) with a running component of kind T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? hit) where T : class
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Object;
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static void Send<T>(SceneObject o, PointerEvent e) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (handler)
                {
                    case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(e); break;
                    case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(e); break;
                    case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(e); break;
                    case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(e); break;
                    case IPointerEnterHandler h when typeof(T) == typeof(IPointerEnterHandler): h.OnPointerEnter(e); break;
                    case IPointerExitHandler h when typeof(T) == typeof(IPointerExitHandler): h.OnPointerExit(e); break;
                }
            }
            catch (Exception ex) { World.ReportException(ex, comps[i], $"a pointer event ({typeof(T).Name})"); }
        }
    }

    // ---- focus navigation ----

    private FocusScope? TopScope()
    {
        FocusScope? top = null;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (s.IsActiveAndEnabled && (top == null || s.enableSeq > top.enableSeq)) top = s;
        }
        return top;
    }

    private bool Candidate(Selectable s, FocusScope scope) =>
        s.IsLive() && s.Navigable && s.IsInteractable() && s.Transform.IsChildOf(scope.Transform);

    internal void SetFocus(Selectable? s, bool fromPointer = false)
    {
        if (s != null && fromPointer && (activeScope == null || !s.Transform.IsChildOf(activeScope.Transform))) return;
        Focused = s;
    }

    private Selectable? FirstIn(FocusScope scope)
    {
        if (scope.DefaultSelection != null && Candidate(scope.DefaultSelection, scope)) return scope.DefaultSelection;
        Selectable? best = null;
        Vector2 bestC = default;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!Candidate(s, scope)) continue;
            var c = Center(s);
            // top-most row first, then left-most
            if (best == null || c.Y > bestC.Y + 1f || (MathF.Abs(c.Y - bestC.Y) <= 1f && c.X < bestC.X)) { best = s; bestC = c; }
        }
        return best;
    }

    private static Vector2 Center(Selectable s)
    {
        var r = s.Rect.ScreenRect;
        return new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
    }

    /// <summary>The selectable a move in <paramref name="dir"/> reaches from <paramref name="from"/>: the explicit neighbour, else the nearest on screen in that direction.</summary>
    public Selectable? FindNeighbour(Selectable from, Vector2 dir, FocusScope scope)
    {
        var explicitNext = dir.X < 0 ? from.NavigateLeft : dir.X > 0 ? from.NavigateRight : dir.Y > 0 ? from.NavigateUp : from.NavigateDown;
        if (explicitNext != null && Candidate(explicitNext, scope)) return explicitNext;
        var c0 = Center(from);
        // First what lies within a wide cone ahead; only if nothing does, anything on that side.
        return Nearest(from, c0, dir, scope, cone: true) ?? Nearest(from, c0, dir, scope, cone: false);
    }

    private Selectable? Nearest(Selectable from, Vector2 c0, Vector2 dir, FocusScope scope, bool cone)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s == from || !Candidate(s, scope)) continue;
            var v = Center(s) - c0;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            if (cone && along < across * 0.5f) continue;
            // Prefer what lies straight ahead: sideways distance counts double.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 ReadDirection()
    {
        float x = 0f, y = 0f;
        if (MenuControls.IsDown(MenuCommand.Left)) x -= 1f;
        if (MenuControls.IsDown(MenuCommand.Right)) x += 1f;
        if (MenuControls.IsDown(MenuCommand.Down)) y -= 1f;
        if (MenuControls.IsDown(MenuCommand.Up)) y += 1f;
        // One axis at a time: a diagonal press moves vertically.
        if (y != 0f) x = 0f;
        return new Vector2(x, y);
    }

    private void UpdateFocus(bool blocked)
    {
        // Alt+Enter belongs to the window (fullscreen), not to the focused button.
        bool alt = InputState.IsDown(Key.LeftAlt) || InputState.IsDown(Key.RightAlt);
        // Space may be the menus' second submit key (its rebinding); a prompt during play leaves it to the jump.
        bool submitAll = MenuControls.IsDown(MenuCommand.Submit) && !(alt && InputState.IsDown(Key.Enter));
        bool submitNoSpace = (InputState.IsDown(Key.Enter) && !alt) || MenuControls.IsPadDown(MenuCommand.Submit)
            || (MenuControls.KeyOf(MenuCommand.Submit) is var k && k != Key.None && k != Key.Space && InputState.IsDown(k));
        bool cancel = MenuControls.IsDown(MenuCommand.Back);
        var dir = ReadDirection();
        bool submitEdgeAll = submitAll && !submitDown, submitEdgeNoSpace = submitNoSpace && !submitNoSpaceDown, cancelEdge = cancel && !cancelDown;
        submitDown = submitAll; submitNoSpaceDown = submitNoSpace; cancelDown = cancel;

        if (blocked)
        {
            if (Focused != null) Focused.submitHeld = false;
            heldDir = dir;
            heldTime = 0f;
            nextRepeat = RepeatDelay;
            return;
        }

        bool move = false;
        if (dir != Vector2.Zero && dir == heldDir)
        {
            heldTime += Time.RealFrameTime;
            if (heldTime >= nextRepeat) { move = true; nextRepeat += RepeatInterval; }
        }
        else if (dir != Vector2.Zero) { move = true; heldTime = 0f; nextRepeat = RepeatDelay; }
        heldDir = dir;

        if (Suspended) { submitEdgeAll = submitEdgeNoSpace = cancelEdge = move = false; }
        var scope = TopScope();
        if (scope != activeScope)
        {
            if (Focused != null) Focused.submitHeld = false;
            activeScope = scope;
            Focused = scope != null ? FirstIn(scope) : null;
            // A direction held from before the menu opened (the player was walking) moves nothing
            // until it is let go and pressed again.
            move = false;
            nextRepeat = float.PositiveInfinity;
        }
        if (scope == null) { Focused = null; return; }
        // a prompt shown during play leaves Space to the jump
        bool submit = scope.SpaceSubmits ? submitAll : submitNoSpace;
        bool submitEdge = scope.SpaceSubmits ? submitEdgeAll : submitEdgeNoSpace;
        if (Focused == null || !Candidate(Focused, scope)) Focused = FirstIn(scope);

        if (move && Focused != null && dir.X != 0f && Focused.OnMoveAcross(dir.X < 0f ? -1 : 1)) move = false;
        if (move && Focused != null)
        {
            var next = FindNeighbour(Focused, dir, scope);
            if (next != null) { Focused.submitHeld = false; Focused = next; }
        }
        if (Focused != null)
        {
            if (submitEdge)
            {
                Focused.submitHeld = true;
                var f = Focused;
                try { f.OnSubmit(); } catch (Exception e) { World.ReportException(e, f, "a submit"); }
            }
            if (!submit && Focused != null) Focused.submitHeld = false;
        }
        if (cancelEdge && scope.IsActiveAndEnabled && !Suspended) scope.OnBack.Invoke();
    }

    // ---- drawing ----

    public void Contribute(RenderList list)
    {
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            DrawNode(list, c.Object, 1f);
        }
    }

    private void DrawNode(RenderList list, SceneObject o, float alpha)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? MathX.Clamp01(g.Alpha) : alpha * MathX.Clamp01(g.Alpha);
        if (alpha > 0.001f)
        {
            RectTransform? rt = null;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGraphic gr || !gr.IsActiveAndEnabled) continue;
                rt ??= gr.Rect;
                gr.Draw(list, rt.ScreenRect, rt.ScreenScale, alpha);
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawNode(list, ch[i].Object, alpha);
        if (Focused != null && Focused.Object == o && activeScope != null && alpha > 0.001f && Focused.IsActiveAndEnabled) DrawFocusFrame(list, Focused, alpha);
    }

    private static void DrawFocusFrame(RenderList list, Selectable s, float alpha)
    {
        var r = s.Rect.ScreenRect;
        float k = MathF.Abs(s.Rect.ScreenScale.Y);
        float gap = FocusFrameGap * k, width = MathF.Max(2f, FocusFrameWidth * k);
        float roundness = s.TargetGraphic is Image { Shape: ImageShape.RoundedRect } img ? img.CornerRadius * k + gap : 0f;
        list.Ui.Add(new UiItem(UiItemKind.RectOutline, new Vector4(r.X - gap, r.Y - gap, r.Z + 2 * gap, r.W + 2 * gap),
            FocusColor.WithAlpha(alpha), Roundness: roundness, Thickness: width));
    }
}
