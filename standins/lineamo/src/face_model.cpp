// Model loading, photo loading, face search, landmark fit and the measurements taken from the landmarks.
#include "face_model.h"

#include <dlib/image_io.h>
#include <dlib/image_transforms.h>

#include <algorithm>
#include <cmath>
#include <fstream>
#include <memory>
#include <sstream>
#include <cstring>
#include <sys/stat.h>

namespace lineamo {
namespace {

bool IsDirectory(const std::string& path) {
    struct stat st {};
    return stat(path.c_str(), &st) == 0 && S_ISDIR(st.st_mode);
}

bool IsFile(const std::string& path) {
    struct stat st {};
    return stat(path.c_str(), &st) == 0 && S_ISREG(st.st_mode);
}

Params ReadParams(const std::string& file) {
    std::ifstream in(file);
    if (!in) throw Failure(FileIOError, "Model parameters are missing: " + file);
    Params p;
    std::string line;
    int lineNo = 0;
    while (std::getline(in, line)) {
        ++lineNo;
        if (line.empty() || line[0] == '#') continue;
        std::istringstream s(line);
        std::string key;
        s >> key;
        auto bad = [&]() { return Failure(GenericError, "Bad model parameter on line " + std::to_string(lineNo) + " of " + file); };
        auto point = [&](dlib::dpoint& pt) { double x, y; if (!(s >> x >> y)) throw bad(); pt = dlib::dpoint(x, y); };
        auto number = [&](auto& v) { if (!(s >> v)) throw bad(); };
        if (key == "landmark_model") number(p.landmarkModel);
        else if (key == "texture_size") number(p.textureSize);
        else if (key == "layout_left_eye") point(p.layoutLeftEye);
        else if (key == "layout_right_eye") point(p.layoutRightEye);
        else if (key == "layout_mouth") point(p.layoutMouth);
        else if (key == "detect_max_side") number(p.detectMaxSide);
        else if (key == "detect_min_side") number(p.detectMinSide);
        else if (key == "race_white_min_ita") number(p.raceWhiteMinIta);
        else if (key == "race_asian_min_ita") number(p.raceAsianMinIta);
        else if (key == "race_indian_min_ita") number(p.raceIndianMinIta);
        else if (key == "race_max_cheek_delta") number(p.raceMaxCheekDelta);
        else if (key == "face_close_score") number(p.faceCloseScore);
        else if (key == "max_image_pixels") number(p.maxImagePixels);
        // Unknown keys are skipped so that newer parameter files still load.
    }
    if (p.landmarkModel.empty() || p.landmarkModel.find('/') != std::string::npos)
        throw Failure(GenericError, "Model parameters name no landmark model file: " + file);
    if (p.textureSize < 64 || p.textureSize > 4096 || p.detectMaxSide < 160 || p.detectMinSide < 0 || p.maxImagePixels < 1024 ||
        p.faceCloseScore < 0)
        throw Failure(GenericError, "Model parameters are out of range: " + file);
    return p;
}

// ---- measurements -------------------------------------------------------------------------------

using dlib::dpoint;

dpoint Mean(const std::vector<dpoint>& pts, int from, int to) {
    dpoint sum(0, 0);
    for (int i = from; i <= to; ++i) sum += pts[i];
    return sum / (to - from + 1);
}

double Dist(const dpoint& a, const dpoint& b) { return length(a - b); }

// 0 at `from`, 1 at `to` (either direction), clamped.
float Ramp(double x, double from, double to) {
    const double t = (x - from) / (to - from);
    return std::isfinite(t) ? static_cast<float>(std::clamp(t, 0.0, 1.0)) : 0.0f;
}

double AngleAt(const dpoint& apex, const dpoint& a, const dpoint& b) {
    dpoint u = a - apex, v = b - apex;
    double c = dot(u, v) / (length(u) * length(v) + 1e-9);
    return std::acos(std::clamp(c, -1.0, 1.0)) * 180.0 / M_PI;
}

// Landmark indices follow the 68-point layout: jaw 0-16, brows 17-26, nose 27-35, eyes 36-47, lips 48-67.
// Points are first turned so that the eye line is level; every length is then divided by the distance
// between the eye centres (iod), so photo size and head roll drop out.
std::vector<std::pair<std::string, float>> DeriveShapes(const std::vector<dpoint>& raw) {
    const dpoint le = Mean(raw, 36, 41), re = Mean(raw, 42, 47);
    const double roll = std::atan2(re.y() - le.y(), re.x() - le.x());
    const dpoint centre = (le + re) / 2;
    std::vector<dpoint> p(raw.size());
    const double c = std::cos(-roll), s = std::sin(-roll);
    for (size_t i = 0; i < raw.size(); ++i) {
        dpoint d = raw[i] - centre;
        p[i] = dpoint(d.x() * c - d.y() * s, d.x() * s + d.y() * c);
    }
    const double iod = Dist(Mean(p, 36, 41), Mean(p, 42, 47));

    const double faceWidth = Dist(p[0], p[16]) / iod;
    const double faceLength = (p[8].y() - p[27].y()) / iod;
    const double cheekWidth = Dist(p[1], p[15]) / iod;
    const double jawWidth = Dist(p[4], p[12]) / iod;
    const double chinWidth = Dist(p[6], p[10]) / iod;
    const double chinLength = (p[8].y() - p[57].y()) / iod;
    const double chinAngle = AngleAt(p[8], p[6], p[10]);
    const double mouthY = (p[48].y() + p[54].y()) / 2;
    const double jawCornerDrop = ((p[4].y() + p[12].y()) / 2 - mouthY) / iod;
    const double noseLength = (p[33].y() - p[27].y()) / iod;
    const double noseWidth = Dist(p[31], p[35]) / iod;
    const double eyeWidth = (Dist(p[36], p[39]) + Dist(p[42], p[45])) / 2 / iod;
    const double eyeOpening = (Dist(p[37], p[41]) + Dist(p[38], p[40]) + Dist(p[43], p[47]) + Dist(p[44], p[46])) / 4 / iod;
    const double innerGap = Dist(p[39], p[42]) / iod;
    // Positive when the outer corners sit higher than the inner ones.
    const double tilt = ((p[39].y() - p[36].y()) + (p[42].y() - p[45].y())) / 2 / iod;
    const double eyeTop = (p[37].y() + p[38].y() + p[43].y() + p[44].y()) / 4;
    const double browHeight = (eyeTop - Mean(p, 17, 26).y()) / iod;
    const double eyesToChin = p[8].y() / faceLength / iod;
    const double mouthWidth = Dist(p[48], p[54]) / iod;
    const double upperLip = (p[62].y() - p[51].y()) / iod;
    const double lowerLip = (p[57].y() - p[66].y()) / iod;

    std::vector<std::pair<std::string, float>> w;
    // A measure at its neutral value gives 0 to both shapes of a pair; the weight starts a fifth of the way
    // out and reaches 1 at neutral + spread (or - spread for the second shape).
    auto pair = [&](const char* more, const char* less, double x, double neutral, double spread) {
        if (more) w.emplace_back(more, Ramp(x, neutral + spread * 0.2, neutral + spread));
        if (less) w.emplace_back(less, Ramp(x, neutral - spread * 0.2, neutral - spread));
    };
    // Neutral values are the measures of the landmark model's own mean face; spreads about two standard
    // deviations of adult faces, and never so narrow that the fit's pixel-level wobble swings a weight (lip
    // thickness is a few pixels in an ordinary photo).
    // Face length (nasion to chin) against width (temple to temple): long or short face.
    pair("Face_Long", "Face_Short", faceLength / faceWidth, 0.812, 0.1);
    // Width at the temples: narrow face.
    pair(nullptr, "Face_Narrow", faceWidth, 2.29, 0.22);
    // Jaw nearly as wide as the cheeks makes a full lower face; much narrower, hollow cheeks.
    pair("Face_Chubby", "Cheeks_Skinny", jawWidth / cheekWidth, 0.812, 0.09);
    // Cheeks much wider than the jaw: prominent cheekbones.
    pair("Cheekbones_Edgy", nullptr, cheekWidth - jawWidth, 0.427, 0.15);
    // Width across the cheeks.
    pair("Cheeks_Wide", nullptr, cheekWidth, 2.274, 0.18);
    // A wide chin under the jaw: square face.
    pair("FaceShape_Square", nullptr, chinWidth / jawWidth, 0.564, 0.09);
    // Chin height (lower lip to chin tip) as a share of the face length.
    pair("Chin_Long", nullptr, chinLength / faceLength, 0.286, 0.07);
    // Angle of the jaw line at the chin tip, in degrees: wide is squared, narrow is pointed.
    pair("Chin_Squared", "Chin_Sharp", chinAngle, 136.7, 16);
    // Jaw width at the mouth's height.
    pair(nullptr, "Jaw_Narrow", jawWidth, 1.848, 0.18);
    // Jaw corners (points 4 and 12) below or above their usual height under the mouth line.
    pair("JawCorners_Down", "JawCorners_Up", jawCornerDrop, 0.131, 0.12);
    // Nose length, nasion to tip.
    pair("Nose_Long", "Nose_Short", noseLength, 0.799, 0.12);
    // Nostril width (points 31 to 35).
    pair("NoseTip_Wide", "NoseTip_Narrow", noseWidth, 0.465, 0.09);
    // Eye size: corner-to-corner width plus lid opening.
    pair("Eyes_Big", nullptr, eyeWidth + eyeOpening, 0.527, 0.1);
    // Gap between the inner eye corners: wide- or close-set eyes.
    pair("EyesPosition_Wide", "EyesPosition_Narrow", innerGap, 0.587, 0.09);
    // Eye line height: how far the chin lies below the eyes against below the nasion.
    pair("EyesPosition_Up", "EyesPosition_Down", eyesToChin, 0.987, 0.06);
    // Eye tilt: outer corners above or below the inner ones.
    pair("EyesOutercorner_Up", "EyesOutercorner_Down", tilt, 0.029, 0.08);
    // Brow height above the upper lids.
    pair("EyebrowsPosition_Up", "EyebrowsPosition_Down", browHeight, 0.233, 0.07);
    // Mouth width, corner to corner.
    pair("Lips_Long", "Lips_Short", mouthWidth, 0.89, 0.13);
    // Lip thickness, the upper and the lower lip apart.
    pair("LipUpper_Wide", "LipUpper_Narrow", upperLip, 0.08, 0.07);
    pair("LipBottom_Wide", "LipBottom_Narrow", lowerLip, 0.146, 0.08);
    return w;
}

// ---- colours ------------------------------------------------------------------------------------

// Median of each channel in a square patch, clipped to the photo.
dlib::rgb_pixel SamplePatch(const Image& img, dpoint at, double radius) {
    std::vector<uint8_t> r, g, b;
    const long x0 = std::max(0L, std::lround(at.x() - radius)), x1 = std::min(img.nc() - 1, std::lround(at.x() + radius));
    const long y0 = std::max(0L, std::lround(at.y() - radius)), y1 = std::min(img.nr() - 1, std::lround(at.y() + radius));
    for (long y = y0; y <= y1; ++y)
        for (long x = x0; x <= x1; ++x) {
            r.push_back(img[y][x].red);
            g.push_back(img[y][x].green);
            b.push_back(img[y][x].blue);
        }
    if (r.empty()) return dlib::rgb_pixel(0, 0, 0);
    auto median = [](std::vector<uint8_t>& v) {
        std::nth_element(v.begin(), v.begin() + v.size() / 2, v.end());
        return v[v.size() / 2];
    };
    return dlib::rgb_pixel(median(r), median(g), median(b));
}

struct Lab { double L, a, b; };

Lab ToLab(const dlib::rgb_pixel& px) {
    auto lin = [](double c) { c /= 255.0; return c <= 0.04045 ? c / 12.92 : std::pow((c + 0.055) / 1.055, 2.4); };
    const double r = lin(px.red), g = lin(px.green), b = lin(px.blue);
    double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
    double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
    double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
    auto f = [](double t) { return t > 0.008856 ? std::cbrt(t) : 7.787 * t + 16.0 / 116.0; };
    x = f(x); y = f(y); z = f(z);
    return {116 * y - 16, 500 * (x - y), 200 * (y - z)};
}

// The individual typology angle of the skin reading (lightness against yellowness) picks a band.
int32_t RaceFromSkin(const dlib::rgb_pixel& left, const dlib::rgb_pixel& right, const Params& p) {
    const Lab a = ToLab(left), b = ToLab(right);
    const double delta = std::sqrt((a.L - b.L) * (a.L - b.L) + (a.a - b.a) * (a.a - b.a) + (a.b - b.b) * (a.b - b.b));
    if (delta > p.raceMaxCheekDelta) return Other;  // one cheek in shadow or lit: no trustworthy tone
    const double L = (a.L + b.L) / 2, yb = (a.b + b.b) / 2;
    if (yb <= 0.5 || L < 5 || L > 98) return Other;  // grey, black or blown-out: not a skin reading
    const double ita = std::atan((L - 50) / yb) * 180.0 / M_PI;
    if (ita >= p.raceWhiteMinIta) return White;
    if (ita >= p.raceAsianMinIta) return Asian;
    if (ita >= p.raceIndianMinIta) return Indian;
    return Black;
}

dlib::rgb_pixel Average(const dlib::rgb_pixel& a, const dlib::rgb_pixel& b) {
    return dlib::rgb_pixel((a.red + b.red) / 2, (a.green + b.green) / 2, (a.blue + b.blue) / 2);
}

// The predictor's starting shape, the model's mean face in unit coordinates: the first item after the version.
std::vector<dpoint> ReadMeanShape(const std::string& model) {
    std::ifstream in(model, std::ios::binary);
    int version = 0;
    dlib::matrix<float, 0, 1> shape;
    dlib::deserialize(version, in);
    dlib::deserialize(shape, in);
    std::vector<dpoint> pts(shape.size() / 2);
    for (size_t i = 0; i < pts.size(); ++i) pts[i] = dpoint(shape(2 * i), shape(2 * i + 1));
    return pts;
}

// ---- image headers --------------------------------------------------------------------------------

struct ImageHeader {
    bool png = false;
    long long width = 0, height = 0;
    int orientation = 1;  // EXIF: 1 upright; 2-8 mirrored and/or turned
};

uint32_t Be16(const uint8_t* p) { return uint32_t(p[0]) << 8 | p[1]; }
uint32_t Be32(const uint8_t* p) { return Be16(p) << 16 | Be16(p + 2); }

// The orientation tag (0x0112) of IFD0 in an Exif block ("Exif\0\0" and a TIFF structure); 1 when absent or unreadable.
int ExifOrientation(const uint8_t* p, size_t n) {
    if (n < 14 || std::memcmp(p, "Exif\0\0", 6) != 0) return 1;
    const uint8_t* tiff = p + 6;
    const size_t len = n - 6;
    const bool little = tiff[0] == 'I' && tiff[1] == 'I';
    if (!little && !(tiff[0] == 'M' && tiff[1] == 'M')) return 1;
    auto u16 = [&](size_t at) { return little ? uint32_t(tiff[at]) | uint32_t(tiff[at + 1]) << 8 : Be16(tiff + at); };
    auto u32 = [&](size_t at) { return little ? u16(at) | u16(at + 2) << 16 : Be32(tiff + at); };
    const size_t ifd = u32(4);
    if (ifd + 2 > len) return 1;
    const size_t count = u16(ifd);
    for (size_t i = 0; i < count; ++i) {
        const size_t entry = ifd + 2 + i * 12;
        if (entry + 12 > len) return 1;
        if (u16(entry) == 0x0112) {
            const uint32_t value = u16(entry + 8);
            return value >= 1 && value <= 8 ? int(value) : 1;
        }
    }
    return 1;
}

// Width, height and orientation from the header alone, so that nothing is decoded before the size is known.
ImageHeader ReadImageHeader(const uint8_t* data, size_t size) {
    static const uint8_t png[] = {0x89, 'P', 'N', 'G', '\r', '\n', 0x1A, '\n'};
    ImageHeader h;
    if (size >= 8 && std::equal(png, png + 8, data)) {
        h.png = true;
        if (size < 24 || std::memcmp(data + 12, "IHDR", 4) != 0)
            throw Failure(ImageLoadingFailed, "The PNG image is damaged: it has no header");
        h.width = Be32(data + 16);
        h.height = Be32(data + 20);
    } else if (size >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) {
        // Marker segments up to the start of the scan; the frame header (SOFn) carries the size.
        size_t i = 2;
        bool scan = false;
        while (!scan) {
            if (i + 1 >= size || data[i] != 0xFF) throw Failure(ImageLoadingFailed, "The JPEG image is damaged: its header is cut off");
            const uint8_t marker = data[i + 1];
            if (marker == 0xFF) { ++i; continue; }
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD8)) { i += 2; continue; }
            if (i + 4 > size) throw Failure(ImageLoadingFailed, "The JPEG image is damaged: its header is cut off");
            const size_t length = Be16(data + i + 2);
            if (length < 2 || i + 2 + length > size) throw Failure(ImageLoadingFailed, "The JPEG image is damaged: its header is cut off");
            const uint8_t* body = data + i + 4;
            const bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame && length >= 7) {
                h.height = Be16(body + 1);
                h.width = Be16(body + 3);
            } else if (marker == 0xE1) {
                h.orientation = ExifOrientation(body, length - 2);
            }
            scan = marker == 0xDA;
            i += 2 + length;
        }
    } else {
        throw Failure(ImageLoadingFailed, "Not a PNG or JPEG image");
    }
    if (h.width <= 0 || h.height <= 0)
        throw Failure(ImageLoadingFailed, std::string("The ") + (h.png ? "PNG" : "JPEG") + " image is damaged: its header gives no size");
    return h;
}

