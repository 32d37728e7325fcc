/*
 * Checks small services around the engine: the display, the platform bridge, pictures and
 * animation curves. Display and bridge are fetched from a host with Of and keep their values
 * there, so those tests make a host of their own. Pictures and curves need no host and are built
 * straight from their data.
 */
using Junction.Engine.Animation;
using Junction.Engine.Hosting;
using Junction.Engine.Imaging;
using Junction.Engine.Platform;

namespace Junction.Engine.Tests.Platform;

public class DisplayAndPictureTests
{
    /// <summary>
    /// The share of the system size is what is kept, not the pixel count. 720 of 1080 is two
    /// thirds, so a display of 540 by 960 is rendered at 360 by 640.
    /// </summary>
    [Fact]
    public void A_lowered_resolution_follows_the_display_in_proportion()
    {
        using var host = new GameHost();
        var d = Display.Of(host);
        d.SetSystemSize(1080, 1920);
        // Version is taken after the first size is set, so the later check covers only the changes
        // made from here on.
        int v = d.Version;
        d.SetRenderingResolution(720, 1280);
        Assert.Equal((720, 1280), (d.RenderingWidth, d.RenderingHeight));
        d.SetSystemSize(540, 960);
        Assert.Equal((360, 640), (d.RenderingWidth, d.RenderingHeight));
        Assert.True(d.Version > v);
        Assert.Throws<ArgumentOutOfRangeException>(() => d.SetRenderingResolution(0, 10));
    }

    /// <summary>
    /// Zero and negative requests are both stored as -1, so a reader has just one value to test for
    /// the platform default.
    /// </summary>
    [Theory]
    [InlineData(60, 60)]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    public void The_target_frame_rate_is_positive_or_the_platform_default(int asked, int kept)
    {
        using var host = new GameHost();
        Display.Of(host).TargetFrameRate = asked;
        Assert.Equal(kept, Display.Of(host).TargetFrameRate);
    }

    [Fact]
    public void The_platform_bridge_answers_only_what_it_was_given()
    {
        using var host = new GameHost();
        var b = PlatformBridge.Of(host);
        // A value nobody supplied raises an exception instead of coming back as 0, which could
        // pass for a real answer.
        Assert.Throws<PlatformNotSupportedException>(() => b.GetStaticInt(PlatformBridge.VersionClass, PlatformBridge.SdkField));
        b.SetStaticInt(PlatformBridge.VersionClass, PlatformBridge.SdkField, 30);
        Assert.Equal(30, b.GetStaticInt(PlatformBridge.VersionClass, PlatformBridge.SdkField));
    }

    [Fact]
    public void A_picture_knows_when_it_is_blank_and_encodes_as_png()
    {
        // Four bytes for each of the 4 * 3 pixels, 48 in all; another length is refused, as the
        // last check shows.
        var px = new byte[4 * 3 * 4];
        var p = new Picture(4, 3, px);
        Assert.True(p.IsBlank);
        // The array is changed after the picture was made, and the picture sees it, so it works on
        // the caller's array and not on a copy. Byte 20 belongs to pixel 5, the only one that then
        // differs.
        px[20] = 9;
        Assert.False(p.IsBlank);
        Assert.Equal(1, p.CountDiffering());
        var png = p.EncodePng();
        // The first eight bytes of a PNG file are its fixed signature.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Throws<ArgumentException>(() => new Picture(4, 3, new byte[5]));
    }

    /// <summary>
    /// Between two points the value is interpolated: 0.25 is halfway from 0 to 0.5, so it gives
    /// 1.5, halfway from 1 to 2. Times before the first or after the last point take the value of
    /// that end.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void A_linear_curve_runs_through_its_points_and_holds_its_ends(float time, float value)
    {
        var c = AnimationCurve.Linear((0f, 1f), (0.5f, 2f), (1f, 1f));
        Assert.Equal(value, c.Evaluate(time), 0.0001f);
        Assert.Equal(1f, c.Duration);
    }

    [Fact]
    public void A_curve_with_flat_tangents_eases_and_an_empty_one_is_zero()
    {
        var c = new AnimationCurve(new CurveKey(0f, 0f), new CurveKey(1f, 1f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 0.0001f);
        // A straight line would give 0.1 here; starting with a flat tangent keeps the curve below
        // it, while symmetry still puts the middle at 0.5.
        Assert.True(c.Evaluate(0.1f) < 0.1f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(2f));
        // A key whose time is not a number has no place in the order of keys, so the constructor
        // refuses it.
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new CurveKey(float.NaN, 0f)));
    }
}
