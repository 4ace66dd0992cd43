#version 330 core
// The sprite shader with a mask: the fragment needs its world position to find itself on the mask sprite.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec4 inColor;
layout(location = 2) in vec2 inUV0;

uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;

out vec4 vColor;
out vec2 vUV;
out vec3 vWorld;

void main()
{
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    vColor = inColor;
    vUV = inUV0;
    vWorld = world.xyz;
    gl_Position = _MatrixVP * world;
}
