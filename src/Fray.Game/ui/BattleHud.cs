using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The battle screen: the level's objectives with their live texts and check marks, the two sides'
/// living counts and the battle clock, and the result when the level ends.
/// </summary>
public class BattleHud : Behaviour
{
    public RectTransform taskList;
    public TaskListItem rowTemplate;
    public Label status;
    public SceneObject resultPanel;
    public Label resultTitle, resultText;
    [NonSerialized] Skirmish skirmish;
    [NonSerialized] readonly List<TaskListItem> rows = new();

    public void Show(Skirmish battle)
    {
        skirmish = battle;
        foreach (var r in rows) if (r.Exists()) scene.Destroy(r.sceneObject);
        rows.Clear();
        var level = battle.level;
        var shown = new List<MonoStar> { level.mainStar };
        shown.AddRange((level.stars ?? Array.Empty<MonoStar>()).Where(s => s != null && s.showInBattle));
        for (int i = 0; i < shown.Count; i++)
        {
            var star = shown[i];
            if (star == null) continue;
            var row = scene.Instantiate(rowTemplate, taskList.transform);
            row.sceneObject.SetActive(true);
            row.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -20 - i * 62);
            var label = row.text;
            star.message.UpdateMe(t => { if (label.Exists()) label.text = string.IsNullOrEmpty(t) ? star.sceneObject.name : t; });
            row.check = star.finished;
            star.onFinished += () => { if (row.Exists()) row.check = star.finished; };
            rows.Add(row);
        }
        taskList.sizeDelta = new Vector2(taskList.sizeDelta.X, 28 + rows.Count * 62);
        taskList.sceneObject.SetActive(true);
        resultPanel.SetActive(false);
        sceneObject.SetActive(true);
    }

    public override void Update()
    {
        if (skirmish == null) return;
        var map = skirmish.level.map;
        if (map != null)
        {
            int friends = map.friendly.Count(h => h.Exists() && !h.dead);
            int foes = map.hostiles.Count(h => h.Exists() && !h.dead);
            float t = (skirmish.ended ? skirmish.endTime : GameTime.time) - skirmish.startTime;
            status.text = Env.localization?.GetString("u_battle_status", new object[] { friends, foes, t.ToString("N1", CultureInfo.CurrentCulture) }) ?? "";
        }
        if (skirmish.ended && !resultPanel.activeSelf)
        {
            var r = skirmish.report;
            var lib = Env.localization;
            resultTitle.text = lib?.GetString(r.success ? "u_victory" : "u_defeat") ?? "";
            resultTitle.color = r.success ? Palette.accent : Palette.bad;
            resultText.text = lib?.GetString("u_battle_result", new object[] { r.resultStar, r.resultMoney.ToString("N0", CultureInfo.CurrentCulture) }) ?? "";
            resultPanel.SetActive(true);
        }
    }

    static SceneObject Ui(string name, Transform parent, out RectTransform rect)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        rect = o.AddComponent<RectTransform>();
        return o;
    }

    static Label Text(Transform parent, float size, TextAnchor align, Color color)
    {
        var o = Ui("Text", parent, out var r);
        r.Stretch();
        var l = o.AddComponent<Label>();
        l.fontSize = size;
        l.alignment = align;
        l.color = color;
        return l;
    }

    /// <summary>Builds the (hidden) battle screen under the canvas.</summary>
    public static BattleHud Build(Transform canvas)
    {
        var root = Ui("Battle Screen", canvas, out var rootRect);
        rootRect.Stretch();
        root.SetActive(false);
        var hud = root.AddComponent<BattleHud>();

        var list = Ui("Objectives", root.transform, out var listRect);
        listRect.Set(new Vector2(0, 1), new Vector2(24, -24), new Vector2(640, 330), new Vector2(0, 1));
        var listBg = list.AddComponent<Image>();
        listBg.color = Palette.panel.WithAlpha(0.78f);
        listBg.cornerRadius = 22;
        listBg.raycastTarget = false;
        hud.taskList = listRect;

        var row = Ui("Objective", list.transform, out var rowRect);
        row.SetActive(false);
        rowRect.Set(new Vector2(0, 1), Vector2.Zero, new Vector2(620, 56), new Vector2(0, 1));
        var item = row.AddComponent<TaskListItem>();
        var check = Ui("Check", row.transform, out var checkRect);
        checkRect.Set(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(34, 34), new Vector2(0, 0.5f));
        var ci = check.AddComponent<Image>(); ci.color = Palette.good; ci.cornerRadius = 17; ci.raycastTarget = false;
        var cross = Ui("Cross", row.transform, out var crossRect);
        crossRect.Set(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(34, 34), new Vector2(0, 0.5f));
        var xi = cross.AddComponent<Image>(); xi.color = Palette.panelLight; xi.cornerRadius = 17; xi.raycastTarget = false;
        var label = Text(row.transform, 28, TextAnchor.MiddleLeft, Palette.text);
        label.rectTransform.Stretch(72, 0, 10, 0);
        label.wrap = false;
        item._check = check; item._fail = cross; item._text = label;
        hud.rowTemplate = item;

        var status = Ui("Status", root.transform, out var statusRect);
        statusRect.Set(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(760, 64), new Vector2(0.5f, 0));
        var sbg = status.AddComponent<Image>(); sbg.color = Palette.panelDark.WithAlpha(0.8f); sbg.cornerRadius = 32; sbg.raycastTarget = false;
        hud.status = Text(status.transform, 30, TextAnchor.MiddleCenter, Palette.text);
        hud.status.bold = true;

        var result = Ui("Result", root.transform, out var resultRect);
        resultRect.Set(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(760, 300));
        var rbg = result.AddComponent<Image>(); rbg.color = Palette.panel; rbg.cornerRadius = 30;
        var title = Ui("Title", result.transform, out var titleRect);
        titleRect.Set(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 110), new Vector2(0.5f, 1));
        hud.resultTitle = title.AddComponent<Label>();
        hud.resultTitle.fontSize = 84; hud.resultTitle.bold = true;
        var text = Ui("Text", result.transform, out var textRect);
        textRect.Set(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 110), new Vector2(0.5f, 0));
        hud.resultText = text.AddComponent<Label>();
        hud.resultText.fontSize = 40;
        result.SetActive(false);
        hud.resultPanel = result;
        return hud;
    }
}
