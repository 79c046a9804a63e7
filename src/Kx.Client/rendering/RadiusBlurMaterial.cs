using System.Numerics;
using Kx.Engine.Rendering;

namespace Kx.Art.PostProcessing;

/// <summary>The radial blur material "Hidden/Pomu/RadiusBlur" and the values the blur effects give it.</summary>
internal sealed class RadiusBlurMaterial
{
    public const string SHADER_NAME = "Hidden/Pomu/RadiusBlur";
    public const string CIRCLE_CENTER_KEYWORD = "_USE_CIRCLE_CENTER";

    private static readonly int sRadiusData = Shader.PropertyToID("_RadiusData");
    private static readonly int sIterationData = Shader.PropertyToID("_RadiusIterationData");
    private static readonly int sCenterRange = Shader.PropertyToID("_RadiusCenterRange");

    private RadiusBlurMaterial(Material material) => Material = material;

    public Material Material { get; }

    public Vector4 RadiusData
    {
        get => Material.GetVector(sRadiusData);
        set => Material.SetVector(sRadiusData, value);
    }

    /// <summary>Null when the shader is not loaded.</summary>
    public static RadiusBlurMaterial? Create() =>
        Shader.Find(SHADER_NAME) is { } shader ? new RadiusBlurMaterial(new Material(shader) { DontSave = true }) : null;

    /// <summary>"_RadiusIterationData" = (n, 1/n, 0, 0); 1/n is infinite for n = 0, as the shader expects.</summary>
    public void SetIterationData(int n) => Material.SetVector(sIterationData, new Vector4(n, 1f / n, 0, 0));

    public void SetCenterRange(float range)
    {
        Material.SetFloat(sCenterRange, range);
        if (range > 0)
        {
            Material.EnableKeyword(CIRCLE_CENTER_KEYWORD);
        }
        else
        {
            Material.DisableKeyword(CIRCLE_CENTER_KEYWORD);
        }
    }
}
