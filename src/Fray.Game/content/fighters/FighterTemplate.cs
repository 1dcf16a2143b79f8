using Fray.Engine;

namespace Fray.Game;

/// <summary>One accessory of a template: its object, the loose copy dropped at death and, for weapons, its trigger volume.</summary>
public sealed class AccessorySlotItem
{
    public AccessoryLook look;
    /// <summary>"Accessories/&lt;set&gt;/&lt;id&gt;" under the bone that wears it; the accessory component goes here.</summary>
    public SceneObject item;
    /// <summary>The item's trigger volume ("Detector", inactive) when the accessory strikes; otherwise none.</summary>
    public SceneObject detector;
    /// <summary>"Drop": an inactive loose physical copy under the item, instanced when the fighter dies.</summary>
    public SceneObject dropItem;
}

/// <summary>One accessory set of a template, in the order the set lists its alternatives (the first is the default).</summary>
public sealed class AccessorySlot
{
    public string name;
    public AccessorySetLook look;
    public readonly List<AccessorySlotItem> items = new();
}

/// <summary>
/// A fighter template as built, with the parts that the fighter's components are wired to. The
/// hierarchy of <see cref="root"/>:
/// <code>
/// &lt;kind&gt;                  rotation-locked rigid body, audio source + Sound (voice and impacts)
///   LiveCollider          capsule collider hit while alive
///   Model                 the live model: Animator, ArrowSocket holder; bones with meshes and ragdoll bodies
///     Hips/Spine/Chest/…  bones (each: rigid body, collider, character joint, "Mesh" parts)
///       Weapon            main weapon on the right hand; its "Detector" trigger volume child is inactive
///       Accessories/&lt;set&gt;/&lt;id&gt;   accessory items, each with an inactive "Drop" copy
///       Muzzle            where arrows are released (bow fighters, on the bow)
///       ArrowSocket       where arrows stick (on the chest)
///   Ragdoll               inactive location of the ragdoll copy made at start-up
///   Blood                 blood spray (particle effect)
/// </code>
/// </summary>
public sealed class FighterTemplate
{
    public string kind;
    public FighterLook look;
    public SceneObject root;
    public SceneObject liveCollider;
    public Transform ragdollLocation;
    public SceneObject model;
    public Animator animator;
    /// <summary>The rig's bones by <see cref="HumanBone"/>.</summary>
    public Transform[] bones;
    /// <summary>The main weapon ("Weapon"), or none for fighters whose accessories are their weapons.</summary>
    public SceneObject weapon;
    /// <summary>The main weapon's trigger volume ("Detector", inactive): a fist for unarmed fighters.</summary>
    public SceneObject detector;
    /// <summary>Where arrows leave the bow; none for fighters without a bow.</summary>
    public Transform muzzle;
    /// <summary>Where projectiles stick on the model.</summary>
    public Transform arrowSocket;
    public SceneObject blood;
    public AudioSource voice;
    public Sound sound;
    public readonly List<AccessorySlot> accessorySets = new();

    public Transform Bone(HumanBone b) => bones[(int)b];
    public AccessorySlot Set(string name) => accessorySets.Find(s => s.name == name);
}
