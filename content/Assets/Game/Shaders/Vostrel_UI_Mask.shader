// A UI image masked by a second sprite. Fixed placement: the image's own uv is mapped into the
// mask through "_MainAtlasMapping" (the image sprite's rectangle in its atlas), the mask texture's
// scale and offset, a rotation "_Rotate" (degrees) about the centre and "_MaskAtlasMapping".
// With "TRANSFORM_ROTATE_ON" the mask follows a rectangle in world space given by its corner
// "_MaskPosition" and its axes "_MaskX" / "_MaskY" (direction, length). "_Radius" below 1 rounds
// the mask's corners; "_InverseMask" flips it. "_BlendOp", "_BlendSrc" and "_BlendDst" describe the
// blend state for the device; here the result is written as premultiplied colour, and a
// "Normal" blend source factor (5) is honoured by premultiplying in the shader.
@shader "Vostrel/UI/Mask"
@queue 3000
@keywords TRANSFORM_ROTATE_ON
@property _MainTex texture white
@property _MaskTex texture white
@property _MaskTex_ST vector 1 1 0 0
@property _MainAtlasMapping vector 0 0 1 1
@property _MaskAtlasMapping vector 0 0 1 1
@property _MaskPosition vector 0 0 0 1
@property _MaskX vector 1 0 0 1
@property _MaskY vector 0 1 0 1
@property _Rotate float 0
@property _Radius float 1
@property _InverseMask float 0
@property _BlendOp float 0
@property _BlendSrc float 1
@property _BlendDst float 10
@common
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform vec4 _MaskTex_ST;
uniform vec4 _MainAtlasMapping;
uniform vec4 _MaskAtlasMapping;
uniform vec4 _MaskPosition;
uniform vec4 _MaskX;
uniform vec4 _MaskY;
uniform float _Rotate;
uniform float _Radius;
uniform float _InverseMask;
uniform float _BlendSrc;
@pass Mask
@blend one oneminussrcalpha
@ztest always
@zwrite off
@cull off
@fragment
vec2 MaskUv()
{
#ifdef TRANSFORM_ROTATE_ON
    vec3 d = wpos - _MaskPosition.xyz;
    vec2 local = vec2(dot(d, _MaskX.xyz) / max(_MaskX.w, 0.0001), dot(d, _MaskY.xyz) / max(_MaskY.w, 0.0001));
#else
    vec2 local = (uv - _MainAtlasMapping.xy) / max(_MainAtlasMapping.zw, vec2(0.0001));
    float a = radians(_Rotate);
    vec2 c = local - 0.5;
    local = vec2(c.x * cos(a) - c.y * sin(a), c.x * sin(a) + c.y * cos(a)) + 0.5;
    local = local * _MaskTex_ST.xy + _MaskTex_ST.zw;
#endif
    return local;
}

void main()
{
    vec2 local = MaskUv();
    vec2 inside = step(vec2(0.0), local) * step(local, vec2(1.0));
    // Corners rounded with a radius of (1 - _Radius) / 2 of the mask.
    float r = (1.0 - clamp(_Radius, 0.0, 1.0)) * 0.5;
    vec2 q = max(abs(local - 0.5) - (0.5 - r), 0.0);
    float round = r > 0.0 ? step(length(q), r) : 1.0;
    float mask = texture(_MaskTex, _MaskAtlasMapping.xy + local * _MaskAtlasMapping.zw).a * inside.x * inside.y * round;
    mask = mix(mask, 1.0 - mask, step(0.5, _InverseMask));
    vec4 color = texture(_MainTex, uv) * vcolor;
    color.a *= mask;
    fragColor = vec4(color.rgb * (_BlendSrc > 4.5 ? color.a : mask), color.a);
}
