/*
 * Covers reading animation clips and gradients from JSON. One sample clip goes through a written
 * and reloaded bundle, broken clips go straight to ReadClip, and a gradient goes to ReadGradient.
 * The format allows comments and trailing commas, and a fault must surface as a FormatException
 * whose text names it.
 */
using System.Text;
using System.Text.Json;
using Kx.Engine.Animation;
using Kx.Engine.Content;
using Kx.Engine.Maths;

namespace Kx.Engine.Tests.Animation;

public class AnimationJsonTests
{
    /// <summary>
    /// A key is [time, value] or [time, value, in tangent, out tangent]; a key of three numbers is
    /// refused, as a test below shows. The text "inf" gives an infinite tangent.
    /// </summary>
    private const string Clip = """
        // a hit: the model jumps and a script hears about it
        {
          "frameRate": 30,
          "wrap": "loop",
          "curves": [
            { "path": "", "property": "localPosition.y", "keys": [[0, 0], [0.5, 1, 0, "inf"], [1, 0]] },
            { "path": "Body/Arm", "property": "localEulerAngles.z", "keys": [[0, 0, 0, 90], [1, 90, 90, 0]], "postWrap": "pingpong" },
          ],
          "events": [ { "time": 0.25, "function": "OnAnimEvent", "string": "hit", "int": 3, "float": 1.5 } ],
        }
        """;

    [Fact]
    public void Clip_files_load_from_a_bundle_with_curves_and_events()
    {
        AnimationAssets.Register();
        var bundle = ContentBundle.LoadFromMemory(BundleWriter.Write("anim.assetbundle",
            [new(new BundleAssetInfo("Assets/Game/Anim/Hit.anim", AssetKind.Animation), Encoding.UTF8.GetBytes(Clip))]))!;
        var clip = Assert.IsType<AnimationClip>(bundle.LoadAsset("Assets/Game/Anim/Hit.anim"));

        // The name comes from the asset path without folder and extension, since the JSON holds
        // none.
        Assert.Equal("Hit", clip.Name);
        Assert.Equal(WrapMode.Loop, clip.WrapMode);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(["localPosition.y", "localEulerAngles.z"], clip.Bindings.Select(b => b.PropertyName));
        // The infinite out tangent at 0.5 holds 1 until the next key, although that key's value is
        // 0.
        Assert.Equal(1f, clip.Bindings[0].Curve.Evaluate(0.75f));
        Assert.Equal(WrapMode.PingPong, clip.Bindings[1].Curve.PostWrapMode);
        var hit = Assert.Single(clip.Events);
        Assert.Equal(("OnAnimEvent", "hit", 3, 1.5f, 0.25f), (hit.FunctionName, hit.StringParameter, hit.IntParameter, hit.FloatParameter, hit.Time));
    }

    [Theory]
    [InlineData("""{ "curves": [ { "property": "localPosition.w", "keys": [[0, 1]] } ] }""", "localPosition.w")]
    [InlineData("""{ "curves": [ { "property": "localScale.x", "keys": [[0, 1, 2]] } ] }""", "curve key")]
    [InlineData("""{ "events": [ { "time": 1 } ] }""", "\"function\" is missing")]
    [InlineData("""{ "wrap": "sometimes" }""", "sometimes")]
    [InlineData("""[1, 2]""", "expected an object")]
    [InlineData("""{ "curves": [ """, "Hit")]
    public void Malformed_clips_are_refused_with_the_fault_named(string text, string named)
    {
        // Throws accepts the exact type only, so a JsonException from the unfinished text would
        // fail here; that case expects the clip name in the message.
        var error = Assert.Throws<FormatException>(() => AnimationJson.ReadClip("Hit", Encoding.UTF8.GetBytes(text)));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Gradients_read_colour_and_alpha_stops()
    {
        // Colour stops are [time, r, g, b] and alpha stops [time, alpha]. Half-way, red, blue and
        // alpha are each 0.5, which floats hold exactly.
        using var document = JsonDocument.Parse("""{ "mode": "blend", "colors": [[0, 1, 0, 0], [1, 0, 0, 1]], "alphas": [[0, 1], [1, 0]] }""");
        var gradient = AnimationJson.ReadGradient(document.RootElement);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), gradient.Evaluate(0.5f));
    }
}
