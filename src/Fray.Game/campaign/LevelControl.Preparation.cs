using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>The budget spent on the current level.</summary>
public sealed class Price
{
    public int value;
}

// The preparation room: placing fighters within the level's budget, selecting and recalling them, and
// the start of the battle with its task list, rank display and hero health bar.
public partial class LevelControl
{
    /// <summary>Budget spent on the current level; a new record at every level selection.</summary>
    [NonSerialized] public Price price = new();
    /// <summary>Selection markers of the placed fighters that are selected.</summary>
    [NonSerialized] public HashSet<FriendlyBase> selected = new();
    /// <summary>Star objectives met, as the rank display shows them.</summary>
    [NonSerialized] public int finished;

    /// <summary>Placement, selection and recall belong to the room, before the battle starts.</summary>
    bool preparing => currentLevel.Exists() && currentLevel.status == MissionStatus.preparing && currentLevel.map.Exists();

    /// <summary>
    /// A click on the battlefield: on the ground it places the chosen unit or hero there; on a fighter the
    /// player placed it selects or unselects it. A drag places nothing.
    /// </summary>
    public void CreateUnit(PointerEventData e)
    {
        if (e == null || e.dragging || !preparing) return;
        var cam = Env.godCam.Exists() ? Env.godCam.cam : null;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(e.position);
        if (!Physics.Raycast(ray.origin, ray.direction, float.PositiveInfinity, ~(1 << Layers.UI), out var hit)) return;

        if (hit.collider.sceneObject.name == "PhysicsBase")
        {
            if (unitSelected.Exists() && roomCfg.unitHightlight.Exists() && roomCfg.unitHightlight.activeSelf)
                CreateUnit(unitSelected, hit.point, true);
            else if (heroSelected.Exists() && roomCfg.heroHightlight.Exists() && roomCfg.heroHightlight.activeSelf)
                PlaceHero(heroSelected, hit.point);
            return;
        }
        if (Helper.GetComponent<Unit>(hit.rigidbody, out var unit) && unit.templateUnit != null && unit.baseUnit.Exists())
            SelectUnit(unit.baseUnit, !unit.baseUnit.selected);
    }

    internal Quaternion PlacementTurn()
    {
        float yaw = currentLevel.cameraPosition != null ? currentLevel.cameraPosition.eulerAngles.Y : 0;
        return MathX.Euler(0, yaw, 0);
    }

    /// <summary>Places the entry's hero at <paramref name="point"/>, in place of the hero placed before; answers it, or none.</summary>
    public Hero PlaceHero(HeroListItem entry, Vector3 point)
    {
        if (!entry.Exists() || !preparing) return null;
        var hero = entry.CreateHero();
        if (hero == null)
        {
            Lgme.Log("The hero " + entry.hero?.name + " has no fighter to place");
            return null;
        }
        Env.gameControl?.ButtomSound(roomCfg.placeSound);
        hero.unit?.SetHero();
        hero.transform.position = point;
        hero.transform.rotation = PlacementTurn();
        if (hero.unit != null) Placed(hero.unit, entry.hero?.sceneObject.name, true);
        if (hero != currentHero)
        {
            currentMap.SetHero(hero);
            if (currentHero.Exists()) scene.Destroy(currentHero.sceneObject);
            currentHero = hero;
        }
        if (hero.unit != null && hero.unit.legendary)
        {
            EnableLevelDamageBuff();
            EnableLevelHPBuff();
        }
        if (currentLevel.hpBuff) EnableLevelHPBuff();
        if (currentLevel.damageBuff) EnableLevelDamageBuff();
        return hero;
    }

