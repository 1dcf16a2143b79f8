using System.Numerics;
using System.Reflection;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The game's content made from code and data: every fighter template with its kind, and every level
/// of the campaign file with its battlefield template and objectives.
/// </summary>
public sealed class GameContent
{
    public FighterTemplates fighters;
    public CampaignData campaign;
    /// <summary>Every level in campaign order.</summary>
    public readonly List<Level> levels = new();

    public Level this[string name] => levels.Find(l => l.sceneObject.name == name);

    /// <summary>The speech bubble on the screen that the battlefields' dialogs speak in.</summary>
    public SpeechBubble dialogBubble;

    /// <summary>The unit-type catalogue of the preparation room: the friendly templates that are no hero.</summary>
    public Unit[] unitCatalogue =>
        fighters.ordered.Select(t => t.root.GetComponent<Unit>()).Where(u => u != null && u.GetComponent<Hero>() == null).ToArray();

    /// <summary>The hero catalogue of the preparation room.</summary>
    public Hero[] heroCatalogue => fighters.ordered.Select(t => t.root.GetComponent<Hero>()).Where(h => h != null).ToArray();

    public static string ReadResource(string name)
    {
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream("Fray.Resources." + name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Builds templates and levels; each page of levels hangs under <paramref name="levelsParent"/>, its levels under it.</summary>
    public static GameContent Build(Scene scene, Transform levelsParent, string campaignJson = null)
    {
        var content = new GameContent { fighters = FighterKinds.Attach(FighterTemplates.Build(scene)) };
        campaignJson ??= ReadResource("campaign.json");
        if (campaignJson == null) { Lgme.Exception("Invalid campaign data: the campaign file is missing"); return content; }
        content.campaign = CampaignData.Parse(campaignJson, kind => content.fighters[kind]?.root.GetComponent<Enemy>() != null, out var error);
        if (content.campaign == null) Lgme.Exception(error);
        if (content.campaign == null) return content;

        var mapsRoot = new SceneObject("Maps", scene.templates.transform).transform;
        var all = content.campaign.pages.SelectMany(p => p.levels).ToList();
        foreach (var page in content.campaign.pages)
        {
            var pageObject = new SceneObject(page.name ?? "Page", levelsParent);
            foreach (var levelData in page.levels) content.levels.Add(BuildLevel(levelData, page.look, pageObject.transform, mapsRoot, content));
        }
        foreach (var levelData in all)
            foreach (var kind in levelData.trial ?? new())
            {
                var unit = content.fighters[FighterKinds.armyNames[kind]]?.root.GetComponent<Unit>();
                if (unit != null) unit.trial = levelData.name;
            }
        for (int i = 0; i < all.Count; i++)
            content.levels[i].lvlCfg.next = string.IsNullOrEmpty(all[i].next) ? null : content[all[i].next];
        return content;
    }

    static Level BuildLevel(CampaignData.LevelData data, CampaignData.LookData look, Transform parent, Transform mapsRoot, GameContent content)
    {
        var o = new SceneObject(data.name, parent);
        var level = o.AddComponent<Level>();
        // The progress lives in the button's parts: locked or unlocked, selected, focused, its stars.
        var parts = level.modCfg;
        parts.lockPanel = new SceneObject("Locked", o.transform);
        parts.unlockPanel = new SceneObject("Unlocked", o.transform);
        parts.selectionPanel = new SceneObject("Selected", o.transform);
        parts.focusPanel = new SceneObject("Focus", o.transform);
        parts.starIcons = Enumerable.Range(1, 5).Select(i => new SceneObject("Star " + i, o.transform)).ToArray();
        level._index = data.index;
        var cfg = level.lvlCfg;
        if (data.comingSoon)
        {
            // No battlefield and no budget: the button only says that more is coming. A bonus of 1
            // keeps its (hidden) money bar at zero.
            cfg.bonus = 1;
            return level;
        }
        cfg.bonus = data.bonus;
        cfg.hpBuff = data.hpBuff;
        cfg.damageBuff = data.damageBuff;
        // Built when the level is loaded: eighteen battlefields full of enemies would hold up the start.
        cfg.MapLater(asTemplate =>
        {
            var map = MapBuilder.Build(data, look, asTemplate ? mapsRoot : null, kind => content.fighters[kind]?.root).sceneObject;
            foreach (var dialog in map.GetComponentsInChildren<Dialog>(true)) dialog.bubble = content.dialogBubble;
            return map;
        });
        var clips = SoundBank.clips;
        cfg.battleMusic = SoundBank.Meta(clips.battleMusic, loop: true, spatialBlend: 0, volume: 0.5f);
        cfg.ambient = SoundBank.Meta(clips.ambience, loop: true, spatialBlend: 0, volume: 0.4f);

        var objectives = new SceneObject("Objectives", o.transform);
        cfg.mainStar = Objective(data.main, objectives.transform);
        cfg.failStar = Objective(data.fail, objectives.transform);
        cfg.stars = (data.stars ?? new()).Select(s => Objective(s, objectives.transform)).ToArray();

        var cam = new SceneObject("CameraPosition", o.transform);
        data.camera.Pose(cam.transform);
        cfg.cameraPosition = cam.transform;
        return level;
    }

    static MonoStar Objective(CampaignData.StarData data, Transform parent)
    {
        var type = Type.GetType("Fray.Game." + data.kind);
        var o = new SceneObject(string.IsNullOrEmpty(data.name) ? data.kind : data.name, parent);
        var star = (MonoStar)o.AddComponent(type);
        star.win = data.win;
        star._showInBattle = data.showInBattle;
        switch (star)
        {
            case AllDeadEnemy e: e.delay = data.delay; break;
            case AllDeadFriendly f: f.delay = data.delay; break;
            case CasualtyStar c: c.maxCasualty = data.maxCasualty; break;
            case HitStar h: h.maxHitCount = data.maxHitCount; break;
        }
        return star;
    }
}
