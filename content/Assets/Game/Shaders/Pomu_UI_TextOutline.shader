// Text with an outline in one draw. Each glyph quad arrives grown by the outline width; the
// glyph's own atlas rectangle is in uv1 (min) and uv2 (max), the outline colour in uv3 (r, g)
// and tangent.zw (b, a), the width in normal.z. Samples outside the glyph's rectangle count as
// empty, so neighbouring glyphs of the atlas never bleed into the ring.
@shader "Pomu/UI/TextOutline"
@queue 3000
@property _MainTex texture white
@property _MainTex_TexelSize1 vector 0 0 0 0
@common
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize1;
#ifdef KX_VERTEX
out vec4 glyphRect;
out vec4 outlineColor;
out float outlineWidth;
#else
in vec4 glyphRect;
in vec4 outlineColor;
in float outlineWidth;
#endif
@pass Outline
@blend srcalpha oneminussrcalpha
@ztest always
@zwrite off
@cull off
@vertex
void main()
{
    uv = vertexTexCoord;
    uv2 = vertexTexCoord2;
    vcolor = vertexColor;
    wnormal = vertexNormal;
    wpos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    glyphRect = vec4(vertexTexCoord2, vertexTexCoord3);
    outlineColor = vec4(vertexTexCoord4, vertexTangent.z, vertexTangent.w);
    outlineWidth = vertexNormal.z;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
float Coverage(vec2 p)
{
    vec2 inside = step(glyphRect.xy, p) * step(p, glyphRect.zw);
    return texture(_MainTex, p).a * inside.x * inside.y;
}

void main()
{
    float glyph = Coverage(uv);
    float ring = 0.0;
    if (outlineWidth > 0.0)
    {
        for (int i = 0; i < 16; i++)
        {
            float angle = 6.2831853 * float(i) / 16.0;
            vec2 offset = vec2(cos(angle), sin(angle)) * outlineWidth * _MainTex_TexelSize1.xy;
            ring = max(ring, Coverage(uv + offset));
            ring = max(ring, Coverage(uv + offset * 0.5));
        }
    }

    float textAlpha = glyph * vcolor.a;
    float ringAlpha = ring * outlineColor.a * (1.0 - textAlpha);
    float alpha = textAlpha + ringAlpha;
    vec3 color = (vcolor.rgb * textAlpha + outlineColor.rgb * ringAlpha) / max(alpha, 0.0001);
    fragColor = vec4(color, alpha);
}
