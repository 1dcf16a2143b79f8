/*
 * Exercises how an accessory set chooses, wears, unlocks and sells gear according to an
 * AccessorySave record. The set tests build a knight with five pieces of TestGear through Knight,
 * call Init with a record, then change the record or the set and read the counters, active flags
 * and arrays. Init has to come first because it ties the set to the record; after that, assigning
 * record.accessory reaches the set through the record's event. Other tests cover dropped gear,
 * descriptions, and the ids and parts of the real templates. Env.save is static, so it is touched
 * only while a UnitFixture is alive.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>An accessory that counts how often it starts and stops being worn.</summary>
public class TestGear : Accessory
{
    /// <summary>
    /// Separate counters show a piece put on twice or taken off needlessly, which the final active
    /// flag alone would hide.
    /// </summary>
    public int activated, deactivated;
    public override void OnActive() => activated++;
    public override void OnDeactive() => deactivated++;
}

public class AccessoryTests
{
    /// <summary>A knight template with one set "default" of gear A(0), B(1), B2(1), C(2), D(3).</summary>
    static (FriendlyKnight knight, AccessorySet<TestGear> set) Knight(UnitFixture f, string name = "Knight")
    {
        var knight = f.Fighter<FriendlyKnight>(name, template: true);
        // The number is the accessory's index, which is held against the level's index. B and B2
        // share 1 on purpose, to give a tie.
        var set = UnitFixture.Set<TestGear>(knight, "default", ("A", 0), ("B", 1), ("B2", 1), ("C", 2), ("D", 3));
        return (knight, set);
    }

    /// <summary>
    /// Single throws when an id is missing or doubled, so a broken set fails here and not in a
    /// later assertion.
    /// </summary>
    static TestGear Gear(AccessorySet<TestGear> set, string id) => set._accessories.Single(a => a.ID == id);

    [Fact]
    public void A_new_record_with_every_accessory_locked_wears_the_first_and_owns_it()
    {
        using var f = new UnitFixture(levelIndex: 5);
        var (knight, set) = Knight(f);
        var record = new AccessorySave { name = "default" };
        var heard = new List<string>();
        // Subscribed before Init, so that the equip made by Init itself is heard.
        record.onSetAccessory += heard.Add;

        set.Init(knight, record);

        var first = Gear(set, "A");
        Assert.Same(first, set.current);
        Assert.Same(first, set.active);
        Assert.Equal(1, first.activated);
        Assert.True(first.sceneObject.activeSelf);
        Assert.All(set._accessories.Skip(1), a => Assert.False(a.sceneObject.activeSelf, a.ID + " shows"));
        Assert.Equal("A", record.accessory);
        // The event hands over the id that was equipped before, not the new one. Nothing was
        // equipped yet, so the one call carries null.
        Assert.Equal(new string[] { null }, heard);
        Assert.Equal(new[] { "A" }, record.unlocked);
        Assert.Equal(new[] { "A" }, record.purchased);
        Assert.True(first.unlocked);
        Assert.True(first.purchased);
        // The level index of 5 allows all five pieces, yet only the first is given: being allowed
        // by the level does not unlock or buy anything.
        Assert.All(set._accessories.Skip(1), a => Assert.False(a.unlocked || a.purchased, a.ID + " was given away"));
        Assert.Same(record, set.save);
        Assert.Equal(5, set.count);
    }

    [Theory]
    [InlineData("A,B,D", "D", "B")]   // equipped above the level: the best owned allowed one is worn
    [InlineData("A,B,C,D", "D", "C")] // an index equal to the level's is allowed
    [InlineData("A,C,D", "B", "C")]   // equipped but not owned: not worn
    [InlineData("A,B,B2", "X", "B")]  // a tie goes to the earlier one
    [InlineData("D", "D", "A")]       // nothing owned is allowed: the first is worn, and given
    [InlineData("A,B,C", "A", "A")]   // the equipped one when it is owned and allowed
    public void The_equipped_accessory_is_worn_only_when_owned_and_allowed_and_the_save_keeps_the_choice(string owned, string equipped, string worn)
    {
        // With level index 2, D (3) is the only piece out of reach, while C (2) sits exactly on
        // the limit.
        using var f = new UnitFixture(levelIndex: 2);
        var (knight, set) = Knight(f);
        var ids = owned.Split(',');
        var record = new AccessorySave { name = "default", _accessory = equipped, purchased = ids, unlocked = ids };
        int events = 0;
        record.onSetAccessory += _ => events++;

        set.Init(knight, record);

        Assert.Equal(worn, set.current.ID);
        foreach (var a in set._accessories) Assert.Equal(a.ID == worn, a.sceneObject.activeSelf);
        // What is worn and what is saved may differ. With "A,B,D" and D equipped, the knight wears
        // B but the record still says D, so the choice is not lost on a higher level.
        Assert.Equal(equipped, record.accessory);
        Assert.Equal(0, events);
        // This matters in the "D" case: A is worn as the fallback without being owned, so Init
        // must add it to both arrays.
        Assert.Contains(worn, record.purchased);
        Assert.Contains(worn, record.unlocked);
        // Only the final choice is ever activated; Init must not put on the first piece and then
        // swap it.
        Assert.Equal(new[] { worn }, set._accessories.Where(a => a.activated > 0).Select(a => a.ID));
    }

    [Fact]
    public void A_set_initialised_again_keeps_wearing_the_same_accessory_without_taking_it_off()
    {
        using var f = new UnitFixture(levelIndex: 5);
        var (knight, set) = Knight(f);
        // Only purchased is filled in, so this also shows that ownership is enough for C to be
        // worn.
        var record = new AccessorySave { name = "default", _accessory = "C", purchased = new[] { "A", "C" } };
        set.Init(knight, record);
        // The second Init finds C already worn, so neither of its counters may move.
        set.Init(knight, record);
        var c = Gear(set, "C");
        Assert.Same(c, set.current);
        Assert.Equal(1, c.activated);
        Assert.Equal(0, c.deactivated);
        // After two Inits a change of record must still take C off exactly once and put A on
        // exactly once.
        record.accessory = "A";
        Assert.Equal(1, c.deactivated);
        Assert.Equal(1, Gear(set, "A").activated);
    }

    [Fact]
    public void Appending_an_id_already_present_leaves_the_array_as_it_was()
    {
        using var f = new UnitFixture();
        var (knight, set) = Knight(f);
        var record = new AccessorySave { name = "default" };
        set.Init(knight, record);
        var c = Gear(set, "C");

        set.Unlock(c);
        set.Own(c);
        // These references are kept so that the later checks can tell an untouched array from an
        // equal copy.
        var unlocked = record.unlocked;
        var purchased = record.purchased;
        Assert.Equal(new[] { "A", "C" }, unlocked);
        Assert.Equal(new[] { "A", "C" }, purchased);

        set.Unlock(c);
        set.Own(c);
        set.Own(Gear(set, "A"));
        // Same compares references: rebuilding the array with the same ids would fail here even
        // though its contents match.
        Assert.Same(unlocked, record.unlocked);
        Assert.Same(purchased, record.purchased);
        Assert.Equal(new[] { "A", "C" }, record.purchased);
    }

    [Fact]
    public void Equipping_the_equipped_accessory_raises_nothing_and_another_is_worn_at_once()
    {
        using var f = new UnitFixture(levelIndex: 5);
        var (knight, set) = Knight(f);
        var record = new AccessorySave { name = "default" };
        set.Init(knight, record);
        var heard = new List<string>();
        record.onSetAccessory += heard.Add;
        var a = Gear(set, "A");

        // A is already equipped from Init, so the setter has to return without an event and
        // without restarting the gear.
        record.accessory = "A";
        Assert.Empty(heard);
        Assert.Equal(1, a.activated);
        Assert.Equal(0, a.deactivated);

        record.accessory = "C"; // no check of ownership here: the upgrade room equips only owned ones
        var c = Gear(set, "C");
        // The list holds the id that was replaced: going from A to C reports "A".
        Assert.Equal(new[] { "A" }, heard);
        Assert.Same(c, set.current);
        Assert.True(c.sceneObject.activeSelf);
        Assert.False(a.sceneObject.activeSelf);
        Assert.Equal(1, a.deactivated);
        Assert.Equal(1, c.activated);
    }

    [Fact]
    public void Every_living_copy_follows_the_record_and_a_destroyed_one_lets_go()
    {
        using var f = new UnitFixture(levelIndex: 5);
        var (template, templateSet) = Knight(f, "Template");
        // Replaces the template's own sets with two known pieces before Init, so the ids used
        // below are certain to exist.
        template.accessories = new[] { UnitFixture.Set<KnightAccessory>(template, "default", ("item_sword", 0), ("item_mace", 1)) };
        template.Init();
        var copy = (FriendlyKnight)template.Create(Vector3.Zero, Quaternion.Identity);
        f.host.Frame();
        // Single also proves that template and copy share one record, and that creating the copy
        // did not add a second.
        var record = Env.save.knight.set.Single();
        Assert.Same(record, copy.accessories[0].save);

        record.accessory = "item_mace";
        Assert.Equal("item_mace", template.accessories[0].active.ID);
        Assert.Equal("item_mace", copy.accessories[0].active.ID);
        Assert.True(copy.accessories[0].active.sceneObject.activeSelf);

        // The set is fetched before the unit is destroyed, so that it can still be inspected
        // afterwards.
        var copySet = copy.accessories[0];
        f.host.scene.DestroyImmediate(copy); // the unit goes, its gear is still there
        record.accessory = "item_sword";
        Assert.Equal("item_sword", template.accessories[0].active.ID);
        Assert.Equal("item_mace", copySet.current.ID); // the set of the destroyed unit stopped listening
        Assert.True(copySet.current.sceneObject.activeSelf);
        record.accessory = "item_mace";
        Assert.Equal("item_mace", template.accessories[0].active.ID);
    }

    [Fact]
    public void Buying_an_accessory_takes_its_price_through_the_coin_setter_without_checking_the_balance()
    {
        using var f = new UnitFixture();
        var (knight, set) = Knight(f);
        set.Init(knight, new AccessorySave { name = "default" });
        var d = Gear(set, "D");
        d._price = 300;
        Env.save.coin = 100;
        // The handler is added after the balance is set to 100, so only the purchase is heard.
        var heard = new List<long>();
        Env.save.onCoinChanged += heard.Add;

        set.Purchase(d);

        // 100 - 300 = -200: Purchase lets the balance go negative, so a caller that wants to
        // forbid this must compare price and coins first.
        Assert.Equal(-200, Env.save.coin);
        // Unlike the accessory event, this one passes the new value.
        Assert.Equal(new long[] { -200 }, heard);
        Assert.True(d.purchased);
        // A was given by Init because the record was empty; D is appended behind it.
        Assert.Equal(new[] { "A", "D" }, set.save.purchased);
        Assert.False(File.Exists(Env.saveLocation)); // the caller writes the save
    }

    [Fact]
    public void A_drop_is_a_root_copy_of_the_drop_item_where_it_is_with_its_local_scale()
    {
        using var f = new UnitFixture();
        var holder = new SceneObject("Hand");
        holder.transform.position = new Vector3(1, 2, 3);
        holder.transform.rotation = MathX.Euler(0, 90, 0);
        holder.transform.localScale = new Vector3(2, 2, 2);
        var gear = new SceneObject("Gear", holder.transform).AddComponent<TestGear>();
        // Without a drop item there is nothing to copy, and Drop answers null, so callers must
        // expect that.
        Assert.Null(gear.Drop());

        var item = new SceneObject("Drop", gear.transform);
        // The holder doubles this offset and turns it by 90 degrees, so the item is at (3, 2, 3)
        // in the world. A copy that kept only local values would land elsewhere.
        item.transform.localPosition = new Vector3(0, 0, 1);
        item.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        item.SetActive(false);
        gear.dropItem = item;

        var copy = gear.Drop();
        Assert.NotNull(copy);
        Assert.NotSame(item, copy);
        Assert.Null(copy.transform.parent);
        Assert.True(Vector3.Distance(item.transform.position, copy.transform.position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(item.transform.rotation, copy.transform.rotation)) > 0.9999f);
        // The local scale of 0.5 is carried over as it is. The item's size under the doubled
        // holder is 1, so the copy comes out half as large.
        Assert.Equal(item.transform.localScale, copy.transform.localScale);
        Assert.False(copy.activeSelf); // the unit activates it once it is placed
    }

    [Fact]
    public void The_surfer_dudes_weapon_describes_its_extra_damage()
    {
        using var f = new UnitFixture();
        var weapon = new SceneObject("Paddle").AddComponent<SurferDudeAccessory>();
        weapon._addDMG = 6;
        Assert.Equal(6, weapon.addDMG);
        Assert.Equal(f.lib.GetString("u_dmg") + " +6", weapon.desc);
        // An accessory with no description of its own gives an empty string, not null.
        Assert.Equal("", new SceneObject("Plain").AddComponent<TestGear>().desc);
    }

    [Fact]
    public void Every_accessory_id_and_fighter_name_of_the_game_has_a_text_in_every_language()
    {
        // A look may have no accessory sets at all; null is then treated as an empty list.
        var ids = FighterCatalogue.all.SelectMany(l => l.accessorySets ?? Array.Empty<AccessorySetLook>())
            .SelectMany(s => s.items).Select(i => i.id).ToList();
        // The exact count keeps the checks below from passing on an empty or shortened list. It
        // has to be changed whenever the catalogue gains or loses an accessory.
        Assert.Equal(27, ids.Count);
        Assert.All(ids, id => Assert.StartsWith("item_", id));
        using var f = new UnitFixture();
        var names = f.templates.ordered.Select(t => t.root.GetComponent<Unit>()).Where(u => u != null).Select(u => u.unitNameID).ToList();
        Assert.Equal(11, names.Count);
        Assert.All(names, n => Assert.StartsWith("unit_", n));
        foreach (var language in f.lib.languages)
        {
            f.lib.SetLanguage(language.name);
            Assert.Equal(language.name, f.lib.language);
            // The three names added by hand are checked as well, beyond those gathered from the
            // templates.
            foreach (var key in ids.Concat(names).Concat(new[] { "unit_king", "unit_kungfu_master", "unit_super_hero" }))
                Assert.False(string.IsNullOrEmpty(f.lib.GetString(key)), $"{key} has no text in {language.name}");
        }
    }

    [Fact]
    public void The_templates_accessories_carry_their_looks_ids_and_strike_detectors()
    {
        using var f = new UnitFixture();
        var biz = f.templates["FriendlyBusinessman"].root.GetComponent<FriendlyBusinessman>();
        Assert.Equal(new[] { "item_briefcase", "item_umbrella" }, biz.melee.accessories.Select(a => a.ID));
        Assert.All(biz.melee.accessories, a => Assert.NotNull(a.detector));
        // A missing drop item also yields null here, so one assertion covers both the item and its
        // rigidbody.
        Assert.All(biz.melee.accessories, a => Assert.NotNull(a.dropItem?.GetComponent<Rigidbody>()));
        Assert.All(biz.melee.accessories, a => Assert.Same(a.sceneObject, a.avatar?.portraitOf));
        Assert.Equal(500, biz.melee.accessories[1].price);
        var surfer = f.templates["FriendlySurferDude"].root.GetComponent<FriendlySurferDude>();
        Assert.All(surfer.weapon.accessories, a => Assert.NotNull(a.detector));
        // Both members must give the same set object; two equal sets could drift apart once one of
        // them is changed.
        Assert.Same(surfer.weapon, surfer.weaponSets);
        var boxer = f.templates["FriendlyBoxer"].root.GetComponent<FriendlyBoxer>();
        Assert.NotNull(boxer.detector);
        Assert.Equal("default", Assert.Single(boxer.accessories).name);
        Assert.Equal(2f, boxer.accessories[0].accessories[1].index);
    }
}
