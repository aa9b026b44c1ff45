// Full-screen radial blur towards a point given in pixels from the middle of the picture.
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
uniform float _FocusPower;
uniform int _FocusDetail;
uniform vec4 _FocusScreenPosition;
uniform vec4 _SourceTexelSize;
out vec4 finalColor;
void main()
{
    vec2 centre = vec2(0.5) + _FocusScreenPosition.xy * _SourceTexelSize.xy;
    vec2 towards = uv - centre;
    int samples = clamp(_FocusDetail, 1, 64);
    vec4 sum = vec4(0.0);
    for (int i = 0; i < samples; i++)
    {
        float scale = 1.0 - _FocusPower * float(i) / float(samples);
        sum += texture(_MainTex, centre + towards * scale);
    }
    finalColor = sum / float(samples);
}