// Turns a decoded image the way its EXIF orientation says it is to be viewed.
void ApplyOrientation(int orientation, Image& img) {
    const long w = img.nc(), h = img.nr();
    const bool swapSides = orientation >= 5;
    Image out(swapSides ? w : h, swapSides ? h : w);
    for (long y = 0; y < out.nr(); ++y)
        for (long x = 0; x < out.nc(); ++x) {
            long sx = x, sy = y;
            switch (orientation) {
                case 2: sx = w - 1 - x; break;
                case 3: sx = w - 1 - x; sy = h - 1 - y; break;
                case 4: sy = h - 1 - y; break;
                case 5: sx = y; sy = x; break;
                case 6: sx = y; sy = h - 1 - x; break;
                case 7: sx = w - 1 - y; sy = h - 1 - x; break;
                case 8: sx = w - 1 - y; sy = x; break;
            }
            out[y][x] = img[sy][sx];
        }
    swap(img, out);
}

// ---- face choice and fit ------------------------------------------------------------------------

// The detector's boxes with their confidence, in photo pixels. The search runs on a copy scaled to a working size.
std::vector<dlib::rect_detection> DetectFaces(Context& ctx, const Image& img) {
    const long side = std::max(img.nr(), img.nc());
    double scale = 1.0;
    if (side > ctx.params.detectMaxSide) scale = double(ctx.params.detectMaxSide) / side;
    else if (side < ctx.params.detectMinSide) scale = 2.0;
    std::vector<dlib::rect_detection> faces;
    if (scale == 1.0) {
        ctx.detector(img, faces);
    } else {
        dlib::array2d<unsigned char> grey(std::lround(img.nr() * scale), std::lround(img.nc() * scale));
        dlib::array2d<unsigned char> full;
        dlib::assign_image(full, img);
        dlib::resize_image(full, grey, dlib::interpolate_bilinear());
        ctx.detector(grey, faces);
    }
    for (auto& f : faces)
        f.rect = dlib::rectangle(std::lround(f.rect.left() / scale), std::lround(f.rect.top() / scale),
                                 std::lround(f.rect.right() / scale), std::lround(f.rect.bottom() / scale));
    return faces;
}

