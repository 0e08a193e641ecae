#version 330

// Lit surfaces, lit per vertex: one directional light, ambient light and linear fog. Cheap on
// software renderers, and smooth enough for the game's low-poly shapes.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;

uniform vec3 lightDirection;   // the way the light travels, world space
uniform vec3 lightColor;       // colour x intensity
uniform vec3 ambientColor;
uniform vec3 viewPosition;
uniform int fogEnabled;
uniform float fogStart;
uniform float fogEnd;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragFog;

void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float diffuse = max(dot(n, -lightDirection), 0.0);
    vec4 base = colDiffuse * vertexColor;
    fragColor = vec4(base.rgb * (ambientColor + lightColor * diffuse), base.a);
    fragFog = fogEnabled == 1 ? clamp((distance(world, viewPosition) - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0) : 0.0;
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
