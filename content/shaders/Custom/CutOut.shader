// A lit surface that fades by cutting pixels out instead of blending: "_Cutoff" is how much of it
// shows (1 whole, 0 nothing), and each pixel is kept or dropped against a 4 x 4 ordered pattern, so
// the background shows through the gaps and the surface still writes depth like an opaque one.
// With _OCCLUDER_FADE the amount is read from "_cutOff" instead: the value the camera's occluder
// fade moves on walls between the camera and the player.
queue 2450
keywords _OCCLUDER_FADE
tag RenderType TransparentCutout
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 baseColor;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
#ifdef _OCCLUDER_FADE
uniform float _cutOff;
#define SHOWN _cutOff
#else
uniform float _Cutoff;
#define SHOWN _Cutoff
#endif
out vec4 finalColor;
const float pattern[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
void main()
{
    ivec2 cell = ivec2(gl_FragCoord.xy) % 4;
    if ((pattern[cell.y * 4 + cell.x] + 0.5) / 16.0 >= SHOWN) discard;
    float len = length(fragNormal);
    vec3 normal = len > 0.0 ? fragNormal / len : vec3(0.0);
    float diffuse = max(dot(normal, -lightDirection), 0.0);
    vec4 albedo = baseColor * fragColor;
    finalColor = vec4(albedo.rgb * (ambientColor + lightColor * diffuse), 1.0);
}
