/*
 * Checks what the renderer settles before and between draws: which preset suits a driver, which
 * mesh parts a frame hands over, and how much room the instance buffer takes. Fighter builds a
 * five-part body, Collect runs a DrawList over the scene with a test camera, and Seen counts the
 * surviving parts by colour, so each test gives its bodies colours of their own. A HeadlessHost
 * has to exist before any body is built, because the objects are made without naming a scene and
 * are then looked up in the host's. The last test alone starts the built game, and it is skipped
 * where no window can be had.
 */
using System.Numerics;
using Fray.App.Rendering;
using Fray.Engine;

namespace Fray.App.Tests;

/// <summary>What the renderer hands the driver: the preset for the graphics found, what is left out of view, and buffers kept between frames.</summary>
public class DrawingQualityTests
{
    /// <summary>
    /// The Radeon row carries "LLVM 15.0.7" in its name just as the llvmpipe row does, so the
    /// choice cannot rest on the word LLVM. A null name, as when the driver gives none, falls to
    /// the high preset like an unrecognised one.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", "low")]
    [InlineData("softpipe", "low")]
    [InlineData("Google SwiftShader", "low")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "high")]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49, 6.1.0)", "high")]
    [InlineData(null, "high")]
    public void Automatic_quality_is_low_on_a_software_renderer_and_high_on_a_graphics_card(string renderer, string preset)
    {
        var q = RenderQuality.For(GraphicsQuality.Auto, renderer);
        Assert.Equal(preset, q.name);
        if (preset == "low") Assert.False(q.multisampling);
    }

    [Fact]
    public void A_chosen_preset_holds_whatever_the_renderer_and_low_is_cheaper_than_high_at_every_step()
    {
        foreach (var renderer in new[] { "llvmpipe (LLVM 15.0.7, 256 bits)", "NVIDIA GeForce RTX 3060/PCIe/SSE2" })
        {
            // Same rather than Equal: a preset is one shared instance, and the chosen setting
            // alone decides which one comes back. Both kinds of renderer are tried, as the
            // automatic choice would tell them apart.
            Assert.Same(RenderQuality.low, RenderQuality.For(GraphicsQuality.Low, renderer));
            Assert.Same(RenderQuality.medium, RenderQuality.For(GraphicsQuality.Medium, renderer));
            Assert.Same(RenderQuality.high, RenderQuality.For(GraphicsQuality.High, renderer));
        }
        var (low, high) = (RenderQuality.low, RenderQuality.high);
        Assert.True(!low.multisampling && high.multisampling);
        // For shadowEvery the comparison is between medium and high, not low and high. Here and in
        // the next line the signs differ by field: minPixels and shadowEvery are larger on the
        // cheaper preset, the filter, size and distances smaller.
        Assert.True(low.shadowFilter < high.shadowFilter && low.shadowSize < high.shadowSize && RenderQuality.medium.shadowEvery > high.shadowEvery);
        Assert.True(low.farDistance < high.farDistance && low.farthestDistance < high.farthestDistance && low.minPixels > high.minPixels);
        Assert.True(!low.smoothGround && high.smoothGround);
        // Only the software renderer's preset hands its frame over in runs, the ground first; the others keep their order.
        Assert.True(low.rasteriseEvery > 0 && RenderQuality.medium.rasteriseEvery == 0 && high.rasteriseEvery == 0);
    }

    /// <summary>
    /// Stacks five parts in a column under one root, at heights 0, 0.4, 0.8, 1.2 and 1.6 above it,
    /// each scaled to 0.4. All share the given colour, which is how Seen finds them again; the
    /// tests' counts of 5 rest on the length of the shapes array.
    /// </summary>
    static Transform Fighter(string name, Vector3 at, Color colour)
    {
        var root = new SceneObject(name).transform;
        root.position = at;
        var shapes = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Capsule, PrimitiveMesh.Capsule, PrimitiveMesh.Cylinder };
        for (int i = 0; i < shapes.Length; i++)
        {
            var part = new SceneObject(name + " part " + i, root);
            part.transform.localPosition = new Vector3(0, 0.4f * i, 0);
            part.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
            var r = part.AddComponent<MeshRenderer>();
            r.primitive = shapes[i];
            r.color = colour;
        }
        return root;
    }

    /// <summary>
    /// Builds the view as the renderer would for a 1280 × 720 picture with a 60 degree field of
    /// view. The fourth argument is the pixel scale, 720 / (2 × tan 30°), about 623.5: a thing one
    /// unit tall at distance d covers about 623.5 / d pixels. Shadows are off, so the identity
    /// light matrix goes with no shadow pass. Without a quality of its own a test gets the low
    /// preset, which leaves out the most.
    /// </summary>
    static DrawList Collect(Scene scene, Vector3 cameraAt, Quaternion look, RenderQuality quality = null)
    {
        var list = new DrawList { quality = quality ?? RenderQuality.low };
        var viewProjection = Renderer.ViewMatrix(cameraAt, look) * Renderer.Perspective(60, 16 / 9f, 0.3f, 1000f);
        list.Collect(scene.rendering.meshRenderers, viewProjection, cameraAt, 720 / (2 * MathF.Tan(30 * MathX.Deg2Rad)),
            shadows: false, Matrix4x4.Identity, 0.05f, -Vector3.UnitY);
        return list;
    }

    /// <summary>
    /// One colour is spread over several groups, since a group's key holds a mesh as well as a
    /// colour, so the counts have to be summed.
    /// </summary>
    static int Seen(DrawList list, Color colour) => list.live.Where(g => g.key.color == colour).Sum(g => g.allCount);

    [Fact]
    public void A_fighter_behind_the_camera_is_not_handed_over_and_one_in_front_is_whole()
    {
        using var host = new HeadlessHost();
        var (front, behind) = (new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.2f, 0.8f));
        Fighter("In front", new Vector3(0, 0, 10), front);
        Fighter("Behind", new Vector3(0, 0, -10), behind);
        var list = Collect(host.scene, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Equal(5, Seen(list, front));
        Assert.Equal(0, Seen(list, behind));
        // The count of culled things is in parts, not bodies: the fighter behind adds five.
        Assert.Equal(5, list.culled);

        // Turned round, the camera sees the other one alone.
        list = Collect(host.scene, new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // Half a turn about the upright axis makes the camera look along negative Z, where the
        // second fighter stands.
        Assert.Equal((0, 5), (Seen(list, front), Seen(list, behind)));
    }

    [Fact]
    public void A_body_whose_sphere_is_out_of_view_is_left_out_whole_without_a_look_at_its_parts()
    {
        using var host = new HeadlessHost();
        var (front, behind) = (new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.2f, 0.8f));
        foreach (var (name, z, colour) in new[] { ("In front", 10f, front), ("Behind", -10f, behind) })
        {
            var body = Fighter(name, new Vector3(0, 0, z), colour);
            // The sphere sits on the root, and each part has to be pointed at it by hand below; a
            // part with no cullSphere is judged by itself. The argument true also takes in
            // inactive parts.
            var sphere = body.sceneObject.AddComponent<CullSphere>();
            sphere.radius = 2.5f;
            foreach (var part in body.sceneObject.GetComponentsInChildren<MeshRenderer>(true)) part.cullSphere = sphere;
        }
        // A part that has strayed in front of the camera still goes with its body's sphere, behind it.
        host.scene.FindAll<MeshRenderer>().First(r => r.name == "Behind part 0").transform.position = new Vector3(0, 1, 6);
        // Judged alone, the strayed part would be seen, as it stands six units straight ahead of
        // the camera. A count of 0 for its colour therefore shows that the sphere decided for all
        // five.
        var list = Collect(host.scene, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Equal((5, 0, 5), (Seen(list, front), Seen(list, behind), list.culled));

        // With the sphere gone, each part is looked at on its own again.
        host.scene.DestroyImmediate(host.scene.FindAll<CullSphere>().First(s => s.sceneObject.name == "Behind"));
        // The parts still point at the destroyed sphere, so the list must treat a dead reference
        // as none. Only the strayed part is then in view, hence 1 and not 5.
        list = Collect(host.scene, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Equal((5, 1), (Seen(list, front), Seen(list, behind)));
    }

    [Fact]
    public void A_crowd_sorted_on_several_threads_comes_out_whole_and_in_order()
    {
        using var host = new HeadlessHost();
        // Four hundred fighters of five parts (several runs of parts), all under one army that moves after
        // they are built, so every world pose is worked out afresh while the runs are sorted at once.
        var army = new SceneObject("Army").transform;
        var colours = new[] { new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.8f, 0.2f), new Color(0.2f, 0.2f, 0.8f) };
        for (int i = 0; i < 400; i++)
        {
            // Twenty columns 0.8 apart and twenty rows 1.5 apart. The row comes from the
            // whole-number division i / 20, done before the multiplication: fighter 47 is in
            // column 7 and row 2, so x is -2.4 and z is 13.
            var f = Fighter("F" + i, new Vector3((i % 20 - 10) * 0.8f, 0, 10 + i / 20 * 1.5f), colours[i % 3]);
            f.SetParent(army, true);
            // Only the first renderer found under the fighter gets a round shadow, which is why
            // 400 are expected below and not 2000.
            f.sceneObject.GetComponentInChildren<MeshRenderer>().blobShadow = 0.4f;
        }
        army.position = new Vector3(0.25f, 0, 0.5f);
        var renderers = host.scene.rendering.meshRenderers;
        var list = Collect(host.scene, new Vector3(0, 1, 0), Quaternion.Identity);

        // Maps each part's world position to its place in the scene's list. It is filled after
        // Collect on purpose: reading the positions earlier would work out the poses before the
        // threads do. Add throws on a repeated key, so no two parts may share a position, and the
        // lookups below need the drawn translation to equal it exactly.
        var index = new Dictionary<Vector3, int>();
        for (int i = 0; i < renderers.Count; i++) index.Add(renderers[i].transform.position, i);
        Assert.Equal((2000, 0), (list.live.Sum(g => g.allCount), list.culled));
        var seen = new HashSet<int>();
        foreach (var g in list.live)
            for (int k = 0; k < g.allCount; k++)
            {
                Assert.True(index.TryGetValue(g.all[k].Translation, out int i), $"a part drawn at {g.all[k].Translation} where none stands");
                Assert.True(seen.Add(i), "a part drawn twice");
                Assert.Equal(renderers[i].transform.localToWorldMatrix, g.all[k]);
                // Within a group the parts must follow the scene's order, with gaps allowed, since
                // a group holds only the parts that share its key.
                Assert.True(k == 0 || index[g.all[k - 1].Translation] < i, "a group's parts out of their order");
            }
        // The round shadows come in the fighters' order, under each one's first part.
        Assert.Equal(400, list.blobCount);
        // Along a row X grows. At the start of the next row X drops from 7.45 to -7.75, so there Y
        // must have grown, being the depth on the ground.
        for (int b = 1; b < list.blobCount; b++)
            Assert.True(list.blobs[b].Y > list.blobs[b - 1].Y || list.blobs[b].X > list.blobs[b - 1].X, "the round shadows out of order");
    }

    [Fact]
    public void A_far_fighter_is_drawn_with_fewer_facets_and_one_too_small_to_see_not_at_all()
    {
        // With the scale of 623.5, a 0.4 part covers about 31 pixels at distance 8, 7 at 35 and
        // 0.3 at 900. The last is still inside the projection's far distance of 1000, so the
        // projection does not cut it off.
        using var host = new HeadlessHost();
        var (near, far, tiny) = (new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.8f, 0.2f), new Color(0.2f, 0.2f, 0.8f));
        Fighter("Near", new Vector3(0, 0, 8), near);
        Fighter("Far", new Vector3(0, 0, 35), far);
        Fighter("Speck", new Vector3(0, 0, 900), tiny);
        var list = Collect(host.scene, new Vector3(0, 1, 0), Quaternion.Identity);
        // Both fighters hand over five parts, so a difference in these sums can only come from the
        // meshes chosen for them.
        int Vertices(Color c) => list.live.Where(g => g.key.color == c).Sum(g => g.allCount * g.key.mesh.vertices.Length);
        int Triangles(Color c) => list.live.Where(g => g.key.color == c).Sum(g => g.allCount * g.key.mesh.triangles.Length / 3);
        Assert.Equal((5, 5, 0), (Seen(list, near), Seen(list, far), Seen(list, tiny)));
        Assert.True(Vertices(far) < Vertices(near), $"the far fighter has {Vertices(far)} vertices, the near one {Vertices(near)}");
        // The software renderer sets up every triangle it is handed: the far one's are fewer too.
        Assert.True(Triangles(far) < Triangles(near), $"the far fighter has {Triangles(far)} triangles, the near one {Triangles(near)}");
    }

    [Theory]
    [InlineData("low", 8f, true)]
    [InlineData("low", 60f, false)]
    [InlineData("high", 60f, true)]
    public void A_body_small_on_the_screen_is_drawn_without_its_details_where_the_preset_spares_them(string preset, float distance, bool detailsDrawn)
    {
        using var host = new HeadlessHost();
        var colour = new Color(0.8f, 0.2f, 0.2f);
        var body = Fighter("Fighter", new Vector3(0, 0, distance), colour);
        var sphere = body.sceneObject.AddComponent<CullSphere>();
        // On the 720-line screen this radius covers about 187 pixels at distance 8 and about 25 at
        // 60. The low preset drops the detail at the smaller size, while the high one keeps it.
        sphere.radius = 2.4f;
        var parts = body.sceneObject.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var part in parts) part.cullSphere = sphere;
        // The detail is as large as the rest, so only its being a detail can leave it out.
        parts[0].detail = true;
        // The name is parsed without regard to case, and the null renderer has no say because the
        // preset is chosen outright.
        var list = Collect(host.scene, new Vector3(0, 1, 0), Quaternion.Identity, RenderQuality.For(Enum.Parse<GraphicsQuality>(preset, true), null));
        Assert.Equal(detailsDrawn ? 5 : 4, Seen(list, colour));
    }

    [Fact]
    public void The_instance_stream_keeps_its_room_while_a_frame_fits_and_grows_with_room_to_spare()
    {
        // The first argument is what the frame needs, the second the room there is. Room starts at
        // 1024 and doubles until the need fits, so 1500 gives 2048 and 2049 gives 4096. At the cap
        // of 1 << 18 the answer is smaller than the need of 1 << 20, so a caller cannot take for
        // granted that a whole frame fits.
        Assert.Equal(1024, InstanceStream.RoomFor(1, 0));
        Assert.Equal(2048, InstanceStream.RoomFor(1500, 1024));
        Assert.Equal(2048, InstanceStream.RoomFor(2048, 2048));
        Assert.Equal(4096, InstanceStream.RoomFor(2049, 2048));
        Assert.Equal(4096, InstanceStream.RoomFor(3, 4096)); // a smaller frame keeps the room it had
        Assert.Equal(1 << 18, InstanceStream.RoomFor(1 << 20, 1024)); // a room stops growing at 16 MB
    }

    /// <summary>
    /// Only the number that opens the text counts, not the driver's own version after it. The parts
    /// are compared as numbers, so 10.0 passes although "10" sorts before "4" as text. Text that
    /// does not open with a major and a minor number, an empty one and null all give false instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("4.6.0 NVIDIA 550.54.14", true)]
    [InlineData("4.4.0 - Build 31.0.101.2111", true)]
    [InlineData("4.3.0 NVIDIA 390.157", false)]
    [InlineData("4.1 Metal - 88", false)]
    [InlineData("3.3 (Core Profile) Mesa 20.0.8", false)]
    [InlineData("10.0 Future", true)]
    [InlineData("OpenGL ES 3.2 Mesa 23.0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("garbage", false)]
    [InlineData("4.", false)]
    public void Only_a_context_of_gl_4_4_or_later_maps_its_instances_for_good(string version, bool maps)
    {
        Assert.Equal(maps, InstanceStream.OffersBufferStorage(version));
    }

    [SkippableFact]
    public void A_steady_scene_makes_no_instance_buffer_after_its_first_frames()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var (code, output) = AppRunner.Run(120, "--showcase", "bench-draw", "--frames", "20");
        Assert.True(code == 0, output);
        // The word boundary matters: without it "10 instance buffers made" would match too.
        Assert.Matches(@"\b0 instance buffers made", output);
        Assert.Matches(@"first frame [\d.]+ s after the start", output);
    }
}
