// The face texture: the photo's face mapped into the head's face layout, corrected, styled and encoded as PNG.
#include "face_model.h"

#include <dlib/geometry.h>
#include <png.h>
#include <opencv2/imgproc.hpp>
#include <opencv2/photo.hpp>

#include <algorithm>
#include <cmath>
#include <cstring>
#include <cstdio>
#include <cstdlib>

namespace lineamo {
namespace {

using dlib::dpoint;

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

// Fills the pixels of weight 0 from those around them: weighted averages over ever coarser levels (push), then each
// level's gaps taken from the one above, bilinearly (pull). Smooth, with no seam where the known pixels end.
cv::Mat3f PushPullFill(const cv::Mat3f& colour, const cv::Mat1f& weight) {
    cv::Mat3f weighted;
    cv::Mat w3;
    cv::merge(std::vector<cv::Mat>{weight, weight, weight}, w3);
    cv::multiply(colour, w3, weighted);
    if (colour.rows <= 2 || colour.cols <= 2) {
        const cv::Scalar sum = cv::sum(weighted), w = cv::sum(weight);
        const cv::Vec3f fill = w[0] > 0 ? cv::Vec3f(float(sum[0] / w[0]), float(sum[1] / w[0]), float(sum[2] / w[0])) : cv::Vec3f(0, 0, 0);
        cv::Mat3f out = colour.clone();
        for (int y = 0; y < out.rows; ++y)
            for (int x = 0; x < out.cols; ++x) out(y, x) = fill + (colour(y, x) - fill) * std::min(1.0f, weight(y, x));
        return out;
    }
    const cv::Size half((colour.cols + 1) / 2, (colour.rows + 1) / 2);
    cv::Mat3f sumHalf;
    cv::Mat1f weightHalf;
    cv::resize(weighted, sumHalf, half, 0, 0, cv::INTER_AREA);
    cv::resize(weight, weightHalf, half, 0, 0, cv::INTER_AREA);
    cv::Mat3f coarse(half, cv::Vec3f(0, 0, 0));
    for (int y = 0; y < half.height; ++y)
        for (int x = 0; x < half.width; ++x) {
            const float w = weightHalf(y, x);
            if (w > 1e-6f) coarse(y, x) = sumHalf(y, x) / w;
            weightHalf(y, x) = std::min(1.0f, w * 4);
        }
    cv::Mat3f above;
    cv::resize(PushPullFill(coarse, weightHalf), above, colour.size(), 0, 0, cv::INTER_LINEAR);
    for (int y = 0; y < colour.rows; ++y)
        for (int x = 0; x < colour.cols; ++x) {
            const float w = std::min(1.0f, weight(y, x));
            above(y, x) += (colour(y, x) - above(y, x)) * w;
        }
    return above;
}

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
    png_set_compression_level(png, 1);
    png_set_IHDR(png, info, image.nc(), image.nr(), 8, PNG_COLOR_TYPE_RGB, PNG_INTERLACE_NONE,
                 PNG_COMPRESSION_TYPE_DEFAULT, PNG_FILTER_TYPE_DEFAULT);
    png_write_info(png, info);
    for (long y = 0; y < image.nr(); ++y)
        png_write_row(png, reinterpret_cast<png_bytep>(const_cast<dlib::rgb_pixel*>(&image[y][0])));
    png_write_end(png, nullptr);
    png_destroy_write_struct(&png, &info);
    return out;
}


namespace {

// A layout point in the pixel coordinates of a region whose top-left pixel is at `origin`.
cv::Point2f InRegion(const dpoint& layoutPoint, const cv::Point& origin) {
    return cv::Point2f(float(layoutPoint.x() - 0.5 - origin.x), float(layoutPoint.y() - 0.5 - origin.y));
}

// Median of each channel over the pixels of `image` within `radius` of `centre` (region pixels).
cv::Vec3f PatchMedian(const cv::Mat3b& image, cv::Point2f centre, float radius) {
    std::vector<uint8_t> c[3];
    const int x0 = std::max(0, int(centre.x - radius)), x1 = std::min(image.cols - 1, int(centre.x + radius));
    const int y0 = std::max(0, int(centre.y - radius)), y1 = std::min(image.rows - 1, int(centre.y + radius));
    for (int y = y0; y <= y1; ++y)
        for (int x = x0; x <= x1; ++x)
            for (int i = 0; i < 3; ++i) c[i].push_back(image(y, x)[i]);
    if (c[0].empty()) return cv::Vec3f(0, 0, 0);
    cv::Vec3f out;
    for (int i = 0; i < 3; ++i) {
        std::nth_element(c[i].begin(), c[i].begin() + c[i].size() / 2, c[i].end());
        out[i] = c[i][c[i].size() / 2];
    }
    return out;
}

float Smoothstep(float t) {
    t = std::clamp(t, 0.0f, 1.0f);
    return t * t * (3 - 2 * t);
}

// y of a polyline (points sorted by x) at x, level beyond its ends.
double PolylineY(const std::vector<cv::Point2f>& line, double x) {
    if (x <= line.front().x) return line.front().y;
    for (size_t i = 1; i < line.size(); ++i)
        if (x <= line[i].x) {
            const double t = (x - line[i - 1].x) / std::max(1e-6, double(line[i].x - line[i - 1].x));
            return line[i - 1].y + (line[i].y - line[i - 1].y) * t;
        }
    return line.back().y;
}

// An open mouth is closed: along each column between the inner lip corners the upper lip is moved down and the lower
// lip up until they meet halfway, the skin above and below stretched to follow; what is left of teeth on the seam, and
// the lips' glints, which read as teeth too, take the lips' colour.
void CloseMouth(cv::Mat3b& face, const std::vector<cv::Point2f>& lm, double iod, const cv::Vec3f& skin) {
    const std::vector<cv::Point2f> upper = {lm[60], lm[61], lm[62], lm[63], lm[64]};
    const std::vector<cv::Point2f> lower = {lm[60], lm[67], lm[66], lm[65], lm[64]};
    const double opening = ((lm[67].y - lm[61].y) + (lm[66].y - lm[62].y) + (lm[65].y - lm[63].y)) / 3;
    const float reach = float(iod * 0.3);  // how far above and below the lips the skin is stretched
    const int x0 = std::max(0, int(std::floor(std::min(lm[48].x, lm[60].x))) - 2);
    const int x1 = std::min(face.cols - 1, int(std::ceil(std::max(lm[54].x, lm[64].x))) + 2);
    if (x1 <= x0) return;
    const bool open = opening > iod * 0.03;
    // Where a point of the photo's mouth lands once the mouth is closed (the inverse of the column stretch below).
    auto closedY = [&](double x, double y) {
        if (!open || x <= lm[60].x || x >= lm[64].x) return y;
        const double yu = PolylineY(upper, x), yl = PolylineY(lower, x);
        if (yl <= yu) return y;
        const double m = (yu + yl) / 2, top = yu - reach, bottom = yl + reach;
        if (y > top && y <= yu) return top + (y - top) * (m - top) / (yu - top);
        if (y >= yl && y < bottom) return bottom - (bottom - y) * (bottom - m) / (bottom - yl);
        return y;
    };
    if (open) {
        cv::Mat1f mapX(face.rows, x1 - x0 + 1), mapY(mapX.size());
        for (int x = x0; x <= x1; ++x)
            for (int y = 0; y < face.rows; ++y) {
                mapX(y, x - x0) = float(x);
                mapY(y, x - x0) = float(y);
            }
        for (int x = x0; x <= x1; ++x) {
            if (x <= lm[60].x || x >= lm[64].x) continue;
            const double yu = PolylineY(upper, x), yl = PolylineY(lower, x);
            if (yl <= yu) continue;
            const double m = (yu + yl) / 2, top = yu - reach, bottom = yl + reach;
            for (int y = std::max(0, int(top)); y <= std::min(face.rows - 1, int(bottom) + 1); ++y) {
                double sy = y;
                if (y > top && y <= m) sy = top + (y - top) * (yu - top) / (m - top);
                else if (y > m && y < bottom) sy = bottom - (bottom - y) * (bottom - yl) / (bottom - m);
                mapY(y, x - x0) = float(sy);
            }
        }
        const cv::Rect band(x0, 0, x1 - x0 + 1, face.rows);
        cv::Mat3b moved;
        cv::remap(face, moved, mapX, mapY, cv::INTER_LINEAR, cv::BORDER_REPLICATE);
        moved.copyTo(face(band));
    }
    // Where the lips meet: halfway between the inner lip lines.
    std::vector<cv::Point2f> seamLine;
    for (size_t i = 0; i < upper.size(); ++i) seamLine.push_back((upper[i] + lower[i]) / 2);
    // Teeth left between the lips: bright and greyish against the lip colour, inside the lips' outline.
    std::vector<cv::Point> outline;
    for (int i = 48; i <= 59; ++i) outline.push_back(cv::Point(cvRound(lm[i].x), cvRound(closedY(lm[i].x, lm[i].y))));
    cv::Mat1b lips(face.size(), uint8_t(0));
    cv::fillPoly(lips, std::vector<std::vector<cv::Point>>{outline}, 255);
    cv::Mat3b lab;
    const cv::Rect box = cv::boundingRect(outline) & cv::Rect(0, 0, face.cols, face.rows);
    if (box.area() == 0) return;
    cv::cvtColor(face(box), lab, cv::COLOR_RGB2Lab);
    // The lips' own colour: the median of the lip outline's pixels.
    std::vector<uint8_t> lv;
    for (int y = 0; y < box.height; ++y)
        for (int x = 0; x < box.width; ++x)
            if (lips(box.y + y, box.x + x)) lv.push_back(lab(y, x)[0]);
    if (lv.empty()) return;
    std::nth_element(lv.begin(), lv.begin() + lv.size() / 2, lv.end());
    const int lipsL = lv[lv.size() / 2];
    // Teeth are far less coloured than skin or lips.
    cv::Mat3b skinPixel(1, 1, cv::Vec3b(cv::saturate_cast<uint8_t>(skin[0]), cv::saturate_cast<uint8_t>(skin[1]), cv::saturate_cast<uint8_t>(skin[2]))), skinLab;
    cv::cvtColor(skinPixel, skinLab, cv::COLOR_RGB2Lab);
    const double skinChroma = std::hypot(int(skinLab(0, 0)[1]) - 128, int(skinLab(0, 0)[2]) - 128);
    cv::Mat1b teeth(face.size(), uint8_t(0));
    int count = 0;
    for (int y = 0; y < box.height; ++y)
        for (int x = 0; x < box.width; ++x) {
            if (!lips(box.y + y, box.x + x)) continue;
            const cv::Vec3b v = lab(y, x);
            const double chroma = std::hypot(int(v[1]) - 128, int(v[2]) - 128);
            // 8-bit Lab: L in 0-255, a and b offset by 128. Teeth are lighter than the lips and nearly grey.
            // On the seam where the lips now meet, anything lighter than the lips is what is left of the teeth.
            const bool seam = std::abs(box.y + y - PolylineY(seamLine, box.x + x)) < iod * 0.07;
            if ((v[0] > lipsL + 30 && chroma < skinChroma * 0.6) || (seam && v[0] > lipsL + 8)) {
                teeth(box.y + y, box.x + x) = 255;
                ++count;
            }
        }
    if (count == 0) return;
    cv::dilate(teeth, teeth, cv::getStructuringElement(cv::MORPH_ELLIPSE, cv::Size(5, 5)));
    // They take the lips' colour (the median of the rest of the lips), laid in over a soft edge; an inpainting from
    // their surroundings would carry the teeth's light back in.
    std::vector<uint8_t> c[3];
    for (int y = box.y; y < box.y + box.height; ++y)
        for (int x = box.x; x < box.x + box.width; ++x)
            if (lips(y, x) && !teeth(y, x))
                for (int i = 0; i < 3; ++i) c[i].push_back(face(y, x)[i]);
    if (c[0].empty()) return;
    cv::Vec3f lipColour;
    for (int i = 0; i < 3; ++i) {
        std::nth_element(c[i].begin(), c[i].begin() + c[i].size() / 2, c[i].end());
        lipColour[i] = c[i][c[i].size() / 2];
    }
    cv::Mat1f amount;
    teeth.convertTo(amount, CV_32F, 1.0 / 255);
    cv::GaussianBlur(amount, amount, cv::Size(0, 0), std::max(1.0, iod * 0.015));
    for (int y = box.y; y < box.y + box.height; ++y)
        for (int x = box.x; x < box.x + box.width; ++x) {
            const float t = std::min(1.0f, amount(y, x) * 1.3f);
            if (t <= 0) continue;
            const cv::Vec3f v = cv::Vec3f(face(y, x)) * (1 - t) + lipColour * t;
            face(y, x) = cv::Vec3b(cv::saturate_cast<uint8_t>(v[0]), cv::saturate_cast<uint8_t>(v[1]), cv::saturate_cast<uint8_t>(v[2]));
        }
}

}  // namespace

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
    const double iod = length(toLayout(mean(42, 47)) - toLayout(mean(36, 41)));