std::vector<dpoint> Points(const dlib::full_object_detection& shape) {
    std::vector<dpoint> pts(shape.num_parts());
    for (unsigned long i = 0; i < shape.num_parts(); ++i) pts[i] = shape.part(i);
    return pts;
}

// How far a fit is from the model's mean face once size, roll and position are taken out: the RMS distance
// in eye gaps. A badge or a drawn face bends the fit; a real face stays close to the mean.
double Misfit(const std::vector<dpoint>& meanShape, const std::vector<dpoint>& fit) {
    if (meanShape.size() != fit.size()) return 0;
    const dlib::point_transform_affine toMean = dlib::find_similarity_transform(fit, meanShape);
    double sum = 0;
    for (size_t i = 0; i < fit.size(); ++i) sum += length_squared(toMean(fit[i]) - meanShape[i]);
    const double iod = Dist(Mean(meanShape, 36, 41), Mean(meanShape, 42, 47));
    return std::sqrt(sum / fit.size()) / iod;
}

// The box with the best detector score wins; boxes scored within face_close_score of it are weighed by how
// face-like their fit is and how near the picture's centre they lie, since a score that close says little.
dlib::rectangle ChooseFace(Context& ctx, const Image& img) {
    auto faces = DetectFaces(ctx, img);
    if (faces.empty())
        throw Failure(FaceNotFound, "No face was found in the photo; use a photo of one face looking at the camera.");
    std::sort(faces.begin(), faces.end(), [](const auto& a, const auto& b) { return a.detection_confidence > b.detection_confidence; });
    const dpoint centre(img.nc() / 2.0, img.nr() / 2.0);
    const double halfDiagonal = length(centre);
    dlib::rectangle best = faces[0].rect;
    double bestCost = 1e18;
    for (const auto& f : faces) {
        if (f.detection_confidence < faces[0].detection_confidence - ctx.params.faceCloseScore) break;
        const double misfit = Misfit(ctx.meanShape, Points(ctx.predictor(img, f.rect)));
        const double offCentre = length(dcenter(f.rect) - centre) / halfDiagonal;
        // A tenth of an eye gap of misfit weighs as much as a third of the way out from the centre.
        const double cost = misfit / 0.1 + offCentre * 3;
        if (cost < bestCost) {
            bestCost = cost;
            best = f.rect;
        }
    }
    return best;
}

