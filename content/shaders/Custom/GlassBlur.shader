// Frosted glass over the picture: a wide blur with a ripple that spreads from the middle.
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
uniform float _curWaveDis;
uniform vec4 _SourceTexelSize;
out vec4 finalColor;
void main()
{
    vec2 fromMiddle = uv - vec2(0.5);
    float aspect = _SourceTexelSize.z / max(_SourceTexelSize.w, 1.0);
    float dist = length(fromMiddle * vec2(aspect, 1.0));
    float wave = exp(-pow((dist - _curWaveDis * 0.8) * 14.0, 2.0));
    vec2 at = uv + (dist > 0.0 ? fromMiddle / dist : vec2(0.0)) * wave * 0.015;
    vec4 sum = vec4(0.0);
    for (int x = -3; x <= 3; x++)
        for (int y = -3; y <= 3; y++)
            sum += texture(_MainTex, at + vec2(x, y) * _SourceTexelSize.xy * 2.5);
    vec4 blurred = sum / 49.0;
    finalColor = vec4(mix(blurred.rgb, vec3(0.86, 0.92, 1.0), 0.12), 1.0);
}
