#version 330

// Edge smoothing over a finished frame: where a pixel's neighbourhood has a strong step, find the edge's direction
// and how far along it the step runs, then resample across the edge by the pixel's share of the step.
// The step is measured along the neighbourhood's own colour axis, not by brightness alone, so an outline between
// two colours of the same brightness (dark hair on a dark blue) is found too.
// Pixels without such a step are discarded and keep their exact colour, so only outlines change.

uniform sampler2D texture0; // the frame, bilinear, clamped
uniform vec2 texelSize;     // 1 / frame size in pixels

out vec4 finalColor;

// Steps smaller than max(MinContrast, brightest luma * RelativeContrast) are left alone: texture detail, gradients.
const float RelativeContrast = 0.125;
const float MinContrast = 0.0625;
// How much of a lone bright or dark pixel is blended away.
const float SubpixelBlend = 0.75;
// Steps along the edge, each this many pixels: short first, then longer for the long stairs of near-straight lines.
const int Steps = 10;
const float StepLength[Steps] = float[](1.0, 1.0, 1.0, 1.0, 1.0, 1.5, 2.0, 2.0, 4.0, 8.0);

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

// A neighbour by whole texels, clamped to the frame (a fetch outside it reads nothing).
vec3 near(ivec2 pixel, ivec2 last, int x, int y) { return texelFetch(texture0, clamp(pixel + ivec2(x, y), ivec2(0), last), 0).rgb; }

vec3 largest(vec3 a, vec3 b) { return dot(a, a) >= dot(b, b) ? a : b; }

void main()
{
    ivec2 pixel = ivec2(gl_FragCoord.xy);
    ivec2 last = textureSize(texture0, 0) - 1;
    vec2 uv = gl_FragCoord.xy * texelSize;
    vec3 cC = texelFetch(texture0, pixel, 0).rgb;
    vec3 cN = near(pixel, last, 0, 1);
    vec3 cS = near(pixel, last, 0, -1);
    vec3 cE = near(pixel, last, 1, 0);
    vec3 cW = near(pixel, last, -1, 0);
    // The largest colour step to a neighbour: its largest channel is the contrast, its direction the axis every
    // sample of this pixel is measured along (either sign gives the same result).
    vec3 jump = largest(largest(cN - cC, cS - cC), largest(cE - cC, cW - cC));
    vec3 size = abs(jump);
    float contrast = max(size.r, max(size.g, size.b));
    float brightest = max(max(luma(cC), luma(cN)), max(max(luma(cS), luma(cE)), luma(cW)));
    if (contrast < max(MinContrast, brightest * RelativeContrast))
        discard;
    vec3 axis = normalize(jump);

    float lC = dot(cC, axis);
    float lN = dot(cN, axis);
    float lS = dot(cS, axis);
    float lE = dot(cE, axis);
    float lW = dot(cW, axis);
    float range = max(lC, max(max(lN, lS), max(lE, lW))) - min(lC, min(min(lN, lS), min(lE, lW)));
    float lNE = dot(near(pixel, last, 1, 1), axis);
    float lNW = dot(near(pixel, last, -1, 1), axis);
    float lSE = dot(near(pixel, last, 1, -1), axis);
    float lSW = dot(near(pixel, last, -1, -1), axis);

    // Second differences across rows and across columns: the larger says which way the edge runs.
    float acrossRows = abs(lNW + lSW - 2.0 * lW) + 2.0 * abs(lN + lS - 2.0 * lC) + abs(lNE + lSE - 2.0 * lE);
    float acrossColumns = abs(lNW + lNE - 2.0 * lN) + 2.0 * abs(lW + lE - 2.0 * lC) + abs(lSW + lSE - 2.0 * lS);
    bool horizontal = acrossRows >= acrossColumns;

    // The neighbour across the edge with the larger step is the other side.
    float l1 = horizontal ? lS : lW;
    float l2 = horizontal ? lN : lE;
    float g1 = abs(l1 - lC);
    float g2 = abs(l2 - lC);
    float across = horizontal ? texelSize.y : texelSize.x;
    float sideMean;
    if (g1 >= g2)
    {
        across = -across;
        sideMean = 0.5 * (l1 + lC);
    }
    else
    {
        sideMean = 0.5 * (l2 + lC);
    }
    float stepEnd = 0.25 * max(g1, g2);

    // Walk both ways along the edge, half a pixel towards the other side, until the colour leaves the edge's mean.
    vec2 along = horizontal ? vec2(texelSize.x, 0.0) : vec2(0.0, texelSize.y);
    vec2 onEdge = uv + (horizontal ? vec2(0.0, 0.5 * across) : vec2(0.5 * across, 0.0));
    vec2 uvNeg = onEdge;
    vec2 uvPos = onEdge;
    float endNeg = 0.0;
    float endPos = 0.0;
    bool doneNeg = false;
    bool donePos = false;
    for (int i = 0; i < Steps; i++)
    {
        if (!doneNeg)
        {
            uvNeg -= along * StepLength[i];
            endNeg = dot(textureLod(texture0, uvNeg, 0.0).rgb, axis) - sideMean;
            doneNeg = abs(endNeg) >= stepEnd;
        }
        if (!donePos)
        {
            uvPos += along * StepLength[i];
            endPos = dot(textureLod(texture0, uvPos, 0.0).rgb, axis) - sideMean;
            donePos = abs(endPos) >= stepEnd;
        }
        if (doneNeg && donePos)
            break;
    }

    float distNeg = horizontal ? uv.x - uvNeg.x : uv.y - uvNeg.y;
    float distPos = horizontal ? uvPos.x - uv.x : uvPos.y - uv.y;
    bool negCloser = distNeg < distPos;
    float dist = min(distNeg, distPos);
    float edgeOffset = 0.5 - dist / (distNeg + distPos);
    // Only the pixels on the side of the step where the nearer end turns away get blended.
    bool centreLower = lC < sideMean;
    bool turnsAway = ((negCloser ? endNeg : endPos) < 0.0) != centreLower;
    float offset = turnsAway ? edgeOffset : 0.0;

    // Lone pixels (a thin line, a glint) by how far they stand out from their neighbourhood.
    float mean = (2.0 * (lN + lS + lE + lW) + lNE + lNW + lSE + lSW) / 12.0;
    float lone = clamp(abs(mean - lC) / range, 0.0, 1.0);
    lone = (3.0 - 2.0 * lone) * lone * lone;
    offset = max(offset, lone * lone * SubpixelBlend);

    vec2 sampleAt = uv + (horizontal ? vec2(0.0, offset * across) : vec2(offset * across, 0.0));
    finalColor = textureLod(texture0, sampleAt, 0.0);
}
