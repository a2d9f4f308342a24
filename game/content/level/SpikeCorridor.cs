using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// A spike corridor on open floor: a row of slots where spikes thrust up one after another, for
/// ever once the player walks in. Each spike is announced a step ahead by a puff of dust from its
/// slot, so the wave can be read and a run timed behind it.
/// </summary>
public static class SpikeCorridorKit
{
    public static readonly Material SlotIron = new("Spike slot", new Color(0.08f, 0.07f, 0.07f));
    /// <summary>Bright, with a cold glint of its own: a spike has to read against the dark boards at night.</summary>
    public static readonly Material Blade = new("Spike blade", new Color(0.88f, 0.9f, 0.95f)) { Emission = new Color(0.3f, 0.3f, 0.36f) };

    /// <summary>How high a spike's deadly edge reaches over the floor when it is out.</summary>
    public const float Reach = 0.85f;

    /// <summary>
    /// <paramref name="count"/> slots <paramref name="spacing"/> apart from <paramref name="x0"/> on a
    /// floor whose top is <paramref name="top"/> (at least 1.6 thick: the spikes wait inside it). The
    /// cycle starts when the player walks into the volume at <paramref name="triggerX"/>. Step i of
    /// the cycle puffs slot i and thrusts the spike of slot i - 1; the last step only thrusts.
    /// </summary>
    public static SpikesSystem Build(string name, float x0, float spacing, int count, float top, float triggerX,
        float stepSeconds = 0.6f, float outSeconds = 0.5f, float moveSeconds = 0.35f)
    {
        var system = new SceneObject(name).AddComponent<SpikesSystem>();
        var bursts = new ParticleSystem?[count + 1];
        var spikes = new SceneObject?[count + 1];
        const float hidden = 1.5f, rise = 1.8f;
        for (int i = 0; i < count; i++)
        {
            float x = SlotX(x0, spacing, i);
            Scenery.Piece(name + " Slot " + i, PrimitiveShape.Box, new Vector3(x, top + 0.005f, 0), new Vector3(0.7f, 0.01f, LevelKit.Depth * 0.8f), SlotIron);

            // forward points down, so a move of -rise along it lifts the spike out of its slot
            var spike = new SceneObject(name + " Spike " + i);
            spike.Transform.Position = new Vector3(x, top - hidden, 0);
            spike.Transform.Rotation = MathX.Euler(90, 0, 0);
            for (int k = -1; k <= 1; k++)
            {
                var cone = Scenery.Piece("Point " + (k + 1), PrimitiveShape.Cone, new Vector3(0, k * 0.55f, 0), new Vector3(0.45f, 1.4f, 0.45f), Blade, spike.Transform);
                cone.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
            }
            // the deadly part: the points' upper part, a little narrower than they look; out, it
            // reaches from just under the floor to Reach over it (local -z is up)
            var edge = LevelKit.Trigger(name + " Spike Edge " + i, Vector3.Zero, Vector3.One, "Deadzone");
            edge.Transform.SetParent(spike.Transform, keepWorldPose: false);
            float outAt = rise - hidden, edgeBottom = -0.1f, edgeHeight = Reach - edgeBottom;
            edge.Transform.LocalPosition = new Vector3(0, 0, -(edgeBottom + edgeHeight / 2 - outAt));
            edge.Transform.LocalScale = new Vector3(0.5f, LevelKit.Depth * 0.8f, edgeHeight);
            var clank = spike.AddComponent<AudioSource>();
            clank.Clip = Sounds.Get("switch-on");
            clank.Volume = 0.6f;
            spikes[i + 1] = spike;

            var dust = new SceneObject(name + " Warning " + i);
            dust.Transform.Position = new Vector3(x, top + 0.05f, 0);
            var fx = dust.AddComponent<ParticleSystem>();
            fx.Looping = false;
            fx.Duration = 0.4f;
            fx.EmissionRate = 0f;
            fx.Bursts.Add(new ParticleBurst(0f, 24));
            // one puff at a time: a pool the size of a puff, not the default's
            fx.MaxParticles = 32;
            fx.Shape = EmitShape.Cone;
            fx.Radius = 0.3f;
            fx.SpeedMin = 1.2f; fx.SpeedMax = 2.8f;
            fx.LifetimeMin = 0.3f; fx.LifetimeMax = 0.7f;
            fx.SizeMin = 0.1f; fx.SizeMax = 0.2f;
            fx.StartColor = new Color(0.85f, 0.7f, 0.45f);
            fx.EndColor = new Color(0.5f, 0.4f, 0.3f, 0f);
            fx.PlayOnEnable = false;
            bursts[i] = fx;
        }
        system.particleSystems = bursts!;
        system.movingObjects = spikes;
        system.moveDistance = -rise;
        system.moveDuration = moveSeconds;
        system.stayDuration = outSeconds;
        system.delayBetween = stepSeconds;
        var trigger = LevelKit.Trigger(name + " Trigger", new Vector3(triggerX, top + 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged");
        var start = trigger.AddComponent<SpikesTrigger>();
        start.spikesSystem = system;
        start.once = false;
        return system;
    }

    public static float SlotX(float x0, float spacing, int i) => x0 + spacing * i;
}
