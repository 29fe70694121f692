// Model loading, photo loading, face search, landmark fit and the measurements taken from the landmarks.
#include "face_model.h"

#include <dlib/image_io.h>
#include <dlib/image_transforms.h>

#include <algorithm>
#include <cmath>
#include <fstream>
#include <memory>
#include <sstream>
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
        // Unknown keys are skipped so that newer parameter files still load.
    }
    if (p.landmarkModel.empty() || p.landmarkModel.find('/') != std::string::npos)
        throw Failure(GenericError, "Model parameters name no landmark model file: " + file);
    if (p.textureSize < 64 || p.textureSize > 4096 || p.detectMaxSide < 160 || p.detectMinSide < 0)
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
    // deviations of adult faces.
    // Face length (nasion to chin) against width (temple to temple): long or short face.
    pair("Face_Long", "Face_Short", faceLength / faceWidth, 0.812, 0.1);
    // Width at the temples: narrow face.
    pair(nullptr, "Face_Narrow", faceWidth, 2.29, 0.22);
    // Jaw nearly as wide as the cheeks makes a full lower face; much narrower, hollow cheeks.
    pair("Face_Chubby", "Cheeks_Skinny", jawWidth / cheekWidth, 0.812, 0.07);
    // Cheeks much wider than the jaw: prominent cheekbones.
    pair("Cheekbones_Edgy", nullptr, cheekWidth - jawWidth, 0.427, 0.12);
    // Width across the cheeks.
    pair("Cheeks_Wide", nullptr, cheekWidth, 2.274, 0.18);
    // A wide chin under the jaw: square face.
    pair("FaceShape_Square", nullptr, chinWidth / jawWidth, 0.564, 0.09);
    // Chin height (lower lip to chin tip) as a share of the face length.
    pair("Chin_Long", nullptr, chinLength / faceLength, 0.286, 0.05);
    // Angle of the jaw line at the chin tip, in degrees: wide is squared, narrow is pointed.
    pair("Chin_Squared", "Chin_Sharp", chinAngle, 136.7, 14);
    // Jaw width at the mouth's height.
    pair(nullptr, "Jaw_Narrow", jawWidth, 1.848, 0.18);
    // Jaw corners (points 4 and 12) below or above their usual height under the mouth line.
    pair("JawCorners_Down", "JawCorners_Up", jawCornerDrop, 0.131, 0.12);
    // Nose length, nasion to tip.
    pair("Nose_Long", "Nose_Short", noseLength, 0.799, 0.1);
    // Nostril width (points 31 to 35).
    pair("NoseTip_Wide", "NoseTip_Narrow", noseWidth, 0.465, 0.07);
    // Eye size: corner-to-corner width plus lid opening.
    pair("Eyes_Big", nullptr, eyeWidth + eyeOpening, 0.527, 0.06);
    // Gap between the inner eye corners: wide- or close-set eyes.
    pair("EyesPosition_Wide", "EyesPosition_Narrow", innerGap, 0.587, 0.06);
    // Eye line height: how far the chin lies below the eyes against below the nasion.
    pair("EyesPosition_Up", "EyesPosition_Down", eyesToChin, 0.987, 0.05);
    // Eye tilt: outer corners above or below the inner ones.
    pair("EyesOutercorner_Up", "EyesOutercorner_Down", tilt, 0.029, 0.06);
    // Brow height above the upper lids.
    pair("EyebrowsPosition_Up", "EyebrowsPosition_Down", browHeight, 0.233, 0.07);
    // Mouth width, corner to corner.
    pair("Lips_Long", "Lips_Short", mouthWidth, 0.89, 0.13);
    // Lip thickness, the upper and the lower lip apart.
    pair("LipUpper_Wide", "LipUpper_Narrow", upperLip, 0.08, 0.028);
    pair("LipBottom_Wide", "LipBottom_Narrow", lowerLip, 0.146, 0.045);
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
    } catch (const std::exception&) {
        throw Failure(FileIOError, "Landmark model is damaged or unreadable: " + model);
    }
    if (ctx->predictor.num_parts() != 68)
        throw Failure(GenericError, "Landmark model has " + std::to_string(ctx->predictor.num_parts()) + " points, 68 expected: " + model);
    ctx->detector = dlib::get_frontal_face_detector();
    return ctx.release();
}

