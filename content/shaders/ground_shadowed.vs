#version 330

// An island's ground: lit like every lit surface, with the island's shadow map laid over it from
// straight above. The map covers the square of side _ShadowMapSize round the island's centre, in
// the island's own space (x to the right, z to the top of the map).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;
uniform int fogEnabled;
uniform float fogStart;
uniform float fogEnd;

uniform float _ShadowMapSize;
uniform vec4 _CenterOffset;

out vec2 fragTexCoord;
out vec2 fragShadowCoord;
out vec4 fragColor;
out vec3 fragAmbient;
out float fragFog;

void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float diffuse = max(dot(n, -lightDirection), 0.0);
    vec4 base = colDiffuse * vertexColor;
    fragColor = vec4(base.rgb * (ambientColor + lightColor * diffuse), base.a);
    fragAmbient = base.rgb * ambientColor;
    fragFog = fogEnabled == 1 ? clamp((distance(world, viewPosition) - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0) : 0.0;
    fragTexCoord = vertexTexCoord;
    float size = max(_ShadowMapSize, 0.0001);
    // The map's first row is its top (the island's +z side).
    fragShadowCoord = vec2((vertexPosition.x + _CenterOffset.x) / size, 1.0 - (vertexPosition.z + _CenterOffset.z) / size);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
