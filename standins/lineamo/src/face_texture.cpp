// The face texture: the photo's face mapped into the head's face layout, corrected, styled and encoded as PNG.
#include "face_model.h"

#include <dlib/geometry.h>
#include <png.h>

#include <algorithm>
#include <cmath>

namespace lineamo {
namespace {

using dlib::dpoint;

struct Rgbf { float r, g, b; };

Rgbf Sample(const Image& img, double x, double y) {
    x = std::clamp(x, 0.0, double(img.nc() - 1));
    y = std::clamp(y, 0.0, double(img.nr() - 1));
    const long x0 = long(x), y0 = long(y);
    const long x1 = std::min(x0 + 1, img.nc() - 1), y1 = std::min(y0 + 1, img.nr() - 1);
    const float fx = float(x - x0), fy = float(y - y0);
    auto at = [&](long yy, long xx, int c) -> float {
        const auto& p = img[yy][xx];
        return c == 0 ? p.red : c == 1 ? p.green : p.blue;
    };
    auto ch = [&](int c) {
        return (at(y0, x0, c) * (1 - fx) + at(y0, x1, c) * fx) * (1 - fy) + (at(y1, x0, c) * (1 - fx) + at(y1, x1, c) * fx) * fy;
    };
    return {ch(0), ch(1), ch(2)};
}

// Signed distance to a convex polygon given counter-clockwise or clockwise: positive inside.
double InsideDistance(const std::vector<dpoint>& poly, const dpoint& q, double orientation) {
    double best = 1e9;
    for (size_t i = 0; i < poly.size(); ++i) {
        const dpoint a = poly[i], b = poly[(i + 1) % poly.size()];
        const dpoint e = b - a;
        const double len = length(e);
        if (len < 1e-6) continue;
        const double d = orientation * ((e.x() * (q.y() - a.y()) - e.y() * (q.x() - a.x())) / len);
        best = std::min(best, d);
    }
    return best;
}

std::vector<dpoint> ConvexHull(std::vector<dpoint> pts) {
    std::sort(pts.begin(), pts.end(), [](const dpoint& a, const dpoint& b) { return a.x() < b.x() || (a.x() == b.x() && a.y() < b.y()); });
    auto cross = [](const dpoint& o, const dpoint& a, const dpoint& b) {
        return (a.x() - o.x()) * (b.y() - o.y()) - (a.y() - o.y()) * (b.x() - o.x());
    };
    std::vector<dpoint> h(2 * pts.size());
    size_t k = 0;
    for (size_t i = 0; i < pts.size(); ++i) {
        while (k >= 2 && cross(h[k - 2], h[k - 1], pts[i]) <= 0) --k;
        h[k++] = pts[i];
    }
    for (size_t i = pts.size() - 1, t = k + 1; i > 0; --i) {
        while (k >= t && cross(h[k - 2], h[k - 1], pts[i - 1]) <= 0) --k;
        h[k++] = pts[i - 1];
    }
    h.resize(k > 0 ? k - 1 : 0);
    return h;
}

double DistanceToSegment(const dpoint& q, const dpoint& a, const dpoint& b) {
    const dpoint e = b - a;
    const double t = std::clamp(dot(q - a, e) / (dot(e, e) + 1e-9), 0.0, 1.0);
    return length(q - (a + e * t));
}

// Fills the pixels of weight 0 from those around them: averages over ever coarser levels (push), then each
// level's gaps taken from the one above, bilinearly (pull). Smooth, with no seam where the known pixels end.
std::vector<Rgbf> PushPullFill(const std::vector<Rgbf>& colour, const std::vector<float>& weight, int size) {
    if (size <= 1) return colour;
    const int half = (size + 1) / 2;
    std::vector<Rgbf> coarse(size_t(half) * half);
    std::vector<float> coarseWeight(coarse.size());
    for (int y = 0; y < half; ++y)
        for (int x = 0; x < half; ++x) {
            Rgbf sum{0, 0, 0};
            float w = 0;
            for (int dy = 0; dy < 2; ++dy)
                for (int dx = 0; dx < 2; ++dx) {
                    const int xx = std::min(2 * x + dx, size - 1), yy = std::min(2 * y + dy, size - 1);
                    const float wi = weight[size_t(yy) * size + xx];
                    const Rgbf& c = colour[size_t(yy) * size + xx];
                    sum = {sum.r + c.r * wi, sum.g + c.g * wi, sum.b + c.b * wi};
                    w += wi;
                }
            coarse[size_t(y) * half + x] = w > 0 ? Rgbf{sum.r / w, sum.g / w, sum.b / w} : Rgbf{0, 0, 0};
            coarseWeight[size_t(y) * half + x] = std::min(1.0f, w);
        }
    const std::vector<Rgbf> above = PushPullFill(coarse, coarseWeight, half);
    std::vector<Rgbf> out(colour.size());
    for (int y = 0; y < size; ++y)
        for (int x = 0; x < size; ++x) {
            const size_t i = size_t(y) * size + x;
            const float w = std::min(1.0f, weight[i]);
            // Bilinear from the coarser level, pixel centres aligned.
            const float fx = std::clamp((x + 0.5f) / 2 - 0.5f, 0.0f, float(half - 1)), fy = std::clamp((y + 0.5f) / 2 - 0.5f, 0.0f, float(half - 1));
            const int x0 = int(fx), y0 = int(fy), x1 = std::min(x0 + 1, half - 1), y1 = std::min(y0 + 1, half - 1);
            const float tx = fx - x0, ty = fy - y0;
            auto at = [&](int xx, int yy) { return above[size_t(yy) * half + xx]; };
            auto lerp = [](const Rgbf& a, const Rgbf& b, float t) { return Rgbf{a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t}; };
            const Rgbf up = lerp(lerp(at(x0, y0), at(x1, y0), tx), lerp(at(x0, y1), at(x1, y1), tx), ty);
            out[i] = lerp(up, colour[i], w);
        }
    return out;
}

float Luma(const Rgbf& c) { return 0.299f * c.r + 0.587f * c.g + 0.114f * c.b; }

void PngWrite(png_structp png, png_bytep data, png_size_t length) {
    auto* out = static_cast<std::vector<uint8_t>*>(png_get_io_ptr(png));
    out->insert(out->end(), data, data + length);
}

}  // namespace

std::vector<uint8_t> EncodePng(const Image& image) {
    std::vector<uint8_t> out;
    png_structp png = png_create_write_struct(PNG_LIBPNG_VER_STRING, nullptr, nullptr, nullptr);
    if (!png) throw Failure(GenericError, "PNG encoder could not start");
    png_infop info = png_create_info_struct(png);
    if (!info || setjmp(png_jmpbuf(png))) {
        png_destroy_write_struct(&png, &info);
        throw Failure(GenericError, "PNG encoding failed");
    }
    png_set_write_fn(png, &out, PngWrite, nullptr);
    // Speed over size: the texture is encoded on every run and uploaded once.
    png_set_compression_level(png, 3);
    png_set_IHDR(png, info, image.nc(), image.nr(), 8, PNG_COLOR_TYPE_RGB, PNG_INTERLACE_NONE,
                 PNG_COMPRESSION_TYPE_DEFAULT, PNG_FILTER_TYPE_DEFAULT);
    png_write_info(png, info);
    for (long y = 0; y < image.nr(); ++y)
        png_write_row(png, reinterpret_cast<png_bytep>(const_cast<dlib::rgb_pixel*>(&image[y][0])));
    png_write_end(png, nullptr);
    png_destroy_write_struct(&png, &info);
    return out;
}

void BuildTexture(Avatar& av) {
    const int size = av.params.textureSize;
    const double k = size / 512.0;  // layout parameters are given for 512 px
    const auto& p = av.landmarks;
    auto mean = [&](int from, int to) { dpoint s(0, 0); for (int i = from; i <= to; ++i) s += p[i]; return s / (to - from + 1); };

    // Three anchors fix the affine map from texture pixels to photo pixels.
    const std::vector<dpoint> layout = {av.params.layoutLeftEye * k, av.params.layoutRightEye * k, av.params.layoutMouth * k};
    const std::vector<dpoint> photo = {mean(36, 41), mean(42, 47), mean(48, 59)};
    const dlib::point_transform_affine toPhoto = dlib::find_affine_transform(layout, photo);
    const dlib::point_transform_affine toLayout = dlib::find_affine_transform(photo, layout);

    // Face outline in the layout: the jaw line, and the brows raised for the forehead.
    std::vector<dpoint> outline;
    const dpoint up = (toLayout(mean(36, 41)) - toLayout(mean(48, 59))) * 0.4;
    for (int i = 0; i <= 16; ++i) outline.push_back(toLayout(p[i]));
    for (int i = 17; i <= 26; ++i) outline.push_back(toLayout(p[i]) + up);
    outline = ConvexHull(outline);
    const double feather = 14 * k;

    const Rgbf rawSkin{float(av.skin.red), float(av.skin.green), float(av.skin.blue)};
    std::vector<Rgbf> px(size_t(size) * size);
    std::vector<float> mask(px.size());
    for (int y = 0; y < size; ++y)
        for (int x = 0; x < size; ++x) {
            const dpoint q(x + 0.5, y + 0.5);
            const double inside = outline.size() >= 3 ? InsideDistance(outline, q, 1.0) : -1;
            const float m = float(std::clamp(inside / feather, 0.0, 1.0));
            mask[size_t(y) * size + x] = m;
            const dpoint src = toPhoto(q);
            px[size_t(y) * size + x] = m > 0 ? Sample(av.photo, src.x(), src.y()) : rawSkin;
        }

    // Corrections measured on the face area only, so background and hair don't move them.
    auto faceMean = [&](int x0, int x1) {
        double r = 0, g = 0, b = 0, n = 0;
        for (int y = 0; y < size; ++y)
            for (int x = x0; x < x1; ++x) {
                const float m = mask[size_t(y) * size + x];
                if (m < 1) continue;
                const Rgbf& c = px[size_t(y) * size + x];
                r += c.r; g += c.g; b += c.b; n += 1;
            }
        return n > 0 ? Rgbf{float(r / n), float(g / n), float(b / n)} : rawSkin;
    };
    auto applyGain = [&](auto gainAt) {
        for (int y = 0; y < size; ++y)
            for (int x = 0; x < size; ++x) {
                Rgbf& c = px[size_t(y) * size + x];
                const Rgbf g = gainAt(x);
                c = {c.r * g.r, c.g * g.g, c.b * g.b};
            }
    };
    if (av.flags & ShadowRemoval) {
        // One side of the face darker than the other: lift it towards the other, smoothly across the middle.
        const float left = Luma(faceMean(0, size / 2)), right = Luma(faceMean(size / 2, size));
        const float target = std::max(left, right);
        const float gl = std::clamp(target / std::max(left, 1.0f), 1.0f, 1.6f), gr = std::clamp(target / std::max(right, 1.0f), 1.0f, 1.6f);
        applyGain([&](int x) { const float t = float(x) / (size - 1); const float g = gl * (1 - t) + gr * t; return Rgbf{g, g, g}; });
    }
    if (av.flags & AutoWhiteBalance) {
        // A quarter of the grey-world correction, held to +-5 %: enough for a lamp's cast, since skin is not grey.
        const Rgbf m = faceMean(0, size);
        const float grey = (m.r + m.g + m.b) / 3;
        auto gain = [&](float c) { return std::clamp(1 + (grey / std::max(c, 1.0f) - 1) * 0.25f, 0.95f, 1.05f); };
        const Rgbf g{gain(m.r), gain(m.g), gain(m.b)};
        applyGain([&](int) { return g; });
    }
    if (av.flags & AutoExposure) {
        // Only a face that is too dark or too bright is pulled into the usable range.
        const float l = Luma(faceMean(0, size));
        const float g = std::clamp(std::clamp(l, 105.0f, 175.0f) / std::max(l, 1.0f), 0.7f, 1.6f);
        applyGain([&](int) { return Rgbf{g, g, g}; });
    }

    // Skin as it looks after the corrections: the median of the face between eye line and mouth (no hair, no
    // brows there). It fills the area around the face and the faded forehead.
    Rgbf skin = rawSkin;
    {
        std::vector<float> r, g, b;
        const int y0 = std::max(0, int(av.params.layoutLeftEye.y() * k)), y1 = std::min(size, int(av.params.layoutMouth.y() * k));
        for (int y = y0; y < y1; ++y)
            for (int x = 0; x < size; ++x) {
                if (mask[size_t(y) * size + x] < 1) continue;
                const Rgbf& v = px[size_t(y) * size + x];
                r.push_back(v.r); g.push_back(v.g); b.push_back(v.b);
            }
        auto median = [](std::vector<float>& v) {
            std::nth_element(v.begin(), v.begin() + v.size() / 2, v.end());
            return v[v.size() / 2];
        };
        if (!r.empty()) skin = {median(r), median(g), median(b)};
    }

    // Brow line in the layout: through the brow points, level beyond the outer ends.
    std::vector<dpoint> brow;
    for (int i = 17; i <= 26; ++i) brow.push_back(toLayout(p[i]));
    std::vector<dpoint> browLine = brow;
    std::sort(browLine.begin(), browLine.end(), [](const dpoint& a, const dpoint& b) { return a.x() < b.x(); });
    auto browY = [&](double x) {
        if (x <= browLine.front().x()) return browLine.front().y();
        for (size_t i = 1; i < browLine.size(); ++i)
            if (x <= browLine[i].x()) {
                const double t = (x - browLine[i - 1].x()) / std::max(1e-6, browLine[i].x() - browLine[i - 1].x());
                return browLine[i - 1].y() + (browLine[i].y() - browLine[i - 1].y()) * t;
            }
        return browLine.back().y();
    };
    const double iodLayout = length(toLayout(mean(42, 47)) - toLayout(mean(36, 41)));
    const double browThickness = iodLayout * 0.09;

    // Above the brows the photo shows forehead or a hair fringe; the texture fades to skin there, so no photo hair
    // lands on the head's forehead. The fade starts just above the brows and is complete a fifth of an eye gap on.
    const double fadeStart = browThickness * 0.5, fadeLength = iodLayout * 0.2;
    for (int y = 0; y < size; ++y)
        for (int x = 0; x < size; ++x) {
            const double above = browY(x + 0.5) - (y + 0.5) - fadeStart;
            if (above <= 0) continue;
            const float t = float(std::clamp(above / fadeLength, 0.0, 1.0));
            const float f = t * t * (3 - 2 * t);  // smooth at both ends
            mask[size_t(y) * size + x] *= 1 - f;
        }

    if (av.eyebrowsType == NoEyebrows) {
        // The brows are filled from the skin around them (a push-pull fill), blended in over a feathered edge.
        std::vector<float> removal(px.size(), 0.0f);
        for (int y = 0; y < size; ++y)
            for (int x = 0; x < size; ++x) {
                const dpoint q(x + 0.5, y + 0.5);
                double d = 1e9;
                for (int i = 0; i < 4; ++i) d = std::min(d, DistanceToSegment(q, brow[i], brow[i + 1]));
                for (int i = 5; i < 9; ++i) d = std::min(d, DistanceToSegment(q, brow[i], brow[i + 1]));
                removal[size_t(y) * size + x] = float(std::clamp((browThickness * 1.9 - d) / (browThickness * 0.9), 0.0, 1.0));
            }
        // The fill takes its colour from skin around the brows: pixels outside them, weighed by how far inside the
        // face they lie and how close to the skin colour they are, so lid shadows and stray hair count little.
        std::vector<Rgbf> source(px.size());
        std::vector<float> weight(px.size());
        for (size_t i = 0; i < px.size(); ++i) {
            const float m = mask[i];
            source[i] = {px[i].r * m + skin.r * (1 - m), px[i].g * m + skin.g * (1 - m), px[i].b * m + skin.b * (1 - m)};
            const float dr = source[i].r - skin.r, dg = source[i].g - skin.g, db = source[i].b - skin.b;
            const float skinLike = std::exp(-(dr * dr + dg * dg + db * db) / (2 * 30.0f * 30.0f));
            weight[i] = removal[i] > 0 ? 0.0f : skinLike;
        }
        const std::vector<Rgbf> fill = PushPullFill(source, weight, size);
        for (size_t i = 0; i < px.size(); ++i) {
            const float t = removal[i];
            if (t <= 0) continue;
            px[i] = {px[i].r + (fill[i].r - px[i].r) * t, px[i].g + (fill[i].g - px[i].g) * t, px[i].b + (fill[i].b - px[i].b) * t};
            // The fill already holds the skin beyond the face's edge; the mask must not fade it a second time.
            mask[i] = mask[i] + (1 - mask[i]) * t;
        }
    }

    if (av.textureStyle == Cartoonish || av.textureStyle == Mixed) {
        // Cartoon look: a small box blur, then colours posterised to six levels; Mixed keeps half the photo.
        std::vector<Rgbf> blur(px.size());
        const int r = std::max(1, int(2 * k));
        for (int y = 0; y < size; ++y)
            for (int x = 0; x < size; ++x) {
                Rgbf s{0, 0, 0};
                int n = 0;
                for (int dy = -r; dy <= r; ++dy)
                    for (int dx = -r; dx <= r; ++dx) {
                        const int xx = std::clamp(x + dx, 0, size - 1), yy = std::clamp(y + dy, 0, size - 1);
                        const Rgbf& c = px[size_t(yy) * size + xx];
                        s.r += c.r; s.g += c.g; s.b += c.b; ++n;
                    }
                auto q = [](float v) { return std::round(std::clamp(v, 0.0f, 255.0f) / 51.0f) * 51.0f; };
                blur[size_t(y) * size + x] = {q(s.r / n), q(s.g / n), q(s.b / n)};
            }
        const float keep = av.textureStyle == Mixed ? 0.5f : 0.0f;
        for (size_t i = 0; i < px.size(); ++i)
            px[i] = {px[i].r * keep + blur[i].r * (1 - keep), px[i].g * keep + blur[i].g * (1 - keep), px[i].b * keep + blur[i].b * (1 - keep)};
    }

    Image out(size, size);
    for (int y = 0; y < size; ++y)
        for (int x = 0; x < size; ++x) {
            const float m = mask[size_t(y) * size + x];
            const Rgbf c = px[size_t(y) * size + x];
            auto mix = [&](float v, float s) { return uint8_t(std::lround(std::clamp(v * m + s * (1 - m), 0.0f, 255.0f))); };
            out[y][x] = dlib::rgb_pixel(mix(c.r, skin.r), mix(c.g, skin.g), mix(c.b, skin.b));
        }
    av.texture = EncodePng(out);
    av.textureValid = true;
}

}  // namespace lineamo
