#version 330

// Shows the graphic only where the mask image is opaque. _Min and _Max give the mask rectangle in the
// graphic's normalised space (0 at its left or bottom edge, 1 at its right or top edge); outside the
// rectangle nothing shows. _FlipAlphaMask = 1 inverts the mask.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D _AlphaMask;
uniform vec4 _Min;
uniform vec4 _Max;
uniform float _FlipAlphaMask;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    // The graphic's texture coordinates run top-down; the mask rectangle runs bottom-up.
    vec2 p = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    vec2 size = max(_Max.xy - _Min.xy, vec2(1e-5));
    vec2 maskUv = (p - _Min.xy) / size;
    bool inside = all(greaterThanEqual(maskUv, vec2(0.0))) && all(lessThanEqual(maskUv, vec2(1.0)));
    float mask = inside ? texture(_AlphaMask, vec2(maskUv.x, 1.0 - maskUv.y)).a : 0.0;
    if (_FlipAlphaMask > 0.5) mask = 1.0 - mask;
    finalColor = vec4(texel.rgb, texel.a * mask);
}
