#version 330 core
// Extrudes a stroke whose vertices all sit on their own polyline point. Per vertex:
//   position = the point, normal = the point before, tangent.xyz = the point after,
//   uv1 = (corner 0 … 7, width before, own width, width after), uv0 = (position along the stroke, side 0 left / 1 right).
// Corners 0, 1 start a segment (their point is its first end), 2, 3 end it, 4 … 7 form the join quad at its end,
// which becomes the bevel triangle of a cut join and collapses otherwise. The joins are built exactly as the CPU
// mitred stroke builds them, so both draw the same outline. With _CutStroke = 1 every segment is a separate quad
// with square ends instead, as the CPU cut stroke draws it. With _PixelWidths = 1 the widths are in pixels.
// With _EdgeFade = 1 every width grows by a pixel, which the fragment shader fades out.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec4 inColor;
layout(location = 2) in vec2 inUV0;
layout(location = 3) in vec4 inUV1;
layout(location = 4) in vec3 inNormal;
layout(location = 5) in vec4 inTangent;

uniform mat4 _MatrixVP;
uniform mat4 _ObjectToWorld;
uniform vec4 _ScreenParams;
uniform vec4 _MainTex_ST;
uniform float _MiterLimit;
uniform float _PixelWidths;
uniform float _CutStroke;
uniform float _EdgeFade;

out vec4 vColor;
out vec2 vUV;
out float vSide;

// cos of 1 degree: a join this close to a U-turn has no finite mitre
const float COS_THRESHOLD = 0.9998477;

struct Join
{
    bool cut;
    bool leftTurn;
    vec2 left;
    vec2 right;
    vec2 third;
};

vec2 directionTo(vec2 d)
{
    float len = length(d);
    return len > 0.0 ? d / len : vec2(1.0, 0.0);
}

// The join at p2 between p1 and p3 for the full width w and the limit L (a multiple of half the width).
// θ is the counter-clockwise angle from the direction to p1 to the direction to p3, h = θ/2; the chord between the
// two unit directions is 2 sin h long and perpendicular to the bisector N; the mitre reaches 1/sin h half widths.
Join joinAt(vec2 p1, vec2 p2, vec2 p3, float w, float L)
{
    vec2 u = directionTo(p1 - p2);
    vec2 v = directionTo(p3 - p2);
    float cosT = dot(u, v);
    float sinT = u.x * v.y - u.y * v.x;
    vec2 chord = v - u;
    float len = length(chord);
    vec2 N = u;
    float sinH = 0.0, cosH = 1.0, invSinH = 0.0;
    bool degenerate = len <= 0.0;
    if (!degenerate)
    {
        N = vec2(chord.y, -chord.x) / len;
        sinH = min(len * 0.5, 1.0);
        invSinH = 2.0 / len;
        cosH = sinT / len;
    }
    bool noMitre = degenerate || (sinT >= 0.0 && cosT >= COS_THRESHOLD);
    float hw = w * 0.5;

    Join j;
    j.leftTurn = sinT < 0.0;
    j.cut = noMitre || invSinH > L;
    j.third = p2;
    if (!j.cut)
    {
        j.left = p2 - N * (invSinH * hw);
        j.right = p2 + N * (invSinH * hw);
        return j;
    }

    // cut square at L half widths: outer points where that line crosses the outer edges
    vec2 C = vec2(N.y, -N.x);
    float sinA = abs(cosH);
    float k = -sinA / (1.0 + sinH);
    if (L != 1.0) k -= (1.0 - L) * sinH / sinA;
    vec2 outerA = (N * L - C * k) * hw;
    vec2 outerB = (N * L + C * k) * hw;

    // the inner mitre point (s w/2 from p2), or the nearer neighbour once that is longer than sqrt(w² + d²)
    bool innerAtInfinity = degenerate || (j.leftTurn ? cosH <= -COS_THRESHOLD : cosH >= COS_THRESHOLD);
    float s = invSinH;
    float inner2 = s * s * hw * hw;
    float d3 = dot(p3 - p2, p3 - p2), d1 = dot(p1 - p2, p1 - p2);
    vec2 inner;
    if (innerAtInfinity || inner2 > w * w + d3 || inner2 > w * w + d1) inner = d3 <= d1 ? p3 : p1;
    else inner = j.leftTurn ? p2 - N * (s * hw) : p2 + N * (s * hw);

    if (j.leftTurn)
    {
        j.left = inner;
        j.right = p2 + outerA;
        j.third = p2 + outerB;
    }
    else
    {
        j.left = p2 - outerB;
        j.right = inner;
        j.third = p2 - outerA;
    }
    return j;
}

