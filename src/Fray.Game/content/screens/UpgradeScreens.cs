/*
 * Assembles the upgrade room from two hidden halves: the interface under the canvas and a lit 3D
 * stage under the world. Build creates the UpgradeRoom first, then fills its fields as the pieces
 * come into being, and wires tabs and buttons to its methods. It also hands the fighter list and
 * the fighter entry to the level's roomCfg, so both sides work on the same objects. ShowcaseTurner
 * links the halves by turning the stage's showcase point when the pointer is dragged.
 */
using System.Numerics;
using Fray.Engine;
using static Fray.Game.RoomScreens;

namespace Fray.Game;

/// <summary>
/// The upgrade room: over its own little 3D scene (a stage with its camera and light, far from every
/// battlefield) a panel of two pages — the fighters, and the chosen fighter's items — with Back and
/// Select beneath. A drag anywhere else turns the fighter on the stage.
/// </summary>
public static class UpgradeScreens
{
    const float ListWidth = 560;

    public static UpgradeRoom Build(LevelControl control, Transform canvas, Transform world)
    {
        var screen = Node("Upgrade Room", canvas).Stretch();
        var room = screen.sceneObject.AddComponent<UpgradeRoom>();
        room.waittingRoom = control.roomCfg.waittingRoom;
        // Has to run before the turn area is built, because the out argument sets the showcase
        // point that the turner takes as its target.
        room.upgradeScene = Stage(world, out room.unitShowcaseLocation);
        // A spatial blend of 0 makes the sound independent of distance, which matters with a stage
        // this far from everything else.
        room.equipSound = SoundBank.Meta(SoundBank.clips.star, spatialBlend: 0, volume: 0.8f);

        // Covers the whole screen with an invisible image, since a drag needs a graphic to land
        // on. It is created before the other children, so the panel and buttons lie above it and
        // get the pointer first.
        var turn = Node("Turn Area", screen.transform).Stretch();
        turn.sceneObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        turn.sceneObject.AddComponent<ShowcaseTurner>().target = room.unitShowcaseLocation;

        var side = Node("Pages", screen.transform, new Vector2(ListWidth + 32, 0));
        side.anchorMin = Vector2.Zero;
        side.anchorMax = new Vector2(0, 1);
        side.pivot = new Vector2(0, 0.5f);
        // The anchors span the parent's full height, so the negative height is a margin: on a
        // canvas 1080 high the panel is 920, with 80 free above and below. The anchors meet at the
        // left edge, so the width is the plain 592.
        side.sizeDelta = new Vector2(ListWidth + 32, -160);
        side.anchoredPosition = new Vector2(24, 0);
        ScreenKit.Background(side.sceneObject, Palette.panel.WithAlpha(0.9f), 28);

        var tabs = Row("Tabs", side.transform, spacing: 16);
        Place(tabs, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(0.5f, 1));
        room.heroHighLight = Tab(tabs.transform, "Fighters", "u_fighters", room.SelectUnitPanel);
        room.itemHighLight = Tab(tabs.transform, "Items", "u_items", room.SelectItemPanel);
        // The starting state is the fighters page: this bar and the item list below are both
        // switched off, and the two must agree.
        room.itemHighLight.SetActive(false);

        var fighters = ScreenKit.List(side.transform, "Fighter List");
        var items = ScreenKit.List(side.transform, "Item List");
        // The largest inset clears the tabs, which begin 14 below the panel's top and are 72 high,
        // 86 in all. Both lists take the same area because one page shows at a time.
        fighters.GetComponent<RectTransform>().Stretch(16, 16, 16, 110);
        items.GetComponent<RectTransform>().Stretch(16, 16, 16, 110);
        room.unitList = fighters.sceneObject;
        room.itemList = items.sceneObject;
        room.nest = fighters.content.transform;
        room.itemListContainer = items.content.transform;
        room.itemList.SetActive(false);
        // The same container as room.nest, so entries added through either reference land in one
        // list.
        control.roomCfg.heroUpgradeList = room.nest;

        // The entries stay hidden through their inactive parent while their own active flags are
        // left on, so they need no switching on once they hang under a visible list.
        var templates = Node("Entry Templates", screen.transform).sceneObject;
        templates.SetActive(false);
        control.roomCfg.heroListItem = FighterEntry(templates.transform);
        room.accessoryUI = ItemEntry(templates.transform);

        room.desc = Text("Description", screen.transform, 30, Palette.text, bold: true);
        // Sits 150 above the bottom edge, over the action buttons, which reach 28 + 96 = 124. The
        // shift of 300 to the right moves it away from the pages on the left.
        Place(room.desc.rectTransform, new Vector2(0.5f, 0), new Vector2(300, 150), new Vector2(0.5f, 0));
        room.desc.rectTransform.sizeDelta = new Vector2(900, 44);

        var actions = Row("Actions", screen.transform, spacing: 18, align: TextAnchor.MiddleRight);
        Place(actions, new Vector2(1, 0), new Vector2(-28, 28), new Vector2(1, 0));
        var back = ScreenKit.Button(actions.transform, "Back", "u_back", color: Palette.panelLight, width: 240, height: 96, shortcut: InputActions.Back);
        back.onClick.AddListener(room.Back);
        var select = ScreenKit.Button(actions.transform, "Select", "u_select", color: Palette.accent, width: 300, height: 96, shortcut: InputActions.Confirm);
        // The label is recoloured because this button has the accent colour behind its text.
        select.GetComponentInChildren<Label>(true).color = Palette.textDark;
        select.onClick.AddListener(room.ConfirmSelection);
        room.selectButtom = select.sceneObject;
        // Hidden at first; the room holds the reference through which it can be shown.
        room.selectButtom.SetActive(false);

        screen.sceneObject.SetActive(false);
        return room;
    }

