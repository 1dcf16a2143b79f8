using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The upgrade room: a page of the fighters that have accessories, one of them standing in the room's
/// own scene, and a page of that fighter's "default" accessories to buy and equip.
/// </summary>
public class UpgradeRoom : Behaviour
{
    public UpgradeItemUI accessoryUI;
    public SceneObject heroHighLight, itemHighLight;
    public SceneObject selectButtom;
    public SceneObject unitList, itemList;
    public Transform itemListContainer;
    public Transform unitShowcaseLocation;
    public SceneObject waittingRoom;
    public SceneObject upgradeScene;
    public SoundMeta equipSound;
    public Transform nest;
    public Label desc;

    [NonSerialized] UpgradeHeroUI _current;
    [NonSerialized] public UpgradeItemUI currentAccessory, activeAccessory;
    /// <summary>The display copy standing in the showcase, or none.</summary>
    [NonSerialized] public SceneObject showcase;

    /// <summary>The chosen fighter entry; one the lists have rebuilt since counts as none.</summary>
    public UpgradeHeroUI current => _current.Exists() ? _current : null;

    bool itemPage => itemList.Exists() && itemList.activeSelf;

    /// <summary>Shows the room in place of the preparation screen.</summary>
    public void Open()
    {
        if (waittingRoom.Exists()) waittingRoom.SetActive(false);
        if (upgradeScene.Exists()) upgradeScene.SetActive(true);
        if (Env.godCam.Exists()) Env.godCam.sceneObject.SetActive(false);
        sceneObject.SetActive(true);
    }

    public override void OnEnable()
    {
        CreateShowcase();
        SetDescription("");
        if (current == null && nest != null && nest.childCount > 0)
            SelectUnit(nest.GetChild(0).sceneObject.GetComponent<UpgradeHeroUI>());
    }

    public override void OnDisable() => DestroyShowcase();

    public void SetDescription(string des)
    {
        if (desc.Exists()) desc.text = des ?? "";
    }

    public void SelectUnit(UpgradeHeroUI ui)
    {
        if (ui == current && ui != null) return;
        if (current != null) current.selected = false;
        _current = ui;
        if (ui != null)
        {
            ui.selected = true;
            CreateShowcase();
        }
        if (selectButtom.Exists()) selectButtom.SetActive(current != null);
    }

    /// <summary>
    /// Stands a display copy of the chosen fighter's model in the showcase: a copy of its look alone,
    /// never a fighter, so that no battlefield gains or loses one (a legend's battle instance stays where it is).
    /// </summary>
    public void CreateShowcase()
    {
        var unit = current?.unit;
        if (unit == null || unitShowcaseLocation == null) return;
        DestroyShowcase();
        var model = unit.human?.animator;
        if (!model.Exists()) return;
        var copy = (scene ?? Scene.current).Instantiate(model.sceneObject, unitShowcaseLocation);
        // The bones carry the ragdoll's bodies and joints; a display stands still without them.
        foreach (var joint in copy.GetComponentsInChildren<CharacterJoint>(true)) scene.DestroyImmediate(joint);
        foreach (var body in copy.GetComponentsInChildren<Rigidbody>(true)) scene.DestroyImmediate(body);
        foreach (var c in copy.GetComponentsInChildren<Collider>(true)) scene.DestroyImmediate(c);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.SetActive(true);
        showcase = copy;
    }

    void DestroyShowcase()
    {
        if (showcase.Exists()) scene.DestroyImmediate(showcase);
        showcase = null;
    }

    public void SelectAccessory(UpgradeItemUI ui)
    {
        if (ui == null) return;
        if (currentAccessory.Exists()) currentAccessory.selected = false;
        currentAccessory = ui;
        ui.selected = true;
    }

    /// <summary>Forward: from the fighters to the chosen fighter's items; on the items, equips the chosen one.</summary>
    public void ConfirmSelection()
    {
        if (!itemPage)
        {
            if (current == null) return;
            heroHighLight?.SetActive(false);
            itemHighLight?.SetActive(true);
            unitList?.SetActive(false);
            itemList?.SetActive(true);
            UpdateItemList();
            return;
        }
        var chosen = currentAccessory;
        if (!chosen.Exists() || chosen == activeAccessory) return;
        // Only what the player owns is worn.
        if (chosen.accessory == null || !chosen.accessory.purchased) return;
        if (activeAccessory.Exists()) activeAccessory.active = false;
        activeAccessory = chosen;
        chosen.active = true;
        Env.gameControl?.ButtomSound(equipSound);
        Env.save?.SaveGame();
        CreateShowcase();
    }

    /// <summary>Backward: from the items to the fighters; from the fighters, out of the room.</summary>
    public void Back()
    {
        if (itemPage)
        {
            heroHighLight?.SetActive(true);
            itemHighLight?.SetActive(false);
            unitList?.SetActive(true);
            itemList?.SetActive(false);
            SetDescription("");
            return;
        }
        sceneObject.SetActive(false);
        if (waittingRoom.Exists()) waittingRoom.SetActive(true);
        if (upgradeScene.Exists()) upgradeScene.SetActive(false);
        if (Env.godCam.Exists()) Env.godCam.sceneObject.SetActive(true);
    }

