/*
 * Builds a showcase scene entirely from code: a camera with post-processing, flat coloured shapes
 * on the ground, the dressed sample character and a row of tinted sprites. Build is the entry
 * point and runs when the scene is loaded; Marker, AddHero and Checker supply its pieces. Missing
 * resources shorten the scene instead of failing it, and problems with the character's files are
 * logged. The camera and the markers are assembled while inactive and switched on once their
 * settings are complete.
 */
using System.Numerics;
using Kx.Art.PostProcessing;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Desktop;

/// <summary>
/// A scene that shows the rendering effects together (kx-client --scene RenderDemo): ground
/// markers, bright lights that bloom, sprites, the combined sample character running, and the
/// world camera's post-processing (bloom, radial blur, the start of a screen dissolve).
/// </summary>
public static class RenderDemoScene
{
    public const string NAME = "RenderDemo";

    public static void Build()
    {
        var unlit = Shader.Find("Kx/Unlit/Color");
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Kept inactive until the effects below are configured, so that no component starts with
        // half of its settings.
        cameraObject.SetActive(false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.07f, 0.12f, 1f);
        camera.FieldOfView = 50;
        camera.Transform.Position = new Vector3(0, 7, -9);
        camera.Transform.LookAt(new Vector3(0, 0, 1));
        var post = cameraObject.AddComponent<KxPostProcessing>();
        post.screenBlendShader = Shader.Find("Hidden/Pomu/ScreenBlendBloom");
        post.isBloomRun = true;
        post.bloomThreshold = 0.6f;
        post.bloomIntensity = 1.5f;
        post.hdr = HDRBloomMode.Off;
        post.isRadiusBlur = true;
        if (Shader.Find("Hidden/Kx/ScreenDissolve") is { } dissolveShader)
        {
            // Starts dissolving the picture into black: a tenth of it is gone after two thirds of a second.
            var dissolve = cameraObject.AddComponent<PostScreenDissolve>();
            dissolve.DissolveMaterial = new Material(dissolveShader);
            dissolve.DissolveTo = 0.4f;
            dissolve.DissolveSpeed = 1.5f;
        }

        cameraObject.SetActive(true);

        // The camera is already active here, so without this shader the scene is just the camera's
        // background; the character and the sprites are skipped too.
        if (unlit == null)
        {
            return;
        }

        // The ground is opaque: it draws first, and the blended markers over it.
        Marker(unlit, "Ground", GraphicMesh.RECTANGLE, new Vector3(0, -0.01f, -4), new Color(0.22f, 0.25f, 0.3f, 1f), width: 14, length: 14)
            .RenderQueue = Shader.DefaultRenderQueue;
        // Ground, markers and lights lie at heights -0.01, 0 and 0.01. These small steps keep
        // overlapping flat shapes out of one shared plane, where they could flicker.
        Marker(unlit, "Range", GraphicMesh.CIRCLE, new Vector3(-3, 0, 1), new Color(0.9f, 0.2f, 0.15f, 0.8f), radius: 2f);
        Marker(unlit, "Path", GraphicMesh.RECTANGLE, new Vector3(3, 0, -1), new Color(0.2f, 0.5f, 0.95f, 0.8f), width: 1.5f, length: 5);
        for (var i = 0; i < 5; i++)
        {
            // Gives x = -4, -2, 0, 2 and 4, a row centred on the camera's axis.
            var x = -4f + (i * 2f);
            Marker(unlit, "Light" + i, GraphicMesh.CIRCLE, new Vector3(x, 0.01f, 6.5f), new Color(1f, 0.95f, 0.7f, 1f), radius: 0.35f);
        }

        AddHero();

        // Created once, outside the loop, so the six sprites share one texture.
        var atlas = Checker();
        for (var i = 0; i < 6; i++)
        {
            var sprite = new SceneObject("Sprite" + i).AddComponent<SpriteRenderer>();
            // The pivot (0.5, 0) is the bottom middle, so a sprite placed at height 0 stands on
            // the ground; 64 pixels at 64 to the unit make it one unit high.
            sprite.Sprite = new Sprite("Checker", atlas, new Vector4(0, 0, 64, 64), new Vector2(0.5f, 0f), Vector4.Zero, 64);
            // Halving and adding 0.5 moves sine and cosine from -1..1 into the colour range 0..1;
            // sprite 0 gets red 0.5 and green 1.
            sprite.Color = new Color(0.5f + (0.5f * MathF.Sin(i)), 0.5f + (0.5f * MathF.Cos(i)), 1f, 1f);
            sprite.Transform.Position = new Vector3(-5f + (i * 2f), 0, 4.8f);
        }
    }

    /// <summary>The combined sample character running in the middle, lit from the camera's side.</summary>
    private static void AddHero()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, DemoHero.FOLDER);
        // A missing folder is only a warning, because the sample is optional; a folder whose files
        // cannot be used is logged as an error below. The rest of the scene is built in both
        // cases.
        if (!Directory.Exists(folder))
        {
            Log.Warning($"render demo: no sample character at \"{folder}\"");
            return;
        }

        FBXCombine hero;
        // Dress reads the files directly and throws for a missing file or an image it cannot
        // decode. Exception types outside this filter still reach the scene load.
        try
        {
            hero = DemoHero.Dress(folder);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"render demo: the sample character could not be dressed: {e.Message}");
            return;
        }

        hero.Transform.Position = new Vector3(0, 0, 1);

        // The model faces +Z, away from this camera.
        hero.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        hero.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        // If the renderer or its material is absent the setting is skipped, and the character
        // still runs.
        hero.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial?.SetFloat(FBXData.SHADOW_VIEW_ANGLE, 180);
        hero.Play("Run");
    }

    /// <summary>
    /// The type decides which sizes matter: callers give a rectangle width and length and a circle
    /// only its radius, leaving the others 0. Each call makes its own material and returns it, so
    /// Build can change the ground's render queue without affecting the other markers.
    /// </summary>
    private static Material Marker(Shader unlit, string name, int type, Vector3 position, Color color, float width = 0, float length = 0, float radius = 0)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>();
        var material = new Material(unlit);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var shape = o.AddComponent<GraphicMesh>();
        shape.m_GraphicType = type;
        shape.m_RectangleWidth = width;
        shape.m_RectangleLength = length;
        shape.m_CircleRadius = radius;
        shape.m_Color = color;
        // Activated last, when the shape's type, sizes and colour are all set.
        o.SetActive(true);
        return material;
    }

    private static TextureData Checker()
    {
        var pixels = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Rows follow one another with four bytes per pixel: x = 10, y = 2 gives (2 * 64 +
                // 10) * 4 = 552.
                var i = ((y * 64) + x) * 4;
                // Integer division groups the pixels into 8 by 8 cells, and the parity of the cell
                // sum alternates them: (10, 2) gives 1 + 0, odd, so grey 90; (10, 9) gives 1 + 1,
                // even, so white.
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = on ? (byte)255 : (byte)90;
                pixels[i + 3] = 255;
            }
        }

        return new TextureData("Checker", 64, 64, pixels);
    }
}
