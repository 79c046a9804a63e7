// Combined character: main and dark (shade) atlases blended by light, local colour from the third
// atlas; "_Fillblend" mixes in "_FillColor" (hit flash, fade), "_ShadowViewAngle" turns the light.
@shader "Pomu/TRW_Char_Simple"
@property _MainTex texture white
@property _DarkTex texture gray
@property _CBLocalTex texture black
@property _Outline float 0.15
@property _Fillblend float 0
@property _FillColor color 1 1 1 1
@property _ShadowViewAngle float 0
@common
uniform sampler2D _MainTex;
uniform sampler2D _DarkTex;
uniform sampler2D _CBLocalTex;
uniform float _Outline;
uniform float _Fillblend;
uniform vec4 _FillColor;
uniform float _ShadowViewAngle;
@pass Base
@ztest lessequal
@zwrite on
@fragment
void main()
{
    float a = radians(_ShadowViewAngle);
    vec3 light = normalize(vec3(sin(a) * 0.6, 0.8, cos(a) * 0.6));
    float lit = clamp(dot(normalize(wnormal), light) * 0.5 + 0.5, 0.0, 1.0);
    vec4 base = texture(_MainTex, uv);
    vec4 dark = texture(_DarkTex, uv);
    vec4 local = texture(_CBLocalTex, uv);
    vec3 color = mix(dark.rgb, base.rgb, step(0.45, lit)) + local.rgb * 0.25;
    color = mix(color, _FillColor.rgb, _Fillblend);
    fragColor = vec4(color, base.a * _FillColor.a);
}
