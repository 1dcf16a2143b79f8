using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// What a hero template carries besides its body: the controller on a child of the body with the pivot
/// and the two cameras, and the hero's own control panel — the joystick, the look area, jump and
/// camera buttons, one round button per action of the hero with its cooldown, and the crosshair —
/// kept inactive until the battle screen shows a copy of it.
/// <code>
/// &lt;kind&gt;                     the body (Unit, HumanBase, Hero)
///   Hero                     HeroBase, the camera rig's root
///     Camera Pivot           what the third-person camera orbits, above the head
///     First Person           camera at the eyes
///     Third Person           camera behind the pivot
///     Screen                 inactive holder of the control panel
///       Control Panel        HeroPanel: look area, crosshair, joystick, buttons
/// </code>
/// </summary>
public static class HeroRig
{
    /// <summary>Builds the rig on <paramref name="hero"/>'s template; <paramref name="speed"/> is the kind's running speed.</summary>
    public static HeroBase Build(Hero hero, FighterTemplate t, float speed)
    {
        var rig = new SceneObject("Hero", t.root.transform);
        var control = rig.AddComponent<HeroBase>();
        hero._heroBase = control;
        control.cameraLocation = rig.transform;

        float eye = t.Bone(HumanBone.Head).position.Y - t.root.transform.position.Y;
        var pivot = new SceneObject("Camera Pivot", rig.transform);
        pivot.transform.localPosition = new Vector3(0, eye + 0.45f, 0);
        control.cameraPivot = pivot.transform;
        control.cameraDistance = 4;
        control.cameraSmooth = 0.2f;

        control.firstPerson = Eye(rig.transform, "First Person", new Vector3(0, eye + 0.05f, 0.22f), 70, 0.05f);
        control.thirdPerson = Eye(rig.transform, "Third Person", pivot.transform.localPosition - Vector3.UnitZ * control.cameraDistance, 60, 0.3f);

        // A little quicker than the fighters around it, so the player can reach the fight first.
        control.movementSpeed = speed * 1.25f * 0.02f;
        control.moveAnimationSpeed = 1.3f / control.movementSpeed;
        control.heroJumpForce = t.look.mass * 4.5f;
        control.deadAttitude = 14;
        control.deadSound = SoundBank.Meta(SoundBank.clips.lose, spatialBlend: 0, volume: 0.8f);

        var holder = new SceneObject("Screen", rig.transform) { layer = Layers.UI };
        holder.AddComponent<RectTransform>().Stretch();
        Panel(hero, holder.transform);
        holder.SetActive(false);
        control.screen = holder;
        return control;
    }

    static Camera Eye(Transform rig, string name, Vector3 at, float fieldOfView, float near)
    {
        var o = new SceneObject(name, rig);
        o.transform.localPosition = at;
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = near;
        cam.farClipPlane = 600;
        cam.depth = 1;
        o.AddComponent<AudioListener>();
        o.SetActive(false);
        return cam;
    }

