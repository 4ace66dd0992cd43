#version 330 core
in vec4 vColor;
in vec2 vUV;
in float vSide;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _EdgeFade;

out vec4 outColor;

// The stroke's edges fade over their outermost pixel (strokes drawn for it are a pixel wider than asked), so a thin
// cord is smooth without multisampling: side runs 0 … 1 across the stroke, its gradient gives the width in pixels.
float edgeCoverage(float side)
{
    float g = length(vec2(dFdx(side), dFdy(side)));
    if (g <= 0.0) return 1.0;
    float widthPx = 1.0 / g;
    float fromEdge = min(side, 1.0 - side) * widthPx;
    return clamp(min(fromEdge, widthPx - 1.0), 0.0, 1.0);
}

void main()
{
    outColor = texture(_MainTex, vUV) * vColor * _Color;
    if (_EdgeFade > 0.5) outColor.a *= edgeCoverage(vSide);
}
