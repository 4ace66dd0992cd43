#version 330 core
// Multiplies the sprite's alpha by the alpha of another sprite, the mask, where the two overlap.
// _MaskTransformInverse takes world points to the mask's local units, _MaskTex_ST.xy scales those to texture
// coordinates, _MaskTex_Pivot holds the texture coordinate of the mask's pivot (xy) and the
// mask renderer's mirroring (zw, -1 when flipped) and _MaskTex_Rect (min xy, max zw) the
// mask sprite's part of its texture: outside it nothing of the mask is there. Without mask values the sprite
// draws whole.
in vec4 vColor;
in vec2 vUV;
in vec3 vWorld;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;

uniform sampler2D _MaskTex;
uniform vec4 _MaskTex_ST;
uniform vec4 _MaskTex_Pivot;
uniform vec4 _MaskTex_Rect;
uniform mat4 _MaskTransformInverse;
uniform float _MaskInverted;

out vec4 outColor;

void main()
{
    vec2 local = (_MaskTransformInverse * vec4(vWorld, 1.0)).xy;
    vec2 uv = _MaskTex_Pivot.xy + local * _MaskTex_ST.xy * _MaskTex_Pivot.zw;
    float mask = texture(_MaskTex, uv).a;
    bool hasRect = _MaskTex_Rect.z > _MaskTex_Rect.x;
    if (hasRect && (any(lessThan(uv, _MaskTex_Rect.xy)) || any(greaterThan(uv, _MaskTex_Rect.zw)))) mask = 0.0;
    if (_MaskInverted > 0.5) mask = 1.0 - mask;

    vec4 c = texture(_MainTex, vUV) * vColor * _Color;
    c.a *= mask;
    if (c.a <= _Cutoff) discard;
    outColor = c;
}
