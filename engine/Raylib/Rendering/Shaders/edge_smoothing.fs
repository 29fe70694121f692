#version 330

// Luma-edge smoothing over a finished frame: where a pixel's neighbourhood has a strong luma step, find the edge's
// direction and how far along it the step runs, then resample across the edge by the pixel's share of the step.
// Pixels without such a step are discarded and keep their exact colour, so only outlines change.

uniform sampler2D texture0; // the frame, bilinear, clamped
uniform vec2 texelSize;     // 1 / frame size in pixels

out vec4 finalColor;

// Contrast below max(MinContrast, brightest * RelativeContrast) is left alone: texture detail, gradients.
const float RelativeContrast = 0.125;
const float MinContrast = 0.0625;
// How much of a lone bright or dark pixel is blended away.
const float SubpixelBlend = 0.75;
// Steps along the edge, each this many pixels: short first, then longer for the long stairs of near-straight lines.
const int Steps = 10;
const float StepLength[Steps] = float[](1.0, 1.0, 1.0, 1.0, 1.0, 1.5, 2.0, 2.0, 4.0, 8.0);

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

float lumaAt(vec2 uv) { return luma(textureLod(texture0, uv, 0.0).rgb); }

// A neighbour by whole texels, clamped to the frame (a fetch outside it reads nothing).
float lumaNear(ivec2 pixel, ivec2 last, int x, int y) { return luma(texelFetch(texture0, clamp(pixel + ivec2(x, y), ivec2(0), last), 0).rgb); }

void main()
{
    ivec2 pixel = ivec2(gl_FragCoord.xy);
    ivec2 last = textureSize(texture0, 0) - 1;
    vec2 uv = gl_FragCoord.xy * texelSize;
    float lC = luma(texelFetch(texture0, pixel, 0).rgb);
    float lN = lumaNear(pixel, last, 0, 1);
    float lS = lumaNear(pixel, last, 0, -1);
    float lE = lumaNear(pixel, last, 1, 0);
    float lW = lumaNear(pixel, last, -1, 0);
    float lo = min(lC, min(min(lN, lS), min(lE, lW)));
    float hi = max(lC, max(max(lN, lS), max(lE, lW)));
    float range = hi - lo;
    if (range < max(MinContrast, hi * RelativeContrast))
        discard;

    float lNE = lumaNear(pixel, last, 1, 1);
    float lNW = lumaNear(pixel, last, -1, 1);
    float lSE = lumaNear(pixel, last, 1, -1);
    float lSW = lumaNear(pixel, last, -1, -1);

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
    float sideLuma;
    if (g1 >= g2)
    {
        across = -across;
        sideLuma = 0.5 * (l1 + lC);
    }
    else
    {
        sideLuma = 0.5 * (l2 + lC);
    }
    float stepEnd = 0.25 * max(g1, g2);

    // Walk both ways along the edge, half a pixel towards the other side, until the luma leaves the edge's mean.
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
            endNeg = lumaAt(uvNeg) - sideLuma;
            doneNeg = abs(endNeg) >= stepEnd;
        }
        if (!donePos)
        {
            uvPos += along * StepLength[i];
            endPos = lumaAt(uvPos) - sideLuma;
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
    bool centreDarker = lC < sideLuma;
    bool turnsAway = ((negCloser ? endNeg : endPos) < 0.0) != centreDarker;
    float offset = turnsAway ? edgeOffset : 0.0;

    // Lone pixels (a thin line, a glint) by how far they stand out from their neighbourhood.
    float mean = (2.0 * (lN + lS + lE + lW) + lNE + lNW + lSE + lSW) / 12.0;
    float lone = clamp(abs(mean - lC) / range, 0.0, 1.0);
    lone = (3.0 - 2.0 * lone) * lone * lone;
    offset = max(offset, lone * lone * SubpixelBlend);

    vec2 sampleAt = uv + (horizontal ? vec2(0.0, offset * across) : vec2(offset * across, 0.0));
    finalColor = textureLod(texture0, sampleAt, 0.0);
}
