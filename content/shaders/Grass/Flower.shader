// Small flowers drawn instanced among the grass: a flat colour from the material, nodding in the base wind.
queue 2000
tag RenderType Opaque
cull off
--- vertex
#version 330
in vec3 vertexPosition;
layout(location = 12) in mat4 instanceTransform;
uniform mat4 mvp;
uniform float _Time;
uniform float WindPower;
uniform float WindSpeed;
out float height;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    float nod = sin(_Time * WindSpeed * 1.3 + instanceTransform[3].x) * WindPower * 0.03;
    world.x += nod * (vertexPosition.y + 0.5);
    height = vertexPosition.y + 0.5;
    gl_Position = mvp * world;
}
--- fragment
#version 330
in float height;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = vec4(_Color.rgb * mix(0.7, 1.0, height), 1.0);
}
