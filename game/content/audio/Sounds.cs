using System.Diagnostics;
using Engine;
using static Carnival.Content.SoundRecipes;

namespace Carnival.Content;

/// <summary>
/// The game's sound library: every clip is synthesised from a recipe the first time the library
/// is used (<see cref="Prepare"/> starts it in the background at start-up), then kept for the
/// whole run. Each recipe has its
/// own seed, so the library is the same on every run and machine. Clip names are kebab-case and
/// are also the file names of <see cref="Export"/>.
/// </summary>
public static class Sounds
{
    private static Dictionary<string, AudioClip>? clips;
    private static readonly object gate = new();

    /// <summary>Wall-clock milliseconds the last <see cref="Load"/> spent synthesising.</summary>
    public static double SynthesisMilliseconds { get; private set; }

    /// <summary>The carnival's cue names (the level's sound table) and the clips they play.</summary>
    public static readonly IReadOnlyDictionary<string, string> CueClips = new Dictionary<string, string>
    {
        ["Click"] = "click",
        ["Death"] = "death-sting",
        ["Pickup"] = "pickup",
        ["WrongCombination"] = "wrong-combination",
        ["CorrectCombination"] = "correct-combination",
        ["GateOpen"] = "gate-open",
    };

    private static readonly (string Name, Func<AudioClip> Make)[] recipes =
    [
        // the framework's shared clips and effects
        ("click", () => Finish(SoundRecipes.Click(), "click", 0.7f)),
        ("heal", () => Finish(SoundRecipes.Heal(), "heal", 0.75f)),
        ("level-finished", () => Finish(SoundRecipes.LevelFinished(), "level-finished", 0.8f)),
        ("coin", () => Finish(SoundRecipes.Coin(), "coin", 0.7f)),
        ("pickup", () => Finish(Pickup(), "pickup", 0.75f)),
        ("jump", () => Finish(SoundRecipes.Jump(), "jump", 0.7f)),
        ("land", () => Finish(SoundRecipes.Land(), "land", 0.8f)),
        ("footstep-1", () => Finish(Footstep(11), "footstep-1", 0.6f)),
        ("footstep-2", () => Finish(Footstep(12), "footstep-2", 0.6f)),
        ("footstep-3", () => Finish(Footstep(13), "footstep-3", 0.6f)),
        ("footstep-4", () => Finish(Footstep(14), "footstep-4", 0.6f)),
        ("hurt", () => Finish(SoundRecipes.Hurt(), "hurt", 0.8f)),
        ("death", () => Finish(SoundRecipes.Death(), "death", 0.8f)),
        ("rope-jump", () => Finish(RopeJump(), "rope-jump", 0.7f)),
        ("slide", () => Finish(Whoosh(0.45f, 300f, 1800f, 31), "slide", 0.6f)),
        ("splash", () => Finish(Splash(), "splash", 0.75f)),
        ("swim-stroke", () => Finish(SwimStroke(), "swim-stroke", 0.55f)),
        ("sword-swing", () => Finish(Whoosh(0.28f, 500f, 3200f, 41), "sword-swing", 0.75f)),
        ("sword-hit", () => Finish(MetalHit(0.5f, 820f, 43), "sword-hit", 0.85f)),
        ("shield-hit", () => Finish(MetalHit(0.35f, 520f, 44), "shield-hit", 0.8f)),
        ("shield-break", () => Finish(ShieldBreak(), "shield-break", 0.85f)),
        ("gun-shot", () => Finish(GunShot(), "gun-shot", 0.9f)),
        ("empty-click", () => Finish(EmptyClick(), "empty-click", 0.6f)),
        ("bow-draw", () => Finish(BowDraw(), "bow-draw", 0.55f)),
        ("arrow", () => Finish(Arrow(), "arrow", 0.75f)),
        ("explosion", () => Finish(Explosion(), "explosion", 0.9f)),
        ("bounce", () => Finish(Bounce(), "bounce", 0.65f)),
        ("break", () => Finish(Break(), "break", 0.8f)),
        ("enemy-alert", () => Finish(EnemyAlert(), "enemy-alert", 0.7f)),
        ("enemy-hurt", () => Finish(EnemyHurt(), "enemy-hurt", 0.75f)),
        ("enemy-die", () => Finish(EnemyDie(), "enemy-die", 0.8f)),
        ("switch-on", () => Finish(Switch(true), "switch-on", 0.65f)),
        ("switch-off", () => Finish(Switch(false), "switch-off", 0.65f)),
        ("door-open", () => Finish(Creak(1.1f, 61, 380f), "door-open", 0.7f)),
        ("purchase", () => Finish(Purchase(), "purchase", 0.75f)),
        ("not-enough", () => Finish(Buzzer(0.35f, 71), "not-enough", 0.65f)),
        ("wrong-item", () => Finish(Buzzer(0.25f, 72), "wrong-item", 0.6f)),
        ("platform-fall", () => Finish(PlatformFall(), "platform-fall", 0.8f)),
        ("show-up", () => Finish(Whoosh(0.6f, 200f, 900f, 81), "show-up", 0.6f)),
        // climbing: the rungs of a ladder
        ("ladder-step-1", () => Finish(LadderStep(141), "ladder-step-1", 0.6f)),
        ("ladder-step-2", () => Finish(LadderStep(142), "ladder-step-2", 0.6f)),
        // loops
        ("slope-slide-loop", () => Loop(SlopeSlide(), "slope-slide-loop", 0.55f)),
        ("drag-loop", () => Loop(Drag(), "drag-loop", 0.6f)),
        ("jetpack-loop", () => Loop(Jetpack(), "jetpack-loop", 0.6f)),
        ("elevator-loop", () => Loop(Motor(1.6f, 70f, 9f, 91), "elevator-loop", 0.5f)),
        ("fan-loop", () => Loop(Fan(), "fan-loop", 0.55f)),
        ("fire-loop", () => Loop(Fire(), "fire-loop", 0.6f)),
        // the carnival
        ("death-sting", () => Finish(DeathSting(), "death-sting", 0.8f)),
        ("wrong-combination", () => Finish(Buzzer(0.55f, 101), "wrong-combination", 0.7f)),
        ("correct-combination", () => Finish(CorrectCombination(), "correct-combination", 0.75f)),
        ("gate-open", () => Finish(GateOpen(), "gate-open", 0.8f)),
        ("crow-caw-1", () => Finish(Crow(2, 111), "crow-caw-1", 0.7f)),
        ("crow-caw-2", () => Finish(Crow(3, 112), "crow-caw-2", 0.7f)),
        ("crow-caw-3", () => Finish(Crow(1, 113), "crow-caw-3", 0.7f)),
        ("dog-bark", () => Finish(DogBark(), "dog-bark", 0.8f)),
        ("dog-growl", () => Finish(DogGrowl(), "dog-growl", 0.7f)),
        ("container-drop", () => Finish(ContainerDrop(), "container-drop", 0.9f)),
        ("clown-giggle", () => Finish(Babble(0.9f, 121, giggle: true), "clown-giggle", 0.7f)),
        ("clown-voice-1", () => Finish(Babble(1.1f, 122, giggle: false), "clown-voice-1", 0.7f)),
        ("clown-voice-2", () => Finish(Babble(0.8f, 123, giggle: false), "clown-voice-2", 0.7f)),
        ("clown-voice-3", () => Finish(Babble(1.4f, 124, giggle: false), "clown-voice-3", 0.7f)),
        ("clown-scream", () => Finish(Scream(), "clown-scream", 0.8f)),
        ("crane-motor-loop", () => Loop(Motor(2f, 55f, 12f, 131), "crane-motor-loop", 0.6f)),
        ("chain-creak-loop", () => Loop(ChainCreak(), "chain-creak-loop", 0.6f)),
        ("wind-loop", () => Loop(Wind(), "wind-loop", 0.5f)),
        // moving platforms, the lift, loose boards and swinging obstacles
        ("cart-stop", () => Finish(CartStop(), "cart-stop", 0.7f)),
        ("lift-bell", () => Finish(LiftBell(), "lift-bell", 0.6f)),
        ("board-creak", () => Finish(BoardCreak(), "board-creak", 0.65f)),
        ("mallet-hit", () => Finish(MalletHit(), "mallet-hit", 0.8f)),
        // the characters' lines and sounds (clowns, dogs)
        ("clown-give-up-1", () => Finish(ClownGiveUp(161), "clown-give-up-1", 0.7f)),
        ("clown-give-up-2", () => Finish(ClownGiveUp(162), "clown-give-up-2", 0.7f)),
        ("clown-laugh", () => Finish(ClownLaugh(163), "clown-laugh", 0.7f)),
        ("dog-woof", () => Finish(DogWoof(), "dog-woof", 0.8f)),
        ("dog-eat-loop", () => Loop(DogEat(), "dog-eat-loop", 0.5f)),
        // music
        ("music-carnival", Music.Carnival),
        ("music-game", Music.Game),
    ];

