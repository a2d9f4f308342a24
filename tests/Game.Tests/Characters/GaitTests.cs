using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests.Characters;

/// <summary>The clown's gaits are made for their pace: the planted foot moves back under the body as fast as the body goes.</summary>
public class GaitTests
{
    [Theory]
    [InlineData("clown", 1.5f)]
    [InlineData("clown", 2f)]
    [InlineData("clown", 4f)]
    [InlineData("dog", 1.2f)]
    [InlineData("dog", 2.5f)]
    [InlineData("black dog", 4.5f)]
    public void The_full_gait_moves_the_planted_foot_back_at_the_pace_of_its_machine(string who, float pace)
    {
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = 1f / 120f };
        Animator anim = null!;
        var feet = new List<Transform>();
        World.OpenScene("Test", _ =>
        {
            bool dog = who.Contains("dog");
            var look = who == "black dog" ? DogLook.Black : DogLook.Brown;
            var rig = dog ? Rigs.Quadruped("Dog", look) : Rigs.Humanoid("Clown", HumanoidLook.Clown);
            anim = rig.AddComponent<Animator>();
            anim.Controller = dog ? DogAnimation.Paced(pace, look.Size) : ClownAnimation.Paced(pace);
            var names = dog ? new[] { "FrontLeftPaw", "FrontRightPaw", "BackLeftPaw", "BackRightPaw" } : new[] { "LeftFoot", "RightFoot" };
            foreach (var n in names) feet.Add(rig.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == n + " Box").Transform);
        });
        anim.SetFloat(who.Contains("dog") ? "Movement_f" : "Speed", 1f);
        host.RunSeconds(1f);

        // over two seconds, the travel along the figure's forward axis of the foot that is down
        // (the lowest, and near the ground), frame to frame while it stays down
        var heights = new List<float[]>();
        var zs = new List<float[]>();
        for (int f = 0; f < 240; f++)
        {
            host.Frame();
            heights.Add(feet.Select(t => t.Position.Y).ToArray());
            zs.Add(feet.Select(t => t.Position.Z).ToArray());
        }
        float ground = heights.Min(h => h.Min());
        float travel = 0f, time = 0f;
        for (int i = 0; i < feet.Count; i++)
            for (int f = 1; f < heights.Count; f++)
                if (heights[f - 1][i] < ground + 0.025f && heights[f][i] < ground + 0.025f)
                {
                    travel += zs[f - 1][i] - zs[f][i];
                    time += host.FixedFrameTime;
                }
        float speed = travel / time;
        Assert.True(speed > pace * 0.85f && speed < pace * 1.15f, $"{who} at {pace}: the planted foot moves back at {speed:0.00} ({time:0.00} s down)");
    }
}
