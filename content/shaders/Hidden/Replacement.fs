#version 330

// Dark, on the shadow map's white: how much light an occluder keeps from the ground.
out vec4 finalColor;

void main()
{
    finalColor = vec4(0.0, 0.0, 0.0, 1.0);
}