    // Face outline in the layout: the jaw line, and the brows raised for the forehead.
    const dpoint up = (toLayout(mean(36, 41)) - toLayout(mean(48, 59))) * 0.4;
    std::vector<dpoint> outline;
    for (int i = 0; i <= 16; ++i) outline.push_back(toLayout(p[i]));
    for (int i = 17; i <= 26; ++i) outline.push_back(toLayout(p[i]) + up);
    outline = ConvexHull(outline);

    // Everything happens in the region around the face; the rest of the texture is the flat skin.
    double minX = 1e9, minY = 1e9, maxX = -1e9, maxY = -1e9;
    for (const auto& q : outline) {
        minX = std::min(minX, q.x()); minY = std::min(minY, q.y());
        maxX = std::max(maxX, q.x()); maxY = std::max(maxY, q.y());
    }
    const int margin = int(std::ceil(8 * k)) + 2;
    const cv::Rect region = cv::Rect(cv::Point(int(std::floor(minX)) - margin, int(std::floor(minY)) - margin),
                                     cv::Point(int(std::ceil(maxX)) + margin, int(std::ceil(maxY)) + margin)) &
                            cv::Rect(0, 0, size, size);
    const cv::Point origin = region.tl();
    std::vector<cv::Point2f> lm(p.size());
    for (size_t i = 0; i < p.size(); ++i) lm[i] = InRegion(toLayout(p[i]), origin);

