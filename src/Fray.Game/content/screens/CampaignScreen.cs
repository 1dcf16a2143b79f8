using System.Numerics;
using Fray.Engine;
using static Fray.Game.RoomScreens;

namespace Fray.Game;

/// <summary>
/// The campaign map: a window over the battlefield with the campaign's totals, a strip of pages side by
/// side behind a clipping view (one page in view, slid by Previous and Next or PageUp and PageDown),
/// the page dots, and Back and Select (Esc and Enter). Each level's button shows its lock, focus,
/// selection, stars and money progress; the level controller's page parts are handed over here.
/// </summary>
public static class CampaignScreen
{
    const float PageWidth = 1320, PageHeight = 600;
    static readonly Vector2 ButtonSize = new(380, 250);

    /// <summary>Builds the (hidden) map; its page strip is where the campaign's pages go.</summary>
    public static RectTransform Build(LevelControl control, Transform canvas)
    {
        var cfg = control.pageCfg;
        var screen = ScreenKit.Shade(canvas, "Campaign Map");
        cfg.campaignScreen = screen.sceneObject;

        var window = Node("Window", screen.transform, new Vector2(1600, 940));
        Place(window, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        ScreenKit.Background(window.sceneObject, Palette.panel, ScreenKit.panelRadius);

        var head = Row("Head", window.transform, spacing: 48, align: TextAnchor.MiddleCenter);
        Place(head, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(0.5f, 1));
        ScreenKit.Title(head.transform, "u_campaign");
        cfg.stars = Total(head.transform, "u_campaign_stars");
        cfg.money = Total(head.transform, "u_campaign_money");
        var share = Column("Share", head.transform, spacing: 6);
        cfg.moneyPercent = Text("Percent", share.transform, 26, Palette.textDim);
        var bar = Node("Bar", share.transform, new Vector2(240, 14));
        ScreenKit.Background(bar.sceneObject, Palette.panelDark, 7);
        cfg.moneyCut = Bar("Fill", bar.transform, Palette.accent);

        // The view onto the strip of pages; the strip slides, the view stays.
        var view = Node("Pages", window.transform, new Vector2(PageWidth, PageHeight));
        Place(view, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(0.5f, 0.5f));
        view.sceneObject.AddComponent<RectMask>();
        var strip = Row("Strip", view.transform, align: TextAnchor.MiddleLeft);
        Place(strip, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0.5f));
        cfg.pageContainer = strip.GetComponent<RectTransform>();

        var previous = ScreenKit.Button(window.transform, "Previous", "u_previous", color: Palette.panelLight, width: 90, height: 150, shortcut: InputActions.PageUp);
        Place(previous, new Vector2(0, 0.5f), new Vector2(24, 10), new Vector2(0, 0.5f));
        previous.onClick.AddListener(control.PreviousPage);
        cfg.previousButtom = previous.sceneObject;
        var next = ScreenKit.Button(window.transform, "Next Page", "u_next_page", color: Palette.panelLight, width: 90, height: 150, shortcut: InputActions.PageDown);
        Place(next, new Vector2(1, 0.5f), new Vector2(-24, 10), new Vector2(1, 0.5f));
        next.onClick.AddListener(control.NextPage);
        cfg.nextButtom = next.sceneObject;

        var dots = Row("Page Dots", window.transform, spacing: 14, align: TextAnchor.MiddleCenter);
        Place(dots, new Vector2(0.5f, 0), new Vector2(0, 132), new Vector2(0.5f, 0));
        var dot = Node("Dot", dots.transform, new Vector2(22, 22));
        ScreenKit.Background(dot.sceneObject, Palette.panelDark, 11).raycastTarget = false;
        var mark = Node("Mark", dot.transform).Stretch(4, 4, 4, 4);
        ScreenKit.Background(mark.sceneObject, Palette.accent, 7).raycastTarget = false;
        // The mark is the dot's second child, as the indicator expects.
        mark.transform.SetSiblingIndex(0);
        Node("Ring", dot.transform, Vector2.Zero).transform.SetSiblingIndex(0);
        cfg.pageIndicator = dots.GetComponent<RectTransform>();

        var actions = Row("Actions", window.transform, spacing: 24, align: TextAnchor.MiddleCenter);
        Place(actions, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(0.5f, 0));
        ScreenKit.Button(actions.transform, "Back", "u_back", color: Palette.panelLight, width: 260, shortcut: InputActions.Back)
            .onClick.AddListener(() => control.ShowCampaign(false));
        var select = ScreenKit.Button(actions.transform, "Select", "u_select", color: Palette.accent, width: 320, shortcut: InputActions.Confirm);
        select.GetComponent<Label>().color = Palette.textDark;
        select.onClick.AddListener(control.Select);
        cfg.selectButtom = select;

        screen.sceneObject.SetActive(false);
        return cfg.pageContainer;
    }

    static Label Total(Transform parent, string key)
    {
        var column = Column(key, parent, spacing: 4);
        Text("Caption", column.transform, 24, Palette.textDim, key: key);
        return Text("Value", column.transform, 34, Palette.text, bold: true);
    }

    /// <summary>Gives every page of the strip its grid and every level its button.</summary>
    public static void Decorate(GameContent content)
    {
        foreach (var level in content.levels)
        {
            var page = level.transform.parent;
            if (page.sceneObject.GetComponent<GridLayout>() == null) Page(page);
            Button(level);
        }
    }

