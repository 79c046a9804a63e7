/*
 * Drives KxPostProcessing.OnRenderImage against a recording graphics device and checks the calls
 * it issues, with their order, targets and shader values, instead of comparing pixels. Create
 * builds the component, activates it and empties the recording; a test then sets the public
 * switches, renders and reads the device's lines or calls. Temporaries appear as T1, T2 and so on,
 * and a released one returns under its old name when its size is requested again, so the expected
 * lists pin reuse as well as order. The light mask tests also tick the engine, because the mask
 * follows the screen size there.
 */
using System.Globalization;
using System.Numerics;
using Kx.Art.PostProcessing;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Client.Tests.rendering;

public class KxPostProcessingTests : IDisposable
{
    /// <summary>
    /// Used both to find the shader in Create and to spell the expected lines, so the two cannot
    /// drift apart.
    /// </summary>
    private const string Bloom = "Hidden/Pomu/ScreenBlendBloom";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so recordings start fresh. Field
    /// initialisers run top to bottom, which puts the graphics context in place before the textures
    /// below are constructed.
    /// </summary>
    private readonly RenderingFixture mFixture = new();
    /// <summary>
    /// This size keeps the derived sizes whole: a quarter is 480x270 and a half is 960x540. The
    /// recorder prints the names, so expected lines can refer to source and destination.
    /// </summary>
    private readonly RenderTexture mSource = new(1920, 1080, 24) { Name = "source" };
    private readonly RenderTexture mDestination = new(1920, 1080, 0) { Name = "destination" };

    public void Dispose() => mFixture.Dispose();

