using System.Numerics;
using Carnival.Content;
using Engine;
using Game.Tests.Player;
using Tavrosk;

namespace Game.Tests.Items;

/// <summary>
/// A small world for pick-ups and the inventory: the player facing right at x = 0 with its two
/// searches, the input hub, the sound manager, a key kind and a tonic kind with their slots.
/// </summary>
internal sealed class ItemWorld
{
    public PlayerWorld W = null!;
    public ControllerInput Hub = null!;
    public InteractiveItemManager Bag = null!;
    public InteractiveItemID KeyKind = null!, TonicKind = null!;
    public AudioClip Wrong = null!;

    public PlayerController Player => W.Current;
    public PlayerCheckCollectItem Collect => Player.GetComponent<PlayerCheckCollectItem>()!;
    public PlayerCheckInteractiveObject Interact => Player.GetComponent<PlayerCheckInteractiveObject>()!;
    public InteractiveItemUI Slot(InteractiveItemID kind) => Bag.itemList.First(s => s.itemID == kind);

    public static ItemWorld Create(Action<ItemWorld>? extra = null, Func<ItemWorld, LevelKit.SlotLook[]>? slots = null)
    {
        InputState.Reset();
        GlobalValue.ResetMemory();
        var iw = new ItemWorld();
        iw.W = PlayerWorld.Create(w =>
        {
            iw.W = w;
            LevelKit.SoundManagerFor(null);
            iw.Hub = LevelKit.ControllerOverlay(out _);
            LevelKit.EquipItemChecks(w.Player);
            iw.KeyKind = LevelKit.ItemKind("Key", "Opens a door");
            iw.TonicKind = LevelKit.ItemKind("Tonic", "Health +", 25);
            iw.Bag = LevelKit.Inventory(slots?.Invoke(iw) ??
            [
                new LevelKit.SlotLook(iw.KeyKind, IconKind.Key, Color.White),
                new LevelKit.SlotLook(iw.TonicKind, IconKind.Heart, Color.White),
            ]);
            iw.Wrong = iw.Bag.noCorrectSound!;
            extra?.Invoke(iw);
        });
        return iw;
    }

    public void Run(int frames = 1) => W.Run(frames, InputState.BeginFrame);

    /// <summary>One frame with <paramref name="key"/> down, then one with it up.</summary>
    public void Tap(Key key)
    {
        InputState.BeginFrame();
        InputState.SetKey(key, true);
        W.Host.Frame();
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        W.Host.Frame();
    }

    public void Tap(PadButton button)
    {
        InputState.BeginFrame();
        InputState.SetButton(button, true);
        W.Host.Frame();
        InputState.BeginFrame();
        InputState.SetButton(button, false);
        W.Host.Frame();
    }

    /// <summary>Whether the framework's effects source is sounding <paramref name="clip"/>.</summary>
    public static bool Playing(AudioClip clip)
    {
        var fx = SoundManager.Instance!.Object.GetComponents<AudioSource>()[1];
        return fx.IsPlayingOneShot(clip);
    }

    /// <summary>A player health below its maximum, past its invulnerable start.</summary>
    public void Hurt(int to) => Player.healthRemains = to;

    public static Vector3 Ahead(float x, float above = 0.9f) => new(x, above, 0);
}