// 68-point layout: the index of each point's mirror image.
constexpr int MirrorIndex[68] = {
    16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0,  // jaw
    26, 25, 24, 23, 22, 21, 20, 19, 18, 17,                    // brows
    27, 28, 29, 30, 35, 34, 33, 32, 31,                        // nose
    45, 44, 43, 42, 47, 46, 39, 38, 37, 36, 41, 40,            // eyes
    54, 53, 52, 51, 50, 49, 48, 59, 58, 57, 56, 55,            // outer lips
    64, 63, 62, 61, 60, 67, 66, 65,                            // inner lips
};

// The fit is repeated on an upright face chip of fixed size, once as it is and once mirrored, and the two are
// averaged: the result then hardly depends on the photo's size, the head's roll or which way the face looks.
std::vector<dpoint> RefineFit(Context& ctx, const Image& img, const dlib::full_object_detection& first) {
    std::vector<dpoint> result = Points(first);
    if (first.num_parts() != 68) return result;
    const dlib::chip_details details = dlib::get_face_chip_details(first, 256, 0.6);
    Image chip, mirrored;
    dlib::extract_image_chip(img, details, chip);
    dlib::flip_image_left_right(chip, mirrored);
    const dlib::point_transform_affine toChip = dlib::get_mapping_to_chip(details);
    const dlib::point_transform_affine fromChip = dlib::inv(toChip);

    // The box the chip's own face search gives (the one nearest the chip's centre, where the chosen face lies),
    // else the first fit's outline carried into the chip.
    auto box = [&](const Image& in, bool flipped) {
        std::vector<dlib::rect_detection> found;
        ctx.detector(in, found);
        const dpoint middle(in.nc() / 2.0, in.nr() / 2.0);
        if (!found.empty())
            return std::min_element(found.begin(), found.end(), [&](const auto& a, const auto& b) {
                return length(dcenter(a.rect) - middle) < length(dcenter(b.rect) - middle);
            })->rect;
        std::vector<dpoint> pts;
        for (const auto& q : result) {
            const dpoint c = toChip(q);
            pts.push_back(flipped ? dpoint(in.nc() - 1 - c.x(), c.y()) : c);
        }
        double x0 = 1e9, y0 = 1e9, x1 = -1e9, y1 = -1e9;
        for (const auto& q : pts) {
            x0 = std::min(x0, q.x()); y0 = std::min(y0, q.y());
            x1 = std::max(x1, q.x()); y1 = std::max(y1, q.y());
        }
        return dlib::rectangle(std::lround(x0), std::lround(y0), std::lround(x1), std::lround(y1));
    };
    // The fit's trees answer in steps; averaging over slightly moved and scaled boxes smooths the steps out.
    constexpr double jitter[][3] = {{0, 0, 1}, {-0.03, 0, 1}, {0.03, 0, 1}, {0, -0.03, 1}, {0, 0.03, 1}, {0, 0, 0.95}, {0, 0, 1.05}};
    auto fitAll = [&](const Image& in, bool flipped) {
        const dlib::rectangle b = box(in, flipped);
        std::vector<dpoint> sum(68, dpoint(0, 0));
        for (const auto& j : jitter) {
            const dpoint c = dcenter(b) + dpoint(j[0] * b.width(), j[1] * b.height());
            const double w = b.width() * j[2], h = b.height() * j[2];
            const dlib::rectangle r(std::lround(c.x() - w / 2), std::lround(c.y() - h / 2), std::lround(c.x() + w / 2), std::lround(c.y() + h / 2));
            const auto pts = Points(ctx.predictor(in, r));
            for (int i = 0; i < 68; ++i) sum[i] += pts[i];
        }
        for (auto& q : sum) q /= double(std::size(jitter));
        return sum;
    };
    const auto straight = fitAll(chip, false);
    const auto flipped = fitAll(mirrored, true);
    for (int i = 0; i < 68; ++i) {
        const dpoint m = flipped[MirrorIndex[i]];
        const dpoint back(mirrored.nc() - 1 - m.x(), m.y());
        result[i] = fromChip((straight[i] + back) / 2);
    }
    return result;
}

}  // namespace