    static void Page(Transform page)
    {
        var rect = page.sceneObject.AddComponent<RectTransform>();
        page.sceneObject.layer = Layers.UI;
        rect.sizeDelta = new Vector2(PageWidth, PageHeight);
        var grid = page.sceneObject.AddComponent<GridLayout>();
        grid.cellSize = ButtonSize;
        grid.columns = 3;
        grid.spacing = 40;
        grid.childAlignment = TextAnchor.MiddleCenter;
        grid.fitHeight = false;
        var e = page.sceneObject.AddComponent<LayoutElement>();
        e.preferredWidth = PageWidth;
        e.preferredHeight = PageHeight;
    }

    // A level's button: the focus frame behind its face, its number and budget, its stars and money bar
    // while unlocked, a cover while locked, and a tag while it is the current level.
    static void Button(Level level)
    {
        var o = level.sceneObject;
        o.layer = Layers.UI;
        o.AddComponent<RectTransform>().sizeDelta = ButtonSize;
        var hit = ScreenKit.Background(o, new Color(0, 0, 0, 0), 24); // catches the click for the level
        var parts = level.modCfg;

        Dress(parts.focusPanel, Palette.accent, -8);
        parts.focusPanel.transform.SetSiblingIndex(0);
        var face = Node("Face", o.transform).Stretch();
        ScreenKit.Background(face.sceneObject, Palette.panelLight, 24);
        face.transform.SetSiblingIndex(1);
        var b = o.AddComponent<Button>();
        b.targetGraphic = face.GetComponent<Image>();
        hit.raycastTarget = true;

        var number = Text("Number", face.transform, 40, Palette.text, bold: true);
        Place(number, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(0.5f, 1));
        var budget = Text("Budget", face.transform, 24, Palette.textDim);
        Place(budget, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(0.5f, 1));

        var unlocked = parts.unlockPanel;
        Layout(unlocked).Stretch();
        var stars = Row("Stars", unlocked.transform, spacing: 10, align: TextAnchor.MiddleCenter);
        Place(stars, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(0.5f, 0));
        foreach (var icon in parts.starIcons)
        {
            var slot = Node("Slot", stars.transform, new Vector2(34, 34));
            ScreenKit.Background(slot.sceneObject, Palette.panelDark, 17).raycastTarget = false;
            icon.transform.SetParent(slot.transform, false);
            Dress(icon, Palette.accent, 4);
        }
        var progress = Node("Money", unlocked.transform, new Vector2(250, 12));
        Place(progress, new Vector2(0.5f, 0), new Vector2(-45, 34), new Vector2(0.5f, 0));
        ScreenKit.Background(progress.sceneObject, Palette.panelDark, 6).raycastTarget = false;
        parts.earningProgress = Bar("Fill", progress.transform, Palette.good);
        parts.percent = Text("Percent", unlocked.transform, 22, Palette.textDim, align: TextAnchor.MiddleLeft);
        Place(parts.percent, new Vector2(0.5f, 0), new Vector2(92, 26), new Vector2(0, 0));

        Dress(parts.lockPanel, Palette.panelDark.WithAlpha(0.9f), 0);
        var locked = Text("Locked", parts.lockPanel.transform, 30, Palette.textDim, bold: true, key: "u_locked");
        Place(locked, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0.5f, 0));

        var tag = parts.selectionPanel;
        var tagRect = Layout(tag);
        tagRect.sizeDelta = new Vector2(150, 38);
        Place(tagRect, new Vector2(1, 1), new Vector2(-10, 16), new Vector2(1, 1));
        ScreenKit.Background(tag, Palette.good, 19).raycastTarget = false;
        Text("Text", tag.transform, 22, Palette.textDark, bold: true, key: "u_current").rectTransform.Stretch();

        level.UpdateMoney(level.moneyEared);
        level.UpdateStarIcon(level.starHighscore);
        // A level still to come shows neither stars nor money, locked or not.
        if (level.comingSoon) for (int i = 0; i < unlocked.transform.childCount; i++) unlocked.transform.GetChild(i).sceneObject.SetActive(false);
    }

    /// <summary>
    /// Once the string library runs: each button's number and budget, in the player's language and
    /// again after every change of it (the buttons live as long as the game).
    /// </summary>
    public static void Caption(GameContent content)
    {
        var lib = Env.localization;
        if (!lib.Exists()) return;
        foreach (var level in content.levels)
            foreach (var label in level.GetComponentsInChildren<Label>(true))
            {
                var (key, value) = label.name switch
                {
                    "Number" when level.comingSoon => ("u_coming_soon", null),
                    "Number" => ("u_level", (object)level.index),
                    "Budget" when level.comingSoon => (null, null),
                    "Budget" => ("u_level_budget", level.bonus),
                    _ => (null, null),
                };
                if (key != null) lib.Updator(key, t => { if (label.Exists()) label.text = string.Format(System.Globalization.CultureInfo.CurrentCulture, t ?? "", value); });
            }
    }

    static RectTransform Layout(SceneObject o)
    {
        o.layer = Layers.UI;
        return o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
    }

    // A part that fills its parent, inset (or, negative, outset) by the margin, in one colour.
    static void Dress(SceneObject o, Color color, float inset)
    {
        Layout(o).Stretch(inset, inset, inset, inset);
        ScreenKit.Background(o, color, 24).raycastTarget = false;
    }
}
