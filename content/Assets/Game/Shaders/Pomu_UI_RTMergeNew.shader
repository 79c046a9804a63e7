// One layer of a composed sprite: the layer's texture over what the earlier layers drew.
@shader "Pomu/UI/RTMergeNew"
@property _MainTex texture white
@common
uniform sampler2D _MainTex;
@pass Merge
@blend srcalpha oneminussrcalpha
@ztest always
@zwrite off
@cull off
@fragment
void main() { fragColor = texture(_MainTex, uv); }
