/*
 * Drives the campaign screen and the room through LevelControl and checks which levels are
 * unlocked, current or on offer, and what the widgets show. Campaign generates the JSON for a
 * chain of levels spread over pages, and RoomFixture starts the game on it or, without an
 * argument, on its own campaign. Tests that buy something first call Ads, which puts an
 * AnsweringMonetize in the environment, so a rewarded break is answered within the click that asks
 * for it. Texts are compared through the localization keys, so they do not depend on the wording.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

/// <summary>A rewarded break that is always watched to its end, or never there.</summary>
public class AnsweringMonetize : Monetize
{
    /// <summary>
    /// May be changed between two breaks; it is read when the break is asked for.
    /// </summary>
    public bool watched = true;
    public int asked;

    /// <summary>
    /// The callback runs before this method returns, so a test can assert the result straight after
    /// the click. When not watched, the second argument is the reason that the game shows to the
    /// player.
    /// </summary>
    public override void WatchAds(Action<bool, string> result)
    {
        asked++;
        result?.Invoke(watched, watched ? "Success" : "none");
    }
}

public class CampaignMapTests
{
    // Pages of levels a → b → c → d → e; each level's index is its position (a = 4, so that b = 5).
    static string Campaign(params string[][] pages)
    {
        int i = 0;
        // The pages are flattened first, so a successor link runs across page borders: c on the
        // first page leads to d on the second.
        var all = pages.SelectMany(p => p).ToList();
        string Level(string name)
        {
            // Position is found by name, so names must be unique over all pages; a repeated one
            // would take the index and successor of its first occurrence.
            int at = all.IndexOf(name);
            // The last level gets no next property at all, which ends the chain.
            string next = at + 1 < all.Count ? ", \"next\": \"" + all[at + 1] + "\"" : "";
            return $$"""
                { "name": "{{name}}", "index": {{4 + at}}, "bonus": 100{{next}},
                  "map": { "size": [40, 40], "deployArea": [0, -8, 16, 6] }, "enemies": [ { "kind": "EnemyNoob", "pos": [0, 6] } ],
                  "main": { "kind": "AllDeadEnemy" }, "fail": { "kind": "AllDeadFriendly" },
                  "camera": { "pos": [0, 14, -18], "look": [0, 0, -3] } }
                """;
        }
        // The counter is raised inside a lazy query that string.Join walks through once, so pages
        // are numbered from 1 in order. A second walk would go on counting.
        var text = string.Join(",", pages.Select(p => $$"""{ "name": "Page {{++i}}", "levels": [ {{string.Join(",", p.Select(Level))}} ] }"""));
        return "{ \"pages\": [ " + text + " ] }";
    }

    /// <summary>
    /// Five levels with indexes 4 to 8, three on the first page and one on each of the others.
    /// </summary>
    static readonly string ThreePages = Campaign(new[] { "a", "b", "c" }, new[] { "d" }, new[] { "e" });

    /// <summary>
    /// Must be called before the break is asked for, since it replaces the provider held by the
    /// environment.
    /// </summary>
    static AnsweringMonetize Ads(RoomFixture f)
    {
        var ads = f.game.env.sceneObject.AddComponent<AnsweringMonetize>();
        f.game.env._monetize = ads;
        return ads;
    }

    [Fact]
    public void A_save_that_names_a_and_b_leaves_c_locked_and_unlocks_stars_and_buffs_survive_a_restart()
    {
        using var f = new RoomFixture(ThreePages);
        var c = f.control;
        // Level b needs unlocking first, then selecting, because the buff bought next goes to the
        // current level.
        c.UnlockLevel(c.levels["b"]);
        c.SelectLevel(c.levels["b"]);
        c.EnableLevelHPBuff();
        c.levels["b"].UpdateStarIcon(2);
        Env.save.SaveGame();
        // Only a and b are in the file: the writer names every level of this campaign, so drop the rest.
        Env.save.OnSave = null;
        // Dropping c from the save is the point of the test: after the restart it has no record
        // and must fall back to locked, with no stars and no money.
        Env.save.levels = Env.save.levels.Where(l => l.name is "a" or "b").ToArray();
        Env.save.SaveGame();

        f.Start();
        // The control is fetched again after the restart, so the checks look at the state loaded
        // from the file and not at the earlier one.
        c = f.control;
        Assert.Equal("b", c.currentLevel.sceneObject.name);
        Assert.True(c.levels["a"].unLocked);
        Assert.True(c.levels["b"].unLocked);
        Assert.True(c.levels["b"].hpBuff);
        Assert.False(c.levels["b"].damageBuff);
        Assert.True(c.roomCfg.hpBuffCheck.activeSelf);
        Assert.False(c.levels["c"].unLocked);
        Assert.Equal(0, c.levels["c"].starHighscore);
        Assert.Equal(0, c.levels["c"].moneyEared);
        Assert.True(c.levels["c"].modCfg.lockPanel.activeSelf);
    }

    [Fact]
    public void Tapping_a_locked_level_anywhere_offers_the_first_locked_level_after_the_current_one()
    {
        using var f = new RoomFixture(ThreePages);
        var c = f.control;
        c.UnlockLevel(c.levels["b"]);
        var ads = Ads(f);
        c.ShowCampaign(true);
        // Here a is current, b is open and c is the first locked level after it, so a tap on d
        // must offer c.
        c.levels["d"].Click();
        var question = Assert.Single(f.Questions());
        // One frame passes before the question's text is read.
        f.host.Frame();
        Assert.Equal(Env.localization.GetString("u_unlock_level"), question.content.text);
        question.Answer(question.yesButtom);
        Assert.Equal(1, ads.asked);
        Assert.True(c.levels["c"].unLocked);
        Assert.False(c.levels["d"].unLocked);
        Assert.Same(c.levels["c"], c.currentLevel);
        Assert.False(c.pageCfg.campaignScreen.activeSelf); // the new level's room is shown

        // A break that is not there unlocks nothing and says why.
        ads.watched = false;
        f.host.Frame();
        // Now c is current, so the offer is for d although e was tapped; that is why d is checked
        // for staying locked.
        c.levels["e"].Click();
        var offer = f.Questions().Single(q => q.content.text == Env.localization.GetString("u_unlock_level"));
        offer.Answer(offer.yesButtom);
        f.host.Frame();
        Assert.False(c.levels["d"].unLocked);
        // The reason handed over by the failed break turns up as a question of its own.
        Assert.Contains(f.Questions(), q => q.content.text == "none");
    }

    [Fact]
    public void Tapping_the_current_level_leaves_nothing_to_select_and_another_unlocked_one_can_be()
    {
        using var f = new RoomFixture(ThreePages);
        var c = f.control;
        c.UnlockLevel(c.levels["b"]);
        c.ShowCampaign(true);
        c.levels["a"].Click();
        // The current level cannot be chosen again from the map, so the button is disabled until
        // another open level gets the focus.
        Assert.False(c.pageCfg.selectButtom.interactable);
        c.levels["b"].Click();
        Assert.True(c.pageCfg.selectButtom.interactable);
        Assert.True(c.levels["b"].focus);
        Assert.False(c.levels["a"].focus);
        f.Click(c.pageCfg.selectButtom);
        Assert.Same(c.levels["b"], c.currentLevel);
        Assert.True(c.roomCfg.mainScreen.activeSelf);
    }

    [Fact]
    public void On_three_pages_the_second_next_hides_the_next_button_and_the_strip_ends_on_the_last_page()
    {
        using var f = new RoomFixture(ThreePages);
        var c = f.control;
        c.ShowCampaign(true);
        Assert.Equal(3, c.pageCfg.pageIndicator.transform.childCount);
        Assert.False(c.pageCfg.previousButtom.activeSelf);
        // Pages count from 0, so two steps lead from page 0 to page 2, the last; the third call
        // below must change nothing.
        c.NextPage();
        Assert.True(c.pageCfg.nextButtom.activeSelf);
        Assert.True(c.pageCfg.previousButtom.activeSelf);
        c.NextPage();
        Assert.False(c.pageCfg.nextButtom.activeSelf);
        c.NextPage();
        Assert.False(c.pageCfg.nextButtom.activeSelf);
        Assert.Equal(2, c.currentPage);
        // Gives the strip time to come to rest before its position is measured.
        f.host.Seconds(1);
        var strip = c.pageCfg.pageContainer;
        // The strip is three pages wide, so one page is a third of its width, and page 2 is
        // reached by moving it left by two thirds. The last argument allows for rounding at two
        // decimals.
        Assert.Equal(-strip.size.X / 3 * 2, strip.anchoredPosition.X, 2);
        // The second child of a dot is its mark for the current page, so a single mark may be
        // active, the third.
        var marks = Helper.Children(c.pageCfg.pageIndicator.transform).Select(d => d.GetChild(1).sceneObject.activeSelf);
        Assert.Equal(new[] { false, false, true }, marks);
    }

    [Fact]
    public void A_saved_level_that_left_the_campaign_is_logged_and_the_game_starts_on_the_first_level_open()
    {
        using var f = new RoomFixture(ThreePages); // a new save names "melee1", which this campaign lacks
        Assert.Contains("Missing level: melee1", f.Errors());
        Assert.Same(f.control.levels["a"], f.control.currentLevel);
        Assert.True(f.control.levels["a"].unLocked);
        Assert.Equal(MissionStatus.preparing, f.level.status);
    }

    [Fact]
    public void A_page_indicator_without_dots_is_logged_and_left_alone()
    {
        using var f = new RoomFixture(ThreePages);
        // With the dots gone there is nothing to copy a new one from; the update must report that
        // and add no children.
        Helper.DestroyChildren(f.control.pageCfg.pageIndicator.transform);
        f.control.UpdatePageIndicator();
        Assert.Contains(f.Errors(), e => e.Contains("The page indicator has no dot"));
        Assert.Equal(0, f.control.pageCfg.pageIndicator.transform.childCount);
    }

    /// <summary>
    /// The two rows stand on either side of the border between index 4 and 5, where both the text
    /// keys and the field width change.
    /// </summary>
    [Theory]
    [InlineData("a", "u_buff_hp_ad", "u_buff_dmg_ad", 400)] // index 4
    [InlineData("b", "u_buff_hp", "u_buff_dmg", 630)]       // index 5
    public void The_buff_texts_and_widths_follow_the_level_index(string level, string hpKey, string dmgKey, float width)
    {
        using var f = new RoomFixture(ThreePages);
        var c = f.control;
        c.UnlockLevel(c.levels["b"]);
        c.SelectLevel(c.levels[level]);
        var lib = Env.localization;
        // The argument is 5 in both rows; it does not follow the level index.
        Assert.Equal(lib.GetString(hpKey, new object[] { 5 }), c.roomCfg.levelHPBuff.text);
        Assert.Equal(lib.GetString(dmgKey, new object[] { 5 }), c.roomCfg.levelDMGBuff.text);
        Assert.Equal(width, c.roomCfg.hpText.sizeDelta.X);
        Assert.Equal(width, c.roomCfg.dmgText.sizeDelta.X);
    }

    [Fact]
    public void Both_buffs_bought_read_two_of_two_and_a_bought_buff_is_not_bought_again()
    {
        using var f = new RoomFixture(ThreePages);
        var ads = Ads(f);
        var c = f.control;
        Assert.Equal(Env.localization.GetString("u_level_buff", new object[] { 0, 2 }), c.roomCfg.levelBuff.text);
        f.Click(c.roomCfg.hpText.GetComponent<Button>());
        f.Click(c.roomCfg.dmgText.GetComponent<Button>());
        Assert.Equal(Env.localization.GetString("u_level_buff", new object[] { 2, 2 }), c.roomCfg.levelBuff.text);
        Assert.True(c.currentLevel.hpBuff && c.currentLevel.damageBuff);
        // A direct call bypasses the button. The count of breaks stays at two, so the refusal lies
        // in the purchase itself and not in a disabled widget.
        c.HPBuffAdUnlock();
        Assert.Equal(2, ads.asked);
    }

    [Fact]
    public void Selecting_a_level_again_places_the_army_of_its_last_battle_and_charges_it()
    {
        using var f = new RoomFixture();
        var c = f.control;
        var entry = f.Entry("FriendlyBoxer");
        var at = new[] { new Vector3(-2, 0, -6), new Vector3(2, 0, -6) };
        foreach (var p in at) c.CreateUnit(entry, p, false);
        c.StartBattle();
        c.SelectLevel(c.currentLevel);
        // Destroyed units are filtered out, and the comparison below is by order, so the army must
        // return to the same places in the order it was placed.
        var placed = f.map.units.Where(u => u.Exists()).Select(u => u.transform.position).ToArray();
        Assert.Equal(at, placed);
        // The two boxers together cost 40, so the replaced army is charged once and not added to
        // the earlier price.
        Assert.Equal(40, c.price.value);
        Assert.Equal("X2", c.unitUI[f.Type("FriendlyBoxer")].number.text);
    }
}
