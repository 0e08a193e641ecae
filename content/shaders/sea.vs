#version 330

// The sea: a flat grid raised into gentle waves here (the mesh itself never changes), lit per
// vertex with the light, the ambient light and the fog of the lit shader.
in vec3 vertexPosition;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 colDiffuse;
uniform float time;
uniform float _WaveHeight;
uniform float _WaveLength;
uniform float _WaveSpeed;
uniform float _RippleFade;

uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;
uniform int fogEnabled;
uniform float fogStart;
uniform float fogEnd;

out vec4 fragColor;
out float fragFog;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    // The vertex colour's alpha scales the waves: a coarse outer grid lies calm instead of aliasing.
    float a = max(_WaveHeight, 0.0) * vertexColor.a;
    float k = 6.2831853 / max(_WaveLength, 0.001);
    float t = time * _WaveSpeed;
    // Two crossing wave trains; their slopes give the normal. The shorter one fades out from
    // _RippleFade on (a distance from the grid's centre, measured square), where the cells grow
    // too wide to follow it; 0 keeps it everywhere. Taken from the grid's own position, it is the
    // same for a vertex on either side of a seam.
    float edge = max(abs(vertexPosition.x), abs(vertexPosition.z));
    float ripple = _RippleFade > 0.0 ? 1.0 - smoothstep(_RippleFade * 0.75, _RippleFade * 1.5, edge) : 1.0;
    float a2 = a * 0.5 * ripple;
    float p1 = k * (world.x * 0.8 + world.z * 0.6) + t;
    float p2 = k * 1.7 * (world.x * -0.4 + world.z * 0.9) + t * 1.3;
    float c2 = cos(p2) * 1.7 * a2;
    float h = a * sin(p1) + a2 * sin(p2);
    float dx = k * (a * cos(p1) * 0.8 - 0.4 * c2);
    float dz = k * (a * cos(p1) * 0.6 + 0.9 * c2);
    world.y += h;

    vec3 n = normalize(vec3(-dx, 1.0, -dz));
    float diffuse = max(dot(n, -lightDirection), 0.0);
    // Crests a little lighter than troughs.
    float crest = clamp(h / max(a * 1.5, 0.001), -1.0, 1.0);
    vec4 base = colDiffuse * vertexColor;
    fragColor = vec4(base.rgb * (1.0 + 0.18 * crest) * (ambientColor + lightColor * diffuse), colDiffuse.a);
    fragFog = fogEnabled == 1 ? clamp((distance(world.xyz, viewPosition) - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0) : 0.0;
    gl_Position = matProjection * matView * world;
}