Context* CreateContext(const std::string& assetsPath, int32_t textureSize, int32_t flags) {
    if (assetsPath.empty()) throw Failure(GenericError, "No model folder was given.");
    if (textureSize <= 0) throw Failure(GenericError, "Texture size must be positive, got " + std::to_string(textureSize) + ".");
    if (!IsDirectory(assetsPath)) throw Failure(FileIOError, "Model folder not found: " + assetsPath);
    auto ctx = std::make_unique<Context>();
    ctx->params = ReadParams(assetsPath + "/lineamo.params");
    ctx->flags = flags;
    const std::string model = assetsPath + "/" + ctx->params.landmarkModel;
    if (!IsFile(model)) throw Failure(FileIOError, "Landmark model not found: " + model);
    try {
        dlib::deserialize(model) >> ctx->predictor;
        ctx->meanShape = ReadMeanShape(model);
    } catch (const std::exception&) {
        throw Failure(FileIOError, "Landmark model is damaged or unreadable: " + model);
    }
    if (ctx->predictor.num_parts() != 68)
        throw Failure(GenericError, "Landmark model has " + std::to_string(ctx->predictor.num_parts()) + " points, 68 expected: " + model);
    ctx->detector = dlib::get_frontal_face_detector();
    return ctx.release();
}