    // The photo sampled into the region: region pixel (x, y) sits at layout point (x + 0.5, y + 0.5) + origin.
    const cv::Mat photoMat(int(av.photo.nr()), int(av.photo.nc()), CV_8UC3, dlib::image_data(av.photo), size_t(dlib::width_step(av.photo)));
    const auto m = toPhoto.get_m();
    const dpoint b = toPhoto(dpoint(origin.x + 0.5, origin.y + 0.5));
    const cv::Matx23d map(m(0, 0), m(0, 1), b.x(), m(1, 0), m(1, 1), b.y());
    cv::Mat3b face8;
    cv::warpAffine(photoMat, face8, map, region.size(), cv::INTER_LINEAR | cv::WARP_INVERSE_MAP, cv::BORDER_REPLICATE);

    // Inside the outline (hard edge); the blend is built from it further down.
    cv::Mat1b inside(region.size(), uint8_t(0));
    {
        std::vector<cv::Point> poly;
        for (const auto& q : outline) poly.push_back(cv::Point(cvRound((q.x() - 0.5 - origin.x) * 16), cvRound((q.y() - 0.5 - origin.y) * 16)));
        if (poly.size() >= 3) cv::fillConvexPoly(inside, poly, 255, cv::LINE_8, 4);
        // A face reaching past the texture's edge still fades out before it.
        const cv::Rect kept = cv::Rect(1, 1, size - 2, size - 2) - origin;
        cv::Mat1b clipped(region.size(), uint8_t(0));
        inside(kept & cv::Rect(0, 0, region.width, region.height)).copyTo(clipped(kept & cv::Rect(0, 0, region.width, region.height)));
        inside = clipped;
    }

