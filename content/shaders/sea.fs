#version 330

// The sea has no texture: the lit colour from the vertex step, mixed into the fog.
in vec4 fragColor;
in float fragFog;

uniform vec3 fogColor;

out vec4 finalColor;

void main()
{
    finalColor = vec4(mix(fragColor.rgb, fogColor, fragFog), fragColor.a);
}
