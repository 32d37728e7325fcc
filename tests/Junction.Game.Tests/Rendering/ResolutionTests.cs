/*
 * Checks how the rendering size is lowered, either at once or after measuring the frame rate, and
 * how the two frame-rate components behave. Each case sets a system size and usually a platform
 * level on the test host, adds the component, steps frames and reads the result from the host's
 * Display. ScreenResolution keeps static state that outlives a host, so it is reset before and
 * after each case.
 */
using Junction.Engine.Platform;
using Junction.Engine.UI;
using Junction.Game.Rendering;

namespace Junction.Game.Tests.Rendering;

public sealed class ResolutionTests : IDisposable
{
    readonly TestHost _t = new();

    public ResolutionTests() => ScreenResolution.ResetProcessState();

    public void Dispose()
    {
        ScreenResolution.ResetProcessState();
        _t.Dispose();
    }

    Display Screen(int w, int h)
    {
        var d = Display.Of(_t.Host);
        d.SetSystemSize(w, h);
        return d;
    }

    /// <summary>
    /// Sets the platform level through the bridge. Call it before the component is stepped; a test
    /// that skips it runs without a level.
    /// </summary>
    void Sdk(int level) => PlatformBridge.Of(_t.Host).SetStaticInt(PlatformBridge.VersionClass, PlatformBridge.SdkField, level);

    void AddResolution() => _t.Add<ScreenResolution>("Resolution");

    /// <summary>
    /// The width follows the aspect and is rounded up: 1280 * 2340 / 1080 = 2773.33 gives 2774,
    /// where rounding to nearest would give 2773.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 591, 1280)]
    [InlineData(2340, 1080, 2774, 1280)]
    [InlineData(720, 1280, 720, 1280)]
    public void Lowering_keeps_the_aspect_at_a_height_of_1280(int w, int h, int expectedW, int expectedH)
    {
        var d = Screen(w, h);
        ScreenResolution.SetResolution(_t.Host, 1280);
        Assert.Equal((expectedW, expectedH), (d.RenderingWidth, d.RenderingHeight));
        Assert.True(ScreenResolution.IsSetted);
    }

    [Theory]
    [InlineData(27, false, true)]
    [InlineData(28, true, true)]
    [InlineData(28, false, false)]
    public void An_old_platform_or_a_stored_finding_lowers_at_once_without_measuring(int sdk, bool lowRes, bool lowered)
    {
        var d = Screen(1080, 2340);
        Sdk(sdk);
        if (lowRes) _t.Prefs.SetInt("LowRes", 1);
        AddResolution();
        _t.Step();
        Assert.Equal(lowered, d.RenderingHeight == 1280);
        Assert.Equal(!lowered, ScreenResolution.IsMeasuring);
        // Level 27 lowers without storing anything, so the key exists only in the row that wrote
        // it beforehand.
        Assert.Equal(lowRes, _t.Prefs.HasKey("LowRes"));
    }

    /// <summary>
    /// The limit is strict: 39.9 frames per second lowers, exactly 40 does not.
    /// </summary>
    [Theory]
    [InlineData(39.9, true)]
    [InlineData(40.0, false)]
    [InlineData(60.0, false)]
    public void The_first_three_seconds_decide_on_a_new_platform(double fps, bool lowered)
    {
        var d = Screen(1080, 2340);
        Sdk(30);
        AddResolution();
        float dt = (float)(1.0 / fps);
        // Runs just past the three-second window: at 39.9 this is 127 frames, about 3.18 seconds.
        for (int i = 0; i < (int)(fps * 3.2); i++) _t.Host.Step(dt);

        Assert.Equal(lowered ? (591, 1280) : (1080, 2340), (d.RenderingWidth, d.RenderingHeight));
        Assert.Equal(lowered, _t.Prefs.HasKey("LowRes"));
        if (lowered) Assert.Equal(1, _t.Prefs.GetInt("LowRes", 0));
        Assert.InRange(ScreenResolution.FrameCount / ScreenResolution.DeltaTimeSum, fps - 0.01, fps + 0.01);
    }

    [Fact]
    public void A_reloaded_scene_does_not_lower_again_nor_measure_twice()
    {
        var d = Screen(1080, 2340);
        Sdk(27);
        AddResolution();
        _t.Step();
        Assert.Equal((591, 1280), (d.RenderingWidth, d.RenderingHeight));
        // A second component on the same host plays the reloaded scene; the static state is
        // deliberately not reset in between.
        AddResolution();
        _t.Step();
        Assert.Equal((591, 1280), (d.RenderingWidth, d.RenderingHeight));
    }

    [Fact]
    public void Without_a_platform_bridge_nothing_changes_and_nothing_is_said()
    {
        var d = Screen(1080, 2340);
        AddResolution();
        _t.Step(200);
        Assert.Equal((1080, 2340), (d.RenderingWidth, d.RenderingHeight));
        Assert.False(ScreenResolution.IsMeasuring);
        Assert.Empty(_t.Log.Entries);
    }

    [Fact]
    public void The_frame_rate_is_asked_while_enabled()
    {
        var fps = _t.Add<FpsController>("Fps", f => f.targetFps = 30);
        Assert.Equal(30, Display.Of(_t.Host).TargetFrameRate);
        fps.targetFps = 45;
        // The test applies the new field value explicitly; disabling the component then puts the
        // rate back to -1.
        fps.ApplyTargetFps();
        Assert.Equal(45, Display.Of(_t.Host).TargetFrameRate);
        fps.Enabled = false;
        Assert.Equal(-1, Display.Of(_t.Host).TargetFrameRate);
    }

    /// <summary>
    /// The rate is cut to a whole number, not rounded: 1 / 0.0167 is 59.88 and shows as 59.
    /// </summary>
    [Theory]
    [InlineData(0.020f, "50")]
    [InlineData(0.0167f, "59")]
    [InlineData(0.0050f, "200")]
    public void The_counter_shows_the_rate_of_the_last_frame(float frame, string shown)
    {
        var counter = _t.Add<FpsCounter>("Fps", c => c.Node.AddComponent(new UIText()));
        for (int i = 0; i < 30; i++) _t.Host.Step(frame);
        Assert.Equal(shown, counter.GetComponent<UIText>()!.Text);
    }
}
