using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Engine;

/// <summary>
/// Thirty animated characters, headless: ten player rigs and ten clowns on their controllers and ten
/// dogs on theirs, each driven through its locomotion blend (idle, walk, run and back) with one-shot
/// actions fired now and then, animation events delivered to a receiver. Prints the mean and p99
/// time of a frame and the bytes allocated per frame after warm-up.
/// </summary>
internal static class AnimationBench
{
    /// <summary>Sweeps a rig's locomotion parameter and fires its actions, as a walking character would.</summary>
    private sealed class Driver : Component
    {
        public string Pace = "speed";
        public float Phase;
        public int Kind;   // 0 player, 1 clown, 2 dog
        private Animator anim = null!;
        private float clock;
        private int actions;

        public override void OnFirstFrame() => anim = GetComponent<Animator>()!;

        public override void OnFrame()
        {
            clock += Time.FrameTime;
            float pace = 0.5f + 0.5f * MathF.Sin(clock * 0.9f + Phase);
            anim.SetFloat(Pace, pace);
            // Something every three seconds or so, offset per rig.
            int due = (int)((clock + Phase) / 3f);
            if (due == actions) return;
            actions = due;
            switch (Kind)
            {
                case 0:
                    anim.SetBool("isGrounded", due % 4 != 3);
                    if (due % 2 == 0) anim.SetTrigger("meleeAttack1"); else anim.SetTrigger("hurt");
                    break;
                case 1:
                    anim.SetTrigger(due % 2 == 0 ? "attack" : "giveUp");
                    break;
                default:
                    anim.SetInteger("ActionType_int", due % 3 == 1 ? 1 : 0);
                    break;
            }
        }

        // The clips' events, received so they cost what they cost in the game.
        public int Events;
        public void FootStep() => Events++;
        public void AnimEventCheckTarget() => Events++;
        public void AnimResetMeleeAttack() => Events++;
        public void AnimAllowNextCombo() => Events++;
        public void AnimFinishSheathWeapon() => Events++;
        public void AnimDrawWeapon() => Events++;
        public void AnimReadyDrawning() => Events++;
        public void AnimReadyToShoot() => Events++;
        public void AnimBowShoot() => Events++;
        public void AnimShootFinish() => Events++;
        public void SwimAction() => Events++;
    }

    public static void Run()
    {
        var host = new GameHost(new SceneRegistry(), seed: 1);
        World.OpenScene("AnimationBench", _ =>
        {
            for (int i = 0; i < 30; i++)
            {
                int kind = i % 3;
                var rig = kind switch
                {
                    0 => Rigs.Humanoid("Player" + i, HumanoidLook.Player),
                    1 => Rigs.Humanoid("Clown" + i, HumanoidLook.Clown),
                    _ => Rigs.Quadruped("Dog" + i, DogLook.Brown),
                };
                rig.Transform.Position = new Vector3((i % 10) * 1.5f, 0, (i / 10) * 2f);
                rig.AddComponent<Animator>().Controller = kind switch
                {
                    0 => PlayerAnimation.Controller,
                    1 => ClownAnimation.Controller,
                    _ => DogAnimation.Controller,
                };
                var d = rig.AddComponent<Driver>();
                d.Kind = kind;
                d.Pace = kind switch { 0 => "speed", 1 => "Speed", _ => "Movement_f" };
                d.Phase = i * 0.37f;
            }
        });
        host.RunFrames(600);
        const int measured = 1800;
        var times = new double[measured];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Shutdown();
        Array.Sort(times);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Animation.frame_ms.mean: {times.Average().ToString("0.000", ci)}");
        Console.WriteLine($"Animation.frame_ms.p99: {times[(int)(measured * 0.99) - 1].ToString("0.000", ci)}");
        Console.WriteLine($"Animation.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
    }
}
