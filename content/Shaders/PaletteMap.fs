#version 330

// A territory map: each pixel's region id (red + 256 * green of _RemapTex) picks its colour from the
// 256 x 256 _PaletteTex, so one palette texel recolours a whole region.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;     // the map's own colour or terrain picture, used when _UseTerrain is set
uniform sampler2D _RemapTex;
uniform sampler2D _PaletteTex;
uniform vec4 _BorderColor;
uniform vec4 _ShadowColor;
uniform float _Thickness;        // border width in map pixels
uniform float _ShadowThickness;  // inner shadow width in map pixels
uniform float _UseTerrain;
uniform float _TerrainOpaqueness;
uniform float _PaletteOpaqueness;

out vec4 finalColor;

ivec2 regionAt(ivec2 texel, ivec2 size)
{
    vec4 id = texelFetch(_RemapTex, clamp(texel, ivec2(0), size - 1), 0);
    return ivec2(round(id.r * 255.0), round(id.g * 255.0));
}

// True when a region other than `own` lies `radius` map pixels away along an axis.
bool nearOtherRegion(ivec2 texel, ivec2 size, ivec2 own, float radius)
{
    int r = int(ceil(radius));
    if (r <= 0) return false;
    return regionAt(texel + ivec2(r, 0), size) != own || regionAt(texel - ivec2(r, 0), size) != own ||
           regionAt(texel + ivec2(0, r), size) != own || regionAt(texel - ivec2(0, r), size) != own;
}

void main()
{
    ivec2 size = textureSize(_RemapTex, 0);
    ivec2 texel = ivec2(floor(fragTexCoord * vec2(size)));
    ivec2 id = regionAt(texel, size);
    vec4 color = texelFetch(_PaletteTex, id, 0);

    if (_UseTerrain > 0.5)
    {
        vec3 terrain = texture(texture0, fragTexCoord).rgb;
        vec3 shaded = mix(color.rgb, color.rgb * terrain * 2.0, clamp(_TerrainOpaqueness * 0.5, 0.0, 1.0));
        color.rgb = mix(terrain, shaded, clamp(_PaletteOpaqueness * 0.5 + 0.5, 0.0, 1.0));
    }

    if (_ShadowThickness > 0.0 && nearOtherRegion(texel, size, id, _ShadowThickness))
        color.rgb = mix(color.rgb, _ShadowColor.rgb, _ShadowColor.a);
    if (_Thickness > 0.0 && nearOtherRegion(texel, size, id, _Thickness))
        color.rgb = mix(color.rgb, _BorderColor.rgb, _BorderColor.a);

    finalColor = color * fragColor;
}
