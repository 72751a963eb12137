#version 330

// A bar filled from the left up to _Fill (0..1) in _FillColor, the rest in _EmptyColor, in the shape of the main texture.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _Fill;
uniform vec4 _FillColor;
uniform vec4 _EmptyColor;

out vec4 finalColor;

void main()
{
    vec4 shape = texture(texture0, fragTexCoord);
    vec4 color = fragTexCoord.x <= _Fill ? _FillColor : _EmptyColor;
    finalColor = shape * color * fragColor;
}
