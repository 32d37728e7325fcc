/*
 * Checks how a scene becomes a SceneDrawList: which parts the camera sees, their order, and how
 * they are merged into meshes by material. A test builds nodes with Thing, adds them to the host
 * made by Host and calls Build, which has to be repeated after a scene change before the list
 * shows it. Parts under a StaticGeometry node go into batches kept between builds, while loose
 * opaque parts are merged anew in each build into reused buffers. See-through parts stay single
 * and sorted by distance. Other tests cover the unit meshes and the text form of a list.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;
using Junction.Engine.UI;

namespace Junction.Engine.Tests.Rendering;

public class SceneDrawListTests
{
    static readonly Material Grey = new("grey", new Vector4(0.5f, 0.5f, 0.5f, 1f));
    /// <summary>
    /// Its alpha is 0.4 but it is not marked Transparent, so it must be treated as opaque.
    /// </summary>
    static readonly Material Red = new("red", new Vector4(1f, 0f, 0f, 0.4f));
    static readonly Material Glass = new("glass", new Vector4(0.6f, 0.8f, 1f, 0.5f)) { Transparent = true };

    /// <summary>A host whose main camera stands at the origin looking along +z, seeing layers 0 and 1.</summary>
    static GameHost Host(out Camera camera)
    {
        // The caller owns the host and has to dispose it. The camera comes back separately for
        // tests that add to its node.
        var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        host.Input.ScreenSize = new Vector2(540, 960);
        var node = new SceneNode("Camera") { Tag = Camera.MainCameraTag };
        camera = node.AddComponent<Camera>();
        camera.CullingMask = 0b11;
        host.Add(node);
        return host;
    }

    /// <summary>
    /// Builds a node with a renderer that has one part and one material, grey if none is given.
    /// With a parent the node is attached to it and enters the host along with it; without one, the
    /// caller must add the node itself.
    /// </summary>
    static SceneNode Thing(string name, Vector3 at, PrimitiveMesh mesh, Material? mat = null, SceneNode? parent = null, int layer = 0)
    {
        var node = new SceneNode(name) { LocalPosition = at, Layer = layer };
        var r = node.AddComponent(new MeshRenderer());
        r.SharedMaterials = new[] { mat ?? Grey };
        r.AddPart(mesh);
        if (parent is not null) node.SetParent(parent, false);
        return node;
    }

    /// <summary>
    /// A shape can expand into several parts, so names are reduced to one each, then sorted so that
    /// the result does not depend on draw order.
    /// </summary>
    static List<string> Drawn(SceneDrawList list)
    {
        var parts = new List<ScenePart>();
        list.CollectParts(parts);
        return parts.Select(p => p.Node.Name).Distinct().Order().ToList();
    }

    [Fact]
    public void Only_what_the_camera_sees_is_listed()
    {
        using var host = Host(out _);
        host.Add(Thing("ahead", new Vector3(0, 0, 10), PrimitiveMesh.Box(Vector3.One)));
        host.Add(Thing("behind", new Vector3(0, 0, -10), PrimitiveMesh.Box(Vector3.One)));
        host.Add(Thing("far off to the side", new Vector3(40, 0, 10), PrimitiveMesh.Box(Vector3.One)));
        // This box spans x from 2.2 to 6.2, so its near side is in view although much of it is
        // not. A test of the centre alone could drop it.
        host.Add(Thing("straddles the edge", new Vector3(4.2f, 0, 10), PrimitiveMesh.Box(new Vector3(4, 1, 1))));
        // The camera's mask 0b11 admits layers 0 and 1, so layer 2 is left out although the box
        // stands in view.
        host.Add(Thing("other layer", new Vector3(0, 1, 10), PrimitiveMesh.Box(Vector3.One), layer: 2));
        var off = Thing("switched off", new Vector3(0, 2, 10), PrimitiveMesh.Box(Vector3.One));
        host.Add(off);
        off.SetActive(false);
        var ui = new SceneNode("ui");
        ui.AddComponent(new Canvas());
        // A mesh below a Canvas belongs to the UI and must not enter the scene's list, although it
        // has an ordinary renderer.
        Thing("under a canvas", new Vector3(0, 3, 10), PrimitiveMesh.Box(Vector3.One), parent: ui);
        host.Add(ui);
        var list = new SceneDrawList();

        Assert.True(list.Build(host));

        Assert.Equal(new[] { "ahead", "straddles the edge" }, Drawn(list));
    }

    [Fact]
    public void Shapes_expand_into_unit_parts_and_see_through_ones_come_farthest_first()
    {
        using var host = Host(out _);
        host.Add(Thing("capsule", new Vector3(0, 0, 8), PrimitiveMesh.Capsule(1f, 3f)));
        host.Add(Thing("near glass", new Vector3(0, 0, 5), PrimitiveMesh.Box(Vector3.One), Glass));
        host.Add(Thing("far glass", new Vector3(1, 0, 20), PrimitiveMesh.Sphere(1f), Glass));
        host.Add(Thing("red", new Vector3(-1, 0, 9), PrimitiveMesh.Box(Vector3.One), Red));
        var list = new SceneDrawList();
        list.Build(host);

        var capsule = list.Opaque.Where(p => p.Node.Name == "capsule").ToList();
        // The cylinder leads because it is centred at depth 8, while the caps sit one unit above
        // and below it and so are slightly farther from the eye.
        Assert.Equal(new[] { DrawShape.Cylinder, DrawShape.Sphere, DrawShape.Sphere }, capsule.Select(p => p.Shape));
        // A body of 2 between two caps of diameter 1: the cylinder is 2 tall, the caps sit at its ends.
        Assert.Equal(2f, capsule[0].World.M22, 4);
        // The caps' centres are at Y 1 and -1; adding 8 turns them into 9 and 7. The upper cap
        // comes first, although both are equally far away.
        Assert.Equal(new[] { 9f, 7f }, capsule.Skip(1).Select(p => MathF.Round(p.Center.Y + 8f, 3)));
        // Blending needs what lies behind to be drawn already, so the glass at depth 20 comes
        // before the one at depth 5.
        Assert.Equal(new[] { "far glass", "near glass" }, list.Transparent.Select(p => p.Node.Name));
        // Opaque parts come nearest first, so the depth test spares what they hide.
        Assert.Equal(list.Opaque.Select(p => p.DistanceSquared).Order(), list.Opaque.Select(p => p.DistanceSquared));
        // The capsule's body at depth 8 is nearer than the red box at depth 9, although it was
        // added first only by chance of this setup.
        Assert.Equal("capsule", list.Opaque[0].Node.Name);
        Assert.Equal(0.5f, list.Transparent[0].Color.W);
        // Alpha counts only for see-through materials.
        Assert.Equal(1f, list.Opaque.Single(p => p.Node.Name == "red").Color.W);
    }

    [Fact]
    public void Static_geometry_is_merged_per_material_and_rebuilt_only_when_it_changes()
    {
        using var host = Host(out _);
        var world = new SceneNode("world");
        // What hangs below the node with this component is treated as not moving, and its opaque
        // parts are merged.
        var statics = world.AddComponent(new StaticGeometry());
        var leaves = new Material("leaves", new Vector4(0.2f, 0.6f, 0.2f, 1f));
        for (int i = 0; i < 10; i++)
        {
            var tree = Thing($"tree{i}", new Vector3(i % 2 == 0 ? 1 : 4, 0, 10 + i * 4), PrimitiveMesh.Cylinder(0.3f, 2f, new Vector3(0, 1, 0)), parent: world);
            var r = tree.GetComponent<MeshRenderer>()!;
            // A crown needs a second material slot, so the single grey one from Thing is replaced.
            // The sphere is then added for slot 1, the leaves, and the trunk stays on slot 0.
            r.SharedMaterials = new[] { Grey, leaves };
            r.AddPart(PrimitiveMesh.Sphere(2f, new Vector3(0, 3, 0)), 1);
        }
        var window = Thing("window", new Vector3(0, 1, 12), PrimitiveMesh.Box(Vector3.One), Glass, world);
        host.Add(world);
        var list = new SceneDrawList();

        list.Build(host);
        list.Build(host);

        // Two builds of the list, but the geometry was merged once: the second build found nothing
        // changed.
        Assert.Equal(1, statics.Builds);
        // Merged parts must not be listed singly as well, or they would be drawn twice.
        Assert.Empty(list.Opaque);
        Assert.Equal(2, list.Batches.Count);
        var trunks = list.Batches.Single(b => b.Material == Grey);
        Assert.Equal(10, trunks.Parts.Count);
        // Ten trunks in one mesh, each with the full vertices of the unit cylinder; nothing is
        // shared between neighbours.
        Assert.Equal(10 * MeshData.Unit(DrawShape.Cylinder).VertexCount, trunks.Meshes.Single().VertexCount);
        // The merged mesh is already in place: its first vertex is the first trunk's, moved to the tree.
        var first = trunks.Parts[0];
        Assert.Equal(Vector3.Transform(MeshData.Unit(DrawShape.Cylinder).Position(0), first.World), trunks.Meshes[0].Position(0));
        // See-through parts stay single and sorted.
        Assert.Equal("window", list.Transparent.Single().Node.Name);

        // Colours are read at draw time; switching a tree off builds the batches again without it.
        leaves.BaseColor = new Vector4(1f, 0.5f, 0f, 1f);
        Assert.Equal(leaves, list.Batches.Single(b => b.Material == leaves).Material);
        // Children keep the order in which they were attached, so child 3 is a tree and not the
        // window, which was attached last.
        world.GetChild(3).SetActive(false);
        list.Build(host);
        Assert.Equal(2, statics.Builds);
        // The variable still refers to the batch from before the rebuild. That batch is marked as
        // retired, so whoever holds resources for it can tell that it is out of use; the current
        // one has to be looked up again.
        Assert.True(trunks.Retired);
        Assert.Equal(9, list.Batches.Single(b => b.Material == Grey).Parts.Count);
        Assert.Contains(window, list.Transparent.Select(p => p.Node));
    }

    [Fact]
    public void Static_geometry_past_one_mesh_s_vertex_limit_goes_on_in_the_next_mesh_whole()
    {
        using var host = Host(out _);
        var world = new SceneNode("world");
        world.AddComponent(new StaticGeometry());
        int sphere = MeshData.Unit(DrawShape.Sphere).VertexCount;
        // The division gives the whole balls that fit in one mesh; twice that and 7 more must
        // spill into a third. If a mesh held 100 balls, the count would be 207.
        int count = MeshData.MaxVertices / sphere * 2 + 7;
        // Rows of 40 balls, each row one unit farther back: ball 85 stands at x 5, z 22.
        for (int i = 0; i < count; i++) Thing($"ball{i}", new Vector3(i % 40, 0, 20 + i / 40), PrimitiveMesh.Sphere(0.4f), parent: world);
        host.Add(world);
        var list = new SceneDrawList();
        list.Build(host);

        var batch = list.Batches.Single();
        Assert.Equal(count, batch.Parts.Count);
        Assert.Equal(3, batch.Meshes.Count);
        Assert.Equal(count * sphere, batch.Meshes.Sum(m => m.VertexCount));
        Assert.Equal(count * MeshData.Unit(DrawShape.Sphere).IndexCount, batch.Meshes.Sum(m => m.IndexCount));
        foreach (var mesh in batch.Meshes)
        {
            Assert.InRange(mesh.VertexCount, 1, MeshData.MaxVertices);
            // A remainder would mean that a ball was cut in two at the border between meshes.
            Assert.Equal(0, mesh.VertexCount % sphere);
            // Indices are 16 bits wide and count from the start of their own mesh, so they must
            // begin again at 0 when a new mesh is opened.
            foreach (ushort index in mesh.Indices) Assert.True(index < mesh.VertexCount);
        }
        // The last mesh begins with the first ball that did not fit, placed where it stands.
        var firstOfLast = batch.Parts[(batch.Meshes[0].VertexCount + batch.Meshes[1].VertexCount) / sphere];
        // Dividing the vertices of the first two meshes by those of one ball gives the number of
        // balls before the third mesh, which is the index of its first part. This works because
        // the parts are listed in the order in which they were merged.
        Assert.Equal(Vector3.Transform(MeshData.Unit(DrawShape.Sphere).Position(0), firstOfLast.World), batch.Meshes[2].Position(0));
    }

    [Fact]
    public void Merged_paint_carries_its_narrow_and_long_sides_per_vertex_and_nothing_else_does()
    {
        using var host = Host(out _);
        var world = new SceneNode("world");
        world.AddComponent(new StaticGeometry());
        var asphalt = new Material("asphalt", new Vector4(0.3f, 0.3f, 0.3f, 1f));
        // PaintedOn is what makes this material a marking; its merged mesh then carries the extra
        // values checked below.
        var paint = new Material("paint", Vector4.One) { PaintedOn = asphalt };
        Thing("road", new Vector3(0, 0, 20), PrimitiveMesh.Box(new Vector3(8, 0.04f, 40)), asphalt, world);
        // A dash along the road (narrow across it) and a bar across it turned a quarter (narrow along it).
        Thing("dash", new Vector3(0, 0.05f, 10), PrimitiveMesh.Box(new Vector3(0.16f, 0.01f, 2.6f)), paint, world);
        var bar = Thing("bar", new Vector3(0, 0.05f, 30), PrimitiveMesh.Box(new Vector3(0.55f, 0.01f, 6f)), paint, world);
        // The quarter turn about Y swaps the sides on the ground: the 0.55 side now runs along z
        // and the 6 side along x.
        bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.Add(world);
        var list = new SceneDrawList();
        list.Build(host);

        // A material that is not painted on another has no such values at all, so this must be
        // checked before reading them.
        Assert.True(list.Batches.Single(b => b.Material == asphalt).Meshes[0].Across.IsEmpty);
        var mesh = list.Batches.Single(b => b.Material == paint).Meshes.Single();
        var across = mesh.Across;
        // Four floats per vertex: the x and z parts of the scale across the narrow side, then the
        // same two for the long side.
        Assert.Equal(mesh.VertexCount * 4, across.Length);
        int cube = MeshData.Unit(DrawShape.Cube).VertexCount;
        // One unit across the whole mark: 1 / 0.16 across the dash, 1 / 2.6 along it.
        var dash = new Vector4(across[0], across[1], across[2], across[3]);
        // Only the size counts here, as the sign depends on which way the side is measured. 1 /
        // 0.16 is 6.25.
        Assert.Equal(1f / 0.16f, MathF.Abs(dash.X), 3);
        Assert.Equal(0f, dash.Y, 3);
        Assert.Equal(0f, dash.Z, 3);
        Assert.Equal(1f / 2.6f, MathF.Abs(dash.W), 3);
        // The turned bar's narrow side runs along the road (z), its long side across it.
        int b0 = cube * 4;
        // The bar was merged after the dash, so its values begin after one cube's worth of
        // vertices, four floats each.
        Assert.Equal(0f, across[b0], 3);
        Assert.Equal(1f / 0.55f, MathF.Abs(across[b0 + 1]), 3);
        Assert.Equal(1f / 6f, MathF.Abs(across[b0 + 2]), 3);
        Assert.Equal(0f, across[b0 + 3], 3);
        // Every vertex of a mark carries the same sides.
        Assert.Equal(dash.X, across[(cube - 1) * 4]);
    }

    [Fact]
    public void Unit_meshes_face_outward_even_when_placed_mirrored()
    {
        foreach (var shape in Enum.GetValues<DrawShape>())
        {
            var mirrored = new MeshData();
            // A negative scale on one axis mirrors the shape and reverses the turning sense of its
            // triangles. Append has to swap it back, or the cross products below would point
            // inwards.
            var m = Matrix4x4.CreateScale(-2f, 1f, 3f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);
            mirrored.Append(MeshData.Unit(shape), m);
            foreach (var (mesh, centre) in new[] { (MeshData.Unit(shape), Vector3.Zero), (mirrored, new Vector3(5f, 0f, 0f)) })
            {
                var idx = mesh.Indices;
                // Without this check an empty mesh would pass, because the loop below would not
                // run.
                Assert.True(idx.Length >= 6, $"{shape}: no triangles");
                for (int i = 0; i < idx.Length; i += 3)
                {
                    Vector3 a = mesh.Position(idx[i]), b = mesh.Position(idx[i + 1]), c = mesh.Position(idx[i + 2]);
                    var n = Vector3.Cross(b - a, c - a);
                    // Seen from the centre of a closed shape, the middle of a triangle lies
                    // outwards. A plane has no inside, so up is used; mirroring along x does not
                    // change that.
                    var outward = shape == DrawShape.Plane ? Vector3.UnitY : (a + b + c) / 3f - centre;
                    // Only the sign matters, so neither vector needs unit length.
                    Assert.True(Vector3.Dot(n, outward) > 0f, $"{shape} triangle {i / 3} faces inward");
                    Assert.True(Vector3.Dot(mesh.Normal(idx[i]), outward) > 0f, $"{shape} normal {i / 3} points inward");
                }
            }
        }
    }

    [Fact]
    public void A_written_draw_list_reads_back_part_for_part()
    {
        using var host = Host(out var camera);
        camera.Node.AddComponent(new SkyGradient());
        var world = new SceneNode("world");
        world.AddComponent(new StaticGeometry());
        // The house is merged as static geometry and the ball is a loose see-through part, so the
        // file has to carry both kinds.
        Thing("house", new Vector3(2, 0, 30), PrimitiveMesh.Box(new Vector3(4, 6, 4)), parent: world);
        host.Add(world);
        host.Add(Thing("ball", new Vector3(0, 0, 9), PrimitiveMesh.Sphere(1f), Glass));
        var list = new SceneDrawList();
        list.Build(host);
        var path = Path.Combine(Path.GetTempPath(), $"junction-drawlist-{Guid.NewGuid():N}.txt");
        try
        {
            SceneDrawListFile.Write(list, path);
            var back = SceneDrawListFile.Read(path);

            Assert.Equal(list.View, back.View);
            Assert.Equal(list.Projection, back.Projection);
            Assert.Equal(list.Sky!.Stops, back.Sky);
            Assert.Equal(list.Settings, back.Settings);
            // The house comes back as a single part although the list held it inside a batch.
            Assert.Equal(2, back.Parts.Count);
            var ball = back.Parts.Single(p => p.Transparent);
            Assert.Equal((DrawShape.Sphere, Glass.BaseColor, list.Transparent[0].World), (ball.Shape, ball.Color, ball.World));

            // Cuts the file after three lines, so reading must fail and name the entry it misses
            // instead of returning half a list.
            File.WriteAllLines(path, File.ReadAllLines(path).Take(3));
            var e = Assert.Throws<FormatException>(() => SceneDrawListFile.Read(path));
            Assert.Contains("fov", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Moving_parts_are_merged_per_material_each_frame_into_the_same_buffers()
    {
        using var host = Host(out _);
        var cars = new List<SceneNode>();
        // Even cars are grey and odd ones red, three of each, standing from x -3, z 10 to x 2, z
        // 15.
        for (int i = 0; i < 6; i++)
        {
            var car = Thing($"car{i}", new Vector3(i - 3, 0, 10 + i), PrimitiveMesh.Box(new Vector3(1, 0.5f, 2)), i % 2 == 0 ? Grey : Red);
            car.GetComponent<MeshRenderer>()!.AddPart(PrimitiveMesh.Cylinder(0.5f, 0.2f, new Vector3(0, -0.3f, 0.7f)));
            host.Add(car);
            cars.Add(car);
        }
        var list = new SceneDrawList();
        list.Build(host);

        Assert.Equal(2, list.MovingBatches.Count);
        var grey = list.MovingBatches.Single(b => b.Material == Grey);
        // Three grey cars with two parts each, a box and a cylinder, give 6.
        Assert.Equal(6, grey.PartCount);
        int cube = MeshData.Unit(DrawShape.Cube).VertexCount, cylinder = MeshData.Unit(DrawShape.Cylinder).VertexCount;
        Assert.Equal(3 * (cube + cylinder), grey.MeshAt(0).VertexCount);
        // The car nearest the eye (car0 at z 10, x -3) leads: batches come nearest first.
        Assert.Same(grey, list.MovingBatches[0]);

        // Next frame the cars have moved: the same buffers hold the new places.
        var buffer = grey.MeshAt(0);
        foreach (var car in cars) car.LocalPosition += new Vector3(0, 0, 1);
        list.Build(host);
        // The mesh object is the same and only its contents are replaced, so data read from it is
        // valid only until the next build.
        Assert.Same(buffer, list.MovingBatches.Single(b => b.Material == Grey).MeshAt(0));
        // Moving parts stay in Opaque as well as in their batch, unlike static ones. The first
        // grey part there is also the first in the merged mesh, which is why vertex 0 can be
        // compared.
        var first = list.Opaque.First(p => p.Material == Grey);
        Assert.Equal(Vector3.Transform(MeshData.Unit(first.Shape).Position(0), first.World), buffer.Position(0));
    }

    [Fact]
    public void A_material_that_comes_into_view_takes_the_buffer_another_has_left()
    {
        using var host = Host(out _);
        var grey = Thing("grey car", new Vector3(0, 0, 10), PrimitiveMesh.Box(new Vector3(1, 0.5f, 2)), Grey);
        // A material made just for this car cannot have a buffer of its own from the first build.
        var red = Thing("red car", new Vector3(0, 0, 12), PrimitiveMesh.Box(new Vector3(1, 0.5f, 2)), new Material("paint", Vector4.One));
        host.Add(grey);
        var list = new SceneDrawList();
        list.Build(host);
        var buffer = list.MovingBatches.Single().MeshAt(0);

        // The grey car leaves the picture as a car of a material never seen before arrives.
        grey.SetActive(false);
        host.Add(red);
        list.Build(host);
        var batch = list.MovingBatches.Single();
        Assert.Equal("paint", batch.Material!.Name);
        // The buffer passes to the new material in the very build in which grey is no longer seen,
        // with no idle frame between.
        Assert.Same(buffer, batch.MeshAt(0));
        // The vertices of one cube only: the grey car's were cleared before the buffer was filled
        // again.
        Assert.Equal(MeshData.Unit(DrawShape.Cube).VertexCount, buffer.VertexCount);
    }
}
