using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Items;

/// <summary>The inventory: slots, counts, item uses on objects and as heals, time scale, and its hold on the keys.</summary>
public class InventoryTests
{
    private static (ItemWorld I, TheDoor Door) WithDoor(int keys = 1)
    {
        TheDoor door = null!;
        var i = ItemWorld.Create(x => door = LevelKit.Door("Door", new Vector3(0.9f, 0, 0), x.KeyKind));
        for (int k = 0; k < keys; k++) i.Bag.AddItem(i.KeyKind);
        i.Run(2);
        return (i, door);
    }

    [Fact]
    public void AKeyFromTheMenusInventoryOnlyPlaysTheWrongItemSound()
    {
        var (i, door) = WithDoor();
        i.Bag.ShowTheInventory();
        i.Run();
        Assert.True(i.Bag.isOpenning);
        Assert.Null(i.Bag.availableObj);
        var slot = i.Slot(i.KeyKind);
        slot.Active();
        slot.Use();
        Assert.True(ItemWorld.Playing(i.Wrong));
        Assert.Equal(1, i.KeyKind.amount);
        Assert.True(slot.Object.ActiveSelf);
        Assert.True(i.Bag.isOpenning);
        Assert.True(door.GetComponent<Collider>()!.Enabled);
        Assert.False(door.GetComponent<Animator>()!.IsTriggerSet("open"));
    }

