// Effects inside a scroll view: drawn only inside "_ScrollViewRect" = (x min, y min, x max, y max)
// in world space; a rectangle of zero size clips nothing.
@shader "Pomu/Effect/ScrollViewClip"
@queue 3000
@property _MainTex texture white
@property _TintColor color 1 1 1 1
@property _ScrollViewRect vector 0 0 0 0
@common
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
uniform vec4 _ScrollViewRect;
@pass Effect
@blend srcalpha one
@ztest lessequal
@zwrite off
@cull off
@fragment
void main()
{
    vec2 inside = step(_ScrollViewRect.xy, wpos.xy) * step(wpos.xy, _ScrollViewRect.zw);
    float clip = _ScrollViewRect.z > _ScrollViewRect.x ? inside.x * inside.y : 1.0;
    fragColor = texture(_MainTex, uv) * vcolor * _TintColor * vec4(1.0, 1.0, 1.0, clip);
}