void LoadImageFile(const std::string& path, Image& out) {
    if (path.empty()) throw Failure(FileIOError, "No image file was given.");
    if (!IsFile(path)) throw Failure(FileIOError, "Image file not found: " + path);
    std::ifstream probe(path, std::ios::binary);
    if (!probe) throw Failure(FileIOError, "Image file cannot be read: " + path);
    std::vector<uint8_t> bytes((std::istreambuf_iterator<char>(probe)), std::istreambuf_iterator<char>());
    try {
        LoadImageData(bytes.data(), bytes.size(), out);
    } catch (const Failure& f) {
        throw Failure(f.status, std::string(f.what()) + ": " + path);
    }
}

void LoadImageData(const uint8_t* data, size_t size, Image& out) {
    static const uint8_t png[] = {0x89, 'P', 'N', 'G', '\r', '\n', 0x1A, '\n'};
    const bool isPng = size >= 8 && std::equal(png, png + 8, data);
    const bool isJpeg = size >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
    if (!isPng && !isJpeg) throw Failure(ImageLoadingFailed, "Not a PNG or JPEG image");
    try {
        if (isPng) dlib::load_png(out, data, size);
        else dlib::load_jpeg(out, data, size);
    } catch (const std::exception&) {
        throw Failure(ImageLoadingFailed, std::string("The ") + (isPng ? "PNG" : "JPEG") + " image is damaged and cannot be decoded");
    }
    if (out.nr() < 32 || out.nc() < 32) throw Failure(ImageLoadingFailed, "The image is too small for a face (under 32 pixels)");
}

Avatar* AnalyseImage(Context& ctx, Image&& photo) {
    auto av = std::make_unique<Avatar>();
    av->params = ctx.params;
    av->flags = ctx.flags;
    swap(av->photo, photo);
    const Image& img = av->photo;

    // The face search runs on a copy scaled to a working size; the landmark fit then uses full resolution.
    const long side = std::max(img.nr(), img.nc());
    double scale = 1.0;
    if (side > ctx.params.detectMaxSide) scale = double(ctx.params.detectMaxSide) / side;
    else if (side < ctx.params.detectMinSide) scale = 2.0;
    // Scored, so the surest face wins: a round badge on a shirt can pass for a larger, fainter face.
    std::vector<std::pair<double, dlib::rectangle>> faces;
    if (scale == 1.0) {
        ctx.detector(img, faces);
    } else {
        dlib::array2d<unsigned char> grey(std::lround(img.nr() * scale), std::lround(img.nc() * scale));
        dlib::array2d<unsigned char> full;
        dlib::assign_image(full, img);
        dlib::resize_image(full, grey, dlib::interpolate_bilinear());
        ctx.detector(grey, faces);
    }
    if (faces.empty())
        throw Failure(FaceNotFound, "No face was found in the photo; use a photo of one face looking at the camera.");
    const dlib::rectangle best = std::max_element(faces.begin(), faces.end(),
        [](const auto& a, const auto& b) { return a.first < b.first; })->second;
    const dlib::rectangle rect(std::lround(best.left() / scale), std::lround(best.top() / scale),
                               std::lround(best.right() / scale), std::lround(best.bottom() / scale));

    const dlib::full_object_detection shape = ctx.predictor(img, rect);
    av->landmarks.reserve(shape.num_parts());
    for (unsigned long i = 0; i < shape.num_parts(); ++i) av->landmarks.emplace_back(shape.part(i));
    const auto& p = av->landmarks;
    // Every measure is divided by the eye gap; a fit with the eyes on top of each other is no usable face.
    if (Dist(Mean(p, 36, 41), Mean(p, 42, 47)) < 4.0)
        throw Failure(FaceNotFound, "The face in the photo is too small or unclear; use a closer photo of the face.");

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