    /// <summary>A page's tab; the returned bar under it shows while its page is the one shown.</summary>
    static SceneObject Tab(Transform parent, string name, string key, Action choose)
    {
        // The click only calls the given room method; nothing here moves the highlight between
        // tabs, so the caller keeps the returned bar for that.
        var button = ScreenKit.Button(parent, name, key, color: Palette.panelLight, width: 250, height: 72);
        button.onClick.AddListener(choose);
        var bar = Node("Chosen", button.transform, new Vector2(200, 8));
        // The bar is 8 high and centred 4 below the button's lower edge, so its top just touches
        // the button.
        Place(bar, new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(0.5f, 0.5f));
        ScreenKit.Background(bar.sceneObject, Palette.accent, 4).raycastTarget = false;
        return bar.sceneObject;
    }

    /// <summary>The room's stage far below the battlefields: a floor, a light, the camera and where the fighter stands.</summary>
    static SceneObject Stage(Transform world, out Transform showcase)
    {
        // Everything is a child of this object, so moving or switching the stage takes floor,
        // light, camera and showcase point along.
        var stage = new SceneObject("Upgrade Scene", world);
        stage.transform.position = new Vector3(0, -400, 0);
        var floor = HumanoidBuilder.Part(stage.transform, "Floor", PrimitiveMesh.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), Palette.panelLight);
        floor.GetComponent<MeshRenderer>().castShadows = false;

        var spot = new SceneObject("Showcase", stage.transform);
        spot.transform.localRotation = MathX.Euler(0, 200, 0); // toward the camera, a little turned
        showcase = spot.transform;

        var eye = new SceneObject("Camera", stage.transform);
        eye.transform.localPosition = new Vector3(-1.4f, 1.5f, -4.6f);
        // LookAt takes a world position, hence the added stage position. Camera and aim share x =
        // -1.4, so the view runs straight along z, dipping about 6 degrees (0.5 over 4.6). The
        // fighter at x = 0 therefore stands beside the middle of the picture, not in it.
        eye.transform.LookAt(stage.transform.position + new Vector3(-1.4f, 1.0f, 0));
        var cam = eye.AddComponent<Camera>();
        cam.fieldOfView = 40;
        cam.depth = 5;
        // Far shorter than the 400 units down to the stage, so distant scenery stays out of the
        // picture.
        cam.farClipPlane = 60;

