#version 330

// Darkens what is drawn by _Amount (0 leaves it, 1 makes it black), keeping its alpha.
// Used for pressed buttons.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Amount;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(texel.rgb * (1.0 - clamp(_Amount, 0.0, 1.0)), texel.a);
}