    // Corrections measured on the face area only, so background and hair don't move them.
    if (av.flags & (ShadowRemoval | AutoWhiteBalance | AutoExposure)) {
        cv::Mat3f face;
        face8.convertTo(face, CV_32F);
        auto faceMean = [&](int x0, int x1) {
            const cv::Rect half = cv::Rect(x0 - origin.x, 0, x1 - x0, region.height) & cv::Rect(0, 0, region.width, region.height);
            if (half.area() == 0) return cv::Vec3f(float(av.skin.red), float(av.skin.green), float(av.skin.blue));
            const cv::Scalar s = cv::mean(face(half), inside(half));
            return cv::Vec3f(float(s[0]), float(s[1]), float(s[2]));
        };
        auto luma = [](const cv::Vec3f& c) { return 0.299f * c[0] + 0.587f * c[1] + 0.114f * c[2]; };
        if (av.flags & ShadowRemoval) {
            // One side of the face darker than the other: lift it towards the other, smoothly across the middle.
            const float left = luma(faceMean(0, size / 2)), right = luma(faceMean(size / 2, size));
            const float target = std::max(left, right);
            const float gl = std::clamp(target / std::max(left, 1.0f), 1.0f, 1.6f), gr = std::clamp(target / std::max(right, 1.0f), 1.0f, 1.6f);
            for (int y = 0; y < face.rows; ++y)
                for (int x = 0; x < face.cols; ++x) {
                    const float t = float(x + origin.x) / (size - 1);
                    face(y, x) *= gl * (1 - t) + gr * t;
                }
        }
        if (av.flags & AutoWhiteBalance) {
            // A quarter of the grey-world correction, held to +-5 %: enough for a lamp's cast, since skin is not grey.
            const cv::Vec3f c = faceMean(0, size);
            const float grey = (c[0] + c[1] + c[2]) / 3;
            auto gain = [&](float v) { return std::clamp(1 + (grey / std::max(v, 1.0f) - 1) * 0.25f, 0.95f, 1.05f); };
            cv::multiply(face, cv::Scalar(gain(c[0]), gain(c[1]), gain(c[2])), face);
        }
        if (av.flags & AutoExposure) {
            // Only a face that is too dark or too bright is pulled into the usable range.
            const float l = luma(faceMean(0, size));
            face *= std::clamp(std::clamp(l, 105.0f, 175.0f) / std::max(l, 1.0f), 0.7f, 1.6f);
        }
        face.convertTo(face8, CV_8U);
    }