    [Fact]
    public void High_quality_hdr_bloom_runs_its_passes_on_quarter_size_half_float_temporaries()
    {
        var post = Create();
        post.isBloomRun = true;
        // The preset gives two blur iterations with a spread of 2.5, which the expected list and
        // the offsets below rely on; without it the first render uses five.
        post.ResetBloom();

        post.OnRenderImage(mSource, mDestination);

        // The image shrinks through T3 and T4 into T1, pass 12 fills T2, and two blur rounds
        // follow. A round goes from T2 to T4 and back, then copies T2 to T1, so T1 holds what is
        // drawn into T2 after the clear. T3 is then taken again at half size to enlarge the result
        // before the final blend.
        Assert.Equal(
            [
                "global _CBGlobalBool = 1",
                "take T1 480x270 ARGBHalf", "take T2 480x270 ARGBHalf",
                "take T3 960x540 ARGBHalf", "take T4 480x270 ARGBHalf",
                $"blit source -> T3 {Bloom} pass 2", $"blit T3 -> T4 {Bloom} pass 2", $"blit T4 -> T1 {Bloom} pass 6",
                "release T3", "release T4",
                $"blit T1 -> T2 {Bloom} pass 12",
                "take T4 480x270 ARGBHalf", $"blit T2 -> T4 {Bloom} pass 13", $"blit T4 -> T2 {Bloom} pass 14", "release T4", "copy T2 -> T1",
                "take T4 480x270 ARGBHalf", $"blit T2 -> T4 {Bloom} pass 13", $"blit T4 -> T2 {Bloom} pass 14", "release T4", "copy T2 -> T1",
                "target T2", "clear color (0, 0, 0, 1)", $"blit T1 -> T2 {Bloom} pass 6",
                "take T3 960x540 ARGBHalf", "copy T2 -> T3", $"blit T3 -> destination {Bloom} pass 1", "release T3",
                "release T1", "release T2",
            ],
            mFixture.Device.Lines());

        // Single also proves that just one call writes to the destination. The bloom arrives as
        // that blit's source, so the unprocessed image has to come in through _ColorBuffer.
        var final = mFixture.Device.Calls.Single(c => c.Target == "destination");
        Assert.Equal("source", final.Values["_ColorBuffer"]);
        Assert.Equal("(1, 1, 1, 1)", final.Values["_CBThreshholdCol"]);

        // Each blur step sees its own offsets: s = (1 + i/4) * spread, x = s / 512 / (w / h), y = s / 512.
        var blurSteps = mFixture.Device.Calls.Where(c => c.Pass == 13).Select(c => Vector(c.Values["_CBData"])).ToList();
        // Step 0 has s = 2.5, so y = 2.5 / 512 = 0.00488 and x = 0.00488 / 1.778 = 0.00275; step 1
        // has s = 3.125, giving 0.00610 and 0.00343. Dividing x by the aspect ratio makes both
        // offsets span the same number of pixels.
        for (var i = 0; i < 2; i++)
        {
            var s = (1 + (0.25f * i)) * 2.5f;
            Assert.Equal(s / 512f / (1920f / 1080f), blurSteps[i].X, 6);
            Assert.Equal(s / 512f, blurSteps[i].Y, 6);
            Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(blurSteps[i].Z, blurSteps[i].W));
        }
    }

    [Fact]
    public void Cheap_bloom_without_hdr_copies_down_once_and_blends_straight_into_the_destination()
    {
        var post = Create();
        post.isBloomRun = true;
        post.ResetBloom();
        post.quality = BloomQuality.Cheap;
        post.hdr = HDRBloomMode.Off;
        post.screenBlendMode = BloomScreenBlendMode.Screen;

        post.OnRenderImage(mSource, mDestination);

        // Unlike the high-quality HDR list, one copy and one blit do the reduction, the rounds
        // skip the copy back to T1, and T2 is blended without a clear or an enlargement. The first
        // blur round gets a new T4 because the released T3 has another size.
        Assert.Equal(
            [
                "global _CBGlobalBool = 1",
                "take T1 480x270 Default", "take T2 480x270 Default", "take T3 960x540 Default",
                "copy source -> T3", $"blit T3 -> T1 {Bloom} pass 6", "release T3",
                $"blit T1 -> T2 {Bloom} pass 12",
                "take T4 480x270 Default", $"blit T2 -> T4 {Bloom} pass 13", $"blit T4 -> T2 {Bloom} pass 14", "release T4",
                "take T4 480x270 Default", $"blit T2 -> T4 {Bloom} pass 13", $"blit T4 -> T2 {Bloom} pass 14", "release T4",
                $"blit T2 -> destination {Bloom} pass 0",
                "release T1", "release T2",
            ],
            mFixture.Device.Lines());
    }

    /// <summary>
    /// On needs just half-float support from the device, whatever the source and camera say. Auto
    /// needs that support, a half-float source and a camera that allows HDR; three of its rows
    /// remove one condition each. Off wins even when the three conditions hold.
    /// </summary>
    [Theory]
    [InlineData(HDRBloomMode.On, RenderTextureFormat.Default, false, true, "ARGBHalf", 1)]
    [InlineData(HDRBloomMode.On, RenderTextureFormat.Default, false, false, "Default", 1)]
    [InlineData(HDRBloomMode.Off, RenderTextureFormat.ARGBHalf, true, true, "Default", 1)]
    [InlineData(HDRBloomMode.Auto, RenderTextureFormat.Default, true, true, "Default", 1)]
    [InlineData(HDRBloomMode.Auto, RenderTextureFormat.ARGBHalf, true, true, "ARGBHalf", 1)]
    [InlineData(HDRBloomMode.Auto, RenderTextureFormat.ARGBHalf, false, true, "Default", 1)]
    [InlineData(HDRBloomMode.Auto, RenderTextureFormat.ARGBHalf, true, false, "Default", 1)]
    public void Hdr_decision_picks_the_temporaries_format_and_the_final_pass(
        HDRBloomMode mode, RenderTextureFormat sourceFormat, bool cameraAllowsHdr, bool deviceHasHalfFloat, string format, int hdrPass)
    {
        // Set before Create, so a check made during activation gets the same answer as the render.
        mFixture.Device.SupportsHalfFloatRenderTextures = deviceHasHalfFloat;
        var post = Create(camera: true);
        post.GetComponent<Camera>()!.AllowHdr = cameraAllowsHdr;
        post.isBloomRun = true;
        post.hdr = mode;
        post.screenBlendMode = BloomScreenBlendMode.Screen;
        var source = new RenderTexture(1920, 1080, 0, sourceFormat) { Name = "source" };

        post.OnRenderImage(source, mDestination);

        var lines = mFixture.Device.Lines();
        Assert.Contains($"take T1 480x270 {format}", lines);
        // The test asks for Screen in every row, yet HDR overrides it with pass 1; without HDR the
        // blend mode's own number is the pass.
        var expectedPass = format == "ARGBHalf" ? hdrPass : (int)BloomScreenBlendMode.Screen;
        Assert.Equal(expectedPass, mFixture.Device.Calls.Single(c => c.Target == "destination").Pass);
    }

    [Fact]
    public void Radial_blur_ramps_its_iterations_and_holds_at_four()
    {
        var post = Create();
        post.isRadiusBlur = true;
        var seen = new List<string>();
        for (var frame = 1; frame <= 20; frame++)
        {
            // Emptied per frame, so Assert.Single below sees this frame's blit alone.
            mFixture.Device.ClearCalls();
            post.OnRenderImage(mSource, mDestination);
            var blit = Assert.Single(mFixture.Device.Calls, c => c.Kind == RenderCallKind.Blit);
            Assert.Equal("blit source -> destination Hidden/Pomu/RadiusBlur pass 0", blit.Text);
            seen.Add(blit.Values["_RadiusIterationData"]);
        }

        // The second component is the reciprocal of the first: zero iterations give 1 / 0,
        // infinity, and four give 0.25. .NET prints infinity as a word or a symbol depending on
        // the culture, hence the replacement.
        Assert.All(seen.Take(4), v => Assert.Equal("(0, ∞, 0, 0)", v.Replace("Infinity", "∞", StringComparison.Ordinal)));
        // Index 4 is the fifth frame and index 16 the seventeenth, so climbing from one to four
        // takes at most twelve frames. The values in between are not checked.
        Assert.Equal("(1, 1, 0, 0)", seen[4]);
        Assert.All(seen.Skip(16), v => Assert.Equal("(4, 0.25, 0, 0)", v));
        var last = mFixture.Device.Calls.Single(c => c.Kind == RenderCallKind.Blit);
        Assert.Equal("(0.5, 0.5, 0.015, 0)", last.Values["_RadiusData"]);
        Assert.Equal("0.15", last.Values["_RadiusCenterRange"]);
        Assert.Equal("on", last.Values["keyword _USE_CIRCLE_CENTER"]);
    }

    [Fact]
    public void Setting_the_centre_clamps_it_and_restarts_the_ramp_at_one()
    {
        var post = Create();
        post.isRadiusBlur = true;
        // Twenty frames bring the ramp to its hold at four, so that the restart below shows.
        for (var i = 0; i < 20; i++)
        {
            post.OnRenderImage(mSource, mDestination);
        }

        post.SetRadiusBlurCenter(1.5f, -0.25f);
        mFixture.Device.ClearCalls();
        post.OnRenderImage(mSource, mDestination);

        var blit = mFixture.Device.Calls.Single(c => c.Kind == RenderCallKind.Blit);
        // 1.5 is clamped to 1 and -0.25 to 0, while the third component keeps the value it has
        // without a move.
        Assert.Equal("(1, 0, 0.015, 0)", blit.Values["_RadiusData"]);
        // A fresh component spends its first four frames at zero; after the centre is set the
        // count is one at once.
        Assert.Equal("(1, 1, 0, 0)", blit.Values["_RadiusIterationData"]);
    }

    [Fact]
    public void With_bloom_and_radial_blur_the_radial_blur_draws_last_over_the_destination()
    {
        var post = Create();
        post.isBloomRun = true;
        post.isRadiusBlur = true;

        post.OnRenderImage(mSource, mDestination);

        var intoDestination = mFixture.Device.Calls.Where(c => c.Target == "destination" && c.Kind == RenderCallKind.Blit).Select(c => c.Text).ToList();
        // The query keeps the recorded order, so this equality fixes which of the two blits comes
        // last.
        Assert.Equal([$"blit T3 -> destination {Bloom} pass 1", "blit source -> destination Hidden/Pomu/RadiusBlur pass 0"], intoDestination);
    }

    [Fact]
    public void With_bloom_and_shine_the_shine_reads_the_bloomed_image_and_the_radial_blur_is_skipped()
    {
        var post = Create(child: true);
        // The mask must be in place before the render. Calls recorded by the tick are dropped so
        // that lines[0] belongs to OnRenderImage.
        mFixture.Engine.Tick();
        mFixture.Device.ClearCalls();
        post.isBloomRun = true;
        post.isShineRun = true;
        post.isRadiusBlur = true;

        post.OnRenderImage(mSource, mDestination);

        var lines = mFixture.Device.Lines(RenderCallKind.Blit, RenderCallKind.TakeTemporary, RenderCallKind.ReleaseTemporary);
        Assert.StartsWith("take T", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("1920x1080 Default depth 24", lines[0], StringComparison.Ordinal);
        // The temporary's number is read from the line instead of being assumed: the second word
        // of "take T1 1920x1080 ..." is T1.
        var bloomed = lines[0].Split(' ')[1];
        Assert.Contains($"blit T", lines.Single(l => l.EndsWith($"-> {bloomed} {Bloom} pass 1", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The shine blit comes second to last and the release last, so the bloomed image stays
        // alive until it has been read.
        Assert.Equal($"blit {bloomed} -> destination Hidden/Pomu/ShineWarsShader pass 0", lines[^2]);
        Assert.Equal($"release {bloomed}", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("RadiusBlur", StringComparison.Ordinal));
        var shine = mFixture.Device.Calls.Single(c => c.Shader == "Hidden/Pomu/ShineWarsShader");
        Assert.Equal(KxPostProcessing.NIGHT_LIGHT_MASK_NAME, shine.Values["_MaskTex"]);
        // The mask is half as wide as the 1920 pixel screen.
        Assert.Equal(960, post.NightLightMaskRT!.Width);
        Assert.Same(post.NightLightMaskRT, post.Transform.GetChild(0).GetComponent<Camera>()!.TargetTexture);
    }

    [Fact]
    public void The_light_mask_follows_a_resized_screen_and_its_camera_draws_into_the_new_one()
    {
        var post = Create(child: true);
        mFixture.Engine.Tick();
        var first = post.NightLightMaskRT!;
        // A tick at an unchanged size must keep the same texture object, which Assert.Same checks
        // by reference.
        mFixture.Engine.Tick();
        Assert.Same(first, post.NightLightMaskRT);

        mFixture.Engine.Application.ScreenWidth = 1280;
        mFixture.Engine.Application.ScreenHeight = 800;
        mFixture.Engine.Tick();

        var mask = post.NightLightMaskRT!;
        Assert.NotSame(first, mask);
        // Half of 1280x800. The camera has to be pointed at the new mask too, or it would go on
        // drawing into the old one.
        Assert.Equal((640, 400), (mask.Width, mask.Height));
        Assert.Same(mask, post.Transform.GetChild(0).GetComponent<Camera>()!.TargetTexture);
    }

    [Fact]
    public void Bloom_global_flag_changes_once_per_edge_and_nothing_on_is_a_plain_copy()
    {
        var post = Create();
        // Bloom starts off, so this sequence holds three edges and two repeats; the edges write 1,
        // 0, 1 and the repeats write nothing.
        foreach (var on in new[] { true, true, false, false, true })
        {
            post.isBloomRun = on;
            post.OnRenderImage(mSource, mDestination);
        }

        Assert.Equal(["global _CBGlobalBool = 1", "global _CBGlobalBool = 0", "global _CBGlobalBool = 1"], mFixture.Device.Lines(RenderCallKind.SetGlobal));

        mFixture.Device.ClearCalls();
        // The loop ended with bloom on, so this frame still writes the falling edge before it
        // copies.
        post.isBloomRun = false;
        post.OnRenderImage(mSource, mDestination);
        Assert.Equal(["global _CBGlobalBool = 0", "copy source -> destination"], mFixture.Device.Lines());
    }

    [Fact]
    public void Blur_tables_are_rebuilt_after_a_preset_at_the_same_size_and_when_too_short()
    {
        var post = Create();
        post.isBloomRun = true;
        post.OnRenderImage(mSource, mDestination);
        Assert.Equal(5, post.dataBluringX.Length);
        var before = post.dataBluringY;

        // The image size stays the same here, so a rebuild triggered by size alone would leave the
        // five-entry tables in place.
        post.ResetBloom();
        post.OnRenderImage(mSource, mDestination);
        Assert.Equal(2, post.dataBluringX.Length);
        // Entry 0 is (1 + 0 / 4) * 2.5 / 512.
        Assert.Equal(2.5f / 512f, post.dataBluringY[0], 6);
        // IsNew holds the full image size, not a flag, and rt4 holds a quarter of it.
        Assert.Equal(new Vector2(1920, 1080), post.IsNew);
        Assert.Equal(new Vector2(480, 270), post.rt4);

        post.bloomBlurIterations = 3;
        post.OnRenderImage(mSource, mDestination);
        Assert.Equal(3, post.dataBluringX.Length);
        Assert.NotSame(before, post.dataBluringY);
        // The recording was not emptied between renders: the first two account for 5 + 2 blur
        // steps, so 10 - 7 leaves the three of the last one.
        Assert.Equal(3, mFixture.Device.Calls.Count(c => c.Pass == 13 && c.Values.ContainsKey("_CBData")) - 7);
    }

    [Fact]
    public void Missing_bloom_shader_copies_and_warns()
    {
        var post = Create(shader: false);
        var warnings = new List<string>();
        void Capture(Kx.Engine.Diagnostics.LogLevel level, string message, string stack)
        {
            if (level == Kx.Engine.Diagnostics.LogLevel.Warning)
            {
                warnings.Add(message);
            }
        }

        // Subscribing after Create means that both warnings must come from the render call. The
        // event is static, so the handler has to come off in the finally block or it would keep
        // listening during later tests.
        Kx.Engine.Diagnostics.Log.MessageLogged += Capture;
        try
        {
            post.isBloomRun = true;
            mFixture.Device.ClearCalls();
            post.OnRenderImage(mSource, mDestination);
        }
        finally
        {
            Kx.Engine.Diagnostics.Log.MessageLogged -= Capture;
        }

        // The global flag is still raised even though no bloom pass can run.
        Assert.Equal(["global _CBGlobalBool = 1", "copy source -> destination"], mFixture.Device.Lines());
        Assert.Contains("Missing shader in Post (Kx.Art.PostProcessing.KxPostProcessing)", warnings);
        Assert.Contains("The image effect Post (Kx.Art.PostProcessing.KxPostProcessing) has been disabled as it's not supported on the current platform.", warnings);
    }

    [Fact]
    public void Unsupported_bloom_shader_disables_the_effect_with_its_warning()
    {
        // Must precede Create, since support is checked while the component is set up; the asserts
        // read the outcome without a render.
        mFixture.Device.UnsupportedShaders.Add(Bloom);
        var post = Create();
        Assert.False(post.Enabled);
        Assert.False(post.isSupported);
    }

    /// <summary>
    /// Turns the recorder's "(x, y, z, w)" text back into numbers. Parsing accepts the space after
    /// a comma, the invariant culture fixes the decimal point, and fewer than four parts fail on
    /// the index.
    /// </summary>
    private static Vector4 Vector(string text)
    {
        var parts = text.Trim('(', ')').Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new Vector4(parts[0], parts[1], parts[2], parts[3]);
    }

    /// <summary>
    /// Keeps the host inactive until cameras and shader are attached, so that code run on
    /// activation finds them. The optional mask camera becomes child 0, where the mask tests look
    /// for it. The calls recorded during set-up are dropped before returning.
    /// </summary>
    private KxPostProcessing Create(bool camera = false, bool child = false, bool shader = true)
    {
        var host = new SceneObject("Post");
        host.SetActive(false);
        if (camera)
        {
            host.AddComponent<Camera>();
        }

        if (child)
        {
            var maskCamera = new SceneObject("Mask");
            maskCamera.Transform.SetParent(host.Transform);
            maskCamera.AddComponent<Camera>();
        }

        var post = host.AddComponent<KxPostProcessing>();
        post.screenBlendShader = shader ? Shader.Find(Bloom) : null;
        host.SetActive(true);
        mFixture.Device.ClearCalls();
        return post;
    }
}
