// Dissolves the screen into black: every pixel has a fixed noise value in 0..4 and is hidden
// once "_Clip" passes it, so "_Clip" = c hides a fraction c / 4 of the pixels.
@shader "Hidden/Kx/ScreenDissolve"
@property _MainTex texture black
@property _Clip float 0
@property _EdgeColor color 1 0.6 0.2 1
@common
uniform sampler2D _MainTex;
uniform float _Clip;
uniform vec4 _EdgeColor;
@pass Dissolve
@fragment
void main()
{
    vec2 cell = floor(gl_FragCoord.xy);
    float noise = fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453) * 4.0;
    vec4 color = texture(_MainTex, uv);
    if (noise < _Clip)
    {
        fragColor = vec4(0.0, 0.0, 0.0, 1.0);
        return;
    }

    float edge = 1.0 - clamp((noise - _Clip) * 8.0, 0.0, 1.0);
    fragColor = vec4(mix(color.rgb, _EdgeColor.rgb, edge * step(0.001, _Clip)), color.a);
}
