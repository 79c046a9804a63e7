// A UI image or renderer drawn at a fixed opacity "_FixAlpha", optionally masked by "_MaskTex".
@shader "Pomu/UI/FixAlpha"
@queue 3000
@property _MainTex texture white
@property _MaskTex texture white
@property _FixAlpha float 1
@common
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform float _FixAlpha;
@pass Alpha
@blend srcalpha oneminussrcalpha
@ztest always
@zwrite off
@cull off
@fragment
void main()
{
    vec4 color = texture(_MainTex, uv) * vcolor;
    fragColor = vec4(color.rgb, color.a * _FixAlpha * texture(_MaskTex, uv).a);
}
