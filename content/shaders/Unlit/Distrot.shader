// Full-screen distortion: the picture wobbles in two crossing sine waves.
queue 3000
ztest off
zwrite off
cull off
blend opaque
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 uv;
uniform sampler2D _MainTex;
uniform float _DistrotStrength;
uniform float _DistrotTimeFactor;
uniform float _Time;
out vec4 finalColor;
void main()
{
    float t = _Time * _DistrotTimeFactor * 60.0;
    vec2 offset = vec2(sin(uv.y * 30.0 + t), cos(uv.x * 30.0 + t * 1.3)) * _DistrotStrength * 0.03;
    finalColor = texture(_MainTex, uv + offset);
}
