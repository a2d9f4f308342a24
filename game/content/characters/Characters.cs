using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The carnival's characters as level pieces: clowns and dogs on the navigation mesh, their
/// routes, the kill volume that makes a character lethal, and the player proxy the dogs face.
/// Each character is its rig with an animator made for its pace, a navigation agent, an audio
/// source for its lines and the brain of its role.
/// </summary>
public static class Characters
{
    /// <summary>The clown's kill volume: its body, so a clown that reaches the player kills it.</summary>
    public static readonly Vector3 ClownReach = new(0.8f, 1.9f, 0.8f);
    /// <summary>The dog's kill volume: its body and jaws, low enough to run under a player standing on a crate.</summary>
    public static readonly Vector3 DogReach = new(0.5f, 0.85f, 1.1f);

    /// <summary>A container of waypoints: its children, in order, at the given points.</summary>
    public static Transform Route(string name, params Vector3[] points)
    {
        var container = new SceneObject(name);
        container.Transform.Position = points.Length > 0 ? points[0] : Vector3.Zero;
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new SceneObject("Waypoint " + (i + 1), container.Transform);
            wp.Transform.Position = points[i];
        }
        return container.Transform;
    }

    /// <summary>The waypoints of a container as a list (the dogs take an authored list).</summary>
    public static List<Transform> Waypoints(Transform container)
    {
        var list = new List<Transform>(container.ChildCount);
        for (int i = 0; i < container.ChildCount; i++) list.Add(container.GetChild(i));
        return list;
    }

    /// <summary>
    /// A clown that patrols <paramref name="patrol"/> until its zone starts it: then it screams and
    /// runs <paramref name="follow"/>, muttering, and stands at its end. Harmless: a scare.
    /// </summary>
    public static NPCWaypointNavigator PatrolClown(string name, Vector3 at, Transform patrol, Transform follow, float patrolSpeed = 1.5f,
        float followSpeed = 3f, float facing = 90f)
    {
        var rig = Figure(name, at, facing, out var anim, out var voice);
        // the walk is made for the patrol pace; the chase doubles the pace and the playback alike
        anim.Controller = ClownAnimation.Paced(patrolSpeed);
        Agent(rig, patrolSpeed, 0.45f);
        rig.AddComponent<AgentPace>().animator = anim;
        var npc = rig.AddComponent<NPCWaypointNavigator>();
        npc.patrolPathContainer = patrol;
        npc.followPathContainer = follow;
        npc.patrolSpeed = patrolSpeed;
        npc.followSpeed = followSpeed;
        npc.animator = anim;
        npc.patrolAnimSpeed = 1f;
        npc.followAnimSpeed = followSpeed / patrolSpeed;
        npc.audioSource = voice;
        npc.screamClip = Sounds.Get("clown-scream");
        npc.voiceClips = new List<AudioClip>(Sounds.ClownVoices);
        npc.enableRandomVoiceLoop = true;
        npc.randomVoiceDelay = 1.5f;
        return npc;
    }

    /// <summary>
    /// A clown that stands until its trigger starts it, then walks its route once or follows the
    /// player; <paramref name="lethal"/> gives it a kill volume.
    /// </summary>
    public static ClownNPCController Clown(string name, Vector3 at, ClownNPCController.FollowType mode, Transform? route = null,
        bool lethal = true, float walkSpeed = 2f, float facing = -90f)
    {
        var rig = Figure(name, at, facing, out var anim, out var voice);
        anim.Controller = ClownAnimation.Paced(walkSpeed);
        Agent(rig, walkSpeed, 0.45f);
        var clown = rig.AddComponent<ClownNPCController>();
        clown.followType = mode;
        clown.waypointContainer = route;
        clown.walkSpeed = walkSpeed;
        clown.animator = anim;
        clown.audioSource = voice;
        clown.startVoiceClips = new List<AudioClip>(Sounds.ClownStartLines);
        clown.giveUpVoiceClips = new List<AudioClip>(Sounds.ClownGiveUpLines);
        if (lethal) KillVolume(rig, ClownReach);
        return clown;
    }

    /// <summary>A friendly dog that runs its route when its brain is enabled, then sits facing the player.</summary>
    public static AIDogBrain AllyDog(string name, Vector3 at, Transform route, Transform player, float speed = 2.5f, float facing = 90f)
    {
        var rig = Dog(name, at, facing, speed, DogLook.Brown, out _);
        var brain = rig.AddComponent<AIDogBrain>();
        brain.dogType = AIDogType.Ally;
        brain.waypoints = Waypoints(route);
        brain.player = player;
        brain.Enabled = false;   // the level's trigger sets it going
        return brain;
    }

    /// <summary>
    /// A guard dog eating until woken (<see cref="AI_DogBrain.TriggerEnemyDog"/>), then running its route to
    /// attack; lethal. Its bowl stands on <paramref name="bowlGround"/> (the dog's own height by default).
    /// </summary>
    public static AI_DogBrain GuardDog(string name, Vector3 at, Transform route, Transform player, float speed = 4.5f, float facing = -90f,
        float? bowlGround = null)
    {
        var rig = Dog(name, at, facing, speed, DogLook.Black, out var voice);
        var brain = rig.AddComponent<AI_DogBrain>();
        brain.dogType = AI_DogType.Enemy;
        brain.waypoints = Waypoints(route);
        brain.player = player;
        // the meal, at its paws
        var bowl = new SceneObject(name + " Bowl");
        var bowlAt = at + MathX.Rotate(MathX.Euler(0, facing, 0), new Vector3(0, 0, 0.55f));
        bowl.Transform.Position = new Vector3(bowlAt.X, (bowlGround ?? at.Y) + 0.06f, bowlAt.Z);
        bowl.Transform.LocalScale = new Vector3(0.42f, 0.12f, 0.42f);
        var r = bowl.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Material = new Material("Bowl", new Color(0.7f, 0.18f, 0.15f));
        voice.Clip = Sounds.Get("dog-eat-loop");
        voice.Loop = true;
        voice.Volume = 0.5f;
        voice.PlayOnEnable = true;
        KillVolume(rig, DogReach, new Vector3(0, DogReach.Y / 2, 0.1f));
        return brain;
    }

    /// <summary>
    /// An object that stands where the current player stands, across respawns (the player object is
    /// replaced on every continue): what the dogs turn to face.
    /// </summary>
    public static Transform PlayerProxy(string name = "Player Proxy")
    {
        var o = new SceneObject(name);
        o.AddComponent<LightPointFollowPlayer>().offsetToPlayer = Vector3.Zero;
        return o.Transform;
    }

    /// <summary>A child trigger tagged "Deadzone" around a character's body: touching it kills the player.</summary>
    public static SceneObject KillVolume(SceneObject character, Vector3 size, Vector3? center = null)
    {
        var o = new SceneObject("Kill Volume", character.Transform) { Tag = "Deadzone" };
        o.Transform.LocalPosition = center ?? new Vector3(0, size.Y / 2, 0);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A zone the player walks into to start a clown.</summary>
    public static ClownTrigger ClownZone(string name, float x, float floorTop, ClownNPCController clown, float width = 1.5f)
    {
        var z = LevelKit.Trigger(name, new Vector3(x, floorTop + 1.5f, 0), new Vector3(width, 3f, LevelKit.Depth), "Untagged").AddComponent<ClownTrigger>();
        z.clown = clown;
        return z;
    }

    /// <summary>A zone the player walks into to start a navigator's chase.</summary>
    public static NPCTriggerZone ChaseZone(string name, float x, float floorTop, NPCWaypointNavigator npc, float width = 1.5f)
    {
        var z = LevelKit.Trigger(name, new Vector3(x, floorTop + 1.5f, 0), new Vector3(width, 3f, LevelKit.Depth), "Untagged").AddComponent<NPCTriggerZone>();
        z.npc = npc;
        return z;
    }

    /// <summary>A zone the player walks into to set dogs going.</summary>
    /// <summary>
    /// The friendly dog's volume at x: walking in wakes the dog with a woof (its brain starts it on
    /// its route).
    /// </summary>
    public static DogTrigger AllyDogTrigger(string name, float x, float floorTop, AIDogBrain dog, float width = 1.5f)
    {
        var t = LevelKit.Trigger(name, new Vector3(x, floorTop + 1.5f, 0), new Vector3(width, 3f, LevelKit.Depth), "Untagged").AddComponent<DogTrigger>();
        t.triggerType = TriggerType.Ally;
        t.enableOnly = true;
        t.AllyDog = dog.Object;
        var woof = dog.Object.AddComponent<AudioSource>();
        woof.Clip = Sounds.Get("dog-woof");
        t.dogSound = woof;
        return t;
    }

    public static DogStartZone DogZone(string name, float x, float floorTop, AIDogBrain? ally = null, AI_DogBrain? guard = null, float width = 1.5f)
    {
        var z = LevelKit.Trigger(name, new Vector3(x, floorTop + 1.5f, 0), new Vector3(width, 3f, LevelKit.Depth), "Untagged").AddComponent<DogStartZone>();
        z.allyDog = ally;
        z.enemyDog = guard;
        var dog = ally != null ? ally.Object : guard?.Object;
        if (guard != null) z.meal = guard.GetComponent<AudioSource>();
        if (dog != null)
        {
            var bark = dog.AddComponent<AudioSource>();
            bark.Clip = Sounds.Get(guard != null ? "dog-bark" : "dog-woof");
            z.bark = bark;
        }
        return z;
    }

    /// <summary>Marks a floor box as ground the characters walk on (the navigation mesh is built from these).</summary>
    public static SceneObject Walkable(SceneObject floor)
    {
        if (floor.GetComponent<NavSurface>() == null) floor.AddComponent<NavSurface>();
        return floor;
    }

    /// <summary>A box the characters walk around (and the mesh under it is cut).</summary>
    public static SceneObject Obstacle(SceneObject box)
    {
        if (box.GetComponent<NavObstacle>() == null) box.AddComponent<NavObstacle>();
        return box;
    }

    private static SceneObject Figure(string name, Vector3 at, float facing, out Animator anim, out AudioSource voice)
    {
        var rig = Rigs.Humanoid(name, HumanoidLook.Clown);
        rig.Transform.Position = at;
        rig.Transform.Rotation = MathX.Euler(0, facing, 0);
        anim = rig.AddComponent<Animator>();
        voice = rig.AddComponent<AudioSource>();
        Voice(rig, voice, 0.35f, Sounds.Get("clown-giggle"));
        return rig;
    }

    private static SceneObject Dog(string name, Vector3 at, float facing, float speed, DogLook look, out AudioSource voice)
    {
        var rig = Rigs.Quadruped(name, look);
        rig.Transform.Position = at;
        rig.Transform.Rotation = MathX.Euler(0, facing, 0);
        rig.AddComponent<Animator>().Controller = DogAnimation.Paced(speed, look.Size);
        Agent(rig, speed, 0.4f);
        voice = rig.AddComponent<AudioSource>();
        Voice(rig, voice, 0.15f, Sounds.Get("dog-growl"));
        return rig;
    }

    private static void Voice(SceneObject rig, AudioSource source, float stepVolume, AudioClip strike)
    {
        var sounds = rig.AddComponent<CharacterSounds>();
        sounds.source = source;
        sounds.steps = Sounds.Footsteps;
        sounds.volume = stepVolume;
        sounds.strike = strike;
    }

    private static NavAgent Agent(SceneObject rig, float speed, float radius)
    {
        var agent = rig.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 540f;
        agent.Radius = radius;
        return agent;
    }
}
