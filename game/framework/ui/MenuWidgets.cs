using Engine;

namespace Tavrosk
{
    /// <summary>A held look for an on-screen button: "holding" is on while the pointer is over it.</summary>
    public class BtnPressFX : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public Animator? btnAnim;

        public void OnPointerEnter(PointerEvent e) => btnAnim?.SetBool("holding", true);
        public void OnPointerExit(PointerEvent e) => btnAnim?.SetBool("holding", false);
    }

    /// <summary>Switches between two button groups; the group on this object takes input only while active.</summary>
    public class ButtonFunctionHandle : Component
    {
        public SceneObject? activeGroup;
        public SceneObject? disActiveGroup;

        public void SetActive(bool active)
        {
            activeGroup?.SetActive(active);
            disActiveGroup?.SetActive(!active);
            var group = GetComponent<UiGroup>();
            if (group != null) group.BlocksInput = active;
        }
    }

    /// <summary>Where the HUD's weapon icons and counters are, for the components that fill them.</summary>
    public class MenuUI : Component
    {
        public Image? swordIcon;
        public Image? bowIcon;
        public Color onColor = Color.White;
        public Color offColor = new(1f, 1f, 1f, 0.35f);
        public TextLabel? arrowRemainsTxt;
        public TextLabel? goldTxt;
        public TextLabel? bulletTxt;
    }
}
