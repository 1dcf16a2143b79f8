using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// One entry of the unit list: a fighter type's name, portrait, budget cost, how many are placed, and
/// whether it is owned, on trial, usable on this level or for sale. Choosing it makes the next click
/// on the ground place one.
/// </summary>
public class UnitListItem : Behaviour
{
    public Label unitName, cost, number, price;
    public SceneObject unlocked, locked, trial, purcase, available, unavailable, legendary, selectFrame;
    public SoundMeta sound;
    public Image avatar;
    /// <summary>Chooses the entry; the purchase panel's button buys the type.</summary>
    public Button button, purchaseButton;
    [NonSerialized] Unit _unit;
    [NonSerialized] Action<string> showName;

    public Unit unit => _unit;

    public bool selected
    {
        get => selectFrame.Exists() && selectFrame.activeSelf;
        set { if (selectFrame.Exists()) selectFrame.SetActive(value); }
    }

    /// <summary>A copy of this entry under <paramref name="parent"/>, filled for <paramref name="type"/>.</summary>
    public UnitListItem Create(Unit type, Transform parent)
    {
        if (type == null) return null;
        var e = scene.Instantiate(this, parent);
        e.sceneObject.SetActive(true);
        e._unit = type;
        Set(e.legendary, type.legendary);
        var lib = Env.localization;
        if (lib.Exists() && e.unitName.Exists())
        {
            var label = e.unitName;
            lib.Updator(type.unitNameID, e.showName = t => { if (label.Exists()) label.text = t; });
        }
        var culture = CultureInfo.CurrentCulture;
        if (e.cost.Exists()) e.cost.text = type.cost.ToString("N0", culture);
        var state = RosterState.Of(type);
        state.Show(e.unlocked, e.locked, e.trial, e.purcase, e.available, e.unavailable);
        e.ShowCount(type.count);
        if (e.avatar.Exists()) e.avatar.sprite = type.avatar;
        if (e.price.Exists()) e.price.text = type.price.ToString("N0", culture);
        // Listeners are never copied with a template: each copy binds its own.
        if (e.button.Exists()) e.button.onClick.AddListener(e.Select);
        if (e.purchaseButton.Exists()) e.purchaseButton.onClick.AddListener(e.Unlock);
        return e;
    }

    public override void OnDestroy()
    {
        if (showName != null && _unit != null) Env.localization?.RemoveUpdator(_unit.unitNameID, showName);
    }

    void ShowCount(int n)
    {
        if (number.Exists()) number.text = "X" + n;
    }

    /// <summary>Makes a fighter of this type standing at <paramref name="position"/> and counts it while it stands on the battlefield.</summary>
    public Unit CreateUnit(Vector3 position, Quaternion rotation)
    {
        var type = _unit;
        var instance = type?.Create(position, rotation);
        if (instance == null) return null;
        if (!type.legendary)
        {
            type.count++;
            ShowCount(type.count);
        }
        else ShowCount(1);
        if (instance.human != null)
            instance.human.whenDestroy += () =>
            {
                if (!this.Exists()) return;
                if (!type.legendary)
                {
                    type.count--;
                    ShowCount(type.count);
                }
                else ShowCount(0);
            };
        return instance;
    }

    /// <summary>Offers to buy the type for coins; a bought type is chosen when this level may use it.</summary>
    public void Unlock()
    {
        var type = _unit;
        if (type == null) return;
        RosterState.OfferPurchase(type, "u_purchase_unit", usable => Env.levelControl?.UpdateList(usable ? type : null, null));
    }

    /// <summary>Chooses this entry (or unchooses it when it is the chosen one).</summary>
    public void Select()
    {
        var control = Env.levelControl;
        if (control != null) control.unitSelected = this;
        Env.gameControl?.ButtomSound(sound);
    }

    internal static void Set(SceneObject o, bool shown)
    {
        if (o.Exists()) o.SetActive(shown);
    }
}

/// <summary>What a list shows of a fighter: unlocked, on trial on this level, owned, and usable here.</summary>
public readonly struct RosterState
{
    public readonly bool unlocked, trial, owned, legendary, usableHere;

    RosterState(bool unlocked, bool trial, bool owned, bool legendary, bool usableHere)
    {
        this.unlocked = unlocked; this.trial = trial; this.owned = owned; this.legendary = legendary; this.usableHere = usableHere;
    }

    public static RosterState Of(Unit type)
    {
        var level = Env.levelControl?.currentLevel;
        bool trial = level.Exists() && !string.IsNullOrEmpty(type.trial) && type.trial == level.sceneObject.name;
        bool owned = trial || type.purchased;
        bool usable = level.Exists() && type.index < level.index;
        return new RosterState(type.unlocked, trial, owned, type.legendary, usable);
    }

    /// <summary>
    /// Asks whether to buy the fighter for coins; once it is bought the lists are built again by
    /// <paramref name="rebuild"/>, told whether this level may use it (then it becomes the chosen entry).
    /// </summary>
    public static void OfferPurchase(Unit unit, string messageKey, Action<bool> rebuild)
    {
        Env.Query(Env.Text(messageKey, unit.price, unit.currency), Env.Text("u_yes"), Env.Text("u_no"), null, null, answer =>
        {
            if (answer != 0) return;
            unit.Purchase(ok =>
            {
                if (!ok) return;
                var level = Env.levelControl?.currentLevel;
                rebuild(level.Exists() && unit.index <= level.index);
            });
        });
    }

    /// <summary>Switches an entry's markers: lock, trial, the purchase panel, usable or not on this level.</summary>
    public void Show(SceneObject unlockedMark, SceneObject lockedMark, SceneObject trialMark, SceneObject purchase, SceneObject availableMark, SceneObject unavailableMark)
    {
        UnitListItem.Set(unlockedMark, unlocked);
        UnitListItem.Set(lockedMark, !unlocked);
        UnitListItem.Set(trialMark, trial);
        UnitListItem.Set(purchase, !owned && !legendary);
        UnitListItem.Set(availableMark, owned && usableHere);
        UnitListItem.Set(unavailableMark, owned && !usableHere);
    }
}
