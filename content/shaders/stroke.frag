#version 330 core
in vec4 vColor;
in vec2 vUV;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 outColor;

void main()
{
    outColor = texture(_MainTex, vUV) * vColor * _Color;
}
