/*
 * Assembles a hand-placed scene from primitive mesh parts, particle effects and text. Build first
 * makes the given scene the current one, then adds camera, sun, scenery, fighters and effects;
 * BuildCrowd calls Build and tops the scene up with fighters and crates to a wanted number of mesh
 * parts. Rock, Wall, Tree and Figure each make a root object and hang parts on it in local
 * coordinates, so moving or turning the root carries the whole thing. Meshes go through Part and
 * particles through Effect. The fixed palette is the class's own shared state, but Scene.current
 * stays set after Build returns, and BuildCrowd relies on that.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.App;

/// <summary>
/// A small battlefield built from engine objects, drawn until the game's own scene exists: a meadow with
/// rocks, walls and trees, two squads of low-poly fighters, a camp fire, dust, sparks and a label.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// One palette for scenery and fighters. Red and blue are also the team colours; Figure darkens
    /// them for hips and shield, so a change here shows in both squads and the crowd.
    /// </summary>
    static readonly Color grass = Color.Bytes(112, 164, 78), stone = Color.Bytes(150, 148, 140), darkStone = Color.Bytes(118, 116, 112),
        wood = Color.Bytes(128, 88, 54), leaves = Color.Bytes(66, 140, 70), leavesLight = Color.Bytes(96, 166, 80),
        skin = Color.Bytes(238, 196, 156), trousers = Color.Bytes(72, 64, 70), metal = Color.Bytes(206, 210, 218),
        red = Color.Bytes(208, 64, 52), blue = Color.Bytes(58, 112, 212), gold = Color.Bytes(240, 196, 70);

    /// <summary>Builds the demo into the scene and returns its camera.</summary>
    public static Camera Build(Scene scene)
    {
        // Comes before the first object, because the root objects below are created with only a
        // name and no scene.
        Scene.current = scene;
        // Gets the same settings object as the next line, so the fog density has to be set after
        // this call to stand.
        Fray.Game.GameScene.Sky(scene.rendering.settings);
        scene.rendering.settings.fogDensity = 0.022f; // a small field: the haze comes closer

        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        camObj.transform.position = new Vector3(-5.5f, 6.2f, -11.5f);
        camObj.transform.LookAt(new Vector3(0.2f, 1.2f, 1.5f));

        var sunObj = new SceneObject("Sun");
        sunObj.transform.rotation = MathX.Euler(52, 38, 0);
        var sun = sunObj.AddComponent<Light>();
        sun.intensity = 0.82f;

        var world = new SceneObject("Battlefield").transform;
        Part(world, "Ground", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(40, 1, 40), Quaternion.Identity, grass, MaterialKind.Ground);

        // Scenery.
        Rock(world, new(-7.5f, 0, 4f), 1.6f, 11);
        Rock(world, new(-6.2f, 0, 5.3f), 0.9f, 40);
        Rock(world, new(8.5f, 0, 7f), 2.1f, 75);
        Rock(world, new(6.8f, 0, -3.5f), 1.1f, 130);
        Rock(world, new(-2.5f, 0, 11f), 1.3f, 200);
        Rock(world, new(3.2f, 0, -7.5f), 0.7f, 260);
        Wall(world, new(-1.5f, 0, 8.5f), 7f, 0);
        Wall(world, new(7.5f, 0, 1.5f), 5f, 90);
        Tree(world, new(-10f, 0, 9f), 1.2f);
        Tree(world, new(-12f, 0, 2f), 1.0f);
        Tree(world, new(11f, 0, 12f), 1.3f);
        Tree(world, new(13f, 0, 4f), 0.9f);
        Tree(world, new(2f, 0, 16f), 1.1f);
        Tree(world, new(-8f, 0, 16f), 1.25f);
        Crate(world, new(5.2f, 0, -1.5f), 20);
        Crate(world, new(5.9f, 0, -0.6f), -10);
        // The lower crates are 0.8 high, so a floor height of 0.8 rests this one on top of them.
        Crate(world, new(5.5f, 0.8f, -1.1f), 45);

        // Two squads meeting in the middle.
        var fighters = new (Vector3 at, float yaw, Color team, int pose)[]
        {
            (new(-2.2f, 0, 0.8f), 70, red, 0), (new(-3.4f, 0, -1.2f), 60, red, 1), (new(-4.0f, 0, 1.9f), 80, red, 2),
            (new(-5.4f, 0, 0.2f), 75, red, 1), (new(-1.3f, 0, -2.4f), 45, red, 2),
            (new(-0.6f, 0, 1.4f), -110, blue, 1), (new(0.8f, 0, -0.6f), -100, blue, 0), (new(1.6f, 0, 2.2f), -120, blue, 2),
            (new(2.9f, 0, 0.3f), -95, blue, 1), (new(0.4f, 0, -2.8f), -80, blue, 0),
        };
        // Yaw 90 faces +x. The red squad stands at x -1.3 or less with yaws of 45 to 80, the blue
        // at -0.6 or more with -80 to -120, so the two face each other.
        foreach (var f in fighters) Figure(world, f.at, f.yaw, f.team, f.pose);

        // A fallen fighter, and what a fight leaves.
        var fallen = Figure(world, new(-0.9f, 0.18f, -0.6f), 20, red, 0);
        // Replaces the upright rotation Figure has just set. The roll of 84 degrees pivots about
        // the feet, where the root sits, and lays the whole body on its side; the 0.18 height
        // above lifts it off the ground plane.
        fallen.localRotation = MathX.Euler(0, 20, 84);

        var fire = new SceneObject("Camp fire", world).transform;
        fire.localPosition = new Vector3(3.8f, 0, -4.6f);
        for (int i = 0; i < 6; i++)
        {
            // Six logs, 60 degrees apart on a ring of radius 0.35. The yaw of -a turns each log
            // with its place on the ring, so all lean alike relative to the middle: log 1 sits at
            // about x 0.18, z 0.30 with yaw -60.
            float a = i * 60f;
            Part(fire, "Log", PrimitiveMesh.Cylinder, new Vector3(MathF.Cos(a * MathX.Deg2Rad) * 0.35f, 0.1f, MathF.Sin(a * MathX.Deg2Rad) * 0.35f),
                new Vector3(0.12f, 0.35f, 0.12f), MathX.Euler(0, -a, 75), wood);
        }
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            Part(fire, "Stone", PrimitiveMesh.Sphere, new Vector3(MathF.Cos(a * MathX.Deg2Rad) * 0.7f, 0.05f, MathF.Sin(a * MathX.Deg2Rad) * 0.7f), new Vector3(0.28f, 0.2f, 0.28f), Quaternion.Identity, darkStone);
        }
        // Both flame cones are emissive and pass false for shadows, so the fire does not darken
        // the ground around it.
        Part(fire, "Flame", PrimitiveMesh.Cone, new Vector3(0, 0.42f, 0), new Vector3(0.55f, 0.7f, 0.55f), Quaternion.Identity, Color.Bytes(255, 150, 40), MaterialKind.Emissive, false);
        Part(fire, "Flame core", PrimitiveMesh.Cone, new Vector3(0, 0.38f, 0), new Vector3(0.3f, 0.5f, 0.3f), Quaternion.Identity, Color.Bytes(255, 226, 120), MaterialKind.Emissive, false);
        Effect(fire, "Smoke", ParticlePreset.Smoke, new Vector3(0, 0.9f, 0), MathX.Euler(-90, 0, 0), true);
        var embers = Effect(fire, "Embers", ParticlePreset.Sparks, new Vector3(0, 0.6f, 0), MathX.Euler(-90, 0, 0), true);
        // Overrides come after Effect, which has applied the preset and started playing. With the
        // burst at 0 and a rate of 14, the sparks preset becomes a steady stream in place of
        // bursts.
        embers.emissionRate = 14; embers.burst = 0; embers.startSpeed = 2.2f; embers.gravity = -0.15f; embers.lifetime = 1.1f; embers.spread = 25;

        Effect(world, "Dust", ParticlePreset.Dust, new Vector3(-1.2f, 0.1f, 0.4f), MathX.Euler(-90, 0, 0), true, 0.9f);
        var sparks = Effect(world, "Sparks", ParticlePreset.Sparks, new Vector3(-1.4f, 1.5f, 1.1f), MathX.Euler(-30, 80, 0), true, 0.5f);
        sparks.burst = 18;
        Effect(world, "Blood", ParticlePreset.Blood, new Vector3(0.8f, 1.3f, -0.5f), MathX.Euler(-40, -100, 0), true, 0.7f);

        var label = new SceneObject("Label", world);
        label.transform.localPosition = new Vector3(-0.5f, 3.1f, 0.4f);
        var text = label.AddComponent<TextMesh>();
        text.text = "FRAY";
        text.size = 0.9f;
        text.color = gold;
        var name = new SceneObject("Name", world);
        name.transform.localPosition = new Vector3(0.8f, 2.55f, -0.6f);
        var nt = name.AddComponent<TextMesh>();
        nt.text = "Knight";
        nt.size = 0.32f;
        nt.color = Color.white;
        return cam;
    }

    /// <summary>The demo field filled up with fighters of ten parts each to <paramref name="parts"/> mesh parts, for the drawing bench.</summary>
    public static Camera BuildCrowd(Scene scene, int parts)
    {
        var cam = Build(scene);
        var world = new SceneObject("Crowd").transform;
        // Works out how many whole fighters fit in what Build left over. The divisor is the number
        // of parts Figure makes, so the two must change together. Build itself makes 170 parts:
        // for 2000 wanted, 1830 remain, giving 183 fighters. If the scene already has enough, Max
        // makes this 0.
        int figures = Math.Max(0, parts - scene.rendering.meshRenderers.Count) / 10;
        // Rounds up so the square holds all the fighters: 183 gives 14 columns. With no fighters
        // it is 0, but then the loop that divides by it never runs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(figures));
        for (int i = 0; i < figures; i++)
        {
            int x = i % side, z = i / side;
            // Centres the columns roughly on x = 0 and starts the rows at z = 14, behind the demo
            // field. Yaw, team and pose come from the index alone, so each run draws the same
            // crowd.
            Figure(world, new Vector3((x - side / 2f) * 1.6f, 0, 14 + z * 1.6f), (i * 37) % 360, i % 2 == 0 ? red : blue, i % 3);
        }
        // Fills the remainder of the division by ten, at most nine parts, with crates, since a
        // crate is exactly one part. The start index is read once, before crates raise the count.
        for (int i = scene.rendering.meshRenderers.Count; i < parts; i++) Crate(world, new Vector3(-14 + i * 1.2f, 0, -9), i * 17);
        return cam;
    }

    /// <summary>
    /// Position, rotation and scale are relative to the parent, so a scaled parent such as a tree's
    /// root scales its parts too. The renderer is returned for extra settings, as with the blob
    /// shadow on a fighter's hips.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, PrimitiveMesh shape, Vector3 at, Vector3 scale, Quaternion rot, Color color,
        MaterialKind kind = MaterialKind.Lit, bool shadows = true)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localRotation = rot;
        o.transform.localScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.color = color;
        r.materialKind = kind;
        r.castShadows = shadows;
        return r;
    }

    /// <summary>
    /// The preset is applied before looping and duration so that the caller's values win over it,
    /// and Play comes last. A rotation of -90 about x, which several callers pass, points the
    /// object's forward axis straight up.
    /// </summary>
    static ParticleEffect Effect(Transform parent, string name, ParticlePreset preset, Vector3 at, Quaternion rot, bool loop, float duration = 1f)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localRotation = rot;
        var fx = o.AddComponent<ParticleEffect>();
        fx.ApplyPreset(preset);
        fx.looping = loop;
        fx.duration = duration;
        fx.Play();
        return fx;
    }

    /// <summary>A fighter of ten parts standing at its feet; poses: 0 guard, 1 striking, 2 shield up.</summary>
    public static Transform Figure(Transform parent, Vector3 at, float yaw, Color team, int pose)
    {
        var root = new SceneObject("Fighter", parent).transform;
        root.localPosition = at;
        root.localRotation = MathX.Euler(0, yaw, 0);
        // Only poses 1 and 2 are tested below, so any other number gives the guard stance.
        var dark = Color.Lerp(team, Color.black, 0.35f);
        Part(root, "Leg L", PrimitiveMesh.Capsule, new(-0.13f, 0.47f, 0), new(0.2f, 0.25f, 0.2f), pose == 1 ? MathX.Euler(-18, 0, 0) : Quaternion.Identity, trousers);
        Part(root, "Leg R", PrimitiveMesh.Capsule, new(0.13f, 0.47f, 0), new(0.2f, 0.25f, 0.2f), pose == 1 ? MathX.Euler(14, 0, 0) : Quaternion.Identity, trousers);
        Part(root, "Hips", PrimitiveMesh.Box, new(0, 0.95f, 0), new(0.46f, 0.2f, 0.28f), Quaternion.Identity, dark).blobShadow = 0.7f;
        Part(root, "Chest", PrimitiveMesh.Box, new(0, 1.35f, 0), new(0.54f, 0.6f, 0.3f), Quaternion.Identity, team);
        Part(root, "Head", PrimitiveMesh.Sphere, new(0, 1.86f, 0), new(0.34f, 0.36f, 0.34f), Quaternion.Identity, skin);
        Part(root, "Helmet", PrimitiveMesh.Cone, new(0, 2.1f, 0), new(0.42f, 0.26f, 0.42f), Quaternion.Identity, metal);
        // Arms hang from unscaled shoulder pivots, so sword and shield swing with the arm without
        // being stretched by its scale. A negative pitch swings the arm forward and up: -80 holds
        // the shield arm almost level, -150 lifts the sword arm above the shoulder, and -60 keeps
        // it in front.
        var armL = Limb(root, new(-0.36f, 1.58f, 0), pose == 2 ? MathX.Euler(-80, 20, 0) : MathX.Euler(-10, 0, 12));
        var armR = Limb(root, new(0.36f, 1.58f, 0), pose == 1 ? MathX.Euler(-150, -10, 0) : MathX.Euler(-60, 0, -8));
        Part(armL, "Arm L", PrimitiveMesh.Capsule, new(0, -0.3f, 0), new(0.16f, 0.3f, 0.16f), Quaternion.Identity, team);
        Part(armR, "Arm R", PrimitiveMesh.Capsule, new(0, -0.3f, 0), new(0.16f, 0.3f, 0.16f), Quaternion.Identity, team);
        Part(armR, "Sword", PrimitiveMesh.Box, new(0, -0.62f, 0.42f), new(0.07f, 0.05f, 0.95f), Quaternion.Identity, metal);
        Part(armL, "Shield", PrimitiveMesh.Cylinder, new(0, -0.42f, 0.12f), new(0.55f, 0.03f, 0.55f), MathX.Euler(90, 0, 0), dark);
        return root;
    }

    static Transform Limb(Transform parent, Vector3 at, Quaternion rot)
    {
        var t = new SceneObject("Shoulder", parent).transform;
        t.localPosition = at;
        t.localRotation = rot;
        return t;
    }

    static void Rock(Transform parent, Vector3 at, float size, float yaw)
    {
        // Everything is a multiple of size, so all rocks share one shape, and the yaw makes them
        // look different by showing another side.
        var t = new SceneObject("Rock", parent).transform;
        t.localPosition = at;
        t.localRotation = MathX.Euler(0, yaw, 0);
        Part(t, "Rock", PrimitiveMesh.Sphere, new(0, size * 0.32f, 0), new(size * 1.3f, size * 0.9f, size), MathX.Euler(8, 0, 5), stone);
        Part(t, "Rock", PrimitiveMesh.Sphere, new(size * 0.45f, size * 0.2f, size * 0.25f), new(size * 0.7f, size * 0.55f, size * 0.6f), MathX.Euler(0, 30, -10), darkStone);
    }

    static void Wall(Transform parent, Vector3 at, float length, float yaw)
    {
        var t = new SceneObject("Wall", parent).transform;
        t.localPosition = at;
        t.localRotation = MathX.Euler(0, yaw, 0);
        // Rounds down to whole blocks: length 7 gives 6, length 5 gives 4, and anything under 1.1
        // gives a wall without blocks.
        int blocks = (int)(length / 1.1f);
        for (int i = 0; i < blocks; i++)
        {
            // Centres the row on the wall's position: six blocks run from x -2.75 to 2.75. Blocks
            // are 1.04 wide in steps of 1.1, which leaves narrow gaps.
            float x = (i - (blocks - 1) * 0.5f) * 1.1f;
            // Heights repeat as 1.0, 1.18 and 1.36. The block is placed at half its height so that
            // its base stays on the ground whichever it gets.
            float h = 1.0f + ((i * 7) % 3) * 0.18f;
            Part(t, "Block", PrimitiveMesh.Box, new(x, h * 0.5f, 0), new(1.04f, h, 0.7f), MathX.Euler(0, (i % 2) * 3 - 1.5f, 0), i % 2 == 0 ? stone : darkStone);
        }
    }

    static void Tree(Transform parent, Vector3 at, float size)
    {
        var t = new SceneObject("Tree", parent).transform;
        t.localPosition = at;
        // Size scales the root, so trunk and crowns keep their proportions and the numbers below
        // describe a tree of size 1.
        t.localScale = new Vector3(size, size, size);
        Part(t, "Trunk", PrimitiveMesh.Cylinder, new(0, 0.8f, 0), new(0.35f, 0.8f, 0.35f), Quaternion.Identity, wood);
        Part(t, "Crown", PrimitiveMesh.Cone, new(0, 2.3f, 0), new(2.4f, 2.2f, 2.4f), Quaternion.Identity, leaves);
        Part(t, "Crown", PrimitiveMesh.Cone, new(0, 3.3f, 0), new(1.7f, 1.8f, 1.7f), Quaternion.Identity, leavesLight);
    }

    static void Crate(Transform parent, Vector3 at, float yaw)
    {
        // The given point is the floor under the crate; adding half its height stands it there.
        Part(parent, "Crate", PrimitiveMesh.Box, at + new Vector3(0, 0.4f, 0), new(0.8f, 0.8f, 0.8f), MathX.Euler(0, yaw, 0), wood);
    }
}
