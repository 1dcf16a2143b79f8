using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// One entry of the hero list: the hero's name, portrait and state, and a tag while the hero stands on
/// the battlefield. Choosing it makes the next click on the ground place the hero.
/// </summary>
public class HeroListItem : Behaviour
{
    public Label heroName;
    public SceneObject availablePanel, unavailable, locked, unlocked, purchase, trial, legendary, selectFrame, selectTag;
    public SoundMeta sound;
    public Image avatar;
    public Button button, purchaseButton;
    [NonSerialized] Hero _hero;

    public Hero hero => _hero;

    public bool selected
    {
        get => selectFrame.Exists() && selectFrame.activeSelf;
        set { if (selectFrame.Exists()) selectFrame.SetActive(value); }
    }

    /// <summary>A copy of this entry under <paramref name="parent"/>, filled for <paramref name="h"/>; none for no hero.</summary>
    public HeroListItem Create(Hero h, Transform parent)
    {
        if (h == null) return null;
        var e = scene.Instantiate(this, parent);
        e.sceneObject.SetActive(true);
        e._hero = h;
        var unit = h.unit;
        UnitListItem.Set(e.legendary, unit != null && unit.legendary);
        if (e.heroName.Exists() && unit != null) e.heroName.text = Env.localization?.GetString(unit.unitNameID) ?? unit.unitNameID;
        if (unit != null) RosterState.Of(unit).Show(e.unlocked, e.locked, e.trial, e.purchase, e.availablePanel, e.unavailable);
        UnitListItem.Set(e.selectTag, h.selected);
        if (e.avatar.Exists() && unit != null) e.avatar.sprite = unit.avatar;
        if (e.button.Exists()) e.button.onClick.AddListener(e.Select);
        if (e.purchaseButton.Exists()) e.purchaseButton.onClick.AddListener(e.Unlock);
        return e;
    }

    /// <summary>Makes the hero's battle instance; the entry is tagged from the next frame while it stands.</summary>
    public Hero CreateHero()
    {
        var h = _hero;
        var instance = h?.Create();
        if (instance == null) return null;
        h.selected = true;
        Env.RunDelay(() =>
        {
            UnitListItem.Set(selectTag, this.Exists());
            return true;
        }, 0, 1);
        var body = instance.unit?.human;
        if (body != null)
            body.whenDestroy += () =>
            {
                if (!this.Exists()) return;
                UnitListItem.Set(selectTag, false);
                if (Env.levelControl?.currentHero == instance) h.selected = false;
            };
        return instance;
    }

    /// <summary>Offers to recruit the hero for coins; a recruited hero is chosen when this level may use it.</summary>
    public void Unlock()
    {
        var hero = _hero;
        var unit = hero?.unit;
        if (unit == null) return;
        RosterState.OfferPurchase(unit, "u_purchase_hero", usable => Env.levelControl?.UpdateList(null, usable ? hero : null));
    }

    public void Select()
    {
        var control = Env.levelControl;
        if (control != null) control.heroSelected = this;
        Env.gameControl?.ButtomSound(sound);
    }
}