    // The face's own skin: both cheeks and the forehead just above the nose (below any fringe); a forehead reading far
    // from the cheeks is hair or a hat and is left out. It fills the texture around the face.
    cv::Vec3f skin;
    {
        const cv::Point2f leftCheek = (lm[2] + lm[31] + lm[40]) / 3, rightCheek = (lm[14] + lm[35] + lm[47]) / 3;
        const cv::Point2f eyes = (lm[39] + lm[42]) / 2, brows = (lm[21] + lm[22]) / 2;
        const cv::Point2f forehead = brows + (brows - eyes) * 0.6f;
        const cv::Vec3f l = PatchMedian(face8, leftCheek, float(iod * 0.14)), r = PatchMedian(face8, rightCheek, float(iod * 0.14));
        const cv::Vec3f f = PatchMedian(face8, forehead, float(iod * 0.07));
        skin = (l + r) / 2;
        if (cv::norm(f - skin) < 30) skin = (l + r + f) / 3;
    }
    const cv::Vec3b skin8(cv::saturate_cast<uint8_t>(skin[0]), cv::saturate_cast<uint8_t>(skin[1]), cv::saturate_cast<uint8_t>(skin[2]));

    if (p.size() == 68) CloseMouth(face8, lm, iod, skin);

    // How skin-like each pixel is: near the skin colour in hue and, less strictly, in lightness. Hair, lashes, brows,
    // background and the lips score low.
    cv::Mat1f skinLike(region.size());
    {
        cv::Mat3f lab;
        cv::Mat3f f;
        face8.convertTo(f, CV_32F, 1.0 / 255);
        cv::cvtColor(f, lab, cv::COLOR_RGB2Lab);
        cv::Mat3f one(1, 1, cv::Vec3f(skin[0] / 255, skin[1] / 255, skin[2] / 255)), oneLab;
        cv::cvtColor(one, oneLab, cv::COLOR_RGB2Lab);
        const cv::Vec3f s = oneLab(0, 0);
        for (int y = 0; y < region.height; ++y)
            for (int x = 0; x < region.width; ++x) {
                const cv::Vec3f v = lab(y, x);
                const float dl = (v[0] - s[0]) * 0.6f, da = v[1] - s[1], db = v[2] - s[2];
                skinLike(y, x) = std::exp(-(dl * dl + da * da + db * db) / (2 * 10.0f * 10.0f));
            }
    }