        var light = new SceneObject("Light", stage.transform);
        light.transform.rotation = MathX.Euler(40, 160, 0);
        light.AddComponent<Light>().intensity = 0.9f;

        // Camera and light go off with the stage, so they take no part in rendering until the room
        // is opened.
        stage.SetActive(false);
        return stage;
    }

    /// <summary>
    /// Entry builds the parts shared with the item entry; this adds the component, hands it those
    /// parts and pins the legendary tag to the top-right corner. The last out value is not needed.
    /// </summary>
    static UpgradeHeroUI FighterEntry(Transform parent)
    {
        var o = Entry("Fighter Entry", parent, out var frame, out var button, out var avatar, out var title, out _);
        var ui = o.AddComponent<UpgradeHeroUI>();
        (ui.selectPanel, ui.button, ui.avatar, ui.unitNameID) = (frame, button, avatar, title);
        ui.legendaryBackground = Tag("Legendary", o.transform, "u_legendary", Palette.accent, Palette.textDark);
        Place(ui.legendaryBackground.GetComponent<RectTransform>(), new Vector2(1, 1), new Vector2(-12, -8), new Vector2(1, 1));
        return ui;
    }

    /// <summary>
    /// The order of creation is the order of stacking: markers first, then the purchase cover, then
    /// the lock cover over both. A new part added at the end would show through a locked entry.
    /// </summary>
    static UpgradeItemUI ItemEntry(Transform parent)
    {
        var o = Entry("Item Entry", parent, out var frame, out var button, out var avatar, out var title, out _);
        var ui = o.AddComponent<UpgradeItemUI>();
        (ui.selection, ui.button, ui.avatar, ui.accessoryName) = (frame, button, avatar, title);

        // The markers share a row, so those that are switched on close up without gaps.
        var marks = Row("Markers", o.transform, spacing: 6, align: TextAnchor.UpperRight);
        Place(marks, new Vector2(1, 1), new Vector2(-12, -8), new Vector2(1, 1));
        ui.activeBackground = Tag("Equipped", marks.transform, "u_equipped", Palette.good, Palette.textDark);
        // A corner radius of 9 on an 18 by 18 square gives a round dot.
        ui.availablePanel = Node("Usable", marks.transform, new Vector2(18, 18)).sceneObject;
        ScreenKit.Background(ui.availablePanel, Palette.good, 9);
        ui.levelunavailablePanel = Tag("Later", marks.transform, "u_later", Palette.panelDark, Palette.warning);

        // The price shows on the purchase cover's button, over what is still for sale.
        ui.purchasePanel = Purchase(o.transform, out ui.price, out ui.purchaseButton);

        // Stretched over the whole entry at 85 percent opacity, so a locked item stays faintly
        // visible beneath its text.
        var lockCover = Node("Locked", o.transform).Stretch();
        ScreenKit.Background(lockCover.sceneObject, Palette.panelDark.WithAlpha(0.85f), 22);
        Text("Text", lockCover.transform, 30, Palette.textDim, bold: true, key: "u_locked").rectTransform.Stretch();
        ui.lockPanel = lockCover.sceneObject;
        return ui;
    }
}

/// <summary>Turns the showcase fighter about its up axis as the pointer drags across the room.</summary>
public class ShowcaseTurner : Behaviour, IDragHandler
{
    /// <summary>
    /// May be null, in which case drags are ignored.
    /// </summary>
    public Transform target;
    /// <summary>Degrees per pixel of drag.</summary>
    public float speed = 0.4f;

    public void OnDrag(PointerEventData e)
    {
        if (target == null) return;
        // Uses the movement since the last event, so turns add up over a drag: 100 pixels to the
        // right give -40 degrees at the default speed. The yaw stands left of the current
        // rotation, which keeps the axis vertical even if the target is tilted.
        target.rotation = MathX.Euler(0, -e.delta.X * speed, 0) * target.rotation;
    }
}