void LoadImageFile(const std::string& path, long long maxPixels, Image& out) {
    if (path.empty()) throw Failure(FileIOError, "No image file was given.");
    if (!IsFile(path)) throw Failure(FileIOError, "Image file not found: " + path);
    std::ifstream probe(path, std::ios::binary);
    if (!probe) throw Failure(FileIOError, "Image file cannot be read: " + path);
    std::vector<uint8_t> bytes((std::istreambuf_iterator<char>(probe)), std::istreambuf_iterator<char>());
    try {
        LoadImageData(bytes.data(), bytes.size(), maxPixels, out);
    } catch (const Failure& f) {
        throw Failure(f.status, std::string(f.what()) + ": " + path);
    }
}

void LoadImageData(const uint8_t* data, size_t size, long long maxPixels, Image& out) {
    const ImageHeader header = ReadImageHeader(data, size);
    const char* kind = header.png ? "PNG" : "JPEG";
    const long long pixels = header.width * header.height;
    // A decoded pixel takes four bytes here. Real photos never compress past these ratios; a file that claims to
    // is built to make the decoder allocate gigabytes. Small pictures may be flat colour and compress anything.
    const long long inflation = pixels > 16LL * 1024 * 1024 ? 1024 : 4096;
    if (pixels > maxPixels || pixels * 4 > (long long)size * inflation)
        throw Failure(ImageLoadingFailed, "The " + std::string(kind) + " image claims " + std::to_string(header.width) + " x " +
                                              std::to_string(header.height) + " pixels, too large for a photo of " +
                                              std::to_string(size) + " bytes");
    try {
        if (header.png) dlib::load_png(out, data, size);
        else dlib::load_jpeg(out, data, size);
    } catch (const std::exception&) {
        throw Failure(ImageLoadingFailed, std::string("The ") + kind + " image is damaged and cannot be decoded");
    }
    if (out.nr() != header.height || out.nc() != header.width)
        throw Failure(ImageLoadingFailed, std::string("The ") + kind + " image is damaged: its size differs from its header");
    if (header.orientation != 1) ApplyOrientation(header.orientation, out);
    if (out.nr() < 32 || out.nc() < 32) throw Failure(ImageLoadingFailed, "The image is too small for a face (under 32 pixels)");
}

