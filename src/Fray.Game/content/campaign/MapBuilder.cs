/*
 * Turns one level's data into a tree of scene objects (colliders, coloured primitive meshes and
 * enemy copies) under a single root that Build returns as a Map. Build lays the ground and
 * borders, then passes obstacles and props to Obstacle, which puts each together from Part calls.
 * Enemies are copied next and Conversation runs last, because a dialog finds its speaker by child
 * index under "Enemies". Positions are local to the root, with y = 0 as the ground's surface.
 * GameContent runs Build from its MapLater callback, and no state is kept between calls.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>Builds a battlefield template (ground, obstacles, props, enemies) from its level data.</summary>
public static class MapBuilder
{
    public static readonly Color grass = Color.Bytes(122, 178, 92), dirt = Color.Bytes(176, 150, 104),
        sand = Color.Bytes(222, 196, 140), snow = Color.Bytes(232, 238, 244);
    static readonly Color rock = Color.Bytes(128, 128, 136), wood = Color.Bytes(150, 104, 62), wall = Color.Bytes(196, 180, 150),
        leaves = Color.Bytes(70, 138, 70), trunk = Color.Bytes(110, 78, 48), bush = Color.Bytes(86, 150, 74), fence = Color.Bytes(170, 130, 86),
        needles = Color.Bytes(46, 96, 72), cactus = Color.Bytes(92, 150, 86);

    /// <summary>
    /// Makes the map template under <paramref name="parent"/> (the inactive templates root), or without one a
    /// battlefield at the scene's root, switched off until whoever asked for it switches it on; enemies are
    /// copies of the fighter templates that <paramref name="enemyTemplate"/> names.
    /// </summary>
    public static Map Build(CampaignData.LevelData level, CampaignData.LookData look, Transform parent, Func<string, SceneObject> enemyTemplate)
    {
        var root = new SceneObject("Map " + level.name, parent);
        // Switched off before any component is added, since Scenery's Awake writes to the scene's
        // rendering settings and directional lights, which are shared beyond this map.
        if (parent == null) root.SetActive(false);
        var map = root.AddComponent<Map>();
        // A page without a look gets the defaults of LookData; Scenery.Of reads two sun angles
        // from it.
        Scenery.Of(root, look ?? new());
        root.AddComponent<Battlefield>();
        map.dynamicItem = new SceneObject("DynamicItem", root.transform).transform;
        var scene = root.scene;

        var m = level.map;
        float w = m.size[0], d = m.size[1];
        var ground = new SceneObject("PhysicsBase", root.transform) { layer = Layers.NameToLayer("Ground") };
        // The collider is 1 thick, so a centre at -0.5 puts its top at y = 0, where enemies and
        // obstacles stand. The visible plane below is raised by 0.5 again to lie on that same
        // height.
        ground.transform.localPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(w, 1, d);
        var groundLook = new SceneObject("Ground", ground.transform);
        groundLook.transform.localPosition = new Vector3(0, 0.5f, 0);
        groundLook.transform.localScale = new Vector3(w, 1, d);
        var gr = groundLook.AddComponent<MeshRenderer>();
        gr.primitive = PrimitiveMesh.Plane;
        // A missing or unknown ground name falls back to grass.
        gr.color = m.ground switch { "dirt" => dirt, "sand" => sand, "snow" => snow, _ => grass };
        gr.materialKind = MaterialKind.Ground;
        gr.castShadows = false;

        // A low border so nobody walks off the edge of the world.
        float h = 1.2f;
        // Each wall is 1 thick and centred half a unit outside the edge, so its inner face meets
        // the ground's end: with d = 40 the north wall spans z 20 to 21. The north and south walls
        // are 2 wider than the ground, which closes the corners beside the east and west ones.
        Border(root.transform, "Border N", new Vector3(0, h / 2, d / 2 + 0.5f), new Vector3(w + 2, h, 1));
        Border(root.transform, "Border S", new Vector3(0, h / 2, -d / 2 - 0.5f), new Vector3(w + 2, h, 1));
        Border(root.transform, "Border E", new Vector3(w / 2 + 0.5f, h / 2, 0), new Vector3(1, h, d));
        Border(root.transform, "Border W", new Vector3(-w / 2 - 0.5f, h / 2, 0), new Vector3(1, h, d));

        foreach (var o in m.obstacles ?? new()) Obstacle(root.transform, o, solid: true);
        // A bush listed as a prop can be walked through, while one listed as an obstacle gets a
        // collider.
        foreach (var o in m.props ?? new()) Obstacle(root.transform, o, solid: o.kind != "bush");

        var enemies = new SceneObject("Enemies", root.transform);
        foreach (var e in level.enemies)
        {
            var template = enemyTemplate(e.kind);
            // A kind without a template adds no children, so the enemies after it take lower child
            // indices, the ones dialogs refer to.
            if (template == null) continue;
            for (int r = 0; r < e.rows; r++)
                for (int c = 0; c < e.cols; c++)
                {
                    var copy = scene.Instantiate(template, enemies.transform);
                    // Columns are centred on pos[0], while rows run from pos[1] towards +z. With 4
                    // columns and a spacing of 2 the x offsets are -3, -1, 1 and 3.
                    float x = e.pos[0] + (c - (e.cols - 1) / 2f) * e.spacing;
                    float z = e.pos[1] + r * e.spacing;
                    copy.transform.localPosition = new Vector3(x, 0, z);
                    copy.transform.localRotation = MathX.Euler(0, e.facing, 0);
                    // The copy is already a child here, so numbering starts at 1 and runs on
                    // across all kinds. The number is one more than the child index a dialog uses.
                    copy.name = e.kind + " " + (enemies.transform.childCount);
                }
        }
        Conversation(level, root.transform, enemies.transform);
        return map;
    }

    // The pre-battle conversation: each page under its speaker, at head height, and its camera on the map.
    static void Conversation(CampaignData.LevelData level, Transform root, Transform enemies)
    {
        // Pages are made in a first pass and linked in a second, so a page can name a next one
        // that comes later in the list. When names repeat, the last page made holds the name.
        var pages = new Dictionary<string, Dialog>();
        foreach (var d in level.dialog ?? new())
        {
            // A page whose speaker index is out of range is left out, and links to or from it are
            // then not set.
            if (d.enemy < 0 || d.enemy >= enemies.childCount) continue;
            var page = new SceneObject("Dialog " + d.name, enemies.GetChild(d.enemy));
            page.transform.localPosition = new Vector3(0, 2.1f, 0);
            var dialog = page.AddComponent<Dialog>();
            dialog.time = d.time;
            dialog.text = d.text;
            // Hung under the map's root and not under the speaker, so the shot stays put when the
            // speaker moves.
            var cam = new SceneObject("Dialog Camera " + d.name, root);
            d.camera.Pose(cam.transform);
            dialog.cam = cam.AddComponent<Camera>();
            dialog.cam.fieldOfView = 45f;
            dialog.cam.depth = 10;
            pages[d.name] = dialog;
        }
        foreach (var d in level.dialog ?? new())
            if (pages.TryGetValue(d.name, out var page) && !string.IsNullOrEmpty(d.next) && pages.TryGetValue(d.next, out var next)) page.next = next;
    }

    static void Border(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent) { layer = Layers.NameToLayer("Obstacle") };
        o.transform.localPosition = at;
        o.AddComponent<BoxCollider>().size = size;
        // The scale goes on a child, so the object with the collider keeps its own scale and the
        // size is applied to each just once.
        var look = new SceneObject("Look", o.transform);
        look.transform.localScale = size;
        var lr = look.AddComponent<MeshRenderer>();
        lr.primitive = PrimitiveMesh.Box;
        lr.color = Color.Bytes(150, 130, 100);
    }

    /// <summary>
    /// The object's origin is at its foot on the ground: pos holds x and z, and the heights of
    /// collider and parts are fractions of size.Y above it.
    /// </summary>
    static void Obstacle(Transform parent, CampaignData.ObstacleData o, bool solid)
    {
        var obj = new SceneObject(o.kind, parent) { layer = Layers.NameToLayer("Obstacle") };
        var size = new Vector3(o.size[0], o.size[1], o.size[2]);
        obj.transform.localPosition = new Vector3(o.pos[0], 0, o.pos[1]);
        obj.transform.localRotation = MathX.Euler(0, o.rot, 0);
        if (solid)
        {
            var box = obj.AddComponent<BoxCollider>();
            // These kinds collide only near the stem. A tree of width 1 gets a box 0.5 wide under
            // a crown scaled to 3, so fighters can pass beneath the branches.
            box.size = o.kind is "tree" or "pine" or "cactus" ? new Vector3(size.X * 0.5f, size.Y, size.Z * 0.5f) : size;
            box.center = new Vector3(0, size.Y / 2, 0);
        }
        // The level's colour replaces only the parts wrapped in tint: the trunk of a tree, whose
        // leaves stay green, but the needles of a pine, whose trunk stays brown.
        Color tint(Color c) => o.color != null ? Color.Hex(o.color) : c;
        switch (o.kind)
        {
            case "tree":
                Part(obj.transform, PrimitiveMesh.Cylinder, new Vector3(0, size.Y * 0.3f, 0), new Vector3(size.X * 0.45f, size.Y * 0.6f, size.Z * 0.45f), tint(trunk));
                Part(obj.transform, PrimitiveMesh.Cone, new Vector3(0, size.Y * 0.7f, 0), new Vector3(size.X * 3f, size.Y * 0.65f, size.Z * 3f), leaves);
                break;
            case "pine":
                Part(obj.transform, PrimitiveMesh.Cylinder, new Vector3(0, size.Y * 0.2f, 0), new Vector3(size.X * 0.4f, size.Y * 0.4f, size.Z * 0.4f), trunk);
                Part(obj.transform, PrimitiveMesh.Cone, new Vector3(0, size.Y * 0.45f, 0), new Vector3(size.X * 2.6f, size.Y * 0.5f, size.Z * 2.6f), tint(needles));
                Part(obj.transform, PrimitiveMesh.Cone, new Vector3(0, size.Y * 0.75f, 0), new Vector3(size.X * 1.8f, size.Y * 0.4f, size.Z * 1.8f), tint(needles));
                break;
            case "cactus":
                Part(obj.transform, PrimitiveMesh.Cylinder, new Vector3(0, size.Y * 0.5f, 0), new Vector3(size.X * 0.5f, size.Y, size.Z * 0.5f), tint(cactus));
                Part(obj.transform, PrimitiveMesh.Cylinder, new Vector3(size.X * 0.45f, size.Y * 0.55f, 0), new Vector3(size.X * 0.3f, size.Y * 0.35f, size.Z * 0.3f), tint(cactus));
                Part(obj.transform, PrimitiveMesh.Cylinder, new Vector3(-size.X * 0.45f, size.Y * 0.45f, 0), new Vector3(size.X * 0.3f, size.Y * 0.3f, size.Z * 0.3f), tint(cactus));
                break;
            case "bush":
                Part(obj.transform, PrimitiveMesh.Sphere, new Vector3(0, size.Y * 0.45f, 0), size, tint(bush));
                break;
            case "rock":
                Part(obj.transform, PrimitiveMesh.Sphere, new Vector3(0, size.Y * 0.45f, 0), size * new Vector3(1.05f, 1f, 1.05f), tint(rock));
                break;
            case "crate":
                Part(obj.transform, PrimitiveMesh.Box, new Vector3(0, size.Y / 2, 0), size, tint(wood));
                break;
            case "fence":
                Part(obj.transform, PrimitiveMesh.Box, new Vector3(0, size.Y * 0.75f, 0), new Vector3(size.X, size.Y * 0.15f, size.Z * 0.5f), tint(fence));
                Part(obj.transform, PrimitiveMesh.Box, new Vector3(0, size.Y * 0.35f, 0), new Vector3(size.X, size.Y * 0.15f, size.Z * 0.5f), tint(fence));
                // Posts stand 2 apart from the left end; a width of 4 gives x = -2, 0 and 2. The
                // 0.01 keeps the last post when rounding pushes x slightly past the end.
                for (float x = -size.X / 2; x <= size.X / 2 + 0.01f; x += 2f)
                    Part(obj.transform, PrimitiveMesh.Box, new Vector3(x, size.Y / 2, 0), new Vector3(0.2f, size.Y, size.Z), tint(wood));
                break;
            // Any kind not named above becomes a plain box filling the whole size, so a new kind
            // in the data still shows and blocks.
            default:
                Part(obj.transform, PrimitiveMesh.Box, new Vector3(0, size.Y / 2, 0), size, tint(wall));
                break;
        }
    }

    /// <summary>
    /// Adds looks only, without a collider, so changing a part doesn't alter what fighters bump
    /// into; that is decided by the box in Obstacle.
    /// </summary>
    static void Part(Transform parent, PrimitiveMesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var p = new SceneObject("Look", parent);
        p.transform.localPosition = at;
        p.transform.localScale = scale;
        var r = p.AddComponent<MeshRenderer>();
        r.primitive = mesh;
        r.color = color;
    }
}
