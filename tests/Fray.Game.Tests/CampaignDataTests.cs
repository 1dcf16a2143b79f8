/*
 * Checks how campaign JSON is validated and turned into levels. CampaignData.Parse returns either
 * data with a null error or null with a reason, and the tests drive it with the shipped resource,
 * the constant Good, copies of Good spoiled by With, and documents of the wrong shape.
 * GameContent.Build goes further and makes level objects in a HeadlessHost scene, so the tests
 * using it also set the static Application.persistentDataPath before the host is created.
 * Battlefields come about in two ways, by reading a level's mapTemplate or by LoadLevel, and
 * separate tests count the maps each leaves under the templates.
 */
using System.Text.Json.Nodes;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class CampaignDataTests
{
    /// <summary>
    /// Parse takes this as a callback to decide which kind names count as enemies. The type is
    /// looked up by its assembly-qualified name; an unknown name gives null and an abstract class
    /// fails the pattern, and a concrete class that does not derive from Enemy is refused as well.
    /// </summary>
    static bool IsEnemyKind(string kind) =>
        Type.GetType("Fray.Game." + kind + ", Fray.Game") is { IsAbstract: false } t && typeof(Enemy).IsAssignableFrom(t);

    /// <summary>
    /// Level one carries the fields that the refusal cases replace, so renaming or removing one
    /// here changes what those cases test. Level two leaves out objectives, stars, obstacles,
    /// deploy area and successor, which shows that a level is valid without them.
    /// </summary>
    const string Good = """
    { "pages": [ { "name": "Test", "levels": [
      { "name": "one", "index": 1, "bonus": 100, "next": "two",
        "map": { "size": [40, 40], "obstacles": [ { "kind": "rock", "pos": [2, 2], "size": [1, 1, 1], "color": "#808080" } ], "deployArea": [0, -10, 10, 4] },
        "enemies": [ { "kind": "EnemyNoob", "pos": [0, 5], "cols": 3 } ],
        "main": { "kind": "AllDeadEnemy" }, "fail": { "kind": "AllDeadFriendly" },
        "stars": [ { "kind": "BudgetStar" } ],
        "camera": { "pos": [0, 12, -16], "look": [0, 0, 0] } },
      { "name": "two", "index": 2, "bonus": 200,
        "map": { "size": [40, 40] },
        "enemies": [ { "kind": "EnemyArcher", "pos": [0, 5] } ],
        "camera": { "pos": [0, 12, -16], "look": [0, 0, 0] } } ] } ] }
    """;

    /// <summary>
    /// Guards the real resource rather than a sample: a broken edit to campaign.json fails here
    /// with the parser's own message, because the null error is asserted before the data is used.
    /// </summary>
    [Fact]
    public void The_shipped_campaign_parses_with_at_least_five_levels_on_its_first_page_starting_with_melee1()
    {
        var json = GameContent.ReadResource("campaign.json");
        Assert.NotNull(json);
        var data = CampaignData.Parse(json, IsEnemyKind, out var error);
        Assert.Null(error);
        var first = data.pages[0].levels;
        Assert.True(first.Count >= 5, "only " + first.Count + " levels");
        Assert.Equal("melee1", first[0].name);
        var names = data.pages.SelectMany(p => p.levels).Select(l => l.name).ToHashSet();
        // Names are gathered over all pages first, so a successor may lie on another page; null
        // marks a level without one.
        Assert.All(data.pages.SelectMany(p => p.levels), l => Assert.True(l.next == null || names.Contains(l.next)));
    }

    [Fact]
    public void A_good_campaign_becomes_levels_with_their_battlefields_enemies_objectives_and_successors()
    {
        // The path is static state, and a folder named by a new GUID keeps this run from reading
        // files another run has left.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-campaign-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(0.02f);
        var root = new SceneObject("Game");
        var content = GameContent.Build(host.scene, root.transform, Good);
        // Comparing sequences also fixes the order: levels come out as the document lists them.
        Assert.Equal(new[] { "one", "two" }, content.levels.Select(l => l.sceneObject.name));
        // A battlefield is built when its level first asks for it, not at the start: neither is yet.
        int Built() => host.scene.templates.GetComponentsInChildren<Map>(true).Length;
        Assert.Equal(0, Built());
        Assert.All(content.levels, l => Assert.False(l.comingSoon));
        var one = content["one"];
        Assert.Same(content["two"], one.nextLevel);
        Assert.Null(content["two"].nextLevel);
        Assert.Equal(100, one.bonus);
        // Reading mapTemplate is the first request for level one's battlefield and builds it, so
        // the count of zero has to be asserted before this line.
        var map = one.lvlCfg.mapTemplate.GetComponent<Map>();
        Assert.NotNull(map);
        Assert.NotNull(map.dynamicItem);
        // The formation gives three columns and no rows, so the missing row count must act as one:
        // 1 × 3 = 3 fighters.
        Assert.Equal(3, one.lvlCfg.mapTemplate.GetComponentsInChildren<EnemyNoob>(true).Length);
        // Two more reads must return the same object. The count of one that follows shows that
        // they built nothing new and that level two is still unbuilt.
        Assert.Same(one.lvlCfg.mapTemplate, one.lvlCfg.mapTemplate);
        Assert.Equal(1, Built());
        Assert.IsType<AllDeadEnemy>(one.mainStar);
        Assert.IsType<BudgetStar>(Assert.Single(one.stars));
    }

    [Fact]
    public void Each_load_of_a_level_builds_its_battlefield_alive_from_its_data_and_makes_no_template()
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-campaign-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(0.02f);
        var content = GameContent.Build(host.scene, new SceneObject("Game").transform, Good);
        var one = content["one"];
        Map first = null;
        // In the first pass the comparison map is null and proves little; the second pass compares
        // against the map of the first load, so a reused battlefield would fail there.
        for (int load = 0; load < 2; load++)
        {
            one.LoadLevel();
            var map = one.map;
            Assert.NotNull(map);
            Assert.NotSame(first, map);
            Assert.False(map.sceneObject.isTemplate);
            Assert.True(map.sceneObject.activeInHierarchy);
            Assert.Equal(3, map.GetComponentsInChildren<EnemyNoob>().Length);
            Assert.Equal(MissionStatus.preparing, one.status);
            // Inactive objects are searched too, so an empty result means LoadLevel built the live
            // map without leaving a template behind, unlike a read of mapTemplate.
            Assert.Empty(host.scene.templates.GetComponentsInChildren<Map>(true));
            first = map;
            one.UnloadLevel();
            // The map is checked for destruction after a frame has run, not directly after
            // UnloadLevel.
            host.Frame();
            Assert.False(first.Exists());
        }
    }

    /// <summary>The good campaign with one value of its first level replaced.</summary>
    static string With(string path, string value)
    {
        // The constant is parsed anew for each call, so a change made for one case cannot leak
        // into the next.
        var doc = JsonNode.Parse(Good)!;
        JsonNode node = doc["pages"]![0]!["levels"]![0]!;
        var parts = path.Split('.');
        // Stops one part short of the end, so that node is the container to write into. With
        // "enemies.0.rows" it goes to the enemies array, then to its element 0, and "rows" is left
        // for the assignment below. A missing step on the way would fail, but the last property
        // may be new, as rows is.
        for (int i = 0; i < parts.Length - 1; i++)
            node = int.TryParse(parts[i], out int k) ? node[k]! : node[parts[i]]!;
        var last = parts[^1];
        // The value is JSON text, so a string needs its own quotes. The text "null" parses to a
        // null node, which is written out as a JSON null.
        var replacement = value == null ? null : JsonNode.Parse(value);
        if (int.TryParse(last, out int j)) node[j] = replacement; else node[last] = replacement;
        return doc.ToJsonString();
    }

    /// <summary>
    /// Each row gives a path, the JSON put there and a fragment of the expected message. Some rows
    /// are built to get past one check and fail the next: position 300 is in range yet off the
    /// 40-unit map, while 1000 is out of range. Five formations of 50 × 40 are 10000 fighters, but
    /// at spacing 0.1 each is about 4 by 5 units, so they fit the map and the total is what is
    /// refused. A level whose successor is itself is the shortest circle.
    /// </summary>
    [Theory]
    [InlineData("bonus", "-5", "bonus -5 out of range")]
    [InlineData("bonus", "0", "bonus 0 out of range")]
    [InlineData("bonus", "\"NaN\"", "$.pages[0].levels[0].bonus")]
    [InlineData("index", "\"NaN\"", "$.pages[0].levels[0].index")]
    [InlineData("index", "1e39", "index out of range")] // read as infinity
    [InlineData("bonus", "1e39", "$.pages[0].levels[0].bonus")]
    [InlineData("enemies.0.rows", "100", "enemy formation out of range")]
    [InlineData("enemies", "[{\"kind\":\"EnemyNoob\",\"pos\":[0,-10],\"rows\":50,\"cols\":40,\"spacing\":0.1},{\"kind\":\"EnemyNoob\",\"pos\":[0,-10],\"rows\":50,\"cols\":40,\"spacing\":0.1},{\"kind\":\"EnemyNoob\",\"pos\":[0,-10],\"rows\":50,\"cols\":40,\"spacing\":0.1},{\"kind\":\"EnemyNoob\",\"pos\":[0,-10],\"rows\":50,\"cols\":40,\"spacing\":0.1},{\"kind\":\"EnemyNoob\",\"pos\":[0,-10],\"rows\":50,\"cols\":40,\"spacing\":0.1}]", "more than 2000 enemies")]
    [InlineData("enemies.0.kind", "\"EnemyDragon\"", "unknown enemy kind EnemyDragon")]
    [InlineData("enemies.0.kind", "\"FriendlyBoxer\"", "unknown enemy kind FriendlyBoxer")]
    [InlineData("enemies.0.kind", "null", "unknown enemy kind")]
    [InlineData("enemies", "[]", "no enemies")]
    [InlineData("enemies.0.pos", "[0, 1000]", "enemy formation out of range")]
    [InlineData("enemies.0.pos", "[0, 300]", "a formation of EnemyNoob stands off the map")]
    [InlineData("enemies.0.pos", "[19, 5]", "stands off the map")] // three abreast, two apart: the row reaches x = 21
    [InlineData("enemies.0.spacing", "0", "enemy formation out of range")]
    [InlineData("main.kind", "\"WinEverything\"", "unknown objective kind WinEverything")]
    [InlineData("stars", "[{\"kind\":\"BudgetStar\"},{\"kind\":\"BudgetStar\"},{\"kind\":\"BudgetStar\"},{\"kind\":\"BudgetStar\"},{\"kind\":\"BudgetStar\"}]", "at most 4 star objectives")]
    [InlineData("stars.0.delay", "-1", "has a value out of range")]
    [InlineData("next", "\"nowhere\"", "next level nowhere does not exist")]
    [InlineData("next", "\"one\"", "the next levels run in a circle")]
    [InlineData("map.size", "[100000, 100000]", "map size must be 10 to 500 units")]
    [InlineData("map.size", "[5, 40]", "map size must be 10 to 500 units")]
    [InlineData("map.size", "[40]", "map size must be 10 to 500 units")]
    [InlineData("map.ground", "\"lava\"", "unknown ground kind lava")]
    [InlineData("map.obstacles.0.kind", "\"castle\"", "unknown obstacle kind castle")]
    [InlineData("map.obstacles.0.size", "[1, -1, 1]", "needs a position on the map and a positive size")]
    [InlineData("map.obstacles.0.pos", "[90, 0]", "needs a position on the map and a positive size")]
    [InlineData("map.obstacles.0.color", "\"mauve\"", "colour mauve is not #RRGGBB")]
    [InlineData("map.deployArea", "[0, 0, -3, 2]", "deploy area")]
    [InlineData("map.deployArea", "[0, 0, 100, 2]", "deploy area")]
    [InlineData("hpBuff", "0", "buff multiplier out of range")]
    [InlineData("camera.look", "[0, 12, -16]", "the camera cannot look at its own position")]
    [InlineData("camera.pos", "[0, 1]", "camera needs a position")]
    [InlineData("name", "\"two\"", "the name is used twice")]
    [InlineData("name", "\"  \"", "a level without a name")]
    [InlineData("map", "null", "map size")]
    public void Absurd_levels_are_refused_with_a_reason(string path, string value, string reason)
    {
        var data = CampaignData.Parse(With(path, value), IsEnemyKind, out var error);
        Assert.Null(data);
        Assert.NotNull(error);
        // The prefix is common to all refusals, and the specific reason may stand anywhere after
        // it, for instance behind the level's name.
        Assert.StartsWith("Invalid campaign data: ", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// These fail before any level can be judged: empty text, text that is not JSON, no pages, a
    /// page without levels, a null page, pages of the wrong type, and a root that is null or an
    /// array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{ \"pages\": [] }")]
    [InlineData("{ \"pages\": [ { \"levels\": [] } ] }")]
    [InlineData("{ \"pages\": [ null ] }")]
    [InlineData("{ \"pages\": \"many\" }")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    public void Documents_that_are_no_campaign_are_refused(string json)
    {
        Assert.Null(CampaignData.Parse(json, IsEnemyKind, out var error));
        Assert.StartsWith("Invalid campaign data: ", error);
    }

    /// <summary>
    /// The counterpart of the refusal cases: as Good itself passes, a refusal there comes from the
    /// one replaced value.
    /// </summary>
    [Fact]
    public void The_good_campaign_passes_the_same_checks()
    {
        Assert.NotNull(CampaignData.Parse(Good, IsEnemyKind, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void Absurd_data_is_logged_and_the_game_goes_on_without_levels()
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-campaign-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(0.02f);
        var errors = new List<string>();
        // The handler keeps errors alone, so warnings and plain messages do not disturb the count
        // at the end.
        EngineLog.logMessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var root = new SceneObject("Game");
        // A parent of its own for the levels lets the child count below show that no level object
        // was made.
        var levels = new SceneObject("Levels", root.transform);
        var content = GameContent.Build(host.scene, levels.transform, With("bonus", "-5"));
        Assert.Empty(content.levels);
        Assert.Equal(0, levels.transform.childCount);
        // The full text is compared here, including the level's name and the allowed range, where
        // the refusal cases look for a fragment.
        Assert.Contains("Invalid campaign data: level one: bonus -5 out of range (1 to 10000000)", errors);
        host.Frames(5);
        // Still a single error after five frames, so the refusal is reported once and running
        // without levels raises no further ones.
        Assert.Single(errors);
        Assert.Equal(5, GameTime.frameCount);
    }
}
