/*
 * Drives the upgrade room through the running game scene and checks the room, the battlefield and
 * the save. Each test builds its own RoomFixture, and all but the one that places a legend twice
 * enter the room through Open, which clicks its button. Fighters and Items read the entries under
 * the room's containers, and BoxerItems goes one step further, to the boxer's item page. The
 * arrays these return are snapshots, so a test that calls UpdateItemList reads the items again
 * before it uses them.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

/// <summary>The upgrade room in the game scene, opened from the preparation room's button.</summary>
public class UpgradeRoomTests
{
    static UpgradeRoom Open(RoomFixture f)
    {
        // The button is found by its object name, so renaming that object makes First throw in
        // every test that opens the room.
        var button = f.game.screens.room.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == "Upgrades");
        f.Click(button);
        return f.game.upgradeRoom;
    }

    /// <summary>
    /// The array follows the child order of the container, which is what makes index 0 "the first
    /// fighter" in the assertions.
    /// </summary>
    static UpgradeHeroUI[] Fighters(UpgradeRoom room) =>
        Helper.Children(room.nest).Select(t => t.sceneObject.GetComponent<UpgradeHeroUI>()).ToArray();

    static UpgradeItemUI[] Items(UpgradeRoom room) =>
        Helper.Children(room.itemListContainer).Select(t => t.sceneObject.GetComponent<UpgradeItemUI>()).ToArray();

    /// <summary>The room on the item page of the boxer, whose second item (a cap) is for sale.</summary>
    static (UpgradeRoom room, UpgradeItemUI[] items) BoxerItems(RoomFixture f)
    {
        var room = Open(f);
        // The fighter has to be selected before Confirm is pressed, because the press acts on the
        // current selection. On the item page the same input equips the selected item instead.
        room.SelectUnit(Fighters(room).First(e => e.unit is FriendlyBoxer));
        f.Press(InputActions.Confirm);
        return (room, Items(room));
    }

    [Fact]
    public void Opening_the_room_with_nothing_chosen_chooses_the_first_fighter_and_stands_a_copy_of_it_on_the_stage()
    {
        using var f = new RoomFixture();
        // Counted before the room opens, so that a showcase copy which registered as a HumanBase
        // would raise the later count.
        int fighters = f.host.scene.FindAll<HumanBase>().Count;
        var room = Open(f);
        Assert.True(room.sceneObject.activeSelf);
        Assert.False(f.control.roomCfg.waittingRoom.activeSelf);
        Assert.Same(Fighters(room)[0], room.current);
        Assert.True(room.showcase.Exists());
        Assert.Equal(fighters, f.host.scene.FindAll<HumanBase>().Count); // a display, not a fighter
        f.Press(InputActions.Back);
        Assert.False(room.sceneObject.activeSelf);
        Assert.True(f.control.roomCfg.waittingRoom.activeSelf);
        Assert.False(room.showcase.Exists());
    }

    [Fact]
    public void A_placed_legend_stays_on_the_battlefield_unchanged_while_the_room_shows_it()
    {
        using var f = new RoomFixture();
        f.level.lvlCfg.bonus = 1000;
        var save = Env.save;
        save.king.unlock = true;
        // The king is unlocked before the lists are rebuilt, and his entry is looked up in unitUI
        // only after that.
        f.control.UpdateList(null, null);
        var entry = f.control.unitUI[f.control.heroes.OfType<HeroKing>().Single().unit];
        var king = f.control.CreateUnit(entry, new Vector3(2, 0, -6), false);
        f.host.Frame();
        // Read after one frame, so that whatever the first frame does to a new unit does not count
        // as movement caused by the room.
        var at = king.transform.position;

        var room = Open(f);
        room.SelectUnit(Fighters(room).First(e => e.unit is LegendKing));
        Assert.True(room.showcase.Exists());
        f.Press(InputActions.Back);
        Assert.True(king.Exists());
        // The static reference must still point to the placed king; a showcase copy that
        // registered itself there would break this.
        Assert.Same(king, LegendKing.legendUnit);
        Assert.True(Vector3.Distance(at, king.transform.position) < 0.05f, $"moved from {at} to {king.transform.position}");
        Assert.Contains(king, f.map.units);
    }

    [Fact]
    public void A_legend_placed_as_a_unit_and_then_as_the_hero_is_on_the_battlefield_once()
    {
        using var f = new RoomFixture();
        f.level.lvlCfg.bonus = 1000;
        Env.save.king.unlock = true;
        f.control.UpdateList(null, null);
        var template = f.control.heroes.OfType<HeroKing>().Single();
        var unit = f.control.CreateUnit(f.control.unitUI[template.unit], new Vector3(2, 0, -6), false);
        // A second placement at another position hands back the existing unit instead of creating
        // another.
        Assert.Same(unit, f.control.CreateUnit(f.control.unitUI[template.unit], new Vector3(-2, 0, -6), false));
        var heroEntry = Helper.Children(f.control.roomCfg.heroList).Select(t => t.sceneObject.GetComponent<HeroListItem>()).First(e => e.hero == template);
        var hero = f.control.PlaceHero(heroEntry, new Vector3(0, 0, -8));
        f.host.Frame();
        // Placing the legend as hero removes its unit form, so the one LegendKing left in the
        // scene is not the unit placed earlier.
        Assert.False(unit.Exists());
        Assert.Single(f.host.scene.FindAll<LegendKing>());
        Assert.Same(hero, HeroKing.legendHero);
    }

    [Fact]
    public void Confirming_the_equipped_item_writes_nothing()
    {
        using var f = new RoomFixture();
        var (room, items) = BoxerItems(f);
        Assert.Same(items[0], room.activeAccessory);
        var file = Env.saveLocation;
        // The time is compared as well as the bytes, since a save that rewrote identical content
        // would leave the bytes equal. Both are read after the item page is open, so writes made
        // on the way there do not matter.
        var written = File.GetLastWriteTimeUtc(file);
        var bytes = File.ReadAllBytes(file);
        f.Press(InputActions.Confirm);
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void Exactly_enough_coins_buy_an_item_and_leave_none_and_buying_does_not_equip_it()
    {
        using var f = new RoomFixture();
        var (room, items) = BoxerItems(f);
        var cap = items[1];
        cap.set.Unlock(cap.accessory);
        room.UpdateItemList();
        // Items are read again after the refresh, so that the click goes to an entry of the
        // current list.
        cap = Items(room)[1];
        Env.save.coin = cap.accessory.price;
        f.Click(cap.purchaseButton);
        // Buying first asks a question. Single demands exactly one, and its first active button is
        // the one that accepts.
        f.Click(f.Questions().Single().GetComponentsInChildren<Button>().First(b => b.sceneObject.activeInHierarchy));
        Assert.Equal(0, Env.save.coin);
        Assert.True(cap.accessory.purchased);
        Assert.NotEqual(cap.accessory.ID, cap.set.save.accessory);
    }

    [Fact]
    public void A_locked_item_is_not_sold_and_an_unowned_one_is_not_equipped()
    {
        using var f = new RoomFixture();
        var (room, items) = BoxerItems(f);
        var cap = items[1];
        Assert.True(cap.lockPanel.activeSelf);
        long coins = Env.save.coin;
        // Purchase is called directly rather than by a click, so the refusal has to come from the
        // method itself and not from a hidden or disabled button.
        cap.Purchase();
        Assert.Empty(f.Questions());
        room.SelectAccessory(cap);
        // Selecting the unowned cap is allowed, but confirming it must leave both the active item
        // and the saved ID on the first item.
        room.ConfirmSelection();
        Assert.Equal(coins, Env.save.coin);
        Assert.Same(items[0], room.activeAccessory);
        Assert.Equal(items[0].accessory.ID, cap.set.save.accessory);
    }

    [Fact]
    public void An_owned_item_above_the_levels_index_shows_its_later_panel_and_once_equipped_survives_a_restart_worn_by_every_copy()
    {
        using var f = new RoomFixture();
        var (room, items) = BoxerItems(f);
        var cap = items[1];
        // A precondition of the test: the later panel is expected only while the item's index is
        // above the level's.
        Assert.True(cap.accessory.index > f.level.index);
        ((AccessorySet<BoxerAccessory>)cap.set).Own(cap.accessory);
        room.UpdateItemList();
        cap = Items(room)[1];
        Assert.True(cap.levelunavailablePanel.activeSelf);
        Assert.False(cap.availablePanel.activeSelf);
        room.SelectAccessory(cap);
        f.Press(InputActions.Confirm);
        Assert.Same(cap, room.activeAccessory);
        var template = (FriendlyBoxer)f.Type("FriendlyBoxer");
        Assert.Same(cap.accessory, template.accessories[0].current); // the roster's copy wears it at once
        Assert.True(cap.accessory.sceneObject.activeSelf);

        // Starting the fixture again stands for the restart. The ID is then looked up in the
        // save's set named "default", and Single also fails if that set is missing or doubled.
        f.Start();
        Assert.Equal(cap.accessory.ID, Env.save.boxser.set.Single(s => s.name == "default").accessory);
    }

    [Fact]
    public void A_chosen_fighter_whose_entry_the_lists_rebuilt_counts_as_none_and_the_room_chooses_the_first_again()
    {
        using var f = new RoomFixture();
        var room = Open(f);
        // The second fighter is picked on purpose: with the first, falling back to the default
        // could not be told from keeping the old choice.
        room.SelectUnit(Fighters(room)[1]);
        f.Press(InputActions.Back);
        f.control.UpdateList(null, null);
        f.host.Frame();
        // The room held an entry of the old list. Once the rebuild and a frame have passed, that
        // entry counts as null, which is why reopening chooses afresh.
        Assert.Null(room.current);
        Open(f);
        Assert.Same(Fighters(room)[0], room.current);
        Assert.True(room.showcase.Exists());
    }
}
