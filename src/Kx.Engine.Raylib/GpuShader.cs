namespace Kx.Engine.Raylib;

/// <summary>Programs of one shader, by pass and keyword set, compiled on first use.</summary>
internal sealed class GpuShader
{
    public GpuShader(int passCount)
    {
        Programs = new Dictionary<int, GpuProgram?>[passCount];
        for (var i = 0; i < passCount; i++)
        {
            Programs[i] = [];
        }
    }

    /// <summary>Null entries are variants that failed to compile.</summary>
    public Dictionary<int, GpuProgram?>[] Programs { get; }

    public bool? Supported { get; set; }
}
