/*
 * Builds the object trees of the preparation room and the battle and wires their buttons, while
 * the decisions stay with the level controller. Build runs once per canvas: each builder makes its
 * nodes, stores the parts the controller will change in control.roomCfg, and connects clicks to
 * controller methods. That configuration is the shared state, so the order of the builders
 * matters: the end screens read what the battle builder has stored. The small helpers at the
 * bottom wrap ScreenKit with this screen's defaults, and the end screens borrow several of them.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The screens the level controller switches: the preparation room (the hero and unit lists, the
/// budget, Select all, Recall, Start), the battle screen (task list, rank, the hero's health and panel,
/// the battle's status line), then the end screens (<see cref="EndScreens"/>).
/// Every part is handed to the controller's room configuration; list entries are templates it copies.
/// </summary>
public sealed class RoomScreens
{
    /// <summary>
    /// The same objects that roomCfg holds as waittingRoom and battleScreen. Build leaves the room
    /// switched on and the battle switched off.
    /// </summary>
    public SceneObject room, battle;
    /// <summary>
    /// Sits on the battle screen's own object, so it is switched on and off together with that
    /// screen.
    /// </summary>
    public BattleHud hud;
    public TimeControl time;
    public PauseMenu pauseMenu;
    /// <summary>The settings screen, which the room's Settings button and the pause menu open (set by the game scene).</summary>
    public SceneObject settings;

    /// <summary>
    /// The roster is ListWidth + 32 wide and its lists are inset by 16 on each side, so an entry
    /// fills its list exactly: 502 - 32 = 470. Keep the 32 and the two 16s in step when changing
    /// either.
    /// </summary>
    const float ListWidth = 470, EntryHeight = 112;

    /// <summary>
    /// Creates everything under the canvas and returns the handles the game scene needs. Help
    /// panels that watch the waiting room have to be built after this, because HelpScreens reads
    /// roomCfg.waittingRoom and attaches no trigger to a screen that does not exist.
    /// </summary>
    public static RoomScreens Build(LevelControl control, Transform canvas)
    {
        var s = new RoomScreens();
        var cfg = control.roomCfg;
        s.room = Node("Preparation Room", canvas).Stretch().sceneObject;
        // Two configuration fields point at one object, so switching either one switches the whole
        // room.
        cfg.waittingRoom = cfg.mainScreen = s.room;
        BuildRoom(control, s.room.transform, s);
        BuildBuffs(control, s.room.transform);
        s.battle = BuildBattle(control, canvas, out s.hud);
        // Has to follow BuildBattle: the Give up button is attached to cfg.rankWindow, which that
        // call sets, and without a rank window the button is silently left out.
        EndScreens.Build(control, canvas);
        (s.time, s.pauseMenu) = BattleMenus.Build(control, canvas);
        return s;
    }

    // ---- the preparation room ----

    static void BuildRoom(LevelControl control, Transform room, RoomScreens s)
    {
        var cfg = control.roomCfg;

        // The top bar: the budget with its two bars, the campaign's stars and the player's coins.
        var top = Row("Top Bar", room, spacing: 28, padding: new Padding(28, 14), align: TextAnchor.MiddleLeft);
        Place(top, new Vector2(0, 1), new Vector2(24, -20), new Vector2(0, 1));
        ScreenKit.Background(top.sceneObject, Palette.panel.WithAlpha(0.88f), 40);
        var budget = Column("Budget", top.transform, spacing: 6);
        Text("Caption", budget.transform, 24, Palette.textDim, key: "u_budget");
        cfg.cost = Text("Spent", budget.transform, 40, Palette.text, bold: true);
        // The two bars below stretch over this one strip and so lie on top of each other; the
        // radius of 7 is half its height of 14, which rounds the ends fully.
        var bars = Node("Bars", budget.transform, new Vector2(300, 14));
        ScreenKit.Background(bars.sceneObject, Palette.panelDark, 7);
        // Built before the bright bar so that it is drawn behind it. With Before at 0.8 and Left
        // at 0.5, the dark colour shows only from 0.5 to 0.8, which is the share just spent.
        // Swapping the two lines would hide that part.
        cfg.previousCost = Bar("Before", bars.transform, Palette.accentDark);
        cfg.currentCost = Bar("Left", bars.transform, Palette.accent);
        var campaign = ScreenKit.Button(top.transform, "Campaign", "u_campaign", color: Palette.primary, height: 72);
        campaign.onClick.AddListener(() => control.ShowCampaign(true));
        var upgrades = ScreenKit.Button(top.transform, "Upgrades", "u_upgrades", color: Palette.primary, height: 72);
        // Env.upgradeRoom is looked up at the click, not while building, so the upgrade room may
        // be created later; while there is none the click does nothing.
        upgrades.onClick.AddListener(() => Env.upgradeRoom?.Open());
        var settings = ScreenKit.Button(top.transform, "Settings", "u_settings", color: Palette.panelLight, height: 72);
        // The lambda captures s rather than the settings object, since the field is still empty
        // here and is assigned after Build returns. Copying it into a local now would leave the
        // button dead for good.
        settings.onClick.AddListener(() => { if (s.settings.Exists()) s.settings.SetActive(true); });
        var coins = Column("Coins", top.transform, spacing: 6);
        Text("Caption", coins.transform, 24, Palette.textDim, key: "u_coins");
        cfg.coins = new[] { Text("Coins", coins.transform, 36, Palette.accent, bold: true) };

        // The lists: a tab strip over the hero list and the unit list, one shown at a time.
        var side = Node("Roster", room, new Vector2(ListWidth + 32, 0));
        var sideRect = side;
        sideRect.anchorMin = new Vector2(0, 0);
        sideRect.anchorMax = new Vector2(0, 1);
        sideRect.pivot = new Vector2(0, 0.5f);
        // The anchors span the room's full height, so the height here is relative: the room's
        // height minus 380. Moved down by 30, the panel leaves 190 + 30 = 220 free above for the
        // top bar and 190 - 30 = 160 below for the actions. In a room 1080 high it is 700 tall.
        sideRect.sizeDelta = new Vector2(ListWidth + 32, -380);
        sideRect.anchoredPosition = new Vector2(24, -30);
        ScreenKit.Background(side.sceneObject, Palette.panel.WithAlpha(0.88f), 28);
        var tabs = ScreenKit.Tabs(side.transform, "Tabs", "u_heroes", "u_units");
        Place(tabs, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(0.5f, 1));
        cfg.heroBotton = tabs.tabs[0];
        cfg.unitBotton = tabs.tabs[1];
        var heroList = ScreenKit.List(side.transform, "Hero List");
        var unitList = ScreenKit.List(side.transform, "Unit List");
        // Both lists take the same rectangle, with 96 kept free for the tab strip, so only one of
        // them may be on at a time.
        heroList.GetComponent<RectTransform>().Stretch(16, 16, 16, 96);
        unitList.GetComponent<RectTransform>().Stretch(16, 16, 16, 96);
        // The highlight fields hold the whole scrolling lists, which the tabs switch, whereas
        // heroList and unitList below hold the content nodes that the copied entries go under.
        cfg.heroHightlight = heroList.sceneObject;
        cfg.unitHightlight = unitList.sceneObject;
        cfg.heroList = heroList.content.transform;
        cfg.unitList = unitList.content.transform;
        // The index follows the order of the captions given to Tabs: 0 is heroes, 1 is units.
        // Reordering the captions means changing this listener and the two tab assignments above.
        tabs.onChosen.AddListener(i =>
        {
            cfg.heroHightlight.SetActive(i == 0);
            cfg.unitHightlight.SetActive(i == 1);
        });
        // The room opens on the units. The hero list is also switched off by hand on the next
        // line, so the starting state does not depend on whether setting the tab from code raises
        // onChosen.
        tabs.chosen = 1;
        cfg.heroHightlight.SetActive(false);

        // The templates hide behind an inactive parent while staying switched on themselves, so a
        // copy placed under a list shows without being switched on first.
        var templates = Node("Entry Templates", room).sceneObject;
        templates.SetActive(false);
        cfg.unitPanel = UnitEntry(templates.transform);
        cfg.heroPanel = HeroEntry(templates.transform);
        var click = SoundBank.Meta(SoundBank.clips.click, spatialBlend: 0, volume: 0.8f);
        cfg.unitPanel.sound = cfg.heroPanel.sound = cfg.placeSound = click;
        cfg.battleSound = SoundBank.Meta(SoundBank.clips.cheer, spatialBlend: 0, volume: 0.7f);
        cfg.purchaseSound = SoundBank.Meta(SoundBank.clips.coin, spatialBlend: 0, volume: 0.8f);

        // The hint and the room's buttons along the bottom.
        var hint = Text("Hint", room, 28, Palette.text, key: "u_place_hint");
        // The hint starts 128 above the bottom edge, just clear of the actions: they start at 28
        // and the tallest button is 96, which ends at 124.
        Place(hint.rectTransform, new Vector2(0.5f, 0), new Vector2(120, 128), new Vector2(0.5f, 0));
        hint.rectTransform.sizeDelta = new Vector2(1100, 40);
        var actions = Row("Actions", room, spacing: 18, padding: new Padding(0), align: TextAnchor.MiddleRight);
        // Anchored and pivoted at the bottom right corner, so the row grows to the left when a
        // translated caption or another button makes it wider.
        Place(actions, new Vector2(1, 0), new Vector2(-28, 28), new Vector2(1, 0));
        var selectAll = ScreenKit.Button(actions.transform, "Select All", "u_select_all", color: Palette.panelLight, width: 250, height: 84, shortcut: InputActions.SelectAll);
        selectAll.onClick.AddListener(control.FlipSelectAll);
        var recall = ScreenKit.Button(actions.transform, "Recall", "u_recall", color: Palette.panelLight, width: 220, height: 84, shortcut: InputActions.Recall);
        recall.onClick.AddListener(control.Recall);
        var start = ScreenKit.Button(actions.transform, "Start", "u_start", color: Palette.accent, width: 300, height: 96, shortcut: InputActions.Confirm);
        start.GetComponentInChildren<Label>(true).color = Palette.textDark;
        start.onClick.AddListener(control.Battle);
    }

    // The level's two buffs, bought with a rewarded break: a caption "Level buffs n/2" over two buttons
    // whose texts (and widths) say what each gives; a check shows an owned one.
    static void BuildBuffs(LevelControl control, Transform room)
    {
        var cfg = control.roomCfg;
        // The offsets passed to BuffButton count down from this panel's top: the caption takes 0
        // to 40, the first button 50 to 126, the second 140 to 216, all within the height of 230.
        // A taller button needs new offsets.
        var panel = Node("Level Buffs", room, new Vector2(680, 230));
        Place(panel, new Vector2(1, 1), new Vector2(-24, -110), new Vector2(1, 1));
        cfg.levelBuff = Text("Caption", panel.transform, 28, Palette.text, bold: true, align: TextAnchor.MiddleRight);
        Place(cfg.levelBuff, new Vector2(1, 1), Vector2.Zero, new Vector2(1, 1));
        // Place sets only anchors, pivot and position, so the size is given separately.
        cfg.levelBuff.rectTransform.sizeDelta = new Vector2(600, 40);
        (cfg.levelHPBuff, cfg.hpText, cfg.hpBuffCheck) = BuffButton("Health Buff", panel.transform, -50, control.HPBuffAdUnlock);
        (cfg.levelDMGBuff, cfg.dmgText, cfg.dmgBuffCheck) = BuffButton("Damage Buff", panel.transform, -140, control.DMGBuffAdUnlock);
        cfg.HPBuffSound = cfg.DMGBuffsound = SoundBank.Meta(SoundBank.clips.star, spatialBlend: 0, volume: 0.8f);
    }

    /// <summary>
    /// Builds one buff button and returns the parts the controller updates. The rectangle is among
    /// them so that its width can follow the text; being pinned at its right edge, the button
    /// widens to the left and stays aligned with the other one.
    /// </summary>
    static (Label text, RectTransform rect, SceneObject check) BuffButton(string name, Transform parent, float y, Action unlock)
    {
        var button = Node(name, parent, new Vector2(400, 76));
        Place(button, new Vector2(1, 1), new Vector2(0, y), new Vector2(1, 1));
        var img = ScreenKit.Background(button.sceneObject, Palette.panel.WithAlpha(0.9f), 38);
        var label = button.sceneObject.AddComponent<Label>();
        label.fontSize = 24;
        label.bold = true;
        label.wrap = false;
        // The left padding clears the check box: it begins at 18 and is 44 wide, so it ends at 62,
        // and 12 more separate it from the text.
        label.padding = new Padding(74, 0, 16, 0);
        label.alignment = TextAnchor.MiddleLeft;
        var b = button.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(unlock);
        var box = Node("Owned", button.transform, new Vector2(44, 44));
        Place(box, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(0, 0.5f));
        ScreenKit.Background(box.sceneObject, Palette.panelDark, 12).raycastTarget = false;
        // The check is a separate object inside the box, so switching it off leaves the empty box
        // standing.
        var check = Node("Check", box.transform).Stretch(6, 6, 6, 6);
        ScreenKit.Background(check.sceneObject, Palette.good, 8).raycastTarget = false;
        return (label, button, check.sceneObject);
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
        item.cost = Text("Cost", info, 26, Palette.accent, bold: true);
        Text("Cost Caption", info, 22, Palette.textDim, key: "u_cost");
        item.number = Text("Count", o.transform, 34, Palette.text, bold: true, align: TextAnchor.MiddleRight);
        Place(item.number.rectTransform, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(1, 0.5f));
        item.number.rectTransform.sizeDelta = new Vector2(90, 50);
        Markers(o.transform, out item.unlocked, out item.locked, out item.trial, out item.legendary, out item.available, out item.unavailable);
        // Has to stay the last part added: later siblings are drawn over earlier ones, and this
        // cover must lie above the portrait, texts and markers.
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
        Text("Role", info, 22, Palette.textDim, key: "u_hero");
        var tag = Node("Placed", o.transform, new Vector2(120, 36));
        Place(tag, new Vector2(1, 0), new Vector2(-14, 10), new Vector2(1, 0)); // below a long name
        ScreenKit.Background(tag.sceneObject, Palette.good, 20);
        Text("Text", tag.transform, 24, Palette.textDark, bold: true, key: "u_placed").rectTransform.Stretch();
        item.selectTag = tag.sceneObject;
        Markers(o.transform, out item.unlocked, out item.locked, out item.trial, out item.legendary, out item.availablePanel, out item.unavailable);
        // The price label is discarded, since the hero item is given only the cover and its
        // button. As with units, the cover is added last to lie on top.
        item.purchase = Purchase(o.transform, out _, out item.purchaseButton);
        return item;
    }

    /// <summary>
    /// The base shared by unit and hero entries: face, chosen frame, portrait and name. It returns
    /// the object without an item component, which the caller adds, and hands out the info row
    /// under the name for the caller to fill.
    /// </summary>
    internal static SceneObject Entry(string name, Transform parent, out SceneObject frame, out Button button, out Image avatar, out Label title, out Transform info)
    {
        var rect = Node(name, parent, new Vector2(ListWidth, EntryHeight));
        var o = rect.sceneObject;
        // The frame has to be the first child. It is a filled shape with a face on top, not an
        // outline, so if it were added later it would cover the portrait and the texts whenever
        // the entry is chosen.
        var frameRect = Node("Chosen", o.transform);
        frameRect.Stretch(-5, -5, -5, -5);
        ScreenKit.Background(frameRect.sceneObject, Palette.accent, 26);
        // The chosen frame is a ring round the entry: its own face stays, so every label keeps its colour.
        var inside = Node("Face", frameRect.transform);
        // The frame reaches 5 beyond the entry on each side (480 by 122 around 470 by 112), and
        // this inset of 5 brings the face back to the entry's own size, leaving a ring 5 wide.
        inside.Stretch(5, 5, 5, 5);
        ScreenKit.Background(inside.sceneObject, Palette.panelLight, 22);
        frame = frameRect.sceneObject;
        frame.SetActive(false);
        var bg = ScreenKit.Background(o, Palette.panelLight, 22);
        button = o.AddComponent<Button>();
        button.targetGraphic = bg;

        var picture = Node("Portrait", o.transform, new Vector2(92, 92));
        Place(picture, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(0, 0.5f));
        ScreenKit.Background(picture.sceneObject, Palette.panelDark, 16);
        var face = Node("Face", picture.transform);
        face.Stretch(4, 4, 4, 4);
        avatar = face.sceneObject.AddComponent<Image>();
        avatar.raycastTarget = false;

        var text = Column("Text", o.transform, spacing: 4);
        // The portrait covers 10 to 102 from the left, so starting the text at 118 leaves a gap of
        // 16.
        Place(text, new Vector2(0, 0.5f), new Vector2(118, -10), new Vector2(0, 0.5f));
        title = Text("Name", text.transform, 32, Palette.text, bold: true, align: TextAnchor.MiddleLeft);
        var row = Row("Info", text.transform, spacing: 10, align: TextAnchor.MiddleLeft);
        info = row.transform;
        return o;
    }

    // The state markers of an entry, along its top edge: lock, trial, legendary, usable here or later.
    static void Markers(Transform entry, out SceneObject unlocked, out SceneObject locked, out SceneObject trial, out SceneObject legendary, out SceneObject available, out SceneObject unavailable)
    {
        var marks = Row("Markers", entry, spacing: 6, align: TextAnchor.UpperRight);
        Place(marks, new Vector2(1, 1), new Vector2(-12, -5), new Vector2(1, 1));
        // A node of zero size: it gives the item an object to switch for this state while drawing
        // nothing.
        unlocked = Node("Unlocked", marks.transform, Vector2.Zero).sceneObject;
        locked = Tag("Locked", marks.transform, "u_locked", Palette.panelDark, Palette.textDim);
        trial = Tag("Trial", marks.transform, "u_trial", Palette.primary, Palette.text);
        legendary = Tag("Legendary", marks.transform, "u_legendary", Palette.accent, Palette.textDark);
        available = Node("Usable", marks.transform, new Vector2(18, 18)).sceneObject;
        ScreenKit.Background(available, Palette.good, 9);
        unavailable = Tag("Later", marks.transform, "u_later", Palette.panelDark, Palette.warning);
    }

    /// <summary>
    /// A small caption on a coloured pill. It ignores the pointer, so a press on the tag reaches
    /// the entry beneath it.
    /// </summary>
    internal static SceneObject Tag(string name, Transform parent, string key, Color background, Color text)
    {
        var row = Row(name, parent, padding: new Padding(10, 2), align: TextAnchor.MiddleCenter);
        ScreenKit.Background(row.sceneObject, background, 12).raycastTarget = false;
        Text("Text", row.transform, 20, text, bold: true, key: key);
        return row.sceneObject;
    }

    // The purchase panel covers the entry: a tap on it offers to buy instead of choosing.
    internal static SceneObject Purchase(Transform entry, out Label price, out Button button)
    {
        var cover = Node("Purchase", entry);
        cover.Stretch();
        // Unlike the decorations around it, this shade keeps its raycast target: it has to catch
        // the tap before the entry's own button does.
        var shade = ScreenKit.Background(cover.sceneObject, Palette.panelDark.WithAlpha(0.72f), 22);
        button = cover.sceneObject.AddComponent<Button>();
        button.targetGraphic = shade;
        var row = Row("Price", cover.transform, spacing: 8, padding: new Padding(16, 6), align: TextAnchor.MiddleCenter);
        Place(row, new Vector2(1, 0), new Vector2(-14, 10), new Vector2(1, 0));
        ScreenKit.Background(row.sceneObject, Palette.accent, 20).raycastTarget = false;
        Text("Caption", row.transform, 22, Palette.textDark, key: "u_buy");
        price = Text("Amount", row.transform, 26, Palette.textDark, bold: true);
        return cover.sceneObject;
    }

    // ---- the battle ----

    static SceneObject BuildBattle(LevelControl control, Transform canvas, out BattleHud hud)
    {
        var cfg = control.roomCfg;
        var screen = Node("Battle Screen", canvas).Stretch().sceneObject;
        cfg.battleScreen = screen;
        screen.SetActive(false);

        var tasks = Column("Objectives", screen.transform, spacing: 6, padding: new Padding(18, 14));
        // The panel takes its size from its rows, so it grows down and to the right from its top
        // left corner as objectives are copied in.
        tasks.fitHeight = tasks.fitWidth = true;
        // Below the rank and its time controls, which a long objective would otherwise run under.
        Place(tasks, new Vector2(0, 1), new Vector2(24, -124), new Vector2(0, 1));
        ScreenKit.Background(tasks.sceneObject, Palette.panel.WithAlpha(0.78f), 22).raycastTarget = false;
        cfg.taskList = tasks.transform;
        // The row is created inside a node of its own, and the next line switches off that node,
        // not the row, so copies of the row start switched on.
        cfg.task = TaskRow(Node("Task Template", screen.transform).sceneObject.transform);
        cfg.task.transform.parent.sceneObject.SetActive(false);

        // The hero's health, a bar that shrinks from the top, at the left edge.
        var health = Node("Hero Health", screen.transform, new Vector2(44, 420));
        Place(health, new Vector2(0, 0), new Vector2(30, 40), new Vector2(0, 0));
        ScreenKit.Background(health.sceneObject, Palette.panelDark.WithAlpha(0.85f), 22).raycastTarget = false;
        var fill = Node("Health", health.transform, new Vector2(32, 408));
        // Anchor and pivot at the bottom centre keep the lower end fixed when the height changes.
        // Full is 408, which leaves 6 free at each end of the 420 frame; half health is a height
        // of 204, still standing 6 above the bottom.
        fill.anchorMin = fill.anchorMax = fill.pivot = new Vector2(0.5f, 0);
        fill.anchoredPosition = new Vector2(0, 6);
        ScreenKit.Background(fill.sceneObject, Palette.good, 16).raycastTarget = false;
        cfg.hpBar = fill;
        var hp = Text("Caption", health.transform, 24, Palette.textDim, key: "u_hero_health");
        // The caption's lower left corner sits 8 above the frame's top. It is wider than the frame
        // (200 against 44), hence the left alignment, which starts the text at the frame's edge.
        Place(hp.rectTransform, new Vector2(0, 1), new Vector2(0, 8), new Vector2(0, 0));
        hp.rectTransform.sizeDelta = new Vector2(200, 34);
        hp.alignment = TextAnchor.MiddleLeft;

        // The hero's own controls spread over the whole screen: the joystick left, the buttons right.
        cfg.characterScreen = Node("Hero Panel", screen.transform).Stretch().transform;

        var status = Row("Status", screen.transform, padding: new Padding(36, 10), align: TextAnchor.MiddleCenter);
        Place(status, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(0.5f, 0));
        ScreenKit.Background(status.sceneObject, Palette.panelDark.WithAlpha(0.8f), 32).raycastTarget = false;
        hud = screen.AddComponent<BattleHud>();
        hud.status = Text("Text", status.transform, 30, Palette.text, bold: true);

        // The rank: how many star objectives are met right now, top centre. It stays up after the hero falls.
        var rank = Row("Rank", canvas, spacing: 14, padding: new Padding(24, 10), align: TextAnchor.MiddleCenter);
        Place(rank, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0.5f, 1));
        ScreenKit.Background(rank.sceneObject, Palette.panel.WithAlpha(0.82f), 30).raycastTarget = false;
        Text("Caption", rank.transform, 28, Palette.textDim, key: "u_rank");
        var icons = new SceneObject[5];
        // One ready-made row for each rank from 0 to 4, where the index is the number of bright
        // stars. Row 2 has k = 0 and 1 bright and 2 and 3 dim; row 0 is all dim and row 4 all
        // bright. They share one layout, so the ranks that do not apply must be switched off.
        for (int i = 0; i < 5; i++)
        {
            var icon = Row("Rank " + i, rank.transform, spacing: 8, align: TextAnchor.MiddleCenter);
            for (int k = 0; k < 4; k++)
            {
                var dot = Node("Star", icon.transform, new Vector2(30, 30));
                ScreenKit.Background(dot.sceneObject, k < i ? Palette.accent : Palette.panelLight, 15).raycastTarget = false;
            }
            icons[i] = icon.sceneObject;
        }
        cfg.rank = icons;
        cfg.rankWindow = rank.sceneObject;
        rank.sceneObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Builds an objective row with its mark and text. Check and Open fill the same round place and
    /// both start switched on, with Open drawn on top, so a met objective shows its check only once
    /// Open is off.
    /// </summary>
    internal static TaskListItem TaskRow(Transform parent)
    {
        var row = Row("Objective", parent, spacing: 14, align: TextAnchor.MiddleLeft);
        var item = row.sceneObject.AddComponent<TaskListItem>();
        var mark = Node("Mark", row.transform, new Vector2(34, 34));
        var check = Node("Check", mark.transform);
        check.Stretch();
        ScreenKit.Background(check.sceneObject, Palette.good, 17).raycastTarget = false;
        var cross = Node("Open", mark.transform);
        cross.Stretch();
        ScreenKit.Background(cross.sceneObject, Palette.panelLight, 17).raycastTarget = false;
        item._check = check.sceneObject;
        item._fail = cross.sceneObject;
        item._text = Text("Text", row.transform, 28, Palette.text, align: TextAnchor.MiddleLeft);
        return item;
    }

    // ---- pieces the kit does not have (the end screens use them too) ----

    // ---- pieces of the room the kit does not have ----

    internal static RectTransform Node(string name, Transform parent, Vector2? size = null)
    {
        var r = ScreenKit.Node(parent, name);
        if (size.HasValue) r.sizeDelta = size.Value;
        return r;
    }

    /// <summary>Anchors a rectangle at one point of its parent with the given pivot.</summary>
    internal static void Place(Component c, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var r = c.GetComponent<RectTransform>();
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = pivot;
        r.anchoredPosition = position;
    }

    internal static RowLayout Row(string name, Transform parent, float spacing = 0, Padding padding = default, TextAnchor align = TextAnchor.UpperLeft)
    {
        var row = ScreenKit.Row(parent, name, align, spacing: spacing);
        row.padding = padding;
        return row;
    }

    internal static ColumnLayout Column(string name, Transform parent, float spacing = 0, Padding padding = default, TextAnchor align = TextAnchor.UpperLeft)
    {
        var column = ScreenKit.Column(parent, name, align, spacing: spacing);
        column.padding = padding;
        return column;
    }

    /// <summary>A line of text in one colour, bound to a text key when one is given.</summary>
    internal static Label Text(string name, Transform parent, float size, Color color, bool bold = false, string key = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = ScreenKit.Text(parent, name, "", size, align);
        label.color = color;
        label.bold = bold;
        label.wrap = false;
        if (key != null) ScreenKit.Localize(label, key);
        return label;
    }

    /// <summary>A bar that shows a share: a slider nobody drags, its fill from the left.</summary>
    internal static Slider Bar(string name, Transform parent, Color color)
    {
        // The slider's own node has no background, only the fill is drawn, which is what lets
        // several bars be stacked in one strip and still show through.
        var r = Node(name, parent).Stretch();
        var fill = Node("Fill", r.transform).Stretch();
        ScreenKit.Background(fill.sceneObject, color, 7).raycastTarget = false;
        var slider = r.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.interactable = false;
        return slider;
    }
}
