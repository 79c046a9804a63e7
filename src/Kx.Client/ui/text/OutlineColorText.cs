using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

/// <summary>
/// Gives the 3D text on its object one more colour for a custom outline shader: before each draw
/// the colour goes into uv set 2 of every vertex of the text's mesh, as (r, g, b, a).
/// </summary>
[LuaCallable]
public sealed class OutlineColorText : Behaviour
{
    private readonly List<Vector4> mOutline = [];
    private RichTextMesh? mText;

    [LuaHidden]
    [SerializeField]
    public Color customOutline = Color.White;

    protected override void Start()
    {
        mText = GetComponent<RichTextMesh>();
        if (mText != null)
        {
            mText.PreRenderText += WriteOutline;
        }
    }

    protected override void OnDestroy()
    {
        if (mText != null)
        {
            mText.PreRenderText -= WriteOutline;
        }
    }

    private void WriteOutline(RichTextMesh text)
    {
        var mesh = text.Mesh;
        var colour = new Vector4(customOutline.R, customOutline.G, customOutline.B, customOutline.A);
        mOutline.Clear();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            mOutline.Add(colour);
        }

        mesh.SetUVs4(2, mOutline);
    }
}
