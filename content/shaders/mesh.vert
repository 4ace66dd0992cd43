#version 330 core
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec4 inColor;
layout(location = 2) in vec2 inUV0;

uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
uniform vec4 _MainTex_ST;

out vec4 vColor;
out vec2 vUV;
// across a stroke: 0 on its left edge, 1 on its right
out float vSide;

void main()
{
    vColor = inColor;
    // an unset scale (all zero) means the texture is used as it is
    vec4 st = _MainTex_ST == vec4(0.0) ? vec4(1.0, 1.0, 0.0, 0.0) : _MainTex_ST;
    vUV = inUV0 * st.xy + st.zw;
    vSide = inUV0.y;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
