// Day to night: the image is tinted by the sun colour of the time of day, and lit again where
// the light mask (rendered by a second camera) is bright.
@shader "Hidden/Pomu/ShineWarsShader"
@property _MainTex texture black
@property _MaskTex texture black
@property _SunColor color 1 1 1 1
@common
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform vec4 _SunColor;
@pass Shine
@fragment
void main()
{
    vec4 color = texture(_MainTex, uv);
    vec3 light = clamp(_SunColor.rgb + texture(_MaskTex, uv).rgb, 0.0, 1.0);
    fragColor = vec4(color.rgb * light, color.a);
}
