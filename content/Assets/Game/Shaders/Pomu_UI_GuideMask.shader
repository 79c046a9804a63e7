// Tutorial overlay: the image's colour everywhere except a hole. "_MaskType" 0 is a circle with
// centre "_Rect".xy and radius "_Rect".z; 1 is the rectangle "_Rect" = (x min, y min, x max, y max).
// Coordinates are the canvas's world space; a radius of 0 leaves no hole.
@shader "Pomu/UI/GuideMask"
@queue 3000
@property _MainTex texture white
@property _MaskType float 0
@property _Rect vector 0 0 0 0
@common
uniform sampler2D _MainTex;
uniform float _MaskType;
uniform vec4 _Rect;
@pass Overlay
@blend srcalpha oneminussrcalpha
@ztest always
@zwrite off
@cull off
@fragment
void main()
{
    vec2 p = wpos.xy;
    float hole;
    if (_MaskType < 0.5)
    {
        hole = _Rect.z > 0.0 ? step(length(p - _Rect.xy), _Rect.z) : 0.0;
    }
    else
    {
        vec2 inside = step(_Rect.xy, p) * step(p, _Rect.zw);
        hole = inside.x * inside.y;
    }

    vec4 color = texture(_MainTex, uv) * vcolor;
    fragColor = vec4(color.rgb, color.a * (1.0 - hole));
}
