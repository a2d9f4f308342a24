using Engine;

namespace Tavrosk
{
    /// <summary>When the on-screen controls show: automatically (for touch and mouse), always, or never.</summary>
    public enum OverlayMode { Automatic, Always, Never }

    /// <summary>
    /// Shows and hides the controller overlay (the touch joystick and buttons) for the device in use,
    /// through a UI group of its own, so what the buttons do and the hub's own showing and hiding
    /// (around a teleport) stay as they are. In the automatic mode the overlay appears when the
    /// player clicks or touches the screen and goes when a key or a pad button is pressed; it
    /// starts hidden unless the mouse was the last device used. Hidden, it lets the pointer through.
    /// </summary>
    public class OverlayVisibility : Component
    {
        /// <summary>The mode of every overlay (the player's setting).</summary>
        public static OverlayMode Mode = OverlayMode.Automatic;

        [NonSerialized] private UiGroup? group;
        [NonSerialized] private bool shown, enabledOnce;

        public bool Shown => shown;

        public override void OnCreate()
        {
            group = Object.AddComponent<UiGroup>();
            shown = InputDevices.LastUsed == InputDeviceKind.Pointer;
            Show(Visible());
        }

        // An overlay made ahead of its first showing (at the level's load) starts from the device
        // used last when it first shows, as one made then would.
        public override void OnEnable()
        {
            if (enabledOnce) return;
            enabledOnce = true;
            shown = InputDevices.LastUsed == InputDeviceKind.Pointer;
            Show(Visible());
        }

        public override void OnFrame()
        {
            if (Mode == OverlayMode.Automatic)
            {
                int frame = Time.FrameCount;
                if (InputDevices.LastKeyboardFrame == frame || InputDevices.LastGamepadFrame == frame) shown = false;
                else if (InputDevices.LastPointerFrame == frame) shown = true;
            }
            Show(Visible());
        }

        private bool Visible() => Mode switch
        {
            OverlayMode.Always => true,
            OverlayMode.Never => false,
            _ => shown,
        };

        private void Show(bool show)
        {
            if (group == null) return;
            group.Alpha = show ? 1f : 0f;
            group.Interactable = show;
            group.BlocksInput = show;
        }
    }
}