Avatar* AnalyseImage(Context& ctx, Image&& photo) {
    auto av = std::make_unique<Avatar>();
    av->params = ctx.params;
    av->flags = ctx.flags;
    swap(av->photo, photo);
    const Image& img = av->photo;

    const dlib::full_object_detection first = ctx.predictor(img, ChooseFace(ctx, img));
    std::vector<dpoint> fit(first.num_parts());
    for (unsigned long i = 0; i < first.num_parts(); ++i) fit[i] = first.part(i);
    // Every measure is divided by the eye gap; a fit with the eyes on top of each other is no usable face.
    if (Dist(Mean(fit, 36, 41), Mean(fit, 42, 47)) < 4.0)
        throw Failure(FaceNotFound, "The face in the photo is too small or unclear; use a closer photo of the face.");
    av->landmarks = RefineFit(ctx, img, first);
    const auto& p = av->landmarks;

    av->shapes = DeriveShapes(p);
    av->keyPointers.clear();
    for (auto& [name, value] : av->shapes) {
        av->keyPointers.push_back(name.c_str());
        av->values.push_back(value);
    }

    // Cheeks: between the jaw, the nose wing and the lower eye lid on each side, a patch a tenth of the eye gap wide.
    const double iod = Dist(Mean(p, 36, 41), Mean(p, 42, 47));
    const dpoint leftCheek = (p[2] + p[31] + p[40]) / 3, rightCheek = (p[14] + p[35] + p[47]) / 3;
    const dlib::rgb_pixel l = SamplePatch(img, leftCheek, iod * 0.1), r = SamplePatch(img, rightCheek, iod * 0.1);
    av->skin = Average(l, r);
    av->race = RaceFromSkin(l, r, ctx.params);
    // Iris: the centre of each eye outline; lips: between the outer and inner lip line, top and bottom.
    av->eye = Average(SamplePatch(img, Mean(p, 36, 41), iod * 0.03), SamplePatch(img, Mean(p, 42, 47), iod * 0.03));
    av->lips = Average(SamplePatch(img, (p[51] + p[62]) / 2, iod * 0.02), SamplePatch(img, (p[57] + p[66]) / 2, iod * 0.03));
    return av.release();
}

}  // namespace lineamo
