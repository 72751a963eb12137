#version 330

// A ball body painted with a flag: the body sprite (texture0) gives the outline and the shading, the flag
// texture is laid over it, bulged towards the centre so it reads as a sphere.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _FlagTex;
uniform float _BulgeStrength;
uniform vec4 _FlagOffset;   // xy used
uniform vec4 _FlagScale;    // xy used

out vec4 finalColor;

void main()
{
    vec4 body = texture(texture0, fragTexCoord);
    vec2 centred = fragTexCoord - 0.5;
    vec2 bulged = 0.5 + centred * (1.0 - _BulgeStrength * (0.25 - dot(centred, centred)));
    vec2 flagUv = bulged * _FlagScale.xy + _FlagOffset.xy;
    vec4 flag = texture(_FlagTex, flagUv);
    finalColor = vec4(flag.rgb * body.rgb, body.a * flag.a) * fragColor;
}
