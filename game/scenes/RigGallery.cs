/*
 * Builds a small lit stage and stands five animated rigs on it, each with its own animator and
 * text label. Figure turns a rig's clip list into animator states and gives the same names, in the
 * same order, to a ClipCycler. From then on each cycler runs by itself: a timer moves it to the
 * next state, and animation events raise a count shown after the clip's name.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>Every character rig in a row, each playing its clips in turn with the clip's name above it.</summary>
public static class RigGallery
{
    public const string Name = "AnimationGallery";

    public static void Build(Scene scene)
    {
        RenderWorld.Environment = new Engine.Environment();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2.2f, -10.5f);
        cam.Transform.LookAt(new Vector3(0, 1.0f, 0));
        cam.AddComponent<Camera>();

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 2);
        floor.Transform.LocalScale = new Vector3(24, 0.1f, 10);
        floor.AddComponent<MeshRenderer>().Material = new Material("Boards", new Color(0.3f, 0.24f, 0.34f))
            { Texture = TextureKind.Planks, TextureColor = new Color(0.22f, 0.17f, 0.26f), TextureScale = new Vector2(8, 4) };

        var moon = new SceneObject("Moon Light");
        moon.Transform.LookAt(new Vector3(0.4f, -1f, 0.8f));
        var ml = moon.AddComponent<Light>();
        ml.Kind = LightKind.Directional;
        ml.Color = new Color(0.7f, 0.75f, 1f);
        ml.Intensity = 0.8f;
        var bulb = new SceneObject("Warm Bulb");
        bulb.Transform.Position = new Vector3(0, 4.5f, -2.5f);
        var bl = bulb.AddComponent<Light>();
        bl.Color = new Color(1f, 0.8f, 0.55f);
        bl.Intensity = 2.5f;
        bl.Range = 16f;

        // The figures stand 3.2 apart from x = -6.4 to 6.4, centred on the camera at x = 0. A
        // sixth would need new positions and perhaps a wider view.
        Figure(Rigs.Humanoid("Player", HumanoidLook.Player), -6.4f, PlayerAnimation.AllClips());
        Figure(Rigs.Humanoid("Clown", HumanoidLook.Clown), -3.2f, ClownAnimation.Controller.Clips());
        Figure(Rigs.Humanoid("Child", HumanoidLook.Child), 0f, MenuKidAnimation.Controller.Clips());
        // `is var e` always matches; it only gives the clips object a name inside the argument, so
        // that five clips can be taken from one instance built for the enemy's hip height.
        Figure(Rigs.Humanoid("Enemy", HumanoidLook.Enemy), 3.2f, new HumanoidClips(Rigs.HipHeight(HumanoidLook.Enemy)) is var e
            ? new List<AnimationClip> { e.Idle(), e.Walk(), e.Run(), e.Hurt(), e.Die() } : new());
        Figure(Rigs.Quadruped("Dog", DogLook.Brown), 6.4f, DogAnimation.Controller.Clips());
    }

    /// <summary>
    /// Places one rig, fills a fresh controller from its clips, then adds the Animator and the
    /// cycler that drives it. The cycler looks up its Animator with GetComponent, so both must sit
    /// on the rig itself.
    /// </summary>
    private static void Figure(SceneObject rig, float x, List<AnimationClip> clips)
    {
        rig.Transform.Position = new Vector3(x, 0, 0);
        rig.Transform.Rotation = MathX.Euler(0, 140, 0);   // three-quarter view towards the camera
        var c = new AnimatorController("Gallery " + rig.Name);
        var layer = c.Layer("Clips");
        var names = new List<string>();
        foreach (var clip in clips)
        {
            // State names must be unique, as Play and FindClip go by name. A second clip with the
            // same name is dropped from the controller and the name list together, so the two stay
            // matched.
            if (layer.IndexOf(clip.Name) >= 0) continue;
            layer.State(clip.Name, clip);
            names.Add(clip.Name);
        }
        var anim = rig.AddComponent<Animator>();
        anim.Controller = c;
        var cycler = rig.AddComponent<ClipCycler>();
        cycler.States = names.ToArray();
        cycler.Label = new SceneObject(rig.Name + " Label").AddComponent<ScreenText>();
        cycler.Label.Size = 18f;
    }

    /// <summary>Plays each state for its clip's length (at least two seconds), with its name over the figure.</summary>
    private sealed class ClipCycler : Component
    {
        public string[] States = Array.Empty<string>();
        public ScreenText? Label;
        private Animator? anim;
        /// <summary>
        /// Starts at -1 so that the first Next gives (-1 + 1) % n = 0, the first state. UpdateLabel
        /// also reads a negative index as nothing playing yet.
        /// </summary>
        private int index = -1;
        /// <summary>
        /// Seconds until the next state; set by Next and counted down in OnFrame.
        /// </summary>
        private float left;
        private int events;

        public override void OnFirstFrame()
        {
            anim = GetComponent<Animator>();
            Next();
        }

        private void Next()
        {
            // An empty list must leave here, because the modulo below would divide by zero.
            if (anim == null || States.Length == 0) return;
            index = (index + 1) % States.Length;
            anim.Play(States[index]);
            var clip = anim.FindClip(States[index]);
            // A looping clip gets twice the time, and half a second is added to all. A looping 1.2
            // s clip is raised to 2 and shown for 2 * 2 + 0.5 = 4.5 s; a 3 s clip that doesn't
            // loop gets 3.5 s; a clip that isn't found gets 2.5 s.
            left = MathF.Max(2f, clip?.Length ?? 2f) * (clip?.Loop == true ? 2f : 1f) + 0.5f;
            // Cleared before the label is updated, so a new clip opens with its bare name.
            events = 0;
            UpdateLabel();
        }

        public override void OnFrame()
        {
            left -= Time.FrameTime;
            if (left <= 0f) Next();
        }

        /// <summary>
        /// Works in the late step, so the label uses where the figure and camera ended up this
        /// frame. The anchor point is 2.5 above the rig's origin, and the text starts 60 to the
        /// left of it to sit roughly centred.
        /// </summary>
        public override void OnLateFrame()
        {
            var cam = Camera.Main;
            if (Label == null || cam == null) return;
            var p = cam.WorldToScreenPoint(Transform.Position + new Vector3(0, 2.5f, 0));
            Label.Position = new Vector2(p.X - 60f, p.Y);
        }

        private void UpdateLabel()
        {
            if (Label == null || index < 0) return;
            if (events == 0) { Label.Text = States[index]; return; }
            // the gallery cycles for ever: each count's text is made once for the process
            var key = (States[index], events);
            if (!counted.TryGetValue(key, out var text)) counted[key] = text = $"{States[index]}  ({events})";
            Label.Text = text;
        }

        /// <summary>
        /// Shared by all cyclers and keyed by state name and count, so two rigs with a clip of the
        /// same name reuse one string.
        /// </summary>
        private static readonly Dictionary<(string, int), string> counted = new();

        // Animation events of the clips, counted on the label so they can be seen firing.
        private void Count() { events++; UpdateLabel(); }
        /// <summary>
        /// The handlers don't tell events apart: two FootStep calls and one HideRock in the same
        /// clip show as (3).
        /// </summary>
        public void FootStep() => Count();
        public void SwimAction() => Count();
        public void AnimEventCheckTarget() => Count();
        public void AnimResetMeleeAttack() => Count();
        public void AnimAllowNextCombo() => Count();
        public void AnimFinishSheathWeapon() => Count();
        public void AnimDrawWeapon() => Count();
        public void AnimReadyDrawning() => Count();
        public void AnimReadyToShoot() => Count();
        public void AnimBowShoot() => Count();
        public void AnimShootFinish() => Count();
        public void RockPicked() => Count();
        public void HideRock() => Count();
        public void KickRock() => Count();
    }
}
