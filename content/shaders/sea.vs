#version 330

// The sea: a flat grid raised into gentle waves here, so the mesh itself never changes.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float time;
uniform float _WaveHeight;
uniform float _WaveLength;
uniform float _WaveSpeed;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    float a = max(_WaveHeight, 0.0);
    float k = 6.2831853 / max(_WaveLength, 0.001);
    float t = time * _WaveSpeed;
    // Two crossing wave trains; their slopes give the normal.
    float p1 = k * (world.x * 0.8 + world.z * 0.6) + t;
    float p2 = k * 1.7 * (world.x * -0.4 + world.z * 0.9) + t * 1.3;
    float h = a * sin(p1) + a * 0.5 * sin(p2);
    float dx = a * k * (cos(p1) * 0.8 + 0.5 * 1.7 * cos(p2) * -0.4);
    float dz = a * k * (cos(p1) * 0.6 + 0.5 * 1.7 * cos(p2) * 0.9);
    world.y += h;

    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    // Crests a little lighter than troughs.
    float crest = clamp(h / max(a * 1.5, 0.001), -1.0, 1.0);
    fragColor = vec4(vertexColor.rgb * (1.0 + 0.18 * crest), vertexColor.a);
    fragNormal = normalize(vec3(-dx, 1.0, -dz));
    gl_Position = matProjection * matView * world;
}
