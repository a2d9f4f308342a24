using Engine;

namespace Tavrosk
{
    /// <summary>What an on-screen button of the controller overlay does.</summary>
    public enum OverlayCommand { Jump, Action, MeleeAttack, Sprint, RangeAttack, Slide, Pause }

    /// <summary>
    /// An on-screen button of the controller overlay: pressing and releasing it sends the hub the
    /// same commands as the matching bound control, so a held jump cuts short on release too.
    /// </summary>
    public class OverlayButton : Component, IPointerDownHandler, IPointerUpHandler
    {
        public OverlayCommand command;

        public void OnPointerDown(PointerEvent e) => Send(true);
        public void OnPointerUp(PointerEvent e) => Send(false);

        private void Send(bool down)
        {
            var hub = ControllerInput.Instance;
            if (!hub.IsLive()) return;
            switch (command)
            {
                case OverlayCommand.Jump: if (down) hub!.Jump(); else hub!.JumpOff(); break;
                case OverlayCommand.Action: if (down) hub!.ActionBegin(); else hub!.ActionCancel(); break;
                case OverlayCommand.MeleeAttack: if (down) hub!.MeleeAttack(); break;
                case OverlayCommand.Sprint: hub!.ButtonB(down); break;
                case OverlayCommand.RangeAttack: hub!.ButtonRT(down); break;
                case OverlayCommand.Slide: if (down) hub!.SlideOn(); break;
                case OverlayCommand.Pause: if (down) hub!.EventPause(); break;
            }
        }
    }
}
