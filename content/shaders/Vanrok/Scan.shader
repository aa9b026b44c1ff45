// Full-screen scan wave: a bright ring on the geometry that grows from a world point.
// World positions come from the camera depth and the four far-plane corner rays (rows 0..3 of
// _ViewPortRay: top-left, top-right, bottom-left, bottom-right), all in the engine's world frame.
queue 3000
ztest off
zwrite off
cull off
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
uniform sampler2D _CameraDepthTexture;
uniform mat4 _ViewPortRay;
uniform float _ContinueTime;
uniform vec4 _PlayerPosition;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _CameraNearFar;
out vec4 finalColor;
const float Speed = 8.0;
const float Width = 1.2;
const float Reach = 60.0;
void main()
{
    vec4 source = texture(_MainTex, uv);
    float depth = texture(_CameraDepthTexture, uv).r;
    if (depth >= 0.99999) { finalColor = source; return; }
    float near = _CameraNearFar.x, far = _CameraNearFar.y;
    float z = depth * 2.0 - 1.0;
    float eye = 2.0 * near * far / (far + near - z * (far - near));
    vec3 top = mix(_ViewPortRay[0].xyz, _ViewPortRay[1].xyz, uv.x);
    vec3 bottom = mix(_ViewPortRay[2].xyz, _ViewPortRay[3].xyz, uv.x);
    vec3 world = _WorldSpaceCameraPos.xyz + mix(bottom, top, uv.y) * (eye / far);
    float dist = distance(world, _PlayerPosition.xyz);
    float radius = _ContinueTime * Speed;
    float ring = smoothstep(radius - Width, radius, dist) * step(dist, radius);
    float fade = clamp(1.0 - radius / Reach, 0.0, 1.0);
    finalColor = vec4(source.rgb + vec3(0.25, 0.85, 1.0) * ring * fade * 1.5, source.a);
}
