/*
 * Turns touch events into a deflection for the input hub. A press sets the centre, m_StartPos, and
 * a drag measures the finger's offset from it, limits that to MovementRange and passes the result
 * to Send. Release and disabling send the centre itself, which comes out as zero deflection.
 */
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The on-screen touch joystick: a knob that follows the finger inside a ring and reports its
    /// deflection (each axis in [−1, 1]) to the input hub. Screen pixels, y up.
    /// </summary>
    public class MovingJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public bool keepThePosition;
        public bool hideWhenNoUse;
        public int moveRangePercent = 5;
        /// <summary>
        /// In pixels; OnFirstFrame overwrites any authored value from moveRangePercent.
        /// </summary>
        public int MovementRange = 10;
        public Vector2 finalDelta;
        public Vector3 m_StartPos;
        public Transform? targetDotImage;
        public Transform? targetRing;

        private RectTransform? Knob => targetDotImage?.Object.GetComponent<RectTransform>();
        private RectTransform? Ring => targetRing?.Object.GetComponent<RectTransform>();

        public override void OnFirstFrame()
        {
            // Integer division drops the fraction: a 1280-pixel width at 5 percent gives 64.
            MovementRange = InputState.ScreenWidth * Math.Clamp(moveRangePercent, 1, 100) / 100;
            if (Knob is { } k) m_StartPos = new Vector3(k.ScreenPosition, 0f);
            if (hideWhenNoUse) ShowParts(false);
        }

        public void OnPointerDown(PointerEvent e)
        {
            // With keepThePosition the centre stays where the knob stood on the first frame.
            if (!keepThePosition) m_StartPos = new Vector3(e.Position.X, e.Position.Y, 0f);
            Place(Knob, m_StartPos);
            Place(Ring, m_StartPos);
            if (hideWhenNoUse) ShowParts(true);
        }

        public void OnDrag(PointerEvent e)
        {
            var d = new Vector3(MathF.Truncate(e.Position.X - m_StartPos.X), MathF.Truncate(e.Position.Y - m_StartPos.Y), 0f);
            // Limits by length, not per axis: at range 64, a (64, 64) drag becomes about (45, 45),
            // or 0.71 on each axis.
            if (d.Length() > MovementRange) d = Vector3.Normalize(d) * MovementRange;
            var p = m_StartPos + d;
            Place(Knob, p);
            Send(p);
        }

        public void OnPointerUp(PointerEvent e)
        {
            Place(Knob, m_StartPos);
            Send(m_StartPos);
            if (hideWhenNoUse) ShowParts(false);
        }

        /// <summary>
        /// Disabled mid-drag, the hub would otherwise keep the last deflection sent.
        /// </summary>
        public override void OnDisable() => Send(m_StartPos);

        private void Send(Vector3 p)
        {
            // A range of 0, possible on screens under 100 pixels wide, would divide by zero.
            float range = MathF.Max(1, MovementRange);
            finalDelta = new Vector2((p.X - m_StartPos.X) / range, (p.Y - m_StartPos.Y) / range);
            if (ControllerInput.Instance.IsLive()) ControllerInput.Instance!.UpdateMovingJoystickMobile(finalDelta);
        }

        private static void Place(RectTransform? r, Vector3 p)
        {
            if (r != null) r.ScreenPosition = new Vector2(p.X, p.Y);
        }

        private void ShowParts(bool show)
        {
            targetDotImage?.Object.SetActive(show);
            targetRing?.Object.SetActive(show);
        }
    }
}
