// Flat ground markers and other single-coloured meshes: vertex colour times "_Color".
@shader "Kx/Unlit/Color"
@queue 3000
@property _Color color 1 1 1 1
@common
uniform vec4 _Color;
@pass Unlit
@blend srcalpha oneminussrcalpha
@ztest lessequal
@zwrite off
@fragment
void main() { fragColor = vcolor * _Color; }
