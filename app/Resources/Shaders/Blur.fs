#version 330

// A 9 x 9 Gaussian-weighted blur whose taps lie _Radius texels apart.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Radius;

out vec4 finalColor;

void main()
{
    vec2 step = max(_Radius, 0.0) / vec2(textureSize(texture0, 0));
    vec4 sum = vec4(0.0);
    float total = 0.0;
    for (int y = -4; y <= 4; y++)
    {
        for (int x = -4; x <= 4; x++)
        {
            float weight = exp(-float(x * x + y * y) / 8.0);
            sum += texture(texture0, fragTexCoord + vec2(x, y) * step) * weight;
            total += weight;
        }
    }
    finalColor = sum / total * colDiffuse * fragColor;
}
