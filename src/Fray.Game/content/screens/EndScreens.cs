using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The end of a level and the ways out of a battle: the success screen (the stars against the best, the
/// objectives, the money per star counting up on its bar past the record marker, the coins won, the
/// record tag, Replay and Next), the fail screen (the best so far and Retry), the dead screen after the
/// hero falls (watch the rest of the battle, or give up), each with Statistics and Watch replay, the
/// replay screen after a replay's last frame (watch it again, or back) and the Give up control beside the rank. Each
/// screen is a modal window; every part and timing is handed to the level controller.
/// </summary>
public static class EndScreens
{
    const float BarWidth = 760, BarHeight = 36, StarSize = 64;

    public static void Build(LevelControl control, Transform canvas)
    {
        BuildSuccess(control, canvas);
        BuildFail(control, canvas);
        control.roomCfg.deadScreen = BuildDead(control, canvas);
        control.replayScreen = BuildReplayEnd(control, canvas);
        control.replayBar = ReplayBar(canvas);
        GiveUp(control, control.roomCfg.rankWindow);
        // Over the end screens: each of them opens it on the battle just fought, and the ended battle's
        // screens play it back, from a row of their own above the screen's answers. The dead screen's battle
        // goes on, so it offers the figures so far but no replay, which would leave the battle unfinished.
        var stats = StatsScreen.Build(canvas);
        foreach (var screen in new[] { control.successScreen.mainScreen, control.failScreen.mainScreen, control.roomCfg.deadScreen })
        {
            var window = screen.GetComponentsInChildren<ColumnLayout>(true).First(c => c.name == "Window").transform;
            var answers = screen.GetComponentsInChildren<RowLayout>(true).First(r => r.name == "Controls").transform;
            while (answers.parent != window) answers = answers.parent;
            var review = ScreenKit.Row(window, "Review", spacing: 24);
            review.transform.SetSiblingIndex(answers.GetSiblingIndex());
            ScreenKit.Button(review.transform, "Statistics", "u_statistics", color: Palette.panelLight, width: 300, height: 72)
                .onClick.AddListener(() => stats.Show(control.currentMap?.stats));
            if (screen == control.roomCfg.deadScreen) continue;
            ScreenKit.Button(review.transform, "Watch Replay", "u_watch_replay", color: Palette.panelLight, width: 340, height: 72)
                .onClick.AddListener(control.WatchReplay);
        }
    }

    // Above the battle's status line while a replay plays: its speed and the watcher's keys. It takes no
    // pointer, so the recorded clicks reach what they reached.
    static Label ReplayBar(Transform canvas)
    {
        var strip = ScreenKit.Row(canvas, "Replay Bar");
        strip.padding = new Padding(28, 10);
        var rect = strip.GetComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0);
        rect.anchoredPosition = new Vector2(0, 78);
        ScreenKit.Background(strip.sceneObject, Palette.panelDark, 24).raycastTarget = false;
        var text = RoomScreens.Text("Text", strip.transform, ScreenKit.smallSize, Palette.text);
        text.raycastTarget = false;
        strip.sceneObject.SetActive(false);
        return text;
    }

    // After a replay's last frame: watch it again, or go back to the game.
    static SceneObject BuildReplayEnd(LevelControl control, Transform canvas)
    {
        var window = Window("Replay Screen", canvas, "u_replay_over", Palette.primary, out var screen);
        var controls = ScreenKit.Row(window, "Controls", spacing: 24);
        ScreenKit.Button(controls.transform, "Watch Again", "u_watch_again", color: Palette.panelLight, width: 300, height: 88)
            .onClick.AddListener(control.WatchReplay);
        Main(controls.transform, "Back", "u_back", InputActions.Confirm).onClick.AddListener(control.LeaveReplay);
        return screen;
    }

    static void BuildSuccess(LevelControl control, Transform canvas)
    {
        var end = control.successScreen;
        var window = Window("Success Screen", canvas, "u_victory", Palette.accent, out end.mainScreen);

        end.startHighscore = new SceneObject[5];
        end.starComplete = new SceneObject[5];
        end.starNew = new SceneObject[5];
        var stars = ScreenKit.Row(window, "Stars", spacing: 18);
        for (int i = 0; i < 5; i++)
        {
            var place = StarPlace(stars.transform, i);
            // The best before this battle, dim; a star earned again, bright; a new star, bright in a green ring.
            end.startHighscore[i] = Fill(place, "Best", Palette.accentDark, 0);
            end.starComplete[i] = Fill(place, "Again", Palette.accent, 0);
            end.starNew[i] = Fill(place, "New", Palette.good, -6);
            Fill(end.starNew[i].transform, "Star", Palette.accent, 6);
        }

        var tasks = ScreenKit.Column(window, "Objectives", TextAnchor.UpperLeft, spacing: 6);
        end.taskList = tasks.transform;
        var templates = RoomScreens.Node("Objective Template", end.mainScreen.transform).sceneObject;
        templates.SetActive(false);
        end.taskItem = RoomScreens.TaskRow(templates.transform);

        RoomScreens.Text("Caption", window, ScreenKit.smallSize, Palette.textDim, key: "u_result_best");
        var numbers = ScreenKit.Row(window, "Money", spacing: 40);
        end.earnNumber = RoomScreens.Text("Result", numbers.transform, 38, Palette.text, bold: true);
        end.earnPercentage = RoomScreens.Text("Shares", numbers.transform, 30, Palette.textDim);

        // The money bar: five stars' worth across; each star's bar reaches the money won up to it, drawn
        // behind the ones before it, and the record marker stands over them all.
        var area = MoneyBar(window, out end.indicatorArea);
        end.earnBars = new Slider[5];
        for (int i = 4; i >= 0; i--) end.earnBars[i] = RoomScreens.Bar("Star " + (i + 1), area, i % 2 == 0 ? Palette.accent : Palette.warning);
        end.indicator = RoomScreens.Node("Record", area, new Vector2(8, BarHeight + 24));
        end.indicator.anchorMin = end.indicator.anchorMax = new Vector2(0, 0.5f);
        ScreenKit.Background(end.indicator.sceneObject, Palette.text, 4).raycastTarget = false;

        var gain = ScreenKit.Row(window, "Gained", spacing: 24);
        end.earnText = RoomScreens.Text("Coins", gain.transform, 56, Palette.good, bold: true);
        var tag = ScreenKit.Row(gain.transform, "Record Tag");
        tag.padding = new Padding(24, 8);
        ScreenKit.Background(tag.sceneObject, Palette.good, 28).raycastTarget = false;
        RoomScreens.Text("Text", tag.transform, 34, Palette.textDark, bold: true, key: "u_record");
        end.newRecordTag = tag.sceneObject;

        // The buttons keep their room while hidden, so the window stands still when they come.
        var room = RoomScreens.Node("Controls Room", window);
        room.sceneObject.AddComponent<LayoutElement>().preferredHeight = 88;
        var controls = ScreenKit.Row(room.transform, "Controls", spacing: 24);
        ScreenKit.Button(controls.transform, "Replay", "u_replay", color: Palette.panelLight, width: 260, height: 88).onClick.AddListener(control.ReloadLevel);
        Main(controls.transform, "Next", "u_next", InputActions.Confirm).onClick.AddListener(control.NextLevel);
        end.controls = controls.sceneObject;

        end.music = SoundBank.Meta(SoundBank.clips.win, spatialBlend: 0, volume: 0.8f);
        end.earnSound = SoundBank.Meta(SoundBank.clips.click, spatialBlend: 0, volume: 0.5f);
        end.starSound = SoundBank.Meta(SoundBank.clips.star, spatialBlend: 0, volume: 0.8f);
        end.highscoreSound = SoundBank.Meta(SoundBank.clips.coin, spatialBlend: 0, volume: 0.5f);
        end.cheers = SoundBank.Meta(SoundBank.clips.cheer, spatialBlend: 0, volume: 0.8f);
        end.earnTime = 1.5f;
        end.highscoreTime = 1.2f;
        end.highscoreSoundInterval = 0.12f;
    }

    static void BuildFail(LevelControl control, Transform canvas)
    {
        var end = control.failScreen;
        var window = Window("Fail Screen", canvas, "u_defeat", Palette.bad, out end.mainScreen);
        RoomScreens.Text("Caption", window, ScreenKit.smallSize, Palette.textDim, key: "u_best");
        end.startHighscore = new SceneObject[5];
        var stars = ScreenKit.Row(window, "Stars", spacing: 18);
        for (int i = 0; i < 5; i++) end.startHighscore[i] = Fill(StarPlace(stars.transform, i), "Best", Palette.accentDark, 0);
        end.highscoreMoney = RoomScreens.Bar("Best Money", MoneyBar(window, out _), Palette.accentDark);
        var numbers = ScreenKit.Row(window, "Money", spacing: 40);
        end.highscoreEarn = RoomScreens.Text("Best", numbers.transform, 38, Palette.text, bold: true);
        end.percent = RoomScreens.Text("Share", numbers.transform, 30, Palette.textDim);
        RoomScreens.Text("Advice", window, 32, Palette.textDim, key: "u_fail_advice");
        var controls = ScreenKit.Row(window, "Controls");
        Main(controls.transform, "Retry", "u_retry", InputActions.Confirm).onClick.AddListener(control.FailReload);
        end.music = SoundBank.Meta(SoundBank.clips.lose, spatialBlend: 0, volume: 0.8f);
    }

    static SceneObject BuildDead(LevelControl control, Transform canvas)
    {
        var window = Window("Dead Screen", canvas, "u_dead", Palette.bad, out var screen);
        RoomScreens.Text("Advice", window, 32, Palette.textDim, key: "u_dead_advice");
        var controls = ScreenKit.Row(window, "Controls", spacing: 24);
        ScreenKit.Button(controls.transform, "Give Up", "u_give_up", color: Palette.panelLight, width: 300, height: 88, shortcut: InputActions.Back)
            .onClick.AddListener(control.AbortLevel);
        Main(controls.transform, "Watch", "u_watch", InputActions.Confirm).onClick.AddListener(control.WatchBattle);
        return screen;
    }

    // Giving up stands beside the rank, which shows as long as the battle runs (Esc opens the pause menu, which offers it too).
    static void GiveUp(LevelControl control, SceneObject rank)
    {
        if (!rank.Exists()) return;
        var button = ScreenKit.Button(rank.transform, "Give Up", "u_give_up", color: Palette.panel, width: 220, height: 64);
        button.GetComponent<LayoutElement>().ignoreLayout = true;
        var rect = button.GetComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = new Vector2(1, 0.5f);
        rect.pivot = new Vector2(0, 0.5f);
        rect.anchoredPosition = new Vector2(18, 0);
        button.onClick.AddListener(control.AbortLevel);
    }

    // A modal screen of one window, hidden: a title in its colour over what the builder adds.
    static Transform Window(string name, Transform canvas, string titleKey, Color titleColor, out SceneObject screen)
    {
        screen = ScreenKit.Shade(canvas, name).sceneObject; // the battlefield waits behind it
        screen.SetActive(false);
        var window = ScreenKit.Panel(screen.transform, "Window", new Vector2(BarWidth + 140, 0));
        window.spacing = 20;
        var title = ScreenKit.Title(window.transform, titleKey);
        title.fontSize = 84;
        title.color = titleColor;
        return window.transform;
    }

    // The bar stands at its own size in a strip across the window, so its width is known before the
    // window is first laid out.
    static Transform MoneyBar(Transform window, out RectTransform area)
    {
        var strip = RoomScreens.Node("Money Bar", window);
        strip.sceneObject.AddComponent<LayoutElement>().preferredHeight = BarHeight + 24;
        area = RoomScreens.Node("Bar", strip.transform, new Vector2(BarWidth, BarHeight));
        ScreenKit.Background(area.sceneObject, Palette.panelDark, BarHeight / 2).raycastTarget = false;
        return area.transform;
    }

    static Transform StarPlace(Transform row, int i)
    {
        var place = RoomScreens.Node("Star " + (i + 1), row, new Vector2(StarSize, StarSize));
        ScreenKit.Background(place.sceneObject, Palette.panelLight, StarSize / 2).raycastTarget = false;
        return place.transform;
    }

    // A round fill over its parent, inset by the margin (a negative one grows it).
    static SceneObject Fill(Transform parent, string name, Color color, float margin)
    {
        var fill = RoomScreens.Node(name, parent).Stretch(margin, margin, margin, margin);
        ScreenKit.Background(fill.sceneObject, color, (StarSize - 2 * margin) / 2).raycastTarget = false;
        return fill.sceneObject;
    }

    // The screen's main answer: the accent button with dark text that its key presses.
    static Button Main(Transform parent, string name, string key, string shortcut)
    {
        var button = ScreenKit.Button(parent, name, key, color: Palette.accent, width: 300, height: 88, shortcut: shortcut);
        button.GetComponent<Label>().color = Palette.textDark;
        return button;
    }
}
