// Radial blur toward a screen point: each pixel gathers from farther out, so the image smears
// inwards. "_RadiusData" = (centre x, centre y, strength), "_RadiusIterationData" = (n, 1/n):
// n steps of four samples each; n = 0 leaves the image as it is. With "_USE_CIRCLE_CENTER",
// pixels within "_RadiusCenterRange" of the centre stay sharp.
@shader "Hidden/Pomu/RadiusBlur"
@keywords _USE_CIRCLE_CENTER
@property _MainTex texture black
@property _RadiusData vector 0.5 0.5 0.015 0
@property _RadiusIterationData vector 0 0 0 0
@property _RadiusCenterRange float 0
@common
uniform sampler2D _MainTex;
uniform vec4 _RadiusData;
uniform vec4 _RadiusIterationData;
uniform float _RadiusCenterRange;
@pass RadiusBlur
@fragment
void main()
{
    int n = int(_RadiusIterationData.x + 0.5);
    if (n <= 0)
    {
        fragColor = texture(_MainTex, uv);
        return;
    }

    vec2 toCentre = _RadiusData.xy - uv;
    float strength = _RadiusData.z;
#ifdef _USE_CIRCLE_CENTER
    strength *= smoothstep(_RadiusCenterRange, _RadiusCenterRange * 2.0 + 0.0001, length(toCentre));
#endif
    vec4 sum = vec4(0.0);
    int samples = n * 4;
    for (int i = 0; i < 64; i++)
    {
        if (i >= samples)
        {
            break;
        }

        sum += texture(_MainTex, uv - toCentre * strength * float(i));
    }

    fragColor = sum * (_RadiusIterationData.y * 0.25);
}
