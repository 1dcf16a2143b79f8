/*
 * Plays the dialog pages before a battle and the help panels in a headless game, and checks which
 * page or panel is visible, the level's status and the time scale. Most dialog tests begin with
 * StartTalking, which opens a room on the Talking campaign and presses Start, then let simulated
 * seconds or frames pass and read the page on show through Pages and Shown. The help tests build
 * the fixture with helps switched on and close panels through their OK button. GameTime.timeScale
 * and Env.save are static state that the tests read and change directly.
 */
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

public class DialogAndHelpTests
{
    /// <summary>The room's small campaign with a conversation of three pages of 4 s before the first battle.</summary>
    static readonly string Talking = RoomFixture.Campaign.Replace(
        "\"stars\": [ { \"kind\": \"BudgetStar\", \"name\": \"Half the budget\" } ],",
        """
        "stars": [ { "kind": "BudgetStar", "name": "Half the budget" } ],
        "dialog": [
          { "name": "one", "enemy": 0, "text": "d_melee5_1", "time": 4, "next": "two", "camera": { "pos": [2, 2, 1], "look": [0, 1.5, 6] } },
          { "name": "two", "enemy": 0, "text": "d_melee5_2", "time": 4, "next": "three", "camera": { "pos": [2, 2, 1], "look": [0, 1.5, 6] } },
          { "name": "three", "enemy": 0, "text": "d_melee5_3", "time": 4, "camera": { "pos": [2, 2, 1], "look": [0, 1.5, 6] } } ],
        """);

    /// <summary>
    /// Each click on the ground places what was chosen just before it, so the order counts: the
    /// boxer goes to (0, -6), then the hero to (0, -10), and Start comes last. On return page one
    /// is already showing, and the caller has to dispose the fixture.
    /// </summary>
    static RoomFixture StartTalking()
    {
        var f = new RoomFixture(Talking);
        f.Click(f.Entry("FriendlyBoxer").button);
        f.ClickGround(0, -6);
        f.Click(f.control.roomCfg.heroBotton);
        f.Click(f.control.roomCfg.heroList.GetChild(0).sceneObject.GetComponent<HeroListItem>().button);
        f.ClickGround(0, -10);
        f.Click(f.Button("Start"));
        return f;
    }

    /// <summary>
    /// Searches inactive objects too, because pages that are not on show are inactive. The array
    /// follows the order of the chain, which lets Shown return a page's place in it.
    /// </summary>
    static Dialog[] Pages(RoomFixture f) =>
        new[] { "one", "two", "three" }.Select(n => f.map.GetComponentsInChildren<Dialog>(true).First(d => d.name == "Dialog " + n)).ToArray();

    /// <summary>
    /// Gives 0 to 2 for the page on show and -1 when no page is active, as after the third page has
    /// ended.
    /// </summary>
    static int Shown(RoomFixture f) => Array.FindIndex(Pages(f), p => p.sceneObject.activeSelf);

    [Fact]
    public void Three_pages_of_four_seconds_each_show_in_turn_and_then_the_battle_starts()
    {
        using var f = StartTalking();
        var pages = Pages(f);
        // The flag is true on the two pages still waiting and false on the one that has begun.
        Assert.True(pages[1].inited && pages[2].inited && !pages[0].inited);
        Assert.Equal(MissionStatus.preparing, f.level.status);
        Assert.False(f.control.battleScreen.activeSelf);
        Assert.Equal(0, Shown(f));
        Assert.Same(pages[0].cam, Camera.main);
        Assert.True(pages[0].bubble.sceneObject.activeSelf);
        Assert.Equal(Env.localization.GetString("d_melee5_1"), pages[0].bubble.label.text);
        // The steps land between the page changes at 4, 8 and 12 s: 3.5 s is still page one, 4.5 s
        // page two, 8.5 s page three, and 12.5 s is past the last.
        f.host.Seconds(3.5f);
        Assert.Equal(0, Shown(f));
        f.host.Seconds(1);
        Assert.Equal(1, Shown(f));
        // The three pages name the same enemy, 0, so the bubble reached through page one now
        // carries the text of page two.
        Assert.Equal(Env.localization.GetString("d_melee5_2"), pages[0].bubble.label.text);
        f.host.Seconds(4);
        Assert.Equal(2, Shown(f));
        Assert.Equal(MissionStatus.preparing, f.level.status);
        f.host.Seconds(4);
        Assert.Equal(-1, Shown(f));
        Assert.Equal(MissionStatus.running, f.level.status);
        Assert.True(f.control.battleScreen.activeSelf);
        Assert.False(pages[0].bubble.sceneObject.activeSelf);
        Assert.Same(f.control.currentHero.heroBase.firstPerson, Camera.main); // the battle hands the view to the hero
    }

    /// <summary>
    /// The frame between press and lift lets the game see the finger down. No frame follows the
    /// lift, so a page that a tap ends must be gone by the time this returns.
    /// </summary>
    static void Tap(RoomFixture f)
    {
        f.host.scene.input.FingerDown(0, new System.Numerics.Vector2(600, 300));
        f.host.Frame();
        f.host.scene.input.FingerUp(0, new System.Numerics.Vector2(600, 300));
    }