    private static Lazy<AudioClip>[]? made;
    private static readonly Dictionary<string, int> index = BuildIndex();
    private static long startedAt;

    private static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(recipes.Length);
        for (int i = 0; i < recipes.Length; i++) d.Add(recipes[i].Name, i);
        return d;
    }

    private static bool IsMusic(string name) => name.StartsWith("music-", StringComparison.Ordinal);

    /// <summary>
    /// Starts synthesising the library in the background, if it has not started: the pieces of
    /// music one after another on a thread of their own (they take longest and are needed only once
    /// the menu or a level opens; the carnival's first) and the effects side by side. A clip asked for before the background reached it is
    /// made at once by the caller, so the first scene waits only for its own clips. Returns at once;
    /// safe to call from any thread.
    /// </summary>
    public static void Prepare()
    {
        if (made != null) return;
        lock (gate)
        {
            if (made != null) return;
            startedAt = Stopwatch.GetTimestamp();
            var lazies = new Lazy<AudioClip>[recipes.Length];
            for (int i = 0; i < recipes.Length; i++) lazies[i] = new Lazy<AudioClip>(recipes[i].Make, LazyThreadSafetyMode.ExecutionAndPublication);
            made = lazies;
            // The pieces of music one after another on a thread of their own, sharing their scratch canvas.
            Task.Factory.StartNew(() =>
            {
                using var share = Synth.ShareLayerCanvas();
                for (int i = 0; i < lazies.Length; i++) if (IsMusic(recipes[i].Name)) _ = lazies[i].Value;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            // Recipes are independent and seeded, so rendering them side by side changes nothing but the wait.
            Task.Run(() => Parallel.For(0, lazies.Length, i => { if (!IsMusic(recipes[i].Name)) _ = lazies[i].Value; }));
        }
    }

    /// <summary>Synthesises the whole library (or waits for the background to finish it); later calls return at once. Safe to call from any thread.</summary>
    public static void Load()
    {
        if (clips != null) return;
        Prepare();
        var all = new Dictionary<string, AudioClip>(recipes.Length);
        foreach (var lazy in made!) all.Add(lazy.Value.Name, lazy.Value);
        lock (gate)
        {
            if (clips != null) return;
            SynthesisMilliseconds = Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;
            clips = all;
            Log.Info($"Sounds: {all.Count} clips synthesised in {SynthesisMilliseconds:0} ms.");
        }
    }

    /// <summary>Every clip, in library order.</summary>
    public static IReadOnlyList<AudioClip> All
    {
        get
        {
            Load();
            var list = new List<AudioClip>(recipes.Length);
            foreach (var r in recipes) list.Add(clips![r.Name]);
            return list;
        }
    }

    public static IEnumerable<string> Names => recipes.Select(r => r.Name);

    /// <summary>The clip named <paramref name="name"/>; a name the library lacks is a content fault and throws.</summary>
    public static AudioClip Get(string name) =>
        TryGet(name, out var c) ? c : throw new KeyNotFoundException($"Sounds: no clip named \"{name}\".");

    public static bool TryGet(string name, out AudioClip clip)
    {
        if (!index.TryGetValue(name, out int i)) { clip = null!; return false; }
        Prepare();
        clip = made![i].Value;
        return true;
    }

    /// <summary>The clip of a carnival cue ("Click", "Death", "Pickup", …).</summary>
    public static AudioClip Cue(string cueName) =>
        CueClips.TryGetValue(cueName, out var clip) ? Get(clip) : throw new KeyNotFoundException($"Sounds: no cue named \"{cueName}\".");

    public static AudioClip Click => Get("click");
    public static AudioClip Heal => Get("heal");
    public static AudioClip LevelFinished => Get("level-finished");
    public static AudioClip Coin => Get("coin");
    public static AudioClip Jump => Get("jump");
    public static AudioClip Land => Get("land");
    public static AudioClip Hurt => Get("hurt");
    public static AudioClip Death => Get("death");
    public static AudioClip[] Footsteps => [Get("footstep-1"), Get("footstep-2"), Get("footstep-3"), Get("footstep-4")];
    public static AudioClip[] LadderSteps => [Get("ladder-step-1"), Get("ladder-step-2")];
    public static AudioClip[] CrowCaws => [Get("crow-caw-1"), Get("crow-caw-2"), Get("crow-caw-3")];
    public static AudioClip[] ClownVoices => [Get("clown-voice-1"), Get("clown-voice-2"), Get("clown-voice-3")];
    /// <summary>What a clown says when it starts after the player.</summary>
    public static AudioClip[] ClownStartLines => [Get("clown-laugh"), Get("clown-giggle")];
    public static AudioClip[] ClownGiveUpLines => [Get("clown-give-up-1"), Get("clown-give-up-2")];
    public static AudioClip CarnivalMusic => Get("music-carnival");
    public static AudioClip GameMusic => Get("music-game");

    /// <summary>Writes every clip to <paramref name="directory"/> as NAME.wav; returns the number written.</summary>
    public static int Export(string directory)
    {
        Directory.CreateDirectory(directory);
        int n = 0;
        foreach (var clip in All)
        {
            WavFile.Write(Path.Combine(directory, clip.Name + ".wav"), clip);
            n++;
        }
        return n;
    }
}
