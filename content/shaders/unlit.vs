#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 colDiffuse;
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
    fragColor = colDiffuse * vertexColor;
    fragFog = fogEnabled == 1 ? clamp((distance(world, viewPosition) - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0) : 0.0;
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
