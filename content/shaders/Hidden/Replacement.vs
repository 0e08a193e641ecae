#version 330

// Occluders seen from above for an island's shadow map: every shape flat and dark.
in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
