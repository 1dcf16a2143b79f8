/*
 * Turns a fighter's look into a finished, switched-off template. Build makes the rig first, since
 * the drawing methods hang their parts on its bones, then calls Body, Head, Clothes, Weapons and
 * Accessories, which all draw through Part. It next marks the renderers for culling and detail,
 * adds the sockets and effects, and leaves Physics and SetLayers for the end. The template object
 * t carries the shared state between these steps. Sizes come from the proportions: k is the height
 * relative to 1.9, bulk widens the body, and head parts are multiples of the head size.
 */
using System.Numerics;
using Fray.Engine;
using static Fray.Engine.HumanBone;

namespace Fray.Game;

/// <summary>
/// Builds a fighter template from its description: the body with its rig, meshes and ragdoll
/// physics, the animator, the clothes, hat and weapons, the accessory sets, the arrow muzzle and
/// socket, the blood spray and the voice. Parts are flat-coloured primitives.
/// </summary>
public static partial class HumanoidBuilder
{
    /// <summary>
    /// Fixed colours that do not follow the look; parts drawn with them are the same on every
    /// fighter.
    /// </summary>
    static readonly Color Dark = Color.Hex("#1A1A1A"), White = Color.Hex("#F4F4F4"), Gold = Color.Hex("#E2B33C"), Steel = Color.Hex("#C3CAD2"), Wood = Color.Hex("#8B5A2B");

