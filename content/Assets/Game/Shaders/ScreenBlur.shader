// The blurred backdrop capture: pass 0 blurs across, pass 1 up and down, "_BlurSize" texels apart.
@shader "Hidden/Kx/ScreenBlur"
@property _MainTex texture black
@property _BlurSize float 1
@common
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
vec4 blur(vec2 direction)
{
    vec2 dir = direction * _MainTex_TexelSize.xy * _BlurSize;
    vec4 sum = texture(_MainTex, uv) * 0.2270270270;
    sum += (texture(_MainTex, uv + dir * 1.3846153846) + texture(_MainTex, uv - dir * 1.3846153846)) * 0.3162162162;
    sum += (texture(_MainTex, uv + dir * 3.2307692308) + texture(_MainTex, uv - dir * 3.2307692308)) * 0.0702702703;
    return sum;
}
@pass Horizontal
@fragment
void main() { fragColor = blur(vec2(1.0, 0.0)); }
@pass Vertical
@fragment
void main() { fragColor = blur(vec2(0.0, 1.0)); }
