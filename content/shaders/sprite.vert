#version 330 core
// Sprites and particles arrive already in world space, batched; meshes that use this shader bring their own matrix.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec4 inColor;
layout(location = 2) in vec2 inUV0;

uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;

out vec4 vColor;
out vec2 vUV;

void main()
{
    vColor = inColor;
    vUV = inUV0;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));
}
