// The bloom of the world camera's post-processing: the code fixes the property names and which
// pass does what (0 screen blend, 1 add blend, 2 downsample, 6 copy-downsample, 12 threshold,
// 13 and 14 the two blur directions); the passes in between are plain copies.
@shader "Hidden/Pomu/ScreenBlendBloom"
@property _MainTex texture black
@property _ColorBuffer texture black
@property _CBData vector 1 1 1 1
@property _CBThreshholdCol color 1 1 1 1
@common
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _ColorBuffer;
uniform vec4 _CBData;
uniform vec4 _CBThreshholdCol;

@pass Screen
@fragment
void main()
{
    vec4 bloom = clamp(texture(_MainTex, uv) * _CBData.z, 0.0, 1.0);
    vec4 color = texture(_ColorBuffer, uv);
    fragColor = vec4(1.0 - (1.0 - bloom.rgb) * (1.0 - color.rgb), color.a);
}

@pass Add
@fragment
void main()
{
    vec4 color = texture(_ColorBuffer, uv);
    fragColor = vec4(color.rgb + texture(_MainTex, uv).rgb * _CBData.z, color.a);
}

@pass Downsample
@fragment
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    fragColor = 0.25 * (texture(_MainTex, uv + vec2(-t.x, -t.y)) + texture(_MainTex, uv + vec2(t.x, -t.y))
        + texture(_MainTex, uv + vec2(-t.x, t.y)) + texture(_MainTex, uv + vec2(t.x, t.y)));
}

@pass Copy3
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Copy4
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Copy5
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass CopyDownsample
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Copy7
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Copy8
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Copy9
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Copy10
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Copy11
@fragment
void main() { fragColor = texture(_MainTex, uv); }

@pass Threshold
@fragment
void main()
{
    vec4 color = texture(_MainTex, uv);
    fragColor = vec4(max(color.rgb - _CBData.w * _CBThreshholdCol.rgb, 0.0), color.a);
}

@pass BlurHorizontal
@fragment
void main()
{
    vec2 dir = vec2(_CBData.x, 0.0);
    vec4 sum = texture(_MainTex, uv) * 0.2270270270;
    sum += (texture(_MainTex, uv + dir * 1.3846153846) + texture(_MainTex, uv - dir * 1.3846153846)) * 0.3162162162;
    sum += (texture(_MainTex, uv + dir * 3.2307692308) + texture(_MainTex, uv - dir * 3.2307692308)) * 0.0702702703;
    fragColor = sum;
}

@pass BlurVertical
@fragment
void main()
{
    vec2 dir = vec2(0.0, _CBData.y);
    vec4 sum = texture(_MainTex, uv) * 0.2270270270;
    sum += (texture(_MainTex, uv + dir * 1.3846153846) + texture(_MainTex, uv - dir * 1.3846153846)) * 0.3162162162;
    sum += (texture(_MainTex, uv + dir * 3.2307692308) + texture(_MainTex, uv - dir * 3.2307692308)) * 0.0702702703;
    fragColor = sum;
}