    [Fact]
    public void A_click_in_the_first_ten_frames_of_a_page_is_ignored_and_one_after_them_ends_it_at_once()
    {
        using var f = StartTalking();
        f.host.Frames(2);
        Tap(f);
        f.host.Frames(2);
        Assert.Equal(0, Shown(f));
        // At least 2 + 1 + 2 frames have passed here, so MIN_FRAMES more put the page beyond its
        // deaf period whatever that constant is.
        f.host.Frames(Dialog.MIN_FRAMES);
        Tap(f);
        Assert.Equal(1, Shown(f));
    }

    [Fact]
    public void At_time_scale_zero_a_page_nobody_clicks_never_ends()
    {
        using var f = StartTalking();
        GameTime.timeScale = 0;
        // 30 s would be enough for all three pages if they ran on real time; a page's 4 s are
        // counted in scaled time.
        f.host.Seconds(30);
        Assert.Equal(0, Shown(f));
        Assert.Equal(MissionStatus.preparing, f.level.status);
        GameTime.timeScale = 1;
        f.host.Seconds(4.2f);
        Assert.Equal(1, Shown(f));
    }

    [Fact]
    public void Begin_and_End_of_a_chain_that_comes_back_to_a_page_stop_there()
    {
        // Nothing is asserted: the test passes when Begin and End return, while a walk that
        // followed a to b and back without stopping would never get that far.
        using var host = new HeadlessHost(1f / 60f);
        var a = new SceneObject("a").AddComponent<Dialog>();
        var b = new SceneObject("b").AddComponent<Dialog>();
        a.next = b;
        b.next = a;
        a.Begin();
        a.End();
    }

    [Fact]
    public void Campaign_data_whose_dialog_pages_run_in_a_circle_is_refused()
    {
        // Matches page three alone, since the other two have "next" between their time and camera.
        // The chain then runs one, two, three, one.
        var circle = Talking.Replace("\"time\": 4, \"camera\"", "\"time\": 4, \"next\": \"one\", \"camera\"");
        Assert.Null(CampaignData.Parse(circle, _ => true, out var error));
        Assert.Contains("circle", error);
        // The unchanged text parses, which shows that the circle caused the refusal above.
        Assert.NotNull(CampaignData.Parse(Talking, _ => true, out error));
    }

    [Fact]
    public void A_help_panel_acknowledged_once_stays_hidden_after_a_restart()
    {
        using var f = new RoomFixture(helps: true);
        var place = f.Helps().Single(h => h.name == HelpScreens.PLACE);
        Assert.True(place.sceneObject.activeSelf);
        Assert.Equal(0, GameTime.timeScale);
        Assert.False(f.Helps().Single(h => h.name == HelpScreens.BATTLE).sceneObject.activeSelf);
        f.Click(f.Button("OK"));
        Assert.False(place.sceneObject.activeSelf);
        Assert.Contains(HelpScreens.PLACE, Env.save.helps);
        // Saved before the game starts again, so that the acknowledgement is there to be found.
        // The panel is then looked up afresh.
        Env.save.SaveGame();
        f.Start();
        Assert.False(f.Helps().Single(h => h.name == HelpScreens.PLACE).sceneObject.activeSelf);
        Assert.Equal(1, GameTime.timeScale);
    }

    [Fact]
    public void Closing_a_help_panel_sets_the_time_scale_to_one_whatever_it_was_before()
    {
        using var f = new RoomFixture(helps: true);
        f.Click(f.Button("OK"));
        Assert.Equal(1, GameTime.timeScale);
        // With 0.5 set beforehand, a panel that restored the earlier scale would end at 0.5 and
        // fail the check for 1 below.
        GameTime.timeScale = 0.5f;
        var battle = f.Helps().Single(h => h.name == HelpScreens.BATTLE);
        battle.Open();
        Assert.Equal(0, GameTime.timeScale);
        f.Click(f.Button("OK"));
        Assert.False(battle.sceneObject.activeSelf);
        Assert.Equal(1, GameTime.timeScale);
        // The OK click acknowledged this panel, so opening it again leaves it hidden.
        battle.Open();
        Assert.False(battle.sceneObject.activeSelf);
    }

    [Fact]
    public void Every_dialog_text_of_the_campaign_and_every_text_of_the_game_scene_is_in_every_language()
    {
        using var f = new RoomFixture(GameContent.ReadResource("campaign.json"), helps: true);
        // Collects the keys of inactive texts as well, adds those of the dialogs, and drops
        // duplicates. Keys missing from a language are listed when the check fails.
        var keys = f.host.scene.FindAll<StringMe>(true).Select(s => s.stringName)
            .Concat(f.game.content.campaign.pages.SelectMany(p => p.levels).SelectMany(l => l.dialog).Select(d => d.text)).ToHashSet();
        foreach (var language in StringLib.BuiltInLanguages())
        {
            var texts = StringLib.Read(XML.Init(language.text), language.name);
            Assert.Empty(keys.Where(k => !texts.ContainsKey(k)).ToArray());
        }
    }
}