    // Brow line in the layout: through the brow points, level beyond the outer ends.
    std::vector<cv::Point2f> brow(lm.begin() + 17, lm.begin() + 27), browLine = brow;
    std::sort(browLine.begin(), browLine.end(), [](const cv::Point2f& a, const cv::Point2f& b) { return a.x < b.x; });
    const double browThickness = iod * 0.09;

    // The holes to fill: the brows (when they are to go), and the eyes grown to cover their lids, lashes and shadow.
    cv::Mat1f removal(region.size(), 0.0f);
    // Only the brows' surroundings can be reached: the band is under two brow thicknesses wide.
    const cv::Rect browBox = (cv::boundingRect(brow) + cv::Size(int(browThickness * 4) + 2, int(browThickness * 4) + 2) -
                              cv::Point(int(browThickness * 2) + 1, int(browThickness * 2) + 1)) & cv::Rect(0, 0, region.width, region.height);
    if (av.eyebrowsType == NoEyebrows)
        for (int y = browBox.y; y < browBox.y + browBox.height; ++y)
            for (int x = browBox.x; x < browBox.x + browBox.width; ++x) {
                const dpoint q(x, y);
                double d = 1e9;
                for (int i = 0; i < 4; ++i) d = std::min(d, DistanceToSegment(q, dpoint(brow[i].x, brow[i].y), dpoint(brow[i + 1].x, brow[i + 1].y)));
                for (int i = 5; i < 9; ++i) d = std::min(d, DistanceToSegment(q, dpoint(brow[i].x, brow[i].y), dpoint(brow[i + 1].x, brow[i + 1].y)));
                removal(y, x) = Smoothstep(float((browThickness * 1.9 - d) / (browThickness * 0.9)));
            }
    cv::Mat1f socket;
    {
        cv::Mat1b eyes(region.size(), uint8_t(0));
        for (int first : {36, 42}) {
            std::vector<cv::Point> eye;
            for (int i = first; i < first + 6; ++i) eye.push_back(cv::Point(cvRound(lm[i].x), cvRound(lm[i].y)));
            cv::fillConvexPoly(eyes, eye, 255);
        }
        const int grow = std::max(1, int(iod * 0.08));
        cv::dilate(eyes, eyes, cv::getStructuringElement(cv::MORPH_ELLIPSE, cv::Size(2 * grow + 1, 2 * grow + 1)));
        // Lashes and the lid's crease reach further up than down.
        cv::Mat1b raised = cv::Mat1b::zeros(eyes.size());
        const int lift = std::max(1, int(iod * 0.05));
        eyes(cv::Rect(0, lift, eyes.cols, eyes.rows - lift)).copyTo(raised(cv::Rect(0, 0, eyes.cols, eyes.rows - lift)));
        eyes |= raised;
        eyes.convertTo(socket, CV_32F, 1.0 / 255);
        cv::GaussianBlur(socket, socket, cv::Size(0, 0), std::max(1.0, grow * 0.4));
        socket = cv::min(socket * 1.6, 1.0);
    }

