#version 330

// The sea: a flat grid raised into gentle waves here (the mesh itself never changes), lit per
// vertex with the light, the ambient light and the fog of the lit shader.
//
// With _Focus.w = 1 the water's colour, the waves' strength and the shorter waves' strength are
// worked out here from the vertex's place in the world and its distance to _Focus.xy (where the
// view meets the sea), so the grid can follow the view in steps without anything jumping; with
// _Focus.w = 0 they come from the vertex colour (rgb, alpha) and the short waves are everywhere.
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
uniform vec4 _Focus;
// Distances from the focus: the waves full to x, calm from y; the short waves full to z, gone from w.
uniform vec4 _WaveReach;
uniform vec4 _ShallowColor;
uniform vec4 _DeepColor;
uniform vec4 _SwellColor;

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
    vec3 water = vertexColor.rgb;
    float strength = vertexColor.a;
    float ripple = 1.0;
    if (_Focus.w > 0.5)
    {
        float r = distance(world.xz, _Focus.xy);
        strength = 1.0 - smoothstep(_WaveReach.x, _WaveReach.y, r);
        ripple = 1.0 - smoothstep(_WaveReach.z, _WaveReach.w, r);
        // Turquoise near the focus, deep blue far out, with long swells of lighter water.
        float depth = smoothstep(_WaveReach.x * 0.4, _WaveReach.x * 3.4, r);
        float swell = 0.5 + 0.5 * sin(world.x * 0.11 + cos(world.z * 0.07) * 1.7);
        water = mix(mix(_ShallowColor.rgb, _DeepColor.rgb, depth), _SwellColor.rgb, swell * 0.18 * (1.0 - depth));
    }
    // The strength scales the waves: far out, where the cells grow wide, the sea lies calm
    // instead of aliasing; the shorter train fades out sooner, where the cells grow too wide for it.
    float a = max(_WaveHeight, 0.0) * strength;
    float a2 = a * 0.5 * ripple;
    float k = 6.2831853 / max(_WaveLength, 0.001);
    float t = time * _WaveSpeed;
    // Two crossing wave trains; their slopes give the normal.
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
    vec3 base = colDiffuse.rgb * water;
    fragColor = vec4(base * (1.0 + 0.18 * crest) * (ambientColor + lightColor * diffuse), colDiffuse.a);
    fragFog = fogEnabled == 1 ? clamp((distance(world.xyz, viewPosition) - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0) : 0.0;
    gl_Position = matProjection * matView * world;
}
