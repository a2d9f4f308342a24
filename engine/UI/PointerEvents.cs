using System.Numerics;

namespace Engine;

/// <summary>A pointer event on a UI element; positions in screen pixels from the bottom left (y up).</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition, SceneObject? Target);

// UI components implement the ones they need. An event goes to the element under the pointer, or
// to its nearest ancestor that handles it, and to every handling component of that object.
// Up and drag go to the object that took the down, wherever the pointer is by then; click follows
// an up over the same object that took the down.
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