    // The face's colour, smooth, read on its skin and carried across the rest, on a coarse copy since it holds no
    // detail. Read strictly (skin-like pixels only: no lashes, brows, lips or hair) it is what the eye sockets and brows
    // are filled with; read loosely (shaded skin counts in full) it is what the blend matches to the head's skin.
    const double coarse = std::min(1.0, 128.0 / std::max(region.width, region.height));
    const cv::Size small(std::max(8, int(region.width * coarse)), std::max(8, int(region.height * coarse)));
    cv::Mat3f faceSmall;
    cv::Mat1f likeSmall, insideSmall, holeFreeSmall;
    {
        face8.convertTo(faceSmall, CV_32F);
        cv::resize(faceSmall, faceSmall, small, 0, 0, cv::INTER_AREA);
        cv::resize(skinLike, likeSmall, small, 0, 0, cv::INTER_AREA);
        cv::Mat1f insideF;
        inside.convertTo(insideF, CV_32F, 1.0 / 255);
        cv::resize(insideF, insideSmall, small, 0, 0, cv::INTER_AREA);
        // The holes are filled from around them, never from what they hold.
        cv::Mat1f holes = cv::max(removal, socket), holesSmall;
        cv::resize(holes, holesSmall, small, 0, 0, cv::INTER_AREA);
        holeFreeSmall = 1 - holesSmall;
    }
    auto smoothSkin = [&](const cv::Mat1f& weight, double spread) {
        cv::Mat w3;
        cv::merge(std::vector<cv::Mat>{weight, weight, weight}, w3);
        cv::Mat3f weighted, sumBlur;
        cv::Mat1f weightBlur;
        cv::multiply(faceSmall, w3, weighted);
        const double sigma = std::max(0.7, iod * spread * coarse);
        cv::GaussianBlur(weighted, sumBlur, cv::Size(0, 0), sigma);
        cv::GaussianBlur(weight, weightBlur, cv::Size(0, 0), sigma);
        cv::Mat3f out(small);
        cv::Mat1f known(small);
        for (int y = 0; y < small.height; ++y)
            for (int x = 0; x < small.width; ++x) {
                const float w = weightBlur(y, x);
                out(y, x) = w > 1e-4f ? sumBlur(y, x) / w : skin;
                known(y, x) = std::min(1.0f, w * 3);
            }
        return PushPullFill(out, known);
    };
    const cv::Mat3f skinMeanSmall = smoothSkin(likeSmall.mul(insideSmall).mul(holeFreeSmall), 0.06);
    const cv::Mat3f faceMeanSmall = smoothSkin(cv::Mat1f(cv::min(likeSmall * 4, 1.0)).mul(insideSmall).mul(holeFreeSmall), 0.035);
    cv::Mat3f skinMean, faceMean;
    cv::resize(skinMeanSmall, skinMean, region.size(), 0, 0, cv::INTER_LINEAR);
    cv::resize(faceMeanSmall, faceMean, region.size(), 0, 0, cv::INTER_LINEAR);

    // Lays `fill` (plus `grain`, when given) into the face where `amount` says, 0 to 1.
    auto layIn = [&](const cv::Mat1f& amount, const cv::Mat3f& source, const cv::Mat3f* grain, int grainShift) {
        for (int y = 0; y < region.height; ++y)
            for (int x = 0; x < region.width; ++x) {
                const float t = amount(y, x);
                if (t <= 0) continue;
                cv::Vec3f fill = source(y, x);
                if (grain) fill += (*grain)(std::max(0, y - grainShift), x);
                const cv::Vec3f v = cv::Vec3f(face8(y, x)) * (1 - t) + fill * t;
                face8(y, x) = cv::Vec3b(cv::saturate_cast<uint8_t>(v[0]), cv::saturate_cast<uint8_t>(v[1]), cv::saturate_cast<uint8_t>(v[2]));
            }
    };

    if (av.eyebrowsType == NoEyebrows) {
        // The brows are filled with the skin colour around them, and the forehead's own grain is laid over the fill,
        // so the place reads as forehead rather than as a smooth band. Grain: the fine detail of the forehead's skin
        // above the brows, held small; a fringe's strands give none.
        cv::Mat3f f, smooth;
        face8.convertTo(f, CV_32F);
        cv::GaussianBlur(f, smooth, cv::Size(0, 0), std::max(1.0, iod * 0.02));
        cv::Mat3f grain = f - smooth;
        for (int y = 0; y < grain.rows; ++y)
            for (int x = 0; x < grain.cols; ++x)
                for (int c = 0; c < 3; ++c) grain(y, x)[c] = std::clamp(grain(y, x)[c], -4.0f, 4.0f) * skinLike(y, x);
        layIn(removal, skinMean, &grain, int(std::ceil(browThickness * 3.8)) + 1);
    }

    // Eye sockets: the photo's eyes with their lids, lashes and shadow would ring the head's own eyeballs; they become
    // the skin around them, over a soft edge.
    layIn(socket, skinMean, nullptr, 0);