    /// <summary>
    /// Places a unit of the entry's type at <paramref name="position"/> when the budget allows it, and
    /// refunds its cost to this level's budget when it is destroyed. Answers the unit, or none.
    /// </summary>
    public Unit CreateUnit(UnitListItem listItem, Vector3 position, bool fx)
    {
        var type = listItem.Exists() ? listItem.unit : null;
        if (type == null || !preparing) return null;
        if (currentLevel.bonus < price.value + type.cost)
        {
            PopMessage.Pop(Text("u_no_budget"));
            return null;
        }
        var turn = PlacementTurn();
        var unit = listItem.CreateUnit(position, turn);
        if (unit == null) return null;
        // A legend is on the battlefield once: placing it again moves it, charged and counted once.
        bool placed = unit.templateUnit == type;
        unit.templateUnit = type;
        if (fx) Env.gameControl?.ButtomSound(roomCfg.placeSound);
        unit.transform.position = position;
        unit.transform.rotation = turn;
        Placed(unit, type.sceneObject.name, false);
        if (placed) return unit;
        currentMap.AddUnit(unit);

        var record = price;
        int cost = type.cost;
        UpdatePrice(record, record.value + cost, record.value);
        // The fighter is already marked destroyed when this runs: the record alone decides the refund.
        if (unit.human != null) unit.human.whenDestroy += () => UpdatePrice(record, record.value - cost, record.value);
        if (type.legendary)
        {
            EnableLevelHPBuff();
            EnableLevelDamageBuff();
        }
        return unit;
    }

    /// <summary>Shows the budget: "spent / bonus" and the bars of what is left before and after.</summary>
    public void UpdatePrice(Price instance, int value, int previous)
    {
        if (instance != price) return;
        float bonus = currentLevel.Exists() ? currentLevel.bonus : 0;
        if (roomCfg.previousCost.Exists()) roomCfg.previousCost.value = bonus > 0 ? 1 - previous / bonus : 0;
        if (roomCfg.currentCost.Exists()) roomCfg.currentCost.value = bonus > 0 ? 1 - value / bonus : 0;
        if (roomCfg.cost.Exists()) roomCfg.cost.text = value.ToString("N0", CultureInfo.CurrentCulture) + " / " + (int)bonus;
        instance.value = value;
    }

    public void SelectUnit(FriendlyBase marker, bool select)
    {
        if (!marker.Exists()) return;
        marker.selected = select;
        if (select) selected.Add(marker);
        else selected.Remove(marker);
    }

    /// <summary>Selects (or unselects) every placed fighter and the hero.</summary>
    public void SelectAll(bool select)
    {
        if (!preparing) return;
        foreach (var u in currentMap.units)
            if (u.Exists()) SelectUnit(u.baseUnit, select);
        if (currentHero.Exists() && currentHero.unit != null) SelectUnit(currentHero.unit.baseUnit, select);
    }

    /// <summary>The select-all control: selects everything, or unselects everything when all is selected.</summary>
    public void FlipSelectAll()
    {
        if (!preparing) return;
        bool all = currentMap.units.All(u => !u.Exists() || u.baseUnit == null || u.baseUnit.selected);
        SelectAll(!all || !currentMap.units.Any(u => u.Exists()));
    }

    /// <summary>Takes every selected fighter off the battlefield; their cost goes back to the budget.</summary>
    public void Recall()
    {
        if (!preparing) return;
        foreach (var marker in selected)
            if (marker.Exists()) scene.Destroy(marker.sceneObject);
    }

    /// <summary>The Start button: a battle needs a hero and at least one unit.</summary>
    public void Battle()
    {
        if (!currentHero.Exists())
        {
            PopMessage.Pop(Text("u_no_hero"));
            if (roomCfg.heroBotton.Exists()) roomCfg.heroBotton.onClick.Invoke();
        }
        else if (!ContainUnit())
        {
            PopMessage.Pop(Text("u_no_unit"));
            if (roomCfg.unitBotton.Exists()) roomCfg.unitBotton.onClick.Invoke();
        }
        else if (Application.takesScenes) FightAfresh();
        else StartBattle();
    }

