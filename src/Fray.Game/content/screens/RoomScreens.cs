using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The screens the level controller switches: the preparation room (the hero and unit lists, the
/// budget, Select all, Recall, Start), the battle screen (task list, rank, the hero's health and panel,
/// the battle's status line) and the end screens (Victory with Replay and Next, Defeat with Retry).
/// Every part is handed to the controller's room configuration; list entries are templates it copies.
/// </summary>
public sealed class RoomScreens
{
    public SceneObject room, battle, success, fail;
    public BattleHud hud;

    const float ListWidth = 470, EntryHeight = 112;

    public static RoomScreens Build(LevelControl control, Transform canvas)
    {
        var s = new RoomScreens();
        var cfg = control.roomCfg;
        s.room = Ui.Node("Preparation Room", canvas).Stretch().sceneObject;
        cfg.waittingRoom = cfg.mainScreen = s.room;
        BuildRoom(control, s.room.transform);
        s.battle = BuildBattle(control, canvas, out s.hud);
        s.success = BuildSuccess(control, canvas);
        s.fail = BuildFail(control, canvas);
        return s;
    }

    // ---- the preparation room ----

    static void BuildRoom(LevelControl control, Transform room)
    {
        var cfg = control.roomCfg;

        // The top bar: the budget with its two bars, the campaign's stars and the player's coins.
        var top = Ui.Row("Top Bar", room, spacing: 28, padding: new Padding(28, 14), align: TextAnchor.MiddleLeft);
        Ui.Place(top, new Vector2(0, 1), new Vector2(24, -20), new Vector2(0, 1));
        Ui.Panel(top.sceneObject, Palette.panel.WithAlpha(0.88f), 40);
        var budget = Ui.Column("Budget", top.transform, spacing: 6);
        Ui.Text("Caption", budget.transform, 24, Palette.textDim, key: "u_budget");
        cfg.cost = Ui.Text("Spent", budget.transform, 40, Palette.text, bold: true);
        var bars = Ui.Node("Bars", budget.transform, new Vector2(300, 14));
        Ui.Panel(bars.sceneObject, Palette.panelDark, 7);
        cfg.previousCost = Ui.Bar("Before", bars.transform, Palette.accentDark);
        cfg.currentCost = Ui.Bar("Left", bars.transform, Palette.accent);
        var totals = Ui.Column("Totals", top.transform, spacing: 6);
        Ui.Text("Caption", totals.transform, 24, Palette.textDim, key: "u_campaign_stars");
        control.pageCfg.stars = Ui.Text("Stars", totals.transform, 36, Palette.text, bold: true);
        var coins = Ui.Column("Coins", top.transform, spacing: 6);
        Ui.Text("Caption", coins.transform, 24, Palette.textDim, key: "u_coins");
        cfg.coins = new[] { Ui.Text("Coins", coins.transform, 36, Palette.accent, bold: true) };

        // The lists: a tab strip over the hero list and the unit list, one shown at a time.
        var side = Ui.Node("Roster", room, new Vector2(ListWidth + 32, 0));
        var sideRect = side;
        sideRect.anchorMin = new Vector2(0, 0);
        sideRect.anchorMax = new Vector2(0, 1);
        sideRect.pivot = new Vector2(0, 0.5f);
        sideRect.sizeDelta = new Vector2(ListWidth + 32, -380);
        sideRect.anchoredPosition = new Vector2(24, -30);
        Ui.Panel(side.sceneObject, Palette.panel.WithAlpha(0.88f), 28);
        var tabs = Ui.Row("Tabs", side.transform, spacing: 12, padding: new Padding(16, 12), align: TextAnchor.MiddleCenter);
        Ui.Place(tabs, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0.5f, 1));
        cfg.heroBotton = Ui.Button("Heroes", tabs.transform, "u_heroes", Palette.panelLight, new Vector2(215, 64));
        cfg.unitBotton = Ui.Button("Units", tabs.transform, "u_units", Palette.panelLight, new Vector2(215, 64));
        var heroTab = Ui.Underline(cfg.heroBotton);
        var unitTab = Ui.Underline(cfg.unitBotton);

        cfg.heroHightlight = Ui.List("Hero List", side.transform, 96, out var heroList);
        cfg.unitHightlight = Ui.List("Unit List", side.transform, 96, out var unitList);
        cfg.heroList = heroList;
        cfg.unitList = unitList;
        void ShowList(bool heroesShown)
        {
            cfg.heroHightlight.SetActive(heroesShown);
            heroTab.SetActive(heroesShown);
            cfg.unitHightlight.SetActive(!heroesShown);
            unitTab.SetActive(!heroesShown);
        }
        cfg.heroBotton.onClick.AddListener(() => ShowList(true));
        cfg.unitBotton.onClick.AddListener(() => ShowList(false));
        ShowList(false);

        var templates = Ui.Node("Entry Templates", room).sceneObject;
        templates.SetActive(false);
        cfg.unitPanel = UnitEntry(templates.transform);
        cfg.heroPanel = HeroEntry(templates.transform);
        var click = SoundBank.Meta(SoundBank.clips.click, spatialBlend: 0, volume: 0.8f);
        cfg.unitPanel.sound = cfg.heroPanel.sound = cfg.placeSound = click;
        cfg.battleSound = SoundBank.Meta(SoundBank.clips.cheer, spatialBlend: 0, volume: 0.7f);
        cfg.purchaseSound = SoundBank.Meta(SoundBank.clips.coin, spatialBlend: 0, volume: 0.8f);

        // The hint and the room's buttons along the bottom.
        var hint = Ui.Text("Hint", room, 28, Palette.text, key: "u_place_hint");
        Ui.Place(hint.rectTransform, new Vector2(0.5f, 0), new Vector2(120, 128), new Vector2(0.5f, 0));
        hint.rectTransform.sizeDelta = new Vector2(1100, 40);
        var actions = Ui.Row("Actions", room, spacing: 18, padding: new Padding(0), align: TextAnchor.MiddleRight);
        Ui.Place(actions, new Vector2(1, 0), new Vector2(-28, 28), new Vector2(1, 0));
        var selectAll = Ui.Button("Select All", actions.transform, "u_select_all", Palette.panelLight, new Vector2(250, 84), InputActions.SelectAll);
        selectAll.onClick.AddListener(control.FlipSelectAll);
        var recall = Ui.Button("Recall", actions.transform, "u_recall", Palette.panelLight, new Vector2(220, 84), InputActions.Recall);
        recall.onClick.AddListener(control.Recall);
        var start = Ui.Button("Start", actions.transform, "u_start", Palette.accent, new Vector2(300, 96), InputActions.Confirm);
        start.GetComponentInChildren<Label>(true).color = Palette.textDark;
        start.onClick.AddListener(control.Battle);
    }

    /// <summary>The unit entry: portrait, name, budget cost, count, and its markers over a chosen frame.</summary>
    static UnitListItem UnitEntry(Transform parent)
    {
        var o = Entry("Unit Entry", parent, out var frame, out var button, out var avatar, out var title, out var info);
        var item = o.AddComponent<UnitListItem>();
        item.selectFrame = frame;
        item.button = button;
        item.avatar = avatar;
        item.unitName = title;
        item.cost = Ui.Text("Cost", info, 26, Palette.accent, bold: true);
        Ui.Text("Cost Caption", info, 22, Palette.textDim, key: "u_cost");
        item.number = Ui.Text("Count", o.transform, 34, Palette.text, bold: true, align: TextAnchor.MiddleRight);
        Ui.Place(item.number.rectTransform, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(1, 0.5f));
        item.number.rectTransform.sizeDelta = new Vector2(90, 50);
        Markers(o.transform, out item.unlocked, out item.locked, out item.trial, out item.legendary, out item.available, out item.unavailable);
        item.purcase = Purchase(o.transform, out item.price, out item.purchaseButton);
        return item;
    }

    /// <summary>The hero entry: as a unit entry, with a tag while the hero stands on the battlefield.</summary>
    static HeroListItem HeroEntry(Transform parent)
    {
        var o = Entry("Hero Entry", parent, out var frame, out var button, out var avatar, out var title, out var info);
        var item = o.AddComponent<HeroListItem>();
        item.selectFrame = frame;
        item.button = button;
        item.avatar = avatar;
        item.heroName = title;
        Ui.Text("Role", info, 22, Palette.textDim, key: "u_hero");
        var tag = Ui.Node("Placed", o.transform, new Vector2(130, 40));
        Ui.Place(tag, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(1, 0.5f));
        Ui.Panel(tag.sceneObject, Palette.good, 20);
        Ui.Text("Text", tag.transform, 24, Palette.textDark, bold: true, key: "u_placed").rectTransform.Stretch();
        item.selectTag = tag.sceneObject;
        Markers(o.transform, out item.unlocked, out item.locked, out item.trial, out item.legendary, out item.availablePanel, out item.unavailable);
        item.purchase = Purchase(o.transform, out _, out item.purchaseButton);
        return item;
    }

    static SceneObject Entry(string name, Transform parent, out SceneObject frame, out Button button, out Image avatar, out Label title, out Transform info)
    {
        var rect = Ui.Node(name, parent, new Vector2(ListWidth, EntryHeight));
        var o = rect.sceneObject;
        var frameRect = Ui.Node("Chosen", o.transform);
        frameRect.Stretch(-5, -5, -5, -5);
        Ui.Panel(frameRect.sceneObject, Palette.accent, 26);
        frame = frameRect.sceneObject;
        frame.SetActive(false);
        var bg = Ui.Panel(o, Palette.panelLight, 22);
        button = o.AddComponent<Button>();
        button.targetGraphic = bg;

        var picture = Ui.Node("Portrait", o.transform, new Vector2(92, 92));
        Ui.Place(picture, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(0, 0.5f));
        Ui.Panel(picture.sceneObject, Palette.panelDark, 16);
        var face = Ui.Node("Face", picture.transform);
        face.Stretch(4, 4, 4, 4);
        avatar = face.sceneObject.AddComponent<Image>();
        avatar.raycastTarget = false;

        var text = Ui.Column("Text", o.transform, spacing: 4);
        Ui.Place(text, new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(0, 0.5f));
        title = Ui.Text("Name", text.transform, 32, Palette.text, bold: true, align: TextAnchor.MiddleLeft);
        var row = Ui.Row("Info", text.transform, spacing: 10, align: TextAnchor.MiddleLeft);
        info = row.transform;
        return o;
    }

    // The state markers of an entry, along its top edge: lock, trial, legendary, usable here or later.
    static void Markers(Transform entry, out SceneObject unlocked, out SceneObject locked, out SceneObject trial, out SceneObject legendary, out SceneObject available, out SceneObject unavailable)
    {
        var marks = Ui.Row("Markers", entry, spacing: 6, align: TextAnchor.UpperRight);
        Ui.Place(marks, new Vector2(1, 1), new Vector2(-12, -8), new Vector2(1, 1));
        unlocked = Ui.Node("Unlocked", marks.transform, Vector2.Zero).sceneObject;
        locked = Tag("Locked", marks.transform, "u_locked", Palette.panelDark, Palette.textDim);
        trial = Tag("Trial", marks.transform, "u_trial", Palette.primary, Palette.text);
        legendary = Tag("Legendary", marks.transform, "u_legendary", Palette.accent, Palette.textDark);
        available = Ui.Node("Usable", marks.transform, new Vector2(18, 18)).sceneObject;
        Ui.Panel(available, Palette.good, 9);
        unavailable = Tag("Later", marks.transform, "u_later", Palette.panelDark, Palette.warning);
    }

    static SceneObject Tag(string name, Transform parent, string key, Color background, Color text)
    {
        var row = Ui.Row(name, parent, padding: new Padding(10, 2), align: TextAnchor.MiddleCenter);
        Ui.Panel(row.sceneObject, background, 12).raycastTarget = false;
        Ui.Text("Text", row.transform, 20, text, bold: true, key: key);
        return row.sceneObject;
    }

    // The purchase panel covers the entry: a tap on it offers to buy instead of choosing.
    static SceneObject Purchase(Transform entry, out Label price, out Button button)
    {
        var cover = Ui.Node("Purchase", entry);
        cover.Stretch();
        var shade = Ui.Panel(cover.sceneObject, Palette.panelDark.WithAlpha(0.72f), 22);
        button = cover.sceneObject.AddComponent<Button>();
        button.targetGraphic = shade;
        var row = Ui.Row("Price", cover.transform, spacing: 8, padding: new Padding(16, 6), align: TextAnchor.MiddleCenter);
        Ui.Place(row, new Vector2(1, 0), new Vector2(-14, 10), new Vector2(1, 0));
        Ui.Panel(row.sceneObject, Palette.accent, 20).raycastTarget = false;
        Ui.Text("Caption", row.transform, 22, Palette.textDark, key: "u_buy");
        price = Ui.Text("Amount", row.transform, 26, Palette.textDark, bold: true);
        return cover.sceneObject;
    }

    // ---- the battle ----

    static SceneObject BuildBattle(LevelControl control, Transform canvas, out BattleHud hud)
    {
        var cfg = control.roomCfg;
        var screen = Ui.Node("Battle Screen", canvas).Stretch().sceneObject;
        cfg.battleScreen = screen;
        screen.SetActive(false);

        var tasks = Ui.Column("Objectives", screen.transform, spacing: 6, padding: new Padding(18, 14));
        tasks.fitHeight = tasks.fitWidth = true;
        Ui.Place(tasks, new Vector2(0, 1), new Vector2(24, -24), new Vector2(0, 1));
        Ui.Panel(tasks.sceneObject, Palette.panel.WithAlpha(0.78f), 22).raycastTarget = false;
        cfg.taskList = tasks.transform;
        cfg.task = TaskRow(Ui.Node("Task Template", screen.transform).sceneObject.transform);
        cfg.task.transform.parent.sceneObject.SetActive(false);

        // The hero's health, a bar that shrinks from the top, at the left edge.
        var health = Ui.Node("Hero Health", screen.transform, new Vector2(44, 420));
        Ui.Place(health, new Vector2(0, 0), new Vector2(30, 40), new Vector2(0, 0));
        Ui.Panel(health.sceneObject, Palette.panelDark.WithAlpha(0.85f), 22).raycastTarget = false;
        var fill = Ui.Node("Health", health.transform, new Vector2(32, 408));
        fill.anchorMin = fill.anchorMax = fill.pivot = new Vector2(0.5f, 0);
        fill.anchoredPosition = new Vector2(0, 6);
        Ui.Panel(fill.sceneObject, Palette.good, 16).raycastTarget = false;
        cfg.hpBar = fill;
        var hp = Ui.Text("Caption", health.transform, 24, Palette.textDim, key: "u_hero_health");
        Ui.Place(hp.rectTransform, new Vector2(0, 1), new Vector2(0, 8), new Vector2(0, 0));
        hp.rectTransform.sizeDelta = new Vector2(200, 34);
        hp.alignment = TextAnchor.MiddleLeft;

        var panel = Ui.Node("Hero Panel", screen.transform, new Vector2(600, 300));
        Ui.Place(panel, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(1, 0));
        cfg.characterScreen = panel.transform;

        var status = Ui.Row("Status", screen.transform, padding: new Padding(36, 10), align: TextAnchor.MiddleCenter);
        Ui.Place(status, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(0.5f, 0));
        Ui.Panel(status.sceneObject, Palette.panelDark.WithAlpha(0.8f), 32).raycastTarget = false;
        hud = screen.AddComponent<BattleHud>();
        hud.status = Ui.Text("Text", status.transform, 30, Palette.text, bold: true);

        // The rank: how many star objectives are met right now, top centre. It stays up after the hero falls.
        var rank = Ui.Row("Rank", canvas, spacing: 14, padding: new Padding(24, 10), align: TextAnchor.MiddleCenter);
        Ui.Place(rank, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0.5f, 1));
        Ui.Panel(rank.sceneObject, Palette.panel.WithAlpha(0.82f), 30).raycastTarget = false;
        Ui.Text("Caption", rank.transform, 28, Palette.textDim, key: "u_rank");
        var icons = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            var icon = Ui.Row("Rank " + i, rank.transform, spacing: 8, align: TextAnchor.MiddleCenter);
            for (int k = 0; k < 4; k++)
            {
                var dot = Ui.Node("Star", icon.transform, new Vector2(30, 30));
                Ui.Panel(dot.sceneObject, k < i ? Palette.accent : Palette.panelLight, 15).raycastTarget = false;
            }
            icons[i] = icon.sceneObject;
        }
        cfg.rank = icons;
        cfg.rankWindow = rank.sceneObject;
        rank.sceneObject.SetActive(false);
        return screen;
    }

    static TaskListItem TaskRow(Transform parent)
    {
        var row = Ui.Row("Objective", parent, spacing: 14, align: TextAnchor.MiddleLeft);
        var item = row.sceneObject.AddComponent<TaskListItem>();
        var mark = Ui.Node("Mark", row.transform, new Vector2(34, 34));
        var check = Ui.Node("Check", mark.transform);
        check.Stretch();
        Ui.Panel(check.sceneObject, Palette.good, 17).raycastTarget = false;
        var cross = Ui.Node("Open", mark.transform);
        cross.Stretch();
        Ui.Panel(cross.sceneObject, Palette.panelLight, 17).raycastTarget = false;
        item._check = check.sceneObject;
        item._fail = cross.sceneObject;
        item._text = Ui.Text("Text", row.transform, 28, Palette.text, align: TextAnchor.MiddleLeft);
        return item;
    }

    // ---- the end of a level ----

    static SceneObject BuildSuccess(LevelControl control, Transform canvas)
    {
        var end = control.successScreen;
        var window = EndWindow("Success Screen", canvas, "u_victory", Palette.accent, out var column);
        var stars = Ui.Row("Stars", column, spacing: 16, align: TextAnchor.MiddleCenter);
        end.starNew = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            var place = Ui.Node("Star " + (i + 1), stars.transform, new Vector2(54, 54));
            Ui.Panel(place.sceneObject, Palette.panelLight, 27).raycastTarget = false;
            var earned = Ui.Node("Earned", place.transform);
            earned.Stretch();
            Ui.Panel(earned.sceneObject, Palette.accent, 27).raycastTarget = false;
            end.starNew[i] = earned.sceneObject;
        }
        end.earnNumber = Ui.Text("Result", column, 38, Palette.text);
        end.earnText = Ui.Text("Gained", column, 52, Palette.good, bold: true);
        var controls = Ui.Row("Controls", column, spacing: 24, align: TextAnchor.MiddleCenter);
        Ui.Button("Replay", controls.transform, "u_replay", Palette.panelLight, new Vector2(260, 88)).onClick.AddListener(control.ReloadLevel);
        var next = Ui.Button("Next", controls.transform, "u_next", Palette.accent, new Vector2(300, 88), InputActions.Confirm);
        next.GetComponentInChildren<Label>(true).color = Palette.textDark;
        next.onClick.AddListener(control.NextLevel);
        end.controls = controls.sceneObject;
        end.mainScreen = window;
        end.music = SoundBank.Meta(SoundBank.clips.win, spatialBlend: 0, volume: 0.8f);
        return window;
    }

    static SceneObject BuildFail(LevelControl control, Transform canvas)
    {
        var end = control.failScreen;
        var window = EndWindow("Fail Screen", canvas, "u_defeat", Palette.bad, out var column);
        Ui.Text("Advice", column, 32, Palette.textDim, key: "u_fail_advice");
        var retry = Ui.Button("Retry", column, "u_retry", Palette.accent, new Vector2(300, 88), InputActions.Confirm);
        retry.GetComponentInChildren<Label>(true).color = Palette.textDark;
        retry.onClick.AddListener(control.FailReload);
        end.mainScreen = window;
        end.music = SoundBank.Meta(SoundBank.clips.lose, spatialBlend: 0, volume: 0.8f);
        return window;
    }

    static SceneObject EndWindow(string name, Transform canvas, string titleKey, Color titleColor, out Transform column)
    {
        var screen = Ui.Node(name, canvas).Stretch().sceneObject;
        Ui.Panel(screen, new Color(0, 0, 0, 0.35f), 0); // the battlefield waits behind the window
        var window = Ui.Column("Window", screen.transform, spacing: 22, padding: new Padding(70, 44), align: TextAnchor.UpperCenter);
        window.fitWidth = window.fitHeight = true;
        Ui.Place(window, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(0.5f, 0.5f));
        Ui.Panel(window.sceneObject, Palette.panel, 30);
        var title = Ui.Text("Title", window.transform, 84, titleColor, bold: true, key: titleKey);
        title.alignment = TextAnchor.MiddleCenter;
        column = window.transform;
        screen.SetActive(false);
        return screen;
    }
}