    /// <summary>A coloured primitive as a child of <paramref name="parent"/>.</summary>
    public static SceneObject Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        // With no rotation given, the new object keeps the one it was created with.
        if (rotation is Quaternion r) o.transform.localRotation = r;
        var mr = o.AddComponent<MeshRenderer>();
        mr.primitive = mesh;
        mr.color = color;
        return o;
    }

    /// <summary>
    /// Angles are in degrees; positive x turns the y axis toward +z, as the weapons use it to lay a
    /// cylinder forward.
    /// </summary>
    static Quaternion Rot(float x, float y, float z) => MathX.Euler(x, y, z);

    /// <summary>Builds the template of one kind under <paramref name="parent"/> (the templates root, usually).</summary>
    public static FighterTemplate Build(FighterLook look, Transform parent)
    {
        var p = look.Proportions();
        var root = new SceneObject(look.kind, parent);
        var t = new FighterTemplate { kind = look.kind, look = look, root = root };

        var model = new SceneObject("Model", root.transform);
        t.model = model;
        // Everything below reaches bones through t.Bone, so the rig has to be stored before any
        // part is drawn.
        t.bones = HumanoidRig.Build(model.transform, p);
        t.animator = model.AddComponent<Animator>();
        t.animator.controller = FighterAnimators.For(look.strike, look.attackIsTrigger, look.skills);
        t.animator.SetRig(t.bones);

        Body(t, p);
        Head(t, p);
        Clothes(t, p);
        Weapons(t, p);
        Accessories(t, p);

        // One look at the body's sphere stands for all its parts while it is out of view; it rides on
        // the hips, so a ragdoll's copy carries its own.
        var sphere = t.Bone(Hips).sceneObject.AddComponent<CullSphere>();
        // The radius grows with height: 2.4 for a fighter 1.9 tall, about 3.03 for one of 2.4. It
        // is well beyond the body so that raised limbs and held weapons still fall within it.
        sphere.radius = 2.4f * p.height / 1.9f;
        // Passing true includes inactive objects, so accessories not worn yet and the dropped
        // copies are marked too. This must come after all drawing; a part added later would have
        // neither a sphere nor a detail flag.
        foreach (var part in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            part.cullSphere = sphere;
            part.detail = IsDetail(part);
        }

        var socket = new SceneObject("ArrowSocket", t.Bone(Chest));
        socket.transform.localPosition = new Vector3(0, 0.2f * p.torsoLength, 0);
        t.arrowSocket = socket.transform;

        // Made before Physics, which puts the upright capsule on it. It stands beside the model,
        // not under it, so switching the model off leaves it active.
        t.liveCollider = new SceneObject("LiveCollider", root.transform);
        var ragdoll = new SceneObject("Ragdoll", root.transform);
        // An empty, inactive holder whose transform is kept as the ragdoll's place.
        ragdoll.SetActive(false);
        t.ragdollLocation = ragdoll.transform;

        var blood = new SceneObject("Blood", root.transform);
        // Placed in the root's space, at a height in the upper torso: 0.6 of the torso's length
        // above the hips.
        blood.transform.localPosition = new Vector3(0, p.hipsHeight + 0.6f * p.torsoLength, 0);
        var fx = blood.AddComponent<ParticleEffect>();
        fx.ApplyPreset(ParticlePreset.Blood);
        // Together with looping off, this makes the spray wait until it is started and then run
        // once.
        fx.playOnAwake = false;
        fx.looping = false;
        t.blood = blood;

        t.voice = root.AddComponent<AudioSource>();
        // Fully spatial, so the voice fades and pans with the fighter's place in the world.
        t.voice.spatialBlend = 1f;
        t.sound = root.AddComponent<Sound>();

        Physics(t, p);
        // The walk over the model has to see the finished tree, detectors and drops included, so
        // it comes after everything that adds objects.
        SetLayers(t);
        // The live model waits switched off until a fighter's start-up has copied it as the ragdoll and
        // taken its physics off (RagdollKit.Strip switches it on): a new fighter's bones make no bodies.
        model.SetActive(false);
        return t;
    }

    /// <summary>The small bits a fighter a few dozen pixels tall does without: its face, neck and hands, the trims of its clothes, hat and weapon.</summary>
    static readonly HashSet<string> detailParts = new() { "Eye", "Nose", "Shades", "Tie", "Stripe", "Belt", "Band", "Badge", "Jewel", "Point", "Visor", "Peak", "Rim", "Tail", "Guard", "Hilt", "Clasp", "Boss", "Link", "String" };

    /// <summary>
    /// Decides by name, so the name given to Part is more than a label: a new part called "Band" or
    /// "Stripe" becomes a detail on any fighter, hat or weapon.
    /// </summary>
    static bool IsDetail(MeshRenderer part)
    {
        if (detailParts.Contains(part.name)) return true;
        var bone = part.transform.parent?.name;
        // "Mesh" is the name of most body parts, so the parent bone tells the neck and hands from
        // the torso and limbs. A hat's "Mesh" has the hat object as its parent and is not a
        // detail.
        return part.name == "Mesh" && (bone == nameof(Neck) || bone == nameof(LeftHand) || bone == nameof(RightHand));
    }

    /// <summary>The fighter and its live collider on "Fighter", the model (the ragdoll to be) on "Ragdoll", trigger volumes on "Weapon".</summary>
    static void SetLayers(FighterTemplate t)
    {
        int fighter = Layers.NameToLayer("Fighter"), ragdoll = Layers.NameToLayer("Ragdoll"), weapon = Layers.NameToLayer("Weapon");
        t.root.layer = fighter;
        t.liveCollider.layer = fighter;
        void Walk(Transform n, int layer)
        {
            // The layer is passed down by value, so a change at "Detector" or "Drop" holds for
            // that whole subtree and leaves siblings alone. Dropped copies go on the default
            // layer, apart from the ragdoll.
            if (n.name == "Detector") layer = weapon;
            else if (n.name == "Drop") layer = Layers.Default;
            n.sceneObject.layer = layer;
            for (int i = 0; i < n.childCount; i++) Walk(n.GetChild(i), layer);
        }
        Walk(t.model.transform, ragdoll);
    }

    // ---- the body ----

    static void Limb(FighterTemplate t, HumanBone bone, float length, float radius, Color color)
        => Part(t.Bone(bone), "Mesh", PrimitiveMesh.Capsule, new Vector3(0, -length / 2, 0), new Vector3(2 * radius, length / 2 + radius * 0.3f, 2 * radius), color);

    /// <summary>
    /// Draws the visible body, one part per bone. These meshes are separate from the colliders in
    /// Ragdoll, which are slimmer on purpose, so a change of size here does not change the physics.
    /// </summary>
    static void Body(FighterTemplate t, RigProportions p)
    {
        var look = t.look;
        float b = p.bulk, tl = p.torsoLength, k = p.height / 1.9f;
        bool bare = look.outfit.HasFlag(Outfit.Bare);
        var top = bare ? look.skin : look.shirt;
        var hips = Part(t.Bone(Hips), "Mesh", PrimitiveMesh.Box, new Vector3(0, 0.02f, 0), new Vector3(p.hipWidth + 0.12f * b * k, 0.2f * k, 0.22f * b * k), look.pants);
        // Bulk can enlarge the shadow but not shrink it: with k = 1, a bulk of 0.8 still gives
        // 0.7, while 1.3 gives 0.91.
        hips.GetComponent<MeshRenderer>().blobShadow = 0.7f * MathF.Max(k, b * k);
        Part(t.Bone(Spine), "Mesh", PrimitiveMesh.Box, new Vector3(0, 0.21f * tl, 0), new Vector3(0.34f * b * k, 0.46f * tl, 0.21f * b * k), top);
        Part(t.Bone(Chest), "Mesh", PrimitiveMesh.Box, new Vector3(0, 0.25f * tl, 0), new Vector3(p.shoulderWidth + 0.04f * b, 0.52f * tl, 0.24f * b * k), top);
        // The cylinder is two units tall, so the neck runs 0.02 past both ends of its bone and
        // sinks into the chest and head without a gap.
        Part(t.Bone(Neck), "Mesh", PrimitiveMesh.Cylinder, new Vector3(0, p.neckLength / 2, 0), new Vector3(0.11f * b * k, p.neckLength / 2 + 0.02f, 0.11f * b * k), look.skin);
        bool longSleeves = look.outfit.HasFlag(Outfit.LongSleeves);
        bool shorts = look.outfit.HasFlag(Outfit.Shorts);
        // Limbs take up just a part of the bulk, where the torso takes all of it: at bulk 2 the
        // torso is twice as wide but the arms are 1.3 times and the legs 1.25 times as thick.
        float arm = 0.05f * (0.7f + 0.3f * b) * k, leg = 0.075f * (0.75f + 0.25f * b) * k;
        foreach (bool left in new[] { true, false })
        {
            HumanBone B(HumanBone l, HumanBone r) => left ? l : r;
            Limb(t, B(LeftUpperArm, RightUpperArm), p.upperArm, arm * 1.1f, bare ? look.skin : look.shirt);
            // The forearm's colour depends on the sleeves alone, not on Bare, which colours the
            // torso and upper arms.
            Limb(t, B(LeftLowerArm, RightLowerArm), p.forearm, arm, longSleeves ? look.shirt : look.skin);
            bool gloves = look.outfit.HasFlag(Outfit.Gloves);
            // Gloves on a fighter who fights with fists become boxing gloves, half as large again
            // as a bare hand.
            float hand = gloves && look.weapon == WeaponKind.Fists ? 0.15f * k : 0.1f * k;
            Part(t.Bone(B(LeftHand, RightHand)), "Mesh", PrimitiveMesh.Sphere, new Vector3(0, -hand * 0.4f, 0), new Vector3(hand, hand * 1.1f, hand), gloves ? look.accent : look.skin);
            Limb(t, B(LeftUpperLeg, RightUpperLeg), p.thigh, leg * 1.15f, look.pants);
            Limb(t, B(LeftLowerLeg, RightLowerLeg), p.shin, leg, shorts ? look.skin : look.pants);
            // The box is shifted forward of the ankle: at k = 1 it runs from 0.08 behind to 0.18
            // ahead.
            Part(t.Bone(B(LeftFoot, RightFoot)), "Mesh", PrimitiveMesh.Box, new Vector3(0, -p.footHeight / 2, 0.05f * k), new Vector3(0.12f * k, p.footHeight, 0.26f * k), look.shoes);
        }
    }

    static void Head(FighterTemplate t, RigProportions p)
    {
        var look = t.look;
        var head = t.Bone(HumanBone.Head);
        float h = p.headSize, r = h * 0.5f;
        // The centre is half a head above the bone, plus a hair's breadth. Face parts and the hat
        // are offset from it in multiples of h, with +z toward the face.
        Vector3 c = new(0, r + 0.01f, 0);
        Part(head, "Mesh", PrimitiveMesh.Sphere, c, new Vector3(h * 0.86f, h, h * 0.92f), look.skin);
        var eyes = look.outfit.HasFlag(Outfit.Shades) ? Dark : Dark;
        // Shades take the place of the eyes, so one or the other is drawn.
        if (look.outfit.HasFlag(Outfit.Shades))
            Part(head, "Shades", PrimitiveMesh.Box, c + new Vector3(0, 0.05f * h, 0.44f * h), new Vector3(0.7f * h, 0.16f * h, 0.06f * h), Dark);
        else
            foreach (float s in new[] { -1f, 1f })
                Part(head, "Eye", PrimitiveMesh.Sphere, c + new Vector3(s * 0.17f * h, 0.06f * h, 0.42f * h), new Vector3(0.12f * h), eyes);
        // The nose is the skin colour moved a quarter of the way to a warm brown, so it stands out
        // on any skin.
        Part(head, "Nose", PrimitiveMesh.Sphere, c + new Vector3(0, -0.06f * h, 0.47f * h), new Vector3(0.12f * h, 0.14f * h, 0.12f * h), Color.Lerp(look.skin, Color.Hex("#B5651D"), 0.25f));
        if (look.outfit.HasFlag(Outfit.Mask))
            Part(head, "Mask", PrimitiveMesh.Box, c + new Vector3(0, -0.2f * h, 0.3f * h), new Vector3(0.8f * h, 0.32f * h, 0.45f * h), look.accent);
        if (look.outfit.HasFlag(Outfit.Beard))
            Part(head, "Beard", PrimitiveMesh.Sphere, c + new Vector3(0, -0.32f * h, 0.26f * h), new Vector3(0.62f * h, 0.5f * h, 0.45f * h), look.hair);
        // Hair kinds use the look's hair colour, and real hats its accent colour.
        Hat(head, look.hat, look.hat == HatKind.Hair || look.hat == HatKind.LongHair ? look.hair : look.accent, h, c, "Hat");
    }

    /// <summary>A hat (or hair) on the head bone; <paramref name="c"/> is the centre of the head.</summary>
    static SceneObject Hat(Transform head, HatKind hat, Color color, float h, Vector3 c, string name)
    {
        // Callers may pass None freely: no object is made and null comes back.
        if (hat == HatKind.None) return null;
        var o = new SceneObject(name, head);
        var at = o.transform;
        // Offsets count from the head's centre, so the top of the skull is at 0.5 h. Shells are
        // wider than the skull, which is 0.86 h by 0.92 h, or it would poke through. A kind
        // without a case leaves an empty object.
        switch (hat)
        {
            case HatKind.Hair:
                // Set back by 0.04 h so that its front stays behind the front of the skull and the
                // face remains clear.
                Part(at, "Mesh", PrimitiveMesh.Sphere, c + new Vector3(0, 0.16f * h, -0.04f * h), new Vector3(0.92f * h, 0.75f * h, 0.96f * h), color);
                break;
            case HatKind.LongHair:
                Part(at, "Mesh", PrimitiveMesh.Sphere, c + new Vector3(0, 0.14f * h, -0.08f * h), new Vector3(1f * h, 0.8f * h, 1f * h), color);
                Part(at, "Back", PrimitiveMesh.Box, c + new Vector3(0, -0.25f * h, -0.35f * h), new Vector3(0.85f * h, 0.8f * h, 0.3f * h), color);
                break;
            case HatKind.Fedora:
                Part(at, "Brim", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.32f * h, 0), new Vector3(1.5f * h, 0.02f * h, 1.5f * h), color);
                Part(at, "Crown", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.5f * h, 0), new Vector3(0.85f * h, 0.2f * h, 0.85f * h), color);
                // Slightly wider than the crown, 0.87 h against 0.85 h, so it shows as a ring
                // around it; its red is fixed.
                Part(at, "Band", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.37f * h, 0), new Vector3(0.87f * h, 0.04f * h, 0.87f * h), Color.Hex("#B22222"));
                break;
            case HatKind.Beanie:
                Part(at, "Mesh", PrimitiveMesh.Sphere, c + new Vector3(0, 0.22f * h, 0), new Vector3(0.96f * h, 0.75f * h, 0.98f * h), color);
                break;
            case HatKind.Hood:
                Part(at, "Mesh", PrimitiveMesh.Sphere, c + new Vector3(0, 0.08f * h, -0.08f * h), new Vector3(1.08f * h, 1.1f * h, 1.08f * h), color);
                // The cone leans backward, so the hood's point trails behind the head.
                Part(at, "Tip", PrimitiveMesh.Cone, c + new Vector3(0, 0.35f * h, -0.45f * h), new Vector3(0.45f * h, 0.6f * h, 0.45f * h), color, Rot(-60, 0, 0));
                break;
            case HatKind.ChefHat:
                // Both parts are white whatever colour is passed in.
                Part(at, "Band", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.42f * h, 0), new Vector3(0.88f * h, 0.14f * h, 0.88f * h), White);
                Part(at, "Puff", PrimitiveMesh.Sphere, c + new Vector3(0, 0.85f * h, 0), new Vector3(1.15f * h, 0.8f * h, 1.15f * h), White);
                break;
            case HatKind.Cap:
                Part(at, "Mesh", PrimitiveMesh.Sphere, c + new Vector3(0, 0.2f * h, 0), new Vector3(0.95f * h, 0.7f * h, 0.95f * h), color);
                Part(at, "Peak", PrimitiveMesh.Box, c + new Vector3(0, 0.22f * h, 0.55f * h), new Vector3(0.7f * h, 0.04f * h, 0.45f * h), color);
                break;
            case HatKind.Helmet:
                Part(at, "Mesh", PrimitiveMesh.Sphere, c + new Vector3(0, 0.18f * h, 0), new Vector3(1.1f * h, 0.85f * h, 1.15f * h), color);
                Part(at, "Rim", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.1f * h, 0), new Vector3(1.2f * h, 0.03f * h, 1.25f * h), color);
                break;
            case HatKind.KnightHelmet:
                Part(at, "Mesh", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.05f * h, 0), new Vector3(1.05f * h, 0.6f * h, 1.05f * h), Steel);
                Part(at, "Top", PrimitiveMesh.Sphere, c + new Vector3(0, 0.62f * h, 0), new Vector3(1.05f * h, 0.5f * h, 1.05f * h), Steel);
                Part(at, "Visor", PrimitiveMesh.Box, c + new Vector3(0, 0.1f * h, 0.53f * h), new Vector3(0.7f * h, 0.08f * h, 0.04f * h), Dark);
                // The passed colour reaches the plume alone; the rest of the helmet is steel and
                // dark.
                Part(at, "Plume", PrimitiveMesh.Sphere, c + new Vector3(0, 0.95f * h, -0.1f * h), new Vector3(0.2f * h, 0.5f * h, 0.6f * h), color);
                break;
            case HatKind.HardHat:
                Part(at, "Mesh", PrimitiveMesh.Sphere, c + new Vector3(0, 0.22f * h, 0), new Vector3(1.02f * h, 0.8f * h, 1.02f * h), color);
                Part(at, "Brim", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.2f * h, 0.06f * h), new Vector3(1.25f * h, 0.03f * h, 1.3f * h), color);
                break;
            case HatKind.Crown:
                Part(at, "Band", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.52f * h, 0), new Vector3(0.8f * h, 0.12f * h, 0.8f * h), Gold);
                for (int i = 0; i < 5; i++)
                {
                    // Five points stand 72 degrees apart on a circle of radius 0.36 h. Point 0 is
                    // at the front, in line with the jewel; point 1 is at x 0.34 h, z 0.11 h.
                    float a = i * MathF.Tau / 5;
                    Part(at, "Point", PrimitiveMesh.Cone, c + new Vector3(0.36f * h * MathF.Sin(a), 0.76f * h, 0.36f * h * MathF.Cos(a)), new Vector3(0.18f * h, 0.3f * h, 0.18f * h), Gold);
                }
                Part(at, "Jewel", PrimitiveMesh.Sphere, c + new Vector3(0, 0.52f * h, 0.4f * h), new Vector3(0.12f * h), Color.Hex("#C0392B"));
                break;
            case HatKind.Headband:
                Part(at, "Mesh", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.18f * h, 0), new Vector3(0.92f * h, 0.06f * h, 0.97f * h), color);
                Part(at, "Tail", PrimitiveMesh.Box, c + new Vector3(0.1f * h, 0.1f * h, -0.6f * h), new Vector3(0.06f * h, 0.08f * h, 0.35f * h), color, Rot(25, 20, 0));
                break;
            case HatKind.BikerCap:
                Part(at, "Mesh", PrimitiveMesh.Cylinder, c + new Vector3(0, 0.42f * h, 0), new Vector3(0.98f * h, 0.14f * h, 1.02f * h), color);
                Part(at, "Peak", PrimitiveMesh.Box, c + new Vector3(0, 0.3f * h, 0.5f * h), new Vector3(0.7f * h, 0.04f * h, 0.3f * h), Dark);
                Part(at, "Badge", PrimitiveMesh.Sphere, c + new Vector3(0, 0.45f * h, 0.5f * h), new Vector3(0.12f * h), Steel);
                break;
            case HatKind.HeroMask:
                Part(at, "Hair", PrimitiveMesh.Sphere, c + new Vector3(0, 0.18f * h, -0.05f * h), new Vector3(0.93f * h, 0.72f * h, 0.96f * h), Dark);
                Part(at, "Mask", PrimitiveMesh.Box, c + new Vector3(0, 0.08f * h, 0.4f * h), new Vector3(0.86f * h, 0.2f * h, 0.2f * h), color);
                break;
        }
        return o;
    }

    /// <summary>
    /// Lays clothes over the body meshes. The outfit flags are tested one by one and can be
    /// combined, so each layer is a little larger than what it covers; equal sizes would make
    /// surfaces coincide and flicker.
    /// </summary>
    static void Clothes(FighterTemplate t, RigProportions p)
    {
        var look = t.look;
        var o = look.outfit;
        // The chest mesh is 0.24 b k deep, so its face is at 0.12 b k and front lies just ahead of
        // it.
        float b = p.bulk, tl = p.torsoLength, k = p.height / 1.9f, front = 0.125f * b * k;
        var chest = t.Bone(Chest);
        var spine = t.Bone(Spine);
        if (o.HasFlag(Outfit.Tie))
            Part(chest, "Tie", PrimitiveMesh.Box, new Vector3(0, 0.22f * tl, front), new Vector3(0.06f * k, 0.42f * tl, 0.02f), look.accent);
        if (o.HasFlag(Outfit.Stripes))
            for (int i = 0; i < 3; i++)
            {
                // The chest bands sit at 0.08, 0.24 and 0.40 of the torso's length, and are wider
                // and deeper than the chest so they show all round.
                Part(chest, "Stripe", PrimitiveMesh.Box, new Vector3(0, (0.08f + 0.16f * i) * tl, 0), new Vector3(p.shoulderWidth + 0.06f * b, 0.05f * tl, 0.25f * b * k), look.accent);
                Part(spine, "Stripe", PrimitiveMesh.Box, new Vector3(0, (0.06f + 0.16f * i) * tl, 0), new Vector3(0.355f * b * k, 0.05f * tl, 0.22f * b * k), look.accent);
            }
        if (o.HasFlag(Outfit.Apron))
        {
            Part(chest, "Apron", PrimitiveMesh.Box, new Vector3(0, 0.18f * tl, front + 0.005f), new Vector3(0.3f * b * k, 0.36f * tl, 0.02f), White);
            Part(t.Bone(Hips), "Apron", PrimitiveMesh.Box, new Vector3(0, -0.12f * k, 0.12f * b * k), new Vector3(0.36f * b * k, 0.42f * k, 0.02f), White);
        }
        if (o.HasFlag(Outfit.Vest))
        {
            // The kind is compared as exact text, so renaming this fighter would turn the vest to
            // the accent colour. The belt below has a similar test.
            var vest = look.kind == "FriendlyWorker" ? Color.Hex("#FF7F11") : look.accent;
            // Deeper than the chest but normally narrower, so the vest covers front and back while
            // the shirt shows at the sides.
            Part(chest, "Vest", PrimitiveMesh.Box, new Vector3(0, 0.22f * tl, 0), new Vector3(p.shoulderWidth * 0.9f + 0.05f * b, 0.46f * tl, 0.26f * b * k), vest);
            Part(spine, "Vest", PrimitiveMesh.Box, new Vector3(0, 0.28f * tl, 0), new Vector3(0.36f * b * k, 0.3f * tl, 0.225f * b * k), vest);
        }
        if (o.HasFlag(Outfit.Armor))
        {
            // Deeper than the stripes and the vest and moved slightly forward, so the plate hides
            // them when worn together.
            Part(chest, "Breastplate", PrimitiveMesh.Box, new Vector3(0, 0.25f * tl, 0.01f), new Vector3(p.shoulderWidth + 0.08f * b, 0.5f * tl, 0.28f * b * k), Steel);
            foreach (float s in new[] { -1f, 1f })
                Part(chest, "Pauldron", PrimitiveMesh.Sphere, new Vector3(s * p.shoulderWidth / 2, 0.44f * tl, 0), new Vector3(0.2f * k), Steel);
        }
        if (o.HasFlag(Outfit.Belt))
            Part(t.Bone(Hips), "Belt", PrimitiveMesh.Box, new Vector3(0, 0.08f * k, 0), new Vector3(p.hipWidth + 0.14f * b * k, 0.05f * k, 0.235f * b * k), look.kind == "LegendKungfuMaster" ? look.accent : Color.Hex("#4A3020"));
        if (o.HasFlag(Outfit.Cape)) Cape(chest, p, look.accent);
        if (o.HasFlag(Outfit.Tabard)) Tabard(chest, p, look.accent);
    }

    /// <summary>
    /// Used by Clothes on the chest bone and by Wear for an accessory; the offsets assume a parent
    /// placed at the chest.
    /// </summary>
    static SceneObject Cape(Transform chest, RigProportions p, Color color)
    {
        float k = p.height / 1.9f;
        // The centre is below the chest bone and behind the back, further behind with more bulk.
        // The length of 0.95 k reaches from about the shoulders to below the hips.
        return Part(chest, "Cape", PrimitiveMesh.Box, new Vector3(0, -0.15f * k, -0.15f * p.bulk * k), new Vector3(p.shoulderWidth + 0.1f, 0.95f * k, 0.03f), color, Rot(-8, 0, 0));
    }

    static SceneObject Tabard(Transform chest, RigProportions p, Color color)
    {
        float k = p.height / 1.9f;
        var o = Part(chest, "Tabard", PrimitiveMesh.Box, new Vector3(0, 0.05f * k, 0.15f * p.bulk * k), new Vector3(0.3f * k, 0.65f * k, 0.02f), color);
        // The cross is a child of the scaled tabard, so its numbers are fractions of that part: z
        // 0.6 is 0.012 in depth, which brings it out in front of the cloth, and a width of 0.25 is
        // 0.075 k.
        Part(o.transform, "Cross", PrimitiveMesh.Box, new Vector3(0, 0.2f, 0.6f), new Vector3(0.25f, 0.08f, 1f), Gold);
        return o;
    }
}
