/*
 * Draws the things a fighter holds or wears and prepares the trigger volumes that strike with
 * them. Held builds a weapon's primitives at a grip and returns its striking volume, or null;
 * Detector turns such a volume into a switched-off trigger. Weapons applies both to the two hands
 * and records the results on the template. Accessories goes through Wear for each item of each set
 * and adds a second copy that can fall as a loose body. The bones must be in place first, and the
 * object names "Detector" and "Drop" matter, because SetLayers picks layers by them.
 */
using System.Numerics;
using Fray.Engine;
using static Fray.Engine.HumanBone;

namespace Fray.Game;

public static partial class HumanoidBuilder
{
    /// <summary>The striking part of a weapon: where its trigger volume sits in the weapon's space, and its size.</summary>
    readonly record struct Reach(Vector3 center, Vector3 size);

    /// <summary>
    /// Draws a held thing under <paramref name="at"/>; its length runs along +z from the grip. Returns the
    /// volume that strikes (none for things that do not).
    /// </summary>
    static Reach? Held(Transform at, WeaponKind w, Color color)
    {
        // The turn carries a part's y scale onto z, so the middle number of a turned part is its
        // length and the last its height. Cylinders and capsules are two units tall, as Limb shows
        // by passing half a length, so a y scale of 0.2 makes a handle 0.4 long.
        var Z = Rot(90, 0, 0); // a cylinder or cone along +z
        switch (w)
        {
            // Nothing is drawn for fists; the volume is a 0.25 cube just below the hand bone's
            // origin.
            case WeaponKind.Fists:
                return new Reach(new Vector3(0, -0.05f, 0), new Vector3(0.25f));
            case WeaponKind.Club:
                Part(at, "Handle", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.15f), new Vector3(0.05f, 0.2f, 0.05f), color, Z);
                Part(at, "Head", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.5f), new Vector3(0.1f, 0.2f, 0.1f), color, Z);
                // The handle covers z -0.05 to 0.35 and the head 0.3 to 0.7, overlapping so no gap
                // shows. The volume covers 0.15 to 0.75, so it starts ahead of the grip and ends
                // just past the tip.
                return new Reach(new Vector3(0, 0, 0.45f), new Vector3(0.25f, 0.25f, 0.6f));
            case WeaponKind.Bat:
                Part(at, "Handle", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.15f), new Vector3(0.045f, 0.2f, 0.045f), Dark, Z);
                Part(at, "Barrel", PrimitiveMesh.Capsule, new Vector3(0, 0, 0.6f), new Vector3(0.085f, 0.3f, 0.085f), color, Z);
                return new Reach(new Vector3(0, 0, 0.55f), new Vector3(0.25f, 0.25f, 0.8f));
            case WeaponKind.Knife or WeaponKind.Cleaver:
                Part(at, "Handle", PrimitiveMesh.Box, new Vector3(0, 0, 0.05f), new Vector3(0.04f, 0.04f, 0.12f), Dark);
                // Both kinds share the handle and the volume; the blade alone differs. The
                // cleaver's is 0.14 deep and hangs below the grip line, the knife's is 0.05 deep
                // and longer.
                if (w == WeaponKind.Cleaver) Part(at, "Blade", PrimitiveMesh.Box, new Vector3(0, -0.05f, 0.22f), new Vector3(0.015f, 0.14f, 0.22f), color);
                else Part(at, "Blade", PrimitiveMesh.Box, new Vector3(0, 0, 0.25f), new Vector3(0.015f, 0.05f, 0.28f), color);
                return new Reach(new Vector3(0, 0, 0.25f), new Vector3(0.2f, 0.2f, 0.45f));
            case WeaponKind.Axe:
                Part(at, "Handle", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.35f), new Vector3(0.05f, 0.4f, 0.05f), Wood, Z);
                Part(at, "Head", PrimitiveMesh.Box, new Vector3(0, 0.1f, 0.68f), new Vector3(0.03f, 0.3f, 0.18f), color);
                return new Reach(new Vector3(0, 0, 0.6f), new Vector3(0.3f, 0.4f, 0.5f));
            case WeaponKind.Sword:
                Part(at, "Hilt", PrimitiveMesh.Box, new Vector3(0, 0, 0.02f), new Vector3(0.04f, 0.04f, 0.15f), Color.Hex("#5A3A1E"));
                Part(at, "Guard", PrimitiveMesh.Box, new Vector3(0, 0, 0.1f), new Vector3(0.22f, 0.04f, 0.04f), Gold);
                Part(at, "Blade", PrimitiveMesh.Box, new Vector3(0, 0, 0.52f), new Vector3(0.07f, 0.015f, 0.8f), color);
                return new Reach(new Vector3(0, 0, 0.52f), new Vector3(0.25f, 0.25f, 0.9f));
            case WeaponKind.Pan:
                Part(at, "Handle", PrimitiveMesh.Box, new Vector3(0, 0, 0.12f), new Vector3(0.04f, 0.03f, 0.3f), Dark);
                // Without the Z turn the cylinder's axis stays on y, so the pan lies flat as a
                // disc 0.34 across.
                Part(at, "Pan", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.42f), new Vector3(0.34f, 0.025f, 0.34f), color);
                return new Reach(new Vector3(0, 0, 0.42f), new Vector3(0.4f, 0.25f, 0.4f));
            case WeaponKind.Spear:
                Part(at, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.3f), new Vector3(0.04f, 0.8f, 0.04f), Wood, Z);
                Part(at, "Tip", PrimitiveMesh.Cone, new Vector3(0, 0, 1.2f), new Vector3(0.1f, 0.25f, 0.1f), color, Z);
                // The shaft reaches from z -0.5, behind the hand, to 1.1, but the volume covers
                // 0.7 to 1.3, so the front end strikes and the rest of the shaft does not.
                return new Reach(new Vector3(0, 0, 1.0f), new Vector3(0.3f, 0.3f, 0.6f));
            // The slide ends at z 0.16 and the volume runs from 0.2 to 6.2. It goes through the
            // same detector path as a blade's volume, so a change to its length changes how far
            // the shot reaches.
            case WeaponKind.Pistol:
                Part(at, "Grip", PrimitiveMesh.Box, new Vector3(0, -0.02f, 0), new Vector3(0.04f, 0.1f, 0.05f), Dark);
                Part(at, "Slide", PrimitiveMesh.Box, new Vector3(0, 0.04f, 0.06f), new Vector3(0.045f, 0.05f, 0.2f), color);
                // a shot's reach: a long narrow volume ahead of the barrel
                return new Reach(new Vector3(0, 0.04f, 3.2f), new Vector3(0.5f, 0.6f, 6f));
            case WeaponKind.Briefcase:
                Part(at, "Case", PrimitiveMesh.Box, new Vector3(0, -0.18f, 0.05f), new Vector3(0.1f, 0.3f, 0.42f), color);
                Part(at, "Clasp", PrimitiveMesh.Box, new Vector3(0, -0.08f, 0.05f), new Vector3(0.11f, 0.03f, 0.08f), Gold);
                return new Reach(new Vector3(0, -0.18f, 0.05f), new Vector3(0.3f, 0.45f, 0.55f));
            case WeaponKind.Umbrella:
                Part(at, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.4f), new Vector3(0.025f, 0.45f, 0.025f), Dark, Z);
                Part(at, "Canopy", PrimitiveMesh.Cone, new Vector3(0, 0, 0.55f), new Vector3(0.14f, 0.6f, 0.14f), color, Z);
                return new Reach(new Vector3(0, 0, 0.55f), new Vector3(0.25f, 0.25f, 0.8f));
            case WeaponKind.Surfboard:
                Part(at, "Board", PrimitiveMesh.Capsule, new Vector3(0, 0, 0.45f), new Vector3(0.4f, 0.8f, 0.06f), color, Z);
                // The board is 0.06 thick after its turn and the stripe 0.065, so the stripe shows
                // on both faces without sharing a surface with the board.
                Part(at, "Stripe", PrimitiveMesh.Box, new Vector3(0, 0, 0.45f), new Vector3(0.07f, 0.065f, 1.4f), White);
                return new Reach(new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0.3f, 1.5f));
            case WeaponKind.Paddle:
                Part(at, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.3f), new Vector3(0.04f, 0.45f, 0.04f), color, Z);
                Part(at, "Blade", PrimitiveMesh.Box, new Vector3(0, 0, 0.85f), new Vector3(0.2f, 0.03f, 0.35f), color);
                return new Reach(new Vector3(0, 0, 0.7f), new Vector3(0.3f, 0.25f, 0.6f));
            case WeaponKind.Wrench:
                Part(at, "Handle", PrimitiveMesh.Box, new Vector3(0, 0, 0.2f), new Vector3(0.05f, 0.02f, 0.45f), color);
                Part(at, "Jaw", PrimitiveMesh.Box, new Vector3(0, 0, 0.46f), new Vector3(0.14f, 0.04f, 0.1f), color);
                return new Reach(new Vector3(0, 0, 0.35f), new Vector3(0.25f, 0.25f, 0.55f));
            case WeaponKind.Hammer:
                Part(at, "Handle", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.2f), new Vector3(0.04f, 0.25f, 0.04f), Wood, Z);
                Part(at, "Head", PrimitiveMesh.Box, new Vector3(0, 0, 0.45f), new Vector3(0.22f, 0.08f, 0.08f), color);
                return new Reach(new Vector3(0, 0, 0.4f), new Vector3(0.3f, 0.25f, 0.45f));
            case WeaponKind.Shovel:
                Part(at, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.35f), new Vector3(0.04f, 0.45f, 0.04f), Wood, Z);
                Part(at, "Blade", PrimitiveMesh.Box, new Vector3(0, 0, 0.88f), new Vector3(0.22f, 0.02f, 0.26f), color);
                return new Reach(new Vector3(0, 0, 0.75f), new Vector3(0.3f, 0.25f, 0.55f));
            case WeaponKind.Rifle:
                Part(at, "Body", PrimitiveMesh.Box, new Vector3(0, 0.03f, 0.2f), new Vector3(0.06f, 0.1f, 0.7f), color);
                Part(at, "Barrel", PrimitiveMesh.Cylinder, new Vector3(0, 0.05f, 0.7f), new Vector3(0.03f, 0.2f, 0.03f), Dark, Z);
                Part(at, "Stock", PrimitiveMesh.Box, new Vector3(0, -0.02f, -0.2f), new Vector3(0.06f, 0.14f, 0.2f), Wood);
                // The same 6 long volume as the pistol's, from z 0.2 to 6.2. It begins inside the
                // rifle's body, whose front is at 0.55, so a target close to the barrel is still
                // covered.
                return new Reach(new Vector3(0, 0.05f, 3.2f), new Vector3(0.5f, 0.6f, 6f));
            case WeaponKind.Scepter:
                Part(at, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0, 0, 0.25f), new Vector3(0.04f, 0.35f, 0.04f), Gold, Z);
                Part(at, "Orb", PrimitiveMesh.Sphere, new Vector3(0, 0, 0.62f), new Vector3(0.14f), color);
                return new Reach(new Vector3(0, 0, 0.5f), new Vector3(0.25f, 0.25f, 0.5f));
            case WeaponKind.Shield:
                // A quarter turn about z points the disc's axis sideways, so its face looks along
                // x. The boss sits further out on the same side and stands proud of it. The null
                // result means a shield gets no detector.
                Part(at, "Shield", PrimitiveMesh.Cylinder, new Vector3(-0.06f, -0.05f, 0.02f), new Vector3(0.6f, 0.03f, 0.6f), color, Rot(0, 0, 90));
                Part(at, "Boss", PrimitiveMesh.Sphere, new Vector3(-0.1f, -0.05f, 0.02f), new Vector3(0.12f), Gold);
                return null;
            case WeaponKind.Chain:
                // The links sag with the square of their index: link 0 is level with the grip at z
                // 0.1, link 3 is 0.045 lower at 0.46, and link 6 is 0.18 lower at 0.82.
                for (int i = 0; i < 7; i++)
                    Part(at, "Link", PrimitiveMesh.Sphere, new Vector3(0, -0.03f * i * i / 6f, 0.1f + 0.12f * i), new Vector3(0.07f, 0.05f, 0.11f), color);
                return new Reach(new Vector3(0, -0.1f, 0.5f), new Vector3(0.3f, 0.4f, 0.9f));
            case WeaponKind.Bow:
                Part(at, "Grip", PrimitiveMesh.Box, new Vector3(0, -0.05f, 0), new Vector3(0.05f, 0.08f, 0.05f), Dark);
                // The two limbs mirror each other about the grip, with opposite tilts that lift
                // both outer ends toward the string. A bow has no striking volume of its own;
                // Weapons gives it a muzzle instead.
                Part(at, "UpperLimb", PrimitiveMesh.Box, new Vector3(0, -0.08f, 0.35f), new Vector3(0.035f, 0.035f, 0.65f), color, Rot(-12, 0, 0));
                Part(at, "LowerLimb", PrimitiveMesh.Box, new Vector3(0, -0.08f, -0.35f), new Vector3(0.035f, 0.035f, 0.65f), color, Rot(12, 0, 0));
                Part(at, "String", PrimitiveMesh.Box, new Vector3(0, 0.05f, 0), new Vector3(0.008f, 0.008f, 1.3f), White);
                return null;
        }
        // Reached by kinds with no case above, WeaponKind.None among them: nothing is drawn and
        // nothing strikes.
        return null;
    }

    /// <summary>The inactive trigger volume of a weapon: shown only during a strike window.</summary>
    static SceneObject Detector(Transform at, Reach reach)
    {
        // SetLayers finds this object by its name and moves it to the "Weapon" layer, so a rename
        // would leave it on the layer of its parent. As a child of the weapon or hand it follows
        // the animated bone.
        var d = new SceneObject("Detector", at);
        d.transform.localPosition = reach.center;
        AddTrigger(d, reach.size);
        d.SetActive(false);
        return d;
    }

    /// <summary>
    /// Sets t.weapon, t.detector and t.muzzle as the look asks. Fists give a detector without a
    /// weapon object, a right-hand thing that returns no volume gives a weapon without a detector,
    /// and None in the right hand gives neither.
    /// </summary>
    static void Weapons(FighterTemplate t, RigProportions p)
    {
        var look = t.look;
        var hand = t.Bone(RightHand);
        // Reading Value is sound here because the Fists case of Held returns a volume on its one
        // path.
        if (look.weapon == WeaponKind.Fists)
            t.detector = Detector(hand, Held(hand, WeaponKind.Fists, look.weaponColor).Value);
        else if (look.weapon != WeaponKind.None)
        {
            var w = new SceneObject("Weapon", hand);
            // The hand bone's origin is at the wrist end and the hand mesh hangs below it, so the
            // grip is lowered by 0.06 to lie within the hand. The off hand and Wear use the same
            // offset.
            w.transform.localPosition = new Vector3(0, -0.06f, 0);
            var reach = Held(w.transform, look.weapon, look.weaponColor);
            t.weapon = w;
            if (reach is Reach r) t.detector = Detector(w.transform, r);
        }
        if (look.offHand != WeaponKind.None)
        {
            var left = t.Bone(LeftHand);
            // A bow counts as the main weapon although the left hand holds it, hence the shared
            // name "Weapon"; other things take their kind's name.
            var o = new SceneObject(look.offHand == WeaponKind.Bow ? "Weapon" : look.offHand.ToString(), left);
            o.transform.localPosition = new Vector3(0, -0.06f, 0);
            // The returned volume is dropped, so nothing in the off hand strikes by touch.
            Held(o.transform, look.offHand, look.offHand == WeaponKind.Shield ? look.accent : look.weaponColor);
            if (look.offHand == WeaponKind.Bow)
            {
                // This replaces a right-hand weapon stored earlier, if the look has both.
                t.weapon = o;
                var muzzle = new SceneObject("Muzzle", o.transform);
                muzzle.transform.localPosition = new Vector3(0, -0.1f, 0);
                t.muzzle = muzzle.transform;
            }
        }
    }

    static void Accessories(FighterTemplate t, RigProportions p)
    {
        foreach (var set in t.look.accessorySets)
        {
            var bone = t.Bone(set.bone);
            // Sets on the same bone share one "Accessories" object, made by the first of them.
            var group = bone.Find("Accessories") ?? new SceneObject("Accessories", bone).transform;
            var setObject = new SceneObject(set.name, group);
            var slot = new AccessorySlot { name = set.name, look = set };
            for (int i = 0; i < set.items.Length; i++)
            {
                var a = set.items[i];
                var item = new SceneObject(a.id, setObject.transform);
                var entry = new AccessorySlotItem { look = a, item = item };
                // The volume is kept even when the set does not strike, since it also sizes the
                // body of the dropped copy below.
                var reach = Wear(t, p, item.transform, a, set.bone);
                if (set.strikes && reach is Reach r) entry.detector = Detector(item.transform, r);
                var drop = new SceneObject("Drop", item.transform);
                // The item is drawn a second time under "Drop", which has its own rigid body and
                // collider and starts inactive. Being a child of the item, it is also inactive
                // whenever the item is.
                Wear(t, p, drop.transform, a, set.bone);
                AddDropBody(drop, reach);
                drop.SetActive(false);
                entry.dropItem = drop;
                if (i > 0) item.SetActive(false); // the first is worn until the saved choice says otherwise
                slot.items.Add(entry);
            }
            t.accessorySets.Add(slot);
        }
    }

    /// <summary>Draws one accessory under <paramref name="at"/>: a held thing, a hat or a piece of clothing.</summary>
    static Reach? Wear(FighterTemplate t, RigProportions p, Transform at, AccessoryLook a, HumanBone bone)
    {
        // The order decides what is drawn when a look names several things: a hat wins over
        // clothing, a cape over a tabard, and the weapon is used when none of these is set.
        if (a.hat != HatKind.None)
        {
            float h = p.headSize;
            // The centre matches the one Head computes for the skull, so the hat fits when the set
            // hangs on the head bone.
            Hat(at, a.hat, a.color, h, new Vector3(0, h * 0.5f + 0.01f, 0), "Mesh");
            // A cube of the head's size, from the middle of the head upward: with h = 0.3 it
            // covers y 0.15 to 0.45.
            return new Reach(new Vector3(0, h, 0), new Vector3(h));
        }
        // A cape or tabard has no volume, so it gets no detector and its dropped copy falls back
        // to the 0.3 cube in AddDropBody.
        if (a.gear.HasFlag(Outfit.Cape)) { Cape(at, p, a.color); return null; }
        if (a.gear.HasFlag(Outfit.Tabard)) { Tabard(at, p, a.color); return null; }
        var grip = new SceneObject("Grip", at);
        if (bone is LeftHand or RightHand) grip.transform.localPosition = new Vector3(0, -0.06f, 0);
        return Held(grip.transform, a.weapon, a.color);
    }
}