    public void SelectUnitPanel()
    {
        if (itemPage) Back();
    }

    public void SelectItemPanel()
    {
        if (!itemPage) ConfirmSelection();
    }

    public void UpdateItemList()
    {
        Helper.DestroyChildren(itemListContainer);
        currentAccessory = activeAccessory = null;
        var unit = current?.unit;
        var set = unit?.GetAccessories("default");
        if (set == null || !accessoryUI.Exists()) return;
        foreach (var accessory in set.accessories)
        {
            if (accessory == null) continue;
            var entry = accessoryUI.Create(unit, set, accessory, itemListContainer);
            if (entry == null || accessory.ID != set.save?.accessory) continue;
            entry.active = true;
            activeAccessory = entry;
            SelectAccessory(entry);
        }
    }
}

/// <summary>One fighter of the upgrade room's list.</summary>
public class UpgradeHeroUI : Behaviour
{
    public Label unitNameID;
    public SceneObject selectPanel;
    public SceneObject legendaryBackground;
    public Image avatar;
    public Button button;
    [NonSerialized] public Unit unit;

    public bool selected
    {
        get => selectPanel.Exists() && selectPanel.activeSelf;
        set { if (selectPanel.Exists()) selectPanel.SetActive(value); }
    }

    public UpgradeHeroUI Create(Unit u, Transform parent)
    {
        if (u == null) return null;
        var e = scene.Instantiate(this, parent);
        e.sceneObject.SetActive(true);
        e.unit = u;
        if (e.unitNameID.Exists()) e.unitNameID.text = Env.localization?.GetString(u.unitNameID) ?? u.unitNameID;
        UnitListItem.Set(e.legendaryBackground, u.legendary);
        if (e.avatar.Exists()) e.avatar.sprite = u.avatar;
        e.selected = false;
        if (e.button.Exists()) e.button.onClick.AddListener(e.Select);
        return e;
    }

    public void Select() => Env.upgradeRoom?.SelectUnit(this);
}

/// <summary>One accessory of the upgrade room's item page: its name, price, picture and state.</summary>
public class UpgradeItemUI : Behaviour
{
    public Label accessoryName, price;
    public SceneObject selection, activeBackground;
    public SceneObject lockPanel, purchasePanel, availablePanel, levelunavailablePanel;
    public Image avatar;
    public Button button, purchaseButton;
    [NonSerialized] public Unit unit;
    [NonSerialized] public Accessory accessory;
    [NonSerialized] public IAccessorySet set;

    public bool selected
    {
        get => selection.Exists() && selection.activeSelf;
        set { if (selection.Exists()) selection.SetActive(value); }
    }

    /// <summary>Equipping stores the choice in the set's record (every living copy wears it) and shows its description.</summary>
    public bool active
    {
        set
        {
            if (value && set?.save != null && accessory != null)
            {
                set.save.accessory = accessory.ID;
                Env.upgradeRoom?.SetDescription(accessory.desc);
            }
            UnitListItem.Set(activeBackground, value);
        }
    }

    public UpgradeItemUI Create(Unit u, IAccessorySet s, Accessory a, Transform parent)
    {
        if (a == null) return null;
        var e = scene.Instantiate(this, parent);
        e.sceneObject.SetActive(true);
        (e.unit, e.set, e.accessory) = (u, s, a);
        if (e.accessoryName.Exists()) e.accessoryName.text = Env.localization?.GetString(a.ID) ?? a.ID;
        float level = Env.levelControl?.currentLevel?.index ?? 0;
        UnitListItem.Set(e.lockPanel, !a.unlocked);
        UnitListItem.Set(e.purchasePanel, !a.purchased);
        UnitListItem.Set(e.availablePanel, a.purchased && a.index <= level);
        UnitListItem.Set(e.levelunavailablePanel, a.purchased && a.index > level);
        if (e.price.Exists()) e.price.text = a.price.ToString("N0", CultureInfo.CurrentCulture);
        if (e.avatar.Exists() && a.avatar != null) e.avatar.sprite = a.avatar;
        UnitListItem.Set(e.activeBackground, false);
        e.selected = false;
        if (e.button.Exists()) e.button.onClick.AddListener(e.Select);
        if (e.purchaseButton.Exists()) e.purchaseButton.onClick.AddListener(e.Purchase);
        return e;
    }

    public void Select() => Env.upgradeRoom?.SelectAccessory(this);

    /// <summary>Asks to buy the accessory; buying does not equip it.</summary>
    public void Purchase()
    {
        var a = accessory;
        // A locked accessory is not for sale yet, and an owned one is not sold twice.
        if (a == null || !a.unlocked || a.purchased) return;
        Env.Query(Env.Text("u_purchase_item", a.price), Env.Text("u_yes"), Env.Text("u_no"), null, null, answer =>
        {
            if (answer != 0) return;
            var save = Env.save;
            if (save == null) return;
            if (save.coin < a.price)
            {
                Env.Query(Env.Text("u_no_coin"), "yes", null, null, null, null, false);
                return;
            }
            set.Purchase(a);
            Env.upgradeRoom?.UpdateItemList();
            save.SaveGame();
        });
    }
}