    static void Panel(Hero hero, Transform holder)
    {
        var root = ScreenKit.Node(holder, "Control Panel").Stretch();
        var panel = root.sceneObject.AddComponent<HeroPanel>();
        panel.hero = hero;

        var look = ScreenKit.Node(root.transform, "Look Area").Stretch();
        look.sceneObject.AddComponent<Image>().color = new Color(0, 0, 0, 0); // catches drags everywhere behind the controls
        look.sceneObject.AddComponent<HeroLookArea>();

        var cross = ScreenKit.Node(root.transform, "Crosshair");
        cross.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        foreach (var size in new[] { new Vector2(34, 4), new Vector2(4, 34) })
        {
            var bar = ScreenKit.Node(cross.transform, "Bar");
            bar.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            ScreenKit.Background(bar.sceneObject, Palette.text.WithAlpha(0.85f), 2).raycastTarget = false;
        }
        cross.sceneObject.SetActive(false);
        panel.crosshair = cross.sceneObject;

        var stick = ScreenKit.Node(root.transform, "Joystick");
        stick.Set(Vector2.Zero, new Vector2(300, 250), new Vector2(240, 240), new Vector2(0.5f, 0.5f));
        ScreenKit.Background(stick.sceneObject, Palette.panelDark.WithAlpha(0.5f), 120);
        stick.sceneObject.AddComponent<HeroJoystick>();
        var knob = ScreenKit.Node(stick.transform, "Knob");
        knob.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));
        ScreenKit.Background(knob.sceneObject, Palette.accent.WithAlpha(0.9f), 52).raycastTarget = false;
        Hint(stick.transform, "WASD", new Vector2(0, -150));
        panel.joystick = stick;

        panel.jump = Round(root.transform, "Jump", "u_hero_jump", "u_key_space", null, new Vector2(-130, 390), 120, Palette.panelLight, InputActions.Jump);
        panel.switchCamera = Round(root.transform, "View", "u_hero_view", null, "Tab", new Vector2(-320, 330), 110, Palette.panelLight, InputActions.SwitchCamera);

        var actions = hero.actions;
        panel.skills = new Button[actions.Length];
        if (actions.Length == 0) return;
        var strike = Round(root.transform, "Strike", "u_hero_strike", null, "1 / Q", new Vector2(-170, 180), 180, Palette.accentDark, InputActions.Skill1);
        Covers(strike, out var gray, out var fill);
        var strikeButton = strike.sceneObject.AddComponent<StrikeButtom>();
        (strikeButton.hero, strikeButton.gray, strikeButton.cooldown) = (hero, gray, fill);
        panel.skills[0] = strike;
        if (actions.Length < 2) return;
        var skill = Round(root.transform, "Skill", SkillKey(hero), null, "2 / E", new Vector2(-390, 120), 140, Palette.primary, InputActions.Skill2);
        switch (hero)
        {
            case HeroKungfuMaster master:
                Covers(skill, out gray, out fill);
                var gun = skill.sceneObject.AddComponent<MasterGunButtom>();
                (gun.master, gun.available, gun.cooldown) = (master, gray, fill);
                break;
            case HeroSuperHero superHero:
                Covers(skill, out gray, out fill);
                var teleport = skill.sceneObject.AddComponent<SuperheroTeleportButtom>();
                (teleport.hero, teleport.gray, teleport.cooldown) = (superHero, gray, fill);
                break;
        }
        panel.skills[1] = skill;
    }

    static string SkillKey(Hero hero) => hero switch
    {
        HeroKing => "u_hero_shield",
        HeroKungfuMaster => "u_hero_gun",
        HeroSuperHero => "u_hero_teleport",
        _ => null,
    };

    /// <summary>
    /// A round button anchored from the bottom-right corner, with its name and, beneath it, the key that
    /// presses it (a text key, or literal text).
    /// </summary>
    static Button Round(Transform parent, string name, string key, string hintKey, string hint, Vector2 centre, float diameter, Color color,
        string shortcut)
    {
        var rect = ScreenKit.Node(parent, name);
        rect.Set(new Vector2(1, 0), centre, new Vector2(diameter, diameter), new Vector2(0.5f, 0.5f));
        var face = ScreenKit.Background(rect.sceneObject, color.WithAlpha(0.9f), diameter / 2);
        var button = rect.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.shortcut = shortcut;

        var label = ScreenKit.Text(rect.transform, "Label", "", Math.Min(34, diameter * 0.22f));
        label.rectTransform.Stretch();
        label.bold = true;
        label.wrap = false;
        label.color = Palette.text;
        if (key != null) ScreenKit.Localize(label, key);
        var keyHint = Hint(rect.transform, hint ?? "", new Vector2(0, -diameter / 2 - 20));
        if (hintKey != null) ScreenKit.Localize(keyHint, hintKey);
        return button;
    }

    /// <summary>Over a skill button's face: a grey cover (hidden) and a radial cooldown fill (empty), under its name.</summary>
    static void Covers(Button button, out SceneObject gray, out Image cooldown)
    {
        var parent = button.transform;
        float radius = button.GetComponent<RectTransform>().sizeDelta.X / 2;
        var cover = ScreenKit.Node(parent, "Gray").Stretch();
        ScreenKit.Background(cover.sceneObject, Palette.panelDark.WithAlpha(0.7f), radius).raycastTarget = false;
        cover.sceneObject.SetActive(false);
        cover.transform.SetSiblingIndex(0);
        gray = cover.sceneObject;

        var fill = ScreenKit.Node(parent, "Cooldown").Stretch();
        cooldown = ScreenKit.Background(fill.sceneObject, new Color(0, 0, 0, 0.55f), radius);
        cooldown.raycastTarget = false;
        cooldown.type = ImageType.Filled;
        cooldown.fillMethod = FillMethod.Radial360;
        cooldown.fillAmount = 0;
        fill.transform.SetSiblingIndex(1);
    }

    /// <summary>A small caption on a dark tag, naming the key that does what the control does.</summary>
    static Label Hint(Transform parent, string text, Vector2 at)
    {
        var tag = ScreenKit.Node(parent, "Key");
        tag.Set(new Vector2(0.5f, 0.5f), at, new Vector2(120, 32));
        ScreenKit.Background(tag.sceneObject, Palette.panelDark.WithAlpha(0.7f), 16).raycastTarget = false;
        var hint = ScreenKit.Text(tag.transform, "Text", text, 22);
        hint.rectTransform.Stretch();
        hint.color = Palette.text;
        hint.wrap = false;
        return hint;
    }
}
