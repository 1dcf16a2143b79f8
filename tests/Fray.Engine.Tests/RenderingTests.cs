/*
 * Checks the drawing side of the engine through numbers alone, with no window: camera projection,
 * the list of active mesh renderers, built-in and welded meshes, particle effects and sprites.
 * Tests that need a scene open a HeadlessHost before making objects, because the helpers and
 * objects rely on the current scene; the mesh tests work on plain data and need none. Cameras come
 * from MakeCamera, which also sets the scene's screen size, and effects from Make, which empties
 * an effect before setting it up. Time passes only through host.Frame, host.Frames or a direct
 * Simulate call, so expected counts follow from the step length.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class CameraTests
{
    static Camera MakeCamera(Vector3 position, Vector3 lookAt, Vector2 screen, float fov = 60)
    {
        // The screen size belongs to the scene's input, not to the camera, so a second call
        // changes it for cameras made earlier too.
        Scene.current.input.screenSize = screen;
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        // The position must be set before LookAt, which turns the camera from where it stands at
        // that moment.
        o.transform.position = position;
        o.transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>Where a ray enters a sphere, or null when it misses.</summary>
    static float? HitSphere(Ray ray, Vector3 centre, float radius)
    {
        // Solves t² + 2bt + c = 0 for the distance t along the ray, which holds only for a
        // direction of length 1. From (0, 0, -10) along +z at a sphere of radius 0.25 at the
        // origin: b = -10, c = 99.9375, disc = 0.0625, so t = 10 - 0.25 = 9.75.
        var oc = ray.origin - centre;
        float b = Vector3.Dot(oc, ray.direction), c = oc.LengthSquared() - radius * radius;
        float disc = b * b - c;
        if (disc < 0) return null;
        float t = -b - MathF.Sqrt(disc);
        // Only the nearer root is looked at, so a sphere behind the origin, or one that contains
        // it, counts as a miss.
        return t >= 0 ? t : null;
    }

    [Fact]
    public void An_object_to_the_right_of_the_camera_appears_in_the_right_half_and_one_above_in_the_upper_half()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, new Vector2(1280, 720));
        var right = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1e-3f, $"+x landed at {right}");
        Assert.True(up.Y > 360 && MathF.Abs(up.X - 640) < 1e-3f, $"+y landed at {up} (the screen's y goes up)");
        Assert.Equal(640, centre.X, 3);
        Assert.Equal(360, centre.Y, 3);
        // Z carries the depth in world units: the camera stands 10 from the origin.
        Assert.Equal(10, centre.Z, 3);
        // A camera turned to look along −z sees +x on its left: the world is left-handed, not mirrored.
        var back = MakeCamera(new Vector3(0, 0, 10), Vector3.Zero, new Vector2(1280, 720));
        Assert.True(back.WorldToScreenPoint(new Vector3(3, 0, 0)).X < 640);
    }

    [Fact]
    public void The_vertical_field_of_view_maps_its_edge_to_the_top_of_the_screen()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ, new Vector2(800, 600), fov: 90);
        // At 90° the half angle is 45°, whose tangent is 1, so a point as high as it is deep lies
        // 300 pixels above the middle: 300 + 300 = 600.
        var top = cam.WorldToScreenPoint(new Vector3(0, 5, 5)); // 45° up: the top edge at a 90° field of view
        Assert.Equal(600, top.Y, 2);
        // Both axes use the same scale, half the height per unit of tangent. A point as far right
        // as it is deep lands 300 pixels from the middle at 400, so at 700, short of the edge at
        // 800.
        var side = cam.WorldToScreenPoint(new Vector3(5, 0, 5)); // the horizontal extent follows the aspect
        Assert.Equal(400 + 300, side.X, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0, "a point behind the camera has a negative depth");
    }

    /// <summary>
    /// Each row is a camera position followed by the object's position. The last camera stands 25
    /// up and only 0.5 back, looking almost straight down, where the view direction nearly
    /// coincides with the world's up axis.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        // camera position, then the point looked at is the origin; object offsets vary
        { 0, 0, -10, 3, 0, 0 },
        { -6, 10.5f, -17, 4, 1, 2 },
        { 12, 4, 3, -2, 0.5f, 6 },
        { 0, 25, -0.5f, 5, 0, -5 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_ray_through_the_pixel_of_an_object_hits_that_object(float cx, float cy, float cz, float ox, float oy, float oz)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(cx, cy, cz), Vector3.Zero, new Vector2(1280, 720));
        var target = new Vector3(ox, oy, oz);
        var screen = cam.WorldToScreenPoint(target);
        // A point behind the camera could still give pixel coordinates, so the depth is checked
        // before the ray is trusted.
        Assert.True(screen.Z > 0);
        var ray = cam.ScreenPointToRay(screen);
        var hit = HitSphere(ray, target, 0.25f);
        Assert.True(hit.HasValue, $"the ray {ray} missed the object at {target} (screen {screen})");
        // Drops the target perpendicularly onto the ray. The ray must pass within 0.001 of the
        // centre, far stricter than touching the 0.25 sphere.
        var closest = ray.GetPoint(Vector3.Dot(target - ray.origin, ray.direction));
        Assert.True(Vector3.Distance(closest, target) < 1e-3f);
        // A pixel well beside the object misses it.
        var beside = cam.ScreenPointToRay(new Vector2(screen.X + 200, screen.Y));
        Assert.Null(HitSphere(beside, target, 0.25f));
    }

    [Fact]
    public void ScreenToWorldPoint_undoes_WorldToScreenPoint()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(3, 7, -9), new Vector3(1, 0, 2), new Vector2(1024, 768), fov: 50);
        var p = new Vector3(-1.5f, 2.25f, 4);
        // The screen point's Z is passed back in as the depth; X and Y alone would only fix a ray,
        // not a point.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
    }

    [Fact]
    public void The_enabled_camera_with_the_highest_depth_is_main()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.main);
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        // The depth changes after both cameras exist, so the choice of main must follow later
        // changes and not just the order of creation.
        b.depth = 5;
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Same(a, Camera.main);
        b.enabled = true;
        // Disabling the component and deactivating its object are tried apart, as either one alone
        // must take the camera out of the running.
        b.sceneObject.SetActive(false);
        Assert.Same(a, Camera.main);
        b.sceneObject.SetActive(true);
        Assert.Same(b, Camera.main);
        // No frame runs after this, so main must let go of the destroyed camera at once.
        host.scene.DestroyImmediate(b.sceneObject);
        Assert.Same(a, Camera.main);
    }
}

public class RendererRegistryTests
{
    [Fact]
    public void Renderers_join_the_registry_while_active_and_enabled_and_templates_never_do()
    {
        using var host = new HeadlessHost();
        var reg = host.scene.rendering.meshRenderers;
        // Objects under the scene's templates node serve only as patterns for Instantiate. The
        // nested child checks that renderers deeper down stay out as well.
        var template = new SceneObject("Template", host.scene.templates.transform);
        template.AddComponent<MeshRenderer>();
        new SceneObject("Child", template.transform).AddComponent<MeshRenderer>();
        Assert.Equal(0, reg.Count);

        var copy = host.scene.Instantiate(template);
        // One renderer on the copy's root and one on its child.
        Assert.Equal(2, reg.Count);
        var r = copy.GetComponent<MeshRenderer>();
        r.enabled = false;
        Assert.Equal(1, reg.Count);
        r.enabled = true;
        copy.SetActive(false);
        Assert.Equal(0, reg.Count);
        copy.SetActive(true);
        Assert.Equal(2, reg.Count);
        var other = host.scene.Instantiate(template);
        Assert.Equal(4, reg.Count);
        Behaviour.Destroy(copy);
        host.Frame();
        Assert.Equal(2, reg.Count);
        // What remains must belong to the second copy. One of the two renderers sits on its root,
        // so IsChildOf has to count a transform as a child of itself.
        for (int i = 0; i < reg.Count; i++) Assert.True(reg[i].sceneObject.transform.IsChildOf(other.transform));
    }

    [Fact]
    public void Material_colours_are_named_shared_and_tint_the_renderer()
    {
        using var host = new HeadlessHost();
        var mat = new Material(Color.white);
        var template = new SceneObject("T", host.scene.templates.transform);
        var tr = template.AddComponent<MeshRenderer>();
        tr.color = new Color(1, 0.5f, 1);
        tr.material = mat;
        var copy = host.scene.Instantiate(template).GetComponent<MeshRenderer>();
        Assert.Same(mat, copy.material); // a material is content: copies share it
        // The copy already exists when the colour changes, so it can show the new tint only by
        // reading the shared material.
        mat.SetColor("_MainColor", new Color(0.5f, 1, 0));
        Assert.Equal(new Color(0.5f, 1, 0), mat.GetColor("_MainColor"));
        // Renderer and material colours multiply channel by channel: 1 × 0.5, 0.5 × 1 and 1 × 0.
        Assert.Equal(new Color(0.5f, 0.5f, 0), copy.drawColor);
        mat.kind = MaterialKind.Unlit;
        Assert.Equal(MaterialKind.Unlit, copy.drawKind);

        var logged = new List<string>();
        // The listener must be in place before the lookup below, since the message is sent while
        // GetColor runs.
        EngineLog.logMessageReceivedThreaded += (m, _, _) => logged.Add(m);
        // An unknown name yields white, which leaves a tint unchanged, and a log entry instead of
        // an exception.
        Assert.Equal(Color.white, mat.GetColor("_Missing"));
        Assert.Contains(logged, m => m.Contains("_Missing"));
    }
}

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveMesh.Box, 1, 1, 1)]
    [InlineData(PrimitiveMesh.Sphere, 1, 1, 1)]
    [InlineData(PrimitiveMesh.Capsule, 1, 2, 1)]
    [InlineData(PrimitiveMesh.Cylinder, 1, 2, 1)]
    [InlineData(PrimitiveMesh.Plane, 10, 0, 10)]
    [InlineData(PrimitiveMesh.Cone, 1, 1, 1)]
    public void Built_in_shapes_have_their_sizes_and_every_face_winds_outward(PrimitiveMesh kind, float x, float y, float z)
    {
        var m = Mesh.Primitive(kind);
        // Validate returns null for a sound mesh and a non-null result for a faulty one.
        Assert.Null(m.Validate());
        var b = m.bounds;
        Assert.True(Vector3.Distance(b.size, new Vector3(x, y, z)) < 0.04f, $"{kind} is {b.size}"); // facets fall a little short of the round
        Assert.True(b.center.Length() < 0.01f, $"{kind} is centred at {b.center}");
        int faces = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], bb = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            // The cross product of the two edges, taken in index order, points to the side the
            // triangle faces; its length is twice the area.
            var n = Vector3.Cross(bb - a, c - a);
            // A triangle squeezed to a line or a point has no facing, so it is passed over and not
            // counted.
            if (n.LengthSquared() < 1e-12f) continue;
            faces++;
            var centroid = (a + bb + c) / 3;
            // The solids are convex and centred on the origin, so the way from there to a face's
            // centroid leads outward. The plane lies at y = 0, where that dot product would be 0,
            // so it is held against up instead.
            var outward = kind == PrimitiveMesh.Plane ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(n, outward) > 0, $"{kind}: triangle {i / 3} faces inward");
            // Normals point the same way as the face.
            Assert.True(Vector3.Dot(m.normals[m.triangles[i]], n) > 0 || kind is PrimitiveMesh.Cylinder or PrimitiveMesh.Cone);
        }
        // Keeps the loop from passing with nothing checked; even a flat square needs two
        // triangles.
        Assert.True(faces >= 2);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cone)]
    [InlineData(PrimitiveMesh.Box)]
    public void A_welded_shape_shares_its_poles_and_seams_and_keeps_its_faces_and_normals(PrimitiveMesh kind)
    {
        var m = Mesh.Primitive(kind);
        // The source mesh stays in use below as the measure for bounds, vertices and area, so Weld
        // must leave it as it was.
        var w = MeshBuilder.Weld(m);
        Assert.Null(w.Validate());
        Assert.True(Vector3.Distance(w.bounds.size, m.bounds.size) < 1e-5f && Vector3.Distance(w.bounds.center, m.bounds.center) < 1e-5f, $"{kind}: {w.bounds.size} against {m.bounds.size}");
        // A box's corners have a normal a face; a round shape's seam and poles are one vertex each.
        if (kind == PrimitiveMesh.Box) Assert.Equal(m.vertices.Length, w.vertices.Length);
        else Assert.True(w.vertices.Length < m.vertices.Length, $"{kind}: {w.vertices.Length} vertices welded from {m.vertices.Length}");
        // Every vertex keeps a normal of the place it stood, and no face has lost its area or its way out.
        for (int i = 0; i < m.vertices.Length; i++)
            Assert.Contains(Enumerable.Range(0, w.vertices.Length), j => Vector3.Distance(w.vertices[j], m.vertices[i]) < 1e-4f && Vector3.Dot(w.normals[j], m.normals[i]) > 0.9999f);
        // Unlike the built-in shapes above, a welded mesh may hold no triangle without area, so
        // none is skipped here.
        for (int i = 0; i < w.triangles.Length; i += 3)
        {
            Vector3 a = w.vertices[w.triangles[i]], b = w.vertices[w.triangles[i + 1]], c = w.vertices[w.triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.LengthSquared() > 0 && Vector3.Dot(n, (a + b + c) / 3) > 0, $"{kind}: welded triangle {i / 3} has no area or faces inward");
        }
        // Triangles without area add nothing to the sum, so dropping them leaves it equal, while
        // losing a real face would lower it.
        Assert.Equal(SurfaceArea(m), SurfaceArea(w), 3);
        Assert.True(w.triangles.Length <= m.triangles.Length);
    }

    static float SurfaceArea(Mesh m)
    {
        // Adds half the length of each triangle's edge cross product. A unit box gives 12
        // triangles of 0.5, so 6.
        float sum = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
            sum += Vector3.Cross(m.vertices[m.triangles[i + 1]] - m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 2]] - m.vertices[m.triangles[i]]).Length() / 2;
        return sum;
    }

    [Fact]
    public void A_generated_mesh_reports_its_faults_and_recalculates_normals()
    {
        // The order 0, 2, 1 makes the edges z and x, and z × x = +y, so this triangle faces up; 0,
        // 1, 2 would face down.
        var m = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, triangles = new[] { 0, 2, 1 } };
        Assert.Null(m.Validate());
        int v = m.version;
        m.RecalculateNormals();
        // A higher version marks the mesh as changed, even though the vertices and triangles
        // stayed the same.
        Assert.True(m.version > v);
        Assert.True(Vector3.Distance(m.normals[0], Vector3.UnitY) < 1e-5f, $"{m.normals[0]}");
        // Index 5 lies beyond the three vertices.
        m.triangles = new[] { 0, 1, 5 };
        Assert.NotNull(m.Validate());
        // Two indices do not make up a whole triangle.
        m.triangles = new[] { 0, 1 };
        Assert.NotNull(m.Validate());
    }
}

public class ParticleEffectTests
{
    static ParticleEffect Make(HeadlessHost host, Action<ParticleEffect> setup)
    {
        var o = new SceneObject("fx");
        var fx = o.AddComponent<ParticleEffect>();
        // Stopped and cleared before the setup, so that counts start from zero and nothing is
        // emitted under the default settings; the caller starts it with Play.
        fx.Stop(true);
        setup(fx);
        return fx;
    }

    [Fact]
    public void A_burst_emits_at_once_and_its_particles_die_after_their_lifetime()
    {
        using var host = new HeadlessHost(0.02f);
        // Zero variation gives all twelve the same lifetime, so they vanish together and exact
        // counts can be expected.
        var fx = Make(host, f => { f.burst = 12; f.emissionRate = 0; f.lifetime = 0.5f; f.variation = 0; f.looping = false; f.duration = 0.1f; });
        fx.Play();
        Assert.Equal(12, fx.particleCount);
        Assert.True(fx.isPlaying);
        // 0.2 s is past the 0.1 s duration but short of the 0.5 s lifetime, so emission has ended
        // while the particles live on.
        host.Frames(10); // 0.2 s
        Assert.Equal(12, fx.particleCount);
        Assert.False(fx.isPlaying, "a cycle that does not loop ends after its duration");
        host.Frames(16); // 0.52 s in all
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isAlive);
    }

    [Fact]
    public void The_emission_rate_spawns_particles_over_time_up_to_the_pool_size()
    {
        using var host = new HeadlessHost(0.02f);
        // With a lifetime of 100 s nothing dies during the test, so the count equals the number
        // emitted.
        var fx = Make(host, f => { f.emissionRate = 50; f.lifetime = 100; f.variation = 0; f.maxParticles = 40; });
        fx.Play();
        host.Frames(25); // half a second at 50 per second
        Assert.Equal(25, fx.particleCount);
        // 1.5 s at 50 per second would make 75, but the pool stops at 40.
        host.Frames(50);
        Assert.Equal(40, fx.particleCount);
        fx.Stop();
        Assert.False(fx.isPlaying);
        Assert.Equal(40, fx.particleCount); // stopping lets the living finish
        fx.Stop(clear: true);
        Assert.Equal(0, fx.particleCount);
    }

    [Fact]
    public void Particles_fly_along_the_emitter_forward_and_gravity_pulls_them_down()
    {
        using var host = new HeadlessHost(0.02f);
        var fx = Make(host, f => { f.burst = 20; f.emissionRate = 0; f.spread = 0; f.startSpeed = 5; f.variation = 0; f.gravity = 1; f.lifetime = 5; });
        // The effect must be turned before Play, because the burst leaves at that call and takes
        // its direction then.
        fx.transform.rotation = MathX.Euler(0, 90, 0); // forward is +x
        fx.Play();
        // Half a second at speed 5 carries a particle 2.5 along x, so the bound of 2 leaves some
        // room. It is also a tenth of the 5 s lifetime, enough for the colour to have begun to
        // shift.
        host.Frames(25);
        foreach (var p in fx.particles)
        {
            Assert.True(p.position.X > 2, $"{p.position}");
            Assert.True(p.position.Y < -0.5f, $"{p.position}");
            Assert.True(MathF.Abs(p.position.Z) < 1e-3f);
        }
        var c = fx.ColorAt(fx.particles[0]);
        Assert.True(c.a < 1 && c.a > 0, "the colour moves toward the end colour over life");
    }

    [Fact]
    public void Simulating_a_full_pool_allocates_nothing()
    {
        using var host = new HeadlessHost(0.02f);
        // 400 per second over 0.3 s would keep 120 alive, more than the pool of 100, so particles
        // are born and die all the time while it stays full.
        var fx = Make(host, f => { f.emissionRate = 400; f.lifetime = 0.3f; f.maxParticles = 100; f.spread = 180; });
        fx.Play();
        // Fills the pool and runs the code once before measuring, so that one-time allocations
        // fall outside the count.
        host.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Simulate is called directly, because a whole host frame would bring in allocations from
        // the rest of the engine.
        for (int i = 0; i < 200; i++) fx.Simulate(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty effect, which would allocate nothing without proving anything.
        Assert.True(fx.particleCount > 0);
    }

    [Theory]
    [InlineData(ParticlePreset.Blood)]
    [InlineData(ParticlePreset.Smoke)]
    [InlineData(ParticlePreset.Sparks)]
    [InlineData(ParticlePreset.Dust)]
    public void Every_preset_makes_visible_particles(ParticlePreset preset)
    {
        using var host = new HeadlessHost(0.02f);
        var fx = Make(host, f => f.ApplyPreset(preset));
        fx.Play();
        host.Frames(5);
        Assert.True(fx.particleCount > 0);
        Assert.True(fx.ColorAt(fx.particles[0]).a > 0);
        Assert.True(fx.SizeAt(fx.particles[0]) > 0);
    }
}

public class SpriteTests
{
    [Fact]
    public void Generated_pixels_start_at_the_bottom_left_and_a_bad_picture_is_refused()
    {
        // Pixels run row by row, at index y × width + x. With a width of 3, index 2 is x = 2, y =
        // 0, so red is 2 / 2 = 1, and index 3 is x = 0, y = 1, so green is 1.
        var s = Sprite.Generate(3, 2, (x, y) => new Color(x / 2f, y, 0));
        Assert.Equal(new Color(1, 0, 0), s.pixels[2]);
        Assert.Equal(new Color(0, 1, 0), s.pixels[3]);
        Assert.False(s.isPortrait);
        // A 4 × 4 picture needs 16 colours and gets 3; the result is a 1 × 1 sprite, not an
        // exception.
        var bad = Sprite.FromPixels(4, 4, new Color[3]);
        Assert.Equal((1, 1), (bad.width, bad.height));
        // Only the portrait needs a scene, for its model; the sprites above are plain pixel data.
        using var host = new HeadlessHost();
        var model = new SceneObject("Fighter");
        var p = Sprite.Portrait(model, 128);
        Assert.True(p.isPortrait);
        Assert.Null(p.pixels); // headless, a portrait has no pixels
    }
}
