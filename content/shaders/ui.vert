#version 330 core
// Positions are pixels from the bottom left; _MatrixVP maps the window onto clip space.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec4 inColor;
layout(location = 2) in vec2 inUV0;

uniform mat4 _MatrixVP;

out vec4 vColor;
out vec2 vUV;

void main()
{
    vColor = inColor;
    vUV = inUV0;
    gl_Position = _MatrixVP * vec4(inPosition.xy, 0.0, 1.0);
}