    [Fact]
    public void TheLastKeyOnADoorHidesItsSlotClosesTheInventoryAndLetsThePlayerThrough()
    {
        var (i, door) = WithDoor();
        Assert.Same(door, i.Interact.availableItem);
        i.Tap(Key.L);
        Assert.True(i.Bag.isOpenning);
        Assert.Same(door, i.Bag.availableObj);
        Assert.Equal(0f, Time.Scale);
        i.Tap(Key.Enter);                       // the focused slot shows its use button
        Assert.True(i.Slot(i.KeyKind).useObject!.ActiveSelf);
        i.Tap(Key.Enter);                       // and the focus went on to it
        Assert.False(i.Bag.isOpenning);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(0, i.KeyKind.amount);
        Assert.False(i.Slot(i.KeyKind).Object.ActiveSelf);
        Assert.False(door.GetComponent<Collider>()!.Enabled);
        i.Run(2);
        Assert.Null(i.Interact.availableItem);  // the door can no longer be targeted
        // and the player walks through where it stood
        i.W.Run(60, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); });
        Assert.True(i.Player.Transform.Position.X > 2f);
        Assert.Equal("Open", door.GetComponent<Animator>()!.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void AKeyLeftOverKeepsItsSlot_AWrongKindChangesNothing()
    {
        var other = (InteractiveItemID)null!;
        TheDoor door = null!;
        var i = ItemWorld.Create(x =>
        {
            other = LevelKit.ItemKind("Other Key", "Not this one");
            door = LevelKit.Door("Door", new Vector3(0.9f, 0, 0), other);
        });
        i.Bag.AddItem(i.KeyKind);
        i.Bag.AddItem(i.KeyKind);
        i.Bag.CheckTheItemForThisObject(door);
        i.Slot(i.KeyKind).Use();
        Assert.True(ItemWorld.Playing(i.Wrong));
        Assert.Equal(2, i.KeyKind.amount);
        Assert.True(i.Bag.isOpenning);
        door.itemCanWorkWith = i.KeyKind;
        i.Slot(i.KeyKind).Use();
        Assert.Equal(1, i.KeyKind.amount);
        Assert.True(i.Slot(i.KeyKind).Object.ActiveSelf);
        Assert.False(i.Bag.isOpenning);
    }

    [Fact]
    public void AHealingKindShowsItsMessageFollowedDirectlyByItsHealth_AndHealsFromTheMenuOnlyBelowFull()
    {
        var i = ItemWorld.Create();
        i.Bag.AddItem(i.TonicKind);
        i.Bag.AddItem(i.TonicKind);
        i.Bag.AddItem(i.KeyKind);
        i.Bag.ShowTheInventory();
        i.Run(2);
        var slot = i.Slot(i.TonicKind);
        Assert.Equal("Health +25", slot.messageTxt!.Text);
        Assert.Equal("2", slot.amountTxt!.Text);
        Assert.Equal("Opens a door", i.Slot(i.KeyKind).messageTxt!.Text); // a kind that does not heal: its message alone

        // at full health: the wrong-item sound, nothing used
        slot.Use();
        Assert.True(ItemWorld.Playing(i.Wrong));
        Assert.Equal(2, i.TonicKind.amount);

        i.Hurt(50);
        slot.Use();
        Assert.Equal(75, i.Player.healthRemains);
        Assert.Equal(1, i.TonicKind.amount);
        Assert.True(i.Bag.isOpenning);          // a heal leaves it open
        i.Run();
        Assert.Equal("1", slot.amountTxt.Text);
        i.Hurt(90);
        slot.Use();
        Assert.Equal(100, i.Player.healthRemains); // capped at the maximum
        Assert.False(slot.Object.ActiveSelf);
    }

    [Fact]
    public void AKindMatchingTwoSlotsGainsTwoAPickUpAndShowsBoth()
    {
        InteractiveItemID shared = null!;
        var i = ItemWorld.Create(slots: x =>
        {
            shared = LevelKit.ItemKind("Ticket", "A ride");
            return [new LevelKit.SlotLook(shared, IconKind.Star, Color.White), new LevelKit.SlotLook(shared, IconKind.Star, Color.White)];
        });
        Assert.Equal(2, i.Bag.itemList.Count);
        Assert.All(i.Bag.itemList, s => Assert.False(s.Object.ActiveSelf));
        i.Bag.AddItem(shared);
        Assert.Equal(2, shared.amount);
        Assert.All(i.Bag.itemList, s => Assert.True(s.Object.ActiveSelf));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheTimeScaleReturnsToWhatItWasWhenTheInventoryOpened_EvenWhenOpenedTwice(float before)
    {
        TheDoor door = null!;
        var i = ItemWorld.Create(x => door = LevelKit.Door("Door", new Vector3(0.9f, 0, 0), x.KeyKind));
        Time.Scale = before;
        i.Bag.ShowTheInventory();
        Assert.Equal(0f, Time.Scale);
        i.Bag.CheckTheItemForThisObject(door); // opened again while open: 0 is not what it found
        Assert.Equal(0f, Time.Scale);
        i.Run(3);
        i.Bag.ShowTheInventory();               // the menu button again: closes
        Assert.False(i.Bag.isOpenning);
        Assert.Equal(before, Time.Scale);
        i.Bag.Close();                          // closing a closed inventory touches nothing
        Assert.Equal(before, Time.Scale);
        Time.Scale = 1f;
    }

    [Fact]
    public void WhileOpenTheInventoryHasTheKeys_TheBackPressClosesItAndReachesNeitherPauseNorTheActionButton()
    {
        var (i, door) = WithDoor();
        int a = 0, b = 0;
        ControllerInput.btnEventA onA = () => a++;
        ControllerInput.btnEventB onB = _ => b++;
        ControllerInput.btnA += onA;
        ControllerInput.btnB += onB;
        try
        {
            // the pad's east button is the action button: it opens the inventory for the door, and
            // the same press is not taken as the inventory's back
            i.Tap(PadButton.East);
            Assert.Equal(1, a);
            Assert.True(i.Bag.isOpenning);
            Assert.True(i.Hub.IsHeldByMenu);
            // east again: back. It closes, and neither reopens it nor reaches the hub
            i.Tap(PadButton.East);
            Assert.False(i.Bag.isOpenning);
            Assert.Equal(1, a);
            Assert.Equal(1f, Time.Scale);
            i.Run(2);
            Assert.False(i.Bag.isOpenning);

            // Escape is also pause: in the inventory it only closes it
            i.Tap(Key.L);
            Assert.True(i.Bag.isOpenning);
            i.Tap(Key.Escape);
            Assert.False(i.Bag.isOpenning);
            Assert.Equal(1f, Time.Scale);

            // south is sprint's button: in the inventory it presses the focused slot only
            i.Tap(Key.L);
            int before = b;
            i.Tap(PadButton.South);
            Assert.Equal(before, b);
            Assert.True(i.Slot(i.KeyKind).useObject!.ActiveSelf);

            // the inventory key closes it too; the game hears its keys again
            i.Tap(Key.Backquote);
            Assert.False(i.Bag.isOpenning);
            Assert.False(i.Hub.IsHeldByMenu);
            i.Tap(Key.L);
            Assert.Equal(4, a);
            Assert.True(i.Bag.isOpenning);
        }
        finally
        {
            ControllerInput.btnA -= onA;
            ControllerInput.btnB -= onB;
        }
    }

    [Fact]
    public void TheInventoryKeyOpensItFromTheMenuWithoutAnObject_AndAMovementKeyHeldFromBeforeMovesNoFocus()
    {
        var i = ItemWorld.Create(x => new SceneObject("Menu").AddComponent<Tavrosk.MenuManager>());
        i.Bag.AddItem(i.KeyKind);
        i.Bag.AddItem(i.TonicKind);
        // walking right when the bag opens
        i.W.Run(20, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); });
        InputState.BeginFrame();
        InputState.SetKey(Key.Backquote, true);
        i.W.Host.Frame();
        InputState.SetKey(Key.Backquote, false);
        i.W.Run(40, () => { InputState.BeginFrame(); InputState.SetKey(Key.D, true); });
        Assert.True(i.Bag.isOpenning);
        Assert.Null(i.Bag.availableObj);
        var ui = World.GetSystem<UiSystem>();
        Assert.Same(i.Slot(i.KeyKind).Object, ui.Focused!.Object); // the first slot, not run past
        Assert.Equal(0f, i.Player.input.X);                      // and the player let go of the move
        InputState.SetKey(Key.D, false);
        i.Run();
        i.Tap(Key.D);                                            // a fresh press moves on
        Assert.Same(i.Slot(i.TonicKind).Object, ui.Focused!.Object);
    }
}
