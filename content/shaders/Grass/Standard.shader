// Grass blades drawn instanced: each instance's transform comes per instance; the blade bends with
// the wind globals (a slow base sway, moving gusts, a quick flutter), more towards its tip, leans
// away from "_PlayerPosition" when close, and fades out towards "GrassRenderDist".
queue 2000
tag RenderType Opaque
cull off
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
layout(location = 12) in mat4 instanceTransform;
uniform mat4 mvp;
uniform float _Time;
uniform float WindPower;
uniform float WindSpeed;
uniform float WindBurstsPower;
uniform float WindBurstsSpeed;
uniform float WindBurstsScale;
uniform float MicroPower;
uniform float MicroSpeed;
uniform float MicroFrequency;
uniform vec4 _PlayerPosition;
out float tipShade;
out float fade;
uniform float GrassRenderDist;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    vec3 root = instanceTransform[3].xyz;
    float tip = clamp(vertexPosition.y + 0.5, 0.0, 1.0);
    float bursts = sin(root.x / max(WindBurstsScale, 0.01) + _Time * WindBurstsSpeed) * WindBurstsPower;
    float sway = (sin(_Time * WindSpeed + root.z * 0.3) * 0.5 + 0.5) * WindPower * 0.05 + bursts * 0.1;
    float micro = sin(_Time * MicroSpeed * MicroFrequency + root.x * 7.0) * MicroPower * 0.2;
    vec2 away = root.xz - _PlayerPosition.xz;
    float near = max(0.0, 1.0 - length(away) / 1.5);
    vec2 push = length(away) > 0.001 ? normalize(away) * near * 0.4 : vec2(0.0);
    world.xz += (vec2(sway + micro, sway * 0.4) + push) * tip * tip;
    tipShade = tip;
    float dist = length(root.xz - _PlayerPosition.xz);
    fade = GrassRenderDist > 0.0 ? clamp((GrassRenderDist - dist) / 5.0 + 1.0, 0.0, 1.0) : 1.0;
    gl_Position = mvp * world;
}
--- fragment
#version 330
in float tipShade;
in float fade;
uniform vec4 baseColor;
out vec4 finalColor;
void main()
{
    vec3 root = vec3(0.10, 0.32, 0.06);
    vec3 tip = vec3(0.45, 0.85, 0.20);
    finalColor = vec4(mix(root, tip, tipShade) * mix(0.6, 1.0, fade), 1.0);
}
