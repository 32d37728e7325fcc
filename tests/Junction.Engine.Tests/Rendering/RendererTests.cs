/*
 * Covers the parts of rendering that can be checked without drawing: who owns material arrays,
 * particle bursts, fog settings, colour gradients and hex colours. The material tests rest on
 * object identity, since a renderer may hold a shared asset or its own copy of it. The burst and
 * fog tests need a GameHost, because activation, time steps and scene loads drive the changes they
 * look for. The rest work on plain values.
 */
using System.Numerics;
using Junction.Engine.Hosting;
using Junction.Engine.Rendering;
using Junction.Engine.Scene;

namespace Junction.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Shared by the tests of this class, so a test that changed one of these would disturb the
    /// others.
    /// </summary>
    static readonly Material Housing = new("Housing"), GreenOn = new("GreenOn"), GreenOff = new("GreenOff"), Red = new("Red");

    [Fact]
    public void Shared_material_arrays_are_copies_both_ways()
    {
        var r = new MeshRenderer();
        var given = new[] { Housing, GreenOff };
        r.SharedMaterials = given;
        given[1] = Red; // the caller's array is not the renderer's
        Assert.Same(GreenOff, r.GetSharedMaterial(1));

        var read = r.SharedMaterials;
        read[0] = Red; // nor is what it hands out
        Assert.Same(Housing, r.GetSharedMaterial(0));
        // An index past the end gives null and does not throw.
        Assert.Null(r.GetSharedMaterial(5));
    }

    [Fact]
    public void Own_materials_are_copied_once_and_assigned_back_as_a_whole()
    {
        var r = new MeshRenderer();
        r.SharedMaterials = new[] { Housing, GreenOff, Red };

        // This read has a side effect: the renderer makes its own copies and puts them in its
        // slots in place of the shared materials. Later reads return the same copies.
        var own = r.Materials;
        Assert.NotSame(Housing, own[0]);
        Assert.Same(Housing, own[0].Source);
        Assert.Same(own[0], r.GetSharedMaterial(0));
        Assert.Same(own[0], r.Materials[0]); // no second copy

        // Swap a lamp in the copy: nothing changes until the array is handed back.
        own[1] = GreenOn;
        // The write above changed only the returned array. The slot still holds the renderer's
        // copy of GreenOff, known by the suffix in its name.
        Assert.Equal("GreenOff (Instance)", r.GetSharedMaterial(1)!.Name);
        r.Materials = own;
        // A material assigned this way is used as it is, with no further copy.
        Assert.Same(GreenOn, r.GetSharedMaterial(1));
        Assert.Same(own[0], r.GetSharedMaterial(0));

        // Tinting a renderer's own copy leaves the shared asset alone.
        own[0].BaseColor = new Vector4(1, 0, 0, 1);
        Assert.Equal(Vector4.One, Housing.BaseColor);
    }

    [Fact]
    public void A_particle_burst_plays_when_its_node_is_activated_and_stops_when_all_die()
    {
        using var host = new GameHost(new HostOptions { RethrowHookExceptions = true });
        var node = new SceneNode("hit") { LocalPosition = new Vector3(0, 1, 5) };
        var fx = node.AddComponent<ParticleEffect>();
        fx.Count = 30;
        fx.Lifetime = 0.5f;
        // Switched off before it joins the host, so that adding the node does not start the burst.
        node.SetActive(false);
        host.Add(node);
        host.Step(0.016f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);

        node.SetActive(true);
        Assert.True(fx.IsPlaying);
        Assert.Equal(30, fx.AliveCount);
        // New particles start within Radius of the node; the small extra allows for rounding.
        foreach (var p in fx.Particles) Assert.True(Vector3.Distance(p.Position, node.Position) <= fx.Radius + 1e-4f);

        host.Step(0.1f);
        Assert.Contains(fx.Particles.ToArray(), p => Vector3.Distance(p.Position, node.Position) > fx.Radius);

        // Frozen time freezes the burst.
        host.Time.TimeScale = 0;
        // Thirty steps of 0.1 come to 3 seconds, six times the lifetime, so the burst survives
        // only because scaled time stands still. The ten steps after that, 1 second, are enough to
        // end it.
        for (int i = 0; i < 30; i++) host.Step(0.1f);
        Assert.True(fx.IsPlaying);
        host.Time.TimeScale = 1;
        for (int i = 0; i < 10; i++) host.Step(0.1f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Render_settings_start_from_the_defaults_with_every_scene_load()
    {
        using var host = new GameHost();
        host.RegisterScene(0, h => RenderSettings.Of(h).FogEnd = 80);
        host.LoadSceneNow(0);
        var rs = RenderSettings.Of(host);
        Assert.True(rs.Fog);
        Assert.Equal(80, rs.FogEnd);
        // With a linear ramp that ends at 80, one half at 55 puts the default start of the fog at
        // 30.
        Assert.Equal(0.5f, rs.FogFactor(55), 3);

        rs.Fog = false; // the level ended
        Assert.Equal(0f, rs.FogFactor(1000));
        host.LoadScene(0);
        host.Step(0.016f);
        // The settings object fetched before the load shows the new values, so a load resets it in
        // place. FogEnd is 80 again because the scene's setup ran after the reset.
        Assert.True(rs.Fog);
        Assert.Equal(80, rs.FogEnd);
    }

    [Fact]
    public void A_gradient_blends_between_its_stops_and_clamps_outside()
    {
        var white = Vector4.One;
        var blue = new Vector4(0, 0, 1, 1);
        // The stops are given in the wrong order on purpose; the results below hold only if the
        // gradient orders them by position.
        var g = new ColorGradient(new GradientStop(1f, white), new GradientStop(0.5f, blue));
        Assert.Equal(blue, g.Evaluate(0f));
        Assert.Equal(blue, g.Evaluate(0.5f));
        // 0.75 lies halfway between the stops, so red and green are the mean of 0 and 1, while
        // blue is 1 at both ends.
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 1), g.Evaluate(0.75f));
        Assert.Equal(white, g.Evaluate(7f));
        Assert.Equal(Vector4.One, new ColorGradient().Evaluate(0.3f));

        var sky = new SkyGradient();
        int v = sky.Version;
        sky.Gradient = g;
        // The version rises when the gradient is replaced, so a reader can notice a change by
        // comparing numbers.
        Assert.True(sky.Version > v);
        Assert.Equal(blue, sky.Evaluate(0.2f));
    }

    /// <summary>
    /// Six digits leave alpha at 1, eight digits carry it last, and the # may be left out. Hex 80
    /// is 128, and 128 / 255 is 0.50196.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 0.50196f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a)
    {
        var c = Colors.FromHex(hex);
        Assert.Equal(new Vector4(r, g, b, a), c, new ToleranceComparer(1e-4f));
        Assert.False(Colors.TryFromHex("#12345", out _));
        Assert.Throws<FormatException>(() => Colors.FromHex("red"));
    }

    sealed class ToleranceComparer(float eps) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