// Stroke space: local x-y, or pixels when the widths are pixels.
vec2 toStroke(vec3 local, out vec4 clip)
{
    clip = _MatrixVP * (_ObjectToWorld * vec4(local, 1.0));
    if (_PixelWidths < 0.5) return local.xy;
    return (clip.xy / clip.w * 0.5 + 0.5) * _ScreenParams.xy;
}

// One pixel in stroke space: 1 for pixel widths, else the local length that covers one pixel on screen.
float onePixel()
{
    if (_PixelWidths > 0.5) return 1.0;
    vec2 perUnit = (_MatrixVP * (_ObjectToWorld * vec4(1.0, 0.0, 0.0, 0.0))).xy * 0.5 * _ScreenParams.xy;
    float len = length(perUnit);
    return len > 0.0 ? 1.0 / len : 0.0;
}

void main()
{
    int corner = int(inUV1.x + 0.5);
    float width = inUV1.z + (_EdgeFade > 0.5 ? onePixel() : 0.0);
    vec4 clipP, clipB, clipA;
    vec2 P = toStroke(inPosition, clipP);
    vec2 B = toStroke(inNormal, clipB);
    vec2 A = toStroke(inTangent.xyz, clipA);

    // corners 0, 1 sit on the segment's first point, the others on its last; a coincident neighbour outside the
    // segment becomes its straight continuation (a square end), and a segment of zero length draws nothing
    vec2 result = P;
    vSide = inUV0.y;
    bool segmentStart = corner < 2;
    vec2 other = segmentStart ? A : B;
    if (_CutStroke > 0.5)
    {
        vec2 along = segmentStart ? A - P : P - B;
        float len = length(along);
        vec2 n = len > 0.00001 ? vec2(along.y, -along.x) / len : vec2(0.0);
        result = P + n * (inUV0.y - 0.5) * width;
    }
    else if (P != other)
    {
        if (segmentStart && dot(B - P, B - P) < 1e-10) B = P + (P - A);
        if (!segmentStart && dot(A - P, A - P) < 1e-10) A = P + (P - B);
        // below 1 the cut would lie inside the stroke's own edges (and a straight join at infinity)
        Join j = joinAt(B, P, A, width, _MiterLimit >= 1.0 ? _MiterLimit : 1.0);
        if (corner == 0) result = j.cut && !j.leftTurn ? j.third : j.left;
        else if (corner == 1) result = j.cut && j.leftTurn ? j.third : j.right;
        else if (corner == 2) result = j.right;
        else if (corner == 3) result = j.left;
        else if (j.cut)
        {
            // the join quad (4, 7, 5), (6, 5, 7) as the bevel (right, left, third) plus a collapsed triangle
            if (corner == 4 || corner == 7) result = j.left;
            else if (corner == 5) result = j.right;
            else
            {
                result = j.third;
                // the bevel's third point lies on the outer side, which is the left one in a right turn
                vSide = j.leftTurn ? 1.0 : 0.0;
            }
        }
    }

    vColor = inColor;
    vec4 st = _MainTex_ST == vec4(0.0) ? vec4(1.0, 1.0, 0.0, 0.0) : _MainTex_ST;
    vUV = inUV0 * st.xy + st.zw;
    if (_PixelWidths < 0.5)
    {
        gl_Position = _MatrixVP * (_ObjectToWorld * vec4(result, inPosition.z, 1.0));
    }
    else
    {
        vec2 ndc = result / _ScreenParams.xy * 2.0 - 1.0;
        gl_Position = vec4(ndc * clipP.w, clipP.z, clipP.w);
    }
}
