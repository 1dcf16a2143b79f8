using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

// The two lists of the preparation room (heroes, unit types) and the campaign totals.
public partial class LevelControl
{
    /// <summary>The unit list's entry of each unit type.</summary>
    [NonSerialized] public Dictionary<Unit, UnitListItem> unitUI = new();
    [NonSerialized] UnitListItem _unitSelected;
    [NonSerialized] HeroListItem _heroSelected;

    /// <summary>The unit entry the next click on the ground places; choosing it again unchooses it.</summary>
    public UnitListItem unitSelected
    {
        get => _unitSelected;
        set => _unitSelected = Choose(_unitSelected, value, (e, on) => e.selected = on);
    }

    /// <summary>The hero entry the next click on the ground places; choosing it again unchooses it.</summary>
    public HeroListItem heroSelected
    {
        get => _heroSelected;
        set => _heroSelected = Choose(_heroSelected, value, (e, on) => e.selected = on);
    }

    // The chosen entry's frame goes off; another entry becomes the chosen one with its frame on, and the
    // chosen one chosen again leaves none chosen.
    static T Choose<T>(T chosen, T value, Action<T, bool> frame) where T : Behaviour
    {
        if (chosen.Exists()) frame(chosen, false);
        if (value == chosen) return null;
        if (value.Exists()) frame(value, true);
        return value;
    }

    /// <summary>
    /// Builds both lists again (every level selection, every purchase); the given type or hero becomes
    /// the chosen entry. The unit list runs by the fighters' index; the campaign totals are refreshed.
    /// </summary>
    public void UpdateList(Unit defaultUnit, Hero defaultHero)
    {
        unitUI.Clear();
        Helper.DestroyChildren(roomCfg.heroList);
        Helper.DestroyChildren(roomCfg.unitList);
        Helper.DestroyChildren(roomCfg.heroUpgradeList);

        var entries = new List<UnitListItem>();
        foreach (var hero in heroes)
        {
            if (hero == null) continue;
            if (!hero.canCreate)
            {
                Lgme.Log("The hero " + hero.name + " cannot be placed and is not listed");
                continue;
            }
            hero.unit?.Init();
            AddUpgradeEntry(hero.unit);
            var entry = roomCfg.heroPanel.Exists() ? roomCfg.heroPanel.Create(hero, roomCfg.heroList) : null;
            if (hero == defaultHero && entry != null) heroSelected = entry;
            if (!hero.heroOnly && hero.unit != null) AddUnitEntry(hero.unit, null, entries);
        }
        foreach (var type in units)
        {
            if (type == null) continue;
            type.Init();
            AddUpgradeEntry(type);
            AddUnitEntry(type, defaultUnit, entries);
        }
        // Ascending by index; equal indexes keep no particular order.
        entries.Sort((a, b) => a.unit.index.CompareTo(b.unit.index));
        for (int i = 0; i < entries.Count; i++) entries[i].transform.SetSiblingIndex(i);

        ShowCampaignTotals();
    }

    void AddUnitEntry(Unit type, Unit defaultUnit, List<UnitListItem> entries)
    {
        if (!roomCfg.unitPanel.Exists()) return;
        var entry = roomCfg.unitPanel.Create(type, roomCfg.unitList);
        if (entry == null) return;
        unitUI[type] = entry;
        if (type == defaultUnit) unitSelected = entry;
        entries.Add(entry);
    }

    void ShowCampaignTotals()
    {
        long stars = 0, starPlaces = 0, money = 20000, moneyPlaces = 20000;
        foreach (var lvl in levelOrder)
        {
            if (!lvl.unLocked) continue;
            stars += lvl.starHighscore;
            starPlaces += 5;
            money += lvl.moneyEared;
            moneyPlaces += unchecked(lvl.bonus * 5);
        }
        var culture = CultureInfo.CurrentCulture;
        if (pageCfg.stars.Exists()) pageCfg.stars.text = stars + " / " + starPlaces;
        if (pageCfg.money.Exists()) pageCfg.money.text = money.ToString("N0", culture) + " / " + moneyPlaces.ToString("N0", culture);
        float share = moneyPlaces != 0 ? (float)money / moneyPlaces : 0;
        if (pageCfg.moneyPercent.Exists()) pageCfg.moneyPercent.text = (share * 100).ToString("N4", culture) + " %";
        if (pageCfg.moneyCut.Exists()) pageCfg.moneyCut.value = share;
    }
}