/// <summary>Small builders of the room's parts in the game's palette.</summary>
file static class Ui
{
    public static RectTransform Node(string name, Transform parent, Vector2? size = null)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        var r = o.AddComponent<RectTransform>();
        if (size.HasValue) r.sizeDelta = size.Value;
        return r;
    }

    public static RectTransform Stretch(this RectTransform r) => r.Stretch(0, 0, 0, 0);

    /// <summary>Anchors a rectangle at one point of its parent with the given pivot.</summary>
    public static void Place(Component c, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var r = c.GetComponent<RectTransform>();
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = pivot;
        r.anchoredPosition = position;
    }

    public static RowLayout Row(string name, Transform parent, float spacing = 0, Padding padding = default, TextAnchor align = TextAnchor.UpperLeft) =>
        Group<RowLayout>(name, parent, spacing, padding, align);

    public static ColumnLayout Column(string name, Transform parent, float spacing = 0, Padding padding = default, TextAnchor align = TextAnchor.UpperLeft) =>
        Group<ColumnLayout>(name, parent, spacing, padding, align);

    static T Group<T>(string name, Transform parent, float spacing, Padding padding, TextAnchor align) where T : LayoutGroup, new()
    {
        var g = Node(name, parent).sceneObject.AddComponent<T>();
        g.spacing = spacing;
        g.padding = padding;
        g.childAlignment = align;
        g.fitWidth = g.fitHeight = true;
        return g;
    }

    public static Image Panel(SceneObject o, Color color, float radius)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Label Text(string name, Transform parent, float size, Color color, bool bold = false, string key = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Node(name, parent);
        var l = r.sceneObject.AddComponent<Label>();
        l.fontSize = size;
        l.color = color;
        l.bold = bold;
        l.wrap = false;
        l.alignment = align;
        r.sizeDelta = new Vector2(10, size * 1.2f);
        if (key != null) ServiceScreens.Localize(l, key);
        return l;
    }

    /// <summary>A bar that shows a share: a slider nobody drags, its fill from the left.</summary>
    public static Slider Bar(string name, Transform parent, Color color)
    {
        var r = Node(name, parent);
        r.Stretch();
        var fill = Node("Fill", r.transform);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        fill.sizeDelta = Vector2.Zero;
        Panel(fill.sceneObject, color, 7).raycastTarget = false;
        var slider = r.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.interactable = false;
        return slider;
    }

    public static Button Button(string name, Transform parent, string key, Color color, Vector2 size, string shortcut = null)
    {
        var r = Node(name, parent, size);
        var img = Panel(r.sceneObject, color, size.Y / 2);
        var label = Text("Label", r.transform, 34, Palette.text, bold: true, key: key);
        label.rectTransform.Stretch();
        var b = r.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.shortcut = shortcut;
        return b;
    }

    /// <summary>The mark under a tab that shows it is the chosen one.</summary>
    public static SceneObject Underline(Button tab)
    {
        var mark = Node("Chosen", tab.transform, new Vector2(0, 6));
        mark.anchorMin = new Vector2(0.15f, 0);
        mark.anchorMax = new Vector2(0.85f, 0);
        mark.pivot = new Vector2(0.5f, 0);
        mark.sizeDelta = new Vector2(0, 6);
        mark.anchoredPosition = new Vector2(0, 4);
        Panel(mark.sceneObject, Palette.accent, 3).raycastTarget = false;
        return mark.sceneObject;
    }

    /// <summary>A scrolling list filling its parent below <paramref name="top"/>; the wheel and drags move it.</summary>
    public static SceneObject List(string name, Transform parent, float top, out Transform content)
    {
        var r = Node(name, parent);
        r.Stretch(16, 16, 16, top);
        r.sceneObject.AddComponent<RectMask>();
        Panel(r.sceneObject, new Color(0, 0, 0, 0.18f), 16);
        var view = r.sceneObject.AddComponent<ScrollView>();
        var column = Column("Content", r.transform, spacing: 10, padding: new Padding(0, 6), align: TextAnchor.UpperCenter);
        column.fitWidth = false;
        var c = column.GetComponent<RectTransform>();
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        c.sizeDelta = new Vector2(0, 0);
        c.anchoredPosition = Vector2.Zero;
        view.content = c;
        content = c.transform;
        return r.sceneObject;
    }
}
