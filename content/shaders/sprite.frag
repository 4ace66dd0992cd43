#version 330 core
in vec4 vColor;
in vec2 vUV;

uniform sampler2D _MainTex;
uniform vec4 _Color;
// Pixels at or below this alpha are dropped, so masks write the stencil only where the sprite is drawn.
uniform float _Cutoff;

out vec4 outColor;

void main()
{
    vec4 c = texture(_MainTex, vUV) * vColor * _Color;
    if (c.a <= _Cutoff) discard;
    outColor = c;
}
