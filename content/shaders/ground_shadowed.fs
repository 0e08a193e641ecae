#version 330

// The lit ground, darkened toward its ambient light where the shadow map is dark. The map is
// weighed by its alpha: its blank border and anything beyond the mapped square stay fully lit.
in vec2 fragTexCoord;
in vec2 fragShadowCoord;
in vec4 fragColor;
in vec3 fragAmbient;
in float fragFog;

uniform sampler2D texture0;
uniform sampler2D _ShadowMap;
uniform vec3 fogColor;

out vec4 finalColor;

const float SHADOW_STRENGTH = 0.6;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    vec2 uv = fragShadowCoord;
    float inside = step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0);
    vec4 m = texture(_ShadowMap, clamp(uv, 0.0, 1.0));
    float shade = (1.0 - m.r) * m.a * inside * SHADOW_STRENGTH;
    vec3 lit = mix(c.rgb, fragAmbient * texture(texture0, fragTexCoord).rgb * 1.15, shade);
    finalColor = vec4(mix(lit, fogColor, fragFog), c.a);
}
