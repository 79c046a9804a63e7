using Kx.Engine;
using Kx.Engine.Rendering;

namespace Kx;

/// <summary>Feeds every shader a time that wraps at 100 s, so shader maths keeps its precision in long runs.</summary>
public sealed class ShaderCalibrator : SingletonMono<ShaderCalibrator>
{
    public const string TIME_PROPERTY = "_kxTime";

    private static readonly int sTimeId = ShaderProperty.ToId(TIME_PROPERTY);

    public static float WrappedTime(double seconds) => (float)(seconds % 100.0);

    protected override void Update() => Shader.SetGlobalFloat(sTimeId, WrappedTime(Time.Elapsed));
}