    /// <summary>Whether any unit type (heroes' units aside) has fighters placed.</summary>
    public bool ContainUnit() => units.Any(u => u != null && u.count > 0);

    /// <summary>
    /// Switches the room to the battle screen, ties the task list, the rank display and the health bar to
    /// the battle, remembers the camera, and starts the level, recorded (or played back from <paramref name="replay"/>).
    /// </summary>
    public void StartBattle(Replay replay = null)
    {
        BeginTape(replay);
        muteCoin = true;
        Env.gameControl?.ButtomSound(roomCfg.battleSound);
        Show(roomCfg.mainScreen, false);
        Show(roomCfg.rankWindow, true);
        foreach (var marker in selected) if (marker.Exists()) marker.selected = false;
        selected = new HashSet<FriendlyBase>();

        var body = heroBody;
        var panel = currentHero.Exists() ? currentHero.heroBase?.characterScreen : null;
        if (panel.Exists() && roomCfg.characterScreen != null)
        {
            var copy = scene.Instantiate(panel, roomCfg.characterScreen, false);
            copy.SetActive(true);
            onLevelLoaded += _ => { if (copy.Exists()) scene.Destroy(copy); };
        }
        if (body != null) body.onKill += (_, _, _) => Show(roomCfg.battleScreen, false);
        Show(roomCfg.battleScreen, true);

        var bar = roomCfg.hpBar;
        // A trial battle without a hero shows no hero's health.
        if (bar.Exists() && bar.transform.parent != null) bar.transform.parent.sceneObject.SetActive(body != null);
        if (bar.Exists())
        {
            bar.sizeDelta = new Vector2(bar.sizeDelta.X, HPBarHeight);
            if (body != null)
                body.onHealthChanged += (max, _, now) =>
                {
                    if (bar.Exists()) bar.sizeDelta = new Vector2(bar.sizeDelta.X, max > 0 ? HPBarHeight * now / max : 0);
                };
        }

        var cam = Env.godCam;
        if (cam.Exists() && currentLevel.cameraPosition != null)
        {
            currentLevel.cameraPosition.localPosition = cam.transform.position;
            currentLevel.cameraPosition.localEulerAngles = cam.transform.localEulerAngles;
        }
        currentLevel.onLevelEnd -= EndLevel; // heard once, however often a battle is started
        currentLevel.onLevelEnd += EndLevel;
        battleStart = GameTime.time;
        currentLevel.Battle();

        Helper.DestroyChildren(roomCfg.taskList);
        finished = 0;
        foreach (var star in currentLevel.stars ?? Array.Empty<MonoStar>())
        {
            if (star == null) continue;
            if (star.showInBattle && roomCfg.task.Exists() && roomCfg.taskList != null)
            {
                var item = scene.Instantiate(roomCfg.task, roomCfg.taskList);
                item.sceneObject.SetActive(true);
                var label = item.text;
                // An objective with nothing to say yet (the hero's, in a battle without one) shows its name.
                star.message.UpdateMe(t => { if (label.Exists()) label.text = string.IsNullOrEmpty(t) ? star.sceneObject.name : t; });
                item.check = star.finished;
                star.onFinished += () => { if (item.Exists()) item.check = star.finished; };
            }
            star.onFinished += () =>
            {
                finished += star.finished ? 1 : -1;
                ShowRank();
            };
        }
        UpdateRanking();
    }

    /// <summary>Counts the met star objectives again and shows the matching rank icon.</summary>
    public void UpdateRanking()
    {
        finished = currentLevel.Exists() ? (currentLevel.stars ?? Array.Empty<MonoStar>()).Count(s => s != null && s.finished) : 0;
        ShowRank();
    }

    void ShowRank()
    {
        for (int i = 0; i < roomCfg.rank.Length; i++)
            if (roomCfg.rank[i].Exists()) roomCfg.rank[i].SetActive(i == finished);
    }
}