    // The blend into the head: a feathered edge that follows the outline, and the forehead fading to skin a little
    // above the brows, so no photo hair lands on the head.
    cv::Mat1f alpha(region.size());
    {
        cv::Mat1f dist;
        cv::distanceTransform(inside, dist, cv::DIST_L2, 3);
        const float feather = float(iod * 0.25);
        const double fadeStart = browThickness * 0.5, fadeLength = iod * 0.2;
        for (int y = 0; y < region.height; ++y)
            for (int x = 0; x < region.width; ++x) {
                float a = Smoothstep(dist(y, x) / feather);
                const double above = PolylineY(browLine, x) - y - fadeStart;
                if (above > 0) a *= 1 - Smoothstep(float(above / fadeLength));
                alpha(y, x) = a;
            }
        cv::GaussianBlur(alpha, alpha, cv::Size(0, 0), std::max(1.0, iod * 0.02));
        // Hair or background inside that edge becomes the face's skin colour there, more so the further out it lies,
        // and outside the edge everything does, so the styles' smoothing draws in nothing but skin.
        cv::Mat1f amount(region.size());
        for (int y = 0; y < region.height; ++y)
            for (int x = 0; x < region.width; ++x) {
                const float a = alpha(y, x);
                amount(y, x) = 1 - a * (skinLike(y, x) + (1 - skinLike(y, x)) * a * a);
            }
        layIn(amount, faceMean, nullptr, 0);
    }

    if (av.textureStyle == Cartoonish || av.textureStyle == Mixed) {
        // Edge-preserving smoothing: the skin's grain and blotches go, its tone flattens, while the strong edges of the
        // eyes, nose and lips stay. Mixed keeps part of the photo's own detail; Cartoonish smooths further.
        const bool mixed = av.textureStyle == Mixed;
        // Worked at half size: the smoothing is broad, and the filter's cost grows with the pixels.
        cv::Mat3b half, smoothHalf, smooth;
        cv::resize(face8, half, cv::Size(), 0.5, 0.5, cv::INTER_AREA);
        cv::edgePreservingFilter(half, smoothHalf, cv::RECURS_FILTER, float((mixed ? 6 : 15) * k), mixed ? 0.12f : 0.22f);
        cv::resize(smoothHalf, smooth, face8.size(), 0, 0, cv::INTER_LINEAR);
        const double keep = mixed ? 0.35 : 0.0;
        cv::addWeighted(face8, keep, smooth, 1 - keep, 0, face8);
    }

    // Two bands: the face's smooth colour is brought to the head's skin colour, fully in an outer ring and fading
    // out over a broad band inwards, while the face's detail stays everywhere. So brightness and hue agree where the face
    // meets the head, and the middle keeps its own light and shade.
    cv::Mat3f offset;
    {
        cv::Mat1f alphaSmall, depth;
        cv::resize(alpha, alphaSmall, small, 0, 0, cv::INTER_AREA);
        cv::distanceTransform(cv::Mat1b(alphaSmall > 0.5f), depth, cv::DIST_L2, 3);
        const float hold = float(iod * 0.35 * coarse), band = float(iod * 0.6 * coarse);
        cv::Mat3f spread(small);
        for (int y = 0; y < small.height; ++y)
            for (int x = 0; x < small.width; ++x) spread(y, x) = (skin - faceMeanSmall(y, x)) * (1 - Smoothstep((depth(y, x) - hold) / band));
        cv::resize(spread, offset, region.size(), 0, 0, cv::INTER_LINEAR);
    }

    cv::Mat3b texture(size, size, skin8);
    for (int y = 0; y < region.height; ++y)
        for (int x = 0; x < region.width; ++x) {
            const float a = alpha(y, x);
            if (a <= 0) continue;
            const cv::Vec3f v = (cv::Vec3f(face8(y, x)) + offset(y, x)) * a + skin * (1 - a);
            texture(origin.y + y, origin.x + x) = cv::Vec3b(cv::saturate_cast<uint8_t>(v[0]), cv::saturate_cast<uint8_t>(v[1]), cv::saturate_cast<uint8_t>(v[2]));
        }
    Image out(size, size);
    for (int y = 0; y < size; ++y) std::memcpy(&out[y][0], texture.ptr(y), size_t(size) * 3);
    av.texture = EncodePng(out);
    av.textureValid = true;
}

}  // namespace lineamo
